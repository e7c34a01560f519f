/*
 * Tests the building blocks of mesh simplification: a heap whose nodes carry their own index, the
 * graph of vertices and triangles, and the cost of collapsing an edge. Build turns a test mesh
 * into linked objects; vertices start unconnected, and constructing the triangles registers faces
 * and neighbours on them. Cost tests then call ComputeEdgeCostAtVertex, which leaves its result in
 * the vertex's ObjDist and CollapseVertex, or CostCompution.Compute, which fills two arrays by
 * vertex number. The last two tests compare those two routes, which agree except where neighbours
 * share a position.
 */
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Mesh;

public sealed class SimplifierCoreTests
{
    private sealed class Node : IHeapNode, IComparable<Node>
    {
        public int HeapIndex { get; set; }
        public float Key;
        /// <summary>
        /// Compares keys alone, so nodes with equal keys tie. A null argument throws, as every heap
        /// slot in use is expected to hold a node.
        /// </summary>
        public int CompareTo(Node? o) => Key.CompareTo(o!.Key);
    }

    [Fact]
    public void Min_heap_extracts_in_order_after_key_changes_and_keeps_positions_exact()
    {
        // The fixed seed repeats the same sequence on each run. With 200 nodes and only 50
        // possible keys, ties are certain to occur.
        var rnd = new Random(3);
        var nodes = Enumerable.Range(0, 200).Select(_ => new Node { Key = rnd.Next(50) }).ToList();
        var heap = Heap<Node>.CreateMinHeap();
        foreach (var n in nodes) heap.Insert(n);
        for (int k = 0; k < 100; k++)
        {
            var n = nodes[rnd.Next(nodes.Count)];
            n.Key = rnd.Next(50);
            // The key changes first, then the heap is told where the node sits. A HeapIndex gone
            // stale after an earlier move would point at another node, and the extraction order
            // below would break.
            heap.ModifyValue(n.HeapIndex, n);
        }
        // Keys are compared rather than nodes, because nodes with equal keys may leave the heap in
        // either order.
        var sorted = nodes.Select(n => n.Key).OrderBy(x => x).ToList();
        var got = new List<float>();
        while (heap.Size > 0) got.Add(heap.ExtractTop().Key);
        Assert.Equal(sorted, got);
        var ex = Assert.Throws<InvalidOperationException>(() => heap.ExtractTop());
        Assert.Equal("Heap underflow", ex.Message);
    }

    [Fact]
    public void Heaps_built_from_a_list_put_the_extreme_on_top()
    {
        var list = new[] { 5f, 1f, 9f, 3f, 7f }.Select(k => new Node { Key = k }).ToList();
        // Each heap gets its own copy of the list, but the Node objects are shared. The min heap
        // is therefore read once and dropped before the max heap is built over the same nodes.
        Assert.Equal(1f, Heap<Node>.CreateMinHeap(list.ToList()).Top.Key);
        var max = Heap<Node>.CreateMaxHeap(list.ToList());
        Assert.Equal(9f, max.ExtractTop().Key);
        Assert.Equal(7f, max.ExtractTop().Key);
    }

    /// <summary>
    /// Uses each mesh position as both the local and the world position, and reads submesh 0 only,
    /// so it suits single-submesh meshes. The list index of a vertex equals its mesh index, which
    /// lets the tests address vertices by number.
    /// </summary>
    private static (List<Vertex> verts, List<Triangle> tris) Build(Engine.Mesh m)
    {
        var verts = new List<Vertex>();
        var p = m.VertexSpan;
        for (int i = 0; i < m.VertexCount; i++) verts.Add(new Vertex(p[i], p[i], i, m.UvSpan[i], m.NormalSpan[i]));
        var tris = new List<Triangle>();
        var idx = m.GetIndices(0);
        // Three indices make one triangle, so k / 3 is its number: k = 6 starts triangle 2.
        for (int k = 0; k < idx.Length; k += 3)
            tris.Add(new Triangle(0, k / 3, verts[idx[k]], verts[idx[k + 1]], verts[idx[k + 2]], true, idx[k], idx[k + 1], idx[k + 2], true));
        return (verts, tris);
    }

