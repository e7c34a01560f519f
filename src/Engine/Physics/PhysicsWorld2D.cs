/*
 * Holds the 2D shape tests and the world that uses them. The world keeps colliders in a dense list
 * with their shapes cached on the colliders themselves, and Sync refreshes those shapes before a
 * query or the contact sweep reads them. Queries loop over the whole list, filter by layer and
 * trigger, and break ties by InstanceId. A step moves the bodies, syncs, sorts slots by box start
 * on x, gathers touching pairs in the tracker and then sends enter, stay and exit messages.
 */
namespace Tavrin.Engine;

/// <summary>Point, ray and overlap tests on 2D circles and oriented boxes.</summary>
internal static class Geometry2D
{
    /// <summary>
    /// Points on the edge count as inside. For a box, the offset from the centre is measured along
    /// the box's own axes: with half sizes (2, 1), an offset of 1.5 along x and 1.2 along y is
    /// outside.
    /// </summary>
    public static bool Contains(in WorldShape2D s, Vector2 p)
    {
        var d = p - s.Center;
        if (s.IsCircle) return d.SqrMagnitude <= s.Radius * s.Radius;
        return MathF.Abs(Vector2.Dot(d, s.AxisX)) <= s.Half.X && MathF.Abs(Vector2.Dot(d, s.AxisY)) <= s.Half.Y;
    }

