/*
 * Draws wireframe diagnostics of a World through Gfx while Visible is set. Draw3D goes through the
 * colliders, this frame's rays, the navigation agents and the debug lines; colliders pass to
 * DrawShape, which builds them from Box and Circle, and agents pass to DrawPath. Geometry is
 * worked out in engine coordinates and converted by Space.ToRaylib just before it is drawn. Draw2D
 * is a separate pass that prints text counters. Nothing is kept between frames except Visible.
 */
using System.Numerics;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Physics;
using Raylib_cs;
using World = ElementHeist.Engine.World;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// The F3 overlay: colliders (solid ones grey-blue, triggers green), the rays cast this frame (red where they hit),
/// the navigation agents' paths, and the debug lines the game drew, over the board; a few counters in the corner.
/// </summary>
internal sealed class DebugOverlay
{
    private static readonly Color Solid = new(120, 170, 255, 255);
    private static readonly Color Trigger = new(90, 230, 120, 255);
    private static readonly Color RayMiss = new(255, 230, 120, 200);
    private static readonly Color RayHit = new(255, 70, 70, 255);
    private static readonly Color PathColor = new(255, 120, 230, 255);

    public bool Visible { get; set; }

    /// <summary>Draws inside the board's 3D pass.</summary>
    public void Draw3D(World world)
    {
        if (!Visible)
        {
            return;
        }

        // With the depth test off, the lines show even where the board's geometry would hide them.
        Gfx.DisableDepthTest();
        var colliders = world.Physics.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            // A collider for which no shape is returned is skipped.
            if (world.Physics.TryGetShape(colliders[i], out var shape))
            {
                DrawShape(shape);
            }
        }

        var rays = world.Physics.RaysThisFrame;
        for (var i = 0; i < rays.Count; i++)
        {
            var r = rays[i];
            Gfx.DrawLine3D(Space.ToRaylib(r.Origin), Space.ToRaylib(r.End), r.Hit ? RayHit : RayMiss);
            if (r.Hit)
            {
                Gfx.DrawSphere(Space.ToRaylib(r.End), 0.05f, RayHit);
            }
        }

        var agents = world.Navigation.Agents;
        for (var i = 0; i < agents.Count; i++)
        {
            DrawPath(agents[i]);
        }

