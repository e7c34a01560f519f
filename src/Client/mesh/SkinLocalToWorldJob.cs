using Tavrin.Engine;

/// <summary>World positions of a skinned mesh's vertices in the bones' current pose: one independent item per vertex.</summary>
public sealed class SkinLocalToWorldJob
{
    /// <summary>Each bone's current local-to-world matrix.</summary>
    public Matrix4x4[] Bones = [];
    public BoneWeight[] BoneWeights = [];
    public Matrix4x4[] BindPoses = [];
    public Vector3[] Vertices = [];
    public Vector3[] WorldPositions = [];

    public void Execute(int i)
    {
        var v = new Vector4(Vertices[i].X, Vertices[i].Y, Vertices[i].Z, 1f);
        var bw = BoneWeights[i];
        var sum = Term(bw.BoneIndex0, bw.Weight0, v) + Term(bw.BoneIndex1, bw.Weight1, v)
                + Term(bw.BoneIndex2, bw.Weight2, v) + Term(bw.BoneIndex3, bw.Weight3, v);
        WorldPositions[i] = new Vector3(sum.X, sum.Y, sum.Z);
    }

    // A bone index with no bone or bind pose adds nothing rather than failing the whole job.
    private Vector4 Term(int bone, float weight, Vector4 v) =>
        (uint)bone < (uint)Bones.Length && (uint)bone < (uint)BindPoses.Length ? Bones[bone] * BindPoses[bone] * v * weight : default;
}
