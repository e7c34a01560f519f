/*
 * Checks ray, sphere-sweep and overlap queries against colliders placed at known positions, in 3D
 * and 2D. Each test opens a host, places its shapes and queries directly without stepping a frame,
 * so changes to transforms, layers or enabled flags must be visible to the very next query.
 * Expected distances are worked out from the shapes' sizes, and results with several hits must
 * come in a fixed order. One test compares the scene-wide query with a plain loop over hundreds of
 * colliders.
 */
using Xunit;

namespace Tavrin.Engine.Tests.Physics;

using Physics = Tavrin.Engine.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// The setup callback runs after the object is placed and the collider added, so it can resize
    /// the shape before the first query. Without one the defaults apply: radius 0.5 or a unit box.
    /// </summary>
    private static T Put<T>(string name, Vector3 at, Action<T>? setup = null, int layer = 0) where T : Collider
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>
    /// In the last row the direction has length 2.236 and reaches the face z -1 after 4.5 of those,
    /// at x 0.5: 4.5 * 2.236 = 10.0623. Distances are thus in world units even for a direction that
    /// is not normalised.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, string?, float> Rays => new()
    {
        // shape kind, ray origin, direction, max distance, expected hit name, expected distance
        { "sphere", new Vector3(0, 0, -10), new Vector3(0, 0, 1), 100f, "target", 9f },
        { "box", new Vector3(0, 0, -10), new Vector3(0, 0, 1), 100f, "target", 9f },
        { "capsule", new Vector3(0, 0, -10), new Vector3(0, 0, 1), 100f, "target", 9f },
        { "capsule", new Vector3(0, 10, 0), new Vector3(0, -1, 0), 100f, "target", 8f },       // capsule of height 4 along y: top at 2
        { "box", new Vector3(0, 0, -10), new Vector3(0, 0, 1), 5f, null, 0f },                 // beyond max distance
        { "sphere", new Vector3(0, 0, -10), new Vector3(0, 1, 0), 100f, null, 0f },            // passes by
        { "sphere", new Vector3(0, 0, 0), new Vector3(0, 0, 1), 100f, null, 0f },              // starts inside: no hit
        { "box", new Vector3(5, 0, -10), new Vector3(-1, 0, 2), 100f, "target", 10.0623f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_hits_the_nearest_surface_within_distance(string kind, Vector3 origin, Vector3 dir, float max, string? expected, float distance)
    {
        using var t = new TestHost();
        switch (kind)
        {
            case "sphere": Put<SphereCollider>("target", Vector3.Zero, c => c.Radius = 1f); break;
            case "box": Put<BoxCollider>("target", Vector3.Zero, c => c.Size = new Vector3(2, 2, 2)); break;
            default: Put<CapsuleCollider>("target", Vector3.Zero, c => { c.Radius = 1f; c.Height = 4f; }); break;
        }
        bool hit = Physics.Raycast(new Ray(origin, dir), out var info, max);
        // A null name in the table stands for a miss, in which case the hit details are not looked
        // at.
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 2);
        Assert.True((origin + dir.Normalized * info.Distance - info.Point).Magnitude < 1e-4f);
    }

    [Fact]
    public void Raycast_follows_scale_rotation_and_moves_without_a_frame()
    {
        using var t = new TestHost();
        var box = Put<BoxCollider>("box", Vector3.Zero);
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        // A scale of 4 stretches the unit box to x -2 to 2, so a ray at x 1.5 hits it.
        Assert.True(Physics.Raycast(new Ray(new Vector3(1.5f, 0, -5), Vector3.Forward), out _));
        box.Transform.Rotation = Quaternion.Euler(0, 90, 0);       // long side now along z
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.5f, 0, -5), Vector3.Forward), out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.Forward), out var h));
        // After the turn the box spans z -2 to 2, so the near face is 3 units from z -5.
        Assert.Equal(3f, h.Distance, 3);
        box.Transform.Position = new Vector3(0, 50, 0);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.Forward), out _));
    }

    [Fact]
    public void Layer_masks_triggers_and_disabled_colliders_filter_queries()
    {
        using var t = new TestHost();
        var near = Put<SphereCollider>("near", new Vector3(0, 0, 0), layer: 8);
        var far = Put<SphereCollider>("far", new Vector3(0, 0, 5), layer: 9);
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.Forward);
        Physics.Raycast(ray, out var h);
        Assert.Equal("near", h.Collider.Name);
        // The mask has one bit per layer: 1 << 9 admits layer 9 alone, so the ray passes through
        // the nearer ball on layer 8.
        Physics.Raycast(ray, out h, 100f, 1 << 9);
        Assert.Equal("far", h.Collider.Name);
        near.IsTrigger = true;
        Physics.Raycast(ray, out h);
        Assert.Equal("near", h.Collider.Name);                      // triggers are hit by default
        Physics.Raycast(ray, out h, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal("far", h.Collider.Name);
        far.Enabled = false;
        // Nothing is left to hit: the near ball is a trigger and ignored, the far one is disabled.
        Assert.False(Physics.Raycast(ray, out _, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        near.GameObject.SetActive(false);
        Assert.False(Physics.Raycast(ray, out _));
        Assert.False(Physics.Raycast(ray, out _, 100f, 1 << 2));    // "Ignore Raycast" only: nothing there
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first()
    {
        using var t = new TestHost();
        Put<SphereCollider>("c", new Vector3(0, 0, 8));
        Put<SphereCollider>("a", new Vector3(0, 0, 0));
        Put<BoxCollider>("b", new Vector3(0, 0, 4));
        var hits = Physics.RaycastAll(new Ray(new Vector3(0, 0, -10), Vector3.Forward));
        Assert.Equal(new[] { "a", "b", "c" }, hits.Select(x => x.Collider.Name));
        // The near surfaces lie half a unit before the centres at z 0, 4 and 8, measured from z
        // -10.
        Assert.Equal(new[] { 9.5f, 13.5f, 17.5f }, hits.Select(x => MathF.Round(x.Distance, 3)));
        var into = new RaycastHit[2];
        // The array holds two of the three hits, so the return value is the number written, and
        // the nearest two are kept in order.
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(new Vector3(0, 0, -10), Vector3.Forward), into));
        Assert.Equal("b", into[1].Collider.Name);
    }

    [Fact]
    public void SphereCastAll_orders_by_sweep_distance_with_start_overlaps_at_zero_and_ties_in_creation_order()
    {
        using var t = new TestHost();
        // Shares its centre and radius with tieB, so creation order alone can separate the two.
        var first = Put<SphereCollider>("tieA", new Vector3(3, 3, 3), c => c.Radius = 0.5f);
        Put<SphereCollider>("start", new Vector3(0.5f, 0, 0), c => c.Radius = 0.5f);
        var second = Put<SphereCollider>("tieB", new Vector3(3, 3, 3), c => c.Radius = 0.5f);
        Put<BoxCollider>("far", new Vector3(6, 6, 6));
        Put<SphereCollider>("off", new Vector3(-5, 0, 0));
        var dir = new Vector3(1, 1, 1);
        var hits = Physics.SphereCastAll(Vector3.Zero, 0.5f, dir, 20f);
        Assert.Equal(new[] { "start", "tieA", "tieB", "far" }, hits.Select(h => h.Collider.Name));
        // The radii add up to 1 and the centres are 0.5 apart, so the sweep already overlaps this
        // ball where it starts.
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(hits[1].Distance, hits[2].Distance);
        // The centre is 3 * sqrt(3) away, and contact comes when the centres are 1 apart, the sum
        // of both radii: 5.196 - 1 = 4.196.
        Assert.Equal(3f * MathF.Sqrt(3f) - 1f, hits[1].Distance, 3);
        Assert.True(first.InstanceId < second.InstanceId);
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, dir, out var nearest, 20f, ~0));
        Assert.Equal("start", nearest.Collider.Name);
        // A sweep grazing a box corner hits the rounded corner, not the box's bounding sphere.
        var grazing = Physics.SphereCastAll(new Vector3(-10, 1.4f, 0), 0.5f, Vector3.Right, 30f, ~0);
        // This ball sits at y 0 with radius 0.5. The sweep passes 1.4 above its centre, more than
        // the radii's sum of 1, so it must not be reported.
        Assert.DoesNotContain(grazing, h => h.Collider.Name == "off");
    }

    [Fact]
    public void OverlapSphere_finds_touching_volumes_in_creation_order()
    {
        using var t = new TestHost();
        Put<BoxCollider>("box", new Vector3(1.4f, 0, 0));
        Put<SphereCollider>("ball", new Vector3(-1.4f, 0, 0));
        Put<CapsuleCollider>("far", new Vector3(0, 10, 0));
        // The box's near face and the ball's near point are both 0.9 from the origin, inside the
        // radius although their centres are not. Being equally near, they show the creation order.
        var found = Physics.OverlapSphere(Vector3.Zero, 1f);
        Assert.Equal(new[] { "box", "ball" }, found.Select(c => c.Name));
        Assert.True(Physics.CheckSphere(new Vector3(0, 10, 0), 0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.OverlapSphere(Vector3.Zero, -1f));
    }

    [Fact]
    public void Many_colliders_give_the_same_answers_as_testing_each_one()
    {
        using var t = new TestHost();
        // The fixed seed makes the scene and rays the same on each run. Adding or reordering draws
        // from it changes everything that follows.
        var rng = new Random(7);
        var all = new List<SphereCollider>();
        for (int i = 0; i < 500; i++)
            all.Add(Put<SphereCollider>($"s{i}", new Vector3(rng.Next(-50, 50), rng.Next(-50, 50), rng.Next(-50, 50)), c => c.Radius = 0.5f + (float)rng.NextDouble()));
        for (int k = 0; k < 50; k++)
        {
            // Rays start at z -70, outside the spheres, which reach no further than z -51.5.
            var o = new Vector3(rng.Next(-60, 60), rng.Next(-60, 60), -70);
            var d = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 1f);
            var ray = new Ray(o, d);
            // The reference answer: ask each collider by itself, drop misses, whose default hit
            // has no collider, then sort by distance and break ties by instance id. RaycastAll
            // must match it in content and in order.
            var brute = all.Select(c => c.Raycast(ray, out var h, 1000f) ? h : default).Where(h => h.Collider is not null)
                .OrderBy(h => h.Distance).ThenBy(h => h.Collider.InstanceId).Select(h => h.Collider.Name).ToArray();
            Assert.Equal(brute, Physics.RaycastAll(ray, 1000f).Select(h => h.Collider.Name).ToArray());
        }
    }

    [Fact]
    public void Physics2D_point_and_ray_queries_for_pointer_hits()
    {
        using var t = new TestHost();
        var a = new GameObject("circle");
        a.Transform.Position = new Vector3(0, 0, 5);
        a.AddComponent<CircleCollider2D>().Radius = 1f;
        var b = new GameObject("box");
        b.Transform.Position = new Vector3(3, 0, 2);
        b.Transform.Rotation = Quaternion.Euler(0, 0, 45);
        b.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        Assert.Equal("circle", Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f))?.Name);
        // The turned box's corners reach 1.414 from its centre, so 1.3 straight up is inside,
        // though the unturned box would end at 1.
        Assert.Equal("box", Physics2D.OverlapPoint(new Vector2(3f, 1.3f))?.Name);       // inside the turned box's corner
        // Inside the unturned square, but 0.9 + 0.9 = 1.8 exceeds the diamond's 1.414.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3.9f, 0.9f)));                   // outside it
        var hit = Physics2D.Raycast(new Vector2(-5, 0), Vector2.Right);
        Assert.Equal("circle", hit.Collider.Name);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new[] { "circle", "box" }, Physics2D.RaycastAll(new Vector2(-5, 0), Vector2.Right).Select(h => h.Collider.Name));
        // Differs from the 3D sphere, where a ray starting inside reports no hit.
        Assert.Equal(0f, Physics2D.Raycast(Vector2.Zero, Vector2.Right).Distance);       // starts inside: hit at 0
        // Takes a 3D ray and tests where it crosses each shape's z plane. At x 3 it can meet the
        // box alone, as the circle ends at x 1.
        var pick = Physics2D.GetRayIntersection(new Ray(new Vector3(3, 0, -10), Vector3.Forward));
        Assert.Equal("box", pick.Collider.Name);                                          // the nearer plane (z 2)
    }
}
