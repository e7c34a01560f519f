namespace Tavrin.Engine;

/// <summary>Marks a private or protected field to be copied when its component is instantiated (public fields are copied anyway).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>
/// The base of everything that can be destroyed: objects, components and assets.
/// A destroyed object compares equal to null through <c>==</c>, <c>!=</c> and <see cref="Equals(object?)"/>;
/// use <see cref="IsAlive"/> where a plain null test would be ambiguous.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;
    private string name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Unique per object for the life of the process.</summary>
    public int InstanceId { get; private set; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (immediately or at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True between <see cref="Destroy"/> and the end-of-frame pass that destroys it.</summary>
    internal bool DestroyPending { get; set; }

    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> scaled seconds). Null is ignored.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        var host = EngineHost.Current;
        if (host is null) { DestroyImmediate(obj); return; }
        host.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys the object now: components get their disable and destroy calls before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    /// <summary>Keeps a game object (its whole tree) alive when scenes are replaced.</summary>
    public static void KeepAcrossLoads(EngineObject? obj)
    {
        GameObject? go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (!IsAlive(go)) return;
        var host = EngineHost.Current;
        if (host is null) return;
        host.Scenes.MoveToKeepScene(go!.Transform.Root.GameObject);
    }

    /// <summary>Every component of type <typeparamref name="T"/> on objects of the current host's scenes, in hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var host = EngineHost.Current;
        if (host is null) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var root in host.Scenes.AllRoots())
            root.Visit(go =>
            {
                foreach (var c in go.ComponentList)
                    if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour { Enabled: false })) list.Add(t);
            }, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the current host's scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    /// <summary>Deep copy: a game object's whole tree (or the tree of a component's object); other objects copy themselves through <see cref="CreateClone"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
    {
        if (!IsAlive(original)) throw new ArgumentException("the object to instantiate is null or destroyed", nameof(original));
        return original switch
        {
            GameObject go => (T)(EngineObject)ObjectCloner.CloneTree(go, parent).Root,
            Component c => (T)(EngineObject)ObjectCloner.CloneTree(c.GameObject, parent).Map(c),
            ObjectTemplate template => (T)(EngineObject)template.Instantiate(parent),
            _ => (T)original.CreateClone(),
        };
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        T clone = Instantiate(original, parent);
        Transform? t = clone switch { GameObject go => go.Transform, Component c => c.Transform, _ => null };
        if (t is not null) { t.Position = position; t.Rotation = rotation; }
        return clone;
    }

    /// <summary>Copy used by <see cref="Instantiate{T}(T, Transform?)"/> for objects that are not in a tree (assets). Default: a shallow copy with a new id and name + "(Clone)".</summary>
    protected internal virtual EngineObject CreateClone()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.InstanceId = Interlocked.Increment(ref nextInstanceId);
        copy.IsDestroyed = false;
        copy.DestroyPending = false;
        copy.name = name + "(Clone)";
        return copy;
    }

    /// <summary>Does the actual destruction; overrides call the base last.</summary>
    internal virtual void DestroyNow()
    {
        MarkDestroyed();
    }

    /// <summary>Called once when the object is destroyed (assets free their data here).</summary>
    protected virtual void OnDestroyed() { }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        DestroyPending = false;
        try { OnDestroyed(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed, bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj)
    {
        if (obj is null) return IsDestroyed;
        return obj is EngineObject o && this == o;
    }

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
