using Tavrin.Engine;

/// <summary>A triangle packed for the parallel cost job: its source vertex indices, normal and global number.</summary>
public struct StructTriangle
{
    public int Index0, Index1, Index2;
    public Vector3 Normal;
    public int Index;

    public readonly bool HasIndex(int id) => Index0 == id || Index1 == id || Index2 == id;
}

/// <summary>
/// A vertex packed for the parallel cost job. Its neighbours' IDs and its faces' numbers are
/// ranges of the job's flat <see cref="ComputeCostJob.NeighborIds"/> and <see cref="ComputeCostJob.FaceIndices"/>.
/// </summary>
public struct StructVertex
{
    public Vector3 Position;
    public Vector3 PositionWorld;
    public int ID;
    public int NeighborStart, NeighborCount;
    public int FaceStart, FaceCount;
    public int IsBorder;
}

/// <summary>A relevance sphere packed for the parallel cost job: its placement (not inverted) and relevance.</summary>
public struct StructRelevanceSphere
{
    public Matrix4x4 Transformation;
    public float Relevance;
}

/// <summary>
/// The initial collapse cost and target of every vertex, one independent item per vertex over
/// plain records that refer to each other by number. Each item reads the shared inputs and
/// writes only its own result, so any order of items gives the same results.
/// </summary>
public sealed class ComputeCostJob
{
    public StructVertex[] Vertices = [];
    public int[] NeighborIds = [];
    public int[] FaceIndices = [];
    public StructTriangle[] Triangles = [];
    public StructRelevanceSphere[] Spheres = [];
    /// <summary>The inverses of the spheres' placements, computed once for all items.</summary>
    public Matrix4x4[] SphereInverses = [];
    public float[] Result = [];
    public int[] Collapse = [];
    public bool UseEdgeLength = true;
    public bool UseCurvature = true;
    public float BorderCurvature = 2f;
    public float OriginalMeshSize = 1f;

    public void Execute(int i)
    {
        ref readonly var u = ref Vertices[i];
        if (u.NeighborCount == 0)
        {
            Collapse[i] = -1;
            Result[i] = -0.01f;
            return;
        }
        float bias = 0;
        for (int s = 0; s < Spheres.Length; s++)
            if (SphereInverses[s].MultiplyPoint3x4(u.PositionWorld).Magnitude <= 0.5f) bias = Spheres[s].Relevance;
        float best = float.MaxValue;
        int target = -1;
        for (int k = 0; k < u.NeighborCount; k++)
        {
            int n = NeighborIds[u.NeighborStart + k];
            float c = Cost(in u, in Vertices[n], bias);
            if (target == -1 || c < best) { best = c; target = n; }
        }
        Result[i] = best;
        Collapse[i] = target;
    }

    /// <summary>
    /// The cost of moving u onto v. Coincident vertices cost <see cref="BorderCurvature"/> alone
    /// here (the main-thread recomputation also weighs normals and texture coordinates).
    /// </summary>
    private float Cost(in StructVertex u, in StructVertex v, float bias)
    {
        float edge = 1f;
        if (UseEdgeLength)
        {
            edge = (v.Position - u.Position).Magnitude / OriginalMeshSize;
            if (edge < float.Epsilon) return BorderCurvature;
        }
        float curvature = 0.001f;
        int sides = 0;
        for (int k = 0; k < u.FaceCount; k++)
            if (Triangles[FaceIndices[u.FaceStart + k]].HasIndex(v.ID)) sides++;
        if (UseCurvature && u.FaceCount > 0)
        {
            for (int a = 0; a < u.FaceCount; a++)
            {
                var fn = Triangles[FaceIndices[u.FaceStart + a]].Normal;
                float m = 1f;
                for (int b = 0; b < u.FaceCount; b++)
                {
                    ref readonly var s = ref Triangles[FaceIndices[u.FaceStart + b]];
                    if (!s.HasIndex(v.ID)) continue;
                    m = MathF.Min(m, (1f - Vector3.Dot(fn, s.Normal)) * 0.5f);
                }
                curvature = MathF.Max(curvature, m);
            }
        }
        bool border = u.IsBorder == 1;
        if (border && sides >= 2) curvature = 1f;
        if (border && BorderCurvature > 1f) curvature = BorderCurvature;
        return edge * (curvature + bias);
    }
}

