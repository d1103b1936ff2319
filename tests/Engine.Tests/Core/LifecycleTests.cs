using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Tests.Core;

public class LifecycleTests
{
    private const float Dt = 0.02f;

    private static (World World, List<string> Journal) NewWorld()
    {
        var world = new World();
        return (world, []);
    }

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
            if (spawned)
            {
                return;
            }

            spawned = true;
            var child = new SceneObject("b");
            AddProbe(child, journal, "b");
            p.World.Add(child);
        };
        world.Step(Dt);

        // b woke during h's Update, missed this frame's Update, but joins LateUpdate (the next phase).
        Assert.Equal(
            ["h:Awake", "h:OnEnable", "h:Start", "h:FixedUpdate", "h:Update", "b:Awake", "b:OnEnable", "h:LateUpdate", "h:OnGUI"],
            journal.Where(j => !j.EndsWith("Start", StringComparison.Ordinal) || j.StartsWith("h", StringComparison.Ordinal)).ToList());
        journal.Clear();
        world.Step(Dt);
        Assert.Equal(["b:Start", "h:FixedUpdate", "b:FixedUpdate", "h:Update", "b:Update", "h:LateUpdate", "b:LateUpdate", "h:OnGUI", "b:OnGUI"], journal);
    }

    [Fact]
    public void ObjectActivatedLaterWakesWhenActivated()
    {
        var (world, journal) = NewWorld();
        var obj = new SceneObject("late");
        obj.SetActive(false);
        AddProbe(obj, journal, "l");
        world.Add(obj);
        world.Step(Dt);
        Assert.Empty(journal);

        obj.SetActive(true);
        Assert.Equal(["l:Awake", "l:OnEnable"], journal);
        world.Step(Dt);
        Assert.Equal("l:Start", journal[2]);
    }

    [Fact]
    public void DisabledComponentGetsNoTicksButItsRoutineRuns()
    {
        var (world, journal) = NewWorld();
        var obj = world.CreateObject("o");
        var p = AddProbe(obj, journal, "p");
        world.Step(Dt);
        var resumed = 0;
        p.Run(Loop());
        journal.Clear();
        p.Enabled = false;
        world.Step(Dt);
        world.Step(Dt);

        Assert.Equal("p:OnDisable", journal[0]);
        Assert.DoesNotContain("p:Update", journal);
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

    [Fact]
    public void CallbacksWithinAPhaseRunInCreationOrder()
    {
        var (world, journal) = NewWorld();
        for (var i = 0; i < 4; i++)
        {
            AddProbe(world.CreateObject("o" + i), journal, "o" + i);
        }

        world.Step(Dt);
        var updates = journal.Where(j => j.EndsWith(":Update", StringComparison.Ordinal)).ToList();
        Assert.Equal(["o0:Update", "o1:Update", "o2:Update", "o3:Update"], updates);
    }

    [Fact]
    public void ThrowingComponentIsLoggedAndTheNextOneStillRuns()
    {
        var world = new World();
        world.CreateObject("bad").AddComponent<Thrower>();
        var counter = world.CreateObject("good").AddComponent<Counter>();
        world.Step(Dt);
        world.Step(Dt);

        Assert.Equal(2, counter.Updates);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("Update of Thrower on bad failed", StringComparison.Ordinal));
    }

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
        Assert.Equal(1, c.Updates);
        Assert.Empty(obj.Components);
    }

    [Fact]
    public void SceneLoadDestroysAllButSurvivors()
    {
        var (world, journal) = NewWorld();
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
        Assert.NotNull(world.Find("levelThing"));
        world.Step(Dt);

        Assert.Equal(1, world.Scenes.ActiveIndex);
        Assert.Null(world.Find("levelThing"));
        Assert.NotNull(world.Find("keeper"));
        Assert.NotNull(world.Find("other"));
        Assert.Equal(2, builds);
        Assert.Equal(["t:OnDisable", "t:OnDestroy"], journal.Where(j => j.StartsWith("t:O", StringComparison.Ordinal) && !j.EndsWith("OnGUI", StringComparison.Ordinal)).TakeLast(2));
    }
}
