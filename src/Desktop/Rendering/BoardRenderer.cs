using System.Numerics;
using ElementHeist.Engine.Ui;
using ElementHeist.Engine.Visuals;
using Raylib_cs;
using EngineCamera = ElementHeist.Engine.Scenes.Camera;
using EngineColor = ElementHeist.Engine.Color;
using World = ElementHeist.Engine.World;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// Draws the board in 3D through the main camera: lit primitives, soft blob shadows, flat sprites, line ribbons
/// and particles. It only reads the scene.
/// </summary>
internal sealed unsafe class BoardRenderer : IDisposable
{
    /// <summary>Height of the ground that blob shadows fall on.</summary>
    public const float ShadowPlane = 0f;

    // A software renderer rasterizes only what it has been handed. Handing the board over every few thousand
    // vertices lets its threads fill the first walls while this thread sends the rest, instead of starting on all
    // of it at the frame's end; much smaller pieces cost more in hand-overs than they save.
    private const int HandOverVertices = 3000;

    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    private readonly LitShader _lit;
    private readonly SpriteCache _sprites;
    private readonly PrimitiveBatch _batch = new();
    private readonly Texture2D _roundShadow;
    private readonly Texture2D _squareShadow;
    private readonly Texture2D _dot;
    private readonly List<ShapeRenderer> _translucent = [];
    private readonly List<ShapeRenderer> _opaqueLit = [];
    private readonly List<ShapeRenderer> _unlit = [];
    private readonly List<(float Distance, ShapeRenderer Shape)> _sortBuffer = [];
    private readonly List<ShapeRenderer> _shadowCasters = [];
    private bool _collected;
    private readonly List<SpriteRenderer> _spriteRenderers = [];
    private readonly List<FanRenderer> _fans = [];
    private readonly List<LineRenderer> _lines = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private Matrix4x4 _viewProjection;
    private Vector3 _eye;
    private int _handedOver;

    public BoardRenderer(SpriteCache sprites)
    {
        _sprites = sprites;
        _lit = new LitShader();
        _lit.SetLight(LightDirection, new Vector3(0.78f, 0.76f, 0.7f), new Vector3(0.42f, 0.44f, 0.5f));
        _roundShadow = MakeShadowTexture(round: true);
        _squareShadow = MakeShadowTexture(round: false);
        _dot = MakeDotTexture();
    }

    /// <summary>Number of primitives drawn in the latest frame.</summary>
    public int ShapesDrawn { get; private set; }

    public void Draw(World world, EngineCamera camera, Vector3 shake, DebugOverlay? overlay = null)
    {
        var rc = Space.ToRaylib(camera, shake);
        // The camera as Raylib's 3D mode sets it up, for leaving out what lies off the screen.
        _eye = rc.Position;
        _viewProjection = Matrix4x4.CreateLookAt(rc.Position, rc.Target, rc.Up)
            * Matrix4x4.CreatePerspectiveFieldOfView(rc.FovY * MathF.PI / 180f, Space.CanvasWidth / (float)Space.CanvasHeight, 0.01f, 1000f);
        Gfx.BeginMode3D(rc);
        ShapesDrawn = 0;
        // Collecting here would paint sprite pictures inside the 3D mode, where painting into a texture breaks.
        if (!_collected)
        {
            throw new InvalidOperationException("The board is drawn after Prepare, once per Prepare.");
        }

        _collected = false;
        _batch.ResetCounters();
        _handedOver = 0;
        // Opaque shapes replace what is under them, so blending them would only read the target to keep none of
        // it; a software renderer pays for that read on every pixel. (rlgl does not flush its batch when blending
        // is switched, so the batch is drawn first.)
        Gfx.DrawRenderBatchActive();
        Gfx.DisableColorBlend();
        DrawShapes(_opaqueLit, lit: true);
        DrawShapes(_unlit, lit: false);
        Gfx.DrawRenderBatchActive();
        Gfx.EnableColorBlend();
        Gfx.DisableDepthMask();
        Gfx.DisableBackfaceCulling();
        DrawShadows();
        DrawFlatSprites(camera);
        DrawFans();
        DrawLines();
        SortBackToFront(_translucent, camera.Transform.Position);
        DrawTranslucent();

        DrawParticles(camera);
        Gfx.DrawRenderBatchActive();
        Gfx.EnableBackfaceCulling();
        Gfx.EnableDepthMask();
        overlay?.Draw3D(world);
        Gfx.EndMode3D();
    }

