using System.Numerics;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Physics;

namespace ElementHeist.Engine.Tests.Navigation;

/// <summary>Small boards for navigation tests: a floor whose top is at y = 0 and walls standing on it.</summary>
internal static class NavScene
{
    public const float Step = 0.02f;

    /// <summary>A world with a square floor of the given side centred on the origin.</summary>
    public static World Board(float side = 10f)
    {
        var world = new World();
        Floor(world, Vector3.Zero, new Vector3(side, 0.2f, side));
        return world;
    }

    /// <summary>A floor slab whose top face is at <paramref name="top"/>.y.</summary>
    public static BoxCollider Floor(World world, Vector3 top, Vector3 size) =>
        Box(world, "Floor", top - new Vector3(0, size.Y / 2, 0), size);

    /// <summary>A wall two units high standing on the floor, centred at (x, z), turned by <paramref name="yaw"/> degrees.</summary>
    public static BoxCollider Wall(World world, float x, float z, float sizeX, float sizeZ, float yaw = 0f) =>
        Box(world, "Wall", new Vector3(x, 1f, z), new Vector3(sizeX, 2f, sizeZ), yaw);

    public static BoxCollider Box(World world, string name, Vector3 center, Vector3 size, float yaw = 0f)
    {
        var obj = world.CreateObject(name, center);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A door of 1 × 2 × 0.2 with a kinematic body, marked as an obstacle that can open.</summary>
    public static DoorParts Door(World world, float x, float z, float yaw = 0f)
    {
        var box = Box(world, "Door", new Vector3(x, 1f, z), new Vector3(1f, 2f, 0.2f), yaw);
        var body = box.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var obstacle = box.SceneObject.AddComponent<NavObstacle>();
        return new DoorParts(box, body, obstacle);
    }

    public static NavAgent Agent(World world, Vector3 position, float radius = 0.4f)
    {
        var obj = world.CreateObject("Enemy", position);
        var agent = obj.AddComponent<NavAgent>();
        agent.Radius = radius;
        return agent;
    }

    /// <summary>Runs physics steps (one per frame of exactly one step).</summary>
    public static void Steps(this World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(Step);
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="seconds"/>.</summary>
    public static bool RunUntil(this World world, Func<bool> condition, float seconds)
    {
        for (var t = 0f; t < seconds; t += Step)
        {
            if (condition())
            {
                return true;
            }

            world.Step(Step);
        }

        return condition();
    }

    /// <summary>Whether the segment a–b passes through the box (in plan), grown by <paramref name="margin"/>.</summary>
    public static bool Crosses(BoxCollider wall, Vector3 a, Vector3 b, float margin = 0f)
    {
        // Into the wall's own frame, where it is an axis-aligned rectangle.
        var inv = Quaternion.Inverse(wall.Transform.Rotation);
        var c = wall.Transform.Position;
        var la = Vector3.Transform(a - c, inv);
        var lb = Vector3.Transform(b - c, inv);
        var hx = (wall.Size.X / 2) + margin;
        var hz = (wall.Size.Z / 2) + margin;
        const int samples = 400;
        for (var i = 0; i <= samples; i++)
        {
            var p = Vector3.Lerp(la, lb, i / (float)samples);
            if (MathF.Abs(p.X) < hx && MathF.Abs(p.Z) < hz)
            {
                return true;
            }
        }

        return false;
    }

    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}

internal readonly record struct DoorParts(BoxCollider Collider, Rigidbody Body, NavObstacle Obstacle);
