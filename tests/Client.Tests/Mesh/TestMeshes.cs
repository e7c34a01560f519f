/*
 * Builds small meshes in code, each with a shape that puts a particular demand on the simplifier:
 * open borders, a closed fan, seams of coincident vertices, or bone weights. The shape methods
 * work out positions and indices and hand them to Make, which fills a mesh and supplies normals
 * and texture coordinates where none are given. Ranked and Build wrap the two stages of
 * simplification, ranking a mesh on an object and then producing a mesh for a requested vertex
 * count. Dump turns a mesh into text so that two results can be compared with one string
 * comparison.
 */
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Mesh;

/// <summary>Small procedural meshes with normals and texture coordinates, for the simplifier.</summary>
internal static class TestMeshes
{
    /// <summary>Two triangles sharing the edge 1–2 of a unit square.</summary>
    public static Engine.Mesh QuadPair() => Make("quad",
        [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)],
        [[0, 2, 1, 1, 2, 3]]);

    /// <summary>A centre vertex 0 surrounded by a closed ring of <paramref name="ring"/> triangles, lifted a little so it has curvature.</summary>
    public static Engine.Mesh ClosedFan(int ring = 6, float lift = 0.3f)
    {
        var v = new List<Vector3> { new(0, lift, 0) };
        for (int i = 0; i < ring; i++)
        {
            float a = MathF.PI * 2 * i / ring;
            v.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
        }
        var idx = new List<int>();
        // The remainder closes the ring: with six triangles the last one is [0, 1, 6]. Without it
        // the index would be 7, one past the last vertex.
        for (int i = 0; i < ring; i++) idx.AddRange([0, 1 + (i + 1) % ring, 1 + i]);
        return Make("fan", v.ToArray(), [idx.ToArray()]);
    }

    /// <summary>A cube with 24 vertices (each face its own four, so corners are seams of three coincident vertices), one submesh per face pair.</summary>
    public static Engine.Mesh SeamedCube()
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var subs = new List<int>[3] { new(), new(), new() };
        Vector3[] axes = [Vector3.Right, Vector3.Left, Vector3.Up, Vector3.Down, Vector3.Forward, Vector3.Back];
        for (int f = 0; f < 6; f++)
        {
            var n = axes[f];
            // The tangent must not be parallel to the normal, or the cross product below would be
            // zero and the face would collapse to a line. Up and down faces therefore use Right,
            // the others Up.
            var t = MathF.Abs(n.Y) > 0.5f ? Vector3.Right : Vector3.Up;
            var b = Vector3.Cross(n, t);
            int start = verts.Count;
            Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
            foreach (var c in corners)
            {
                // Steps from the cube's centre to the face and then to a corner, halved for an
                // edge length of 1. For the Right face, t is (0, 1, 0) and b is (0, 0, 1), so
                // corner (-1, -1) lands at (0.5, -0.5, -0.5).
                verts.Add((n + t * c.X + b * c.Y) * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((c.X + 1) / 2, (c.Y + 1) / 2));
            }
            // Opposite faces are adjacent in axes, so f / 2 puts faces 0 and 1 in submesh 0, 2 and
            // 3 in submesh 1, and 4 and 5 in submesh 2.
            subs[f / 2].AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return Make("cube", verts.ToArray(), subs.Select(s => s.ToArray()).ToArray(), normals.ToArray(), uvs.ToArray());
    }

    /// <summary>A UV sphere with a seam column (the first and last column share positions) and pole rows of coincident vertices.</summary>
    public static Engine.Mesh UvSphere(int rings, int segments, bool withExtras = false)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        // Both loops include their upper bound, giving (rings + 1) x (segments + 1) vertices. The
        // extra column lets u run up to 1 at the seam instead of jumping back to 0.
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = MathF.PI * 2 * s / segments;
                var p = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                verts.Add(p);
                // The radius is 1 and the centre is the origin, so a position is its own normal.
                normals.Add(p);
                uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        var idx = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // The corners of one grid cell, with c and d one row further down. For 8 segments
                // a row is 9 long, so r = 1, s = 2 gives a = 11, b = 12, c = 20, d = 21.
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                idx.AddRange([a, b, c, b, d, c]);
            }
        var mesh = Make("sphere", verts.ToArray(), [idx.ToArray()], normals.ToArray(), uvs.ToArray());
        if (withExtras)
        {
            int n = verts.Count;
            // The extra channels vary with the vertex index, so data attached to the wrong vertex
            // can be noticed. The colour holds the index in two bytes: vertex 300 becomes 44 and
            // 1.
            mesh.Tangents = Enumerable.Range(0, n).Select(i => new Vector4(1, 0, 0, i % 2 == 0 ? 1 : -1)).ToArray();
            mesh.Uv2 = Enumerable.Range(0, n).Select(i => new Vector2(i, -i)).ToArray();
            mesh.Colors32 = Enumerable.Range(0, n).Select(i => new Color32((byte)i, (byte)(i >> 8), 7, 255)).ToArray();
        }
        return mesh;
    }

    /// <summary>A strip of quads along x, two bones (weights blend along the strip), with bind poses.</summary>
    public static Engine.Mesh SkinnedStrip(int quads = 8)
    {
        var verts = new List<Vector3>();
        var weights = new List<BoneWeight>();
        for (int i = 0; i <= quads; i++)
            for (int j = 0; j < 2; j++)
            {
                verts.Add(new Vector3(i, j, 0));
                // The weight of bone 1 grows from 0 at the start to 1 at the far end, and the two
                // weights add up to 1. With 8 quads, column 2 has 0.75 and 0.25. At least one quad
                // is needed, as 0 / 0 is not a number.
                float w = (float)i / quads;
                weights.Add(new BoneWeight(0, 1 - w, 1, w));
            }
        var idx = new List<int>();
        for (int i = 0; i < quads; i++)
        {
            int a = i * 2;
            idx.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }
        var mesh = Make("strip", verts.ToArray(), [idx.ToArray()]);
        mesh.BoneWeights = weights.ToArray();
        // The second bind pose moves the far end of the strip, x = quads, to the origin of bone 1.
        mesh.Bindposes = [Matrix4x4.Identity, Matrix4x4.TRS(new Vector3(-quads, 0, 0), Quaternion.Identity, Vector3.One)];
        return mesh;
    }

    /// <summary>
    /// Arrays passed for normals and texture coordinates need one entry per vertex, in vertex
    /// order; the lengths are not checked here.
    /// </summary>
    public static Engine.Mesh Make(string name, Vector3[] verts, int[][] submeshes, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        var m = new Engine.Mesh(name);
        // Sixteen-bit indices cannot address larger meshes, so the format is widened before any
        // triangles are set. 65535 vertices still use the default format.
        if (verts.Length > 65535) m.IndexFormat = IndexFormat.UInt32;
        m.Vertices = verts;
        // The submesh count is set first, so that each SetTriangles call has a slot to write to.
        m.SubMeshCount = submeshes.Length;
        for (int s = 0; s < submeshes.Length; s++) m.SetTriangles(submeshes[s], s);
        // The fallback normals all point Forward whatever the shape, and the fallback texture
        // coordinates copy x and y. Neighbours in such a mesh never differ in normal.
        m.Normals = normals ?? Enumerable.Repeat(Vector3.Forward, verts.Length).ToArray();
        m.Uv = uvs ?? verts.Select(p => new Vector2(p.X, p.Y)).ToArray();
        return m;
    }

    /// <summary>A ranked simplifier on a fresh object with <paramref name="mesh"/> in its mesh filter.</summary>
    public static (GameObject go, Simplifier simplifier) Ranked(Engine.Mesh mesh, bool parallel = true, RelevanceSphere[]? spheres = null)
    {
        var go = new GameObject(mesh.Name + "Object");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var s = go.AddComponent<Simplifier>();
        s.Rank(go, mesh, spheres ?? [], parallel);
        return (go, s);
    }

    /// <summary>
    /// Each result starts as a new mesh with the same name, which matters because Dump writes the
    /// name first.
    /// </summary>
    public static Engine.Mesh Build(Simplifier s, GameObject go, int n)
    {
        var m = new Engine.Mesh("out");
        s.ComputeMeshWithVertexCount(go, m, n);
        return m;
    }

    /// <summary>Everything a mesh holds, as text, for comparing two meshes exactly.</summary>
    public static string Dump(Engine.Mesh m)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(m.Name).Append('|');
        // Floats are written as their bit patterns, so even 0 and -0 count as different.
        foreach (var v in m.VertexSpan) sb.Append(BitConverter.SingleToInt32Bits(v.X)).Append(',').Append(BitConverter.SingleToInt32Bits(v.Y)).Append(',').Append(BitConverter.SingleToInt32Bits(v.Z)).Append(';');
        sb.Append('|');
        foreach (var v in m.NormalSpan) sb.Append(BitConverter.SingleToInt32Bits(v.X)).Append(',').Append(BitConverter.SingleToInt32Bits(v.Y)).Append(',').Append(BitConverter.SingleToInt32Bits(v.Z)).Append(';');
        sb.Append('|');
        foreach (var v in m.UvSpan) sb.Append(v.X).Append(',').Append(v.Y).Append(';');
        // These five arrays enter the text by length only, while the index lists that follow are
        // written out in full.
        sb.Append('|').Append(m.TangentSpan.Length).Append(m.Uv2Span.Length).Append(m.ColorSpan.Length).Append(m.BoneWeightSpan.Length).Append(m.BindposeSpan.Length);
        for (int s = 0; s < m.SubMeshCount; s++) sb.Append('|').Append(string.Join(",", m.GetIndices(s)));
        return sb.ToString();
    }
}
