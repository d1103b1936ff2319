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
    private readonly MeshData _cube = new(BuildCube());
    // Small on screen, so a dozen sides look round; every vertex costs two calls into rlgl per frame.
    private const int Sides = 12;
    private const int Rings = 6;
    private readonly MeshData _sphere = new(BuildSphere(Rings, Sides, 0, Rings));
    private readonly MeshData _topHalf = new(BuildSphere(Rings, Sides, 0, Rings / 2));
    private readonly MeshData _bottomHalf = new(BuildSphere(Rings, Sides, Rings / 2, Rings));
    private readonly MeshData _cylinder = new(BuildCylinder(Sides, capped: true));
    private readonly MeshData _cone = new(BuildCone(Sides));
    private readonly MeshData _quad = new(BuildQuad());

    // An open tube: the straight part of a capsule, whose ends are the two half spheres.
    private readonly MeshData _tube = new(BuildCylinder(Sides, capped: false));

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

    /// <summary>Vertices emitted since the last reset (for the overlay, and to hand the board over in pieces).</summary>
    public int Vertices { get; private set; }

    public void ResetCounters() => Vertices = 0;

    /// <summary>
    /// How many values a placed mesh takes (see <see cref="Place"/>): its distinct points, its distinct normals and
    /// its faces' normals, all in Raylib space.
    /// </summary>
    public int PlacedLength(Mesh mesh) => MeshOf(mesh).PlacedLength;

    /// <summary>
    /// Emits a unit mesh placed by <see cref="Place"/>. With <paramref name="eye"/> (where back faces are culled),
    /// faces that plainly turn away from the eye are not sent: the rasterizer would shade their corners only to cull
    /// them, and under a software renderer that vertex work is most of a board's cost. Faces seen nearly edge-on are
    /// still sent, for the rasterizer to decide.
    /// </summary>
    public void Draw(Mesh mesh, ReadOnlySpan<Vector3> placed, Color color, Vector3? eye = null)
    {
        var data = MeshOf(mesh);
        var corners = placed[..data.Points.Length];
        var normals = placed.Slice(data.Points.Length, data.Normals.Length);
        var faces = placed.Slice(data.Points.Length + data.Normals.Length, data.VertexCount / 4);
        ReadOnlySpan<int> pointOf = data.PointOf;
        ReadOnlySpan<int> packed = data.Packed;
        var cull = eye.HasValue;
        var e = eye.GetValueOrDefault();
        var begun = false;
        var lastNormal = -1;
        for (var q = 0; q < faces.Length; q++)
        {
            var first = q * 4;
            if (cull && FacesAway(faces[q], e - corners[pointOf[first]]))
            {
                continue;
            }

            if (!begun)
            {
                begun = true;
                Gfx.CheckRenderBatchLimit(data.VertexCount);
                Gfx.Begin(DrawMode.Quads);
                Gfx.Color4ub(color.R, color.G, color.B, color.A);
            }

            foreach (var v in packed.Slice(first, 4))
            {
                // rlgl keeps the current normal for the vertices that follow: flat faces send theirs once.
                var same = v >>> 20;
                if (same != lastNormal)
                {
                    lastNormal = same;
                    var n = normals[(v >>> 10) & 1023];
                    Gfx.Normal3f(n.X, n.Y, n.Z);
                }

                var c = corners[v & 1023];
                Gfx.Vertex3f(c.X, c.Y, c.Z);
            }

            Vertices += 4;
        }

        if (begun)
        {
            Gfx.End();
        }
    }

    /// <summary>
    /// Places a unit mesh under a Raylib-space matrix (row vectors, as System.Numerics composes them) into
    /// <paramref name="into"/> (<see cref="PlacedLength"/> values). A shape that has not moved keeps its placing
    /// from frame to frame, so the board's walls and floor are not transformed again every frame.
    /// </summary>
    public void Place(Mesh mesh, in Matrix4x4 m, Span<Vector3> into)
    {
        var data = MeshOf(mesh);
        var corners = into[..data.Points.Length];
        var normals = into.Slice(data.Points.Length, data.Normals.Length);
        var faces = into.Slice(data.Points.Length + data.Normals.Length, data.VertexCount / 4);

        // Each distinct point and normal once (a sphere's corners are each shared by four quads): the same values
        // as transforming every corner, in a quarter of the work.
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = Vector3.Transform(data.Points[i], m);
        }

        // Normals go through the inverse transpose, so stretched shapes stay lit correctly.
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (var i = 0; i < normals.Length; i++)
        {
            var n = Vector3.TransformNormal(data.Normals[i], nm);
            var len = n.Length();
            if (len > 1e-8f)
            {
                n /= len;
            }

            normals[i] = n;
        }

        // The diagonals' cross product is a quad's normal whichever corner a triangle repeats.
        var at = data.PointOf;
        for (var q = 0; q < faces.Length; q++)
        {
            var v = q * 4;
            faces[q] = Vector3.Cross(corners[at[v + 2]] - corners[at[v]], corners[at[v + 3]] - corners[at[v + 1]]);
        }
    }

    private MeshData MeshOf(Mesh mesh) => mesh switch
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

    // A quad (or a triangle with its last corner repeated) wound counter-clockwise seen from its front: it faces away
    // when the eye is behind its plane, by more than a hair's breadth of angle.
    private static bool FacesAway(Vector3 normal, Vector3 toEye)
    {
        var d = Vector3.Dot(normal, toEye);
        return d < 0 && d * d > 1e-6f * normal.LengthSquared() * toEye.LengthSquared();
    }

    /// <summary>
    /// A unit mesh's quads, four vertices each, with every distinct point and normal listed once (bit for bit) and
    /// each vertex's index into both lists.
    /// </summary>
    private sealed class MeshData
    {
        public MeshData(Vertex[] vertices)
        {
            // Packed indices take 10 bits each.
            ArgumentOutOfRangeException.ThrowIfGreaterThan(vertices.Length, 1024);
            VertexCount = vertices.Length;
            PointOf = new int[vertices.Length];
            var normalOf = new int[vertices.Length];
            var sameNormal = new int[vertices.Length];
            var points = new List<Vector3>();
            var normals = new List<Vector3>();
            var pointAt = new Dictionary<(int, int, int), int>();
            var normalAt = new Dictionary<(int, int, int), int>();
            for (var i = 0; i < vertices.Length; i++)
            {
                PointOf[i] = IndexOf(vertices[i].Position, points, pointAt);
                normalOf[i] = IndexOf(vertices[i].Normal, normals, normalAt);
                // Normals that compare equal (0 and -0 alike) are one normal to rlgl: it is sent again only when
                // the next vertex's compares different.
                var same = i;
                for (var j = 0; j < i; j++)
                {
                    if (vertices[j].Normal == vertices[i].Normal)
                    {
                        same = sameNormal[j];
                        break;
                    }
                }

                sameNormal[i] = same;
            }

            Points = [.. points];
            Normals = [.. normals];
            // The three indices of a vertex in one number, read as one in the loop that sends them.
            Packed = new int[vertices.Length];
            for (var i = 0; i < vertices.Length; i++)
            {
                Packed[i] = PointOf[i] | (normalOf[i] << 10) | (sameNormal[i] << 20);
            }
        }

        /// <summary>Each vertex's point.</summary>
        public int[] PointOf { get; }

        /// <summary>Each vertex's point, normal and same-normal indices (10 bits each, the last on top).</summary>
        public int[] Packed { get; }

        public int VertexCount { get; }

        public int PlacedLength => Points.Length + Normals.Length + (VertexCount / 4);

        /// <summary>The distinct points.</summary>
        public Vector3[] Points { get; }

        /// <summary>The distinct normals.</summary>
        public Vector3[] Normals { get; }

        private static int IndexOf(Vector3 v, List<Vector3> list, Dictionary<(int, int, int), int> at)
        {
            var key = (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
            if (!at.TryGetValue(key, out var index))
            {
                at[key] = index = list.Count;
                list.Add(v);
            }

            return index;
        }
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
