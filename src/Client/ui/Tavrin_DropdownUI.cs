using HallFramework;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;

/// <summary>Dropdown helpers for scripts (Lua: DropdownUI): fill, select, switch off and bind. Main thread only; no state.</summary>
public static class Tavrin_DropdownUI
{
    public static void DropdownEnabled(Transform trans)
    {
        try { Of(trans).Enabled = false; }
        catch (Exception e) { Debug.LogError("SetDropdown Error" + e); }
    }

    /// <summary>
    /// Replaces the options by one per index of the longer of the two arrays (text from textNames,
    /// sprite named in images from the "image" bundle) and selects value.
    /// </summary>
    public static void SetDropdown(Transform trans, int value, string[]? textNames, string[]? images)
    {
        try
        {
            var dropdown = Of(trans);
            dropdown.ClearOptions();
            if (textNames is null && images is null)
            {
                Debug.Log("SetDropdown  null");
                return;
            }
            int texts = textNames?.Length ?? 0, sprites = images?.Length ?? 0;
            var options = new List<Dropdown.OptionData>(Math.Max(texts, sprites));
            for (int i = 0; i < Math.Max(texts, sprites); i++)
            {
                var option = new Dropdown.OptionData();
                if (i < texts) option.Text = textNames![i];
                if (i < sprites) option.Image = Tavrin_ResourceManager.LoadAssetSprite("image", images![i]);
                options.Add(option);
            }
            dropdown.Options.AddRange(options);
            dropdown.Value = value;
            int current = dropdown.Value;
            if (dropdown.CaptionText is { } caption && value >= 0 && value < texts && current < dropdown.Options.Count)
                caption.Value = dropdown.Options[current].Text ?? "";
            if (dropdown.CaptionImage is { } image && value >= 0 && value < sprites && current < dropdown.Options.Count)
                image.Sprite = dropdown.Options[current].Image;
        }
        catch (Exception e) { Debug.LogError("SetDropdown Error" + e); }
    }

    public static void AddDropdownOnValueChange(Transform trans, LuaFunction func) =>
        Tavrin_UIEvent.Guard(nameof(AddDropdownOnValueChange), () => Tavrin_UIEvent.Bind(trans.GetComponent<Dropdown>()?.OnValueChanged, func));

    public static void SetCurrentNode(Transform trans, int index) => Of(trans).Value = index;

    static Dropdown Of(Transform trans) =>
        trans.GetComponent<Dropdown>() ?? throw new LuaException($"'{trans.Name}' has no dropdown");
}