        var lines = world.Debug.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Gfx.DrawLine3D(Space.ToRaylib(l.From), Space.ToRaylib(l.To), Space.ToRaylib(l.Color));
        }

        // Raylib batches lines and applies the depth state when the batch is drawn, so the batch
        // must be flushed before the test comes back on; otherwise the overlay would be
        // depth-tested after all.
        Gfx.DrawRenderBatchActive();
        Gfx.EnableDepthTest();
    }

    /// <summary>Draws the counters, in canvas pixels.</summary>
    public void Draw2D(World world, Fonts fonts, int shapes, float frameMs)
    {
        if (!Visible)
        {
            return;
        }

        // Bottom-left, clear of the game's own bars at the top.
        var y = 850f;
        // Draws the text twice, a dark copy one pixel right and down and then the light one, so it
        // reads on any background. Each call moves y down by 20, so the five lines sit at 850,
        // 870, 890, 910 and 930.
        void Line(string text)
        {
            fonts.Draw(text, new Vector2(11, y + 1), 16, true, new Color(0, 0, 0, 160));
            fonts.Draw(text, new Vector2(10, y), 16, true, new Color(255, 255, 255, 235));
            y += 20;
        }

        Line("debug (F3)");
        Line($"frame {frameMs:0.00} ms   shapes {shapes}");
        Line($"colliders {world.Physics.Colliders.Count}   rays {world.Physics.RaysThisFrame.Count}");
        Line($"agents {world.Navigation.Agents.Count}   lines {world.Debug.Lines.Count}");
        var scene = world.Scenes.Active;
        Line($"scene {world.Scenes.ActiveIndex}: {scene?.Name ?? "-"}");
    }

    private static void DrawPath(NavAgent agent)
    {
        if (!agent.IsActiveAndEnabled || !agent.HasPath)
        {
            return;
        }

        var corners = agent.PathCorners;
        var lift = new Vector3(0, 0.1f, 0);
        // n corners give n - 1 segments. A single corner draws no line, but still gets the end
        // marker below.
        for (var k = 0; k + 1 < corners.Count; k++)
        {
            Gfx.DrawLine3D(Space.ToRaylib(corners[k] + lift), Space.ToRaylib(corners[k + 1] + lift), PathColor);
        }

        if (corners.Count > 0)
        {
            Gfx.DrawSphere(Space.ToRaylib(corners[^1] + lift), 0.08f, PathColor);
        }
    }

    private static void DrawShape(ColliderShape s)
    {
        var color = s.IsTrigger ? Trigger : Solid;
        switch (s.Kind)
        {
            case ColliderKind.Box:
                // Size holds full extents for a box, while Box takes half extents.
                Box(s.Center, s.Rotation, s.Size * 0.5f, color);
                break;
            case ColliderKind.Sphere:
                // Size.X is the radius. Three circles in the world planes are enough, since
                // rotation does not change a sphere.
                Circle(s.Center, Vector3.UnitX, Vector3.UnitZ, s.Size.X, color);
                Circle(s.Center, Vector3.UnitX, Vector3.UnitY, s.Size.X, color);
                Circle(s.Center, Vector3.UnitZ, Vector3.UnitY, s.Size.X, color);
                break;
            default:
                // Every other kind is drawn as a capsule along its rotated Y axis, with Size.X as
                // radius and Size.Y as total height.
                var up = Vector3.Transform(Vector3.UnitY, s.Rotation);
                var right = Vector3.Transform(Vector3.UnitX, s.Rotation);
                var fwd = Vector3.Transform(Vector3.UnitZ, s.Rotation);
                // Distance from the centre to each cap's centre. Height 2 and radius 0.5 give 0.5,
                // so the tips lie at 0.5 + 0.5 = 1 from the centre. A height below twice the
                // radius is clamped to 0 and draws as a sphere.
                var half = MathF.Max(0f, (s.Size.Y * 0.5f) - s.Size.X);
                var top = s.Center + (up * half);
                var bottom = s.Center - (up * half);
                Circle(top, right, fwd, s.Size.X, color);
                Circle(bottom, right, fwd, s.Size.X, color);
                Circle(s.Center, right, up, s.Size.X, color, half);
                Circle(s.Center, fwd, up, s.Size.X, color, half);
                break;
        }
    }

    private static void Box(Vector3 c, Quaternion q, Vector3 h, Color color)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // The low three bits of i pick the signs of X, Y and Z: i = 5 (binary 101) is +X, -Y,
            // +Z. The edge table depends on this numbering.
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            p[i] = Space.ToRaylib(c + Vector3.Transform(local, q));
        }

        // Twelve index pairs, four each along X, Y and Z. The two corners of a pair differ in one
        // bit, as in 0-1, 0-2 and 0-4.
        ReadOnlySpan<int> edges = [0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7];
        for (var e = 0; e < edges.Length; e += 2)
        {
            Gfx.DrawLine3D(p[edges[e]], p[edges[e + 1]], color);
        }
    }

    // A circle (or, with a stretch, a capsule's outline) in the plane of two axes.
    private static void Circle(Vector3 c, Vector3 a, Vector3 b, float r, Color color, float stretch = 0f)
    {
        const int Segments = 24;
        var prev = Vector3.Zero;
        // The inclusive bound gives 25 points for 24 segments; the last point returns to the start
        // and closes the outline.
        for (var i = 0; i <= Segments; i++)
        {
            var t = i * MathF.Tau / Segments;
            var sb = MathF.Sin(t);
            // Points with a non-negative sine move by stretch along b, the others by the same
            // amount the other way. The two segments where the sign changes become the capsule's
            // long sides. The axes must be perpendicular unit vectors for r and stretch to be true
            // lengths.
            var along = sb >= 0 ? stretch : -stretch;
            var p = c + (a * (MathF.Cos(t) * r)) + (b * ((sb * r) + along));
            if (i > 0)
            {
                Gfx.DrawLine3D(Space.ToRaylib(prev), Space.ToRaylib(p), color);
            }

            prev = p;
        }
    }
}
