/*
 * Exercises the scene tree through its public calls: poses composed through parents, component
 * searches up and down the tree, copies made from templates, and the camera's projection. Tests
 * build their own World or bare objects, so they share no state and can run in any order. The two
 * tests of kept poses recompute the expected matrix from local scale, rotation and position and
 * compare it exactly, while tests with hand-worked numbers go through Near and its tolerance.
 * Linker exists to give the template test one member of each kind that copying has to treat.
 */
using System.Numerics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;

namespace ElementHeist.Engine.Tests.Core;

/// <summary>
/// Its members cover the cases of copying: references to an object and to a component, an array and
/// a list of references, a list without a setter, a shared asset and a plain value.
/// </summary>
internal sealed class Linker : Component
{
    public SceneObject? Other;
    public Linker? Peer;
    public Counter[] Counters = [];
    public List<SceneObject> Items = [];
    /// <summary>
    /// Without a setter, unlike Items. The template puts a 7 in it and the copy is expected to
    /// start empty, so making this settable would change what the test covers.
    /// </summary>
    public List<int> Fresh { get; } = [];
    public Sprite? Picture;
    public float Speed = 1f;
}

public class SceneModelTests
{
    /// <summary>
    /// Compares by distance, not by component, so rounding from rotations passes while an error of
    /// 0.0001 or more in the whole vector fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        // The parent's yaw of 90 degrees turns +Z into +X and +X into -Z, and its scale doubles
        // lengths. The numbers below follow from those two facts.
        var world = new World();
        var parent = world.CreateObject("parent", new Vector3(10, 0, 0));
        parent.Transform.LocalRotation = Euler.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = parent.CreateChild("child", new Vector3(0, 0, 1));

