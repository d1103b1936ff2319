using System.Numerics;
using Raylib_cs;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// The board's primitives sent through rlgl's batch: unit meshes kept as quads (position and normal), transformed on
/// the CPU into Raylib space and emitted with their normals, so a whole board is a handful of draw calls instead of
/// one per shape. The lit shader reads the normals as they come (already in world space).
/// </summary>
internal sealed class PrimitiveBatch
{
    private readonly Vertex[] _cube = BuildCube();
    // Small on screen, so a dozen sides look round; every vertex costs two calls into rlgl per frame.
    private const int Sides = 12;
    private const int Rings = 6;
    private readonly Vertex[] _sphere = BuildSphere(Rings, Sides, 0, Rings);
    private readonly Vertex[] _topHalf = BuildSphere(Rings, Sides, 0, Rings / 2);
    private readonly Vertex[] _bottomHalf = BuildSphere(Rings, Sides, Rings / 2, Rings);
    private readonly Vertex[] _cylinder = BuildCylinder(Sides, capped: true);
    private readonly Vertex[] _cone = BuildCone(Sides);
    private readonly Vertex[] _quad = BuildQuad();

    // An open tube: the straight part of a capsule, whose ends are the two half spheres.
    private readonly Vertex[] _tube = BuildCylinder(Sides, capped: false);

    public enum Mesh
    {
        Cube,
        Sphere,
        Cylinder,
        Tube,
        TopHalf,
        BottomHalf,
        Cone,
        Quad,
    }

    /// <summary>Vertices emitted since the last reset (for the overlay).</summary>
    public int Vertices { get; private set; }

    public void ResetCounters() => Vertices = 0;

    private readonly Placement _scratch = new();

    /// <summary>
    /// A unit mesh placed by one matrix: its corners, normals and face normals in Raylib space. A shape that has not
    /// moved keeps its placement from frame to frame, so the board's walls and floor are not transformed again
    /// every frame; what is sent is computed the same way either way.
    /// </summary>
    internal sealed class Placement
    {
        public Matrix4x4 Matrix;
        public Mesh Mesh;
        public bool Valid;
        public Vector3[] Corners = [];
        public Vector3[] Normals = [];
        public Vector3[] FaceNormals = [];
    }

    /// <summary>
    /// Emits a unit mesh under a Raylib-space matrix (row vectors, as System.Numerics composes them), reusing
    /// <paramref name="placement"/> when it holds the mesh under the same matrix. With <paramref name="eye"/>
    /// (where back faces are culled), faces that plainly turn away from the eye are not sent: the rasterizer would
    /// shade their corners only to cull them, and under a software renderer that vertex work is most of a board's
    /// cost. Faces seen nearly edge-on are still sent, for the rasterizer to decide.
    /// </summary>
    public void Draw(Mesh mesh, in Matrix4x4 m, Color color, Vector3? eye = null, Placement? placement = null)
    {
        var verts = MeshVertices(mesh);
        var p = placement ?? _scratch;
        if (!p.Valid || p.Mesh != mesh || p.Matrix != m)
        {
            Place(verts, mesh, m, p);
        }

        var corners = p.Corners;
        var begun = false;
        var lastNormal = new Vector3(float.NaN);
        for (var q = 0; q + 3 < verts.Length; q += 4)
        {
            if (eye is { } e && FacesAway(p.FaceNormals[q / 4], e - corners[q]))
            {
                continue;
            }

            if (!begun)
            {
                begun = true;
                Gfx.CheckRenderBatchLimit(verts.Length);
                Gfx.Begin(DrawMode.Quads);
                Gfx.Color4ub(color.R, color.G, color.B, color.A);
            }

            for (var k = q; k < q + 4; k++)
            {
                // rlgl keeps the current normal for the vertices that follow: flat faces send theirs once.
                if (verts[k].Normal != lastNormal)
                {
                    lastNormal = verts[k].Normal;
                    var n = p.Normals[k];
                    Gfx.Normal3f(n.X, n.Y, n.Z);
                }

                Gfx.Vertex3f(corners[k].X, corners[k].Y, corners[k].Z);
            }

            Vertices += 4;
        }

        if (begun)
        {
            Gfx.End();
        }
    }

    private Vertex[] MeshVertices(Mesh mesh) => mesh switch
    {
        Mesh.Cube => _cube,
        Mesh.Sphere => _sphere,
        Mesh.Cylinder => _cylinder,
        Mesh.Tube => _tube,
        Mesh.TopHalf => _topHalf,
        Mesh.BottomHalf => _bottomHalf,
        Mesh.Cone => _cone,
        _ => _quad,
    };

    private static void Place(Vertex[] verts, Mesh mesh, in Matrix4x4 m, Placement p)
    {
        if (p.Corners.Length != verts.Length)
        {
            p.Corners = new Vector3[verts.Length];
            p.Normals = new Vector3[verts.Length];
            p.FaceNormals = new Vector3[verts.Length / 4];
        }

        // Normals go through the inverse transpose, so stretched shapes stay lit correctly.
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (var i = 0; i < verts.Length; i++)
        {
            p.Corners[i] = Vector3.Transform(verts[i].Position, m);
            var n = Vector3.TransformNormal(verts[i].Normal, nm);
            var len = n.Length();
            if (len > 1e-8f)
            {
                n /= len;
            }

            p.Normals[i] = n;
        }

        // The diagonals' cross product is a quad's normal whichever corner a triangle repeats.
        for (var q = 0; q + 3 < verts.Length; q += 4)
        {
            p.FaceNormals[q / 4] = Vector3.Cross(p.Corners[q + 2] - p.Corners[q], p.Corners[q + 3] - p.Corners[q + 1]);
        }

        p.Mesh = mesh;
        p.Matrix = m;
        p.Valid = true;
    }

