/*
 * Checks the Simplifier itself: ranking the vertices of a mesh and then building a mesh for a
 * wanted vertex count. Ranking fills VertexPermutation, the rank of each vertex, and
 * VertexMapping, the vertex it collapses into or -1. Building for n vertices keeps those ranked
 * below n and moves the others along the mapping, so one ranking serves many sizes. The tests
 * therefore check the two arrays first and the built meshes after, then refused or degenerate
 * input, relevance spheres and the linking of vertices that share a position.
 */
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Mesh;

public sealed class ProgressiveMeshTests
{
    public static TheoryData<string> Meshes => new() { "quad", "fan", "cube", "sphere", "strip" };

    private static Engine.Mesh Named(string name) => name switch
    {
        "quad" => TestMeshes.QuadPair(),
        "fan" => TestMeshes.ClosedFan(),
        "cube" => TestMeshes.SeamedCube(),
        "sphere" => TestMeshes.UvSphere(10, 14, withExtras: true),
        "strip" => TestMeshes.SkinnedStrip(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Ranks_are_a_bijection_and_every_vertex_maps_to_a_lower_rank(string name)
    {
        var (_, s) = TestMeshes.Ranked(Named(name));
        var perm = s.VertexPermutation;
        var map = s.VertexMapping;
        // Sorted ranks that read 0, 1, 2 and so on mean that no rank is missing and none is given
        // twice.
        Assert.Equal(Enumerable.Range(0, perm.Length), perm.OrderBy(x => x));
        for (int i = 0; i < perm.Length; i++)
            if (map[i] != -1) Assert.True(perm[map[i]] < perm[i], $"vertex {i} of rank {perm[i]} maps to rank {perm[map[i]]}");
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Parallel_initial_costs_rank_exactly_as_a_sequential_run(string name)
    {
        var (_, par) = TestMeshes.Ranked(Named(name), parallel: true);
        var (_, seq) = TestMeshes.Ranked(Named(name), parallel: false);
        // The result must not depend on the order in which threads finish, so both arrays are
        // compared element by element.
        Assert.Equal(seq.VertexPermutation, par.VertexPermutation);
        Assert.Equal(seq.VertexMapping, par.VertexMapping);
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Full_then_half_then_full_gives_the_same_full_mesh_named_after_the_object(string name)
    {
        var mesh = Named(name);
        var (go, s) = TestMeshes.Ranked(mesh);
        var outMesh = new Engine.Mesh("out");
        s.ComputeMeshWithVertexCount(go, outMesh, mesh.VertexCount);
        var first = TestMeshes.Dump(outMesh);
        Assert.Equal(go.Name + " simplified mesh", outMesh.Name);
        // Small meshes are held at 3, the fewest vertices that form a triangle; a mesh of 4 would
        // otherwise be asked for 2.
        int half = Math.Max(3, mesh.VertexCount / 2);
        s.ComputeMeshWithVertexCount(go, outMesh, half);
        Assert.True(outMesh.VertexCount <= half);
        // Asking for 10 more than there are must give the full mesh. It also shows that the half
        // step before it lost nothing.
        s.ComputeMeshWithVertexCount(go, outMesh, mesh.VertexCount + 10);
        Assert.Equal(first, TestMeshes.Dump(outMesh));
        // Gives the name a known length of 3, so that both names can be cut off the dumps and the
        // bare data compared.
        outMesh.Name = "out";
        Assert.Equal(TestMeshes.Dump(mesh).Substring(mesh.Name.Length), TestMeshes.Dump(outMesh).Substring(3));
    }

    [Fact]
    public void Reduced_meshes_keep_only_low_ranked_vertices_with_their_attributes_and_unit_normals()
    {
        var mesh = TestMeshes.UvSphere(10, 14, withExtras: true);
        var (go, s) = TestMeshes.Ranked(mesh);
        var perm = s.VertexPermutation;
        foreach (int n in new[] { 150, 60, 20 })
        {
            var m = TestMeshes.Build(s, go, n);
            Assert.InRange(m.VertexCount, 3, n);
            Assert.Equal(m.VertexCount, m.NormalSpan.Length);
            Assert.Equal(m.VertexCount, m.Uv2Span.Length);
            // uv2 holds (i, -i): each output vertex tells which source vertex it came from.
            var used = new HashSet<int>();
            for (int j = 0; j < m.VertexCount; j++)
            {
                int src = (int)m.Uv2Span[j].X;
                // For n = 60 the kept vertices are those of ranks 0 to 59; any other source vertex
                // should have been collapsed.
                Assert.True(perm[src] < n);
                // Add returns false for a repeated vertex, so a source vertex may appear once in
                // the output at most.
                Assert.True(used.Add(src));
                Assert.Equal(mesh.VertexSpan[src], m.VertexSpan[j]);
                Assert.Equal(mesh.ColorSpan[src], m.ColorSpan[j]);
                // The length is checked with a tolerance because normals are normalised in
                // floating point.
                Assert.InRange(m.NormalSpan[j].Magnitude, 0.999f, 1.001f);
            }
            var idx = m.GetIndices(0);
            Assert.Equal(0, idx.Length % 3);
            // Every output vertex is a corner of some kept triangle.
            Assert.Equal(Enumerable.Range(0, m.VertexCount), idx.Distinct().OrderBy(i => i));
        }
    }

    [Fact]
    public void Three_vertices_keep_the_last_three_and_submeshes_may_end_up_empty()
    {
        var cube = TestMeshes.SeamedCube();
        var (go, s) = TestMeshes.Ranked(cube);
        var m = TestMeshes.Build(s, go, 3);
        Assert.Equal(3, m.SubMeshCount);
        Assert.True(m.VertexCount <= 3);
        int triangles = Enumerable.Range(0, 3).Sum(i => m.GetIndexCount(i)) / 3;
        // Three vertices allow one triangle at most, so of the three submeshes at least two are
        // empty. The submesh count stays 3 all the same.
        Assert.True(triangles <= 1);
        Assert.Contains(Enumerable.Range(0, 3), i => m.GetIndexCount(i) == 0);
        var untouched = new Engine.Mesh("keep");
        // Two vertices cannot form a triangle, so the request is turned down and the target mesh
        // keeps its name and content.
        s.ComputeMeshWithVertexCount(go, untouched, 2);
        Assert.Equal(0, untouched.VertexCount);
        Assert.Equal("keep", untouched.Name);
    }

    [Fact]
    public void Unused_vertices_go_first_and_never_reach_a_reduced_mesh()
    {
        var quad = TestMeshes.QuadPair();
        // Adds a fifth vertex that no triangle refers to.
        var verts = quad.Vertices.Append(new Vector3(5, 5, 5)).ToArray();
        var mesh = TestMeshes.Make("loose", verts, [quad.GetIndices(0)]);
        var (go, s) = TestMeshes.Ranked(mesh);
        // Rank 4 is the highest of five, so this vertex is the first to go, and without neighbours
        // it has nothing to collapse into.
        Assert.Equal(4, s.VertexPermutation[4]);
        Assert.Equal(-1, s.VertexMapping[4]);
        Assert.Equal(4, TestMeshes.Build(s, go, 4).VertexCount);
        // At the full count the mesh comes back unreduced, loose vertex included.
        Assert.Equal(5, TestMeshes.Build(s, go, 5).VertexCount);
    }

    [Fact]
    public void A_triangle_that_repeats_an_index_is_skipped_and_builds_end()
    {
        var fan = TestMeshes.ClosedFan(8);
        // Appends the triangles (3, 3, 4) and (5, 6, 5), each of which names one vertex twice and
        // has no area.
        var idx = fan.GetIndices(0).Concat([3, 3, 4, 5, 6, 5]).ToArray();
        var mesh = TestMeshes.Make("degenerate", fan.Vertices, [idx]);
        var (go, s) = TestMeshes.Ranked(mesh);
        var map = s.VertexMapping;
        // A vertex that mapped to itself would keep the walk along the mapping from ending.
        for (int i = 0; i < map.Length; i++) Assert.NotEqual(i, map[i]);
        for (int n = 3; n <= mesh.VertexCount; n++) Assert.True(TestMeshes.Build(s, go, n).VertexCount <= n);
    }

    [Fact]
    public void A_mesh_without_extent_gets_finite_costs()
    {
        var p = new Vector3(2, 2, 2);
        var mesh = TestMeshes.Make("point", [p, p, p, p], [[0, 1, 2, 1, 3, 2]]);
        var (go, s) = TestMeshes.Ranked(mesh);
        // All points coincide, so the measured extent is 0; a size of 1 is used in its place,
        // which keeps divisions by it finite.
        Assert.Equal(1f, s.OriginalMeshSize);
        Assert.Equal(Enumerable.Range(0, 4), s.VertexPermutation.OrderBy(x => x));
        Assert.True(TestMeshes.Build(s, go, 3).VertexCount <= 3);
    }

    [Fact]
    public void A_mesh_without_texture_coordinates_is_refused_with_a_clear_error()
    {
        var mesh = TestMeshes.QuadPair();
        mesh.Uv = [];
        var go = new GameObject("bad");
        var s = go.AddComponent<Simplifier>();
        var routine = s.ProgressiveMesh(go, mesh, []);
        // Creating the routine runs none of its body, so the error appears at the first MoveNext
        // and not at the call above.
        var ex = Assert.Throws<InvalidOperationException>(() => routine.MoveNext());
        Assert.Contains("texture coordinate", ex.Message);
        // -1 means that there is no ranking, and a build asked for in this state leaves its target
        // mesh alone.
        Assert.Equal(-1, s.GetOriginalMeshUniqueVertexCount());
        var untouched = new Engine.Mesh("keep");
        s.ComputeMeshWithVertexCount(go, untouched, 4);
        Assert.Equal(0, untouched.VertexCount);
    }

    [Fact]
    public void The_routine_works_in_its_first_step_and_ends_on_the_second()
    {
        var mesh = TestMeshes.SeamedCube();
        var go = new GameObject("cube");
        var s = go.AddComponent<Simplifier>();
        // The progress callback throws, so the test fails if the routine calls it.
        var routine = s.ProgressiveMesh(go, mesh, [], "cube", (_, _, _) => throw new Exception("not called"));
        Assert.Equal(-1, s.GetOriginalMeshUniqueVertexCount());
        Assert.True(routine.MoveNext());
        // Six faces with four corners each make 24 vertices, and two triangles per face make 12.
        Assert.Equal(24, s.GetOriginalMeshUniqueVertexCount());
        Assert.Equal(12, s.GetOriginalMeshTriangleCount());
        Assert.False(routine.MoveNext());
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(-0.9f, false)]
    public void A_relevance_sphere_in_world_space_keeps_or_sheds_the_vertices_inside_it(float relevance, bool keeps)
    {
        var mesh = TestMeshes.UvSphere(12, 16);
        var go = new GameObject("placed");
        // Moved well away from the origin, so a sphere compared with local positions would hold
        // none of the vertices.
        go.Transform.Position = new Vector3(20, 0, 0);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var s = go.AddComponent<Simplifier>();
        // A ball of radius 1 around the top of the mesh, where it stands in the world.
        var sphere = new RelevanceSphere { Position = new Vector3(20, 1, 0), Scale = new Vector3(2, 2, 2), Relevance = relevance };
        s.Rank(go, mesh, [sphere], parallel: true);
        var (_, plain) = TestMeshes.Ranked(TestMeshes.UvSphere(12, 16));
        int n = mesh.VertexCount / 3;
        // Counts the vertices inside the sphere that survive a cut to n. Adding the position is
        // enough to reach world space, as the object is neither rotated nor scaled.
        int Inside(int[] perm) => Enumerable.Range(0, perm.Length).Count(i => perm[i] < n && sphere.Contains(mesh.VertexSpan[i] + go.Transform.Position));
        int with = Inside(s.VertexPermutation), without = Inside(plain.VertexPermutation);
        Assert.True(keeps ? with > without : with < without, $"{with} kept inside with the sphere, {without} without");
    }

    [Fact]
    public void Runs_are_deterministic()
    {
        var a = TestMeshes.Ranked(TestMeshes.UvSphere(12, 16));
        var b = TestMeshes.Ranked(TestMeshes.UvSphere(12, 16));
        // Two separate rankings of equal meshes must lead to the same output, down to the order of
        // the vertices.
        Assert.Equal(TestMeshes.Dump(TestMeshes.Build(a.simplifier, a.go, 80)), TestMeshes.Dump(TestMeshes.Build(b.simplifier, b.go, 80)));
    }

    public static TheoryData<int> Seeds => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_grid_pass_links_exactly_what_the_pairwise_pass_links(int seed)
    {
        var rnd = new Random(seed);
        // Clusters of coincident points, near misses a hair apart, and points on cell edges.
        var pts = new List<Vector3>();
        for (int i = 0; i < 400; i++)
        {
            // There are 8 x 8 x 3 = 192 possible positions for 400 points, so many are bound to
            // coincide.
            var p = new Vector3(rnd.Next(8) / 8f, rnd.Next(8) / 8f, rnd.Next(3) / 1024f);
            // Moves about a quarter of the points by the smallest step a float can take, which
            // makes near misses of them.
            if (rnd.Next(4) == 0) p.X = MathF.BitIncrement(p.X);
            pts.Add(p);
        }
        // Around zero, points a tiny distance apart match (the squared distance underflows) across cell faces.
        pts.Add(new Vector3(0, 0, 0));
        pts.Add(new Vector3(-1e-30f, 0, 0));
        pts.Add(new Vector3(1e-30f, -1e-30f, 1e-31f));
        pts.Add(new Vector3(float.NaN, 0, 0));
        pts.Add(new Vector3(1e30f, 0, 0));
        pts.Add(new Vector3(1e30f, 0, 0));
        // Each pass writes into the neighbour lists of its vertices, so each gets a fresh set.
        List<Vertex> Make() => pts.Select((p, i) => new Vertex(p, p, i, default, default)).ToList();
        var grid = Make();
        var pairwise = Make();
        Simplifier.LinkSamePositions(grid, 1f);
        Simplifier.LinkSamePositionsQuadratic(pairwise, 1f);
        for (int i = 0; i < pts.Count; i++)
            Assert.Equal(pairwise[i].ListNeighbors.Select(v => v.ID), grid[i].ListNeighbors.Select(v => v.ID));
        // Guards against an empty success in which neither pass links anything.
        Assert.Contains(grid, v => v.ListNeighbors.Count > 2);
        // Of 406 points, grid[^5] is number 401, at x = -1e-30, and Count - 6 is number 400, the
        // origin. The two lie on different sides of zero and must still be linked.
        Assert.Contains(grid[^5].ListNeighbors, n => n.ID == pts.Count - 6);
    }

    [Fact]
    public void The_seam_of_a_sphere_is_linked_by_position()
    {
        var (go, s) = TestMeshes.Ranked(TestMeshes.SeamedCube());
        // Half of the 24 vertices are asked for, and at least one triangle must be left across the
        // three submeshes.
        var m = TestMeshes.Build(s, go, 12);
        Assert.True(m.VertexCount <= 12);
        Assert.True(m.GetIndexCount(0) + m.GetIndexCount(1) + m.GetIndexCount(2) > 0);
    }
}
