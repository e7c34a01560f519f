
namespace Tavrin.Engine.UI;

/// <summary>
/// The transform of UI elements: a rectangle placed in its parent's rectangle by anchors (as
/// fractions of the parent's size), a pivot (as a fraction of its own size), a size delta (size
/// beyond the anchors' span) and an anchored position (pivot relative to the anchor reference
/// point). The local position's x and y follow from these; moving the local position moves the
/// anchored position with it. Size changes reach this object's <see cref="UIBehaviour"/>s and the
/// <see cref="SizeChanged"/> event, and flow down to children.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField]
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    [SerializeField]
    Vector2 _sizeDelta = new(100, 100);
    // The anchored position is kept as a value of its own; the local position follows it. A local
    // position set from outside (tweens, scripts, world-position-keeping re-parenting) is noticed
    // by comparing with the last one set here, and the anchored position is taken from it.
    [SerializeField]
    Vector2 _anchored;
    [SerializeField]
    Vector2 _lastLocal;
    Rect _lastRect;
    bool _notifying;

    /// <summary>Raised after this rectangle's size or place within its parent changed.</summary>
    public event Action<RectTransform>? SizeChanged;

    /// <summary>A listener told that the layout system applied the sizes and places it drives under a rect.</summary>
    public delegate void ReapplyDrivenProperties(RectTransform driven);

    /// <summary>Raised after a layout rebuild applied the driven sizes and positions under the given rect (the rebuild's root).</summary>
    public static event ReapplyDrivenProperties? DrivenPropertiesReapplied;

    internal static void RaiseDrivenPropertiesReapplied(RectTransform driven)
    {
        var listeners = DrivenPropertiesReapplied;
        if (listeners == null) return;
        foreach (ReapplyDrivenProperties l in listeners.GetInvocationList())
        {
            try { l(driven); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>The parent's rectangle in the parent's local space (zero size without a rect parent).</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : new Rect(0, 0, 0, 0);

    public Vector2 AnchorMin { get => _anchorMin; set => Change(() => _anchorMin = value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Change(() => _anchorMax = value); }
    public Vector2 Pivot { get => _pivot; set => Change(() => _pivot = value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Change(() => _sizeDelta = value, keepPosition: true); }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncFromLocal(); return _anchored; }
        set
        {
            SyncFromLocal();
            _anchored = value;
            ApplyLocal();
            NotifyChanged();
        }
    }

    void SyncFromLocal()
    {
        var lp = LocalPosition;
        if (lp.X == _lastLocal.X && lp.Y == _lastLocal.Y) return;
        var r = AnchorReference(ParentRect);
        _anchored = new Vector2(lp.X - r.X, lp.Y - r.Y);
        _lastLocal = new Vector2(lp.X, lp.Y);
    }

    void ApplyLocal()
    {
        var r = AnchorReference(ParentRect);
        var lp = LocalPosition;
        var want = new Vector2(r.X + _anchored.X, r.Y + _anchored.Y);
        _lastLocal = want;
        if (lp.X != want.X || lp.Y != want.Y) LocalPosition = new Vector3(want.X, want.Y, lp.Z);
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set { var lp = LocalPosition; LocalPosition = new Vector3(lp.X, lp.Y, value.Z); AnchoredPosition = new Vector2(value.X, value.Y); }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var p = ParentRect;
            var (xMin, w, _) = LayoutMath.ComputeAxis(p.X, p.Width, _anchorMin.X, _anchorMax.X, 0, _sizeDelta.X, _pivot.X);
            var (yMin, h, _) = LayoutMath.ComputeAxis(p.Y, p.Height, _anchorMin.Y, _anchorMax.Y, 0, _sizeDelta.Y, _pivot.Y);
            return new Rect(xMin, yMin, w, h);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - (AnchoredPosition - Vector2.Scale(_sizeDelta, _pivot));
            var pos = AnchoredPosition;
            _sizeDelta -= offset;
            AnchoredPosition = pos + Vector2.Scale(offset, Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            var offset = value - (AnchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot));
            var pos = AnchoredPosition;
            _sizeDelta += offset;
            AnchoredPosition = pos + Vector2.Scale(offset, _pivot);
        }
    }

    static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) => new(a.X + (b.X - a.X) * t.X, a.Y + (b.Y - a.Y) * t.Y);

    /// <summary>The point the anchored position is measured from, in the parent's local space.</summary>
    Vector2 AnchorReference(Rect parent)
    {
        var anchorPoint = Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(parent.X + anchorPoint.X * parent.Width, parent.Y + anchorPoint.Y * parent.Height);
    }

    void Change(Action apply, bool keepPosition = true)
    {
        SyncFromLocal();
        // Children take in outside moves of their local position before this rectangle changes.
        for (int i = 0; i < ChildCount; i++) if (GetChild(i) is RectTransform c) c.SyncFromLocal();
        apply();
        ApplyLocal();
        NotifyChanged();
    }

    public void SetSizeWithCurrentAnchors(RectTransform.Axis axis, float size)
    {
        var p = ParentRect;
        int i = (int)axis;
        var sd = _sizeDelta;
        float parentSize = i == 0 ? p.Width : p.Height;
        sd[i] = size - parentSize * (_anchorMax[i] - _anchorMin[i]);
        SizeDelta = sd;
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    /// <summary>Anchors to one parent edge with an inset from it and a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1 : 0;
        var min = _anchorMin; var max = _anchorMax; var sd = _sizeDelta; var pos = AnchoredPosition;
        min[axis] = a; max[axis] = a; sd[axis] = size;
        _anchorMin = min; _anchorMax = max; _sizeDelta = sd;
        pos[axis] = end ? -inset - size * (1 - _pivot[axis]) : inset + size * _pivot[axis];
        AnchoredPosition = pos;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("needs an array of four", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0); corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0); corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>Tells listeners (here and below) that rectangles may have changed; each that did hears once.</summary>
    internal void NotifyChanged()
    {
        if (_notifying) return;
        _notifying = true;
        try
        {
            var now = Rect;
            bool changed = now != _lastRect;
            _lastRect = now;
            if (changed)
            {
                foreach (var c in GameObject.GetComponents<UIBehaviour>())
                {
                    try { c.RunRectTransformDimensionsChange(); } catch (Exception e) { Debug.LogException(e); }
                }
                try { SizeChanged?.Invoke(this); } catch (Exception e) { Debug.LogException(e); }
            }
            for (int i = 0; i < ChildCount; i++)
                if (GetChild(i) is RectTransform child) child.ParentResized();
        }
        finally { _notifying = false; }
    }

    // The parent's rectangle changed: keep the anchored position, move the local position with the anchors.
    void ParentResized()
    {
        ApplyLocal();
        NotifyChanged();
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        var lp = LocalPosition;
        _lastLocal = new Vector2(lp.X, lp.Y);
        _anchored = _lastLocal;
        _lastRect = Rect;
    }

    // A new parent: a local position moved from outside (world position kept) gives the anchored
    // position; otherwise the anchored position stays and the local position follows the new parent.
    protected override void OnTransformParentChanged()
    {
        SyncFromLocal();
        ApplyLocal();
        foreach (var c in GameObject.GetComponents<UIBehaviour>())
        {
            try { c.RunParentChanged(); } catch (Exception e) { Debug.LogException(e); }
        }
        NotifyChanged();
    }

    protected override void OnTransformChildrenChanged()
    {
        foreach (var c in GameObject.GetComponents<UIBehaviour>())
        {
            try { c.RunChildrenChanged(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
