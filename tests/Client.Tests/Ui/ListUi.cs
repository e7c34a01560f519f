using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

/// <summary>
/// A headless host on the fixed clock (one frame = 1/30 s) with an 800 x 600 screen, one overlay
/// canvas, an event system driven by the injected mouse, and cell templates registered in the
/// hall's asset cache under the bundle "prefab", for the lists and input helpers.
/// </summary>
internal sealed class ListUi : IDisposable
{
    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public List<(LogKind Kind, string Message)> Logs { get; } = new();
    readonly LogHandler _handler;

    public ListUi(double frameSeconds = 1.0 / 30.0)
    {
        Host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-list-tests"), Clock = new FixedStepClock(frameSeconds) });
        Host.MakeCurrent();
        Screen.SetResolution(800, 600, false);
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        _handler = (m, _, k) => { lock (Logs) Logs.Add((k, m)); };
        Debug.MessageLogged += _handler;
        LoopScrollCellRegistry.Cells.Clear();
        SG.ResourceItem.mInstance = null;
        SG_BJL.BJL_ResourceManager.mInstance = null;
        Tavrin_ResourceManager.CommonBundles["prefab"] = AssetArchive.Open(TestContent.Archive("prefab"));
    }

    public IEnumerable<string> Errors => Logs.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Message);

    /// <summary>Registers a cell template w x h (a preferred size for layout groups) as bundle "prefab", asset name.</summary>
    public void Template(string name, float w = 200, float h = 80)
    {
        var cell = new GameObject(name, typeof(RectTransform));
        ((RectTransform)cell.Transform).SizeDelta = new Vector2(w, h);
        var le = cell.AddComponent<LayoutElement>();
        le.PreferredWidth = w;
        le.PreferredHeight = h;
        cell.AddComponent<Image>();
        Tavrin_ResourceManager.CommonAssets["prefab" + name] = ObjectTemplate.FromObject(cell, name);
        EngineObject.DestroyImmediate(cell);
    }

    /// <summary>A rect under the parent (the canvas by default) at (x, y) from the canvas' lower-left corner, pivot as given.</summary>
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

    /// <summary>A list of form T over a w x h view at (100, 100) whose content stacks its cells with a layout group.</summary>
    public T List<T>(string template, float w = 200, float h = 400, bool vertical = true) where T : LoopScrollRectBase
    {
        var view = Rect("List", 100, 100, w, h);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var content = new GameObject("Content", typeof(RectTransform));
        var crt = (RectTransform)content.Transform;
        crt.SetParent(view, false);
        HorizontalOrVerticalLayoutGroup group;
        var fitter = content.AddComponent<ContentSizeFitter>();
        if (vertical)
        {
            crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
            crt.SizeDelta = Vector2.Zero;
            group = content.AddComponent<VerticalLayoutGroup>();
            fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            crt.AnchorMin = new Vector2(0, 0); crt.AnchorMax = new Vector2(0, 1); crt.Pivot = new Vector2(0, 0.5f);
            crt.SizeDelta = Vector2.Zero;
            group = content.AddComponent<HorizontalLayoutGroup>();
            fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        group.ChildControlHeight = group.ChildControlWidth = true;
        group.ChildForceExpandHeight = group.ChildForceExpandWidth = false;
        var list = view.GameObject.AddComponent<T>();
        list.Content = crt;
        list.Horizontal = !vertical;
        list.Vertical = vertical;
        switch (list)
        {
            case LoopScrollRect hall: hall.prefabSource.prefabName = template; break;
            case BJL_LoopScrollRect bjl: bjl.prefabSource.prefabName = template; bjl.prefabSource.bundleName = "prefab"; break;
        }
        return list;
    }

    /// <summary>Moves the mouse (optionally pressing or releasing the button) and runs one frame.</summary>
    public void Pointer(float x, float y, bool? press = null)
    {
        Host.InputState.MousePosition = new Vector2(x, y);
        if (press is { } p) Host.InputState.SetMouseButton(0, p);
        Host.Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Dispose()
    {
        Debug.MessageLogged -= _handler;
        Tavrin_ResourceManager.CommonBundles.Remove("prefab");
        foreach (var key in Tavrin_ResourceManager.CommonAssets.Keys.Where(k => k.StartsWith("prefab", StringComparison.Ordinal)).ToList())
            Tavrin_ResourceManager.CommonAssets.Remove(key);
        LoopScrollCellRegistry.Cells.Clear();
        SG.ResourceItem.mInstance = null;
        SG_BJL.BJL_ResourceManager.mInstance = null;
        Host.Dispose();
    }
}
