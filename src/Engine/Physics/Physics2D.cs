namespace Tavrin.Engine;

/// <summary>A 2D collider's shape in world x-y, refreshed when its transform moves.</summary>
internal struct WorldShape2D
{
    public bool IsCircle;
    public Vector2 Center;
    public float Radius;
    /// <summary>Box axes (unit) and half extents.</summary>
    public Vector2 AxisX, AxisY;
    public Vector2 Half;
    public float Z;
    public Vector2 Min, Max;
}

/// <summary>
/// A collision volume of the 2D physics world (in the x-y plane; z only matters for
/// <see cref="Physics2D.GetRayIntersection"/>). Contacts work as in 3D with the message names
/// "OnTriggerEnter2D" (stay, exit) given the other collider and "OnCollisionEnter2D" (stay,
/// exit) given a <see cref="Collision2D"/>; a solid pair needs a <see cref="Rigidbody2D"/> on one side.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField] private bool isTrigger;
    [SerializeField] private Vector2 offset;

    internal WorldShape2D Shape;
    internal int SyncedVersion = int.MinValue;
    internal bool ShapeDirty = true;
    internal PhysicsWorld2D? World;
    internal int WorldSlot = -1;

    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }
    public Vector2 Offset { get => offset; set { offset = value; ShapeChanged(); } }
    public Rigidbody2D? AttachedRigidbody => GameObjectOrNull?.GetComponentInParent<Rigidbody2D>(includeInactive: true);

    public Bounds Bounds
    {
        get
        {
            var s = World?.SyncOne(this) ?? ComputeShape();
            return new Bounds(new Vector3((s.Min.X + s.Max.X) * 0.5f, (s.Min.Y + s.Max.Y) * 0.5f, s.Z), new Vector3(s.Max.X - s.Min.X, s.Max.Y - s.Min.Y, 0f));
        }
    }

    /// <summary>Whether the world point lies inside the volume.</summary>
    public bool OverlapPoint(Vector2 point) => Geometry2D.Contains(World?.SyncOne(this) ?? ComputeShape(), point);

    internal abstract WorldShape2D ComputeShape();

    protected void ShapeChanged()
    {
        ShapeDirty = true;
        World?.MarkShapesDirty();
    }

    protected override void OnEnable() => (Host ?? EngineHost.Current)?.Physics2D.Add(this);
    protected override void OnDisable() => World?.Remove(this);
}

/// <summary>A circle of <see cref="Radius"/> at the offset, scaled by the larger of the x and y world scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float radius = 0.5f;

    public float Radius { get => radius; set { radius = Math.Max(0f, value); ShapeChanged(); } }

    internal override WorldShape2D ComputeShape()
    {
        var t = Transform;
        var c = t.TransformPoint(new Vector3(Offset.X, Offset.Y, 0f));
        var s = t.LossyScale;
        float r = radius * Math.Max(Math.Abs(s.X), Math.Abs(s.Y));
        return new WorldShape2D
        {
            IsCircle = true, Center = new Vector2(c.X, c.Y), Radius = r, Z = c.Z,
            Min = new Vector2(c.X - r, c.Y - r), Max = new Vector2(c.X + r, c.Y + r),
        };
    }
}

/// <summary>A rectangle of <see cref="Size"/> at the offset, turned about z and scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override WorldShape2D ComputeShape()
    {
        var t = Transform;
        var m = t.LocalToWorldMatrix;
        var c = m.MultiplyPoint3x4(new Vector3(Offset.X, Offset.Y, 0f));
        var ex = m.MultiplyVector(new Vector3(size.X * 0.5f, 0f, 0f));
        var ey = m.MultiplyVector(new Vector3(0f, size.Y * 0.5f, 0f));
        var ax = new Vector2(ex.X, ex.Y);
        var ay = new Vector2(ey.X, ey.Y);
        float hx = ax.Magnitude, hy = ay.Magnitude;
        var ux = hx > 1e-9f ? ax / hx : new Vector2(1f, 0f);
        var uy = hy > 1e-9f ? ay / hy : new Vector2(-ux.Y, ux.X);
        var e = new Vector2(Math.Abs(ax.X) + Math.Abs(ay.X), Math.Abs(ax.Y) + Math.Abs(ay.Y));
        var cc = new Vector2(c.X, c.Y);
        return new WorldShape2D { Center = cc, AxisX = ux, AxisY = uy, Half = new Vector2(hx, hy), Z = c.Z, Min = cc - e, Max = cc + e };
    }
}

/// <summary>A 2D body: kinematic ones are moved by code; dynamic ones keep a velocity and fall by the gravity scale each fixed step (no collision response).</summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField] private bool isKinematic;
    [SerializeField] private float gravityScale = 1f;
    [SerializeField] private Vector2 velocity;

    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
    public float GravityScale { get => gravityScale; set => gravityScale = value; }
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public Vector2 Position { get { var p = Transform.Position; return new Vector2(p.X, p.Y); } set => Transform.Position = new Vector3(value.X, value.Y, Transform.Position.Z); }

    public void MovePosition(Vector2 position) => Position = position;

    internal override void OnAttached() => EngineHost.Current?.Physics2D.AddBody(this);
    internal override void RunDestroyCallbacks() => EngineHost.Current?.Physics2D.RemoveBody(this);

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (isKinematic) return;
        velocity += gravity * (gravityScale * dt);
        if (velocity != Vector2.Zero) Position += velocity * dt;
    }
}

/// <summary>One 2D hit: collider, point, normal, distance and the fraction of the cast length.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance; Fraction = fraction;
    }

    public Collider2D Collider { get; }
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float Distance { get; }
    public float Fraction { get; }
    public Transform? Transform => Collider?.Transform;
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>True for a hit (a default value is none).</summary>
    public bool Hit => Collider is not null;
}

/// <summary>What a 2D collision message tells one side.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D other) { Collider = other; }

    public Collider2D Collider { get; }
    public Collider2D OtherCollider => Collider;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Vector2 RelativeVelocity { get; internal set; }
}

/// <summary>
/// Queries and settings of the current host's 2D physics world: point overlaps and rays for
/// pointer hits, the layer collision matrix and gravity. A ray starting inside a volume hits it
/// at distance 0. Several results come nearest first, equal ones in creation order.
/// </summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;
    public const int AllLayers = ~0;

    private static PhysicsWorld2D? World => EngineHost.Current?.Physics2D;

    public static Vector2 Gravity
    {
        get => World?.Gravity ?? new Vector2(0f, -9.81f);
        set => Require().Gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        get => World?.QueriesHitTriggers ?? true;
        set => Require().QueriesHitTriggers = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Require().Matrix.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World?.Matrix.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    /// <summary>The first volume (in creation order) containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var all = OverlapPointAll(point, layerMask);
        return all.Length > 0 ? all[0] : null;
    }

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
        => World?.OverlapPoint(point, layerMask) ?? Array.Empty<Collider2D>();

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var all = RaycastAll(origin, direction, distance, layerMask);
        return all.Length > 0 ? all[0] : default;
    }

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World?.RaycastAll(origin, direction, distance, layerMask) ?? Array.Empty<RaycastHit2D>();

    /// <summary>The nearest 2D volume a 3D ray (a camera pick) meets, each volume taken in the plane z of its object.</summary>
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World?.RayIntersection(ray, distance, layerMask) ?? default;

    private static PhysicsWorld2D Require() => World ?? throw new InvalidOperationException("no engine host is current");
}
