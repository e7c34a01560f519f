
namespace Tavrin.Engine.UI.Gui;

/// <summary>Input of one GUI frame, in GUI space: pixels from the top-left corner of the screen, y down.</summary>
public struct GuiInput
{
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    /// <summary>Left button went down / up during this frame; held while it is down.</summary>
    public bool MouseDown, MouseUp, MouseHeld;
    /// <summary>Wheel movement this frame; positive y scrolls up.</summary>
    public Vector2 ScrollDelta;
    /// <summary>Characters typed this frame; '\b' is backspace, '\n' is return.</summary>
    public string Typed;
}

/// <summary>The pass an immediate-mode callback runs in: first Layout (measure), then Repaint (draw and react).</summary>
public enum GuiEventType { Layout, Repaint }

/// <summary>
/// State of the immediate-mode GUI for one screen: input of the frame, the pass being run,
/// control ids, the pressed and focused controls, window places, the layout recorded in the
/// Layout pass and the draw list filled in the Repaint pass. Each callback is run twice per frame
/// (<see cref="Run"/>), so automatic layout knows every size before it places anything.
/// </summary>
public sealed class GuiContext
{
    public GuiSkin Skin;
    public GuiInput Input;
    public float ScreenWidth, ScreenHeight;
    public GuiEventType EventType { get; private set; }
    public readonly UIDrawList DrawList = new();
    public bool InputUsed;

    internal int hotControl, keyboardControl;
    int _nextId;
    internal readonly Stack<(Vector2 Offset, Rect Clip)> transforms = new();
    internal readonly TextGenerator textGen = new();
    internal readonly Dictionary<(object, int), GuiLayoutGroup> windowLayouts = new();
    internal object callbackKey = new();
    internal GuiLayoutGroup? rootLayout;
    internal readonly Stack<GuiLayoutGroup> groups = new();
    internal int currentWindow = -1;
    internal Rect currentWindowRect;
    internal int draggingWindow = -1;
    readonly Dictionary<object, GuiLayoutGroup> _rootLayouts = new();

    public GuiContext(GuiSkin? Skin = null) { this.Skin = Skin ?? new GuiSkin(); }

    /// <summary>The context the static GUI functions work on (set while a callback runs).</summary>
    public static GuiContext? Current { get; internal set; }

    public void BeginFrame(GuiInput frameInput, float width, float height)
    {
        Input = frameInput; Input.Typed ??= "";
        ScreenWidth = width; ScreenHeight = height;
        DrawList.Clear();
        InputUsed = false;
    }

    /// <summary>Runs one GUI callback: a Layout pass, layout computation, then the Repaint pass.</summary>
    public void Run(object key, Action onGui)
    {
        var previous = Current;
        Current = this;
        callbackKey = key;
        try
        {
            foreach (var pass in new[] { GuiEventType.Layout, GuiEventType.Repaint })
            {
                EventType = pass;
                _nextId = 0;
                transforms.Clear();
                transforms.Push((Vector2.Zero, new Rect(0, 0, ScreenWidth, ScreenHeight)));
                groups.Clear();
                if (pass == GuiEventType.Layout)
                {
                    rootLayout = new GuiLayoutGroup { Vertical = true, StretchWidth = true, StretchHeight = true };
                    _rootLayouts[key] = rootLayout;
                }
                else
                {
                    rootLayout = _rootLayouts[key];
                    rootLayout.Arrange(new Rect(0, 0, ScreenWidth, ScreenHeight));
                    rootLayout.ResetCursor();
                }
                groups.Push(rootLayout);
                Gui.ResetColors();
                try { onGui(); }
                finally { groups.Clear(); }
            }
        }
        finally
        {
            Current = previous;
        }
    }

    internal int NextControlId() => ++_nextId;

    internal Vector2 Offset => transforms.Peek().Offset;
    internal Rect Clip => transforms.Peek().Clip;

    /// <summary>A rect in the current local space, moved to GUI space.</summary>
    internal Rect ToGui(Rect r) => new(r.X + Offset.X, r.Y + Offset.Y, r.Width, r.Height);

    internal bool MouseOver(Rect local)
    {
        var g = ToGui(local);
        var m = Input.MousePosition;
        return g.Contains(m) && Clip.Contains(m);
    }

    internal void PushTransform(Vector2 offset, Rect clipLocal)
    {
        var clipGui = ToGui(clipLocal);
        var c = Clip;
        float x0 = MathF.Max(c.XMin, clipGui.XMin), y0 = MathF.Max(c.YMin, clipGui.YMin);
        float x1 = MathF.Min(c.XMax, clipGui.XMax), y1 = MathF.Min(c.YMax, clipGui.YMax);
        transforms.Push((Offset + offset, new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0))));
    }
    internal void PopTransform() { if (transforms.Count > 1) transforms.Pop(); }

    /// <summary>The current clip as a screen rectangle (origin bottom-left, y up).</summary>
    internal Rect ScreenClip()
    {
        var c = Clip;
        return new Rect(c.X, ScreenHeight - c.YMax, c.Width, c.Height);
    }

    /// <summary>Converts a GUI-space rect to screen space (y up).</summary>
    internal Rect ToScreen(Rect gui) => new(gui.X, ScreenHeight - gui.YMax, gui.Width, gui.Height);
}
