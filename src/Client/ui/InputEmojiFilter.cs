using System.Text.RegularExpressions;
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// Stops emoji typed into an input field: characters outside the basic plane (each surrogate
/// unit) and the dingbats become <see cref="replaceChar"/>, and a replacement of 0 drops them.
/// It also copies the field's text into <see cref="tex"/> when editing ends and into
/// <see cref="tex1"/> on every change.
/// </summary>
public sealed class InputEmojiFilter : Behaviour
{
    /// <summary>Built when the component is created; not part of stored objects.</summary>
    [NonSerialized] public List<Regex> patterns = new();
    public InputField? input;
    public Text? tex;
    public Text? tex1;
    public char replaceChar;

    protected override void Awake()
    {
        patterns.Add(new Regex(@"\p{Cs}", RegexOptions.CultureInvariant));
        patterns.Add(new Regex("[\u2702-\u27B0]", RegexOptions.CultureInvariant));
        input ??= GetComponent<InputField>();
        if (input == null) return;
        input.OnValidateInput = MyOnValidateInput;
        input.OnEndEdit.AddListener(v => { if (tex != null) tex.Value = v; });
        input.OnValueChanged.AddListener(v => { if (tex1 != null) tex1.Value = v; });
    }

    public void AddPatterns(string s) => patterns.Add(new Regex(s, RegexOptions.CultureInvariant));

    /// <summary>Removes every pattern (the argument is not used).</summary>
    public void ClearPatterns(string s) => patterns.Clear();

    /// <summary>Whether any pattern matches anywhere in the string.</summary>
    public bool BEmoji(string s)
    {
        foreach (var p in patterns) if (p.IsMatch(s)) return true;
        return false;
    }

    /// <summary>The input field's validation hook: the replacement for an emoji unit, the typed unit otherwise.</summary>
    public char MyOnValidateInput(string text, int charIndex, char addedChar) =>
        patterns.Count > 0 && BEmoji(addedChar.ToString()) ? replaceChar : addedChar;
}
