namespace Tavrin.Engine;

/// <summary>
/// Turns the loaded scenes into the frame's <see cref="DrawList"/>: one pass per enabled
/// camera in depth order, each with the renderers of the layers it draws, then the overlay.
/// Shared by every backend so that the window and the CPU picture of a headless capture agree.
/// </summary>
public static class RenderPipeline
{
    /// <summary>
    /// Raised for each pass after the scene's renderers were submitted, before drawing; other
    /// drawing code (debug shapes, UI systems that keep their own lists) can add batches here.
    /// </summary>
    public static event Action<RenderPass>? PassBuilt;

    public static DrawList Build(EngineHost? host, int screenWidth, int screenHeight)
    {
        var list = new DrawList(screenWidth, screenHeight);
        var cameras = new List<Camera>();
        var renderers = new List<Renderer>();
        Collect(host, cameras, renderers);
        SortCameras(cameras);

        var ordered = new List<(Renderer R, float Distance, int Index)>();
        foreach (var camera in cameras)
        {
            var target = camera.TargetTexture;
            var (tw, th) = target is { } t ? (t.Width, t.Height) : (list.ScreenWidth, list.ScreenHeight);
            var pr = camera.PixelRect;
            var viewport = new PixelRect((int)MathF.Round(pr.X), (int)MathF.Round(pr.Y), (int)MathF.Round(pr.Width), (int)MathF.Round(pr.Height));
            if (viewport.IsEmpty) continue;
            Color? clear = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox ? camera.BackgroundColor : null;
            var pass = new RenderPass(camera, target, tw, th, viewport, clear, camera.ViewProjectionMatrix);

            ordered.Clear();
            var toCamera = camera.WorldToCameraMatrix;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.DrawsInOverlay || !camera.Draws(r.GameObject.Layer)) continue;
                ordered.Add((r, -toCamera.MultiplyPoint3x4(r.SortPosition).Z, i));
            }
            ordered.Sort(static (a, b) =>
            {
                int c = a.R.SortingLayer.CompareTo(b.R.SortingLayer);
                if (c != 0) return c;
                c = a.R.SortingOrder.CompareTo(b.R.SortingOrder);
                if (c != 0) return c;
                c = b.Distance.CompareTo(a.Distance);
                return c != 0 ? c : a.Index.CompareTo(b.Index);
            });
            foreach (var (r, _, _) in ordered) SubmitOne(r, pass);
            PassBuilt?.Invoke(pass);
            list.AddPass(pass);
        }

        ordered.Clear();
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].DrawsInOverlay) ordered.Add((renderers[i], 0f, i));
        ordered.Sort(static (a, b) =>
        {
            int c = a.R.SortingLayer.CompareTo(b.R.SortingLayer);
            if (c != 0) return c;
            c = a.R.SortingOrder.CompareTo(b.R.SortingOrder);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        foreach (var (r, _, _) in ordered) SubmitOne(r, list.Overlay);
        PassBuilt?.Invoke(list.Overlay);
        return list;
    }

    /// <summary>Sort key of a renderer's batches: sorting layer, then sorting order.</summary>
    public static long SortKeyOf(int sortingLayer, int sortingOrder) =>
        ((long)sortingLayer << 32) + ((long)sortingOrder - int.MinValue) - ((long)1 << 31);

    private static void SubmitOne(Renderer r, RenderPass pass)
    {
        int before = pass.Batches.Count;
        try
        {
            r.Submit(pass);
        }
        catch (Exception e)
        {
            // One broken renderer must not blank the frame.
            Debug.LogException(e);
        }
        long key = SortKeyOf(r.SortingLayer, r.SortingOrder);
        for (int i = before; i < pass.Batches.Count; i++) pass.Batches[i].SortKey = key;
    }

    /// <summary>The enabled cameras of the host's loaded scenes in drawing order.</summary>
    public static List<Camera> CollectCameras(EngineHost? host)
    {
        var cameras = new List<Camera>();
        Collect(host, cameras, null);
        SortCameras(cameras);
        return cameras;
    }

    private static void SortCameras(List<Camera> cameras)
    {
        var index = new Dictionary<Camera, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < cameras.Count; i++) index[cameras[i]] = i;
        cameras.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : index[a].CompareTo(index[b]));
    }

    private static void Collect(EngineHost? host, List<Camera> cameras, List<Renderer>? renderers)
    {
        if (host is null) return;
        foreach (var root in host.Scenes.AllRoots())
        {
            root.Visit(go =>
            {
                var list = go.ComponentList;
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
                    if (b is Camera cam) cameras.Add(cam);
                    else if (renderers is not null && b is Renderer r) renderers.Add(r);
                }
            }, false);
        }
    }
}
