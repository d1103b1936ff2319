using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Content.Loading;

/// <summary>How the map's cells and directions become world positions and rotations.</summary>
public static class LevelGeometry
{
    /// <summary>Height of a wall block's collider above the floor: it blocks movement, sight rays and line of sight.</summary>
    public const float WallHeight = 1.6f;

    /// <summary>
    /// Drawn height of a wall block: lower than its collider so that, under the camera's steep look down, a
    /// character standing just behind a wall stays in view; still above the sight rays and the characters' centres.
    /// </summary>
    public const float WallShownHeight = 1.0f;

    /// <summary>Thickness of the floor slab (its top is at y = 0).</summary>
    public const float FloorThickness = 0.5f;

    /// <summary>Depth below the floor at which a falling character is caught and dies.</summary>
    public const float FallDepth = 3f;

    /// <summary>The rotation about the up axis that turns +Z (north) toward <paramref name="facing"/>.</summary>
    public static Quaternion RotationOf(Facing facing) => Euler.FromEuler(0f, YawOf(facing), 0f);

    /// <summary>The yaw of a direction in degrees: north 0, east 90, south 180, west 270.</summary>
    public static float YawOf(Facing facing) => (int)facing * 90f;

    /// <summary>
    /// The facing of a door or trap that spans its cell between walls: between walls east and west it faces
    /// north (its face across the corridor running north–south); between walls north and south it faces east.
    /// </summary>
    public static Facing AutoFacing(BoardMap map, (int Col, int Row) cell)
    {
        ArgumentNullException.ThrowIfNull(map);
        var (col, row) = cell;
        bool Blocked(int c, int r) => map[c, r] != CellKind.Floor;
        var sides = Blocked(col - 1, row) || Blocked(col + 1, row);
        var ends = Blocked(col, row - 1) || Blocked(col, row + 1);
        return ends && !sides ? Facing.East : Facing.North;
    }
}
