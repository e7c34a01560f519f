/*
 * Drives mesh simplification from Lua to check that the types, methods, fields and callbacks
 * scripts need are reachable from there. Each test starts the script host, builds a small model in
 * C#, hands its root over as the Lua global "root" and runs a chunk on it. Results are left in Lua
 * globals and read back with short return statements.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Mesh;

/// <summary>The simplifier as scripts see it, through the started script host.</summary>
[Collection(HostCollection.Name)]
public sealed class MeshSimplifyLuaTests
{
    [Fact]
    public void Scripts_compute_data_and_lower_the_detail_of_a_model()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var root = new GameObject("Model");
        var ball = new GameObject("Ball");
        ball.Transform.SetParent(root.Transform, false);
        ball.AddComponent<MeshFilter>().SharedMesh = TestMeshes.UvSphere(8, 10);
        lua["root"] = root;
        // The order matters: ComputeData ranks the vertices, ComputeMesh builds the reduced mesh
        // for the current VertexAmount, and AssignSimplifiedMesh shows it. The component is added
        // to the root, and ComputeData with true gives the Ball child its own.
        lua.DoString(@"
            local E = Engine
            ms = root:AddComponent(typeof(MeshSimplify))
            local sphere = RelevanceSphere.New()
            sphere.Relevance = -0.5
            ms.RelevanceSpheres = { sphere }
            ms:ComputeData(true, function(title, message, fraction) end)
            ms.VertexAmount = 0.3
            ms:ComputeMesh(true)
            ms:AssignSimplifiedMesh(true)
            original, simplified = ms:GetOriginalVertexCount(true), ms:GetSimplifiedVertexCount(true)
            local child = root.Transform:Find('Ball').GameObject:GetComponent(typeof(MeshSimplify))
            ranked = child.MeshSimplifier:GetOriginalMeshUniqueVertexCount()
            shown = root.Transform:Find('Ball').GameObject:GetComponent(typeof(E.MeshFilter)).SharedMesh.VertexCount
            dirty = child.DataDirty
            hasMesh = MeshUtil.HasValidMeshData(child.GameObject)");
        // Lua numbers arrive as doubles, hence 99.0 and not the integer 99.
        Assert.Equal(99.0, lua.DoString("return original")[0]);
        Assert.Equal(99.0, lua.DoString("return ranked")[0]);
        var simplified = (double)lua.DoString("return simplified")[0]!;
        // The limit follows from the amount: 0.3 x 99 = 29.7, rounded to 30.
        Assert.InRange(simplified, 3, 30);
        Assert.Equal(simplified, lua.DoString("return shown")[0]);
        Assert.Equal(false, lua.DoString("return dirty")[0]);
        Assert.Equal(true, lua.DoString("return hasMesh")[0]);
    }

    [Fact]
    public void Scripts_drive_the_skinned_mesh_manager()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var root = new GameObject("Hero");
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = TestMeshes.SkinnedStrip(10);
        skin.Bones = [root.Transform, body.Transform];
        var ms = root.AddComponent<MeshSimplify>();
        // The data is computed before the manager is added, because the manager rebuilds meshes
        // from existing data.
        ms.ComputeData(true);
        lua["root"] = root;
        lua.DoString(@"
            mgr = root:AddComponent(typeof(MeshSimplifyMgr))
            mgr:ComputeMesh(0.5)
            half = mgr.curMeshProgress");
        Assert.Equal(0.5, (double)lua.DoString("return half")[0]!, 5);
        // The renderer's own mesh is inspected, as the manager puts its result there without a
        // separate assign call.
        Assert.InRange(skin.SharedMesh!.VertexCount, 3, 11);
    }
}
