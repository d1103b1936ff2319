namespace ElementHeist.Engine.Navigation;

/// <summary>How a path query ended.</summary>
public enum NavPathStatus
{
    /// <summary>No path: there is no grid, or no walkable cell near the start.</summary>
    Invalid,

    /// <summary>The path ends at the destination.</summary>
    Complete,

    /// <summary>
    /// The destination cannot be stood on or reached (inside a wall, beyond a closed door); the path ends at
    /// the nearest point that can.
    /// </summary>
    Partial,
}
