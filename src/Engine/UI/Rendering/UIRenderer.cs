namespace Tavrin.Engine.UI;

/// <summary>
/// Turns the canvases into a draw list. Canvases draw by sorting layer, then sorting order, then
/// the order they became active; inside a canvas elements draw in hierarchy order (a parent before
/// its children, siblings by sibling index). A nested canvas that overrides sorting is drawn as a
/// canvas of its own. Rect masks and masks push their rectangle (screen space) on a scissor stack
/// that intersects with the ones above. Colours are vertex colour x renderer colour x canvas-group
/// alpha, clamped to 0..1. Screen-space canvases only: world-space canvases need a camera pass
/// and are left out here.
/// </summary>
public static class UIRenderer
{
    static readonly List<UIVertex> Scratch = new();

    /// <summary>Frame number of the last time graphic depths were computed (drawing does it every frame).</summary>
    public static int LastDepthFrame { get => UiRegistry.Current.LastDepthFrame; private set => UiRegistry.Current.LastDepthFrame = value; }

    /// <summary>Brings canvases up to date and fills <paramref name="list"/> (cleared first).</summary>
    public static void Build(UIDrawList list)
    {
        list.Clear();
        CanvasUpdateRegistry.PerformUpdate();
        Walk(list);
    }

    /// <summary>Brings canvases up to date and sets each graphic's depth and each canvas's render order, drawing nothing.</summary>
    public static void UpdateDepths()
    {
        CanvasUpdateRegistry.PerformUpdate();
        Walk(null);
    }

