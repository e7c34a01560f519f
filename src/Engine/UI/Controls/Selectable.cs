/*
 * Turns pointer, selection and canvas group events into a visible control state, and builds
 * clickable and switchable controls on that. Each handler stores a flag and calls OnSetProperty,
 * which derives one state from the flags and hands it to DoStateTransition to tint or swap the
 * target graphic. Button and Toggle add their click and submit actions, which check
 * interactability themselves. An enabled Toggle registers with its ToggleGroup; when one turns on,
 * the group switches the others off through their own Set.
 */
namespace Tavrin.Engine.UI;

/// <summary>Colours of a selectable's states, multiplied by <see cref="ColorMultiplier"/>, faded over <see cref="FadeDuration"/>.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    /// <summary>
    /// The multiplier has to be 1 here: a zeroed ColorBlock has 0 and would scale every state
    /// colour to nothing.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = new Color(1, 1, 1, 1), HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1), SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f), ColorMultiplier = 1, FadeDuration = 0.1f,
    };
}

/// <summary>Sprites of a selectable's states for the sprite-swap transition.</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite, PressedSprite, SelectedSprite, DisabledSprite;
}

/// <summary>
/// Base of interactive controls: interactable (also switched off by a canvas group above it),
/// a state (normal, highlighted, pressed, selected, disabled) from the pointer and the selection,
/// and a transition that shows it on the target graphic (colour tint or sprite swap).
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField]
    bool _interactable = true;
    /// <summary>
    /// Cached answer of CanvasGroup.AllowsInteraction, refreshed in OnEnable and
    /// OnCanvasGroupChanged.
    /// </summary>
    bool _groupsAllow = true;
    /// <summary>
    /// Kept as separate flags so that when one ends, the state falls back to whichever still holds.
    /// </summary>
    bool _pointerInside, _pointerDown, _hasSelection;
    [SerializeField]
    Graphic? _target;
    [SerializeField]
    ColorBlock _colors = ColorBlock.DefaultColorBlock;

    /// <summary>
    /// The field is written before the selection is dropped, so a callback run by that change
    /// already computes Disabled.
    /// </summary>
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; if (!value && EventSystem.Current?.CurrentSelectedGameObject == GameObject) EventSystem.Current.SetSelectedGameObject(null); OnSetProperty(); } } }
    [SerializeField] Transition _transitionMode = Transition.ColorTint;
    public Transition TransitionMode { get => _transitionMode; set => _transitionMode = value; }
    public ColorBlock Colors { get => _colors; set { _colors = value; OnSetProperty(); } }
    [SerializeField] SpriteState _spriteState;
    public SpriteState SpriteState { get => _spriteState; set => _spriteState = value; }
    public Graphic? TargetGraphic { get => _target; set { _target = value; OnSetProperty(); } }
    public Image? Image { get => _target as Image; set => _target = value; }

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;
    protected bool HasSelection => _hasSelection;

    public virtual bool IsInteractable() => _groupsAllow && _interactable;

    /// <summary>
    /// A target that is already assigned wins; otherwise the graphic on the same object is used.
    /// </summary>
    protected override void Awake() { _target ??= GameObject.GetComponent<Graphic>(); }

    protected override void OnEnable()
    {
        // Groups may have changed while this was disabled, so the cache is renewed before the
        // state is computed. The transition is instant, so the control does not appear in the
        // middle of a fade.
        _groupsAllow = CanvasGroup.AllowsInteraction(GameObject);
        DoStateTransition(CurrentSelectionState, true);
    }

    protected override void OnDisable()
    {
        // The matching exit, up or deselect event may not arrive while disabled; a flag left set
        // would make the control look pressed or hovered when enabled again.
        _pointerInside = _pointerDown = _hasSelection = false;
        if (_target != null && !_target.IsDestroyed) _target.CanvasRenderer.SetColor(Color.White);
    }

    protected override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.AllowsInteraction(GameObject);
        // Acts only when the answer differs, so unrelated group changes do not restart a fade.
        if (allow != _groupsAllow) { _groupsAllow = allow; OnSetProperty(); }
    }

    /// <summary>
    /// The order is the priority. A control that is held, selected and hovered is Pressed; on
    /// release it becomes Selected, not Highlighted, and it shows Highlighted only once the
    /// selection is gone too.
    /// </summary>
    protected SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pointerDown ? SelectionState.Pressed :
        _hasSelection ? SelectionState.Selected :
        _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>
    /// Does nothing while inactive, as OnEnable applies the current state later.
    /// </summary>
    protected void OnSetProperty() { if (IsActiveAndEnabled) DoStateTransition(CurrentSelectionState, false); }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled) return;
        switch (TransitionMode)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => _colors.HighlightedColor,
                    SelectionState.Pressed => _colors.PressedColor,
                    SelectionState.Selected => _colors.SelectedColor,
                    SelectionState.Disabled => _colors.DisabledColor,
                    _ => _colors.NormalColor,
                };
                _target?.CrossFadeColor(c * _colors.ColorMultiplier, instant ? 0 : _colors.FadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                // Only an Image can swap sprites. Normal gives null, which removes the override.
                if (_target is Image img)
                    img.OverrideSprite = state switch
                    {
                        SelectionState.Highlighted => SpriteState.HighlightedSprite,
                        SelectionState.Pressed => SpriteState.PressedSprite,
                        SelectionState.Selected => SpriteState.SelectedSprite,
                        SelectionState.Disabled => SpriteState.DisabledSprite,
                        _ => null,
                    };
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // AlreadySelecting guards against starting a selection from inside a running selection
        // change.
        if (IsInteractable() && EventSystem.Current is { } es && !es.AlreadySelecting) es.SetSelectedGameObject(GameObject, eventData);
        // Set even when not interactable. Disabled outranks Pressed, so nothing shows unless the
        // control becomes interactable while still held.
        _pointerDown = true;
        OnSetProperty();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Cleared without an interactable check, so a control switched off during a press does not
        // stay pressed.
        _pointerDown = false;
        OnSetProperty();
    }

    /// <summary>
    /// Enter, exit, select and deselect are recorded even when not interactable, so the right look
    /// appears once interaction is allowed again.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; OnSetProperty(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; OnSetProperty(); }
    public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; OnSetProperty(); }
    public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; OnSetProperty(); }

    public virtual void Select()
    {
        if (EventSystem.Current is { } es && !es.AlreadySelecting) es.SetSelectedGameObject(GameObject);
    }
}

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked or submitted while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UICallback OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Checked here because the base class only changes its look when disabled; it does not
        // hold back the click.
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch: a click flips it (unless its group forbids switching the last one off), its
/// graphic (the check mark) shows the state, <see cref="OnValueChanged"/> tells every change.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField]
    bool _isOn;
    [SerializeField]
    ToggleGroup? _group;

    public enum ToggleTransition { None = 0, Fade = 1 }
    [SerializeField] ToggleTransition _toggleTransitionMode = ToggleTransition.Fade;
    public ToggleTransition ToggleTransitionMode { get => _toggleTransitionMode; set => _toggleTransitionMode = value; }
    [SerializeField]
    Graphic? _graphic;
    /// <summary>The check mark: shown while on, faded out while off.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; PlayEffect(true); } }
    public UICallback<bool> OnValueChanged { get; set; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. An inactive toggle is not
            // registered here; OnEnable does that.
            _group?.UnregisterToggle(this);
            _group = value;
            if (value != null && IsActive()) value.RegisterToggle(this);
            // Runs after registration so that this toggle counts as an active one, which lets the
            // group switch its previous one off.
            if (value != null && _isOn && IsActive()) value.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // Also stops the calls between toggle and group: members already off return here without a
        // callback.
        if (_isOn == value) return;
        // Refuses to switch off the last active toggle of a group that needs one. During a change
        // from A to B, B is already on, so the count is 2 and A may go off.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.ActiveToggles().Count() <= 1 && _isOn && IsActive()) return;
        // Must precede NotifyToggleOn: the group counts active toggles by this field, and the old
        // one would otherwise be refused as the last.
        _isOn = value;
        if (_group != null && IsActive() && value) _group.NotifyToggleOn(this, notify);
        PlayEffect(ToggleTransitionMode == ToggleTransition.None);
        // Comes last, so listeners find the group's other toggles already switched off and the
        // check mark updated.
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Registering does not notify the group, so enabling a toggle that is on leaves the others
        // as they are.
        _group?.RegisterToggle(this);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        // A disabled toggle leaves the group's count but keeps its own on/off value.
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    void PlayEffect(bool instant)
    {
        if (_graphic == null || _graphic.IsDestroyed) return;
        // Only the alpha changes, over 0.1 unless instant; the graphic's object stays active.
        _graphic.CrossFadeAlpha(_isOn ? 1 : 0, instant ? 0 : 0.1f, true);
    }

    /// <summary>
    /// Shared by click and submit. Going through IsOn applies the group rule and raises the
    /// callback.
    /// </summary>
    void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData) { if (eventData.Button == PointerEventData.InputButton.Left) InternalToggle(); }
    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> off, exactly one stays on.</summary>
public class ToggleGroup : UIBehaviour
{
    readonly List<Toggle> _toggles = new();
    [SerializeField] bool _allowSwitchOff;
    public bool AllowSwitchOff { get => _allowSwitchOff; set => _allowSwitchOff = value; }

    /// <summary>
    /// Ignores duplicates, since both the Group setter and OnEnable can register the same toggle.
    /// </summary>
    public void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    public void UnregisterToggle(Toggle t) => _toggles.Remove(t);
    /// <summary>
    /// A lazy query over the live list: it reads the toggles when enumerated, not when called.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Loops over a copy, because callbacks may add or remove toggles and changing a list
        // during its enumeration throws.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Lifted for the loop, as Toggle.Set would otherwise refuse to switch the last one off.
        // Callbacks raised meanwhile read it as true.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
        AllowSwitchOff = old;
    }
}