    [Fact]
    public void Border_vertices_are_those_with_an_edge_in_one_face()
    {
        var (quad, _) = Build(TestMeshes.QuadPair());
        // Vertices 1 and 2 lie on the shared diagonal, yet they count as border too, since their
        // outer edges belong to one triangle each.
        Assert.All(quad, v => Assert.True(v.IsBorder()));
        var (fan, _) = Build(TestMeshes.ClosedFan());
        // Each spoke of the centre is shared by two triangles, while a ring edge belongs to one. A
        // vertex with no edges at all is not a border either.
        Assert.False(fan[0].IsBorder());
        Assert.True(fan[1].IsBorder());
        Assert.False(new Vertex(default, default, 0, default, default).IsBorder());
    }

    [Fact]
    public void Removing_a_triangle_keeps_face_indices_exact_and_drops_lone_edges()
    {
        var (fan, tris) = Build(TestMeshes.ClosedFan(6));
        // Triangle 2 of the fan is [0, 1 + 3 % 6, 1 + 2] = [0, 4, 3]. Vertex 3 is also in triangle
        // 1, so it has two faces before the removal and one after.
        Assert.Equal([0, 4, 3], tris[2].Indices);
        Assert.Equal(2, fan[3].ListFaces.Count);
        tris[2].Destructor();
        Assert.Single(fan[3].ListFaces);
        // A triangle remembers, for each corner, its slot in that vertex's ListFaces. Removing a
        // face can shift others to new slots, so the stored slots must be updated with them.
        foreach (var v in fan)
            for (int f = 0; f < v.ListFaces.Count; f++)
                Assert.Equal(f, v.ListFaces[f].FaceIndex(v.ListFaces[f].IndexOf(v)));
        Assert.DoesNotContain(tris[2], fan[0].ListFaces);
        // The ring edge 3–4 was only in the removed triangle; the spokes are still in other faces.
        Assert.DoesNotContain(fan[3].ListNeighbors, n => ReferenceEquals(n, fan[4]));
        Assert.Contains(fan[0].ListNeighbors, n => ReferenceEquals(n, fan[3]));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]      // same normal and uv: free
    [InlineData(-1f, 0f, 0f, 4f)]     // opposite normals: 2 x (1 + 1)
    [InlineData(1f, 0.5f, 0f, 2f)]    // uv jump of 0.5: 2 x (2 x 0.5)
    public void Coincident_vertices_cost_the_normal_and_uv_jump(float nz, float du, float dv, float expected)
    {
        var s = new GameObject("s").AddComponent<Simplifier>();
        var u = new Vertex(new Vector3(1, 1, 1), default, 0, Vector2.Zero, Vector3.Forward);
        var v = new Vertex(new Vector3(1, 1, 1), default, 1, new Vector2(du, dv), new Vector3(0, 0, nz));
        // Both vertices sit at (1, 1, 1), so the edge has length zero. The 5 passed in has no
        // effect here, but is added in full once edge lengths are switched off.
        Assert.Equal(expected, s.ComputeEdgeCollapseCost(u, v, 5f), 5);
        s.UseEdgeLength = false;
        // With edge lengths off, the general rule applies with edge 1: no faces, so curvature is the floor 0.001.
        Assert.Equal(0.001f + 5f, s.ComputeEdgeCollapseCost(u, v, 5f), 5);
    }

    [Fact]
    public void Ties_go_to_the_earlier_neighbour_and_a_lone_vertex_has_no_target()
    {
        var s = new GameObject("s").AddComponent<Simplifier>();
        var (fan, _) = Build(TestMeshes.ClosedFan(6, lift: 0));
        // On a flat regular fan every spoke of the centre costs the same.
        s.ComputeEdgeCostAtVertex(fan[0], null, []);
        // An equal cost must not replace the best one found so far, so the first neighbour in list
        // order stays the target.
        Assert.Same(fan[0].ListNeighbors[0], fan[0].CollapseVertex);
        var lone = new Vertex(default, default, 9, default, default);
        s.ComputeEdgeCostAtVertex(lone, null, []);
        Assert.Null(lone.CollapseVertex);
        Assert.Equal(-0.01f, lone.ObjDist);
    }

