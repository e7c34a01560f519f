namespace Tavrin.Engine;

/// <summary>
/// Turns the loaded scenes into the frame's <see cref="DrawList"/>: one pass per enabled
/// camera in depth order (equal depths in the order they were enabled), each with the renderers of the layers it draws, then the overlay.
/// Shared by every backend so that the window and the CPU picture of a headless capture agree.
/// </summary>
public static class RenderPipeline
{
    /// <summary>
    /// Raised for each pass after the scene's renderers were submitted, before drawing; other
    /// drawing code (debug shapes, UI systems that keep their own lists) can add batches here.
    /// </summary>
    public static event Action<RenderPass>? PassBuilt;

    // Scratch lists reused between frames (per thread): a frame with thousands of renderers
    // would otherwise allocate large arrays every frame.
    [ThreadStatic] private static List<Camera>? s_cameras;
    [ThreadStatic] private static List<Renderer>? s_renderers;
    [ThreadStatic] private static Entry[]? s_entries;

    private struct Entry
    {
        public long Key;
        public float Distance;
        public int Index;
        public Renderer Renderer;
    }

    /// <summary>Sort key, then farther first, then scene order.</summary>
    private readonly struct EntryOrder : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            if (a.Key != b.Key) return a.Key < b.Key ? -1 : 1;
            if (a.Distance != b.Distance) return a.Distance > b.Distance ? -1 : 1;
            return a.Index.CompareTo(b.Index);
        }
    }

    public static DrawList Build(EngineHost? host, int screenWidth, int screenHeight)
    {
        var list = new DrawList(screenWidth, screenHeight);
        // Take the scratch lists out while in use: a build started from inside a renderer or a
        // pass handler then gets lists of its own.
        var cameras = s_cameras ?? [];
        var renderers = s_renderers ?? [];
        var entries = s_entries ?? [];
        s_cameras = null;
        s_renderers = null;
        s_entries = null;
        try
        {
            Collect(host, renderers);
            cameras.AddRange(Camera.EnabledCameras(host));
            if (entries.Length < renderers.Count) entries = new Entry[Math.Max(16, renderers.Count + renderers.Count / 4)];

            foreach (var camera in cameras)
            {
                var target = camera.TargetTexture;
                var (tw, th) = target is { } t ? (t.Width, t.Height) : (list.ScreenWidth, list.ScreenHeight);
                var pr = camera.PixelRect;
                var viewport = new PixelRect((int)MathF.Round(pr.X), (int)MathF.Round(pr.Y), (int)MathF.Round(pr.Width), (int)MathF.Round(pr.Height));
                if (viewport.IsEmpty) continue;
                Camera.RaisePreRender(camera);
                Color? clear = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox ? camera.BackgroundColor : null;

                int n = 0;
                var toCamera = camera.WorldToCameraMatrix;
                for (int i = 0; i < renderers.Count; i++)
                {
                    var r = renderers[i];
                    if (r.DrawsInOverlay || !camera.Draws(r.GameObject.Layer)) continue;
                    entries[n++] = new Entry
                    {
                        Key = SortKeyOf(r.SortingLayer, r.SortingOrder),
                        Distance = -toCamera.MultiplyPoint3x4(r.SortPosition).Z,
                        Index = i,
                        Renderer = r,
                    };
                }
                entries.AsSpan(0, n).Sort(new EntryOrder());
                var pass = new RenderPass(camera, target, tw, th, viewport, clear, camera.ViewProjectionMatrix, n);
                for (int i = 0; i < n; i++) SubmitOne(entries[i].Renderer, entries[i].Key, pass);
                PassBuilt?.Invoke(pass);
                list.AddPass(pass);
                Camera.RaisePostRender(camera);
            }

            int m = 0;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.DrawsInOverlay) entries[m++] = new Entry { Key = SortKeyOf(r.SortingLayer, r.SortingOrder), Index = i, Renderer = r };
            }
            entries.AsSpan(0, m).Sort(new EntryOrder());
            for (int i = 0; i < m; i++) SubmitOne(entries[i].Renderer, entries[i].Key, list.Overlay);
            PassBuilt?.Invoke(list.Overlay);
            return list;
        }
        finally
        {
            Array.Clear(entries, 0, Math.Min(entries.Length, renderers.Count));
            cameras.Clear();
            renderers.Clear();
            s_cameras = cameras;
            s_renderers = renderers;
            s_entries = entries;
        }
    }

    /// <summary>Sort key of a renderer's batches: sorting layer, then sorting order.</summary>
    public static long SortKeyOf(int sortingLayer, int sortingOrder) =>
        ((long)sortingLayer << 32) + ((long)sortingOrder - int.MinValue) - ((long)1 << 31);

    private static void SubmitOne(Renderer r, long key, RenderPass pass)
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
        for (int i = before; i < pass.Batches.Count; i++) pass.Batches[i].SortKey = key;
    }

    /// <summary>The host's enabled cameras in drawing order (depth, then the order they were enabled).</summary>
    public static List<Camera> CollectCameras(EngineHost? host) => Camera.EnabledCameras(host);

    private static void Collect(EngineHost? host, List<Renderer> renderers)
    {
        if (host is null) return;
        foreach (var root in host.Scenes.AllRoots())
        {
            root.Visit(go =>
            {
                var list = go.ComponentList;
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is Renderer { IsActiveAndEnabled: true } r) renderers.Add(r);
                }
            }, false);
        }
    }
}
