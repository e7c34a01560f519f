/*
 * Holds the tree of entries behind automatic layout and computes their rectangles. While the tree
 * is built, ApplyOptions adjusts each entry's minimum size and stretching. Arrange then runs
 * Measure, which sums child sizes from the leaves up, and Place, which hands out rectangles from
 * the root down. Next returns the entries by position through a cursor, so ResetCursor has to run
 * before the tree is read again.
 */
namespace Tavrin.Engine.UI.Gui;

/// <summary>An option of an automatically laid out control: fixed or least size, or stretching.</summary>
public readonly record struct GuiLayoutOption(GuiLayoutOption.Kind OptionKind, float Value)
{
    public enum Kind { Width, Height, MinWidth, MinHeight, ExpandWidth, ExpandHeight }
}

/// <summary>One entry of the automatic layout: its measured size, whether it stretches, and its place.</summary>
internal class GuiLayoutEntry
{
    public float minWidth, minHeight;
    public bool StretchWidth, StretchHeight;
    public bool flexibleSpace;
    public RectOffset Margin = new();
    public Rect rect;

    public void ApplyOptions(GuiLayoutOption[]? options)
    {
        if (options == null) return;
        // Options apply in the order given, so order matters: Width(30) then MinWidth(50) gives
        // 50, while the reverse gives 30. Likewise ExpandWidth(true) after Width turns stretching
        // back on.
        foreach (var o in options)
        {
            switch (o.OptionKind)
            {
                case GuiLayoutOption.Kind.Width: minWidth = o.Value; StretchWidth = false; break;
                case GuiLayoutOption.Kind.Height: minHeight = o.Value; StretchHeight = false; break;
                case GuiLayoutOption.Kind.MinWidth: minWidth = Math.Max(minWidth, o.Value); break;
                case GuiLayoutOption.Kind.MinHeight: minHeight = Math.Max(minHeight, o.Value); break;
                case GuiLayoutOption.Kind.ExpandWidth: StretchWidth = o.Value != 0; break;
                case GuiLayoutOption.Kind.ExpandHeight: StretchHeight = o.Value != 0; break;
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
    public bool Vertical;
    public RectOffset Padding = new();
    public float spacing = 0f;
    public readonly List<GuiLayoutEntry> children = new();
    /// <summary>
    /// Index of the entry that Next returns. Matching is by position alone, so a changed call order
    /// hands out another control's entry, and null comes only past the end of the list.
    /// </summary>
    public int cursor;
    /// <summary>For a scroll view: the content group and the fixed view size options.</summary>
    public GuiLayoutGroup? scrollContent;
    public bool isScrollView;
    /// <summary>
    /// Set when a Width or Height option was given; Measure then leaves that size alone even if the
    /// children need more.
    /// </summary>
    public bool fixedW, fixedH;

    public void Measure()
    {
        if (isScrollView)
        {
            // The content is measured for its own sake, but its size does not reach the view,
            // which asks for just 20 unless options say otherwise. That is what lets content
            // overflow and scroll.
            scrollContent?.Measure();
            if (!fixedW) minWidth = Math.Max(minWidth, 20);
            if (!fixedH) minHeight = Math.Max(minHeight, 20);
            return;
        }
        float w = 0, h = 0;
        int n = 0;
        foreach (var c in children)
        {
            // Nested groups must be measured first, since their minimum size is read on the next
            // line.
            if (c is GuiLayoutGroup g) g.Measure();
            float cw = c.minWidth + c.Margin.Horizontal, ch = c.minHeight + c.Margin.Vertical;
            // Sizes add up along the group and the largest counts across it. Two children 20 and
            // 30 high with vertical margins of 4 make a column 24 + 34 = 58 high before padding;
            // neighbouring margins are not merged.
            if (Vertical) { w = Math.Max(w, cw); h += ch; } else { w += cw; h = Math.Max(h, ch); }
            n++;
        }
        if (n > 1) { if (Vertical) h += spacing * (n - 1); else w += spacing * (n - 1); }
        // Taking the larger value keeps a MinWidth option in force when the children need less.
        if (!fixedW) minWidth = Math.Max(minWidth, w + Padding.Horizontal);
        if (!fixedH) minHeight = Math.Max(minHeight, h + Padding.Vertical);
    }

    public void Arrange(Rect r)
    {
        // Measuring from the root covers nested groups too, so Place can recurse without measuring
        // again.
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
                // Content too tall for the view gives up 12 pixels for the 10-pixel bar drawn by
                // BeginScrollView. A view of 300 by 200 with content needing 120 by 500 yields
                // content of 288 by 500.
                float cw = Math.Max(scrollContent.minWidth, r.Width - (scrollContent.minHeight > r.Height ? 12 : 0));
                float ch = Math.Max(scrollContent.minHeight, r.Height);
                // The content starts at 0,0 because BeginScrollView supplies the view's position
                // through a transform.
                scrollContent.Place(new Rect(0, 0, cw, ch));
            }
            return;
        }
        float innerX = r.X + Padding.Left, innerY = r.Y + Padding.Top;
        float innerW = Math.Max(0, r.Width - Padding.Horizontal), innerH = Math.Max(0, r.Height - Padding.Vertical);
        float used = 0; int stretchers = 0;
        foreach (var c in children)
        {
            used += Vertical ? c.minHeight + c.Margin.Vertical : c.minWidth + c.Margin.Horizontal;
            if (Vertical ? c.StretchHeight || c.flexibleSpace : c.StretchWidth || c.flexibleSpace) stretchers++;
        }
        if (children.Count > 1) used += spacing * (children.Count - 1);
        // Children never shrink along the group: when they need more than the room, extra is 0 and
        // they run past the end.
        float extra = Math.Max(0, (Vertical ? innerH : innerW) - used);
        // Spare room is split equally, whatever the children's sizes: 200 inside with 120 used and
        // two stretchers gives each 40.
        float share = stretchers > 0 ? extra / stretchers : 0;
        float pos = Vertical ? innerY : innerX;
        foreach (var c in children)
        {
            bool stretchMain = Vertical ? c.StretchHeight || c.flexibleSpace : c.StretchWidth || c.flexibleSpace;
            Rect cr;
            if (Vertical)
            {
                float h = c.minHeight + (stretchMain ? share : 0);
                // Across a column, a child that does not stretch keeps its width but is cut to the
                // inner width; a row, below, leaves such a child's height uncut.
                float w = c.StretchWidth ? innerW - c.Margin.Horizontal : Math.Min(c.minWidth, innerW - c.Margin.Horizontal);
                cr = new Rect(innerX + c.Margin.Left, pos + c.Margin.Top, Math.Max(0, w), h);
                pos += h + c.Margin.Vertical + spacing;
            }
            else
            {
                float w = c.minWidth + (stretchMain ? share : 0);
                float h = c.StretchHeight ? innerH - c.Margin.Vertical : c.minHeight;
                cr = new Rect(pos + c.Margin.Left, innerY + c.Margin.Top, w, Math.Max(0, h));
                pos += w + c.Margin.Horizontal + spacing;
            }
            if (c is GuiLayoutGroup g) g.Place(cr); else c.rect = cr;
        }
    }

    public void ResetCursor()
    {
        cursor = 0;
        // Scroll content is not in the children list, so it needs its own call after this loop.
        foreach (var c in children) if (c is GuiLayoutGroup g) g.ResetCursor();
        scrollContent?.ResetCursor();
    }

    /// <summary>The next entry in call order during the Repaint pass; null when the calls differ from the Layout pass.</summary>
    public GuiLayoutEntry? Next() => cursor < children.Count ? children[cursor++] : null;
}
