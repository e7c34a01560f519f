/*
 * Start takes the colours the label and its shadow have at that moment as the off state,
 * subscribes Change to the toggle and runs it once, so the label matches the toggle from the
 * beginning.
 */
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>Switches a label's text and shadow colours with the state of the toggle on its object.</summary>
public sealed class ToggleChange : Behaviour
{
    public Text? _text;
    public Color _dstTxtColor = Color.White;
    public Color _dstShadowColor = Color.Black;
    public Color _srcTxtColor;
    public Color _srcShadowColor;
    public Shadow? _textShadow;
    public Toggle? _toggle;

    protected override void Start()
    {
        try
        {
            _toggle = GetComponent<Toggle>() ?? throw new InvalidOperationException("no toggle");
            var label = _text ?? throw new InvalidOperationException("no label");
            // The off colours must be read before the first Change call below: with the toggle
            // already on, a later read would store the on colour as the off one.
            _srcTxtColor = label.Color;
            _textShadow = label.GetComponent<Shadow>() ?? throw new InvalidOperationException("no shadow on the label");
            _srcShadowColor = _textShadow.EffectColor;
            _toggle.OnValueChanged.AddListener(Change);
            Change(_toggle.IsOn);
        }
        catch (Exception e)
        {
            // A missing toggle, label or shadow ends here, before any listener is added.
            Debug.LogError("ToggleTextColor Error No GetComponent " + e.Message);
        }
    }

    public void Change(bool isOn)
    {
        if (_text is null) return;
        _text.Color = isOn ? _dstTxtColor : _srcTxtColor;
        if (_textShadow is not null) _textShadow.EffectColor = isOn ? _dstShadowColor : _srcShadowColor;
    }
}