    // One walk over the scene's components sorts out what each pass draws, each list in creation order. Opaque
    // primitives are drawn first, so that everything translucent blends over a finished depth buffer; lit and unlit
    // ones in two batches, because a batch draws with one shader.
    private void Collect(World world)
    {
        _translucent.Clear();
        _opaqueLit.Clear();
        _unlit.Clear();
        _shadowCasters.Clear();
        _spriteRenderers.Clear();
        _fans.Clear();
        _lines.Clear();
        _emitters.Clear();
        var all = world.DrawnComponents;
        for (var i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case ShapeRenderer s when s.IsActiveAndEnabled && s.Color.A > 0.002f:
                    if (s.CastsShadow && s.Kind != ShapeKind.Quad)
                    {
                        _shadowCasters.Add(s);
                    }

                    if (s.Color.A < 0.999f)
                    {
                        _translucent.Add(s);
                    }
                    else if (s.Unlit)
                    {
                        _unlit.Add(s);
                    }
                    else
                    {
                        _opaqueLit.Add(s);
                    }

                    break;
                case SpriteRenderer r when r.IsActiveAndEnabled && r.Color.A > 0.002f && r.Sprite is { } sprite:
                    _sprites.Ensure(sprite.Name, BoardSpritePixels, BoardSpritePixels, SpriteColors(r).Paint);
                    _spriteRenderers.Add(r);
                    break;
                case FanRenderer fan when fan.IsActiveAndEnabled && fan.Lines.Length > 0 && fan.Lines[0].PositionCount >= 2:
                    _fans.Add(fan);
                    break;
                case LineRenderer line when line.IsActiveAndEnabled && line.PositionCount >= 2 && line.Color.A > 0.002f:
                    _lines.Add(line);
                    break;
                case ParticleEmitter e when e.IsActiveAndEnabled:
                    _emitters.Add(e);
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>The matrix that maps the unit box around a primitive onto its place in the world (engine space).</summary>
    public static Matrix4x4 BoundsMatrix(ShapeRenderer s)
    {
        var size = s.Size;
        var dims = s.Kind switch
        {
            ShapeKind.Cylinder or ShapeKind.Cone or ShapeKind.Capsule => new Vector3(size.X, size.Y, size.X),
            ShapeKind.Quad => new Vector3(size.X, 0f, size.Z),
            _ => size,
        };
        return Matrix4x4.CreateScale(dims) * Matrix4x4.CreateTranslation(s.Offset) * s.Transform.LocalToWorld;
    }

    private void DrawShapes(List<ShapeRenderer> shapes, bool lit)
    {
        if (shapes.Count == 0)
        {
            return;
        }

        if (lit)
        {
            Gfx.BeginShaderMode(_lit.Shader);
        }

        foreach (var s in shapes)
        {
            DrawShape(s, cullBackFaces: true);
            HandOverWhenDue();
        }

        Gfx.DrawRenderBatchActive();
        if (lit)
        {
            Gfx.EndShaderMode();
        }
    }

    private void HandOverWhenDue()
    {
        if (_batch.Vertices - _handedOver >= HandOverVertices)
        {
            Gfx.Flush();
            _handedOver = _batch.Vertices;
        }
    }

    // Translucent shapes in back-to-front order, switching shader only where lit and unlit ones alternate.
    private void DrawTranslucent()
    {
        var litMode = false;
        foreach (var s in _translucent)
        {
            var wantLit = !s.Unlit;
            if (wantLit != litMode)
            {
                Gfx.DrawRenderBatchActive();
                if (wantLit)
                {
                    Gfx.BeginShaderMode(_lit.Shader);
                }
                else
                {
                    Gfx.EndShaderMode();
                }

                litMode = wantLit;
            }

            DrawShape(s, cullBackFaces: false);
            HandOverWhenDue();
        }

        Gfx.DrawRenderBatchActive();
        if (litMode)
        {
            Gfx.EndShaderMode();
        }
    }

    private void SortBackToFront(List<ShapeRenderer> shapes, Vector3 eye)
    {
        if (shapes.Count < 2)
        {
            return;
        }

        _sortBuffer.Clear();
        foreach (var s in shapes)
        {
            _sortBuffer.Add((Vector3.DistanceSquared(eye, s.Transform.Position), s));
        }

        _sortBuffer.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        shapes.Clear();
        foreach (var (_, s) in _sortBuffer)
        {
            shapes.Add(s);
        }
    }

    // Back faces are left out only where the pass culls them anyway: translucent shapes show their inside.
    private void DrawShape(ShapeRenderer s, bool cullBackFaces)
    {
        var placed = Place(s);
        ReadOnlySpan<Vector3> data = placed.Data;
        if (!InView(data[..8]))
        {
            return;
        }

        ShapesDrawn++;
        var eye = cullBackFaces ? _eye : (Vector3?)null;
        var color = Space.ToRaylib(s.Color);
        var at = 8;
        for (var i = 0; i < placed.Parts; i++)
        {
            var mesh = placed.Meshes[i];
            var length = _batch.PlacedLength(mesh);
            _batch.Draw(mesh, data.Slice(at, length), color, eye);
            at += length;
        }
    }

    // The meshes a shape is drawn with, under their Raylib-space matrices (a capsule has three).
    private static int MeshesOf(ShapeRenderer s, Span<PrimitiveBatch.Mesh> meshes, Span<Matrix4x4> matrices)
    {
        var size = s.Size;
        var local = Matrix4x4.CreateTranslation(s.Offset) * s.Transform.LocalToWorld;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return One(PrimitiveBatch.Mesh.Cube, Matrix4x4.CreateScale(size) * local, meshes, matrices);
            case ShapeKind.Sphere:
                // The size's three axes, so a flattened sphere makes a cap or a cushion.
                return One(PrimitiveBatch.Mesh.Sphere, Matrix4x4.CreateScale(size) * local, meshes, matrices);
            case ShapeKind.Cylinder:
                return One(PrimitiveBatch.Mesh.Cylinder, Matrix4x4.CreateScale(size.X, size.Y, size.X) * local, meshes, matrices);
            case ShapeKind.Cone:
                return One(PrimitiveBatch.Mesh.Cone, Matrix4x4.CreateScale(size.X, size.Y, size.X) * local, meshes, matrices);
            case ShapeKind.Capsule:
                var d = size.X;
                var straight = size.Y - d;
                if (straight <= 0)
                {
                    return One(PrimitiveBatch.Mesh.Sphere, Matrix4x4.CreateScale(d, size.Y, d) * local, meshes, matrices);
                }

                One(PrimitiveBatch.Mesh.Tube, Matrix4x4.CreateScale(d, straight, d) * local, meshes, matrices);
                One(PrimitiveBatch.Mesh.TopHalf, Matrix4x4.CreateScale(d) * Matrix4x4.CreateTranslation(0, straight / 2f, 0) * local, meshes[1..], matrices[1..]);
                One(PrimitiveBatch.Mesh.BottomHalf, Matrix4x4.CreateScale(d) * Matrix4x4.CreateTranslation(0, -straight / 2f, 0) * local, meshes[2..], matrices[2..]);
                return 3;
            case ShapeKind.Quad:
                return One(PrimitiveBatch.Mesh.Quad, Matrix4x4.CreateScale(size.X, 1f, size.Z) * local, meshes, matrices);
            default:
                return 0;
        }

        static int One(PrimitiveBatch.Mesh mesh, in Matrix4x4 engineMatrix, Span<PrimitiveBatch.Mesh> meshes, Span<Matrix4x4> matrices)
        {
            meshes[0] = mesh;
            matrices[0] = Space.ToRaylib(engineMatrix);
            return 1;
        }
    }

    // Each shape keeps where it was last placed: its box's corners and its meshes' placed points and normals, in one
    // array, reused while neither its transform nor its size, offset or kind changes, so the board's walls and floor
    // are not worked out again each frame (only tested against the moving view). The placing travels with the shape
    // (its DrawState), so it goes when the shape does, and drawing a shape reads one block of memory rather than a
    // handful of scattered ones.
    private sealed class Placed
    {
        public required ShapeRenderer Shape;
        public bool Known;
        public int Version;
        public Vector3 Size;
        public Vector3 Offset;
        public ShapeKind Kind;
        public Matrix4x4 Bounds;
        public int Parts;
        public MeshList Meshes;

        // The box's eight corners, then each mesh's placed values one after the other.
        public Vector3[] Data = [];
    }

    [System.Runtime.CompilerServices.InlineArray(3)]
    private struct MeshList
    {
        private PrimitiveBatch.Mesh _first;
    }

    // The shape's placing, worked out again only when something it depends on changed.
    private Placed Place(ShapeRenderer s)
    {
        // Owned by this very shape: a copy of a shape that carried its original's placing along would otherwise
        // take the original's place whenever their transforms' change counts happened to be equal.
        if (s.DrawState is not Placed placed || placed.Shape != s)
        {
            s.DrawState = placed = new Placed { Shape = s };
        }

        var version = s.Transform.Version;
        if (placed.Known && placed.Version == version && placed.Size == s.Size && placed.Offset == s.Offset && placed.Kind == s.Kind)
        {
            return placed;
        }

        placed.Known = true;
        placed.Version = version;
        placed.Size = s.Size;
        placed.Offset = s.Offset;
        placed.Kind = s.Kind;
        placed.Bounds = BoundsMatrix(s);
        Span<PrimitiveBatch.Mesh> meshes = placed.Meshes;
        Span<Matrix4x4> matrices = stackalloc Matrix4x4[3];
        placed.Parts = MeshesOf(s, meshes, matrices);
        var length = 8;
        for (var i = 0; i < placed.Parts; i++)
        {
            length += _batch.PlacedLength(meshes[i]);
        }

        if (placed.Data.Length != length)
        {
            placed.Data = new Vector3[length];
        }

        var data = placed.Data.AsSpan();
        for (var i = 0; i < 8; i++)
        {
            data[i] = Space.ToRaylib(Vector3.Transform(UnitCorners[i], placed.Bounds));
        }

        var at = 8;
        for (var i = 0; i < placed.Parts; i++)
        {
            var part = _batch.PlacedLength(meshes[i]);
            _batch.Place(meshes[i], matrices[i], data.Slice(at, part));
            at += part;
        }

        return placed;
    }

    private static readonly Vector3[] UnitCorners =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f),
    ];

    // Whether any of a set of Raylib-space points' hull may show: it does not when all of them lie beyond one side of
    // the screen (with a margin of a few pixels, so rounding never drops something that shows).
    private bool InView(ReadOnlySpan<Vector3> raylibPoints)
    {
        const float Margin = 1.02f;
        int left = 0, right = 0, below = 0, above = 0;
        foreach (var p in raylibPoints)
        {
            var c = Vector4.Transform(p, _viewProjection);
            if (c.W <= 0.001f)
            {
                return true;
            }

            var w = c.W * Margin;
            left += c.X < -w ? 1 : 0;
            right += c.X > w ? 1 : 0;
            below += c.Y < -w ? 1 : 0;
            above += c.Y > w ? 1 : 0;
        }

        var n = raylibPoints.Length;
        return left < n && right < n && below < n && above < n;
    }

    private void DrawShadows()
    {
        var light = LightDirection;
        var drift = new Vector2(light.X, light.Z) / MathF.Max(0.2f, -light.Y);
        foreach (var s in _shadowCasters)
        {
            var m = Place(s).Bounds;
            var center = m.Translation;
            var halfY = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
            var bottom = center.Y - halfY;
            var top = center.Y + halfY;
            if (top < ShadowPlane + 0.02f)
            {
                continue;
            }

            var height = MathF.Max(0f, bottom - ShadowPlane);
            var alpha = 0.5f / (1f + (height * 0.8f));
            var pad = 0.16f + (0.12f * height);
            var ground = new Vector3(center.X + (drift.X * height * 0.5f), ShadowPlane + 0.004f, center.Z + (drift.Y * height * 0.5f));
            Vector3 ax;
            Vector3 az;
            Texture2D texture;
            if (s.Kind == ShapeKind.Box)
            {
                ax = new Vector3(m.M11, 0, m.M13);
                az = new Vector3(m.M31, 0, m.M33);
                ax += SafeNormalize(ax) * pad * 2f;
                az += SafeNormalize(az) * pad * 2f;
                texture = _squareShadow;
            }
            else
            {
                var r = MathF.Max(
                    0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31)),
                    0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33)));
                ax = new Vector3((r + pad) * 2f, 0, 0);
                az = new Vector3(0, 0, (r + pad) * 2f);
                texture = _roundShadow;
            }

            Quad(texture, ground, ax * 0.5f, az * 0.5f, new Color(0, 0, 0, (int)(alpha * 255)), flipV: false);
        }
    }

    /// <summary>Pixel size board sprites are painted at.</summary>
    public const int BoardSpritePixels = 128;

    /// <summary>
    /// Sorts out what the next <see cref="Draw"/> draws and paints the pictures of the board's sprites; must run
    /// before the frame's texture mode begins, once before each <see cref="Draw"/>.
    /// </summary>
    public void Prepare(World world)
    {
        Collect(world);
        _collected = true;
    }

    // A white renderer colour keeps the picture's own main colour (its sprite's tint); any other colour becomes the
    // main colour. Alpha stays out of the painted picture, so fading sprites reuse one texture.
    private static (EngineColor Paint, EngineColor Vertex) SpriteColors(SpriteRenderer r)
    {
        var c = r.Color;
        var tint = r.Sprite!.Tint;
        var white = c.R > 0.995f && c.G > 0.995f && c.B > 0.995f;
        var paint = (white ? tint : c).WithAlpha(1f);
        var alpha = c.A * (white ? tint.A : 1f);
        return (paint, new EngineColor(1, 1, 1, alpha));
    }

    private void DrawFlatSprites(EngineCamera camera)
    {
        Gfx.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var r in _spriteRenderers)
        {
            var (paint, vertex) = SpriteColors(r);
            var texture = _sprites.Get(r.Sprite!.Name, BoardSpritePixels, BoardSpritePixels, paint);
            var p = r.Transform.Position;
            Vector3 right;
            Vector3 up;
            if (r.Flat)
            {
                var f = r.Transform.Forward;
                var forward = new Vector3(f.X, 0, f.Z);
                if (forward.LengthSquared() < 1e-6f)
                {
                    var u = r.Transform.Up;
                    forward = new Vector3(u.X, 0, u.Z);
                }

                forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
                right = new Vector3(forward.Z, 0, -forward.X);
                up = forward;
                p.Y += 0.008f;
            }
            else
            {
                right = camera.Transform.Right;
                up = camera.Transform.Up;
            }

            var scale = r.Transform.LossyScale;
            Quad(texture, p, right * (r.Size.X * MathF.Abs(scale.X) * 0.5f), up * (r.Size.Y * MathF.Abs(scale.Z) * 0.5f), Space.Premultiplied(vertex), flipV: true);
        }

        Gfx.DrawRenderBatchActive();
        Gfx.EndBlendMode();
    }

    // A textured quad around an engine-space centre with half-axes along its picture's right and up; none off the screen.
    private void Quad(Texture2D texture, Vector3 center, Vector3 halfRight, Vector3 halfUp, Raylib_cs.Color color, bool flipV)
    {
        var a = Space.ToRaylib(center - halfRight - halfUp);
        var b = Space.ToRaylib(center + halfRight - halfUp);
        var c = Space.ToRaylib(center + halfRight + halfUp);
        var d = Space.ToRaylib(center - halfRight + halfUp);
        if (!InView([a, b, c, d]))
        {
            return;
        }

        float vBottom = flipV ? 0f : 1f;
        float vTop = flipV ? 1f : 0f;
        Gfx.SetTexture(texture);
        Gfx.Begin(DrawMode.Quads);
        Gfx.Color4ub(color.R, color.G, color.B, color.A);
        Gfx.Normal3f(0, 1, 0);
        Gfx.TexCoord2f(0, vBottom);
        Gfx.Vertex3f(a.X, a.Y, a.Z);
        Gfx.TexCoord2f(1, vBottom);
        Gfx.Vertex3f(b.X, b.Y, b.Z);
        Gfx.TexCoord2f(1, vTop);
        Gfx.Vertex3f(c.X, c.Y, c.Z);
        Gfx.TexCoord2f(0, vTop);
        Gfx.Vertex3f(d.X, d.Y, d.Z);
        Gfx.End();
        Gfx.SetTexture(default);
    }

    private void DrawLines()
    {
        foreach (var line in _lines)
        {
            var color = Space.ToRaylib(line.Color);
            var toWorld = line.UseWorldSpace ? Matrix4x4.Identity : line.Transform.LocalToWorld;
            var points = line.Points;
            var n = points.Count;
            var segments = line.Loop ? n : n - 1;
            var half = MathF.Max(0.005f, line.Width * 0.5f);
            for (var k = 0; k < segments; k++)
            {
                var a = Vector3.Transform(points[k], toWorld);
                var b = Vector3.Transform(points[(k + 1) % n], toWorld);
                Ribbon(a, b, half, color);
            }

            for (var k = 0; k < n; k++)
            {
                Joint(Vector3.Transform(points[k], toWorld), half, color);
            }
        }

        Gfx.DrawRenderBatchActive();
    }

    // A wedge through the far ends of its lines, filled, then edged twice: a pale halo under the coloured edge keeps
    // a dark fan visible on a dark floor, and the fill keeps a pale one visible on a pale floor.
    private void DrawFans()
    {
        foreach (var fan in _fans)
        {
            var lines = fan.Lines;
            var tip = lines[0].GetPosition(0) + FanLift;
            var fill = Space.ToRaylib(fan.Fill);
            Gfx.Begin(DrawMode.Triangles);
            Gfx.Color4ub(fill.R, fill.G, fill.B, fill.A);
            for (var k = 0; k + 1 < lines.Length; k++)
            {
                if (lines[k].PositionCount < 2 || lines[k + 1].PositionCount < 2)
                {
                    continue;
                }

                // Culling is off in this pass, so a fan turning either way is drawn.
                var a = Space.ToRaylib(tip);
                var b = Space.ToRaylib(lines[k].GetPosition(1) + FanLift);
                var c = Space.ToRaylib(lines[k + 1].GetPosition(1) + FanLift);
                Vertex(a);
                Vertex(b);
                Vertex(c);
            }

            Gfx.End();
            var halo = new Raylib_cs.Color(255, 255, 255, (int)(fill.A * 1.4f));
            var edge = Space.ToRaylib(fan.Edge);
            var half = fan.EdgeWidth * 0.5f;
            EdgeOf(lines, tip, half * 2.2f, halo);
            EdgeOf(lines, tip, half, edge);
        }

        Gfx.DrawRenderBatchActive();
    }

    private static readonly Vector3 FanLift = new(0, 0.01f, 0);

    private static void EdgeOf(LineRenderer[] lines, Vector3 tip, float half, Raylib_cs.Color color)
    {
        var previous = tip;
        for (var k = 0; k < lines.Length; k++)
        {
            if (lines[k].PositionCount < 2)
            {
                continue;
            }

            var end = lines[k].GetPosition(1);
            Ribbon(previous, end, half, color);
            Joint(end, half, color);
            previous = end;
        }

        Ribbon(previous, tip, half, color);
    }

    // Segments lie on the board: widened sideways in the ground plane, as outlines drawn on the floor should be.
    private static void Ribbon(Vector3 a, Vector3 b, float half, Raylib_cs.Color color)
    {
        var d = new Vector3(b.X - a.X, 0, b.Z - a.Z);
        if (d.LengthSquared() < 1e-10f)
        {
            return;
        }

        d = Vector3.Normalize(d);
        var side = new Vector3(d.Z, 0, -d.X) * half;
        var lift = new Vector3(0, 0.015f, 0);
        var p0 = Space.ToRaylib(a + side + lift);
        var p1 = Space.ToRaylib(b + side + lift);
        var p2 = Space.ToRaylib(b - side + lift);
        var p3 = Space.ToRaylib(a - side + lift);
        Gfx.Begin(DrawMode.Triangles);
        Gfx.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(p0);
        Vertex(p1);
        Vertex(p2);
        Vertex(p0);
        Vertex(p2);
        Vertex(p3);
        Gfx.End();
    }

    private static void Joint(Vector3 p, float half, Raylib_cs.Color color)
    {
        var c = Space.ToRaylib(p + new Vector3(0, 0.015f, 0));
        Gfx.Begin(DrawMode.Triangles);
        Gfx.Color4ub(color.R, color.G, color.B, color.A);
        var around = JointCircle;
        for (var i = 0; i < JointSides; i++)
        {
            Vertex(c);
            Vertex(c + new Vector3(around[i].X * half, 0, around[i].Y * half));
            Vertex(c + new Vector3(around[i + 1].X * half, 0, around[i + 1].Y * half));
        }

        Gfx.End();
    }

    // A joint's corners around the unit circle, worked out once rather than two sines and cosines a corner a frame.
    private const int JointSides = 8;
    private static readonly Vector2[] JointCircle = [.. Enumerable.Range(0, JointSides + 1).Select(static i => new Vector2(MathF.Cos(i * MathF.Tau / JointSides), MathF.Sin(i * MathF.Tau / JointSides)))];

    private static void Vertex(Vector3 v) => Gfx.Vertex3f(v.X, v.Y, v.Z);

    private void DrawParticles(EngineCamera camera)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        foreach (var e in _emitters)
        {
            foreach (ref readonly var p in e.Particles)
            {
                var t = p.Progress;
                var half = e.SizeAt(t) * 0.5f;
                if (half <= 0.001f)
                {
                    continue;
                }

                Quad(_dot, p.Position, right * half, up * half, Space.ToRaylib(e.ColorAt(t)), flipV: false);
            }
        }

        Gfx.DrawRenderBatchActive();
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(v);

    private static Texture2D MakeShadowTexture(bool round)
    {
        const int N = 64;
        var image = Raylib.GenImageColor(N, N, new Color(0, 0, 0, 0));
        for (var y = 0; y < N; y++)
        {
            for (var x = 0; x < N; x++)
            {
                var u = ((x + 0.5f) / N * 2f) - 1f;
                var v = ((y + 0.5f) / N * 2f) - 1f;
                var dist = round ? MathF.Sqrt((u * u) + (v * v)) : MathF.Max(MathF.Abs(u), MathF.Abs(v));
                var edge = round ? 0.15f : 0.55f;
                var a = 1f - SmoothStep(edge, 1f, dist);
                Raylib.ImageDrawPixel(ref image, x, y, new Color(0, 0, 0, (int)(a * 255)));
            }
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Gfx.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.UnloadImage(image);
        return texture;
    }

    private static Texture2D MakeDotTexture()
    {
        const int N = 32;
        var image = Raylib.GenImageColor(N, N, new Color(255, 255, 255, 0));
        for (var y = 0; y < N; y++)
        {
            for (var x = 0; x < N; x++)
            {
                var u = ((x + 0.5f) / N * 2f) - 1f;
                var v = ((y + 0.5f) / N * 2f) - 1f;
                var a = 1f - SmoothStep(0.35f, 1f, MathF.Sqrt((u * u) + (v * v)));
                Raylib.ImageDrawPixel(ref image, x, y, new Color(255, 255, 255, (int)(a * 255)));
            }
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Gfx.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.UnloadImage(image);
        return texture;
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_roundShadow);
        Raylib.UnloadTexture(_squareShadow);
        Raylib.UnloadTexture(_dot);
        _lit.Dispose();
    }
}