    // A quad (or a triangle with its last corner repeated) wound counter-clockwise seen from its front: it faces away
    // when the eye is behind its plane, by more than a hair's breadth of angle.
    private static bool FacesAway(Vector3 normal, Vector3 toEye)
    {
        var d = Vector3.Dot(normal, toEye);
        return d < 0 && d * d > 1e-6f * normal.LengthSquared() * toEye.LengthSquared();
    }

    private readonly record struct Vertex(Vector3 Position, Vector3 Normal);

    // Quads are listed counter-clockwise seen from outside, in Raylib's right-handed space.
    private static void Quad(List<Vertex> list, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
    {
        list.Add(new Vertex(a, na));
        list.Add(new Vertex(b, nb));
        list.Add(new Vertex(c, nc));
        list.Add(new Vertex(d, nd));
    }

    private static void Tri(List<Vertex> list, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        // A triangle as a quad with its last corner repeated: one draw mode for everything keeps one draw call.
        Quad(list, a, b, c, c, n, n, n, n);
    }

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Normalize(Vector3.Cross(b - a, c - a));

    private static Vertex[] BuildCube()
    {
        var list = new List<Vertex>(24);
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face, chosen so that (u × v) points along n.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var a = c - (u * 0.5f) - (v * 0.5f);
            var b = c + (u * 0.5f) - (v * 0.5f);
            var d = c + (u * 0.5f) + (v * 0.5f);
            var e = c - (u * 0.5f) + (v * 0.5f);
            Quad(list, a, b, d, e, n, n, n, n);
        }

        return [.. list];
    }

    private static Vertex[] BuildSphere(int rings, int slices, int fromRing, int toRing)
    {
        var list = new List<Vertex>(rings * slices * 4);
        Vector3 P(int ring, int slice)
        {
            var theta = MathF.PI * ring / rings;
            var phi = MathF.Tau * slice / slices;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f;
        }

        for (var r = fromRing; r < toRing; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = P(r, s);
                var b = P(r + 1, s);
                var c = P(r + 1, s + 1);
                var d = P(r, s + 1);
                Quad(list, a, d, c, b, a * 2, d * 2, c * 2, b * 2);
            }
        }

        return Oriented(list);
    }

    private static Vertex[] BuildCylinder(int slices, bool capped)
    {
        var list = new List<Vertex>();
        for (var s = 0; s < slices; s++)
        {
            var a0 = MathF.Tau * s / slices;
            var a1 = MathF.Tau * (s + 1) / slices;
            var n0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var n1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = (n0 * 0.5f) - new Vector3(0, 0.5f, 0);
            var b1 = (n1 * 0.5f) - new Vector3(0, 0.5f, 0);
            var t0 = (n0 * 0.5f) + new Vector3(0, 0.5f, 0);
            var t1 = (n1 * 0.5f) + new Vector3(0, 0.5f, 0);
            Quad(list, b0, t0, t1, b1, n0, n0, n1, n1);
            if (capped)
            {
                Tri(list, new Vector3(0, 0.5f, 0), t1, t0, Vector3.UnitY);
                Tri(list, new Vector3(0, -0.5f, 0), b0, b1, -Vector3.UnitY);
            }
        }

        return Oriented(list);
    }

    private static Vertex[] BuildCone(int slices)
    {
        var list = new List<Vertex>();
        var apex = new Vector3(0, 0.5f, 0);
        for (var s = 0; s < slices; s++)
        {
            var a0 = MathF.Tau * s / slices;
            var a1 = MathF.Tau * (s + 1) / slices;
            var b0 = new Vector3(MathF.Cos(a0) * 0.5f, -0.5f, MathF.Sin(a0) * 0.5f);
            var b1 = new Vector3(MathF.Cos(a1) * 0.5f, -0.5f, MathF.Sin(a1) * 0.5f);
            // The slanted side leans out by the cone's half-angle: normal (cos, 0.5, sin) normalised.
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(a0), 0.5f, MathF.Sin(a0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(a1), 0.5f, MathF.Sin(a1)));
            Quad(list, b0, apex, apex, b1, n0, Vector3.Normalize(n0 + n1), Vector3.Normalize(n0 + n1), n1);
            Tri(list, new Vector3(0, -0.5f, 0), b0, b1, -Vector3.UnitY);
        }

        return Oriented(list);
    }

    private static Vertex[] BuildQuad()
    {
        var list = new List<Vertex>(4);
        Quad(list, new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
        return [.. list];
    }

    // Makes every quad wind counter-clockwise seen from outside (the side its normal points to), whatever order it
    // was listed in, so back-face culling keeps the right faces.
    private static Vertex[] Oriented(List<Vertex> list)
    {
        for (var i = 0; i + 3 < list.Count; i += 4)
        {
            var a = list[i].Position;
            var b = list[i + 1].Position;
            var c = list[i + 2].Position;
            var d = list[i + 3].Position;
            var face = FaceNormal(a, b, c);
            if (float.IsNaN(face.X))
            {
                face = FaceNormal(a, c, d);
            }

            var outward = list[i].Normal + list[i + 1].Normal + list[i + 2].Normal + list[i + 3].Normal;
            if (Vector3.Dot(face, outward) < 0)
            {
                (list[i + 1], list[i + 3]) = (list[i + 3], list[i + 1]);
            }
        }

        return [.. list];
    }
}
