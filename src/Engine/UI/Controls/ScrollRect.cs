/*
 * Moves a content rect inside a view rect and keeps scroll bars and listeners in step with it.
 * Drag and wheel handlers write the content's anchored position, while LateUpdate adds spring and
 * inertia once per frame, then compares position and bounds with the previous frame to decide
 * whether to refresh the bars and raise the change event. Scrolling maths reads cached bounds
 * measured in the view's local space, so UpdateBounds has to run after anything moves or resizes
 * and before those bounds are used. Setting a normalized position, from code or from a bar, takes
 * a separate path that shifts the local position directly and stops the velocity on that axis.
 */
namespace Tavrin.Engine.UI;

/// <summary>
/// Scrolls a content rect inside a viewport by dragging and the wheel. Movement beyond the edges
/// is free (Unrestricted), springs back (Elastic, by smooth damping over <see cref="Elasticity"/>
/// seconds, with rubber-band resistance while dragging) or stops (Clamped). After a drag the
/// content keeps moving with its velocity, slowed by <see cref="DecelerationRate"/> per second.
/// Scroll bars follow the position and move it; they can hide when the content fits. The drag
/// handlers are virtual so subclasses can change them.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ILayoutGroup, ILayoutElement
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    [SerializeField]
    RectTransform? _content, _viewport;
    [SerializeField]
    Scrollbar? _hBar, _vBar;
    Vector2 _velocity;
    bool _dragging;
    /// <summary>
    /// Pointer position in view space and content anchored position at the start of the drag; each
    /// drag event is computed from this pair, not from the previous event.
    /// </summary>
    Vector2 _pointerStart, _contentStart;
    /// <summary>
    /// The content bounds are padded to at least the view's size and drive the scrolling maths,
    /// while the raw bounds keep the measured size. The previous pair holds what LateUpdate last
    /// reported.
    /// </summary>
    Bounds2 _viewBounds, _contentBounds, _rawContentBounds, _prevViewBounds, _prevContentBounds;
    Vector2 _prevPosition;
    /// <summary>
    /// The layout flag is cleared whenever the next use must force a layout rebuild first. The bar
    /// flag makes LateUpdate refresh the bars once even if nothing moved.
    /// </summary>
    bool _hasRebuiltLayout, _barsDirty = true;

    public RectTransform? Content { get => _content; set => _content = value; }
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    [SerializeField] bool _horizontal = true;
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    [SerializeField] bool _vertical = true;
    public bool Vertical { get => _vertical; set => _vertical = value; }
    [SerializeField] MovementType _movement = MovementType.Elastic;
    public MovementType Movement { get => _movement; set => _movement = value; }
    [SerializeField] float _elasticity = 0.1f;
    public float Elasticity { get => _elasticity; set => _elasticity = value; }
    [SerializeField] bool _inertia = true;
    public bool Inertia { get => _inertia; set => _inertia = value; }
    [SerializeField] float _decelerationRate = 0.135f;
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    [SerializeField] float _scrollSensitivity = 1;
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    [SerializeField] ScrollbarVisibility _horizontalScrollbarVisibility;
    public ScrollbarVisibility HorizontalScrollbarVisibility { get => _horizontalScrollbarVisibility; set => _horizontalScrollbarVisibility = value; }
    [SerializeField] ScrollbarVisibility _verticalScrollbarVisibility;
    public ScrollbarVisibility VerticalScrollbarVisibility { get => _verticalScrollbarVisibility; set => _verticalScrollbarVisibility = value; }
    [SerializeField] float _horizontalScrollbarSpacing;
    public float HorizontalScrollbarSpacing { get => _horizontalScrollbarSpacing; set => _horizontalScrollbarSpacing = value; }
    [SerializeField] float _verticalScrollbarSpacing;
    public float VerticalScrollbarSpacing { get => _verticalScrollbarSpacing; set => _verticalScrollbarSpacing = value; }
    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public UICallback<Vector2> OnValueChanged { get; set; } = new();
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        // The listener is taken off the old bar before the swap, so a replaced bar no longer
        // scrolls this content. The dirty flag gives the new bar its size and value in the next
        // LateUpdate.
        set { _hBar?.OnValueChanged.RemoveListener(SetHorizontalFromBar); _hBar = value; _hBar?.OnValueChanged.AddListener(SetHorizontalFromBar); _barsDirty = true; }
    }
    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set { _vBar?.OnValueChanged.RemoveListener(SetVerticalFromBar); _vBar = value; _vBar?.OnValueChanged.AddListener(SetVerticalFromBar); _barsDirty = true; }
    }

    void SetHorizontalFromBar(float v) => SetNormalizedPosition(v, 0);
    void SetVerticalFromBar(float v) => SetNormalizedPosition(v, 1);

    /// <summary>
    /// Without a viewport, this object's own rect serves as the view.
    /// </summary>
    protected RectTransform ViewRect => _viewport ?? RectTransform!;

    /// <summary>An axis-aligned box in the view's local space.</summary>
    protected struct Bounds2
    {
        public Vector2 Min, Max;
        public Bounds2(Vector2 min, Vector2 max) { Min = min; Max = max; }
        public readonly Vector2 Size => Max - Min;
        public readonly Vector2 Center => (Min + Max) * 0.5f;
        /// <summary>
        /// Exact comparison with no tolerance, so even a tiny change counts as movement in
        /// LateUpdate.
        /// </summary>
        public readonly bool Same(Bounds2 o) => Min == o.Min && Max == o.Max;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>
    /// The getter measures again before reading, so it reflects moves made since the last frame.
    /// </summary>
    public float HorizontalNormalizedPosition { get { UpdateBounds(); return GetNormalizedPosition(0); } set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get { UpdateBounds(); return GetNormalizedPosition(1); } set => SetNormalizedPosition(value, 1); }

    /// <summary>The view bounds, in the view's local space, of the last bounds update.</summary>
    protected Bounds2 ViewBounds => _viewBounds;
    /// <summary>The content bounds of the last bounds update, a content smaller than the view counted as view-sized.</summary>
    protected Bounds2 ContentBounds => _contentBounds;
    /// <summary>The content's own bounds of the last bounds update, however small it is.</summary>
    protected Bounds2 RawContentBounds => _rawContentBounds;
    /// <summary>Factor on the elastic over-stretch while dragging.</summary>
    protected virtual float RubberScale => 1f;

    /// <summary>
    /// Moves the content by delta together with the drag start and last-frame positions, so that a
    /// drag or the inertia in progress carries on smoothly after the content was shifted in code
    /// (a list that adds or removes items at its start shifts the content to keep the rest still).
    /// </summary>
    protected void OffsetContent(Vector2 delta)
    {
        if (_content == null) return;
        _content.AnchoredPosition += delta;
        // Without this the next OnDrag would compute from the old start and undo the shift.
        _contentStart += delta;
        // LateUpdate derives drag velocity from the change since this position; a shift of 50
        // units in a 0.02 s frame would otherwise add a reading of 2500 units per second.
        _prevPosition += delta;
    }

    /// <summary>The normalized scroll position on an axis (0 horizontal, 1 vertical) from the current bounds.</summary>
    protected virtual float GetNormalizedPosition(int axis)
    {
        float content = _contentBounds.Size[axis], view = _viewBounds.Size[axis];
        // Nothing is hidden here, so the ratio below would divide by zero; the result only tells
        // whether the content's lower edge lies below the view's (1) or not (0).
        if (content <= view) return _viewBounds.Min[axis] > _contentBounds.Min[axis] ? 1 : 0;
        // 0 shows the left or bottom end of the content, 1 the right or top. With a view from 0 to
        // 100 and content from -50 to 250, this gives 50 / 200 = 0.25. Overstretched content gives
        // values outside 0 to 1.
        return (_viewBounds.Min[axis] - _contentBounds.Min[axis]) / (content - view);
    }

    /// <summary>
    /// Inverse of GetNormalizedPosition. The value is not clamped, and the Horizontal and Vertical
    /// switches are not consulted, so code and bars can move an axis that dragging cannot.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        EnsureLayout();
        UpdateBounds();
        if (_content == null) return;
        float hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        // With a view from 0 to 100, content 300 wide and a value of 0.25, the content's lower
        // edge must sit at 0 - 0.25 * 200 = -50. When the content fits, the hidden part is 0 and
        // the value has no effect.
        float wantedMin = _viewBounds.Min[axis] - value * hidden;
        float offset = wantedMin - _contentBounds.Min[axis];
        // Skipping tiny offsets keeps rounding noise from moving the content and cancelling its
        // velocity.
        if (MathF.Abs(offset) > 0.01f)
        {
            var lp = _content.LocalPosition;
            if (axis == 0) lp.X += offset; else lp.Y += offset;
            _content.LocalPosition = lp;
            // Left-over inertia would carry the content away from the position just set.
            _velocity[axis] = 0;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Forces one layout pass so bounds are not measured from stale sizes. During a running layout
    /// rebuild it returns with the flag still clear, so a later call does the work instead of
    /// nesting a rebuild.
    /// </summary>
    void EnsureLayout()
    {
        if (_hasRebuiltLayout || CanvasUpdateRegistry.IsRebuildingLayout) return;
        if (_content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
        _hasRebuiltLayout = true;
    }

    readonly Vector3[] _corners = new Vector3[4];

    /// <summary>
    /// Refreshes the cached view and content bounds without moving anything. With no content, the
    /// content bounds become an empty box at the origin.
    /// </summary>
    protected void UpdateBounds()
    {
        var view = ViewRect.Rect;
        _viewBounds = new Bounds2(view.Min, view.Max);
        if (_content == null) { _contentBounds = default; return; }
        // Content corners in the view's space.
        var corners = _corners;
        // Going through world space accounts for whatever scale or rotation lies between content
        // and view; the result is the box around the four transformed corners.
        _content.GetWorldCorners(corners);
        var toView = ViewRect.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue, float.MaxValue); var max = new Vector2(float.MinValue, float.MinValue);
        foreach (var c in corners) { var p = toView.MultiplyPoint3x4(c); min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        _rawContentBounds = new Bounds2(min, max);
        // Content smaller than the view is treated as view-sized, anchored at its pivot.
        var size = max - min; var centre = (min + max) * 0.5f; var pivot = _content.Pivot;
        for (int a = 0; a < 2; a++)
        {
            float excess = _viewBounds.Size[a] - size[a];
            if (excess > 0)
            {
                // Shifting the centre keeps the edge at the pivot in place while the box grows.
                // Content from 0 to 60 with pivot 0 in a view from 0 to 100 has an excess of 40,
                // so its centre moves from 30 to 50 and the box becomes 0 to 100.
                centre[a] -= excess * (pivot[a] - 0.5f);
                size[a] = _viewBounds.Size[a];
            }
        }
        _contentBounds = new Bounds2(centre - size * 0.5f, centre + size * 0.5f);
    }

    /// <summary>How far the content must move to sit inside the view (zero when it does).</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var off = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return off;
        // The delta is a planned move that has not been applied yet, so callers can test a
        // position before writing it.
        var min = _contentBounds.Min + delta; var max = _contentBounds.Max + delta;
        for (int a = 0; a < 2; a++)
        {
            if (a == 0 && !Horizontal || a == 1 && !Vertical) continue;
            // For a view from 0 to 100, content from 20 to 320 gives -20, and content from -250 to
            // 50 gives 50. Padded content is at least as large as the view, so a gap can open on
            // one side only and the second test can be an else.
            if (min[a] > _viewBounds.Min[a]) off[a] = _viewBounds.Min[a] - min[a];
            else if (max[a] < _viewBounds.Max[a]) off[a] = _viewBounds.Max[a] - max[a];
        }
        return off;
    }

    /// <summary>
    /// Turns an overdrag distance into the smaller stretch that is shown, with the same sign. It
    /// grows ever more slowly towards the view size: 100 units over a view of 200 give (1 - 1 /
    /// 1.275) * 200, about 43.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    public virtual void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Pressing the button stops content that is still coasting, even if no drag follows.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || _content == null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart);
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // The velocity stays as it is, so LateUpdate can carry on with inertia or the spring.
        _dragging = false;
    }

    /// <summary>
    /// Places the content where the pointer has taken it since the drag began, then applies the
    /// edge rules. Working from the start values means events do not add up errors, and content
    /// held at an edge stays there until the pointer has come back by the overdragged distance.
    /// </summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActive() || _content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var pos = _contentStart + (local - _pointerStart);
        // The cached bounds belong to the current position, so the planned move is passed relative
        // to it.
        var offset = CalculateOffset(pos - _content.AnchoredPosition);
        pos += offset;
        if (Movement == MovementType.Elastic)
        {
            // The position now sits exactly at the edge, and the offset points back inward, so
            // subtracting its damped form lets the content out again by less than the pointer
            // moved. An overdrag of 100 has offset -100 and ends about 43 past the edge in a view
            // of 200, at a rubber scale of 1.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, _viewBounds.Size.X) * RubberScale;
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y) * RubberScale;
        }
        SetContentAnchoredPosition(pos);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || _content == null) return;
        EnsureLayout();
        UpdateBounds();
        var delta = data.ScrollDelta;
        delta.Y *= -1; // wheel up scrolls the content down
        // With only one axis enabled, the stronger wheel direction drives it, so a sideways wheel
        // can scroll a vertical list.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var pos = _content.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped movement is limited here; an elastic overshoot is left for LateUpdate to
        // spring back.
        if (Movement == MovementType.Clamped) pos += CalculateOffset(pos - _content.AnchoredPosition);
        SetContentAnchoredPosition(pos);
        UpdateBounds();
    }

    /// <summary>
    /// Common exit for drag, wheel and inertia: disabled axes keep their current coordinate, and
    /// the bounds are measured again after a real change. Normalized position setters do not pass
    /// through here, so an override does not see those moves.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content == null) return;
        if (!Horizontal) position.X = _content.AnchoredPosition.X;
        if (!Vertical) position.Y = _content.AnchoredPosition.Y;
        if (position != _content.AnchoredPosition) { _content.AnchoredPosition = position; UpdateBounds(); }
    }

    protected override void LateUpdate()
    {
        if (_content == null) return;
        EnsureLayout();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // While a drag is active the pointer owns the position, so neither spring nor inertia may
        // act.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var pos = _content.AnchoredPosition;
            for (int a = 0; a < 2; a++)
            {
                if (Movement == MovementType.Elastic && offset[a] != 0)
                {
                    float v = _velocity[a];
                    float smooth = Elasticity;
                    // The target is the edge, and the velocity is both read and updated, so a
                    // fling that runs past the edge flows into the spring instead of stopping
                    // dead. This branch also runs with Inertia off.
                    pos[a] = Mathf.SmoothDamp(pos[a], pos[a] + offset[a], ref v, smooth, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    _velocity[a] = v;
                }
                else if (Inertia)
                {
                    // Raising the rate to the frame time makes the slowdown independent of frame
                    // rate. At 0.135, a speed of 1000 falls to 135 after one second; below 1 unit
                    // per second it is cut to zero so the motion ends.
                    _velocity[a] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(_velocity[a]) < 1) _velocity[a] = 0;
                    pos[a] += _velocity[a] * dt;
                }
                else _velocity[a] = 0;
            }
            if (Movement == MovementType.Clamped)
            {
                UpdateBounds();
                pos += CalculateOffset(pos - _content.AnchoredPosition);
            }
            SetContentAnchoredPosition(pos);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Must run before the previous position is overwritten below. Blending by ten times
            // the frame time, about a sixth at 60 frames per second, smooths jitter, so the
            // release speed reflects the last several frames. The check on dt above avoids
            // dividing by zero while time stands still.
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10);
        }
        if (_barsDirty) { _barsDirty = false; UpdateScrollbars(); }
        if (!_viewBounds.Same(_prevViewBounds) || !_contentBounds.Same(_prevContentBounds) || _content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            OnValueChanged.Invoke(NormalizedPosition);
            // Stored after the event, so a listener that sets the normalized position has its own
            // move recorded as seen and does not trigger another event for it next frame.
            _prevPosition = _content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
        }
        UpdateScrollbarVisibility();
    }

    /// <summary>
    /// Sets each handle to the visible fraction of the content: a view of 100 over content of 300
    /// gives 0.33. Overstretch shrinks it, so 20 units past the edge give 80 / 300 = 0.27. The
    /// value is set without notifying, since the bar's listener would otherwise scroll the content
    /// again.
    /// </summary>
    void UpdateScrollbars()
    {
        if (_hBar != null)
        {
            _hBar.Size = _contentBounds.Size.X > 0 ? Mathf.Clamp01((_viewBounds.Size.X - MathF.Abs(CalculateOffset(Vector2.Zero).X)) / _contentBounds.Size.X) : 1;
            _hBar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_vBar != null)
        {
            _vBar.Size = _contentBounds.Size.Y > 0 ? Mathf.Clamp01((_viewBounds.Size.Y - MathF.Abs(CalculateOffset(Vector2.Zero).Y)) / _contentBounds.Size.Y) : 1;
            _vBar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    void UpdateScrollbarVisibility()
    {
        // A bar is needed when the content exceeds the view by more than 0.01, which keeps
        // rounding from toggling it. Permanent bars are left untouched.
        void Apply(Scrollbar? bar, ScrollbarVisibility vis, bool needed, int axis)
        {
            if (bar == null || vis == ScrollbarVisibility.Permanent) return;
            if (bar.GameObject.ActiveSelf != needed) bar.GameObject.SetActive(needed);
            // Expanding viewport: a stretched viewport gives the bar's room back while the bar is hidden.
            if (vis == ScrollbarVisibility.AutoHideAndExpandViewport && _viewport != null && bar.RectTransform is { } brt)
            {
                int other = 1 - axis;   // a vertical bar takes width, a horizontal one height
                // A vertical bar 20 wide with spacing 2 sets the viewport's width delta to -22,
                // and hiding it sets the delta back to 0. This replaces any other size delta the
                // viewport had on that axis.
                float room = needed ? brt.Rect.Size[other] + (axis == 1 ? VerticalScrollbarSpacing : HorizontalScrollbarSpacing) : 0;
                var sd = _viewport.SizeDelta;
                if (sd[other] != -room) { sd[other] = -room; _viewport.SizeDelta = sd; }
            }
        }
        Apply(_hBar, HorizontalScrollbarVisibility, _contentBounds.Size.X > _viewBounds.Size.X + 0.01f, 0);
        Apply(_vBar, VerticalScrollbarVisibility, _contentBounds.Size.Y > _viewBounds.Size.Y + 0.01f, 1);
    }

    protected override void OnEnable() { _hasRebuiltLayout = false; }
    /// <summary>
    /// Ends a drag in progress, so the content neither follows the pointer nor coasts when the
    /// component is enabled again.
    /// </summary>
    protected override void OnDisable() { _dragging = false; _velocity = Vector2.Zero; }
    /// <summary>
    /// A resize can change the content's layout, so the next use rebuilds it before measuring.
    /// </summary>
    protected override void OnRectTransformDimensionsChange() => _hasRebuiltLayout = false;

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => -1;
    public virtual float PreferredWidth => -1;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => -1;
    public virtual float PreferredHeight => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => -1;

    public virtual void SetLayoutHorizontal() { }
    /// <summary>
    /// Layout may have resized the content, so the cached bounds are measured again; no child is
    /// positioned here.
    /// </summary>
    public virtual void SetLayoutVertical() { UpdateBounds(); }

    /// <summary>Brings bounds and scroll bars up to date after the content changed in code.</summary>
    public void Rebuild() { _hasRebuiltLayout = false; EnsureLayout(); UpdateBounds(); UpdateScrollbars(); }
}