    /// <summary>Ray against the shape (unit direction); a ray starting inside hits at 0 with the normal against it.</summary>
    public static bool Ray(in WorldShape2D s, Vector2 o, Vector2 d, out float t, out Vector2 n)
    {
        t = 0f;
        n = -d;
        // Handles starts inside the shape, so the code below may assume that the origin lies
        // outside.
        if (Contains(s, o)) return true;
        if (s.IsCircle)
        {
            var m = o - s.Center;
            // Solves t² + 2bt + c = 0 for a unit direction. From the origin along +x to a circle
            // of radius 1 at (5, 0): b = -5, c = 24, disc = 1, so t = 4 and the normal is -x.
            float b = Vector2.Dot(m, d), c = m.SqrMagnitude - s.Radius * s.Radius;
            // From outside, a positive b means the ray is heading away from the centre.
            if (b > 0f) return false;
            float disc = b * b - c;
            if (disc < 0f) return false;
            // The smaller root is where the ray enters the circle.
            t = -b - MathF.Sqrt(disc);
            n = (o + d * t - s.Center).Normalized;
            return true;
        }
        // Moves the ray into the box's axes, where the box is two slabs. The ray hits if its
        // intervals inside both slabs overlap.
        var lo = new Vector2(Vector2.Dot(o - s.Center, s.AxisX), Vector2.Dot(o - s.Center, s.AxisY));
        var ld = new Vector2(Vector2.Dot(d, s.AxisX), Vector2.Dot(d, s.AxisY));
        float tmin = 0f, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 2; i++)
        {
            float oi = i == 0 ? lo.X : lo.Y, di = i == 0 ? ld.X : ld.Y, h = i == 0 ? s.Half.X : s.Half.Y;
            // A ray parallel to this slab cannot cross its faces: it misses when it starts outside
            // and is not limited by the slab otherwise. This also avoids a division by almost
            // zero.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            // Distances to the two faces of the slab, with the sign of the face entered first. For
            // h = 1, a start at -3 moving by +1 gives 2 and 4 with sign -1; a start at 3 moving by
            // -1 gives 4 and 2, which are swapped, and the sign becomes +1.
            float t1 = (-h - oi) / di, t2 = (h - oi) / di, sg = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sg = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = sg; }
            tmax = MathF.Min(tmax, t2);
            // The ray leaves one slab before it enters the other, or the box lies behind the
            // origin.
            if (tmin > tmax) return false;
        }
        // No face was entered ahead of the origin, so there is no normal to report.
        if (axis < 0) return false;
        t = tmin;
        n = (axis == 0 ? s.AxisX : s.AxisY) * sign;
        return true;
    }

    /// <summary>
    /// Shapes that only touch count as overlapping in each of the three cases.
    /// </summary>
    public static bool Overlap(in WorldShape2D a, in WorldShape2D b)
    {
        if (a.IsCircle && b.IsCircle) return (a.Center - b.Center).SqrMagnitude <= (a.Radius + b.Radius) * (a.Radius + b.Radius);
        if (a.IsCircle) return CircleBox(a, b);
        if (b.IsCircle) return CircleBox(b, a);
        // Separating axes: the two boxes' own axes.
        Span<Vector2> axes = stackalloc Vector2[4] { a.AxisX, a.AxisY, b.AxisX, b.AxisY };
        var d = b.Center - a.Center;
        foreach (var ax in axes)
        {
            // Half the length of each box's shadow on the axis. Half sizes (2, 1) on an axis at 45
            // degrees give about 1.41 + 0.71 = 2.12.
            float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, ax)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, ax));
            float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, ax)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, ax));
            // A gap on a single axis proves that the boxes are apart; for two rectangles these
            // four axes are enough.
            if (MathF.Abs(Vector2.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Clamps the circle's centre to the box to find the nearest box point. For half sizes (1, 1)
    /// and a centre at (3, 0.5) that is (1, 0.5), so a radius of 2 just touches. A centre inside
    /// the box is its own nearest point, at distance 0.
    /// </summary>
    private static bool CircleBox(in WorldShape2D c, in WorldShape2D b)
    {
        var d = c.Center - b.Center;
        float x = Mathf.Clamp(Vector2.Dot(d, b.AxisX), -b.Half.X, b.Half.X);
        float y = Mathf.Clamp(Vector2.Dot(d, b.AxisY), -b.Half.Y, b.Half.Y);
        var closest = b.Center + b.AxisX * x + b.AxisY * y;
        return (closest - c.Center).SqrMagnitude <= c.Radius * c.Radius;
    }
}

/// <summary>
/// The 2D physics of one host: enabled 2D colliders with cached world shapes, contacts found by a
/// sweep over x each fixed step (messages in stable pair order), the layer matrix and bodies.
/// Queries test every collider (2D scenes here hold few of them). Main thread only.
/// </summary>
internal sealed class PhysicsWorld2D
{
    private readonly List<Collider2D> colliders = new();
    private readonly List<Rigidbody2D> bodies = new();
    private readonly ContactTracker<Collider2D> contacts = new();
    private readonly object?[] scratch = new object?[1];
    /// <summary>
    /// Slots in order of shape start on x. Step sorts it in place and keeps it for the next step;
    /// Sync reseeds it when membership changes.
    /// </summary>
    private int[] order = Array.Empty<int>();
    private bool membershipChanged = true;
    private bool shapesDirty = true;
    private long syncedPlacement = -1;

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);
    public bool QueriesHitTriggers { get; set; } = true;
    public LayerCollisionMatrix Matrix { get; } = new();

    public void Add(Collider2D c)
    {
        if (c.World == this) return;
        c.World = this;
        c.WorldSlot = colliders.Count;
        // Forces a shape on the next sync, even if the transform has not moved since an earlier
        // membership.
        c.ShapeDirty = true;
        colliders.Add(c);
        membershipChanged = true;
    }

    public void Remove(Collider2D c)
    {
        if (c.World != this) return;
        int slot = c.WorldSlot, last = colliders.Count - 1;
        // Fills the gap with the last collider and gives that one its new slot, so list order is
        // not creation order.
        if (slot != last) { colliders[slot] = colliders[last]; colliders[slot].WorldSlot = slot; }
        colliders.RemoveAt(last);
        c.World = null;
        c.WorldSlot = -1;
        membershipChanged = true;
    }

    public void AddBody(Rigidbody2D b) { if (!bodies.Contains(b)) bodies.Add(b); }
    public void RemoveBody(Rigidbody2D b) => bodies.Remove(b);
    public void MarkShapesDirty() => shapesDirty = true;

    public void Sync()
    {
        if (!membershipChanged && !shapesDirty && syncedPlacement == Transform.AnyPlacementVersion) return;
        foreach (var c in colliders)
        {
            int v = c.Transform.PlacementVersion;
            // Holds after a membership change too: the shape is stored on the collider, so it
            // stays right when the slot changes.
            if (!c.ShapeDirty && v == c.SyncedVersion) continue;
            c.Shape = c.ComputeShape();
            c.SyncedVersion = c.Transform.PlacementVersion;
            c.ShapeDirty = false;
        }
        if (membershipChanged)
        {
            if (order.Length < colliders.Count) order = new int[Math.Max(colliders.Count, order.Length * 2)];
            // Restarts from plain slot order, since after a removal the old order could name a
            // slot past the end of the list.
            for (int i = 0; i < colliders.Count; i++) order[i] = i;
        }
        membershipChanged = false;
        shapesDirty = false;
        syncedPlacement = Transform.AnyPlacementVersion;
    }

    public WorldShape2D SyncOne(Collider2D c)
    {
        if (c.World != this) return c.ComputeShape();
        Sync();
        return c.Shape;
    }

    /// <summary>
    /// Trigger hits depend only on the world's setting here; these queries take no setting of their
    /// own.
    /// </summary>
    private bool Accepts(Collider2D c, int mask) => (mask & (1 << c.GameObject.Layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    public Collider2D[] OverlapPoint(Vector2 p, int mask)
    {
        Sync();
        var list = new List<Collider2D>();
        foreach (var c in colliders)
            if (Accepts(c, mask) && Geometry2D.Contains(c.Shape, p)) list.Add(c);
        // Removals shuffle the list, so sorting by InstanceId is what makes the result order
        // stable.
        list.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return list.ToArray();
    }

    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, int mask)
    {
        float len = direction.Magnitude;
        // The negated comparison rejects a NaN length as well as a zero one.
        if (!(len > 1e-12f) || float.IsNaN(distance) || distance < 0f) return Array.Empty<RaycastHit2D>();
        var d = direction / len;
        Sync();
        var found = new List<(float T, int Id, RaycastHit2D Hit)>();
        foreach (var c in colliders)
        {
            if (!Accepts(c, mask) || !Geometry2D.Ray(c.Shape, origin, d, out float t, out var n) || t > distance) continue;
            // Share of the ray's length: a hit at 3 on a ray of 12 gives 0.25. Infinite and zero
            // lengths give 0, which avoids dividing by either.
            float fraction = float.IsPositiveInfinity(distance) ? 0f : distance > 0f ? t / distance : 0f;
            found.Add((t, c.InstanceId, new RaycastHit2D(c, origin + d * t, n, t, fraction)));
        }
        found.Sort(static (a, b) => a.T != b.T ? a.T.CompareTo(b.T) : a.Id.CompareTo(b.Id));
        return found.Select(f => f.Hit).ToArray();
    }

    /// <summary>
    /// Treats each collider as a flat shape in the plane of its Z, finds where the 3D ray crosses
    /// that plane and tests the point in 2D. Returns the nearest hit, or the default value when
    /// there is none.
    /// </summary>
    public RaycastHit2D RayIntersection(Ray ray, float distance, int mask)
    {
        Sync();
        RaycastHit2D best = default;
        float bestT = float.PositiveInfinity;
        int bestId = int.MaxValue;
        var o = ray.Origin;
        var d = ray.Direction;
        foreach (var c in colliders)
        {
            if (!Accepts(c, mask)) continue;
            float t;
            // A ray running parallel to the planes has no crossing point to test.
            if (MathF.Abs(d.Z) < 1e-9f) continue;
            // From z = -10 with direction z = 1, a shape at z = 0 gives t = 10. A negative t lies
            // behind the origin.
            t = (c.Shape.Z - o.Z) / d.Z;
            if (t < 0f || t > distance) continue;
            var p = o + d * t;
            var p2 = new Vector2(p.X, p.Y);
            if (!Geometry2D.Contains(c.Shape, p2)) continue;
            // Shapes in the same plane give equal t, and the lower InstanceId then wins.
            if (t < bestT || t == bestT && c.InstanceId < bestId)
            {
                bestT = t;
                bestId = c.InstanceId;
                // The normal is zero, because the ray goes through the face of a flat shape rather
                // than an edge.
                best = new RaycastHit2D(c, p2, new Vector2(0f, 0f), t, float.IsPositiveInfinity(distance) ? 0f : t / Math.Max(distance, 1e-9f));
            }
        }
        return best;
    }

    public void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            // The index steps back because the next body moves into the freed place.
            if (b.IsDestroyed) { bodies.RemoveAt(i--); continue; }
            if (b.GameObject.ActiveInHierarchy) b.Integrate(dt, Gravity);
        }
        // Refreshes the shapes after the moves and makes sure the order covers the present
        // colliders, which the sort below relies on.
        Sync();
        contacts.Begin();
        int n = colliders.Count;
        // Insertion sort, quick when the order has barely changed since the last step.
        for (int i = 1; i < n; i++)
        {
            int item = order[i];
            float key = colliders[item].Shape.Min.X;
            int j = i - 1;
            while (j >= 0 && colliders[order[j]].Shape.Min.X > key) { order[j + 1] = order[j]; j--; }
            order[j + 1] = item;
        }
        for (int i = 0; i < n; i++)
        {
            var a = colliders[order[i]];
            for (int j = i + 1; j < n; j++)
            {
                var b = colliders[order[j]];
                // Later shapes start at least as far along x, so none of them can reach a either.
                if (b.Shape.Min.X > a.Shape.Max.X) break;
                if (b.Shape.Min.Y > a.Shape.Max.Y || b.Shape.Max.Y < a.Shape.Min.Y) continue;
                TryPair(a, b);
            }
        }
        var events = contacts.End();
        foreach (var (p, kind) in events)
        {
            if (p.Trigger)
            {
                string name = kind switch { ContactTracker<Collider2D>.Kind.Enter => "OnTriggerEnter2D", ContactTracker<Collider2D>.Kind.Stay => "OnTriggerStay2D", _ => "OnTriggerExit2D" };
                SendTo(p.A, name, p.B);
                SendTo(p.B, name, p.A);
            }
            else
            {
                string name = kind switch { ContactTracker<Collider2D>.Kind.Enter => "OnCollisionEnter2D", ContactTracker<Collider2D>.Kind.Stay => "OnCollisionStay2D", _ => "OnCollisionExit2D" };
                // Creates the object if this side has none yet, so a collision handler does not
                // receive null.
                SendTo(p.A, name, p.ForA ??= new Collision2D(p.B));
                SendTo(p.B, name, p.ForB ??= new Collision2D(p.A));
            }
        }
        // Waits until the messages are sent, because the events refer to the tracker's pairs.
        contacts.Recycle();
    }

    private void TryPair(Collider2D a, Collider2D b)
    {
        var ga = a.GameObject;
        var gb = b.GameObject;
        if (ga == gb || !Matrix.Collide(ga.Layer, gb.Layer)) return;
        var ra = a.AttachedRigidbody;
        var rb = b.AttachedRigidbody;
        if (ra is not null && ra == rb) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        // Solid contacts need a body on at least one side; triggers do not.
        if (!trigger && ra is null && rb is null) return;
        if (!Geometry2D.Overlap(a.Shape, b.Shape)) return;
        var p = contacts.Touch(a, b, trigger);
        if (!p.Trigger)
        {
            var va = ra?.Velocity ?? Vector2.Zero;
            var vb = rb?.Velocity ?? Vector2.Zero;
            var ca = (Collision2D)(p.ForA ??= new Collision2D(p.B));
            var cb = (Collision2D)(p.ForB ??= new Collision2D(p.A));
            // The tracker may hold the pair in the opposite order to the sweep, so the sign
            // follows p.A. With va = (3, 0), vb = (1, 0) and p.A being b, side A gets va - vb =
            // (2, 0) and side B gets (-2, 0).
            ca.RelativeVelocity = (p.A == a ? vb - va : va - vb);
            cb.RelativeVelocity = -ca.RelativeVelocity;
        }
    }

    private void SendTo(Collider2D self, string name, object arg)
    {
        // Tested at each send, since earlier handlers in the same step may have destroyed or
        // deactivated the receiver.
        if (self.IsDestroyed || self.GameObjectOrNull is not { ActiveInHierarchy: true } go) return;
        if (arg is EngineObject { IsDestroyed: true }) return;
        MessageDispatcher.SendContact(go, name, arg, scratch);
        // Read after the first message, whose handler may have destroyed the collider. The body's
        // object is told only when it is a different, active one, so no object gets the message
        // twice from this call.
        var body = self.IsDestroyed ? null : self.AttachedRigidbody;
        if (body is not null && !body.IsDestroyed && body.GameObject != go && body.GameObject.ActiveInHierarchy)
            MessageDispatcher.SendContact(body.GameObject, name, arg, scratch);
    }
}
