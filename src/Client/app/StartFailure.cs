using HallFramework;
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// What the player sees when the hall cannot start at all (no usable scripts, a data folder that
/// cannot be written): one clear message over the whole window, in place of the black screen the
/// missing scripts would leave. The first failure of a start is kept; the executable reads it to
/// end a counted or headless run with a failure code.
/// </summary>
public static class StartFailure
{
    /// <summary>Name of the object that shows the message.</summary>
    public const string ScreenName = "StartFailure";

    /// <summary>Why the hall could not start, or null while nothing stopped it.</summary>
    public static string? Message { get; private set; }

    /// <summary>
    /// Records that the hall cannot start and shows <paramref name="message"/> in the window. Only
    /// the first report of a start counts; later ones go to the log only.
    /// </summary>
    public static void Report(string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(message);
        Util.LogError("The hall cannot start. " + message);
        if (Message != null)
            return;
        Message = message;
        if (EngineHost.Current != null)
            Show(message);
    }

    /// <summary>Forgets the last start's failure (a new first scene starts afresh).</summary>
    internal static void Reset() => Message = null;

    private static void Show(string message)
    {
        var root = new GameObject(ScreenName, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = short.MaxValue;           // above anything the scripts made
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 640);
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.Expand;

        var back = Child(root, "Background");
        Stretch(back, 0);
        back.AddComponent<Image>().Color = new Color(0.07f, 0.06f, 0.14f, 1);

        var text = Child(root, "Message");
        Stretch(text, 40);
        var label = text.AddComponent<Text>();
        label.FontSize = 24;
        label.Color = new Color(0.95f, 0.95f, 0.98f, 1);
        label.Alignment = TextAnchor.MiddleCenter;
        label.Value = "The hall cannot start.\n\n" + message + "\n\nThe log file " + Util.logPath + " tells more.";
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static void Stretch(GameObject go, float margin)
    {
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(margin, margin);
        rt.OffsetMax = new Vector2(-margin, -margin);
    }
}
