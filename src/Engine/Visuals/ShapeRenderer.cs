using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Visuals;

/// <summary>Primitive shapes the renderer knows.</summary>
public enum ShapeKind
{
    /// <summary>A box of the given size.</summary>
    Box,

    /// <summary>A sphere (an ellipsoid when the size differs by axis) whose diameters are the size.</summary>
    Sphere,

    /// <summary>A cylinder along local y: diameter size.x, height size.y.</summary>
    Cylinder,

    /// <summary>A capsule along local y: diameter size.x, height size.y.</summary>
    Capsule,

    /// <summary>A cone along local y: base diameter size.x, height size.y.</summary>
    Cone,

    /// <summary>A flat square on the local xz plane of size x by z.</summary>
    Quad,
}

/// <summary>A lit primitive drawn at its object's pose (offset and size in local units).</summary>
public sealed class ShapeRenderer : Component, IBoardDrawn
{
    /// <summary>Which primitive.</summary>
    public ShapeKind Kind { get; set; }

    /// <summary>Size in local units (see <see cref="ShapeKind"/>).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the shape's centre from the object's origin, in local units.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Casts a soft blob shadow on the floor.</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>Glows: drawn without lighting.</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// Kept for the renderer (where it last placed the shape, so that an unmoved shape is not worked out again each
    /// frame); the engine never reads it, and it goes with the shape.
    /// </summary>
    public object? DrawState { get; set; }
}
