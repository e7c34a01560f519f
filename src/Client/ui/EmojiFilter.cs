using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>Copies an input field's text into its direct child label named "Text" (wired to the field's change event).</summary>
public sealed class EmojiFilter : Behaviour
{
    public InputField? input;

    public void OnInputChange()
    {
        if (input == null) return;
        var t = input.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.Name == "Text" && child.GameObject.GetComponent<Text>() is { } label)
            {
                label.Value = input.Text;
                return;
            }
        }
    }
}
