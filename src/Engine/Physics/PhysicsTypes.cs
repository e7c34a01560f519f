namespace Tavrin.Engine;

/// <summary>Whether a query reports triggers: as <see cref="Physics.QueriesHitTriggers"/> says, always, or never.</summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>Where a character controller's last move touched something.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>One hit of a ray or sweep: the collider, the point and surface normal, and the distance along the ray (0 for a sweep that starts overlapping).</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Transform? Transform => Collider?.Transform;
    public GameObject? GameObject => Collider?.GameObject;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public override string ToString() => Collider is null ? "no hit" : $"{Collider.Name} at {Point} ({Distance:0.###})";
}

/// <summary>A contact point of a collision.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
    {
        Point = point; Normal = normal; ThisCollider = thisCollider; OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }
    /// <summary>Pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>What a collision message tells one side: the other collider, its object and body, the relative velocity and a contact point.</summary>
public sealed class Collision
{
    internal Collision(Collider self, Collider other) { This = self; Collider = other; }

    internal Collider This { get; }
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 RelativeVelocity { get; internal set; }
    public ContactPoint Contact { get; internal set; }
    public int ContactCount => 1;
    public ContactPoint GetContact(int index) => index == 0 ? Contact : throw new ArgumentOutOfRangeException(nameof(index), index, "a collision here carries one contact point");
    public ContactPoint[] Contacts => new[] { Contact };
}

/// <summary>
/// A rigid body: marks a volume (and the volumes of its children) as a moving body. Kinematic
/// bodies are moved by code (<see cref="MovePosition"/> or the transform); a non-kinematic body
/// keeps its <see cref="Velocity"/>, is pulled by gravity when <see cref="UseGravity"/>, and is
/// moved by it each fixed step (there is no collision response).
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private bool isKinematic;
    [SerializeField] private bool useGravity = true;
    [SerializeField] private float mass = 1f;
    [SerializeField] private Vector3 velocity;
    [SerializeField] private bool detectCollisions = true;

    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
    public bool UseGravity { get => useGravity; set => useGravity = value; }
    public float Mass { get => mass; set => mass = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be > 0"); }
    public Vector3 Velocity { get => velocity; set => velocity = value; }
    /// <summary>Off: the body's volumes send no contact messages.</summary>
    public bool DetectCollisions { get => detectCollisions; set => detectCollisions = value; }
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
    public void AddForce(Vector3 force) { if (!isKinematic) velocity += force / mass; }

    internal override void OnAttached() => EngineHost.Current?.Physics.AddBody(this);

    internal override void RunDestroyCallbacks() => EngineHost.Current?.Physics.RemoveBody(this);

    internal void Integrate(float dt, Vector3 gravity)
    {
        if (isKinematic) return;
        if (useGravity) velocity += gravity * dt;
        if (velocity != Vector3.Zero) Transform.Position += velocity * dt;
    }
}

/// <summary>
/// A capsule along the object's y axis that moves by <see cref="Move"/>: it slides along solid
/// (non-trigger) volumes instead of passing through, and reports where it touched them
/// (<see cref="CollisionFlags"/>; below means it stands on something).
/// </summary>
public sealed class CharacterController : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private float skinWidth = 0.01f;
    private CollisionFlags flags;
    private Vector3 velocity;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = Math.Max(0f, value); ShapeChanged(); } }
    public float Height { get => height; set { height = Math.Max(0f, value); ShapeChanged(); } }
    public float SkinWidth { get => skinWidth; set => skinWidth = Math.Max(0f, value); }

    /// <summary>Where the last move touched: sides, above, below.</summary>
    public CollisionFlags CollisionFlags => flags;
    public bool IsGrounded => (flags & CollisionFlags.Below) != 0;
    /// <summary>The velocity of the last move.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>Moves by <paramref name="motion"/>, pushed out of the solid volumes it would enter; returns where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = World ?? EngineHost.Current?.Physics;
        var before = Transform.Position;
        flags = CollisionFlags.None;
        if (world is null || !IsActiveAndEnabled) Transform.Position = before + motion;
        else
        {
            // Move in steps no longer than half the radius so that thin walls are not skipped.
            float r = Math.Max(0.01f, Shape.Radius > 0f ? Shape.Radius : radius);
            int steps = Math.Clamp((int)MathF.Ceiling(motion.Magnitude / (r * 0.5f)), 1, 64);
            var step = motion / steps;
            for (int i = 0; i < steps; i++)
            {
                Transform.Position += step;
                flags |= world.Resolve(this);
            }
        }
        float dt = Time.DeltaTime;
        velocity = dt > 0f ? (Transform.Position - before) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> per second over this frame, falling by gravity; true when grounded after it.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        var fall = IsGrounded ? 0f : velocity.Y + Physics.Gravity.Y * dt;
        Move(new Vector3(speed.X, fall, speed.Z) * dt);
        return IsGrounded;
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        float r = radius * Math.Max(Math.Abs(s.X), Math.Abs(s.Z));
        float halfSeg = Math.Max(0f, height * Math.Abs(s.Y) * 0.5f - r);
        var c = t.TransformPoint(center);
        var w = (t.Rotation * Vector3.Up) * halfSeg;
        return WorldShape.Capsule(c - w, c + w, r);
    }
}