    /// <summary>The canvases in draw order (the first is drawn first, so the last is on top).</summary>
    public static List<Canvas> SortedCanvases()
    {
        var list = new List<Canvas>();
        var all = Canvas.ActiveCanvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || c.RenderMode == RenderMode.WorldSpace && c.IsRootCanvas) continue;
            if (c.SortingCanvas == c) list.Add(c);
        }
        var order = new Dictionary<Canvas, int>();
        for (int i = 0; i < list.Count; i++) order[list[i]] = i;
        list.Sort((a, b) =>
        {
            int la = SortingLayers.ValueOf(a.SortingLayerID), lb = SortingLayers.ValueOf(b.SortingLayerID);
            if (la != lb) return la.CompareTo(lb);
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            return order[a].CompareTo(order[b]);
        });
        return list;
    }

    /// <summary>Fills <paramref name="list"/> (cleared first) with one canvas, without updating layouts.</summary>
    public static void BuildCanvas(Canvas canvas, UIDrawList list)
    {
        LastDepthFrame = Time.FrameCount;
        list.Clear();
        int depth = 0;
        Visit(canvas.Transform, canvas, null, list, ref depth, 1f);
    }

    static void Walk(UIDrawList? list)
    {
        if (list != null) LastDepthFrame = Time.FrameCount;
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            c.RenderOrder = i;
            int depth = 0;
            Visit(c.Transform, c, null, list, ref depth, c.IsRootCanvas ? 1f : GroupAlphaAbove(c.Transform));
        }
        // World-space canvases draw in camera passes; here they only get their depths.
        var all = Canvas.ActiveCanvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas || c.RenderMode != RenderMode.WorldSpace) continue;
            int depth = 0;
            Visit(c.Transform, c, null, null, ref depth, 1f);
        }
    }

    // A nested canvas that sorts on its own is drawn apart from its parents, but the canvas
    // groups above it still fade it (up to the first that ignores its parents).
    static float GroupAlphaAbove(Transform t)
    {
        float alpha = 1;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } g) continue;
            alpha *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    static void Visit(Transform t, Canvas owner, Rect? clip, UIDrawList? list, ref int depth, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (t != owner.Transform && go.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return;

        Rect? own = clip;
        var comps = go.ComponentList;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            var comp = comps[ci];
            if (comp is CanvasGroup g && g.IsActiveAndEnabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            Rect? maskRect = comp switch
            {
                RectMask2D m when m.IsActiveAndEnabled => m.WorldRect,
                Mask mk when mk.MaskEnabled() => mk.WorldRect,
                _ => null,
            };
            if (maskRect is { } mr) own = own is { } o ? MaskRects.Intersect(o, mr) : mr;
        }

        for (int ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is not Graphic comp || !comp.IsActiveAndEnabled) continue;
            var r = comp.CanvasRenderer;
            r.AbsoluteDepth = depth++;
            if (list == null || r.Cull) continue;
            if (go.GetComponent<Mask>() is { } mask && mask.MaskEnabled() && !mask.ShowMaskGraphic && mask.Graphic == comp) continue;
            // A graphic's own mask clips only its children; the graphic itself uses the clip above it.
            Rect? graphicClip = clip;
            if (r.ClipRect is { } rc) graphicClip = graphicClip is { } gc ? MaskRects.Intersect(gc, rc) : rc;
            Emit(list, t, r, graphicClip, alpha);
        }

        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), owner, own, list, ref depth, alpha);
    }

    static byte Mul(byte a, float b) => (byte)Math.Clamp((int)MathF.Round(a * b), 0, 255);

    static void Emit(UIDrawList list, Transform t, CanvasRenderer r, Rect? clip, float alpha)
    {
        var mesh = r.Mesh;
        if (mesh.Vertices.Count == 0 || mesh.Indices.Count == 0) return;
        var m = t.LocalToWorldMatrix;
        var c = r.Color;
        float cr = Mathf.Clamp01(c.R), cg = Mathf.Clamp01(c.G), cb = Mathf.Clamp01(c.B), ca = Mathf.Clamp01(c.A) * Mathf.Clamp01(alpha);
        if (ca <= 0) return;
        Scratch.Clear();
        foreach (var v0 in mesh.Vertices)
        {
            var v = v0;
            v.Position = m.MultiplyPoint3x4(v.Position);
            v.Color = new Color32(Mul(v.Color.R, cr), Mul(v.Color.G, cg), Mul(v.Color.B, cb), Mul(v.Color.A, ca));
            Scratch.Add(v);
        }
        if (r.Material?.GetTexture(SecondTextureProperty) is Texture2D second && !second.IsDestroyed) EmitWithSecondTexture(list, r.Texture, second, mesh.Indices, clip);
        else list.Add(Scratch, mesh.Indices, r.Texture, clip, r.Material);
    }

    /// <summary>
    /// A material texture drawn through the second texture coordinates: where a material has one
    /// (emoji pictures of a text, for example), every triangle whose vertices all carry second
    /// coordinates samples it there instead of the main texture, in the vertices' alpha (the
    /// picture keeps its own colours); the other triangles draw as usual.
    /// </summary>
    public const string SecondTextureProperty = "_SecondTex";

    static readonly List<int> MainIndices = new(), SecondIndices = new();
    static readonly List<UIVertex> SecondScratch = new();

    static bool HasSecond(UIVertex v) => v.Uv1.X != 0 || v.Uv1.Y != 0;

    static void EmitWithSecondTexture(UIDrawList list, object? mainTexture, Texture2D second, IReadOnlyList<int> indices, Rect? clip)
    {
        MainIndices.Clear(); SecondIndices.Clear(); SecondScratch.Clear();
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (HasSecond(Scratch[a]) && HasSecond(Scratch[b]) && HasSecond(Scratch[c]))
            {
                AddSecond(a); AddSecond(b); AddSecond(c);
            }
            else { MainIndices.Add(a); MainIndices.Add(b); MainIndices.Add(c); }
        }
        if (MainIndices.Count > 0) list.Add(Scratch, MainIndices, mainTexture, clip);
        if (SecondIndices.Count > 0) list.Add(SecondScratch, SecondIndices, second, clip);
    }

    static void AddSecond(int k)
    {
        var v = Scratch[k];
        v.Uv0 = v.Uv1;
        v.Color = new Color32(255, 255, 255, v.Color.A);
        SecondIndices.Add(SecondScratch.Count);
        SecondScratch.Add(v);
    }
}