    [Fact]
    public void Relevance_spheres_bias_the_cost_and_the_last_containing_one_wins()
    {
        var s = new GameObject("s").AddComponent<Simplifier>();
        var (fan, _) = Build(TestMeshes.ClosedFan(6, lift: 0.3f));
        s.ComputeEdgeCostAtVertex(fan[0], null, []);
        float plain = fan[0].ObjDist;
        var around = new RelevanceSphere { Position = fan[0].PositionWorld, Relevance = 5 };
        var lower = new RelevanceSphere { Position = fan[0].PositionWorld, Relevance = -1 };
        var far = new RelevanceSphere { Position = new Vector3(50, 0, 0), Relevance = 100 };
        // The vertex lies in the first two spheres but not in the far one. The last match has
        // relevance -1, so the cost drops by one edge length; had the first won, it would rise by
        // five, and a sum would raise it by four.
        s.ComputeEdgeCostAtVertex(fan[0], null, [around, lower, far]);
        float edge = Vector3.Distance(fan[0].Position, fan[0].CollapseVertex!.Position);
        Assert.Equal(plain - edge, fan[0].ObjDist, 4);
        // Scale is a full width: 4 along x reaches 2 from the centre, so 1.9 is inside. The
        // default sphere reaches 0.5, which leaves 0.51 outside.
        Assert.True(new RelevanceSphere { Scale = new Vector3(4, 1, 1) }.Contains(new Vector3(1.9f, 0, 0)));
        Assert.False(new RelevanceSphere().Contains(new Vector3(0.51f, 0, 0)));
    }

    [Fact]
    public void The_initial_job_costs_seams_by_border_curvature_alone()
    {
        var s = new GameObject("s").AddComponent<Simplifier>();
        var a = new Vertex(Vector3.One, Vector3.One, 0, Vector2.Zero, Vector3.Forward);
        var b = new Vertex(Vector3.One, Vector3.One, 1, Vector2.Zero, Vector3.Back);
        // There is no triangle to link the pair, so each is entered as the other's neighbour by
        // hand.
        a.ListNeighbors.Add(b); b.ListNeighbors.Add(a);
        var lone = new Vertex(Vector3.Zero, Vector3.Zero, 2, default, default);
        var costs = new float[3];
        var targets = new int[3];
        CostCompution.Compute([a, b, lone], [], [], true, true, 2f, 1f, costs, targets);
        // The job gives the seam pair 2 each, whereas the per-vertex method below gives 4 for the
        // opposite normals, 2 x (1 + 1). A vertex without neighbours gets -0.01 and target -1.
        Assert.Equal([2f, 2f, -0.01f], costs);
        Assert.Equal([1, 0, -1], targets);
        s.ComputeEdgeCostAtVertex(a, null, []);
        Assert.Equal(4f, a.ObjDist);
    }

    [Fact]
    public void Job_costs_equal_the_main_thread_rule_away_from_seams()
    {
        var mesh = TestMeshes.UvSphere(6, 8);
        var (go, s) = TestMeshes.Ranked(mesh);
        // Re-run the first step by hand: the job's cost per vertex against the main-thread one.
        var verts = new List<Vertex>();
        for (int i = 0; i < mesh.VertexCount; i++) verts.Add(new Vertex(mesh.VertexSpan[i], mesh.VertexSpan[i], i, mesh.UvSpan[i], mesh.NormalSpan[i]));
        var list = new TriangleList(mesh.GetIndexCount(0) / 3);
        var idx = mesh.GetIndices(0);
        for (int k = 0, t = 0; k < idx.Length; k += 3)
        {
            // Triangles that name a vertex twice are left out, and t advances only for those kept,
            // so triangle numbers have no gaps. Corners that merely share a position have
            // different indices and pass.
            if (idx[k] == idx[k + 1] || idx[k + 1] == idx[k + 2] || idx[k] == idx[k + 2]) continue;
            list.ListTriangles.Add(new Triangle(0, t++, verts[idx[k]], verts[idx[k + 1]], verts[idx[k + 2]], true, idx[k], idx[k + 1], idx[k + 2], true));
        }
        var costs = new float[verts.Count];
        var targets = new int[verts.Count];
        CostCompution.Compute(verts, [list], [], true, true, 2f, s.OriginalMeshSize, costs, targets);
        int compared = 0;
        foreach (var v in verts)
        {
            // Neighbours at the same position are where the two rules differ, as the seam test
            // shows, so such vertices are left out.
            if (v.ListNeighbors.Any(n => n.Position == v.Position)) continue;
            s.ComputeEdgeCostAtVertex(v, null, []);
            // Compared without a tolerance: both routes must arrive at the same float. The arrays
            // are indexed by ID, which is the vertex's place in the list.
            Assert.Equal(v.ObjDist, costs[v.ID]);
            Assert.Equal(v.CollapseVertex!.ID, targets[v.ID]);
            compared++;
        }
        // The sphere has 7 x 9 = 63 vertices. Without this floor the test would also pass if the
        // filter above skipped them all.
        Assert.True(compared > 20);
    }
}
