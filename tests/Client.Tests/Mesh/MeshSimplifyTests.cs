/*
 * Checks how MeshSimplify components cooperate in an object tree and how MeshSimplifyMgr drives
 * the skinned ones among them. Most tests start from Model, which puts a skinned strip and a plain
 * sphere below a root and computes the data from that root. From there the path is the same:
 * ComputeMesh builds reduced meshes from the data, AssignSimplifiedMesh shows them and
 * RestoreOriginalMesh goes back. Children follow the root's settings until OverrideRootSettings is
 * set. The expected counts rest on the strip's 18 and the sphere's 99 vertices.
 */
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Mesh;

public sealed class MeshSimplifyTests
{
    /// <summary>
    /// Attaches the mesh the way its kind needs it: a skinned one sits on the SkinnedMeshRenderer
    /// together with two bone objects, a plain one on a MeshFilter with a separate renderer.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Engine.Mesh mesh, bool skinned)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        if (skinned)
        {
            var skin = go.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = mesh;
            var b0 = new GameObject("bone0"); b0.Transform.SetParent(go.Transform, false);
            var b1 = new GameObject("bone1"); b1.Transform.SetParent(go.Transform, false);
            skin.Bones = [b0.Transform, b1.Transform];
        }
        else
        {
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>();
        }
        return go;
    }

    /// <summary>A model root with a skinned strip and a plain sphere below it, data computed from the root.</summary>
    private static (GameObject root, MeshSimplify rootSimplify, GameObject skinned, GameObject plain) Model()
    {
        var root = new GameObject("Model");
        var rs = root.AddComponent<MeshSimplify>();
        var skinned = Child(root, "Strip", TestMeshes.SkinnedStrip(), skinned: true);
        var plain = Child(root, "Ball", TestMeshes.UvSphere(8, 10), skinned: false);
        // Runs after both children are in place, since true makes the call walk the tree and equip
        // the mesh objects it finds there.
        rs.ComputeData(true);
        return (root, rs, skinned, plain);
    }

    [Fact]
    public void Computing_from_the_root_adds_a_component_with_data_to_each_mesh_object()
    {
        var (root, rs, skinned, plain) = Model();
        // The root carries no mesh, and the two entries are the strip and the ball.
        Assert.Equal(2, rs.ListDependentChildren.Count);
        foreach (var go in new[] { skinned, plain })
        {
            var m = go.GetComponent<MeshSimplify>()!;
            Assert.Same(rs, m.MeshSimplifyRoot);
            Assert.False(m.DataDirty);
            Assert.NotNull(m.MeshSimplifier);
            Assert.Same(MeshSimplify.SourceMeshOf(go), m.OriginalMesh);
        }
        Assert.False(rs.DataDirty);
        Assert.True(rs.HasData());
        Assert.False(rs.HasNonMeshSimplifyGameObjectsInTree());
        // An object added after ComputeData has a mesh but no component, which is what the check
        // on the next line has to detect.
        Child(root, "Late", TestMeshes.QuadPair(), skinned: false);
        Assert.True(rs.HasNonMeshSimplifyGameObjectsInTree());
    }

    [Fact]
    public void Compute_mesh_uses_the_root_amount_and_assign_and_restore_swap_the_shown_mesh()
    {
        var (_, rs, skinned, plain) = Model();
        // No reduced mesh exists before the first ComputeMesh, so the count is 0 although the data
        // is ready.
        Assert.Equal(0, rs.GetSimplifiedVertexCount(true));
        int original = rs.GetOriginalVertexCount(true);
        Assert.Equal(18 + 99, original);
        rs.VertexAmount = 0.5f;
        rs.ComputeMesh(true);
        // The upper limit is the sum of the rounded halves: 18 x 0.5 = 9 and 99 x 0.5 = 49.5,
        // which rounds to the even 50.
        Assert.InRange(rs.GetSimplifiedVertexCount(true), 3, 9 + 50);
        Assert.True(rs.GetSimplifiedTriangleCount(true) < rs.GetOriginalTriangleCount(true));
        var ps = plain.GetComponent<MeshSimplify>()!;
        // Computing alone must not change what is shown; the swap happens in AssignSimplifiedMesh.
        Assert.NotSame(ps.SimplifiedMesh, plain.GetComponent<MeshFilter>()!.SharedMesh);
        rs.AssignSimplifiedMesh(true);
        Assert.Same(ps.SimplifiedMesh, plain.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(skinned.GetComponent<MeshSimplify>()!.SimplifiedMesh, skinned.GetComponent<SkinnedMeshRenderer>()!.SharedMesh);
        rs.RestoreOriginalMesh(true, true);
        Assert.Same(ps.OriginalMesh, plain.GetComponent<MeshFilter>()!.SharedMesh);
        // This restore also discards the data, so the child is dirty again, has no simplifier and
        // is no longer listed at the root. ComputeData would have to run before another reduction.
        Assert.True(ps.DataDirty);
        Assert.Null(ps.MeshSimplifier);
        Assert.Empty(rs.ListDependentChildren);
    }

    [Fact]
    public void A_component_overriding_the_root_uses_its_own_amount()
    {
        var (_, rs, _, plain) = Model();
        var ps = plain.GetComponent<MeshSimplify>()!;
        rs.VertexAmount = 1f;
        ps.VertexAmount = 0.25f;
        rs.ComputeMesh(true);
        // The child's own 0.25 is ignored while it follows the root, so the root's 1 keeps all 99
        // vertices.
        Assert.Equal(99, ps.SimplifiedMesh!.VertexCount);
        ps.OverrideRootSettings = true;
        rs.ComputeMesh(true);
        // With the override its own amount counts: 99 x 0.25 = 24.75, rounded to 25.
        Assert.InRange(ps.SimplifiedMesh!.VertexCount, 3, 25);
    }

    [Fact]
    public void Removed_components_leave_the_tree_and_are_passed_over()
    {
        var (_, rs, _, plain) = Model();
        var ps = plain.GetComponent<MeshSimplify>()!;
        ps.RemoveFromTree();
        Assert.False(MeshSimplify.IsRootOrBelongsToTree(ps, rs));
        Assert.Single(rs.ListDependentChildren);
        rs.ComputeMesh(true);
        // Computing from the root must pass over the removed component and not give it a
        // simplifier again.
        Assert.Null(ps.MeshSimplifier);
        // Only the strip's 18 vertices are left in the sum, as the ball's 99 no longer belong to
        // the tree.
        Assert.Equal(18, rs.GetOriginalVertexCount(true));
        Assert.False(MeshSimplify.IsRootOrBelongsToTree(null, rs));
    }

    [Fact]
    public void Children_take_the_root_settings_unless_they_override_them()
    {
        var (_, rs, _, plain) = Model();
        var ps = plain.GetComponent<MeshSimplify>()!;
        rs.UseEdgeLength = false;
        rs.BorderCurvature = 3f;
        ps.BorderCurvature = 7f;
        // Settings reach the simplifier through this call, so it is repeated after the override is
        // switched on.
        ps.ConfigureSimplifier();
        Assert.False(ps.MeshSimplifier!.UseEdgeLength);
        Assert.Equal(3f, ps.MeshSimplifier.BorderCurvature);
        ps.OverrideRootSettings = true;
        ps.ConfigureSimplifier();
        // The root's false is replaced by the child's own value, which this test never changed.
        Assert.True(ps.MeshSimplifier.UseEdgeLength);
        Assert.Equal(7f, ps.MeshSimplifier.BorderCurvature);
    }

    /// <summary>
    /// Exact halves go to the even neighbour: 0.5 x 5 = 2.5 gives 2, 0.5 x 7 = 3.5 gives 4, and
    /// 0.25 x 10 = 2.5 gives 2 again.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5, 2)]
    [InlineData(0.5f, 7, 4)]
    [InlineData(0.25f, 10, 2)]
    [InlineData(1f, 99, 99)]
    public void Counts_round_half_to_even(float amount, int count, int expected) =>
        Assert.Equal(expected, MeshSimplify.RoundedCount(amount, count));

    [Fact]
    public void The_manager_rebuilds_skinned_meshes_once_per_new_value_and_reuses_its_meshes()
    {
        var (root, rs, skinned, _) = Model();
        var mgr = new GameObject("Mgr");
        // The model is put below the manager's object before the component is added, because
        // msList is read straight after that. Its three entries are the root, the strip and the
        // ball.
        root.Transform.SetParent(mgr.Transform, false);
        var m = mgr.AddComponent<MeshSimplifyMgr>();
        Assert.Equal(3, m.msList.Count);
        var skin = skinned.GetComponent<SkinnedMeshRenderer>()!;
        m.ComputeMesh(0.5f);
        var half = skin.SharedMesh!;
        Assert.InRange(half.VertexCount, 3, 9);
        int version = half.Version;
        m.ComputeMesh(0.5f);
        // An unchanged version shows that the repeated value did not write to the mesh a second
        // time.
        Assert.Equal(version, half.Version);
        // The plain mesh filter below the manager is left alone.
        Assert.Null(root.Transform.Find("Ball")!.GameObject.GetComponent<MeshSimplify>()!.SimplifiedMesh);
        m.ComputeMesh(1f);
        // Going back to full detail refills the same mesh object instead of allocating another.
        Assert.Same(half, skin.SharedMesh);
        Assert.Equal(18, half.VertexCount);
        Assert.Equal("Strip simplified mesh", half.Name);
        // A dump begins with the mesh name, so 5 characters are cut from the source's and the
        // length of the new name from the result's; what remains is pure mesh data.
        Assert.Equal(TestMeshes.Dump(skinned.GetComponent<MeshSimplify>()!.OriginalMesh!).Substring(5), TestMeshes.Dump(half).Substring(half.Name.Length));
    }

    [Fact]
    public void The_manager_reports_missing_data()
    {
        // The log is process-wide and other tests run alongside: keep this thread's lines only.
        var logs = new List<(string, LogKind)>();
        int thread = Environment.CurrentManagedThreadId;
        void OnLog(string message, string _, LogKind kind)
        {
            if (Environment.CurrentManagedThreadId == thread) logs.Add((message, kind));
        }
        Debug.MessageLogged += OnLog;
        try
        {
            var empty = new GameObject("Empty").AddComponent<MeshSimplifyMgr>();
            empty.ComputeMesh(0.5f);
            // A second, different value must report the error again; it is not given just once.
            empty.ComputeMesh(0.6f);
            Assert.Equal(2, logs.Count(l => l == (MeshSimplifyMgr.NoDataMessage, LogKind.Error)));

            var root = new GameObject("Root");
            var child = Child(root, "Skin", TestMeshes.SkinnedStrip(), skinned: true);
            // The component is present but ComputeData was not called, so this is the case of
            // missing data and not of a missing component.
            child.AddComponent<MeshSimplify>();
            var mgr = root.AddComponent<MeshSimplifyMgr>();
            logs.Clear();
            mgr.ComputeMesh(0.5f);
            Assert.Equal([(MeshSimplifyMgr.NoDataMessage, LogKind.Error)], logs);
            EngineObject.DestroyImmediate(child.GetComponent<MeshSimplify>());
            logs.Clear();
            // The amount differs from the previous call, so the call cannot be passed over as a
            // repeat.
            mgr.ComputeMesh(0.4f);
            Assert.Equal([(MeshSimplifyMgr.MissingComponentMessage, LogKind.Log)], logs);
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler after the test.
            Debug.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void Progressive_data_and_settings_survive_the_template_format()
    {
        var (root, rs, _, plain) = Model();
        var ps = plain.GetComponent<MeshSimplify>()!;
        ps.UseCurvature = false;
        rs.VertexAmount = 0.4f;
        var sphereMesh = ps.OriginalMesh!;
        // Built before the round trip as the reference that the copy's mesh is compared with at
        // the end.
        var before = TestMeshes.Build(ps.MeshSimplifier!, plain, 40);
        var text = ObjectTemplate.FromObject(root).ToJson();
        Assert.Contains("_vertexPermutation", text);

        var copy = ObjectTemplate.FromJson(text).Instantiate();
        var ball = copy.Transform.Find("Ball")!.GameObject;
        var cs = ball.GetComponent<MeshSimplify>()!;
        Assert.False(cs.UseCurvature);
        Assert.Equal(0.4f, copy.GetComponent<MeshSimplify>()!.VertexAmount);
        // The reference has to lead to the copy's own root; pointing back to the source model
        // would tie the two together.
        Assert.Same(copy.GetComponent<MeshSimplify>(), cs.MeshSimplifyRoot);
        var s = cs.MeshSimplifier!;
        Assert.Equal(ps.MeshSimplifier!.VertexPermutation, s.VertexPermutation);
        Assert.Equal(ps.MeshSimplifier!.VertexMapping, s.VertexMapping);
        // A run-time mesh is not kept by reference; the object's own mesh of the ranked size stands in.
        ball.GetComponent<MeshFilter>()!.SharedMesh = sphereMesh;
        // Equal dumps at 40 vertices show that the restored ranks and mappings are enough to build
        // the same mesh without ranking again.
        Assert.Equal(TestMeshes.Dump(before), TestMeshes.Dump(TestMeshes.Build(s, ball, 40)));
    }
}
