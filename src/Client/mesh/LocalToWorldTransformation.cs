using Tavrin.Engine;

/// <summary>Computes world positions of mesh vertices in parallel; the caller waits for the results.</summary>
public static class LocalToWorldTransformation
{
    /// <summary>
    /// Fills <paramref name="worldVertices"/> with the renderer's shared mesh skinned by its bones'
    /// current pose. A mesh without a bone weight per vertex, bind poses or bones is placed by the
    /// renderer's own transform instead.
    /// </summary>
    public static void Transform(SkinnedMeshRenderer skin, Vector3[] worldVertices)
    {
        ArgumentNullException.ThrowIfNull(skin);
        ArgumentNullException.ThrowIfNull(worldVertices);
        var mesh = skin.SharedMesh ?? throw new ArgumentException("the skinned renderer has no mesh", nameof(skin));
        var job = SkinJob(skin, mesh);
        if (job is null)
        {
            Transform(skin.Transform.LocalToWorldMatrix, mesh, worldVertices);
            return;
        }
        Check(worldVertices, job.Vertices.Length);
        job.WorldPositions = new Vector3[job.Vertices.Length];
        Parallel.For(0, worldVertices.Length, job.Execute);
        job.WorldPositions.CopyTo(worldVertices, 0);
    }

    /// <summary>Fills <paramref name="worldVertices"/> with the filter's shared mesh carried to world space by its transform.</summary>
    public static void Transform(MeshFilter filter, Vector3[] worldVertices)
    {
        ArgumentNullException.ThrowIfNull(filter);
        ArgumentNullException.ThrowIfNull(worldVertices);
        var mesh = filter.SharedMesh ?? throw new ArgumentException("the mesh filter has no mesh", nameof(filter));
        Transform(filter.Transform.LocalToWorldMatrix, mesh, worldVertices);
    }

    private static void Transform(Matrix4x4 localToWorld, Mesh mesh, Vector3[] worldVertices)
    {
        Check(worldVertices, mesh.VertexCount);
        var job = new MeshLocalToWorldJob { LocalToWorldMatrix = localToWorld, Vertices = mesh.Vertices, WorldPositions = new Vector3[mesh.VertexCount] };
        Parallel.For(0, worldVertices.Length, job.Execute);
        job.WorldPositions.CopyTo(worldVertices, 0);
    }

    /// <summary>The skinning job for a renderer, or null when its mesh lacks complete skinning data.</summary>
    internal static SkinLocalToWorldJob? SkinJob(SkinnedMeshRenderer skin, Mesh mesh)
    {
        var bones = skin.Bones;
        if (bones.Length == 0 || mesh.BindposeSpan.Length == 0 || mesh.BoneWeightSpan.Length != mesh.VertexCount) return null;
        var fallback = skin.Transform.LocalToWorldMatrix;
        var matrices = new Matrix4x4[bones.Length];
        for (int b = 0; b < bones.Length; b++)
            matrices[b] = EngineObject.IsAlive(bones[b]) ? bones[b]!.LocalToWorldMatrix : fallback;
        return new SkinLocalToWorldJob { Bones = matrices, BoneWeights = mesh.BoneWeights, BindPoses = mesh.Bindposes, Vertices = mesh.Vertices };
    }

    private static void Check(Vector3[] worldVertices, int count)
    {
        if (worldVertices.Length != count)
            throw new ArgumentException($"{worldVertices.Length} world positions for {count} vertices", nameof(worldVertices));
    }
}
