using System.Numerics;
using Raylib_cs;
using EngineCamera = ElementHeist.Engine.Scenes.Camera;
using EngineColor = ElementHeist.Engine.Color;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// Conversions between the engine's spaces and Raylib's. The engine's board is left-handed (+X right, +Y up,
/// +Z forward) and Raylib is right-handed, so every world point is drawn mirrored in X: engine (x, y, z) is
/// Raylib (−x, y, z). With the camera mirrored the same way, the picture is exactly what
/// <see cref="EngineCamera.WorldToScreenPoint"/> predicts. The canvas is 540 × 960 with the engine's origin at
/// the bottom-left and Raylib's at the top-left.
/// </summary>
internal static class Space
{
    public const int CanvasWidth = 540;
    public const int CanvasHeight = 960;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>An engine world point or direction in Raylib space.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// An engine object matrix (row vectors) as a Raylib-space matrix (row vectors). Mirroring on both sides keeps
    /// the triangle winding, so culling still removes the back faces.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Mirror * m * Mirror;

    /// <summary>The Raylib camera that sees what the engine camera sees.</summary>
    public static Camera3D ToRaylib(EngineCamera camera, Vector3 shake = default)
    {
        var t = camera.Transform;
        var position = ToRaylib(t.Position) + shake;
        return new Camera3D
        {
            Position = position,
            Target = position + ToRaylib(t.Forward),
            Up = ToRaylib(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>A canvas point with the origin at the bottom-left as one with the origin at the top-left.</summary>
    public static Vector2 CanvasToTopLeft(Vector2 p) => new(p.X, CanvasHeight - p.Y);

    /// <summary>A rectangle given by its bottom-left corner and size as a top-left Raylib rectangle.</summary>
    public static Rectangle CanvasRect(Vector2 min, Vector2 size) => new(min.X, CanvasHeight - min.Y - size.Y, size.X, size.Y);

    public static Color ToRaylib(EngineColor c) => new(
        (byte)((Math.Clamp(c.R, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.G, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.B, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.A, 0f, 1f) * 255f) + 0.5f));

    /// <summary>The colour with its channels multiplied by its alpha, for drawing premultiplied textures.</summary>
    public static Color Premultiplied(EngineColor c) => ToRaylib(new EngineColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A));
}

/// <summary>How the 540 × 960 canvas sits in a window of any size: scaled to fit, centred, with bars around.</summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        var scale = MathF.Max(0.01f, MathF.Min(windowWidth / Space.CanvasWidth, windowHeight / Space.CanvasHeight));
        return new Letterbox(
            scale,
            (windowWidth - (Space.CanvasWidth * scale)) / 2f,
            (windowHeight - (Space.CanvasHeight * scale)) / 2f);
    }

    public Rectangle Destination => new(OffsetX, OffsetY, Space.CanvasWidth * Scale, Space.CanvasHeight * Scale);

    /// <summary>A window point (top-left origin) as a canvas point (bottom-left origin).</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        new((window.X - OffsetX) / Scale, Space.CanvasHeight - ((window.Y - OffsetY) / Scale));
}
