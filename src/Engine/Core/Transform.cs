using System.Collections;

namespace Tavrin.Engine;

/// <summary>Whether a move or turn is measured in the object's own axes or the world's.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Placement of an object (local position, rotation and scale relative to the parent) and its place
/// in the hierarchy (ordered children). World values are cached and recomputed when something above changes.
/// Subclasses (the UI's rect transform) hear about hierarchy changes through the virtual hooks.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;

    // ----- hierarchy -----

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {children.Count} children");
        return children[index];
    }

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)children.ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (var t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash path of names relative to this transform ("A/B"; ".." goes up). Inactive objects are found too.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { t = t.parent; if (t is null) return null; continue; }
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        return GameObject.RootScene?.IndexOfRoot(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is not null)
        {
            var list = parent.children;
            int old = list.IndexOf(this);
            index = System.Math.Clamp(index, 0, list.Count - 1);
            if (old == index) return;
            list.RemoveAt(old);
            list.Insert(index, this);
            parent.NotifyChildrenChanged();
        }
        else GameObject.RootScene?.MoveRoot(GameObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null = scene root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept and the local values change;
    /// otherwise the local values are kept. A parent that is this object or one of its descendants is refused.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (IsDestroyed) return;
        if (newParent is not null && newParent.IsDestroyed) newParent = null;
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Debug.LogError($"cannot parent '{Name}' under '{newParent.Name}': that would make a cycle");
            return;
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldParent = parent;
        var scene = GameObject.Scene;
        if (oldParent is not null) oldParent.children.Remove(this);
        else GameObject.RootScene?.RemoveRoot(GameObject);
        parent = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else scene?.AddRoot(GameObject);

        if (worldPositionStays)
        {
            localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
            localRotation = newParent is null ? wr : Quaternion.Inverse(newParent.Rotation) * wr;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        InvalidateWorld();
        NotifyParentChanged();
        oldParent?.NotifyChildrenChanged();
        newParent?.NotifyChildrenChanged();
        GameObject.UpdateActiveInHierarchy();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Called on this transform and every descendant after its parent (or an ancestor's) changed.</summary>
    protected virtual void OnTransformParentChanged() { }

    /// <summary>Called after children were added, removed or reordered.</summary>
    protected virtual void OnTransformChildrenChanged() { }

    private void NotifyParentChanged()
    {
        try { OnTransformParentChanged(); }
        catch (Exception e) { Debug.LogException(e); }
        foreach (var c in children.ToArray()) c.NotifyParentChanged();
    }

    private void NotifyChildrenChanged()
    {
        if (IsDestroyed) return;
        try { OnTransformChildrenChanged(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Takes over the placement and hierarchy place of the transform it replaces (plain transform -> subclass).</summary>
    internal virtual void TakePlaceOf(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        if (parent is not null) parent.children[parent.children.IndexOf(old)] = this;
        children.AddRange(old.children);
        foreach (var c in children) c.parent = this;
        old.children.Clear();
        old.parent = null;
        worldDirty = false;   // force the walk: the moved children may hold clean caches
        InvalidateWorld();
    }

    /// <summary>Unlinks a tree that is being destroyed from its parent or scene.</summary>
    internal void DetachForDestroy()
    {
        var oldParent = parent;
        if (oldParent is not null) { oldParent.children.Remove(this); parent = null; oldParent.NotifyChildrenChanged(); }
        else GameObject.RootScene?.RemoveRoot(GameObject);
    }

    // ----- placement -----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; InvalidateWorld(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value.Normalized; InvalidateWorld(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; InvalidateWorld(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return new Vector3(localToWorld.M03, localToWorld.M13, localToWorld.M23); }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>
    /// World scale: the diagonal of the world matrix with the world rotation taken out. Exact unless a
    /// rotated parent scales non-uniformly (then the world matrix has a shear no scale can express).
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            if (parent is null) return localScale;
            var m = LocalToWorldMatrix;
            var r = Matrix4x4.Rotate(Quaternion.Inverse(Rotation));
            return new Vector3(
                r.M00 * m.M00 + r.M01 * m.M10 + r.M02 * m.M20,
                r.M10 * m.M01 + r.M11 * m.M11 + r.M12 * m.M21,
                r.M20 * m.M02 + r.M21 * m.M12 + r.M22 * m.M22);
        }
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Matrix4x4 LocalToWorldMatrix { get { EnsureWorld(); return localToWorld; } }
    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { localPosition = position; LocalRotation = rotation; }

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));
    /// <summary>Rotates a direction from local to world (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    /// <summary>Transforms a vector from local to world with rotation and scale (no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);
    public void Translate(Vector3 translation, Transform? relativeTo)
        => Position += relativeTo is null ? translation : relativeTo.TransformDirection(translation);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }
    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = localRotation * Quaternion.AngleAxis(angle, axis);
        else Rotation = Quaternion.AngleAxis(angle, axis) * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.SqrMagnitude > 1E-12f) Rotation = Quaternion.LookRotation(dir, worldUp);
    }
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    /// <summary>Bumped whenever this transform's world placement goes stale (it or an ancestor moved); lets caches of world shapes skip unmoved objects.</summary>
    internal int PlacementVersion { get; private set; }

    /// <summary>Bumped whenever any transform's world placement goes stale (main thread only).</summary>
    internal static long AnyPlacementVersion { get; private set; }

    private void InvalidateWorld()
    {
        if (worldDirty) return;   // descendants of a dirty transform are dirty already
        worldDirty = true;
        PlacementVersion++;
        AnyPlacementVersion++;
        foreach (var c in children) c.InvalidateWorld();
        OnPlacementChanged();
    }

    /// <summary>Called when the world placement became stale (this or an ancestor moved). Keep it cheap.</summary>
    protected virtual void OnPlacementChanged() { }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.TRS(localPosition, localRotation, localScale);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            parent.EnsureWorld();
            localToWorld = parent.localToWorld * local;
            worldRotation = (parent.worldRotation * localRotation).Normalized;
        }
        worldDirty = false;
    }
}
