using Tavrin.Engine;

/// <summary>
/// The 2D and 3D trigger and collision contacts of its object as delegates that receive (own
/// object, other object); get-or-add through <see cref="Get"/>. For collisions the other object
/// is the other body's when it has one, else the other collider's.
/// </summary>
public sealed class CollisionTriggerUtility : Behaviour
{
    public delegate void VoidDelegate(GameObject self, GameObject other);

    public VoidDelegate? onTriggerEnter2D;
    public VoidDelegate? onTriggerExit2D;
    public VoidDelegate? onTriggerStay2D;
    public VoidDelegate? onCollisionEnter2D;
    public VoidDelegate? onCollisionExit2D;
    public VoidDelegate? onCollisionStay2D;
    public VoidDelegate? onTriggerEnter;
    public VoidDelegate? onTriggerExit;
    public VoidDelegate? onTriggerStay;
    public VoidDelegate? onCollisionEnter;
    public VoidDelegate? onCollisionExit;
    public VoidDelegate? onCollisionStay;

    public static CollisionTriggerUtility Get(Transform transform) =>
        transform.GetComponent<CollisionTriggerUtility>() ?? transform.GameObject.AddComponent<CollisionTriggerUtility>();

    // The physics worlds deliver contacts as messages with these names.
    void OnTriggerEnter2D(Collider2D other) => onTriggerEnter2D?.Invoke(GameObject, other.GameObject);
    void OnTriggerExit2D(Collider2D other) => onTriggerExit2D?.Invoke(GameObject, other.GameObject);
    void OnTriggerStay2D(Collider2D other) => onTriggerStay2D?.Invoke(GameObject, other.GameObject);
    void OnCollisionEnter2D(Collision2D c) => onCollisionEnter2D?.Invoke(GameObject, Other(c));
    void OnCollisionExit2D(Collision2D c) => onCollisionExit2D?.Invoke(GameObject, Other(c));
    void OnCollisionStay2D(Collision2D c) => onCollisionStay2D?.Invoke(GameObject, Other(c));
    void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(GameObject, other.GameObject);
    void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(GameObject, other.GameObject);
    void OnTriggerStay(Collider other) => onTriggerStay?.Invoke(GameObject, other.GameObject);
    void OnCollisionEnter(Collision c) => onCollisionEnter?.Invoke(GameObject, Other(c));
    void OnCollisionExit(Collision c) => onCollisionExit?.Invoke(GameObject, Other(c));
    void OnCollisionStay(Collision c) => onCollisionStay?.Invoke(GameObject, Other(c));

    static GameObject Other(Collision2D c) => c.Collider.AttachedRigidbody?.GameObject ?? c.GameObject;
    static GameObject Other(Collision c) => c.Rigidbody?.GameObject ?? c.GameObject;
}
