namespace Tavrin.Engine;

/// <summary>How a message by method name treats an object with no method of that name.</summary>
public enum SendMessageOptions
{
    /// <summary>No receiver is fine (the default here).</summary>
    DontRequireReceiver,
    /// <summary>Logs an error when nothing received the message.</summary>
    RequireReceiver,
}

/// <summary>A part attached to a <see cref="Engine.GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached to a game object");

    internal GameObject? GameObjectOrNull => gameObject;

    internal void Attach(GameObject owner) => gameObject = owner;

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? base.Name;
        set { if (gameObject is not null) gameObject.Name = value; else base.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public Component? GetComponent(string typeName) => GameObject.GetComponent(typeName);
    public bool TryGetComponent<T>(out T? component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public Component[] GetComponents(Type type) => GameObject.GetComponents(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => GameObject.GetComponentInChildren(type, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => GameObject.GetComponentsInChildren(type, includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public Component? GetComponentInParent(Type type, bool includeInactive = false) => GameObject.GetComponentInParent(type, includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => GameObject.SendMessage(methodName, value, options);
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => GameObject.SendMessageUpwards(methodName, value, options);
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => GameObject.BroadcastMessage(methodName, value, options);

    /// <summary>Called right after the component is attached, before any lifecycle call.</summary>
    internal virtual void OnAttached() { }

    /// <summary>The object became active in the hierarchy (or the component was added to an active one).</summary>
    internal virtual void OnObjectActivated() { }

    /// <summary>The object became inactive in the hierarchy.</summary>
    internal virtual void OnObjectDeactivated() { }

    /// <summary>Lifecycle end of the component: disable and destroy calls, without detaching.</summary>
    internal virtual void RunDestroyCallbacks() { }

    internal override void DestroyNow()
    {
        if (this is Transform)
        {
            Debug.LogError("a Transform cannot be destroyed on its own; destroy its game object instead");
            return;
        }
        var owner = gameObject;
        RunDestroyCallbacks();
        owner?.RemoveComponentInternal(this);
        base.DestroyNow();
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
