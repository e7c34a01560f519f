namespace Tavrin.Engine;

/// <summary>
/// The input of one host. The backend writes it in <see cref="IEngineBackend.BeginFrame"/>; tests write it
/// between frames. Positions are pixels with the origin at the bottom-left, Y up. Key and button edges
/// (down/up this frame) come from the Set calls and last until the end of the frame. The left mouse
/// button stands in for one touch (finger 0) unless touches are injected for the frame.
/// Mouse button changes are also kept in the order they came, each with its position, so a
/// press and release inside one frame (a quick tap) is not lost to the edge sets.
/// </summary>
public sealed class InputState
{
    private readonly List<MouseButtonEvent> buttonEvents = new();
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> up = new();
    private readonly List<Touch> injected = new();
    private readonly List<Touch> touches = new();
    private readonly System.Text.StringBuilder text = new();
    private Vector2 lastMouse;
    private bool touchActive;
    private float frameDelta;

    public Vector2 MousePosition { get; set; }
    /// <summary>Scroll wheel movement this frame (Y: lines up positive).</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>Device tilt in g; a desktop has none, so it stays zero unless set.</summary>
    public Vector3 Acceleration { get; set; }
    public bool MousePresent { get; set; } = true;
    /// <summary>When false only the first of several injected touches is reported.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Presses (true) or releases (false) a key; mouse buttons are <see cref="KeyCode.Mouse0"/>.. too.</summary>
    public void SetKey(KeyCode key, bool pressed) => Change(key, pressed, MousePosition);

    private void Change(KeyCode key, bool pressed, Vector2 position)
    {
        bool changed;
        if (pressed)
        {
            changed = held.Add(key);
            if (changed) down.Add(key);
        }
        else
        {
            changed = held.Remove(key);
            if (changed) up.Add(key);
        }
        if (changed && key is >= KeyCode.Mouse0 and <= KeyCode.Mouse6)
            buttonEvents.Add(new MouseButtonEvent(key - KeyCode.Mouse0, pressed, position));
    }

    /// <summary>Mouse button 0 (left), 1 (right), 2 (middle), at the current mouse position.</summary>
    public void SetMouseButton(int button, bool pressed) => SetMouseButton(button, pressed, MousePosition);

    /// <summary>Mouse button 0 (left), 1 (right), 2 (middle), pressed or released at <paramref name="position"/>.</summary>
    public void SetMouseButton(int button, bool pressed, Vector2 position)
    {
        if (button is < 0 or > 6) throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0..6");
        Change(KeyCode.Mouse0 + button, pressed, position);
    }

    /// <summary>Every press and release of a mouse button this frame, in order, with where it happened.</summary>
    public IReadOnlyList<MouseButtonEvent> MouseButtonEvents => buttonEvents;

    /// <summary>Characters typed this frame.</summary>
    public void AddText(string s) => text.Append(s);

    /// <summary>Gives this frame's touches explicitly (replacing the mouse stand-in).</summary>
    public void InjectTouch(Touch touch) => injected.Add(touch);

    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetKeyDown(KeyCode key) => down.Contains(key);
    public bool GetKeyUp(KeyCode key) => up.Contains(key);
    public bool GetMouseButton(int button) => held.Contains(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => down.Contains(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => up.Contains(KeyCode.Mouse0 + button);
    public bool AnyKey => held.Count > 0;
    public bool AnyKeyDown => down.Count > 0;
    public string InputString => text.ToString();
    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touches.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {touches.Count} touches");
        return touches[index];
    }

    /// <summary>Builds this frame's touches (after the backend wrote its input).</summary>
    internal void PrepareFrame(ScreenState screen)
    {
        frameDelta = EngineHost.Current?.Timing.UnscaledDeltaTime ?? 0f;
        touches.Clear();
        if (injected.Count > 0)
        {
            if (MultiTouchEnabled) touches.AddRange(injected); else touches.Add(injected[0]);
            return;
        }
        bool pressedNow = GetMouseButtonDown(0), releasedNow = GetMouseButtonUp(0), holding = GetMouseButton(0);
        if (!(pressedNow || releasedNow || holding)) { touchActive = false; return; }
        TouchPhase phase;
        if (pressedNow && !touchActive) phase = holding || !releasedNow ? TouchPhase.Began : TouchPhase.Ended;
        else if (releasedNow && !holding) phase = TouchPhase.Ended;
        else phase = MousePosition == lastMouse ? TouchPhase.Stationary : TouchPhase.Moved;
        touches.Add(new Touch
        {
            FingerId = 0,
            Position = MousePosition,
            RawPosition = MousePosition,
            DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : MousePosition - lastMouse,
            DeltaTime = frameDelta,
            TapCount = 1,
            Phase = phase,
            Pressure = 1f,
        });
        touchActive = phase != TouchPhase.Ended;
    }

    /// <summary>Clears the per-frame edges, text, scroll and injected touches.</summary>
    internal void FinishFrame()
    {
        down.Clear();
        up.Clear();
        buttonEvents.Clear();
        text.Clear();
        injected.Clear();
        ScrollDelta = Vector2.Zero;
        lastMouse = MousePosition;
    }

    /// <summary>Releases every key and button (e.g. when the window loses focus).</summary>
    public void ReleaseAll()
    {
        foreach (var k in held.ToArray()) SetKey(k, false);
    }
}

/// <summary>One press (or release) of a mouse button, at a position in screen pixels (origin bottom-left).</summary>
public readonly record struct MouseButtonEvent(int Button, bool Pressed, Vector2 Position);
