namespace Tavrin.Engine.UI.Gui;

/// <summary>An option of an automatically laid out control: fixed or least size, or stretching.</summary>
public readonly record struct GuiLayoutOption(GuiLayoutOption.Kind kind, float value)
{
    public enum Kind { Width, Height, MinWidth, MinHeight, ExpandWidth, ExpandHeight }
}

/// <summary>One entry of the automatic layout: its measured size, whether it stretches, and its place.</summary>
internal class GuiLayoutEntry
{
    public float minWidth, minHeight;
    public bool stretchWidth, stretchHeight;
    public bool flexibleSpace;
    public RectOffset margin = new();
    public Rect rect;

    public void ApplyOptions(GuiLayoutOption[]? options)
    {
        if (options == null) return;
        foreach (var o in options)
        {
            switch (o.kind)
            {
                case GuiLayoutOption.Kind.Width: minWidth = o.value; stretchWidth = false; break;
                case GuiLayoutOption.Kind.Height: minHeight = o.value; stretchHeight = false; break;
                case GuiLayoutOption.Kind.MinWidth: minWidth = Math.Max(minWidth, o.value); break;
                case GuiLayoutOption.Kind.MinHeight: minHeight = Math.Max(minHeight, o.value); break;
                case GuiLayoutOption.Kind.ExpandWidth: stretchWidth = o.value != 0; break;
                case GuiLayoutOption.Kind.ExpandHeight: stretchHeight = o.value != 0; break;
            }
        }
    }
}

/// <summary>
/// A horizontal or vertical run of entries (a window's content, a group, a scroll view's content).
/// Measured bottom-up after the Layout pass, placed top-down, then read back in call order.
/// </summary>
internal sealed class GuiLayoutGroup : GuiLayoutEntry
{
    public bool vertical;
    public RectOffset padding = new();
    public float spacing = 0f;
    public readonly List<GuiLayoutEntry> children = new();
    public int cursor;
    /// <summary>For a scroll view: the content group and the fixed view size options.</summary>
    public GuiLayoutGroup? scrollContent;
    public bool isScrollView;
    public bool fixedW, fixedH;

    public void Measure()
    {
        if (isScrollView)
        {
            scrollContent?.Measure();
            if (!fixedW) minWidth = Math.Max(minWidth, 20);
            if (!fixedH) minHeight = Math.Max(minHeight, 20);
            return;
        }
        float w = 0, h = 0;
        int n = 0;
        foreach (var c in children)
        {
            if (c is GuiLayoutGroup g) g.Measure();
            float cw = c.minWidth + c.margin.horizontal, ch = c.minHeight + c.margin.vertical;
            if (vertical) { w = Math.Max(w, cw); h += ch; } else { w += cw; h = Math.Max(h, ch); }
            n++;
        }
        if (n > 1) { if (vertical) h += spacing * (n - 1); else w += spacing * (n - 1); }
        if (!fixedW) minWidth = Math.Max(minWidth, w + padding.horizontal);
        if (!fixedH) minHeight = Math.Max(minHeight, h + padding.vertical);
    }

    public void Arrange(Rect r)
    {
        Measure();
        Place(r);
    }

    void Place(Rect r)
    {
        rect = r;
        if (isScrollView)
        {
            if (scrollContent != null)
            {
                float cw = Math.Max(scrollContent.minWidth, r.width - (scrollContent.minHeight > r.height ? 12 : 0));
                float ch = Math.Max(scrollContent.minHeight, r.height);
                scrollContent.Place(new Rect(0, 0, cw, ch));
            }
            return;
        }
        float innerX = r.x + padding.left, innerY = r.y + padding.top;
        float innerW = Math.Max(0, r.width - padding.horizontal), innerH = Math.Max(0, r.height - padding.vertical);
        float used = 0; int stretchers = 0;
        foreach (var c in children)
        {
            used += vertical ? c.minHeight + c.margin.vertical : c.minWidth + c.margin.horizontal;
            if (vertical ? c.stretchHeight || c.flexibleSpace : c.stretchWidth || c.flexibleSpace) stretchers++;
        }
        if (children.Count > 1) used += spacing * (children.Count - 1);
        float extra = Math.Max(0, (vertical ? innerH : innerW) - used);
        float share = stretchers > 0 ? extra / stretchers : 0;
        float pos = vertical ? innerY : innerX;
        foreach (var c in children)
        {
            bool stretchMain = vertical ? c.stretchHeight || c.flexibleSpace : c.stretchWidth || c.flexibleSpace;
            Rect cr;
            if (vertical)
            {
                float h = c.minHeight + (stretchMain ? share : 0);
                float w = c.stretchWidth ? innerW - c.margin.horizontal : Math.Min(c.minWidth, innerW - c.margin.horizontal);
                cr = new Rect(innerX + c.margin.left, pos + c.margin.top, Math.Max(0, w), h);
                pos += h + c.margin.vertical + spacing;
            }
            else
            {
                float w = c.minWidth + (stretchMain ? share : 0);
                float h = c.stretchHeight ? innerH - c.margin.vertical : c.minHeight;
                cr = new Rect(pos + c.margin.left, innerY + c.margin.top, w, Math.Max(0, h));
                pos += w + c.margin.horizontal + spacing;
            }
            if (c is GuiLayoutGroup g) g.Place(cr); else c.rect = cr;
        }
    }

    public void ResetCursor()
    {
        cursor = 0;
        foreach (var c in children) if (c is GuiLayoutGroup g) g.ResetCursor();
        scrollContent?.ResetCursor();
    }

    /// <summary>The next entry in call order during the Repaint pass; null when the calls differ from the Layout pass.</summary>
    public GuiLayoutEntry? Next() => cursor < children.Count ? children[cursor++] : null;
}
