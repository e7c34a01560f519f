using Tavrin.Engine;

/// <summary>
/// Simplification of a model made of several mesh objects, as one tree. The component on the
/// model's root holds the settings and the relevance spheres; each descendant with a mesh carries
/// its own component that points back to the root and owns one <see cref="Simplifier"/> with that
/// object's progressive data. Every operation starts at any component and walks the hierarchy
/// depth-first, acting on the components that belong to the same tree. Data are normally
/// computed ahead of time and kept with the object template; at run time scripts ask for a
/// level of detail.
/// </summary>
public class MeshSimplify : Behaviour
{
    public Mesh? OriginalMesh;
    public Mesh? SimplifiedMesh;
    /// <summary>Fraction of the source vertices to keep.</summary>
    public float VertexAmount = 1f;
    /// <summary>Kept for editing tools; nothing here reads it.</summary>
    public string AssetPath = "";
    /// <summary>The tree's root; none on the root itself.</summary>
    public MeshSimplify? MeshSimplifyRoot;
    /// <summary>Components the root added to descendants.</summary>
    public List<MeshSimplify> ListDependentChildren = new();
    public bool ExpandRelevanceSpheres = true;
    /// <summary>Read from the tree's root for the whole tree.</summary>
    public RelevanceSphere[] RelevanceSpheres = [];

    [SerializeField] private Simplifier? _meshSimplifier;
    [SerializeField] private bool _generateIncludeChildren = true;
    [SerializeField] private bool _overrideRootSettings;
    [SerializeField] private bool _useEdgeLength = true;
    [SerializeField] private bool _useCurvature = true;
    [SerializeField] private bool _protectTexture = true;
    [SerializeField] private float _borderCurvature = 2f;
    [SerializeField] private bool _dataDirty = true;
    [SerializeField] private bool _excludedFromTree;

    public Simplifier? MeshSimplifier
    {
        get => EngineObject.IsAlive(_meshSimplifier) ? _meshSimplifier : null;
        set => _meshSimplifier = value;
    }

    /// <summary>Root setting: add components to descendants with meshes when computing data.</summary>
    public bool RecurseIntoChildren => _generateIncludeChildren;

    /// <summary>True until data are computed, and again after they are freed.</summary>
    public bool DataDirty { get => _dataDirty; set => _dataDirty = value; }

    /// <summary>Use this component's own settings and amount rather than the root's.</summary>
    public bool OverrideRootSettings { get => _overrideRootSettings; set => _overrideRootSettings = value; }
    public bool UseEdgeLength { get => _useEdgeLength; set => _useEdgeLength = value; }
    public bool UseCurvature { get => _useCurvature; set => _useCurvature = value; }
    public bool ProtectTexture { get => _protectTexture; set => _protectTexture = value; }
    public float BorderCurvature { get => _borderCurvature; set => _borderCurvature = value; }

    /// <summary>Sets the root setting that adds components to descendants with meshes.</summary>
    public void SetRecurseIntoChildren(bool value) => _generateIncludeChildren = value;

    /// <summary>True when <paramref name="meshSimplify"/> is <paramref name="root"/>, has no root, or shares the tree of <paramref name="root"/>; false once removed from its tree.</summary>
    public static bool IsRootOrBelongsToTree(MeshSimplify? meshSimplify, MeshSimplify? root)
    {
        if (!EngineObject.IsAlive(meshSimplify) || meshSimplify._excludedFromTree) return false;
        var own = meshSimplify.MeshSimplifyRoot;
        if (own is null || ReferenceEquals(own, root) || ReferenceEquals(meshSimplify, root)) return true;
        return root is not null && ReferenceEquals(own, root.MeshSimplifyRoot);
    }

    /// <summary>Copies the cost settings (the root's, unless this component overrides them) into this object's simplifier.</summary>
    public void ConfigureSimplifier()
    {
        var s = MeshSimplifier;
        if (s is null) return;
        var from = MeshSimplifyRoot is { } root && !_overrideRootSettings ? root : this;
        s.UseEdgeLength = from._useEdgeLength;
        s.UseCurvature = from._useCurvature;
        s.ProtectTexture = from._protectTexture;
        s.BorderCurvature = from._borderCurvature;
    }

