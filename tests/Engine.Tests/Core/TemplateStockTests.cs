/*
 * Checks that copies of a template built ahead with World.Reserve behave, once instantiated, like
 * copies built on the spot. A reservation sets a number of sleeping copies aside per template
 * root; Instantiate takes from them first and builds new ones when none are left, and
 * ReservedCount tells how many remain. The tests follow the wake-up calls through the Probe's
 * journal, the memory allocated, and the life of the stock across scene loads.
 */
using System.Numerics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Visuals;

namespace ElementHeist.Engine.Tests.Core;

public class TemplateStockTests
{
    /// <summary>
    /// Builds a new template per call, so stock reserved by one test cannot be met by another. The
    /// child at (0, 1, 0) lets a test see that the placed copy carries its children along.
    /// </summary>
    private static Template Effect() => Template.Build("effect", root =>
    {
        root.AddComponent<Probe>().Tag = "t";
        var spark = root.CreateChild("spark", new Vector3(0, 1, 0));
        spark.AddComponent<ShapeRenderer>();
        spark.AddComponent<ParticleEmitter>().Count = 12;
    });

    [Fact]
    public void A_copy_made_ahead_wakes_and_ticks_only_when_taken_in_the_order_of_a_copy_made_then()
    {
        var world = new World();
        var template = Effect();
        world.Reserve(template.Root, 2);
        var journal = new List<string>();
        // Made after the reservation and before the instantiation: it must tick first, as it would without stock.
        var earlier = world.CreateObject("earlier").AddComponent<Probe>();
        earlier.Tag = "x";
        earlier.Journal = journal;
        // Lets the earlier probe get its Start over, so that only the copy's Start appears in the
        // journal later. It also gives the reserved copies a chance to tick, which they must not
        // do.
        world.Step(0.02f);

        var copy = world.Instantiate(template, new Vector3(3, 0, 0));
        var probe = copy.GetComponent<Probe>()!;

        Assert.Equal(1, world.ReservedCount(template.Root));
        // Just these two entries: nothing was called while the copy lay in stock, although the
        // world had stepped.
        Assert.Equal(["t:Awake", "t:OnEnable"], probe.Journal);
        Assert.Same(world, copy.World);
        Assert.Equal(new Vector3(3, 1, 0), copy.FindChild("spark")!.Transform.Position);
        // Both probes now write to one list, which makes their order relative to each other
        // visible.
        probe.Journal = journal;
        journal.Clear();
        world.Step(0.02f);
        // Start comes before the phases; within each phase x precedes t, because the order follows
        // instantiation and not reservation. A step of 0.02 runs one FixedUpdate here.
        Assert.Equal(["t:Start", "x:FixedUpdate", "t:FixedUpdate", "x:Update", "t:Update", "x:LateUpdate", "t:LateUpdate", "x:OnGUI", "t:OnGUI"], journal);
    }

    [Fact]
    public void Each_instantiation_takes_its_own_copy_and_builds_more_when_the_stock_runs_out()
    {
        var world = new World();
        var template = Effect();
        world.Reserve(template.Root, 2);

        // Two copies come from stock and the third is built. ToArray matters: the query is lazy,
        // and enumerating it again would instantiate more copies.
        var copies = Enumerable.Range(0, 3).Select(_ => world.Instantiate(template)).ToArray();

        Assert.Equal(3, copies.Distinct().Count());
        Assert.Equal(0, world.ReservedCount(template.Root));
        Assert.All(copies, c => Assert.Equal(["t:Awake", "t:OnEnable"], c.GetComponent<Probe>()!.Journal));
        Assert.Null(template.Root.World);
    }

    [Fact]
    public void Taking_a_copy_made_ahead_allocates_nothing()
    {
        var world = new World();
        // Has no Probe, unlike Effect, since a journal that grows would allocate and spoil the
        // measure.
        var template = Template.Build("effect", root =>
        {
            root.AddComponent<ShapeRenderer>();
            root.CreateChild("spark").AddComponent<ParticleEmitter>().Count = 12;
        });
        // One copy goes to the warm-up and one to the measured run, so the measured call still
        // draws on stock.
        world.Reserve(template.Root, 3);
        // One copy taken and destroyed first: the world's own lists take their first room then.
        world.Destroy(world.Instantiate(template));
        world.Step(0.02f);

        // The readings are running totals from here: after instantiating, after a step, after
        // Destroy, and after the step that follows. The first one that is not zero points to the
        // guilty call.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var copy = world.Instantiate(template, new Vector3(1, 0, 0));
        var a = GC.GetAllocatedBytesForCurrentThread() - before;
        world.Step(0.02f);
        var b = GC.GetAllocatedBytesForCurrentThread() - before;
        world.Destroy(copy);
        var c = GC.GetAllocatedBytesForCurrentThread() - before;
        world.Step(0.02f);

        Assert.Equal((0L, 0L, 0L, 0L), (a, b, c, GC.GetAllocatedBytesForCurrentThread() - before));
    }

    [Fact]
    public void Only_templates_are_copied_ahead_and_the_copies_go_with_their_scene()
    {
        var world = new World();
        var template = Effect();
        // Loading scene a makes the reservation; scene b does nothing, so a count of zero after it
        // comes from leaving a.
        world.Scenes.SetBuild([new SceneDefinition("a", w => w.Reserve(template.Root, 2)), new SceneDefinition("b", _ => { })]);
        world.Scenes.LoadNow(0);
        Assert.Equal(2, world.ReservedCount(template.Root));

        world.Scenes.LoadNow(1);

        Assert.Equal(0, world.ReservedCount(template.Root));
        // An object that lives in a world is no template, and reserving copies of it is refused
        // with an exception.
        var live = world.CreateObject("live");
        Assert.Throws<ArgumentException>(() => world.Reserve(live, 1));
    }
}
