using ElementHeist.Engine.Physics;

namespace ElementHeist.Engine.Navigation;

/// <summary>A rectangle of the board on the XZ plane, in world units.</summary>
public readonly record struct NavBounds(float MinX, float MinZ, float MaxX, float MaxZ)
{
    /// <summary>True when the rectangle has a positive area.</summary>
    public bool IsValid => MaxX > MinX && MaxZ > MinZ && float.IsFinite(MinX) && float.IsFinite(MinZ)
        && float.IsFinite(MaxX) && float.IsFinite(MaxZ);
}

/// <summary>
/// How the walkable grid is baked. Changes take effect at the next bake (scene start or
/// <see cref="NavigationWorld.Bake"/>).
/// </summary>
public sealed class NavigationSettings
{
    /// <summary>Layers whose static colliders can be walked on (their top faces).</summary>
    public LayerMask FloorMask { get; set; } = LayerMask.Everything;

    /// <summary>Layers whose static colliders block the way where they rise above the floor.</summary>
    public LayerMask ObstacleMask { get; set; } = LayerMask.Everything;

    /// <summary>
    /// Side of one grid cell in world units, at most 0.25 (larger values bake at 0.25). Finer cells follow walls
    /// more closely; coarser ones search faster.
    /// </summary>
    public float CellSize { get; set; } = 0.2f;

    /// <summary>Clearance kept from walls and floor edges by queries that name no agent (agents use their own radius).</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Height an agent needs above the floor: obstacles entirely above it (beams, lamps) do not block.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Highest rise an agent steps over: kerbs below it do not block, and floors differing more are not connected.</summary>
    public float StepHeight { get; set; } = 0.3f;

    /// <summary>
    /// Highest top face, in world y, that still counts as floor. A collider on a floor layer whose top rises above
    /// it (a wall sharing the floor's layer) is not stood on; it blocks instead.
    /// </summary>
    public float MaxFloorHeight { get; set; } = 0.5f;

    /// <summary>Area to bake; when unset, the union of the floor colliders' footprints.</summary>
    public NavBounds? Bounds { get; set; }

    /// <summary>Most cells a grid may have; a larger board is baked with coarser cells (and a warning in the log).</summary>
    public int MaxCells { get; set; } = 1 << 22;
}
