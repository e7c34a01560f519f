namespace Tavrin.Engine.UI;

/// <summary>Something rebuilt before canvases draw: layout roots first, then graphics.</summary>
public interface ICanvasElement
{
    Transform Transform { get; }
    void Rebuild();
    bool IsDestroyed { get; }
    /// <summary>Called after every layout rebuild of the update ran.</summary>
    void LayoutComplete() { }
    /// <summary>Called after every graphic rebuild of the update ran.</summary>
    void GraphicUpdateComplete() { }
}

/// <summary>
/// Keeps the elements marked for rebuild and brings them up to date before drawing (or on a
/// forced update mid-frame): screen-space root canvases are fitted to the screen, dirty layouts
/// are rebuilt from the outermost inwards, then dirty graphics refill their meshes.
/// </summary>
public static class CanvasUpdateRegistry
{
    static List<ICanvasElement> LayoutQueue => UiRegistry.Current.LayoutQueue;
    static HashSet<ICanvasElement> LayoutSet => UiRegistry.Current.LayoutSet;
    static List<ICanvasElement> GraphicQueue => UiRegistry.Current.GraphicQueue;
    static HashSet<ICanvasElement> GraphicSet => UiRegistry.Current.GraphicSet;
    static bool _updating;

    public static bool IsRebuildingLayout { get; private set; }
    public static bool IsRebuildingGraphics { get; private set; }

    public static void RegisterForLayoutRebuild(ICanvasElement e) { if (LayoutSet.Add(e)) LayoutQueue.Add(e); }
    public static void RegisterForGraphicRebuild(ICanvasElement e)
    {
        // Dirtied while graphics rebuild (a font atlas grew under texts already filled): they
        // are filled again in a further pass of the same update.
        if (GraphicSet.Add(e)) GraphicQueue.Add(e);
    }
    public static void Unregister(ICanvasElement e)
    {
        if (LayoutSet.Remove(e)) LayoutQueue.Remove(e);
        if (GraphicSet.Remove(e)) GraphicQueue.Remove(e);
    }

    static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    public static void PerformUpdate()
    {
        if (_updating) return;
        _updating = true;
        try
        {
            if (EngineHost.Current is { } host)
                foreach (var c in Canvas.ActiveCanvases.ToArray())
                    if (c.IsRootCanvas) c.FitScreen(host.ScreenState.Width, host.ScreenState.Height);

            IsRebuildingLayout = true;
            for (int pass = 0; pass < 4 && LayoutQueue.Count > 0; pass++)
            {
                var items = LayoutQueue.Where(e => !e.IsDestroyed).OrderBy(e => Depth(e.Transform)).ToArray();
                LayoutQueue.Clear(); LayoutSet.Clear();
                foreach (var e in items)
                {
                    try { e.Rebuild(); } catch (Exception ex) { Debug.LogException(ex); }
                }
                foreach (var e in items)
                {
                    try { e.LayoutComplete(); } catch (Exception ex) { Debug.LogException(ex); }
                }
            }
            IsRebuildingLayout = false;

            IsRebuildingGraphics = true;
            for (int pass = 0; pass < 3 && GraphicQueue.Count > 0; pass++)
            {
                var graphics = GraphicQueue.ToArray();
                GraphicQueue.Clear(); GraphicSet.Clear();
                foreach (var e in graphics)
                {
                    if (e.IsDestroyed) continue;
                    try { e.Rebuild(); } catch (Exception ex) { Debug.LogException(ex); }
                }
                foreach (var e in graphics)
                {
                    try { e.GraphicUpdateComplete(); } catch (Exception ex) { Debug.LogException(ex); }
                }
            }
        }
        finally
        {
            IsRebuildingLayout = false;
            IsRebuildingGraphics = false;
            _updating = false;
        }
        Canvas.RaiseWillRender();
    }
}
