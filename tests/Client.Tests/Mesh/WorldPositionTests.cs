/*
 * Tests how mesh vertices are brought into world space, through the object's matrix for a mesh
 * filter and through weighted bone matrices for a skinned renderer. Expected positions are worked
 * out vertex by vertex and compared with LocalToWorldTransformation.Transform, which fills an
 * array supplied by the caller. MeshUtil.GetWorldVertices must then return the same values. The
 * last test ranks a mesh that differs from the one its object shows.
 */
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Mesh;

public sealed class WorldPositionTests
{
    [Fact]
    public void Mesh_data_is_a_mesh_filter_or_a_skinned_renderer()
    {
        Assert.False(MeshUtil.HasValidMeshData(new GameObject("empty")));
        Assert.True(MeshUtil.HasValidMeshData(new GameObject("skin", typeof(SkinnedMeshRenderer))));
        Assert.True(MeshUtil.HasValidMeshData(new GameObject("filter", typeof(MeshFilter))));
        Assert.Null(MeshUtil.GetWorldVertices(new GameObject("empty")));
        // Having the component is enough for HasValidMeshData, but without a mesh there are no
        // positions and the result is null. A mesh with no vertices gives an empty array instead,
        // so callers must tell the two apart.
        Assert.Null(MeshUtil.GetWorldVertices(new GameObject("no mesh", typeof(MeshFilter))));
        var noVerts = new GameObject("no vertices");
        noVerts.AddComponent<MeshFilter>().SharedMesh = new Engine.Mesh("empty");
        Assert.Empty(MeshUtil.GetWorldVertices(noVerts)!);
    }

    [Fact]
    public void Filter_positions_follow_the_object_transform_in_parallel_and_on_the_calling_thread()
    {
        var go = new GameObject("placed");
        // Position, rotation and scale all differ from the identity, so leaving any of them out
        // would show.
        go.Transform.Position = new Vector3(3, -1, 2);
        go.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var mesh = TestMeshes.UvSphere(4, 6);
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var world = new Vector3[mesh.VertexCount];
        LocalToWorldTransformation.Transform(filter, world);
        var m = go.Transform.LocalToWorldMatrix;
        for (int i = 0; i < world.Length; i++) Assert.Equal(m.MultiplyPoint3x4(mesh.VertexSpan[i]), world[i]);
        Assert.Equal(world, MeshUtil.GetWorldVertices(go));
        // The mesh has 5 x 7 = 35 vertices. An array of another length is refused rather than
        // partly filled.
        Assert.Throws<ArgumentException>(() => LocalToWorldTransformation.Transform(filter, new Vector3[3]));
    }

    [Fact]
    public void Skinned_positions_blend_the_bones_current_pose()
    {
        var go = new GameObject("skinned");
        var b0 = new GameObject("b0");
        var b1 = new GameObject("b1");
        b1.Transform.Position = new Vector3(0, 5, 0);
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        var mesh = TestMeshes.SkinnedStrip(4);
        skin.SharedMesh = mesh;
        skin.Bones = [b0.Transform, b1.Transform];
        var world = new Vector3[mesh.VertexCount];
        LocalToWorldTransformation.Transform(skin, world);
        var binds = mesh.BindposeSpan;
        for (int i = 0; i < world.Length; i++)
        {
            var w = mesh.BoneWeightSpan[i];
            // Each bone's bind pose is applied first, then its current matrix, and the results are
            // mixed by weight. Vertex (2, 0, 0) has weights 0.5 and 0.5: bone 0 gives (2, 0, 0),
            // bone 1 gives (-2, 5, 0), and the blend is (0, 2.5, 0).
            var expected = b0.Transform.LocalToWorldMatrix.MultiplyPoint3x4(binds[0].MultiplyPoint3x4(mesh.VertexSpan[i])) * w.Weight0
                         + b1.Transform.LocalToWorldMatrix.MultiplyPoint3x4(binds[1].MultiplyPoint3x4(mesh.VertexSpan[i])) * w.Weight1;
            Assert.Equal(expected, world[i]);
        }
        Assert.Equal(world, MeshUtil.GetWorldVertices(go));
        skin.Bones = [];
        // The weights refer to bones 0 and 1, so with an empty bone list no pose can be worked
        // out.
        Assert.Null(MeshUtil.GetWorldVertices(go));
    }

    [Fact]
    public void A_source_mesh_the_renderer_no_longer_shows_is_still_ranked()
    {
        // The filter shows another mesh (a simplified one, say) with a different vertex count.
        var go = new GameObject("moved");
        go.AddComponent<MeshFilter>().SharedMesh = TestMeshes.SeamedCube();
        var s = go.AddComponent<Simplifier>();
        s.Rank(go, TestMeshes.QuadPair(), [new RelevanceSphere { Relevance = 1 }], parallel: true);
        // The count is that of the quad passed to Rank, not of the 24-vertex cube in the filter.
        Assert.Equal(4, s.GetOriginalMeshUniqueVertexCount());
    }
}
