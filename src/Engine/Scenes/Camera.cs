using System.Numerics;
using ElementHeist.Engine.Physics;

namespace ElementHeist.Engine.Scenes;

/// <summary>
/// A perspective camera looking along its object's forward axis. Projects world positions to screen pixels
/// (origin at the bottom-left, y up, distance from the camera as z) on the logical screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Near clip distance.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Far clip distance.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>True for the scene's main camera.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>Background colour of the board's view.</summary>
    public Color Background { get; set; } = new(0.16f, 0.18f, 0.24f);

    private Vector2 Screen => SceneObject.World?.ScreenSize ?? new Vector2(540, 960);

    /// <summary>Projects a world position to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = Screen;
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = screen.X / screen.Y;
        var z = local.Z;
        var safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var nx = local.X / (safeZ * tan * aspect);
        var ny = local.Y / (safeZ * tan);
        return new Vector3((nx + 1f) * 0.5f * screen.X, (ny + 1f) * 0.5f * screen.Y, z);
    }

    /// <summary>The ray from the camera through a screen point in pixels (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = Screen;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = screen.X / screen.Y;
        var nx = (screenPoint.X / screen.X * 2f) - 1f;
        var ny = (screenPoint.Y / screen.Y * 2f) - 1f;
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }
}
