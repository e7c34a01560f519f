using System.Runtime.CompilerServices;
using Tavrin.Engine.UI.Gui;

namespace Tavrin.Engine.UI;

/// <summary>A behaviour that draws immediate-mode GUI: called twice per frame (layout, then repaint).</summary>
public interface IOnGui
{
    void OnGUI();
}

/// <summary>
/// Puts the UI into every frame's overlay pass: after the pass is built, dirty layouts and
/// meshes are brought up to date, each canvas (in draw order) is submitted with its sorting
/// layer and order as sort key, and the immediate-mode GUI of all behaviours implementing
/// <see cref="IOnGui"/> is run and drawn on top of everything.
/// </summary>
public static class UIRenderPass
{
    static int _installed;

    /// <summary>Hooks the UI into the render pipeline (once per process).</summary>
    public static void EnsureInstalled()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        RenderPipeline.PassBuilt += OnPassBuilt;
    }

    static void OnPassBuilt(RenderPass pass)
    {
        if (pass.Camera is { } camera && !pass.IsBlit)
        {
            if (camera.TargetTexture == null)
                try { SubmitWorldCanvases(pass, camera); } catch (Exception e) { Debug.LogException(e); }
            try { SubmitCameraCanvases(pass, camera); } catch (Exception e) { Debug.LogException(e); }
            return;
        }
        if (!pass.IsOverlay) return;
        try { SubmitCanvases(pass); } catch (Exception e) { Debug.LogException(e); }
        try { RunGui(pass); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The enabled camera that draws a screen-space-camera canvas, or null (the canvas then draws as an overlay).</summary>
    public static Camera? DrawingCamera(Canvas c)
    {
        var root = c.RootCanvas;
        if (root.RenderMode != RenderMode.ScreenSpaceCamera) return null;
        return CanvasCameras.CameraOf(root.WorldCamera) is { IsActiveAndEnabled: true } cam ? cam : null;
    }

    /// <summary>Submits every screen-space canvas without a drawing camera into the pass.</summary>
    public static void SubmitCanvases(RenderPass pass)
    {
        CanvasUpdateRegistry.PerformUpdate();
        var canvases = UIRenderer.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            c.RenderOrder = i;
            if (DrawingCamera(c) != null) continue;
            var list = c.DrawList;
            UIRenderer.BuildCanvas(c, list);
            UIBatches.Submit(list, pass, RenderPipeline.SortKeyOf(SortingLayers.ValueOf(c.SortingLayerID), c.SortingOrder));
        }
    }

    /// <summary>
    /// Screen-space-camera canvases go into their camera's pass, over what the camera drew, laid
    /// out in screen pixels as overlays are (mapped onto the camera's rectangle), in canvas order.
    /// </summary>
    public static void SubmitCameraCanvases(RenderPass pass, Camera camera)
    {
        var all = Canvas.ActiveCanvases;
        bool any = false;
        for (int i = 0; i < all.Count; i++) if (all[i].RenderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(DrawingCamera(all[i]), camera)) { any = true; break; }
        if (!any) return;
        CanvasUpdateRegistry.PerformUpdate();
        var canvases = UIRenderer.SortedCanvases();
        var toPixels = Matrix4x4.Ortho(0, Math.Max(1, Screen.Width), 0, Math.Max(1, Screen.Height), -1000f, 1000f);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            c.RenderOrder = i;
            if (!ReferenceEquals(DrawingCamera(c), camera)) continue;
            var list = c.DrawList;
            UIRenderer.BuildCanvas(c, list);
            int before = pass.Batches.Count;
            UIBatches.Submit(list, pass, CameraCanvasKey);
            for (int k = before; k < pass.Batches.Count; k++) pass.Batches[k].ViewProjection = toPixels;
        }
    }

    /// <summary>Camera canvases draw after everything else of their camera's pass.</summary>
    public const long CameraCanvasKey = long.MaxValue - 2;

    /// <summary>
    /// World-space canvases go into the passes of the cameras that see them: their own camera
    /// when they have one, otherwise every camera whose culling mask takes the canvas's layer.
    /// </summary>
    public static void SubmitWorldCanvases(RenderPass pass, Camera camera)
    {
        var all = Canvas.ActiveCanvases;
        bool any = false;
        for (int i = 0; i < all.Count; i++) if (all[i].RenderMode == RenderMode.WorldSpace && all[i].IsRootCanvas) { any = true; break; }
        if (!any) return;
        CanvasUpdateRegistry.PerformUpdate();
        foreach (var c in all.ToArray())
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas || c.RenderMode != RenderMode.WorldSpace) continue;
            var own = CanvasCameras.CameraOf(c.WorldCamera);
            if (own != null ? !ReferenceEquals(own, camera) : !camera.Draws(c.GameObject.Layer)) continue;
            var list = c.WorldDrawList;
            UIRenderer.BuildCanvas(c, list);
            UIBatches.Submit(list, pass, RenderPipeline.SortKeyOf(SortingLayers.ValueOf(c.SortingLayerID), c.SortingOrder));
        }
    }

    sealed class GuiState
    {
        public readonly GuiContext Context = new();
        public Vector2 LastMouse;
        public bool HadMouse;
    }

    static readonly ConditionalWeakTable<EngineHost, GuiState> States = new();

    /// <summary>The GUI context of a host (its skin can be changed; its draw list is this frame's GUI).</summary>
    public static GuiContext GuiContextOf(EngineHost host) => States.GetValue(host, _ => new GuiState()).Context;

    static void RunGui(RenderPass pass)
    {
        if (EngineHost.Current is not { } host) return;
        // The scratch list is taken out while in use, so a GUI callback that draws a frame gets its own.
        var callbacks = s_guiScratch ?? new List<Behaviour>();
        s_guiScratch = null;
        try
        {
            callbacks.Clear();
            var loaded = host.Scenes.Loaded;
            for (int s = 0; s < loaded.Count; s++) CollectGui(loaded[s], callbacks);
            CollectGui(host.Scenes.KeepScene, callbacks);
            if (callbacks.Count == 0) return;
            RunGui(pass, host, callbacks);
        }
        finally
        {
            callbacks.Clear();
            s_guiScratch = callbacks;
        }
    }

    [ThreadStatic] static List<Behaviour>? s_guiScratch;

    static void CollectGui(Scene scene, List<Behaviour> into)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) CollectGui(roots[i], into);
    }

    static void CollectGui(GameObject go, List<Behaviour> into)
    {
        if (!go.ActiveInHierarchy) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour { IsActiveAndEnabled: true } b && b is IOnGui) into.Add(b);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectGui(t.GetChild(i).GameObject, into);
    }

    static void RunGui(RenderPass pass, EngineHost host, List<Behaviour> callbacks)
    {
        var state = States.GetValue(host, _ => new GuiState());
        var input = host.InputState;
        float h = host.ScreenState.Height;
        var mouse = new Vector2(input.MousePosition.X, h - input.MousePosition.Y);
        var typed = new System.Text.StringBuilder(input.InputString);
        if (input.GetKeyDown(KeyCode.Backspace) && !input.InputString.Contains('\b')) typed.Append('\b');
        if ((input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) && !input.InputString.Contains('\n')) typed.Append('\n');
        var frame = new GuiInput
        {
            MousePosition = mouse,
            MouseDelta = state.HadMouse ? mouse - state.LastMouse : Vector2.Zero,
            MouseDown = input.GetMouseButtonDown(0), MouseUp = input.GetMouseButtonUp(0), MouseHeld = input.GetMouseButton(0),
            ScrollDelta = input.ScrollDelta, Typed = typed.ToString(),
        };
        state.LastMouse = mouse; state.HadMouse = true;
        var ctx = state.Context;
        ctx.BeginFrame(frame, host.ScreenState.Width, h);
        foreach (var b in callbacks)
        {
            try { ctx.Run(b, ((IOnGui)b).OnGUI); }
            catch (Exception e) { Debug.LogException(e); }
        }
        UIBatches.Submit(ctx.DrawList, pass, long.MaxValue - 1);
    }
}
