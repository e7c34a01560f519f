namespace Tavrin.Engine.UI;

/// <summary>
/// A text input: a click selects it and starts editing; while selected it takes the window's
/// typed text (one UTF-16 unit at a time, so a character outside the basic plane arrives as two
/// calls of the validation hook), Backspace and Delete, arrows, Home and End, and Return (submits
/// and ends a single-line edit, see <see cref="OnSubmitText"/>; a new line in multi-line fields),
/// and Ctrl+V pastes from <see cref="ClipboardReader"/>. <see cref="OnValidateInput"/> may change
/// or drop (by returning '\0') each unit. The text shows in <see cref="TextComponent"/>, the
/// placeholder while the text is empty. A single-line field never wraps: its label shows the
/// stretch of the text that fits its width and scrolls to keep the caret in view.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler, IDragHandler, IBeginDragHandler
{
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
    public enum ContentType { Standard = 0, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Password = 7 }
    public delegate char ValidateInput(string text, int charIndex, char addedChar);

    [SerializeField]
    string _text = "";
    int _caret;
    bool _focused;
    bool _pairRefused;
    [SerializeField]
    Text? _textComponent;

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    [SerializeField] Graphic? _placeholder;
    public Graphic? Placeholder { get => _placeholder; set => _placeholder = value; }
    [SerializeField] int _characterLimit;
    public int CharacterLimit { get => _characterLimit; set => _characterLimit = value; }
    [SerializeField] LineType _lineMode = LineType.SingleLine;
    public LineType LineMode { get => _lineMode; set => _lineMode = value; }
    [SerializeField] ContentType _content = ContentType.Standard;
    public ContentType Content { get => _content; set => _content = value; }
    [SerializeField] char _asteriskChar = '*';
    public char AsteriskChar { get => _asteriskChar; set => _asteriskChar = value; }
    [SerializeField] bool _readOnly;
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }
    public UICallback<string> OnValueChanged { get; set; } = new();
    public UICallback<string> OnEndEdit { get; set; } = new();
    /// <summary>Called with the text when Return ends the edit of a single-line (or multi-line submit) field, before <see cref="OnEndEdit"/>.</summary>
    public UICallback<string> OnSubmitText { get; set; } = new();
    [SerializeField] ValidateInput? _onValidateInput;
    public ValidateInput? OnValidateInput { get => _onValidateInput; set => _onValidateInput = value; }
    public bool IsFocused => _focused;
    public bool MultiLine => LineMode != LineType.SingleLine;
    public int CaretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected override void OnEnable() { base.OnEnable(); UpdateLabel(); }
    protected override void OnDisable() { if (_focused) DeactivateInputField(); base.OnDisable(); ShowCaret(false); }

    Image? _caretImage;
    /// <summary>Caret colour; it blinks at <see cref="CaretBlinkRate"/> times per second while editing.</summary>
    [SerializeField] Color _caretColor = new(0.2f, 0.2f, 0.2f, 1);
    public Color CaretColor { get => _caretColor; set => _caretColor = value; }
    [SerializeField] float _caretBlinkRate = 1.7f;
    public float CaretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = value; }
    [SerializeField] float _caretWidth = 2;
    public float CaretWidth { get => _caretWidth; set => _caretWidth = value; }

    // The caret is a thin image over the text, placed at the caret's character from the text's layout.
    protected override void LateUpdate()
    {
        if (!_focused || _textComponent == null || _textComponent.IsDestroyed) { ShowCaret(false); return; }
        var labelRect = _textComponent.RectTransform!.Rect;
        if ((_text, _caret, labelRect.Width) != _labelFor) UpdateLabel();
        bool on = CaretBlinkRate <= 0 || (int)(Time.UnscaledElapsed * CaretBlinkRate * 2) % 2 == 0;
        ShowCaret(on);
        if (!on || _caretImage == null) return;
        var gen = _textComponent.CachedTextGenerator;
        // The label's layout as it will be drawn this frame (the generator keeps it for the draw).
        gen.Populate(_textComponent.Value, _textComponent.GetGenerationSettings(labelRect.Size));
        var chars = gen.Characters;
        float size = _textComponent.FontSize;
        int caret = MultiLine ? _caret : _caret - _drawStart;
        Vector2 pos;
        if (chars.Count == 0) pos = new Vector2(labelRect.XMin, labelRect.YMax);
        else if (caret < chars.Count) pos = chars[Math.Max(0, caret)].CursorPos;
        else pos = chars[^1].CursorPos + new Vector2(chars[^1].CharWidth, 0);
        float lineH = gen.LineCount > 0 ? gen.Lines[0].Height : size;
        if (chars.Count == 0 && gen.LineCount == 0)
        {
            // Empty text: put the caret where the first line would start for the alignment.
            var r = _textComponent.RectTransform!.Rect;
            int row = (int)_textComponent.Alignment / 3;
            pos = new Vector2(r.XMin, r.YMax - (r.Height - lineH) * row * 0.5f);
        }
        var crt = _caretImage.RectTransform!;
        crt.SizeDelta = new Vector2(CaretWidth, lineH);
        crt.AnchoredPosition = new Vector2(pos.X, pos.Y - lineH);
        _caretImage.Color = CaretColor;
    }

    void ShowCaret(bool show)
    {
        if (!show) { if (_caretImage != null && !_caretImage.IsDestroyed) _caretImage.Enabled = false; return; }
        if (_caretImage == null || _caretImage.IsDestroyed)
        {
            if (_textComponent == null) return;
            var go = new GameObject("Caret", typeof(RectTransform));
            var rt = (RectTransform)go.Transform;
            rt.SetParent(_textComponent.Transform, false);
            rt.AnchorMin = rt.AnchorMax = _textComponent.RectTransform!.Pivot;
            rt.Pivot = Vector2.Zero;
            _caretImage = go.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        _caretImage.Enabled = true;
    }

    // Single-line fields: the first text unit the label shows, and what the label was made for.
    int _drawStart;
    (string Text, int Caret, float Width) _labelFor;
    TextGenerator? _measure;

    void UpdateLabel()
    {
        if (_textComponent != null && !_textComponent.IsDestroyed)
        {
            string shown = Content == ContentType.Password ? new string(AsteriskChar, _text.Length) : _text;
            _textComponent.Value = MultiLine ? shown : VisiblePart(shown);
            _labelFor = (_text, _caret, _textComponent.RectTransform?.Rect.Width ?? 0);
        }
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>
    /// The stretch of a single-line text that fits the label's width with the caret inside it: the
    /// start follows the caret when it leaves either edge, and moves back when text before it is
    /// deleted and room opens at the end. Surrogate pairs are never split.
    /// </summary>
    string VisiblePart(string shown)
    {
        var rt = _textComponent!.RectTransform;
        float width = rt?.Rect.Width ?? 0;
        if (rt == null || width <= 0 || shown.Length == 0) { _drawStart = 0; return shown; }
        var settings = _textComponent.GetGenerationSettings(rt.Rect.Size);
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        var measure = _measure ??= new TextGenerator();
        measure.Populate(shown, settings);
        var chars = measure.Characters;
        float Advance(int i) => i < chars.Count ? chars[i].CharWidth : 0;
        const float slack = 0.01f;

        int caret = Math.Clamp(_caret, 0, shown.Length);
        int start = Math.Clamp(_drawStart, 0, caret);
        float used = 0;
        for (int i = start; i < caret; i++) used += Advance(i);
        while (used > width + slack && start < caret) used -= Advance(start++);
        int end = caret;
        while (end < shown.Length && used + Advance(end) <= width + slack) used += Advance(end++);
        while (start > 0 && used + Advance(start - 1) <= width + slack) used += Advance(--start);
        if (start > 0 && start < shown.Length && char.IsLowSurrogate(shown[start])) start++;
        if (end > start && end < shown.Length && char.IsHighSurrogate(shown[end - 1])) end--;
        _drawStart = start;
        return shown[start..end];
    }

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable() || ReadOnly) return;
        _focused = true;
        _caret = _text.Length;
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public override void OnSelect(BaseEventData eventData) { base.OnSelect(eventData); ActivateInputField(); }
    public override void OnDeselect(BaseEventData eventData) { DeactivateInputField(); base.OnDeselect(eventData); }
    public virtual void OnSubmit(BaseEventData eventData) { if (!_focused) ActivateInputField(); }
    public virtual void OnBeginDrag(PointerEventData eventData) { }
    public virtual void OnDrag(PointerEventData eventData) { }

    /// <summary>Reads this frame's keys and typed text while editing.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var input = EngineHost.Current?.InputState;
        if (input == null) return;
        if (input.GetKeyDown(KeyCode.Escape)) { DeactivateInputField(); eventData.Use(); return; }
        if (input.GetKeyDown(KeyCode.LeftArrow)) _caret = StepBack(_caret);
        if (input.GetKeyDown(KeyCode.RightArrow)) _caret = StepForward(_caret);
        if (input.GetKeyDown(KeyCode.Home)) _caret = 0;
        if (input.GetKeyDown(KeyCode.End)) _caret = _text.Length;
        if (input.GetKeyDown(KeyCode.Delete) && _caret < _text.Length) { int e = StepForward(_caret); SetText(_text.Remove(_caret, e - _caret), true); }
        if (input.GetKeyDown(KeyCode.Backspace) && !input.InputString.Contains('\b')) Backspace();
        bool enter = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter);
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (ctrl && input.GetKeyDown(KeyCode.V)) Paste(ClipboardReader?.Invoke());
        foreach (char c in input.InputString)
        {
            if (c == '\b') { Backspace(); continue; }
            if (c is '\n' or '\r') { enter = true; continue; }
            Append(c);
        }
        if (enter)
        {
            if (LineMode == LineType.MultiLineNewline) Append('\n');
            else
            {
                OnSubmitText.Invoke(_text);
                DeactivateInputField();
                if (EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
            }
        }
        eventData.Use();
    }

    /// <summary>
    /// Reads the window system's clipboard for Ctrl+V; set by the window backend, null when there
    /// is none (headless), and then nothing is pasted.
    /// </summary>
    public static Func<string?>? ClipboardReader { get; set; }

    /// <summary>
    /// Inserts pasted text unit by unit at the caret, through the same rules and validation hook
    /// as typing; line breaks are kept only in fields that take new lines.
    /// </summary>
    public virtual void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text) || ReadOnly) return;
        foreach (char c in text)
        {
            if (c == '\r') continue;
            if (c == '\n' && LineMode != LineType.MultiLineNewline) continue;
            Append(c);
        }
    }

    int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    int StepForward(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    void Backspace()
    {
        if (ReadOnly || _caret == 0) return;
        int s = StepBack(_caret);
        var t = _text.Remove(s, _caret - s);
        _caret = s;
        SetText(t, true);
    }

    /// <summary>Inserts one typed UTF-16 unit at the caret, through the content rules and the validation hook.</summary>
    public virtual void Append(char input)
    {
        if (ReadOnly || char.IsControl(input) && input != '\n' && input != '\t') return;
        // A pair that does not fit whole is refused whole: half of it would be a broken character.
        bool dropLow = _pairRefused; _pairRefused = false;
        if (dropLow && char.IsLowSurrogate(input)) return;
        if (CharacterLimit > 0 && char.IsHighSurrogate(input) && _text.Length + 2 > CharacterLimit) { _pairRefused = true; return; }
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        char c = input;
        if (OnValidateInput != null) c = OnValidateInput(_text, _caret, input);
        else c = ValidateByContent(_text, _caret, input);
        if (c == '\0') return;
        var t = _text.Insert(_caret, c.ToString());
        _caret++;
        SetText(t, true);
    }

    protected char ValidateByContent(string text, int pos, char ch) => Content switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(ch) || ch == '-' && pos == 0 && !text.Contains('-') ? ch : '\0',
        ContentType.DecimalNumber => char.IsAsciiDigit(ch) || ch == '-' && pos == 0 && !text.Contains('-') || ch == '.' && !text.Contains('.') ? ch : '\0',
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch) ? ch : '\0',
        _ => ch,
    };
}
