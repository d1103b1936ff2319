using System.Numerics;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes: boxes, spheres, movers, and a component that logs trigger callbacks.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static SceneObject Box(World world, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var obj = world.CreateObject(name, position);
        obj.Layer = layer;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    public static SceneObject Sphere(World world, string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var obj = world.CreateObject(name, position);
        obj.Layer = layer;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return obj;
    }

    public static SceneObject Capsule(World world, string name, Vector3 position, int layer = 0)
    {
        var obj = world.CreateObject(name, position);
        obj.Layer = layer;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.6f;
        return obj;
    }

    /// <summary>A flat floor whose top is at y = 0.</summary>
    public static SceneObject Floor(World world, Vector3 center, Vector2 size) =>
        Box(world, "Floor", center - new Vector3(0, 0.5f, 0), new Vector3(size.X, 1, size.Y));

    /// <summary>A mover whose capsule (radius 0.5, height 2) stands with its bottom at the given point.</summary>
    public static CharacterMover Mover(World world, Vector3 feet, string name = "Player")
    {
        var obj = world.CreateObject(name, feet + new Vector3(0, 1.01f, 0));
        var mover = obj.AddComponent<CharacterMover>();
        mover.Radius = 0.5f;
        mover.Height = 2f;
        return mover;
    }

    public static TriggerLog Log(SceneObject obj) => obj.AddComponent<TriggerLog>();

    public static void Steps(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(Step);
        }
    }
}

/// <summary>Records every trigger callback its object receives as "kind other".</summary>
internal sealed class TriggerLog : Component
{
    public List<string> Events { get; } = [];

    /// <summary>When set, every callback is also written here as "receiver: kind other", to check the order across objects.</summary>
    public List<string>? Shared { get; set; }

    public void Clear() => Events.Clear();

    protected internal override void OnTriggerEnter(Collider other) => Add("enter " + other.Name);

    protected internal override void OnTriggerStay(Collider other) => Add("stay " + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Add("exit " + other.Name);

    private void Add(string text)
    {
        Events.Add(text);
        Shared?.Add(Name + ": " + text);
    }
}
