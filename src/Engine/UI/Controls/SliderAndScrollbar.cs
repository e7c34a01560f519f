/*
 * Turns a pointer position into a number and shows the number through the anchors of child rects.
 * A drag converts the screen point to the container's local space, scales it to 0..1 and passes it
 * to Set, which stores it, updates the visuals and then raises the callback. Anchors are fractions
 * of the parent, so the parts keep their place when it is resized. Slider jumps to the pointer,
 * while Scrollbar needs OnBeginDrag to record where the handle was grabbed before OnDrag uses it.
 */
namespace Tavrin.Engine.UI;

/// <summary>Direction in which a slider or scroll bar grows.</summary>
public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>
/// A value between a minimum and a maximum (optionally whole numbers) shown by a fill rect and a
/// handle rect; pressing or dragging in the slider sets the value from the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField]
    float _min, _max = 1, _value;
    [SerializeField]
    bool _whole;
    [SerializeField]
    RectTransform? _fill, _handle;

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    [SerializeField] SliderDirection _direction = SliderDirection.LeftToRight;
    public SliderDirection Direction { get => _direction; set => _direction = value; }
    /// <summary>
    /// A new bound clamps the value again and may raise the callback: with value 8, setting the
    /// maximum to 5 gives 5.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }
    public float Value { get => _whole ? MathF.Round(_value) : _value; set => Set(value, true); }
    public float NormalizedValue
    {
        // Equal bounds have no span to divide by, so they give 0. With bounds 10 and 20, a value
        // of 15 gives 0.5.
        get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, Value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }
    public UICallback<float> OnValueChanged { get; set; } = new();

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected virtual void Set(float input, bool notify)
    {
        // The bounds are sorted first because Math.Clamp throws when the minimum exceeds the
        // maximum.
        float v = Math.Clamp(input, Math.Min(_min, _max), Math.Max(_min, _max));
        if (_whole) v = MathF.Round(v);
        // Redraws even for an equal value, since a bound may have changed: value 5 moves from 0.5
        // to 0.25 when the maximum goes from 10 to 20.
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Index into a Vector2: 0 for x, 1 for y.
    /// </summary>
    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reverse => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fill != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // The fill spans from its starting edge to the value and the full width across. At 0.3
            // it covers 0 to 0.3, or 0.7 to 1 when reversed.
            if (Reverse) min[Axis] = 1 - n; else max[Axis] = n;
            _fill.AnchorMin = min; _fill.AnchorMax = max;
        }
        if (_handle != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // Both anchors meet at one point along the axis, so the handle's length there comes
            // from its own size delta.
            min[Axis] = max[Axis] = Reverse ? 1 - n : n;
            _handle.AnchorMin = min; _handle.AnchorMax = max;
        }
    }

    /// <summary>Sets the value from a pointer over the fill's (or handle's) parent rect.</summary>
    void UpdateDrag(PointerEventData e)
    {
        // The handle's parent comes first, then the fill's, then the slider's own rect if that is
        // no RectTransform.
        var container = (_handle?.Parent ?? _fill?.Parent) as RectTransform ?? RectTransform;
        if (container == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, e.Position, e.PressEventCamera, out var local)) return;
        var r = container.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // The rect is relative to its pivot, so its start is subtracted. With width 200 and X at
        // -100, a local x of 50 gives 150 / 200 = 0.75.
        float t = Mathf.Clamp01(((Axis == 0 ? local.X - r.X : local.Y - r.Y)) / size);
        NormalizedValue = Reverse ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        // The base call selects the slider and shows it pressed; the value then jumps to the
        // pointer without waiting for a drag.
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData) { if (IsActive() && IsInteractable()) UpdateDrag(eventData); }
    /// <summary>
    /// Without the threshold, the value follows the smallest movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}

/// <summary>
/// A scroll bar: a handle of relative <see cref="Size"/> at position <see cref="Value"/> (0..1,
/// optionally in steps); dragging the handle moves the value.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// The value is stored unsnapped; the Value getter applies the steps.
    /// </summary>
    [SerializeField]
    float _value, _size = 0.2f;
    [SerializeField]
    int _steps;
    [SerializeField]
    RectTransform? _handle;
    /// <summary>
    /// Distance from the handle's centre to the grabbed point, so the handle does not jump under
    /// the pointer.
    /// </summary>
    Vector2 _offset;

    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    [SerializeField] SliderDirection _direction = SliderDirection.LeftToRight;
    public SliderDirection Direction { get => _direction; set => _direction = value; }
    /// <summary>
    /// Five steps give stops at 0, 0.25, 0.5, 0.75 and 1: a stored 0.6 becomes 2.4, rounds to 2 and
    /// reads 0.5. Below two steps the value is continuous.
    /// </summary>
    public float Value { get => _steps > 1 ? MathF.Round(_value * (_steps - 1)) / (_steps - 1) : _value; set => Set(value, true); }
    public float Size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }
    public int NumberOfSteps { get => _steps; set { _steps = value; Set(_value, true); } }
    public UICallback<float> OnValueChanged { get; set; } = new();

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float input, bool notify)
    {
        // Compares snapped values, so movement within one step raises no callback.
        float old = Value;
        _value = Mathf.Clamp01(input);
        UpdateVisuals();
        if (notify && old != Value) OnValueChanged.Invoke(Value);
    }

    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reverse => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    void UpdateVisuals()
    {
        if (_handle == null) return;
        float v = Value;
        var min = Vector2.Zero; var max = Vector2.One;
        // The handle can travel only the part it does not cover. With size 0.2, value 0.5 spans
        // 0.4 to 0.6 and value 1 ends exactly at the edge.
        float movement = v * (1 - _size);
        if (Reverse) { min[Axis] = 1 - movement - _size; max[Axis] = 1 - movement; }
        else { min[Axis] = movement; max[Axis] = movement + _size; }
        _handle.AnchorMin = min; _handle.AnchorMax = max;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        // Reset first, so a failed conversion acts as a grab at the centre and not with the last
        // drag's offset.
        _offset = Vector2.Zero;
        if (_handle != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handle, e.Position, e.PressEventCamera, out var local))
            _offset = local - _handle.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!IsActive() || !IsInteractable() || _handle?.Parent is not RectTransform container) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, e.Position, e.PressEventCamera, out var local)) return;
        var r = container.Rect;
        float len = Axis == 0 ? r.Width : r.Height, handleLen = len * _size;
        // Where the handle's near edge should be, measured from the container's start.
        float p = (Axis == 0 ? local.X - r.X - _offset.X : local.Y - r.Y - _offset.Y) - handleLen / 2;
        // A handle as long as the bar has no room to travel, and dividing by that would fail.
        if (len - handleLen <= 0) { Value = 0; return; }
        // With length 100 and size 0.2, a centre at 50 puts the edge at 40, and 40 / 80 gives 0.5.
        // Set clamps results outside 0..1.
        float t = p / (len - handleLen);
        Value = Reverse ? 1 - t : t;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
