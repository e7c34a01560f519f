using Tavrin.Engine;

/// <summary>Small questions about the mesh data an object carries.</summary>
public static class MeshUtil
{
    /// <summary>True when the object has a mesh filter or a skinned mesh renderer.</summary>
    public static bool HasValidMeshData(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<MeshFilter>() is not null || gameObject.GetComponent<SkinnedMeshRenderer>() is not null;
    }

    /// <summary>
    /// The world positions of the object's mesh vertices, computed on the calling thread: skinned
    /// when it has a skinned renderer (null without a mesh or complete skinning data), else placed
    /// by its transform when it has a mesh filter (null without a mesh); null without either.
    /// </summary>
    public static Vector3[]? GetWorldVertices(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (gameObject.GetComponent<SkinnedMeshRenderer>() is { } skin)
        {
            var mesh = skin.SharedMesh;
            if (mesh is null) return null;
            var job = LocalToWorldTransformation.SkinJob(skin, mesh);
            if (job is null) return null;
            job.WorldPositions = new Vector3[mesh.VertexCount];
            for (int i = 0; i < job.WorldPositions.Length; i++) job.Execute(i);
            return job.WorldPositions;
        }
        if (gameObject.GetComponent<MeshFilter>() is { } filter)
        {
            var mesh = filter.SharedMesh;
            if (mesh is null) return null;
            var job = new MeshLocalToWorldJob { LocalToWorldMatrix = gameObject.Transform.LocalToWorldMatrix, Vertices = mesh.Vertices, WorldPositions = new Vector3[mesh.VertexCount] };
            for (int i = 0; i < job.WorldPositions.Length; i++) job.Execute(i);
            return job.WorldPositions;
        }
        return null;
    }
}
