using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Client.Tests.Ui;

/// <summary>
/// A headless host on the fixed clock with an 800 x 600 screen and one overlay canvas, for the
/// text widgets. The fixed-metric font makes every size-10 glyph advance 10 units, its box
/// 1..9 wide and 0..7 high above the baseline.
/// </summary>
internal sealed class TextUi : IDisposable
{
    public static readonly Font Fixed = Font.CreateFixed(name: "TextTestsFixed");
    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public List<(LogKind Kind, string Message)> Logs { get; } = new();
    readonly LogHandler _handler;

    public TextUi()
    {
        Host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-text-tests") });
        Host.MakeCurrent();
        Screen.SetResolution(800, 600, false);
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        _handler = (m, _, k) => { lock (Logs) Logs.Add((k, m)); };
        Debug.MessageLogged += _handler;
    }

    public IEnumerable<string> Errors => Logs.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Message);

    /// <summary>A rect under the canvas at (x, y) from its lower-left corner, pivot as given.</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, Vector2? pivot = null, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent ?? Canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = pivot ?? Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>A rich text of the given size with the fixed font at size 10, gap 2, lines 20 high.</summary>
    public RichText Rich(float w = 200, float h = 100, Vector2? pivot = null, string text = "")
    {
        var rich = Rect("Rich", 0, 0, w, h, pivot).GameObject.AddComponent<RichText>();
        rich.font = Fixed;
        rich.fontSize = 10;
        rich.offCharX = 2;
        rich.lineHeght = 20;
        rich.color = new Color(0, 0, 0, 1);
        rich.text = text;
        return rich;
    }

    /// <summary>The mesh the graphic would draw now (fill and mesh modifiers).</summary>
    public static UIMesh Mesh(Graphic g)
    {
        g.SetVerticesDirty();
        g.Rebuild();
        return g.CanvasRenderer.Mesh;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Dispose()
    {
        Debug.MessageLogged -= _handler;
        Host.Dispose();
    }
}
