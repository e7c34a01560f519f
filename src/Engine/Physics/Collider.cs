namespace Tavrin.Engine;

/// <summary>
/// A collision volume of the 3D physics world. While enabled and active it takes part in queries
/// (rays, sweeps, overlaps) and in contacts: each fixed step, a trigger that overlaps another
/// volume sends "OnTriggerEnter", "OnTriggerStay" and "OnTriggerExit" (with the other collider)
/// to the components of both objects; two solid volumes of which at least one has a
/// <see cref="Rigidbody"/> send "OnCollisionEnter", "OnCollisionStay" and "OnCollisionExit"
/// (with a <see cref="Collision"/>). Sizes follow the object's world scale.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool isTrigger;

    internal WorldShape Shape;
    internal int WorldSlot = -1;
    internal int SyncedVersion = int.MinValue;
    internal bool ShapeDirty = true;
    internal PhysicsWorld? World;

    /// <summary>A trigger reports overlaps and never blocks a character controller.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The rigid body on this object or the nearest parent, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObjectOrNull?.GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>The world-space box around the volume (as of the last physics sync).</summary>
    public Bounds Bounds
    {
        get
        {
            World?.SyncOne(this);
            if (World is null) Shape = ComputeShape();
            return new Bounds((Shape.Min + Shape.Max) * 0.5f, Shape.Max - Shape.Min);
        }
    }

    /// <summary>The point of the volume nearest <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var s = World is not null ? World.SyncOne(this) : ComputeShape();
        return s.Kind switch
        {
            ShapeKind.Sphere => (position - s.Center).SqrMagnitude <= s.Radius * s.Radius ? position : s.Center + (position - s.Center).Normalized * s.Radius,
            ShapeKind.Capsule => ClosestOnCapsule(position, s),
            _ => Geometry3D.ClosestPointOnBox(position, s.Center, s.Rotation, s.Half),
        };
    }

    private static Vector3 ClosestOnCapsule(Vector3 p, in WorldShape s)
    {
        var c = Geometry3D.ClosestPointOnSegment(p, s.P0, s.P1);
        return (p - c).SqrMagnitude <= s.Radius * s.Radius ? p : c + (p - c).Normalized * s.Radius;
    }

    /// <summary>Casts a ray against this volume only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        var s = World is not null ? World.SyncOne(this) : ComputeShape();
        if (!Geometry3D.RayShape(s, ray.Origin, ray.Direction, 0f, out float t, out var n) || t > maxDistance) return false;
        hitInfo = new RaycastHit(this, ray.Origin + ray.Direction * t, n, t);
        return true;
    }

    /// <summary>The world shape from the transform now.</summary>
    internal abstract WorldShape ComputeShape();

    /// <summary>Marks the shape stale after a size change.</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        World?.MarkShapesDirty();
    }

    protected override void OnEnable() => (Host ?? EngineHost.Current)?.Physics.Add(this);
    protected override void OnDisable() => World?.Remove(this);

    internal static float MaxAbs(Vector3 v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/> (local), scaled by the largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = Math.Max(0f, value); ShapeChanged(); } }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        return WorldShape.Sphere(t.TransformPoint(center), radius * MaxAbs(t.LossyScale));
    }
}

/// <summary>An oriented box of <see cref="Size"/> around <see cref="Center"/> (local), turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var half = new Vector3(Math.Abs(size.X * s.X), Math.Abs(size.Y * s.Y), Math.Abs(size.Z * s.Z)) * 0.5f;
        return WorldShape.Box(t.TransformPoint(center), t.Rotation, half);
    }
}

/// <summary>
/// A capsule: a segment along local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z) of
/// <see cref="Height"/> end to end, grown by <see cref="Radius"/>.
/// </summary>
public class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private int direction = 1;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = Math.Max(0f, value); ShapeChanged(); } }
    public float Height { get => height; set { height = Math.Max(0f, value); ShapeChanged(); } }

    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "the capsule direction is 0 (x), 1 (y) or 2 (z)");
            direction = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        float along = Math.Abs(s[direction]);
        float across = Math.Max(Math.Abs(s[(direction + 1) % 3]), Math.Abs(s[(direction + 2) % 3]));
        float r = radius * across;
        float halfSeg = Math.Max(0f, height * along * 0.5f - r);
        var axis = Vector3.Zero;
        axis[direction] = 1f;
        var c = t.TransformPoint(center);
        var w = (t.Rotation * axis) * halfSeg;
        return WorldShape.Capsule(c - w, c + w, r);
    }
}