/// <summary>Computes the initial collapse cost and target of every vertex in parallel.</summary>
public static class CostCompution
{
    /// <summary>
    /// Fills <paramref name="costs"/>[i] and <paramref name="collapses"/>[i] (target ID or −1) for
    /// every vertex i. The vertices' IDs must be their list positions and the triangles' numbers
    /// their positions in the submesh lists taken in order.
    /// </summary>
    public static void Compute(List<Vertex> vertices, TriangleList[] triangleLists, RelevanceSphere[] aRelevanceSpheres,
        bool bUseEdgeLength, bool bUseCurvature, float fBorderCurvature, float fOriginalMeshSize, float[] costs, int[] collapses,
        bool parallel = true)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangleLists);
        ArgumentNullException.ThrowIfNull(aRelevanceSpheres);
        ArgumentNullException.ThrowIfNull(costs);
        ArgumentNullException.ThrowIfNull(collapses);
        if (costs.Length != vertices.Count || collapses.Length != vertices.Count)
            throw new ArgumentException($"costs and collapses need one element per vertex ({vertices.Count})");

        int triangleCount = 0;
        foreach (var list in triangleLists) triangleCount += list.ListTriangles.Count;
        var triangles = new StructTriangle[triangleCount];
        int t = 0;
        foreach (var list in triangleLists)
            foreach (var tri in list.ListTriangles)
            {
                if (tri.Index != t) throw new ArgumentException($"triangle {t} is numbered {tri.Index}", nameof(triangleLists));
                triangles[t++] = new StructTriangle { Index0 = tri.Indices[0], Index1 = tri.Indices[1], Index2 = tri.Indices[2], Normal = tri.Normal, Index = tri.Index };
            }

        // The border flag walks each vertex's neighbours and faces; it only reads them, so it runs in parallel too.
        var border = new int[vertices.Count];
        if (parallel) Parallel.For(0, border.Length, i => border[i] = vertices[i].IsBorder() ? 1 : 0);
        else for (int i = 0; i < border.Length; i++) border[i] = vertices[i].IsBorder() ? 1 : 0;

        int neighborTotal = 0, faceTotal = 0;
        foreach (var v in vertices) { neighborTotal += v.ListNeighbors.Count; faceTotal += v.ListFaces.Count; }
        var packed = new StructVertex[vertices.Count];
        var neighborIds = new int[neighborTotal];
        var faceIndices = new int[faceTotal];
        int nAt = 0, fAt = 0;
        for (int i = 0; i < packed.Length; i++)
        {
            var v = vertices[i];
            if (v.ID != i) throw new ArgumentException($"vertex {i} has ID {v.ID}", nameof(vertices));
            packed[i] = new StructVertex
            {
                Position = v.Position, PositionWorld = v.PositionWorld, ID = v.ID,
                NeighborStart = nAt, NeighborCount = v.ListNeighbors.Count,
                FaceStart = fAt, FaceCount = v.ListFaces.Count,
                IsBorder = border[i],
            };
            foreach (var n in v.ListNeighbors) neighborIds[nAt++] = n.ID;
            foreach (var f in v.ListFaces) faceIndices[fAt++] = f.Index;
        }

        var spheres = new StructRelevanceSphere[aRelevanceSpheres.Length];
        var inverses = new Matrix4x4[spheres.Length];
        for (int s = 0; s < spheres.Length; s++)
        {
            spheres[s] = new StructRelevanceSphere { Transformation = aRelevanceSpheres[s].Transformation, Relevance = aRelevanceSpheres[s].Relevance };
            inverses[s] = spheres[s].Transformation.Inverse;
        }

        var job = new ComputeCostJob
        {
            Vertices = packed, NeighborIds = neighborIds, FaceIndices = faceIndices, Triangles = triangles,
            Spheres = spheres, SphereInverses = inverses,
            Result = (float[])costs.Clone(), Collapse = (int[])collapses.Clone(),
            UseEdgeLength = bUseEdgeLength, UseCurvature = bUseCurvature, BorderCurvature = fBorderCurvature,
            OriginalMeshSize = fOriginalMeshSize > 0 ? fOriginalMeshSize : 1f,
        };
        if (parallel) Parallel.For(0, costs.Length, job.Execute);
        else for (int i = 0; i < costs.Length; i++) job.Execute(i);
        job.Result.CopyTo(costs, 0);
        job.Collapse.CopyTo(collapses, 0);
    }
}
