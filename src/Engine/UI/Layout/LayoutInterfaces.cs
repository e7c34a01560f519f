/*
 * Collects the sizes that components report for a rect and turns them into rect changes. A change
 * enters through MarkLayoutForRebuild, which climbs to a root, stores one rebuilder for it in the
 * current UiRegistry and registers that with CanvasUpdateRegistry. Rebuild then calls the
 * ILayoutElement methods to measure and the ILayoutController methods to apply, one axis after the
 * other. LayoutUtility is the reading side: it merges the values of several elements on one object
 * into a single number.
 */
namespace Tavrin.Engine.UI;

/// <summary>Sizes an element offers to layout; a value below 0 means "no opinion". Higher priority wins.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Called once widths in the subtree have been set, so a height may depend on the final width.
    /// </summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that sets rect transforms: horizontal first, then vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its children.</summary>
public interface ILayoutGroup : ILayoutController { }
/// <summary>A controller of its own rect.</summary>
public interface ILayoutSelfController : ILayoutController { }
/// <summary>An element that layout groups leave alone.</summary>
public interface ILayoutIgnorer { bool IgnoreLayout { get; } }

/// <summary>Reads the combined layout sizes of a rect transform's elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, e => e.MinWidth, 0);
    /// <summary>
    /// Never below the minimum, even when the two come from different components: minimum 50 and
    /// preferred 30 give 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetMinWidth(rect), Get(rect, e => e.PreferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, e => e.FlexibleWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, e => e.MinHeight, 0);
    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetMinHeight(rect), Get(rect, e => e.PreferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, e => e.FlexibleHeight, 0);

    /// <summary>The value of the highest-priority element that has one (the largest among equals).</summary>
    public static float Get(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        float value = fallback;
        int best = int.MinValue;
        foreach (var c in rect.GameObject.GetComponents<Component>())
        {
            if (c is not ILayoutElement e) continue;
            // Disabled behaviours have no say; a component that is not a Behaviour cannot be
            // disabled and counts regardless.
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            float v = property(e);
            // Skipped before priorities are compared, so a high-priority element without an
            // opinion does not hide a lower one that has a value.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            // Priority beats size: 80 at priority 0, then 40 and 60 at priority 1, give 60.
            if (p > best) { best = p; value = v; }
            else if (p == best && v > value) value = v;
        }
        return value;
    }

    public static bool IgnoresLayout(RectTransform rect)
    {
        foreach (var c in rect.GameObject.GetComponents<Component>())
            if (c is ILayoutIgnorer i && i.IgnoreLayout && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }
}

/// <summary>
/// Layout rebuilds: a change marks the outermost layout group above an element; before drawing
/// (or when forced) that subtree is measured bottom-up and set top-down, horizontal then vertical.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    readonly RectTransform _root;
    LayoutRebuilder(RectTransform root) { _root = root; }
    public Transform Transform => _root;
    public bool IsDestroyed => _root.IsDestroyed;
    static Dictionary<RectTransform, LayoutRebuilder> Pending => UiRegistry.Current.PendingLayouts;

    static bool HasController(Transform t)
    {
        foreach (var c in t.GameObject.GetComponents<Component>())
            if (c is ILayoutController && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    /// <summary>
    /// Narrower than HasController: a self controller sizes only its own rect, so it does not carry
    /// a change further up.
    /// </summary>
    static bool HasGroup(Transform t)
    {
        foreach (var c in t.GameObject.GetComponents<Component>())
            if (c is ILayoutGroup && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null || rect.IsDestroyed) return;
        var root = rect;
        bool any = HasController(rect);
        // Stops at the first parent without an active group. With groups A > B > element the root
        // is A; with a plain panel between A and B it is B.
        for (var p = rect.Parent as RectTransform; p != null && HasGroup(p); p = p.Parent as RectTransform) { root = p; any = true; }
        if (!any) return;
        // Repeated marks of the same root reuse one rebuilder until Rebuild removes it.
        if (!Pending.TryGetValue(root, out var r)) { r = new LayoutRebuilder(root); Pending[root] = r; }
        CanvasUpdateRegistry.RegisterForLayoutRebuild(r);
    }

    /// <summary>
    /// Runs at once and starts at the given rect, without climbing to an outer group.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => new LayoutRebuilder(root).Rebuild();

    public void Rebuild()
    {
        // Removed before any work, so a mark made during this rebuild creates a fresh entry, and
        // an early return leaves none behind.
        Pending.Remove(_root);
        if (_root.IsDestroyed || !_root.GameObject.ActiveInHierarchy) return;
        Measure(_root, horizontal: true);
        Apply(_root, horizontal: true);
        Measure(_root, horizontal: false);
        Apply(_root, horizontal: false);
        RectTransform.RaiseDrivenPropertiesReapplied(_root);
    }

    static void Measure(RectTransform rt, bool horizontal)
    {
        if (!rt.GameObject.ActiveInHierarchy) return;
        // Children come first, so a group can total sizes that are already measured.
        for (int i = 0; i < rt.ChildCount; i++) if (rt.GetChild(i) is RectTransform c) Measure(c, horizontal);
        foreach (var comp in rt.GameObject.GetComponents<Component>())
            if (comp is ILayoutElement e && (comp is not Behaviour b || b.IsActiveAndEnabled))
            {
                // Caught per component, so one that throws does not stop the rest of the subtree.
                try { if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical(); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
    }

    static void Apply(RectTransform rt, bool horizontal)
    {
        if (!rt.GameObject.ActiveInHierarchy) return;
        var comps = rt.GameObject.GetComponents<Component>();
        // Self controllers first (they size this rect), then groups (they place the children).
        foreach (var pass in new[] { true, false })
            foreach (var comp in comps)
            {
                if (comp is not ILayoutController lc || (comp is Behaviour b && !b.IsActiveAndEnabled)) continue;
                // A component that is both a group and a self controller runs once, in the first
                // pass.
                if ((comp is ILayoutSelfController) != pass) continue;
                try { if (horizontal) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical(); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        // Children come last, because the groups here have to size them before they arrange their
        // own children.
        for (int i = 0; i < rt.ChildCount; i++) if (rt.GetChild(i) is RectTransform c) Apply(c, horizontal);
    }
}
