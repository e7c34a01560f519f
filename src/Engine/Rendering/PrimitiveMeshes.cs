namespace Tavrin.Engine;

/// <summary>
/// Simple meshes made in code: a cube, a quad and a flat grid. Front faces are wound clockwise
/// as seen from outside (Cross(b − a, c − a) points out of the surface), as every mesh here is.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>A cube of side <paramref name="size"/> centred at the origin: 24 vertices (4 per face, own normals and 0..1 uv), 12 triangles.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] faceNormals = [Vector3.Forward, Vector3.Back, Vector3.Up, Vector3.Down, Vector3.Right, Vector3.Left];
        foreach (var n in faceNormals)
        {
            // Two axes across the face.
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.Right : Vector3.Up;
            var b = Vector3.Cross(n, a);
            int first = verts.Count;
            Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
            foreach (var c in corners)
            {
                verts.Add((n + a * c.X + b * c.Y) * h);
                normals.Add(n);
                uv.Add(new Vector2((c.X + 1) * 0.5f, (c.Y + 1) * 0.5f));
            }
            AddQuad(tris, verts, first, n);
        }
        var mesh = new Mesh("Cube");
        mesh.SetVertices(verts);
        mesh.Normals = normals.ToArray();
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(tris, 0);
        return mesh;
    }

    /// <summary>A 1 × 1 quad in the x-y plane facing −z (towards a camera behind it on the z axis), uv 0..1.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width * 0.5f, h = height * 0.5f;
        var mesh = new Mesh("Quad");
        mesh.SetVertices([new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0)]);
        mesh.Normals = [Vector3.Back, Vector3.Back, Vector3.Back, Vector3.Back];
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
        var tris = new List<int>();
        AddQuad(tris, [.. mesh.VertexSpan], 0, Vector3.Back);
        mesh.SetTriangles(tris, 0);
        return mesh;
    }

    /// <summary>A flat grid in the x-z plane facing up: <paramref name="size"/> across, <paramref name="segments"/> cells a side.</summary>
    public static Mesh Plane(float size = 10f, int segments = 10)
    {
        if (segments < 1 || segments > 1000) throw new ArgumentOutOfRangeException(nameof(segments), "a plane has 1 to 1000 segments a side");
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int j = 0; j <= segments; j++)
        for (int i = 0; i <= segments; i++)
        {
            float u = i / (float)segments, v = j / (float)segments;
            verts.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size));
            uv.Add(new Vector2(u, v));
        }
        var tris = new List<int>();
        for (int j = 0; j < segments; j++)
        for (int i = 0; i < segments; i++)
        {
            int a = j * (segments + 1) + i;
            int[] q = [a, a + 1, a + segments + 2, a + segments + 1];
            AddQuadIndices(tris, verts, q, Vector3.Up);
        }
        var mesh = new Mesh("Plane");
        if (verts.Count > 65535) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(verts);
        var normals = new Vector3[verts.Count];
        Array.Fill(normals, Vector3.Up);
        mesh.Normals = normals;
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(tris, 0);
        return mesh;
    }

    /// <summary>
    /// Bakes a fixed light into the mesh's vertex colours (the renderer itself does no lighting):
    /// each vertex gets <paramref name="ambient"/> + (1 − ambient) × max(0, normal · towards the light),
    /// grey, opaque. A mesh without normals is left as it is.
    /// </summary>
    public static void ShadeByNormal(Mesh mesh, Vector3 towardsLight, float ambient = 0.45f)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var normals = mesh.NormalSpan;
        if (normals.Length != mesh.VertexCount || normals.Length == 0) return;
        var l = towardsLight.Normalized;
        ambient = Math.Clamp(ambient, 0f, 1f);
        var colors = new Color32[normals.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            float k = ambient + (1 - ambient) * MathF.Max(0f, Vector3.Dot(normals[i], l));
            byte g = (byte)Math.Clamp((int)(k * 255f + 0.5f), 0, 255);
            colors[i] = new Color32(g, g, g, 255);
        }
        mesh.Colors32 = colors;
    }

    private static void AddQuad(List<int> tris, IReadOnlyList<Vector3> verts, int first, Vector3 outward) =>
        AddQuadIndices(tris, verts, [first, first + 1, first + 2, first + 3], outward);

    /// <summary>Two triangles of a quad (corners in order around it), wound so that they face <paramref name="outward"/>.</summary>
    private static void AddQuadIndices(List<int> tris, IReadOnlyList<Vector3> verts, int[] q, Vector3 outward)
    {
        var n = Vector3.Cross(verts[q[1]] - verts[q[0]], verts[q[2]] - verts[q[0]]);
        if (Vector3.Dot(n, outward) >= 0) tris.AddRange([q[0], q[1], q[2], q[0], q[2], q[3]]);
        else tris.AddRange([q[0], q[2], q[1], q[0], q[3], q[2]]);
    }
}