    public bool HasData() => MeshSimplifier is not null && EngineObject.IsAlive(SimplifiedMesh) || ListDependentChildren.Count > 0;

    /// <summary>True when this object or a descendant has a mesh but no <see cref="MeshSimplify"/>.</summary>
    public bool HasNonMeshSimplifyGameObjectsInTree() => HasLooseMesh(GameObject);

    private static bool HasLooseMesh(GameObject go)
    {
        if (go.GetComponent<MeshSimplify>() is null && MeshUtil.HasValidMeshData(go)) return true;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (HasLooseMesh(t.GetChild(i).GameObject)) return true;
        return false;
    }

    // ================= operations over the tree =================

    /// <summary>Visits <paramref name="go"/> and, with <paramref name="recurse"/>, its descendants depth-first.</summary>
    private static void Walk(GameObject go, bool recurse, Action<GameObject> act)
    {
        act(go);
        if (!recurse) return;
        var t = go.Transform;
        // Children are taken as a list first: an action may add components, never children.
        var kids = new List<GameObject>(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++) kids.Add(t.GetChild(i).GameObject);
        foreach (var k in kids) Walk(k, true, act);
    }

    /// <summary>Runs <paramref name="act"/> on every member of this component's tree in the walk.</summary>
    private void ForMembers(bool recurse, Action<MeshSimplify> act) =>
        Walk(GameObject, recurse, go =>
        {
            var m = go.GetComponent<MeshSimplify>();
            if (m is not null && IsRootOrBelongsToTree(m, this)) act(m);
        });

    /// <summary>
    /// Computes the progressive data of this object (and with <paramref name="bRecurseIntoChildren"/>
    /// of its descendants, adding components to the ones with meshes when the root says so).
    /// A failure reaches the caller; components already visited keep their new data.
    /// </summary>
    public void ComputeData(bool bRecurseIntoChildren, ProgressDelegate? progress = null)
    {
        var treeRoot = MeshSimplifyRoot ?? this;
        Walk(GameObject, bRecurseIntoChildren, go =>
        {
            var m = go.GetComponent<MeshSimplify>();
            if (m is null && RecurseIntoChildren && MeshUtil.HasValidMeshData(go))
            {
                m = go.AddComponent<MeshSimplify>();
                m.MeshSimplifyRoot = this;
                ListDependentChildren.Add(m);
            }
            if (m is null || !IsRootOrBelongsToTree(m, this)) return;
            m.FreeOwnData();
            var mesh = SourceMeshOf(go);
            if (mesh is not null && mesh.VertexCount > 0)
            {
                if (!EngineObject.IsAlive(m.OriginalMesh)) m.OriginalMesh = mesh;
                RemoveSimplifiers(go);
                m.MeshSimplifier = go.AddComponent<Simplifier>();
                m.ConfigureSimplifier();
                var routine = m.MeshSimplifier.ProgressiveMesh(go, m.OriginalMesh, treeRoot.RelevanceSpheres, m.Name, progress);
                while (routine.MoveNext()) { }
            }
            m.DataDirty = false;
        });
    }

    /// <summary>Builds each member's simplified mesh with its amount of the source vertices (not shown until <see cref="AssignSimplifiedMesh"/>).</summary>
    public void ComputeMesh(bool bRecurseIntoChildren, ProgressDelegate? progress = null) =>
        ForMembers(bRecurseIntoChildren, m =>
        {
            var s = m.MeshSimplifier;
            if (s is null) return;
            if (EngineObject.IsAlive(m.SimplifiedMesh)) m.SimplifiedMesh.Clear();
            else m.SimplifiedMesh = EmptyLike(m.OriginalMesh);
            float amount = m._overrideRootSettings || m.MeshSimplifyRoot is null ? m.VertexAmount : m.MeshSimplifyRoot.VertexAmount;
            m.ConfigureSimplifier();
            s.ComputeMeshWithVertexCount(m.GameObject, m.SimplifiedMesh, RoundedCount(amount, s.GetOriginalMeshUniqueVertexCount()));
        });

