using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>Replaces every space of the UI text on its object with a no-break space, so the text never wraps at spaces.</summary>
public sealed class NonBreakingSpaceTextComponent : Behaviour
{
    public const char no_breaking_space = '\u00A0';
    public Text? text;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        text?.RegisterDirtyVerticesCallback(OnTextChange);
        OnTextChange();
    }

    protected override void OnDestroy() => text?.UnregisterDirtyVerticesCallback(OnTextChange);

    /// <summary>Swaps the spaces; setting the text marks it dirty again, and that call finds none.</summary>
    public void OnTextChange()
    {
        if (text != null && text.Value.Contains(' ')) text.Value = text.Value.Replace(' ', no_breaking_space);
    }
}
