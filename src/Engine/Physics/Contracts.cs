using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Physics;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    /// <summary>The collider hit.</summary>
    public Collider Collider { get; set; }

    /// <summary>The hit collider's object.</summary>
    public readonly SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The hit collider's transform.</summary>
    public readonly Transform Transform => Collider.Transform;

    /// <summary>Where the ray met the collider.</summary>
    public Vector3 Point { get; set; }

    /// <summary>Distance from the ray's origin.</summary>
    public float Distance { get; set; }

    /// <summary>Surface normal at the hit, pointing back toward the ray.</summary>
    public Vector3 Normal { get; set; }
}

/// <summary>One ray cast of the frame, for the debug overlay: green up to the hit, red at full length.</summary>
public readonly record struct RayRecord(Vector3 Origin, Vector3 End, bool Hit);

/// <summary>The kind of a collider's shape.</summary>
public enum ColliderKind
{
    /// <summary>A box.</summary>
    Box,

    /// <summary>A sphere.</summary>
    Sphere,

    /// <summary>A capsule along its local y (character movers too).</summary>
    Capsule,
}

/// <summary>
/// A collider's shape as physics placed it, in world units: for a box <see cref="Size"/> is its full extents; for a
/// sphere X is the radius; for a capsule X is the radius and Y the full height.
/// </summary>
public readonly record struct ColliderShape(ColliderKind Kind, Vector3 Center, Quaternion Rotation, Vector3 Size, bool IsTrigger);

/// <summary>A set of layers, one bit per layer index.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public static LayerMask Everything => new(-1);

    /// <summary>No layer.</summary>
    public static LayerMask Nothing => new(0);

    /// <summary>True when the mask holds the layer.</summary>
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;

    /// <summary>A mask of the given layer indexes.</summary>
    public static LayerMask Of(params int[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var v = 0;
        foreach (var l in layers)
        {
            v |= 1 << l;
        }

        return new LayerMask(v);
    }

    /// <summary>The mask without one layer.</summary>
    public LayerMask Without(int layer) => new(Value & ~(1 << layer));

    /// <summary>Union of two masks.</summary>
    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);

    /// <summary>The mask as an integer.</summary>
    public static implicit operator int(LayerMask m) => m.Value;
}

/// <summary>How a character mover's last move touched the world.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Touched nothing.</summary>
    None = 0,

    /// <summary>Touched something at its sides.</summary>
    Sides = 1,

    /// <summary>Touched something above.</summary>
    Above = 2,

    /// <summary>Touched the ground.</summary>
    Below = 4,
}