    /// <summary>Shows each member's simplified mesh in its mesh filter, else in its skinned renderer.</summary>
    public void AssignSimplifiedMesh(bool bRecurseIntoChildren) =>
        ForMembers(bRecurseIntoChildren, m =>
        {
            if (EngineObject.IsAlive(m.SimplifiedMesh)) m.Show(m.SimplifiedMesh);
        });

    /// <summary>Shows each member's source mesh again; with <paramref name="bDeleteData"/> also frees its data and forgets the added components.</summary>
    public void RestoreOriginalMesh(bool bDeleteData, bool bRecurseIntoChildren) =>
        ForMembers(bRecurseIntoChildren, m =>
        {
            if (EngineObject.IsAlive(m.OriginalMesh)) m.Show(m.OriginalMesh);
            if (!bDeleteData) return;
            m.FreeOwnData();
            m.ListDependentChildren.Clear();
        });

    public int GetOriginalVertexCount(bool bRecurseIntoChildren) => Sum(bRecurseIntoChildren, m => m.OriginalMesh, vertices: true);
    public int GetOriginalTriangleCount(bool bRecurseIntoChildren) => Sum(bRecurseIntoChildren, m => m.OriginalMesh, vertices: false);
    public int GetSimplifiedVertexCount(bool bRecurseIntoChildren) => Sum(bRecurseIntoChildren, m => m.SimplifiedMesh, vertices: true);
    public int GetSimplifiedTriangleCount(bool bRecurseIntoChildren) => Sum(bRecurseIntoChildren, m => m.SimplifiedMesh, vertices: false);

    private int Sum(bool recurse, Func<MeshSimplify, Mesh?> pick, bool vertices)
    {
        int total = 0;
        ForMembers(recurse, m =>
        {
            var mesh = pick(m);
            if (!EngineObject.IsAlive(mesh)) return;
            if (vertices) total += mesh.VertexCount;
            else
            {
                int indices = 0;
                for (int s = 0; s < mesh.SubMeshCount; s++) indices += mesh.GetIndexCount(s);
                total += indices / 3;
            }
        });
        return total;
    }

    /// <summary>Empties the simplified meshes, removes the simplifiers and marks the data dirty.</summary>
    public void FreeData(bool bRecurseIntoChildren) => ForMembers(bRecurseIntoChildren, m => m.FreeOwnData());

    /// <summary>Takes this component out of its tree for good, showing its source mesh and freeing its data.</summary>
    public void RemoveFromTree()
    {
        MeshSimplifyRoot?.ListDependentChildren.Remove(this);
        RestoreOriginalMesh(true, false);
        _excludedFromTree = true;
    }

    private void FreeOwnData()
    {
        if (EngineObject.IsAlive(SimplifiedMesh)) SimplifiedMesh.Clear();
        RemoveSimplifiers(GameObject);
        _meshSimplifier = null;
        _dataDirty = true;
    }

    /// <summary>Destroys every simplifier on the object (at the end of the frame while the app runs).</summary>
    private static void RemoveSimplifiers(GameObject go)
    {
        foreach (var s in go.GetComponents<Simplifier>()) EngineObject.Destroy(s);
    }

    internal static Mesh? SourceMeshOf(GameObject go) =>
        go.GetComponent<MeshFilter>()?.SharedMesh ?? go.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;

    private void Show(Mesh mesh)
    {
        if (GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = mesh;
        else if (GetComponent<SkinnedMeshRenderer>() is { } skin) skin.SharedMesh = mesh;
    }

    private static Mesh EmptyLike(Mesh? original)
    {
        if (!EngineObject.IsAlive(original)) return new Mesh();
        return new Mesh(original.Name) { IndexFormat = original.IndexFormat };
    }

    /// <summary>amount × count rounded to the nearest integer, a half going to the even one.</summary>
    internal static int RoundedCount(float amount, int count)
    {
        float product = amount * count;
        if (float.IsNaN(product)) return 0;
        return (int)Math.Clamp(MathF.Round(product, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
    }
}
