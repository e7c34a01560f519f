using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;

/// <summary>
/// A dropdown that fills its options from a list of names, scrolls its open list to the selected
/// entry, colours that entry's label and lets scripts size the list and set its drawing order.
/// </summary>
public class CustomDropdown : Dropdown
{
    /// <summary>The label colour of the selected entry in the open list.</summary>
    public Color32 textHighlightedColor = new(255, 255, 255, 255);

    public void UpdateDropdownView(List<string> showNames)
    {
        ClearOptions();
        if (showNames.Count == 0) throw new LuaException("UpdateDropdownView: the list of names is empty");
        AddOptions(showNames);
        if (CaptionText is { } caption) caption.Value = showNames[0];
    }

    public void SetTempleteRect(Vector2 rect)
    {
        if (Transform.Find("Template") is RectTransform template) template.SizeDelta = rect;
    }

    public void SetCanvasSoringOrder(string layerName, int order)
    {
        if (Transform.Find("Dropdown List")?.GetComponent<Canvas>() is not { } canvas) return;
        canvas.SortingLayerName = layerName;
        canvas.SortingOrder = order <= 0 ? 3000 : order;
    }

    public void SetHighlightedColor(Color32 colour) => textHighlightedColor = colour;

    /// <summary>Opens the list, puts the selected entry at the top of its viewport and colours its label.</summary>
    public override void Show()
    {
        base.Show();
        int n = Options.Count;
        if (n == 0) return;
        if (Transform.Find("Dropdown List/Viewport/Content") is not RectTransform content) return;
        float h = (Transform.Find("Dropdown List/Viewport/Content/Item") as RectTransform)?.Rect.Height ?? 0;
        float height = content.Rect.Height;
        int v = Value;
        var p = content.LocalPosition;
        p.Y += height <= h * v ? height : h * v;
        content.LocalPosition = p;
        var items = ListObject?.GetComponentsInChildren<DropdownItem>() ?? [];
        for (int i = 0; i < Math.Min(n, items.Length); i++)
        {
            if (items[i].Toggle is { IsOn: true } && items[i].Transform.Find("Item Label")?.GetComponent<Text>() is { } label)
                label.Color = textHighlightedColor;
        }
    }

    public override void OnPointerClick(PointerEventData eventData) => Show();
}
