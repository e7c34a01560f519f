using Tavrin.Engine;

/// <summary>
/// Lowers the detail of every skinned mesh below a model's root in one call:
/// <see cref="ComputeMesh(float)"/> rebuilds each with the source vertex count × progress vertices.
/// The components it manages are collected once, when it is created; the progress of the last
/// call is remembered, so asking for the same value again costs nothing.
/// </summary>
public sealed class MeshSimplifyMgr : MeshSimplify
{
    public const string NoDataMessage = "You should delete and reCompute the data on the prefab!!!";
    public const string MissingComponentMessage = "Get a null meshSimplify";

    public float curMeshProgress = 1f;
    [NonSerialized] public List<MeshSimplify?> msList = new();

    protected override void Awake()
    {
        base.Awake();
        msList = GameObject.GetComponentsInChildren<MeshSimplify>(includeInactive: false)
            .Where(m => !ReferenceEquals(m.GameObject, GameObject))
            .Select(m => (MeshSimplify?)m).ToList();
    }

    /// <summary>
    /// Rebuilds every managed skinned mesh with its source vertex count × <paramref name="progress"/>
    /// vertices and shows it. A component's mesh made by an earlier call is rebuilt in place rather
    /// than replaced, so repeated calls do not pile up meshes.
    /// </summary>
    public void ComputeMesh(float progress)
    {
        if (progress == curMeshProgress) return;
        if (msList.Count == 0)
        {
            Debug.LogError(NoDataMessage);
            return;
        }
        curMeshProgress = progress;
        foreach (var m in msList)
        {
            if (!EngineObject.IsAlive(m))
            {
                Debug.Log(MissingComponentMessage);
                continue;
            }
            var s = m.MeshSimplifier;
            if (s is null)
            {
                Debug.LogError(NoDataMessage);
                continue;
            }
            if (m.GetComponent<SkinnedMeshRenderer>() is not { } skin) continue;
            var mesh = EngineObject.IsAlive(m.SimplifiedMesh) && !ReferenceEquals(m.SimplifiedMesh, m.OriginalMesh) ? m.SimplifiedMesh : new Mesh();
            s.ComputeMeshWithVertexCount(m.GameObject, mesh, RoundedCount(progress, s.GetOriginalMeshUniqueVertexCount()));
            skin.SharedMesh = mesh;
            m.SimplifiedMesh = mesh;
        }
    }
}
