/*
 * Keeps an object's component list, its own and inherited activity flags, and the searches and
 * messages that walk the tree through its transform. The tree lives in the transforms, so downward
 * walks go through ChildCount and GetChild, upward ones through Parent. Creation attaches a
 * transform first, then joins a scene, then adds components, which wake at once on an active
 * object. Activity changes flow from parent to child, and each child reads the flag its parent has
 * just stored. Callbacks can change the tree while it is being walked, so the activation,
 * broadcast and destruction passes work on copies or recheck state.
 */
namespace Tavrin.Engine;

/// <summary>
/// An object in a scene: a <see cref="Engine.Transform"/> (always the first component) plus other
/// components. New objects become roots of the current host's active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// Slot 0 holds the transform; ReplaceTransform writes to that index, so nothing may be
    /// inserted before it.
    /// </summary>
    private readonly List<Component> components = new(2);
    private Transform transform;
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf combined with the parent's cached value. UpdateActiveInHierarchy
    /// compares against it to decide whether activation calls are due, so writing it elsewhere
    /// suppresses those calls.
    /// </summary>
    private bool activeInHierarchy = true;
    private int layer;
    private string tag = Untagged;
    /// <summary>
    /// Scene reads this from the root of the tree only; a value on an object that has a parent is
    /// ignored there.
    /// </summary>
    internal Scene? RootScene;

    /// <summary>Creates an active root object in the active scene with the given components (a <see cref="Engine.Transform"/> subclass in the list replaces the plain transform).</summary>
    public GameObject(string name = "GameObject", params Type[] components)
    {
        Name = name;
        // The transform type is settled before anything is created. The first Transform subclass
        // in the list wins, later ones are skipped, and so are null entries. The parameter hides
        // the field of the same name in this constructor.
        Type transformType = typeof(Transform);
        foreach (var t in components)
            if (t is not null && typeof(Transform).IsAssignableFrom(t)) { transformType = t; break; }
        transform = CreateTransform(transformType);
        // Joining the scene comes before adding components, because AddComponent runs their Awake
        // at once and that code may ask for Scene. Without a host the object stays outside any
        // scene.
        EngineHost.Current?.Scenes.ActiveScene.AddRoot(this);
        foreach (var t in components)
            if (t is not null && !typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>
    /// Optional parameters alone do not satisfy a new() constraint, so a real parameterless
    /// constructor is declared.
    /// </summary>
    public GameObject() : this("GameObject") { }

    /// <summary>Creation for copies: starts inactive and outside any scene so nothing wakes before it is filled.</summary>
    internal GameObject(string name, Type transformType, Scene? scene)
    {
        Name = name;
        // Both flags are cleared together, so a later SetActive(true) sees a change and runs the
        // activation calls over the components added meanwhile, provided the parent is active.
        activeSelf = false;
        activeInHierarchy = false;
        transform = CreateTransform(transformType);
        scene?.AddRoot(this);
    }

    private Transform CreateTransform(Type type)
    {
        var t = (Transform)ComponentFactory.Create(type);
        // The owner is set and the list filled before OnAttached runs. During that call the
        // Transform property is still unset, since the constructor assigns it only from the return
        // value.
        t.Attach(this);
        components.Add(t);
        t.OnAttached();
        return t;
    }

    public Transform Transform => transform;

    /// <summary>The scene this object's tree belongs to (null when it was made without a host).</summary>
    public Scene? Scene => transform.Root.GameObject.RootScene;

    /// <summary>Layer number 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // Each layer is one bit of a LayerMask. Shifting an int by 32 wraps round, so 1 << 32
            // equals 1 << 0 and a layer 32 would look like layer 0.
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is a number from 0 to 31");
            layer = value;
        }
    }

    public string Tag
    {
        get => tag;
        // Null and empty become Untagged, so the stored tag is never empty. CompareTag maps its
        // argument the same way, which makes CompareTag("") true on an untagged object.
        set => tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool CompareTag(string tag) => this.tag == (string.IsNullOrEmpty(tag) ? Untagged : tag);

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        // The flag is stored even under an inactive parent. No calls run then; they follow when
        // the parent becomes active and its update reaches this object.
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    /// <summary>Recomputes the hierarchy activity after a change to this object's flag or parent, running the activation calls.</summary>
    internal void UpdateActiveInHierarchy()
    {
        var parent = transform.Parent;
        bool now = activeSelf && (parent is null || parent.GameObject.activeInHierarchy);
        if (now == activeInHierarchy || IsDestroyed) return;
        // Stored before the callbacks, so they see the new state and the checks below can tell
        // when one of them has flipped it.
        activeInHierarchy = now;
        // A component added by a callback during activation is already woken by AddComponent,
        // because the flag is set. The copy keeps this loop from activating it a second time.
        var snapshot = components.ToArray();
        foreach (var c in snapshot)
        {
            if (c.IsDestroyed) continue;
            if (now) c.OnObjectActivated(); else c.OnObjectDeactivated();
            // The nested change ran its own pass over components and children, so continuing here
            // would deliver calls for an outdated state.
            if (activeInHierarchy != now || IsDestroyed) return;   // a callback changed it again
        }
        for (int i = 0; i < transform.ChildCount; i++)
        {
            // A child whose own flag is off computes false, equal to its cached value, and returns
            // at once, so its subtree stays untouched.
            transform.GetChild(i).GameObject.UpdateActiveInHierarchy();
            if (activeInHierarchy != now || IsDestroyed) return;
        }
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component by type name, resolved through <see cref="ComponentTypes"/>.</summary>
    public Component AddComponent(string typeName)
    {
        var type = ComponentTypes.Resolve(typeName) ?? throw new ArgumentException($"no component type named '{typeName}'", nameof(typeName));
        return AddComponent(type);
    }

    /// <summary>
    /// Adds a component; when the object is active its Awake and OnEnable run before this returns.
    /// Adding a <see cref="Engine.Transform"/> subclass replaces the plain transform, keeping parent, children and placement.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        var c = AddComponentSilently(type);
        if (activeInHierarchy && c is not Engine.Transform) c.OnObjectActivated(); // a replaced transform has nothing to wake
        return c;
    }

    /// <summary>Adds a component without running any lifecycle call (used while copying a tree).</summary>
    internal Component AddComponentSilently(Type type)
    {
        // Transforms never go through the normal path, which keeps exactly one in the list.
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var c = ComponentFactory.Create(type);
        c.Attach(this);
        components.Add(c);
        c.OnAttached();
        return c;
    }

    private Transform ReplaceTransform(Type type)
    {
        // Asking for the current type or one of its bases returns the existing transform:
        // AddComponent(typeof(Transform)) is harmless on an object that already has a subclass.
        if (type.IsInstanceOfType(transform)) return transform;
        // Replacement only goes down the inheritance line. From a plain Transform any subclass is
        // allowed; from one subclass to an unrelated one throws.
        if (!transform.GetType().IsAssignableFrom(type))
            throw new InvalidOperationException($"'{Name}' already has a {transform.GetType().Name}; it cannot become a {type.Name}");
        var old = transform;
        var t = (Transform)ComponentFactory.Create(type);
        t.Attach(this);
        // The new transform takes over while the old one is still alive and current; only
        // afterwards are the slot and field switched.
        t.TakePlaceOf(old);
        components[0] = t;
        transform = t;
        // References still held to the old transform now compare equal to null. Code that caches a
        // transform must fetch it again after a replacement.
        old.MarkDestroyed();
        t.OnAttached();
        return t;
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    /// <summary>
    /// This is the live list, not a copy. A caller whose loop runs user code must copy it or walk
    /// by index, since a foreach throws once a component is added.
    /// </summary>
    internal List<Component> ComponentList => components;

    public T? GetComponent<T>() where T : class
    {
        // The type pattern ignores the overloaded null comparison, so destroyed components have to
        // be filtered out explicitly. The first match in list order is returned, and T may be an
        // interface.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        var type = ComponentTypes.Resolve(typeName);
        if (type is not null) return GetComponent(type);
        // ComponentTypes remembers failed lookups until the next registration, so an attached
        // component's type can be unknown to it. This compares exact type names and, unlike the
        // lookup by type, does not match subclasses.
        foreach (var c in components)
            if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public Component[] GetComponents(Type type) => components.Where(c => type.IsInstanceOfType(c) && !c.IsDestroyed).ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole subtree can be skipped here.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var found = transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var found = transform.GetChild(i).GameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) into.Add(t);
        for (int i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).GameObject.CollectInChildren(into, includeInactive);
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
        => GetComponentsInChildren<Component>(includeInactive).Where(type.IsInstanceOfType).ToArray();

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            // Skips only this object and moves on to its parent: an object switched off by its own
            // flag can still have active ancestors.
            if (!includeInactive && !t.GameObject.activeInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.activeInHierarchy) continue;
            var c = t.GameObject.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.activeInHierarchy) continue;
            list.AddRange(t.GameObject.GetComponents<T>());
        }
        return list.ToArray();
    }

    // ----- messages -----

    /// <summary>Calls <paramref name="methodName"/> on every component of this object that has it.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        bool received = MessageDispatcher.Send(this, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage '{methodName}' has no receiver on '{Name}'");
    }

    /// <summary>Calls <paramref name="methodName"/> on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        bool received = Broadcast(this, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"BroadcastMessage '{methodName}' has no receiver under '{Name}'");
    }

    private static bool Broadcast(GameObject go, string methodName, object? value)
    {
        if (go.IsDestroyed) return false;
        bool received = MessageDispatcher.Send(go, methodName, value);
        // Copied after this object's handlers ran, so children they added are included, while
        // handlers further down may move or destroy siblings without disturbing the loop.
        var children = new Transform[go.transform.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = go.transform.GetChild(i);
        // Activity is tested when the child's turn comes, so an earlier sibling's handler can
        // still exclude it. The |= operator evaluates the call even when received is already true;
        // || would stop the broadcast at the first receiver.
        foreach (var child in children)
            if (child.GameObject.activeInHierarchy) received |= Broadcast(child.GameObject, methodName, value);
        return received;
    }

    /// <summary>Calls <paramref name="methodName"/> on this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        bool received = false;
        // Inactive ancestors are called too. The parent is read after the handlers, so a handler
        // that moves the object changes the remaining route.
        for (var t = transform; t is not null; t = t.Parent)
            received |= MessageDispatcher.Send(t.GameObject, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessageUpwards '{methodName}' has no receiver from '{Name}'");
    }

    // ----- finding -----

    /// <summary>
    /// Finds an active object: with a slash, by path from a root ("Root/Child/Leaf", a leading "/" allowed);
    /// without, the first active object with that name in any loaded scene.
    /// </summary>
    public static GameObject? Find(string pathOrName)
    {
        ArgumentNullException.ThrowIfNull(pathOrName);
        var host = EngineHost.Current;
        if (host is null) return null;
        if (pathOrName.Contains('/'))
        {
            string path = pathOrName.TrimStart('/');
            // "/Root/Child/Leaf" is trimmed to "Root/Child/Leaf", giving the root name "Root" and
            // the rest "Child/Leaf". "/Root" has no slash left, so the rest is empty and the root
            // itself is the target.
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            string rest = slash < 0 ? "" : path[(slash + 1)..];
            foreach (var root in host.Scenes.AllRoots())
            {
                if (root.Name != rootName) continue;
                var t = rest.Length == 0 ? root.transform : root.transform.Find(rest);
                // Root names may repeat, so a missing or inactive target moves the search on to
                // the next root with that name.
                if (t is not null && t.GameObject.activeInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var root in host.Scenes.AllRoots())
        {
            // Depth first, root by root: a match deep in an earlier root wins over a later root
            // with the same name.
            var found = FindByName(root, pathOrName);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.Name == name) return go;
        for (int i = 0; i < go.transform.ChildCount; i++)
        {
            var f = FindByName(go.transform.GetChild(i).GameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();
    /// <summary>
    /// Another name for the same lookup; both gather every match before taking the first.
    /// </summary>
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>Every active object with the tag, in hierarchy order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var host = EngineHost.Current;
        if (host is null) return Array.Empty<GameObject>();
        var list = new List<GameObject>();
        foreach (var root in host.Scenes.AllRoots()) root.Visit(go => { if (go.CompareTag(tag)) list.Add(go); }, false);
        return list.ToArray();
    }

    /// <summary>Visits this object and its descendants depth first (inactive subtrees only when asked).</summary>
    internal void Visit(Action<GameObject> visitor, bool includeInactive)
    {
        if (!includeInactive && !activeInHierarchy) return;
        visitor(this);
        for (int i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).GameObject.Visit(visitor, includeInactive);
    }

    // ----- destruction -----

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        var all = new List<GameObject>();
        // Collects the whole tree, inactive objects included, with parents before children.
        Visit(all.Add, true);
        // Callbacks run across the whole tree before anything is marked, so a component can still
        // reach its neighbours, parents and children. Each list is copied because a callback may
        // change it.
        foreach (var go in all)
            foreach (var c in go.components.ToArray())
                if (!c.IsDestroyed) c.RunDestroyCallbacks();
        if (IsDestroyed) return;   // a destroy callback destroyed us already
        transform.DetachForDestroy();
        foreach (var go in all)
        {
            foreach (var c in go.components) c.MarkDestroyed();
            // Written directly, so no deactivation calls run at this stage. Descendants are marked
            // from the collected list rather than through their own DestroyNow, which would repeat
            // the callback pass.
            go.activeInHierarchy = false;
            go.MarkDestroyed();
        }
    }

    /// <summary>
    /// The base's shallow copy would share this object's component list and transform, so the tree
    /// cloner is used instead.
    /// </summary>
    protected internal override EngineObject CreateClone() => ObjectCloner.CloneTree(this, null).Root;
}
