/*
 * Checks the arithmetic and the bookkeeping of Transform: local and world placement, reparenting,
 * movement, replacement by a subclass, and the hooks called on hierarchy changes. Several tests
 * share Parent, whose offset, 90-degree yaw and scale of 2 each leave a distinct trace in the
 * result, so a missing or misordered step changes the numbers. Vectors are compared through Near
 * because rotations bring rounding errors. The Rectish subclass counts hook calls and also serves
 * as the replacement transform.
 */
namespace Tavrin.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Compares by the length of the difference, so eps bounds the distance between the points and
    /// not each component. Angles in degrees are passed with a wider eps of 0.01.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True((expected - actual).Magnitude < eps, $"expected {expected}, got {actual}");

    private static Transform Parent()
    {
        var p = new GameObject("parent").Transform;
        p.LocalPosition = new Vector3(10, 0, 0);
        p.LocalRotation = Quaternion.Euler(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        return p;
    }

    /// <summary>
    /// Scale is applied first, then rotation, then position: local (0, 0, 1) becomes (0, 0, 2),
    /// then (2, 0, 0), then (12, 0, 0). TransformDirection leaves the scale out and keeps length 1,
    /// whereas TransformVector includes it and gives 2; neither adds the position.
    /// </summary>
    [Fact]
    public void Child_world_placement_composes_parent_placement()
    {
        var p = Parent();
        var c = new GameObject("child").Transform;
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), c.Position);   // forward of a 90-degree yaw is +X, scaled by 2
        Near(Vector3.Right, c.Forward);
        Near(new Vector3(2, 2, 2), c.LossyScale);
        Near(Vector3.Zero, c.InverseTransformPoint(c.Position));
        Near(c.Position, p.TransformPoint(c.LocalPosition));
        Near(c.LocalPosition, p.InverseTransformPoint(c.Position));
        Near(Vector3.Right, p.TransformDirection(Vector3.Forward));
        Near(new Vector3(2, 0, 0), p.TransformVector(Vector3.Forward));
        Assert.True(c.LocalToWorldMatrix * c.WorldToLocalMatrix == Matrix4x4.Identity);
    }

    /// <summary>
    /// With worldStays the local values are recomputed to cancel the parent, so a world scale of 1
    /// under a scale of 2 needs a local 0.5. Without it the local values stay and the world ones
    /// change: 30 degrees of yaw under 90 give 120.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_placement(bool worldStays)
    {
        var p = Parent();
        var c = new GameObject("c").Transform;
        c.Position = new Vector3(1, 2, 3);
        c.Rotation = Quaternion.Euler(0, 30, 0);
        c.SetParent(p, worldStays);
        if (worldStays)
        {
            Near(new Vector3(1, 2, 3), c.Position);
            Assert.True(Quaternion.Angle(Quaternion.Euler(0, 30, 0), c.Rotation) < 0.01f);
            Near(Vector3.One, c.LossyScale);
            Near(new Vector3(0.5f, 0.5f, 0.5f), c.LocalScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), c.LocalPosition);
            Assert.True(Quaternion.Angle(Quaternion.Euler(0, 120, 0), c.Rotation) < 0.01f);
        }
        // and back out to the root
        var world = c.Position;
        // Leaving for the root has to keep the world position in both cases, whichever way the
        // child came in.
        c.SetParent(null, true);
        Near(world, c.Position);
        Assert.Null(c.Parent);
    }

    /// <summary>
    /// The child sits at local zero, so turning or rescaling the parent must not move it away from
    /// the parent's position.
    /// </summary>
    [Fact]
    public void Moving_a_parent_moves_its_children()
    {
        var p = Parent();
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        var before = c.Position;
        p.Position += new Vector3(0, 5, 0);
        Near(before + new Vector3(0, 5, 0), c.Position);
        p.Rotation = Quaternion.Identity;
        p.LocalScale = Vector3.One;
        Near(p.Position, c.Position);
    }

    [Fact]
    public void Setting_world_values_under_a_parent()
    {
        var p = Parent();
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.Position = new Vector3(4, 5, 6);
        Near(new Vector3(4, 5, 6), c.Position);
        c.EulerAngles = new Vector3(0, 45, 0);
        Near(new Vector3(0, 45, 0), c.EulerAngles, 0.01f);
        // World yaw 45 under a parent yaw of 90 is a local -45, which is reported as 315.
        Near(new Vector3(0, 315, 0), c.LocalEulerAngles, 0.01f);
        c.Forward = Vector3.Up;
        Near(Vector3.Up, c.Forward);
    }

    [Fact]
    public void Rotate_translate_and_look_at()
    {
        var tr = new GameObject("x").Transform;
        tr.Rotate(0, 90, 0);
        // Without a Space argument the move follows the object's own axes: after the 90-degree yaw
        // its forward is +X, so it ends at (1, 0, 0). The Space.World call below moves along the
        // world's Z instead.
        tr.Translate(0, 0, 1);
        Near(new Vector3(1, 0, 0), tr.Position);
        tr.Translate(0, 0, 1, Space.World);
        Near(new Vector3(1, 0, 1), tr.Position);
        tr.LookAt(new Vector3(1, 0, 10));
        Near(Vector3.Forward, tr.Forward);
        tr.Position = new Vector3(1, 0, 0);
        // The same turn that takes +Z to +X takes +X to -Z, so (1, 0, 0) ends at (0, 0, -1).
        tr.RotateAround(Vector3.Zero, Vector3.Up, 90f);
        Near(new Vector3(0, 0, -1), tr.Position);
    }

    public sealed class Rectish : Transform
    {
        public int ParentChanges;
        public int ChildrenChanges;
        protected override void OnTransformParentChanged() => ParentChanges++;
        protected override void OnTransformChildrenChanged() => ChildrenChanges++;
    }

    /// <summary>
    /// An object has one transform, so adding a subclass swaps it: the old one is destroyed, and
    /// the new one takes over its parent, sibling slot, children and local position. References to
    /// the old transform held elsewhere compare equal to null from then on.
    /// </summary>
    [Fact]
    public void A_transform_subclass_replaces_the_plain_one_keeping_its_place()
    {
        var root = new GameObject("root");
        var go = new GameObject("go");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform, false);
        var old = go.Transform;
        var r = go.AddComponent<Rectish>();
        Assert.Same(r, go.Transform);
        Assert.True(old == null);
        Assert.Same(root.Transform, r.Parent);
        Assert.Same(r, root.Transform.GetChild(0));
        Assert.Same(r, child.Transform.Parent);
        Near(new Vector3(1, 2, 3), r.LocalPosition);
        // Moving the new transform must carry the child along, which shows that the link works in
        // both directions and not just through the Parent property.
        r.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, 0), child.Transform.Position);
        // A subclass given to the constructor becomes the transform from the start, with no
        // separate AddComponent call.
        Assert.IsType<Rectish>(new GameObject("direct", typeof(Rectish)).Transform);
    }

    [Fact]
    public void Hierarchy_hooks_are_called()
    {
        var parent = new GameObject("p", typeof(Rectish));
        var child = new GameObject("c", typeof(Rectish));
        var grandchild = new GameObject("g", typeof(Rectish));
        grandchild.Transform.SetParent(child.Transform);
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(1, ((Rectish)parent.Transform).ChildrenChanges);
        Assert.Equal(1, ((Rectish)child.Transform).ParentChanges);
        // Counts 2 because the hook reaches descendants too: once for its own move under child,
        // and once when child moved under parent.
        Assert.Equal(2, ((Rectish)grandchild.Transform).ParentChanges);
        child.Transform.SetAsFirstSibling();
        Assert.Equal(1, ((Rectish)parent.Transform).ChildrenChanges);   // already first: nothing changed
    }

    /// <summary>
    /// The child's Y in turn lies along the parent's X, so the parent's scale (2, 3, 1) reads as
    /// (3, 2, 1) on the child's axes. A local scale of -1 on X then flips only the sign of the 3.
    /// </summary>
    [Fact]
    public void Lossy_scale_follows_rotated_parents()
    {
        var p = new GameObject("p").Transform;
        p.LocalScale = new Vector3(2, 3, 1);
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalRotation = Quaternion.Euler(0, 0, 90);   // the child's X lies along the parent's Y
        Near(new Vector3(3, 2, 1), c.LossyScale);
        c.LocalScale = new Vector3(-1, 1, 1);
        Near(new Vector3(-3, 2, 1), c.LossyScale);
    }
}
