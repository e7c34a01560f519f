/*
 * Keeps enabled colliders in a dense list whose index, the slot, also names their box in two
 * parallel arrays and their item in the tree. Casts, sphere overlaps, the fixed step and the
 * controller push-out begin with Sync, because shapes, boxes and tree may lag behind the
 * transforms until then. Casts walk the tree with struct visitors that make the exact shape test.
 * A step moves the bodies, syncs, sweeps the boxes for pairs, then delivers contact messages. The
 * hit list, candidate list and message array are shared between calls, so one query must finish
 * with them before the next starts.
 */
namespace Tavrin.Engine;

/// <summary>
/// The 3D physics of one host: the enabled colliders with their world shapes, a bounding-volume
/// tree for queries, a sweep over x for the contact pairs of each fixed step, the layer
/// collision matrix and the rigid bodies it moves. Shapes are refreshed only for colliders
/// whose transforms moved since the last sync. Main thread only.
/// </summary>
internal sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = new();
    /// <summary>
    /// Box corners by slot, parallel to the collider list; only the first ColliderCount entries
    /// mean anything.
    /// </summary>
    private Vector3[] mins = new Vector3[16];
    private Vector3[] maxs = new Vector3[16];
    private readonly AabbTree tree = new();
    /// <summary>
    /// Set by Add and Remove, because they change which collider a slot stands for; it makes Sync
    /// rebuild the tree rather than refit it.
    /// </summary>
    private bool membershipChanged = true;
    private bool shapesDirty = true;
    /// <summary>
    /// Transform.AnyPlacementVersion as of the last sync; while it still matches and neither flag
    /// is set, Sync has nothing to do.
    /// </summary>
    private long syncedPlacement = -1;
    /// <summary>
    /// Slots in order of box start on x. The first n entries are a permutation of 0 to n-1, kept
    /// between steps.
    /// </summary>
    private int[] sweepOrder = Array.Empty<int>();
    /// <summary>
    /// Collider count the order was last seeded for; -1 makes the first step seed it.
    /// </summary>
    private int sweepCount = -1;
    private readonly List<Rigidbody> bodies = new();
    private readonly ContactTracker<Collider> contacts = new();
    private readonly object?[] scratch = new object?[1];
    /// <summary>
    /// Filled by AllVisitor, sorted by CastAllCore and emptied by Fill. Entries hold slots, so they
    /// are valid only until membership changes.
    /// </summary>
    private readonly List<(float T, int Id, int Slot, Vector3 N)> hits = new();
    private readonly List<Collider> resolveCandidates = new();

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    public bool QueriesHitTriggers { get; set; } = true;

    public int ColliderCount => colliders.Count;
    public int ContactCount => contacts.Count;

    // ----- membership -----

    public void Add(Collider c)
    {
        // A repeated add changes nothing. A collider held by another world leaves that one first,
        // since it has room for just one slot number.
        if (c.World == this) return;
        c.World?.Remove(c);
        c.World = this;
        // Read before the list grows, so it equals the index the collider is about to get.
        c.WorldSlot = colliders.Count;
        c.ShapeDirty = true;
        colliders.Add(c);
        membershipChanged = true;
    }

    /// <summary>
    /// Removes in constant time by moving the last collider into the gap: with five colliders,
    /// removing slot 1 moves slot 4 to slot 1. List order is therefore not creation order, which is
    /// why results are sorted by InstanceId.
    /// </summary>
    public void Remove(Collider c)
    {
        if (c.World != this) return;
        int slot = c.WorldSlot;
        int last = colliders.Count - 1;
        if (slot != last)
        {
            colliders[slot] = colliders[last];
            // The moved collider must learn its new slot, or its own later removal would take out
            // the wrong entry.
            colliders[slot].WorldSlot = slot;
            mins[slot] = mins[last];
            maxs[slot] = maxs[last];
        }
        colliders.RemoveAt(last);
        c.World = null;
        c.WorldSlot = -1;
        membershipChanged = true;
    }

    /// <summary>
    /// The Contains check keeps a body from being listed twice and so integrated twice in a step.
    /// </summary>
    public void AddBody(Rigidbody b) { if (!bodies.Contains(b)) bodies.Add(b); }
    public void RemoveBody(Rigidbody b) => bodies.Remove(b);

    public void MarkShapesDirty() => shapesDirty = true;

    public LayerCollisionMatrix Matrix { get; } = new();

    internal bool LayersCollide(int a, int b) => Matrix.Collide(a, b);

    // ----- sync -----

    /// <summary>Brings the world shapes and the tree up to date with the transforms.</summary>
    public void Sync()
    {
        // Cheap exit that lets each query call Sync: no collider joined or left, no shape was
        // marked dirty and no transform placement changed.
        if (!membershipChanged && !shapesDirty && syncedPlacement == Transform.AnyPlacementVersion) return;
        int n = colliders.Count;
        // Grows both arrays to the same length; the second resize reads the length the first has
        // just set. With 16 entries and 17 colliders both become 32.
        if (mins.Length < n) { Array.Resize(ref mins, Math.Max(n, mins.Length * 2)); Array.Resize(ref maxs, mins.Length); }
        bool moved = false;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            var t = c.Transform;
            // Skips colliders whose shape and placement are unchanged. After a membership change
            // none are skipped, so each slot's box is written afresh before the tree is built.
            if (!c.ShapeDirty && t.PlacementVersion == c.SyncedVersion && !membershipChanged) continue;
            c.Shape = c.ComputeShape();
            c.SyncedVersion = t.PlacementVersion;
            c.ShapeDirty = false;
            mins[i] = c.Shape.Min;
            maxs[i] = c.Shape.Max;
            moved = true;
        }
        // New or moved slots need a new tree, while a refit is enough when the same items only
        // changed their boxes.
        if (membershipChanged) tree.Build(mins, maxs, n);
        else if (moved) tree.Refit(mins, maxs);
        membershipChanged = false;
        shapesDirty = false;
        syncedPlacement = Transform.AnyPlacementVersion;
    }

    /// <summary>
    /// A collider outside this world gets its shape computed on the spot, with nothing cached; for
    /// a member, the whole world is synced first.
    /// </summary>
    public WorldShape SyncOne(Collider c)
    {
        if (c.World != this) return c.ComputeShape();
        Sync();
        return c.Shape;
    }

    // ----- queries -----

    private bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers;

    /// <summary>
    /// The mask holds one bit per layer: layer 3 passes when bit 1 &lt;&lt; 3 = 8 is set. Triggers
    /// must also be wanted by the query.
    /// </summary>
    private bool Accepts(Collider c, int mask, bool triggers) => (mask & (1 << c.GameObject.Layer)) != 0 && (triggers || !c.IsTrigger);

    /// <summary>
    /// Keeps the nearest hit so far. It is passed by reference, so Cast can read the Best fields
    /// after the walk.
    /// </summary>
    private struct NearestVisitor : AabbTree.IRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Direction;
        public float Radius;
        public int Mask;
        public bool Triggers;
        /// <summary>
        /// Slot of the best hit, -1 for none. It must be set at creation, because the default 0 is
        /// a valid slot.
        /// </summary>
        public int Best;
        public float BestT;
        public Vector3 BestN;

        public float Visit(int item, float maxDistance)
        {
            var c = World.colliders[item];
            if (!World.Accepts(c, Mask, Triggers)) return maxDistance;
            if (!World.TestOne(c, Origin, Direction, Radius, out float t, out var n) || t > maxDistance) return maxDistance;
            // At equal distance the lower InstanceId wins, so the answer does not depend on the
            // order in which the tree visits items.
            if (Best >= 0 && (t > BestT || t == BestT && c.InstanceId > World.colliders[Best].InstanceId)) return maxDistance;
            Best = item;
            BestT = t;
            BestN = n;
            // Returning the hit distance shortens the ray for the rest of the walk; the misses
            // above return the limit unchanged.
            return t;
        }
    }

    /// <summary>
    /// Collects hits into the world's shared list and hands the limit back unchanged, so a near hit
    /// does not hide those behind it.
    /// </summary>
    private struct AllVisitor : AabbTree.IRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Direction;
        public float Radius;
        public int Mask;
        public bool Triggers;

        public float Visit(int item, float maxDistance)
        {
            var c = World.colliders[item];
            if (World.Accepts(c, Mask, Triggers) && World.TestOne(c, Origin, Direction, Radius, out float t, out var n) && t <= maxDistance)
                World.hits.Add((t, c.InstanceId, item, n));
            return maxDistance;
        }
    }

    /// <summary>Ray (radius 0) or sphere sweep against one collider; a sweep that starts overlapping hits at 0.</summary>
    private bool TestOne(Collider c, Vector3 o, Vector3 d, float radius, out float t, out Vector3 n)
    {
        // A sphere that already overlaps has no entry surface, so the hit is at distance 0 with
        // the normal facing back along the ray. Plain rays, with radius 0, skip this test.
        if (radius > 0f && Geometry3D.PointInShape(c.Shape, o, radius))
        {
            t = 0f;
            n = -d;
            return true;
        }
        return Geometry3D.RayShape(c.Shape, o, d, radius, out t, out n);
    }

    public bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        // Makes the direction unit length in place, so hit distances come out in world units. A
        // false result leaves the hit at its default.
        if (!Prepare(ref direction, ref maxDistance)) return false;
        Sync();
        var v = new NearestVisitor { World = this, Origin = origin, Direction = direction, Radius = radius, Mask = mask, Triggers = HitsTriggers(q), Best = -1 };
        tree.Ray(origin, direction, maxDistance, radius, ref v);
        if (v.Best < 0) return false;
        // At the hit the sphere's centre is at origin + direction * t, and the touched point lies
        // one radius from it against the normal. A sphere of radius 0.5 moving along +x to a wall
        // at x = 5 has t = 4.5 and normal -x, giving 4.5 + 0.5 = 5. A sweep that starts
        // overlapping reports its origin.
        var point = radius > 0f && v.BestT == 0f ? origin : origin + direction * v.BestT - (radius > 0f ? v.BestN * radius : Vector3.Zero);
        hit = new RaycastHit(colliders[v.Best], point, v.BestN, v.BestT);
        return true;
    }

    /// <summary>All hits of a ray or sweep, nearest first; equal distances in collider creation order.</summary>
    public RaycastHit[] CastAll(Vector3 origin, Vector3 direction, float radius, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        int n = CastAllCore(origin, direction, radius, maxDistance, mask, q);
        var result = new RaycastHit[n];
        Fill(result.AsSpan(), origin, direction, radius);
        return result;
    }

    /// <summary>
    /// Finds and sorts all hits before cutting to the array's length, so a short array gets the
    /// nearest ones: five hits and room for three return 3. Entries past the returned count keep
    /// their old contents.
    /// </summary>
    public int CastNonAlloc(Vector3 origin, Vector3 direction, float radius, float maxDistance, int mask, QueryTriggerInteraction q, RaycastHit[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(CastAllCore(origin, direction, radius, maxDistance, mask, q), results.Length);
        Fill(results.AsSpan(0, n), origin, direction, radius);
        return n;
    }

    private int CastAllCore(Vector3 origin, Vector3 direction, float radius, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        // Cleared before the argument check, so a rejected ray leaves no hits from an earlier
        // query.
        hits.Clear();
        if (!Prepare(ref direction, ref maxDistance)) return 0;
        Sync();
        var v = new AllVisitor { World = this, Origin = origin, Direction = direction, Radius = radius, Mask = mask, Triggers = HitsTriggers(q) };
        tree.Ray(origin, direction, maxDistance, radius, ref v);
        // Equal distances fall back to InstanceId, because neither slots nor tree order are
        // stable.
        hits.Sort(static (a, b) => a.T != b.T ? a.T.CompareTo(b.T) : a.Id.CompareTo(b.Id));
        return hits.Count;
    }

    /// <summary>
    /// Turns the sorted hits into results. It must run straight after CastAllCore, while the slots
    /// still name the same colliders.
    /// </summary>
    private void Fill(Span<RaycastHit> into, Vector3 origin, Vector3 direction, float radius)
    {
        // CastAllCore normalised only its own copy of the direction, and the hit distances are
        // measured along the unit vector.
        direction = direction.Normalized;
        for (int i = 0; i < into.Length; i++)
        {
            var h = hits[i];
            var point = radius > 0f && h.T == 0f ? origin : origin + direction * h.T - (radius > 0f ? h.N * radius : Vector3.Zero);
            into[i] = new RaycastHit(colliders[h.Slot], point, h.N, h.T);
        }
        // Also drops the hits that did not fit into the caller's array.
        hits.Clear();
    }

    private static bool Prepare(ref Vector3 direction, ref float maxDistance)
    {
        float len = direction.Magnitude;
        // Written as a negated comparison so that a NaN length is rejected along with a zero one.
        if (!(len > 1e-12f) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        direction /= len;
        // An unlimited ray becomes a very long finite one, which keeps infinity out of the tree
        // walk.
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e30f) maxDistance = 1e30f;
        return true;
    }

    private struct OverlapVisitor : AabbTree.IBoxVisitor
    {
        public PhysicsWorld World;
        public Vector3 Centre;
        public float Radius;
        public int Mask;
        public bool Triggers;
        public List<Collider> Into;

        /// <summary>
        /// The tree only compares boxes, so the exact sphere test against the shape is made here.
        /// </summary>
        public void Visit(int item)
        {
            var c = World.colliders[item];
            if (World.Accepts(c, Mask, Triggers) && Geometry3D.PointInShape(c.Shape, Centre, Radius)) Into.Add(c);
        }
    }

    /// <summary>Colliders touching the sphere, in creation order.</summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius, int mask, QueryTriggerInteraction q)
    {
        Sync();
        var list = new List<Collider>();
        var r = new Vector3(radius, radius, radius);
        var v = new OverlapVisitor { World = this, Centre = centre, Radius = Math.Max(0f, radius), Mask = mask, Triggers = HitsTriggers(q), Into = list };
        tree.Overlap(centre - r, centre + r, ref v);
        list.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return list.ToArray();
    }

    // ----- the fixed step -----

    /// <summary>One fixed step: bodies move, then contacts are found and their messages sent.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            // Destroyed bodies are dropped here; stepping i back keeps the body that slides into
            // this index from being skipped.
            if (b.IsDestroyed) { bodies.RemoveAt(i--); continue; }
            if (b.GameObject.ActiveInHierarchy) b.Integrate(dt, Gravity);
        }
        // Must follow the moves, since the sweep reads the boxes and exact shapes stored by Sync.
        Sync();
        FindContacts();
        Deliver(contacts.End());
        // Only after delivery, which still reads the pairs held in the events.
        contacts.Recycle();
    }

    private void FindContacts()
    {
        contacts.Begin();
        int n = colliders.Count;
        // Seeds the order only when the count changes. If one collider left and another joined,
        // the old order is still a permutation of 0 to n-1, and the sort below puts it right.
        if (sweepCount != n || sweepOrder.Length < n)
        {
            if (sweepOrder.Length < n) sweepOrder = new int[Math.Max(n, sweepOrder.Length * 2)];
            for (int i = 0; i < n; i++) sweepOrder[i] = i;
            sweepCount = n;
        }
        // Insertion sort by box start on x: nearly sorted from the last step, so close to linear.
        var order = sweepOrder;
        for (int i = 1; i < n; i++)
        {
            int item = order[i];
            float key = mins[item].X;
            int j = i - 1;
            while (j >= 0 && mins[order[j]].X > key) { order[j + 1] = order[j]; j--; }
            order[j + 1] = item;
        }
        for (int i = 0; i < n; i++)
        {
            int a = order[i];
            var amax = maxs[a];
            var amin = mins[a];
            for (int j = i + 1; j < n; j++)
            {
                int b = order[j];
                var bmin = mins[b];
                // Boxes are ordered by start, so once one starts past the end of a, the later ones
                // do too. If a spans 0 to 2 and the others start at 1, 3 and 4, the loop stops at
                // 3. Boxes that just touch go on to the next test.
                if (bmin.X > amax.X) break;
                var bmax = maxs[b];
                if (bmin.Y > amax.Y || bmax.Y < amin.Y || bmin.Z > amax.Z || bmax.Z < amin.Z) continue;
                TryPair(colliders[a], colliders[b]);
            }
        }
    }

    /// <summary>
    /// Goes from cheap rules to the exact shape test, so that most rejected pairs never reach the
    /// geometry.
    /// </summary>
    private void TryPair(Collider a, Collider b)
    {
        var ga = a.GameObject;
        var gb = b.GameObject;
        if (ga == gb || !LayersCollide(ga.Layer, gb.Layer)) return;
        var ra = a.AttachedRigidbody;
        var rb = b.AttachedRigidbody;
        // Colliders of one body move together and do not report contact with each other.
        if (ra is not null && ra == rb) return;
        if (ra is { DetectCollisions: false } || rb is { DetectCollisions: false }) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        // Two solid volumes without a body send nothing, unless one is a character controller.
        // Triggers need no body.
        if (!trigger && ra is null && rb is null && a is not CharacterController && b is not CharacterController) return;
        if (!Geometry3D.Overlap(a.Shape, b.Shape)) return;
        var p = contacts.Touch(a, b, trigger);
        if (!p.Trigger) UpdateCollision(p);
    }

    /// <summary>
    /// Creates each side's Collision once and then updates it, so a handler that keeps the object
    /// sees its values change on later steps.
    /// </summary>
    private static void UpdateCollision(ContactTracker<Collider>.Pair p)
    {
        var ca = (Collision)(p.ForA ??= new Collision(p.A, p.B));
        var cb = (Collision)(p.ForB ??= new Collision(p.B, p.A));
        // A collider without a body counts as standing still.
        var va = p.A.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        var vb = p.B.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        // Midpoint between the point of each collider closest to the other's centre: x = 1.0 on
        // one and 0.9 on the other give 0.95.
        var point = (p.A.ClosestPoint(p.B.Shape.Center) + p.B.ClosestPoint(p.A.Shape.Center)) * 0.5f;
        // An approximation from centre to centre, pointing from B to A; side B gets it negated, so
        // each side sees it point towards itself.
        var n = (p.A.Shape.Center - p.B.Shape.Center).Normalized;
        // The other's velocity minus one's own: A moving at 2 along x towards a resting B sees -2,
        // and B sees +2.
        ca.RelativeVelocity = vb - va;
        cb.RelativeVelocity = va - vb;
        ca.Contact = new ContactPoint(point, n, p.A, p.B);
        cb.Contact = new ContactPoint(point, -n, p.B, p.A);
    }

    /// <summary>
    /// Deliver indexes these arrays with the numeric value of Kind, so their order must match that
    /// enum.
    /// </summary>
    private static readonly string[] TriggerNames = { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" };
    private static readonly string[] CollisionNames = { "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit" };

    /// <summary>
    /// Trigger messages carry the other collider, collision messages the receiving side's own
    /// Collision.
    /// </summary>
    private void Deliver(List<(ContactTracker<Collider>.Pair Pair, ContactTracker<Collider>.Kind Kind)> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var (p, kind) = events[i];
            if (p.Trigger)
            {
                string name = TriggerNames[(int)kind];
                SendTo(p.A, name, p.B);
                SendTo(p.B, name, p.A);
            }
            else
            {
                string name = CollisionNames[(int)kind];
                SendTo(p.A, name, p.ForA ?? new Collision(p.A, p.B));
                SendTo(p.B, name, p.ForB ?? new Collision(p.B, p.A));
            }
        }
    }

    /// <summary>Sends to the collider's object and, when the body sits on a parent, to the body's object too.</summary>
    private void SendTo(Collider self, string name, object arg)
    {
        // Checked at each send, because a handler for an earlier event may have destroyed or
        // deactivated this object.
        if (self.IsDestroyed || self.GameObjectOrNull is not { ActiveInHierarchy: true } go) return;
        // Applies to trigger messages, whose argument is a collider; a Collision is not an
        // EngineObject and passes.
        if (arg is EngineObject { IsDestroyed: true }) return;
        MessageDispatcher.SendContact(go, name, arg, scratch);
        // Looked up after the first send, since that handler may have destroyed the collider or
        // its body.
        var body = self.IsDestroyed ? null : self.AttachedRigidbody;
        if (body is not null && !body.IsDestroyed && body.GameObject != go && body.GameObject.ActiveInHierarchy)
            MessageDispatcher.SendContact(body.GameObject, name, arg, scratch);
    }

    // ----- character controllers -----

    private struct CollectVisitor : AabbTree.IBoxVisitor
    {
        /// <summary>
        /// Adds items unfiltered; Resolve does the filtering after sorting.
        /// </summary>
        public PhysicsWorld World;
        public void Visit(int item) => World.resolveCandidates.Add(World.colliders[item]);
    }

    /// <summary>Pushes the controller out of the solid volumes it overlaps; returns where it touched them.</summary>
    public CollisionFlags Resolve(CharacterController cc)
    {
        var flags = CollisionFlags.None;
        // Each pass makes at most one push and then starts over with fresh shapes. After four
        // passes it stops, even if some overlap is left.
        for (int pass = 0; pass < 4; pass++)
        {
            Sync();
            var s = cc.Shape;
            resolveCandidates.Clear();
            var grow = new Vector3(cc.SkinWidth, cc.SkinWidth, cc.SkinWidth);
            var v = new CollectVisitor { World = this };
            tree.Overlap(s.Min - grow, s.Max + grow, ref v);
            // Fixes the order in which volumes are tried, and with it which one pushes first.
            resolveCandidates.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
            bool pushed = false;
            foreach (var other in resolveCandidates)
            {
                if (other == cc || other.IsTrigger || other.GameObject == cc.GameObject || !LayersCollide(cc.GameObject.Layer, other.GameObject.Layer)) continue;
                // The capsule is tested with the skin added, so a surface within the skin's width
                // counts as touched.
                if (!Geometry3D.CapsulePenetration(s.P0, s.P1, s.Radius + cc.SkinWidth, other.Shape, out var n, out float depth)) continue;
                // The normal points from the volume towards the controller, so an upward one means
                // ground. The limit 0.7 is a slope of about 45 degrees: a normal with y = 0.6
                // counts as a side.
                flags |= n.Y > 0.7f ? CollisionFlags.Below : n.Y < -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;
                // Takes the skin off again, so only true penetration moves the controller. With a
                // skin of 0.01, a depth of 0.03 pushes by 0.02, while a depth of 0.01 only sets
                // the flag, which keeps a resting controller grounded.
                float push = depth - cc.SkinWidth;
                if (push > 1e-5f)
                {
                    cc.Transform.Position += n * push;
                    pushed = true;
                    break;   // shape changed: look again
                }
            }
            if (!pushed) break;
        }
        return flags;
    }
}
