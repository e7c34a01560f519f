using System.Globalization;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;

/// <summary>
/// Binds the value-change events of the standard UI controls to script functions and adjusts a
/// few layout and scroll settings (Lua: UIEvent). Every operation takes the transform that
/// carries the control. Listeners added here live as long as the control; nothing removes them.
/// Main thread only; no state.
/// </summary>
public static class Tavrin_UIEvent
{
    public static void BtnInteractable(Transform trans, bool flag)
    {
        var button = trans.GetComponent<Button>() ?? throw new LuaException($"BtnInteractable: '{trans.Name}' has no button");
        button.Interactable = flag;
    }

    /// <summary>The direct child whose name, read as an integer, is key; every child's name must be a distinct integer.</summary>
    public static Transform? GetChildTrans(Transform trans, int key)
    {
        var byNumber = new Dictionary<int, Transform>();
        for (int i = 0; i < trans.ChildCount; i++)
        {
            var child = trans.GetChild(i);
            if (!int.TryParse(child.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
                throw new LuaException($"GetChildTrans: child '{child.Name}' of '{trans.Name}' is not named by a number");
            if (!byNumber.TryAdd(number, child))
                throw new LuaException($"GetChildTrans: two children of '{trans.Name}' carry the number {number}");
        }
        return byNumber.GetValueOrDefault(key);
    }

    public static RectTransform? TableKey(int key) => LoopScrollCellRegistry.Cells.GetValueOrDefault(key);

    public static void AddScrollRectOnValueChange(Transform trans, LuaFunction func) =>
        Guard("AddScrollRectValueChange", () => Bind(trans.GetComponent<ScrollRect>()?.OnValueChanged, func));

    public static void AddToggleValueChange(Transform trans, LuaFunction func) =>
        Guard(nameof(AddToggleValueChange), () => Bind(trans.GetComponent<Toggle>()?.OnValueChanged, func));

    public static void AddScrollBarOnValueChange(Transform trans, LuaFunction func) =>
        Guard(nameof(AddScrollBarOnValueChange), () => Bind(trans.GetComponent<Scrollbar>()?.OnValueChanged, func));

    public static void AddSliderOnValueChange(Transform trans, LuaFunction func) =>
        Guard(nameof(AddSliderOnValueChange), () => Bind(trans.GetComponent<Slider>()?.OnValueChanged, func));

    public static void AddInputFieldOnValueChange(Transform trans, LuaFunction func) =>
        Guard(nameof(AddInputFieldOnValueChange), () => Bind(trans.GetComponent<InputField>()?.OnValueChanged, func));

    public static void AddInputFieldOnEndEdit(Transform trans, LuaFunction func) =>
        Guard(nameof(AddInputFieldOnEndEdit), () => Bind(trans.GetComponent<InputField>()?.OnEndEdit, func));

    public static void AddDropdownValueChange(Transform trans, LuaFunction func) =>
        Guard(nameof(AddDropdownValueChange), () => Bind(trans.GetComponent<Dropdown>()?.OnValueChanged, func));

    public static void SetVerticalLayoutGroupSpacing(Transform trans, float spacing, int childAligmentType = 0) =>
        Guard(nameof(SetVerticalLayoutGroupSpacing), () =>
        {
            var group = trans.GetComponent<VerticalLayoutGroup>() ?? throw new InvalidOperationException($"'{trans.Name}' has no vertical layout group");
            group.Spacing = spacing;
            group.ChildAlignment = (TextAnchor)childAligmentType;
        });

    public static void SetHorizontalLayoutGroupSpacing(Transform trans, float spacing, int padleft) =>
        Guard(nameof(SetHorizontalLayoutGroupSpacing), () =>
        {
            var group = trans.GetComponent<HorizontalLayoutGroup>() ?? throw new InvalidOperationException($"'{trans.Name}' has no horizontal layout group");
            group.Spacing = spacing;
            group.Padding.Left = padleft;
            group.Padding = group.Padding;   // the setter marks the layout dirty
        });

    public static void SetScrollRectVerticalNormalizedPosition(Transform trans, float position) =>
        Guard(nameof(SetScrollRectVerticalNormalizedPosition), () => ScrollOf(trans).VerticalNormalizedPosition = position);

    public static void SetScrollRectHorizontalNormalizedPosition(Transform trans, float position) =>
        Guard("SetScrollRectHhorizontalNormalizedPosition", () => ScrollOf(trans).HorizontalNormalizedPosition = position);

    static ScrollRect ScrollOf(Transform trans) =>
        trans.GetComponent<ScrollRect>() ?? throw new InvalidOperationException($"'{trans.Name}' has no scroll view");

    /// <summary>Adds one listener that calls func with the event's value while the handle is alive; nothing without a control.</summary>
    internal static void Bind<T>(UICallback<T>? callback, LuaFunction func)
    {
        if (callback is null) return;
        callback.AddListener(value =>
        {
            if (func.IsAlive) func.Call(value);
        });
    }

    /// <summary>Runs an operation; an error is logged under the operation's name and goes no further.</summary>
    internal static void Guard(string operation, Action work)
    {
        try { work(); }
        catch (Exception e) { Debug.Log("function " + operation + " is error: " + e); }
    }
}
