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
    [ThreadStatic] private static List<Projector>? s_projectors;
    [ThreadStatic] private static List<ImageEffect>? s_effects;
    [ThreadStatic] private static List<DrawBatch>? s_blitBatches;
    [ThreadStatic] private static DrawBatch? s_sky;
    [ThreadStatic] private static DrawList? s_list;

    private struct Entry
    {
        public long Key;
        public int Queue;
        public float Distance;
        public int Index;
        public Renderer Renderer;
    }

    /// <summary>Sort key, then render queue, then farther first, then scene order.</summary>
    private readonly struct EntryOrder : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            if (a.Key != b.Key) return a.Key < b.Key ? -1 : 1;
            if (a.Queue != b.Queue) return a.Queue < b.Queue ? -1 : 1;
            if (a.Distance != b.Distance) return a.Distance > b.Distance ? -1 : 1;
            return a.Index.CompareTo(b.Index);
        }
    }

    /// <summary>
    /// The frame's draw list. The list and its passes are reused by the next build on the same
    /// thread: draw it (or copy what is needed) before building again.
    /// </summary>
    public static DrawList Build(EngineHost? host, int screenWidth, int screenHeight)
    {
        var list = s_list;
        s_list = null;
        if (list is null) list = new DrawList(screenWidth, screenHeight);
        else list.Reuse(screenWidth, screenHeight);
        // Take the scratch lists out while in use: a build started from inside a renderer or a
        // pass handler then gets lists of its own.
        var cameras = s_cameras ?? [];
        var renderers = s_renderers ?? [];
        var entries = s_entries ?? [];
        var projectors = s_projectors ?? [];
        var effects = s_effects ?? [];
        var blitBatches = s_blitBatches ?? [];
        s_cameras = null;
        s_renderers = null;
        s_entries = null;
        s_projectors = null;
        s_effects = null;
        s_blitBatches = null;
        int frame = Time.FrameCount;
        try
        {
            Collect(host, renderers, projectors);
            Camera.EnabledCameras(host, cameras);
            if (entries.Length < renderers.Count) entries = new Entry[Math.Max(16, renderers.Count + renderers.Count / 4)];

            foreach (var camera in cameras)
            {
                var finalTarget = camera.TargetTexture;
                var pr = camera.PixelRect;
                var finalViewport = new PixelRect((int)MathF.Round(pr.X), (int)MathF.Round(pr.Y), (int)MathF.Round(pr.Width), (int)MathF.Round(pr.Height));
                if (finalViewport.IsEmpty) continue;
                Camera.RaisePreRender(camera);
                var sky = camera.ClearFlags == CameraClearFlags.Skybox ? RenderSettings.Skybox : null;
                Color? clear = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox ? camera.BackgroundColor : null;
                if (sky is not null) clear = RenderSettings.SkyColor(sky);

                // With image effects the camera draws into a temporary picture of its size first.
                effects.Clear();
                foreach (var c in camera.GameObject.ComponentList)
                    if (c is ImageEffect { IsActiveAndEnabled: true } fx) effects.Add(fx);
                RenderTexture? target = finalTarget;
                var viewport = finalViewport;
                if (effects.Count > 0)
                {
                    target = RenderTexture.GetTemporary(finalViewport.Width, finalViewport.Height, 24);
                    viewport = new PixelRect(0, 0, finalViewport.Width, finalViewport.Height);
                }
                var (tw, th) = target is { } t ? (t.Width, t.Height) : (list.ScreenWidth, list.ScreenHeight);

                int n = 0;
                var toCamera = camera.WorldToCameraMatrix;
                var viewProjection = camera.ViewProjectionMatrix;
                for (int i = 0; i < renderers.Count; i++)
                {
                    var r = renderers[i];
                    if (r.DrawsInOverlay || !camera.Draws(r.GameObject.Layer)) continue;
                    // Boxes wholly outside the camera's view (pooled objects parked far away) are left out.
                    if (r.TryGetCullingBounds(out var box) && OutsideView(viewProjection, box)) continue;
                    entries[n++] = new Entry
                    {
                        Key = SortKeyOf(r.SortingLayer, r.SortingOrder),
                        Queue = r.SharedMaterial?.RenderQueue ?? (r is SpriteRenderer ? Shader.QueueTransparent : Shader.QueueGeometry),
                        Distance = -toCamera.MultiplyPoint3x4(r.SortPosition).Z,
                        Index = i,
                        Renderer = r,
                    };
                }
                entries.AsSpan(0, n).Sort(new EntryOrder());
                var pass = list.RentPass(camera, target, tw, th, viewport, clear, viewProjection, n + 1);
                pass.ClearDepth = camera.ClearFlags != CameraClearFlags.Nothing;
                if (sky is not null && RenderSettings.SkyTexture(sky) is { } skyTexture) AddSky(pass, sky, skyTexture);
                for (int i = 0; i < n; i++)
                {
                    SubmitOne(entries[i].Renderer, entries[i].Key, pass, projectors);
                    entries[i].Renderer.LastDrawnFrame = frame;
                }
                PassBuilt?.Invoke(pass);
                list.AddPass(pass);
                if (effects.Count > 0) RunEffects(list, camera, target!, finalTarget, finalViewport, effects, blitBatches);
                Camera.RaisePostRender(camera);
            }

            int m = 0;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.DrawsInOverlay) entries[m++] = new Entry { Key = SortKeyOf(r.SortingLayer, r.SortingOrder), Index = i, Renderer = r };
            }
            entries.AsSpan(0, m).Sort(new EntryOrder());
            for (int i = 0; i < m; i++) SubmitOne(entries[i].Renderer, entries[i].Key, list.Overlay, null);
            PassBuilt?.Invoke(list.Overlay);
            return list;
        }
        finally
        {
            Array.Clear(entries, 0, Math.Min(entries.Length, renderers.Count));
            cameras.Clear();
            renderers.Clear();
            projectors.Clear();
            effects.Clear();
            s_cameras = cameras;
            s_renderers = renderers;
            s_entries = entries;
            s_projectors = projectors;
            s_effects = effects;
            s_blitBatches = blitBatches;
            s_list = list;
        }
    }

    /// <summary>True when all eight corners of the box lie beyond one side of the clip volume.</summary>
    internal static bool OutsideView(in Matrix4x4 viewProjection, Bounds box)
    {
        Vector3 mn = box.Min, mx = box.Max;
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector4((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z, 1f);
            var c = viewProjection * p;
            if (c.X < -c.W) left++;
            if (c.X > c.W) right++;
            if (c.Y < -c.W) below++;
            if (c.Y > c.W) above++;
            if (c.Z < -c.W) near++;
            if (c.Z > c.W) far++;
        }
        return left == 8 || right == 8 || below == 8 || above == 8 || near == 8 || far == 8;
    }

    /// <summary>Sort key of a renderer's batches: sorting layer, then sorting order.</summary>
    public static long SortKeyOf(int sortingLayer, int sortingOrder) =>
        ((long)sortingLayer << 32) + ((long)sortingOrder - int.MinValue) - ((long)1 << 31);

    private static void SubmitOne(Renderer r, long key, RenderPass pass, List<Projector>? projectors)
    {
        int before = pass.Batches.Count;
        try
        {
            r.Submit(pass);
            if (projectors is not null && pass.Batches.Count > before && pass.Camera?.ReplacementShader is null)
                foreach (var p in projectors)
                    if (p.Receives(r)) r.SubmitProjected(p, pass);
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

    private static void Collect(EngineHost? host, List<Renderer> renderers, List<Projector> projectors)
    {
        if (host is null) return;
        // Walks the live root lists (nothing here runs user code that could change them), so a
        // frame allocates no copies of them.
        var loaded = host.Scenes.Loaded;
        for (int s = 0; s < loaded.Count; s++) CollectScene(loaded[s], renderers, projectors);
        CollectScene(host.Scenes.KeepScene, renderers, projectors);
    }

    private static void CollectScene(Scene scene, List<Renderer> renderers, List<Projector> projectors)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) CollectTree(roots[i], renderers, projectors);
    }

    private static void CollectTree(GameObject go, List<Renderer> renderers, List<Projector> projectors)
    {
        if (!go.ActiveInHierarchy) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Renderer { IsActiveAndEnabled: true } r) renderers.Add(r);
            else if (list[i] is Projector { IsActiveAndEnabled: true } p) projectors.Add(p);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectTree(t.GetChild(i).GameObject, renderers, projectors);
    }

    /// <summary>The sky's picture over the whole viewport, behind everything the camera draws.</summary>
    private static void AddSky(RenderPass pass, Material sky, Texture picture)
    {
        var b = s_sky ??= new DrawBatch(4, 6);
        b.Clear();
        b.ResetState();
        b.UseShader(sky.Shader, sky);
        b.Blend = BlendMode.Opaque;
        b.DepthTest = b.DepthWrite = b.CullBack = false;
        b.ViewProjection = Matrix4x4.Ortho(0, 1, 0, 1, -1, 1);
        b.Texture = picture as Texture2D;
        b.RenderTexture = picture as RenderTexture;
        b.Scissor = null;
        b.SortKey = long.MinValue;
        Color32 c = RenderSettings.SkyColor(sky);
        b.AddQuad(new DrawVertex(0, 0, 0, 0, 0, c.R, c.G, c.B, 255), new DrawVertex(1, 0, 0, 1, 0, c.R, c.G, c.B, 255),
            new DrawVertex(1, 1, 0, 1, 1, c.R, c.G, c.B, 255), new DrawVertex(0, 1, 0, 0, 1, c.R, c.G, c.B, 255));
        pass.Add(b);
    }

    /// <summary>
    /// Runs a camera's image effects on its picture: each effect draws from the previous picture
    /// into a temporary one, the last into the camera's own target (or its rectangle of the screen).
    /// </summary>
    private static void RunEffects(DrawList list, Camera camera, RenderTexture picture, RenderTexture? finalTarget, PixelRect finalViewport,
        List<ImageEffect> effects, List<DrawBatch> blitBatches)
    {
        var context = new ImageEffectContext(list, camera, finalViewport, finalTarget, blitBatches, list.BlitBatchesUsed);
        var source = picture;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var destination = last ? finalTarget : RenderTexture.GetTemporary(finalViewport.Width, finalViewport.Height);
            try
            {
                effects[i].OnRenderImage(source, destination, context);
            }
            catch (Exception e)
            {
                // A broken effect passes the picture on unchanged.
                Debug.LogException(e);
                context.Blit(source, destination);
            }
            RenderTexture.ReleaseTemporary(source);
            source = destination!;
        }
        list.BlitBatchesUsed = context.BatchesUsed;
    }
}
