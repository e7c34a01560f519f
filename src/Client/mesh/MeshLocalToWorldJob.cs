using Tavrin.Engine;

/// <summary>World positions of a mesh filter's vertices: one independent item per vertex.</summary>
public sealed class MeshLocalToWorldJob
{
    public Matrix4x4 LocalToWorldMatrix;
    public Vector3[] Vertices = [];
    public Vector3[] WorldPositions = [];

    public void Execute(int i)
    {
        var p = LocalToWorldMatrix * new Vector4(Vertices[i].X, Vertices[i].Y, Vertices[i].Z, 1f);
        WorldPositions[i] = new Vector3(p.X, p.Y, p.Z);
    }
}
