/*
 * Checks when World calls a component's callbacks, and what creating, enabling, hiding, destroying
 * and loading scenes do to them. Most tests attach probes that write "tag:callback" into one
 * shared list, step the world, and compare that list with the expected order. Waking and enabling
 * happen at once when an object becomes active in a world, while Start waits for the next step.
 * Destruction and a requested scene load are also completed in the next step. Tests therefore
 * often clear the list between steps, so that an assertion sees just what the latest step added.
 */
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// One step of this length runs one fixed step, which is why the expected lists hold one
    /// FixedUpdate per frame.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// The list belongs to the caller, which hands it to each probe so that callbacks of different
    /// objects end up in one order.
    /// </summary>
    private static (World World, List<string> Journal) NewWorld()
    {
        var world = new World();
        return (world, []);
    }

    /// <summary>
    /// List and tag are set before the probe is attached, so callbacks made during attaching
    /// already go to the shared list and not to the probe's own default one.
    /// </summary>
    private static Probe AddProbe(SceneObject obj, List<string> journal, string tag)
    {
        var p = new Probe { Journal = journal, Tag = tag };
        obj.AddComponent(p);
        return p;
    }

    [Fact]
    public void ObjectFromSceneLoadWakesThenStartsThenTicksInPhaseOrder()
    {
        var (world, journal) = NewWorld();
        world.Scenes.SetBuild([new SceneDefinition("s", w =>
        {
            var root = new SceneObject("a");
            AddProbe(root, journal, "a");
            w.Add(root);
        })]);
        // Builds the scene right away; the step after it then starts and ticks what was built.
        world.Scenes.LoadNow(0);
        world.Step(Dt);

        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnGUI"], journal);
    }

    [Fact]
    public void ObjectInstantiatedMidFrameJoinsFromTheNextPhase()
    {
        var (world, journal) = NewWorld();
        var host = world.CreateObject("host");
        var spawned = false;
        var h = AddProbe(host, journal, "h");
        h.OnUpdate = p =>
        {
            // Without this guard h would spawn another b in the second step, and the list expected
            // there would not match.
            if (spawned)
            {
                return;
            }

            spawned = true;
            var child = new SceneObject("b");
            AddProbe(child, journal, "b");
            p.World.Add(child);
        };
        // During this frame b just wakes and is enabled. Its Start comes at the head of the next
        // step, and its ticks, LateUpdate and OnGUI included, begin there too.
        world.Step(Dt);

        // b woke during h's Update, missed this frame's Update, but joins LateUpdate (the next phase).
        Assert.Equal(
            ["h:Awake", "h:OnEnable", "h:Start", "h:FixedUpdate", "h:Update", "b:Awake", "b:OnEnable", "h:LateUpdate", "h:OnGUI"],
            journal.Where(j => !j.EndsWith("Start", StringComparison.Ordinal) || j.StartsWith("h", StringComparison.Ordinal)).ToList());
        // Emptied so that the next comparison covers the second step alone: b starts first, and
        // then each phase visits h before b, in creation order.
        journal.Clear();
        world.Step(Dt);
        Assert.Equal(["b:Start", "h:FixedUpdate", "b:FixedUpdate", "h:Update", "b:Update", "h:LateUpdate", "b:LateUpdate", "h:OnGUI", "b:OnGUI"], journal);
    }

    [Fact]
    public void ObjectActivatedLaterWakesWhenActivated()
    {
        var (world, journal) = NewWorld();
        var obj = new SceneObject("late");
        // Switched off before it joins the world, so neither joining nor the first step wakes it.
        obj.SetActive(false);
        AddProbe(obj, journal, "l");
        world.Add(obj);
        world.Step(Dt);
        Assert.Empty(journal);

        obj.SetActive(true);
        // Waking happens inside SetActive, with no step needed. Start follows in the step below,
        // as the third entry.
        Assert.Equal(["l:Awake", "l:OnEnable"], journal);
        world.Step(Dt);
        Assert.Equal("l:Start", journal[2]);
    }

    /// <summary>
    /// Disabling a component stops its ticks but not its routines; deactivating the object, tested
    /// next, ends the routines as well.
    /// </summary>
    [Fact]
    public void DisabledComponentGetsNoTicksButItsRoutineRuns()
    {
        var (world, journal) = NewWorld();
        var obj = world.CreateObject("o");
        var p = AddProbe(obj, journal, "p");
        world.Step(Dt);
        var resumed = 0;
        p.Run(Loop());
        // Drops the entries of the first step, which include an Update and would make the check
        // below fail.
        journal.Clear();
        p.Enabled = false;
        world.Step(Dt);
        world.Step(Dt);

        Assert.Equal("p:OnDisable", journal[0]);
        Assert.DoesNotContain("p:Update", journal);
        // Run went as far as the first wait, and each of the two steps taken while disabled
        // resumed the loop once.
        Assert.Equal(2, resumed);

        IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                resumed++;
            }
        }
    }

    [Fact]
    public void DeactivationEndsRoutinesAndCallsDisable()
    {
        var (world, journal) = NewWorld();
        var obj = world.CreateObject("o");
        var p = AddProbe(obj, journal, "p");
        var r = p.Run(Forever());
        obj.SetActive(false);

        // No step lies between, so the routine ends and OnDisable is called within SetActive
        // itself.
        Assert.False(r.IsRunning);
        Assert.Equal("p:OnDisable", journal[^1]);

        static IEnumerator<Wait> Forever()
        {
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>
    /// DrawnComponents has to stay equal to the full component list filtered for drawables, order
    /// included, while components come and go.
    /// </summary>
    [Fact]
    public void TheDrawnComponentsAreTheDrawablesAmongAllComponentsInTheirOrderThroughAddsAndDestroys()
    {
        var (world, journal) = NewWorld();
        var a = world.CreateObject("a");
        a.AddComponent<Visuals.ShapeRenderer>();
        AddProbe(a, journal, "a");
        var b = world.CreateObject("b");
        b.AddComponent<Ui.LineRenderer>();
        var child = world.CreateObject("child");
        // Parented so that destroying b also takes the child's emitter and sprite.
        child.Transform.SetParent(b.Transform);
        child.AddComponent<Visuals.ParticleEmitter>();
        child.AddComponent<Ui.SpriteRenderer>();
        // Added to the first object after the others have theirs, so order by object and order by
        // creation differ.
        a.AddComponent<Ui.FanRenderer>();
        world.Step(Dt);
        AssertDrawnMatchesAll(world, 5);

        world.Destroy(b);
        world.Step(Dt);
        // Destroying b removes its line renderer and the child's two drawables, leaving the shape
        // and the fan on a.
        AssertDrawnMatchesAll(world, 2);
        b = world.CreateObject("b again");
        b.AddComponent<Visuals.ShapeRenderer>();
        world.Step(Dt);
        AssertDrawnMatchesAll(world, 3);

        static void AssertDrawnMatchesAll(World world, int count)
        {
            var expected = world.AllComponents.Where(static c => c is Visuals.ShapeRenderer or Ui.SpriteRenderer or Ui.LineRenderer or Ui.FanRenderer or Visuals.ParticleEmitter).ToList();
            // The fixed count guards the comparison: two lists that were wrongly empty would also
            // be equal.
            Assert.Equal(count, expected.Count);
            Assert.Equal(expected, world.DrawnComponents);
        }
    }

    [Fact]
    public void CallbacksWithinAPhaseRunInCreationOrder()
    {
        var (world, journal) = NewWorld();
        for (var i = 0; i < 4; i++)
        {
            AddProbe(world.CreateObject("o" + i), journal, "o" + i);
        }

        world.Step(Dt);
        // The colon matters: without it FixedUpdate and LateUpdate entries would match too.
        var updates = journal.Where(j => j.EndsWith(":Update", StringComparison.Ordinal)).ToList();
        Assert.Equal(["o0:Update", "o1:Update", "o2:Update", "o3:Update"], updates);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TicksFollowEveryEnablingAndActivationMadeDuringAPhaseAsAWalkOverAllComponentsWould(int seed)
    {
        // Each tick switches a component or an object on or off; the journal must be what a walk over every
        // component in creation order gives when it ticks those live and started at the moment it reaches them.
        var world = new World();
        var journal = new List<string>();
        // The model below draws from a second generator with the same seed. Both give the same
        // choices as long as ticks happen in the same order, so one wrong tick shifts the choices
        // after it and shows up in the final comparison.
        var act = new Random(seed);
        var objects = new List<SceneObject>();
        var all = new List<Switcher>();
        for (var o = 0; o < 10; o++)
        {
            var obj = world.CreateObject("o" + o);
            objects.Add(obj);
            // Gives the objects one, two or three components in turn, 19 in all, so switching an
            // object can affect several at once.
            for (var k = 0; k < 1 + (o % 3); k++)
            {
                var c = obj.AddComponent<Switcher>();
                c.Id = all.Count;
                c.Journal = journal;
                // Copied now because the callback runs later, when all.Count has grown.
                var self = all.Count;
                c.Act = () => Act(act, self, o, all, objects, (k, on) => all[k].Enabled = on, (o, on) => objects[o].SetActive(on));
                all.Add(c);
            }
        }

        // The model: flags of its own, switched by the same choices in the same order.
        var model = new Random(seed);
        var enabled = all.Select(_ => true).ToArray();
        var active = objects.Select(_ => true).ToArray();
        var started = new bool[all.Count];
        // Maps a component's index to its object's index, since the model works on plain flags and
        // not on the real objects.
        var owner = all.Select(c => objects.IndexOf(c.SceneObject)).ToArray();
        var expected = new List<string>();
        bool Live(int k) => enabled[k] && active[owner[k]];
        // The flag is only ever set, so a component that has started stays started through later
        // switching off and on.
        void StartLive()
        {
            for (var k = 0; k < all.Count; k++)
            {
                started[k] |= Live(k);
            }
        }

        void Walk(string phase)
        {
            for (var k = 0; k < all.Count; k++)
            {
                // Read when the walk reaches the component, not when the phase begins. One
                // switched off by an earlier tick is skipped, and one switched on further down the
                // list still gets its tick.
                if (Live(k) && started[k])
                {
                    expected.Add($"{phase}{k}");
                    Act(model, k, owner[k], all, objects, (c, on) => enabled[c] = on, (o, on) => active[o] = on);
                }
            }
        }

        // The real world runs a frame first, then the model replays it in the same phase order.
        for (var frame = 0; frame < 150; frame++)
        {
            world.Step(Dt);
            StartLive();
            Walk("F");
            StartLive();
            Walk("U");
            Walk("L");
        }

        Assert.Equal(expected, journal);
        // Guards against a run in which nearly everything got switched off and two short lists
        // agreed. The most possible is 150 frames * 3 phases * 19 components = 8550.
        Assert.True(journal.Count > 1000, $"{journal.Count} ticks");
    }

    // Switches a random component or object on or off, or the ticking one (or its object) off and on again at once
    // (a reset by hiding and showing), or nothing, by the callbacks given.
    private static void Act(Random random, int self, int selfObject, List<Switcher> all, List<SceneObject> objects, Action<int, bool> component, Action<int, bool> obj)
    {
        // Both numbers are drawn on every call and a third just to pick a target, so equal call
        // sequences keep the two generators in step.
        var what = random.Next(4);
        // True in two cases of three, which keeps components from dying out over the run.
        var on = random.Next(3) > 0;
        if (what == 0)
        {
            component(random.Next(all.Count), on);
        }
        else if (what == 1)
        {
            obj(random.Next(objects.Count), on);
        }
        else if (what == 2 && on)
        {
            // The flag ends as it began, so the component must neither lose later ticks nor get
            // this one twice.
            component(self, false);
            component(self, true);
        }
        else if (what == 2)
        {
            obj(selfObject, false);
            obj(selfObject, true);
        }
    }

    private sealed class Switcher : Component
    {
        public int Id { get; set; }

        public List<string> Journal { get; set; } = [];

        /// <summary>
        /// Has to be set before the first step, since a tick calls it without a null check.
        /// </summary>
        public Action? Act { get; set; }

        protected internal override void FixedUpdate() => Tick("F");

        protected internal override void Update() => Tick("U");

        protected internal override void LateUpdate() => Tick("L");

        private void Tick(string phase)
        {
            // Noted before acting, so the entry is there even if the action switches this very
            // component off.
            Journal.Add($"{phase}{Id}");
            Act!();
        }
    }

    [Fact]
    public void ThrowingComponentIsLoggedAndTheNextOneStillRuns()
    {
        var world = new World();
        // Created first, so it fails ahead of the counter in each frame and would stop it if the
        // exception escaped.
        world.CreateObject("bad").AddComponent<Thrower>();
        var counter = world.CreateObject("good").AddComponent<Counter>();
        world.Step(Dt);
        world.Step(Dt);

        Assert.Equal(2, counter.Updates);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("Update of Thrower on bad failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// After Destroy the object and its child already count as gone for lookups and Exists, while
    /// OnDisable and OnDestroy wait for the next step.
    /// </summary>
    [Fact]
    public void DestroyIsDeferredButTheObjectIsAbsentAtOnce()
    {
        var (world, journal) = NewWorld();
        var obj = world.CreateObject("gone");
        var p = AddProbe(obj, journal, "g");
        var child = obj.CreateChild("child");
        world.Step(Dt);
        journal.Clear();

        world.Destroy(obj);
        Assert.False(obj.Exists());
        Assert.False(child.Exists());
        Assert.False(p.IsActiveAndEnabled);
        Assert.Null(world.Find("gone"));
        // Emptied just before Destroy, so this shows that no callback ran inside the call.
        Assert.Empty(journal);

        world.Step(Dt);
        Assert.Equal(["g:OnDisable", "g:OnDestroy"], journal);
        Assert.DoesNotContain(obj, world.Roots);
    }

    [Fact]
    public void ComponentDestroyRemovesItFromItsObject()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        var c = obj.AddComponent<Counter>();
        world.Step(Dt);
        world.Destroy(c);
        Assert.Null(obj.GetComponent<Counter>());
        world.Step(Dt);
        // The single update is from before the destruction; the step that completes the removal
        // does not tick the component again.
        Assert.Equal(1, c.Updates);
        Assert.Empty(obj.Components);
    }

    [Fact]
    public void SceneLoadDestroysAllButSurvivors()
    {
        var (world, journal) = NewWorld();
        // Counts scene builds, so the total of 2 at the end shows that each scene was built once.
        var builds = 0;
        world.Scenes.SetBuild([
            new SceneDefinition("a", w => { builds++; AddProbe(w.CreateObject("levelThing"), journal, "t"); }),
            new SceneDefinition("b", w => { builds++; w.CreateObject("other"); }),
        ]);
        world.Scenes.LoadNow(0);
        var keeper = world.CreateObject("keeper");
        world.DontDestroyOnLoad(keeper);
        world.Step(Dt);
        journal.Clear();

        world.Scenes.Load(1);
        // Load only requests the change: the old scene is still there until the next step.
        Assert.NotNull(world.Find("levelThing"));
        world.Step(Dt);

        Assert.Equal(1, world.Scenes.ActiveIndex);
        Assert.Null(world.Find("levelThing"));
        Assert.NotNull(world.Find("keeper"));
        Assert.NotNull(world.Find("other"));
        Assert.Equal(2, builds);
        // Keeps the entries for enabling, disabling and destroying; OnGUI shares the "t:O" prefix
        // and has to be filtered out.
        Assert.Equal(["t:OnDisable", "t:OnDestroy"], journal.Where(j => j.StartsWith("t:O", StringComparison.Ordinal) && !j.EndsWith("OnGUI", StringComparison.Ordinal)).TakeLast(2));
    }
}