        // Local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0), then moved by the parent's
        // (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(-Vector3.UnitZ, child.Transform.Right);
        // An object's own position is the origin of its local space, so the inverse gives zero and
        // only the added (0, 0, 1) remains.
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(0, 0, 1));
        Near(new Vector3(10, 0, -2), parent.Transform.TransformPoint(new Vector3(1, 0, 0)));

        // Setting a world position has to solve for the local one: the offset from the parent is
        // (0, 0, 4), the turn undone makes it (-4, 0, 0), and halving for the scale gives (-2, 0,
        // 0).
        child.Transform.Position = new Vector3(10, 0, 4);
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);

        // SetParent keeps the world pose unless told otherwise, so the object stays put and its
        // local position takes the world value.
        child.Transform.SetParent(null);
        Near(new Vector3(10, 0, 4), child.Transform.Position);
    }

    [Fact]
    public void WorldPoseIsWorkedOutAfreshAfterEveryChangeAboveIt()
    {
        // Poses are kept between reads; each change below must show in the next read exactly as if worked out anew.
        var world = new World();
        var top = world.CreateObject("top", new Vector3(1, 2, 3));
        var middle = top.CreateChild("middle", new Vector3(0, 0, 2));
        var leaf = middle.CreateChild("leaf", new Vector3(1, 0, 0));
        var other = world.CreateObject("other", new Vector3(-5, 0, 0));
        // Changes act on the leaf's ancestors and never on the leaf, so a stale pose shows up only
        // if word of the change fails to travel down. They build on one another: "other moves"
        // reaches the leaf because the step before hung middle under other.
        var changes = new (string What, Action Change)[]
        {
            ("top moves", () => top.Transform.LocalPosition = new Vector3(4, 0, -1)),
            ("top turns", () => top.Transform.LocalRotation = Euler.FromEuler(0, 30, 0)),
            ("top grows", () => top.Transform.LocalScale = new Vector3(2, 1, 2)),
            ("middle turns", () => middle.Transform.LocalRotation = Euler.FromEuler(10, 45, 0)),
            ("middle changes parent", () => middle.Transform.SetParent(other.Transform, worldPositionStays: false)),
            ("other moves", () => other.Transform.Position = new Vector3(0, 1, 7)),
        };

        foreach (var (what, change) in changes)
        {
            // These reads fill the kept pose before the change. Without them the read afterwards
            // would be a first computation and could not be stale.
            _ = leaf.Transform.Position;
            _ = leaf.Transform.Rotation;
            change();
            // Exact equality, not Near: it holds only while Expected multiplies in the same order
            // as the engine, since another order can round differently.
            Assert.True(Expected(leaf.Transform) == leaf.Transform.LocalToWorld, what);
            Assert.True(RotationOf(leaf.Transform) == leaf.Transform.Rotation, what);
        }

        // A destroyed object leaves its parent without a change of its own: what it reads afterwards has no parent.
        _ = leaf.Transform.Position;
        world.Destroy(middle);
        // The step carries out the destruction; the checks on the missing parent hold after it.
        world.Step(1f / 60f);
        Assert.Null(middle.Transform.Parent);
        Assert.Equal(middle.Transform.LocalPosition, middle.Transform.Position);
        Assert.True(Expected(leaf.Transform) == leaf.Transform.LocalToWorld);

        // Recomputes from the root down with nothing kept. Row vectors make the order scale,
        // rotation, translation, then the parent's matrix.
        static Matrix4x4 Expected(Transform t)
        {
            var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                * Matrix4x4.CreateTranslation(t.LocalPosition);
            return t.Parent is null ? local : local * Expected(t.Parent);
        }

        static Quaternion RotationOf(Transform t) => t.Parent is null ? t.LocalRotation : RotationOf(t.Parent) * t.LocalRotation;
    }

    [Fact]
    public void EveryReaderSeesEachChangeAboveWhatItRead()
    {
        // A subtree told of a change nobody has read yet is not walked again. Whoever reads a version or a pose
        // must still see every change made to it or an ancestor since that reader last looked, whatever was read
        // or left unread elsewhere in the tree in between.
        var world = new World();
        // Nodes 0 and 1 are roots. Using i % 3 hangs children under a, b and n0 in turn, so n2 and
        // n5 start at a third level and changes have depth to travel through.
        var nodes = new List<Transform>();
        var a = world.CreateObject("a").Transform;
        nodes.Add(a);
        nodes.Add(world.CreateObject("b").Transform);
        for (var i = 0; i < 8; i++)
        {
            nodes.Add(nodes[i % 3].SceneObject.CreateChild("n" + i, new Vector3(i, 0, 1)).Transform);
        }

        // The model of the test: seen holds the version last read per node, and changedSince tells
        // whether that node or an ancestor has changed since that read.
        var seen = nodes.Select(static t => t.Version).ToArray();
        var changedSince = new bool[nodes.Count];
        // A fixed seed, so a failure comes back at the same step number.
        var random = new Random(7);
        for (var step = 0; step < 4000; step++)
        {
            var k = random.Next(nodes.Count);
            var t = nodes[k];
            switch (random.Next(5))
            {
                // An assignment is marked as a change whether or not the drawn position equals the
                // old one.
                case 0:
                    t.LocalPosition = new Vector3(random.Next(9), 0, random.Next(9));
                    MarkBelow(t);
                    break;
                case 1:
                    t.SetPositionAndRotation(new Vector3(random.Next(9), 1, 0), Euler.FromEuler(0, random.Next(360), 0));
                    MarkBelow(t);
                    break;
                case 2:
                    // A new parent that is not below it; the version read tells whether it saw the move.
                    var parent = nodes[random.Next(nodes.Count)];
                    // IsChildOf counts a transform as its own child, which MarkBelow also relies
                    // on, so this rules out both t itself and its descendants. Moving to the
                    // present parent is skipped and not marked.
                    if (!parent.IsChildOf(t) && parent != t.Parent)
                    {
                        t.SetParent(parent);
                        MarkBelow(t);
                    }

                    break;
                case 3:
                    // Reading a pose leaves seen and changedSince alone: it must not hide a
                    // pending change from a later reader of the version.
                    Assert.True(Expected(t) == t.LocalToWorld, $"step {step}: the pose of {t.SceneObject.Name}");
                    break;
                default:
                    var version = t.Version;
                    // Works both ways: a change must alter the version, and an unaltered node must
                    // keep it, so raising versions too freely fails as well.
                    Assert.True(changedSince[k] == (version != seen[k]), $"step {step}: the version of {t.SceneObject.Name}");
                    seen[k] = version;
                    changedSince[k] = false;
                    break;
            }
        }

        // Marks top and what lies under it at the time of the call. The flags are or-ed in, so
        // earlier unread changes stay recorded until the version is read.
        void MarkBelow(Transform top)
        {
            for (var i = 0; i < nodes.Count; i++)
            {
                changedSince[i] |= nodes[i].IsChildOf(top);
            }
        }

        static Matrix4x4 Expected(Transform t)
        {
            var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                * Matrix4x4.CreateTranslation(t.LocalPosition);
            return t.Parent is null ? local : local * Expected(t.Parent);
        }
    }

    /// <summary>
    /// Compares rotations, not angles, because different angle triples can describe one rotation.
    /// The -90 pitch is such a case: there yaw and roll turn about the same axis.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-90, 0, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Euler.FromEuler(x, y, z);
        var back = Euler.FromEuler(Euler.ToEuler(q));
        // The absolute value is needed because q and -q are the same rotation, with a dot product
        // of -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var world = new World();
        var o = world.CreateObject("o", new Vector3(1, 0, 1));
        // The target differs from (1, 0, 1) only by +4 in z, so forward is +Z; the second target
        // differs by -4 in x.
        o.Transform.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(-3, 0, 1));
        Near(-Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void ComponentsAreFoundOnParentRootAndChildren()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var rootCounter = root.AddComponent<Counter>();
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var leafLinker = leaf.AddComponent<Linker>();

        // Neither leaf nor mid has a Counter, so the search has to climb two levels to the root.
        Assert.Same(rootCounter, leaf.GetComponentInParent<Counter>());
        Assert.Same(root, leaf.Root);
        Assert.Same(mid, leaf.Parent);
        Assert.Same(leafLinker, root.GetComponentInChildren<Linker>());
        // Switching the leaf off hides its components from the default search; they are still
        // there for a caller that asks for inactive ones.
        leaf.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Linker>());
        Assert.Same(leafLinker, root.GetComponentInChildren<Linker>(includeInactive: true));
    }

    [Fact]
    public void TemplateCopiesAreIndependentAndPointIntoThemselves()
    {
        var sprite = new Sprite("pic", new Vector2(8, 8));
        // Lies outside the template's tree, so copies must go on pointing to this very object,
        // unlike b, which has a counterpart in each copy.
        var outside = new SceneObject("outside");
        var template = Template.Build("t", root =>
        {
            var a = root.CreateChild("a");
            var b = root.CreateChild("b");
            var counter = b.AddComponent<Counter>();
            var la = a.AddComponent<Linker>();
            var lb = b.AddComponent<Linker>();
            la.Other = b;
            la.Peer = lb;
            la.Counters = [counter];
            la.Items = [b, outside];
            la.Fresh.Add(7);
            la.Picture = sprite;
            la.Speed = 4.5f;
        });

        var world = new World();
        var one = world.Instantiate(template, new Vector3(1, 2, 3));
        var two = world.Instantiate(template);
        var la1 = one.FindChild("a")!.GetComponent<Linker>()!;
        var la2 = two.FindChild("a")!.GetComponent<Linker>()!;
        var b1 = one.FindChild("b")!;

        // References into the template now lead to the counterparts in the same copy, including
        // those inside the array and the list.
        Assert.Same(b1, la1.Other);
        Assert.Same(b1.GetComponent<Linker>(), la1.Peer);
        Assert.Same(b1.GetComponent<Counter>(), la1.Counters[0]);
        Assert.Same(b1, la1.Items[0]);
        Assert.Same(outside, la1.Items[1]);
        Assert.Same(sprite, la1.Picture);
        Assert.Equal(4.5f, la1.Speed);
        Assert.Empty(la1.Fresh);
        // The containers are separate too, so adding to one copy's list leaves the other's alone.
        Assert.NotSame(la1.Items, la2.Items);
        Assert.NotSame(la1.Other, la2.Other);
        Assert.Equal(new Vector3(1, 2, 3), one.Transform.Position);
        Assert.Null(template.Root.World);

        // Instantiating a component copies the object that carries it and returns the component on
        // the copy.
        var copyOfComponent = world.Instantiate(template.Root.FindChild("a")!.GetComponent<Linker>()!);
        Assert.Equal("a", copyOfComponent.Name);
    }

    [Fact]
    public void ProjectionOfKnownPoints()
    {
        var world = new World();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 90;
        // The camera is checked as the world's main one after a step has run.
        world.Step(0.02f);
        Assert.Same(cam, world.MainCamera);

        // The expected values assume a 540 by 960 screen: a point straight ahead lands at its
        // centre, and z carries the depth.
        Near(new Vector3(270, 480, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // With a 90° vertical field of view, a point as high as it is far sits on the top edge.
        Near(new Vector3(270, 960, 10), cam.WorldToScreenPoint(new Vector3(0, 10, 10)));
        // Width over height, 0.5625. At depth 10 the half height is 10 and the half width 5.625,
        // so x = 5.625 falls on the right edge.
        var aspect = 540f / 960f;
        Near(new Vector3(540, 480, 10), cam.WorldToScreenPoint(new Vector3(10 * aspect, 0, 10)));
        // At depth 4 this is the lower left corner, which comes out as (0, 0): screen y grows
        // upwards.
        Near(new Vector3(0, 0, 4), cam.WorldToScreenPoint(new Vector3(-4 * aspect, -4, 4)));

        // The top right corner, the reverse of the projection above: at depth 1 it lies aspect to
        // the right and 1 up.
        var ray = cam.ScreenPointToRay(new Vector2(540, 960));
        Near(Vector3.Normalize(new Vector3(aspect, 1, 1)), ray.Direction);
    }
}
