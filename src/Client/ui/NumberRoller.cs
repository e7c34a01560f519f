using System.Globalization;
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>One unit of <see cref="NumberRoller"/>: used when the value's text is longer than <see cref="howmanyUse"/> characters.</summary>
[Serializable]
public sealed class NumberRoller_UnitConfig
{
    public string unitName = "";
    public float unitBase = 1;
    public int howmanyUse;

    public NumberRoller_UnitConfig() { }
    public NumberRoller_UnitConfig(string unitName, float unitBase, int howmanyUse)
    {
        this.unitName = unitName; this.unitBase = unitBase; this.howmanyUse = howmanyUse;
    }
}

/// <summary>
/// Shows a whole number in a UI text, with thousands separators or a short unit (M, B, T), and
/// counts it linearly to a new value over a time, frame by frame. A roll asked for during a roll
/// replaces it at once; a roll with a time of 0 or less ends on the next frame.
/// </summary>
public sealed class NumberRoller : Behaviour
{
    public Text? _bindText;
    public bool _useSplit = true;
    public bool _useUnit;
    public List<NumberRoller_UnitConfig> _useUnitConfig = new()
    {
        new("M", 1000000f, 8),
        new("B", 1e9f, 11),
        new("T", 1e12f, 14),
    };
    [SerializeField] string _realValue = "0";

    bool _beginRoll;
    long _baseNum, _deltaNum, _toNum;
    float _t, _rollSpeed;

    /// <summary>The last value given, unformatted; setting it shows it formatted.</summary>
    public string text
    {
        get => _realValue;
        set
        {
            value ??= "";
            if (_bindText == null) _bindText = GetComponent<Text>();
            if (_useUnit)
            {
                long n = ReadInteger(value);
                _realValue = value;
                for (int k = _useUnitConfig.Count - 1; k >= 0; k--)
                {
                    var unit = _useUnitConfig[k];
                    if (unit.howmanyUse < value.Length)
                    {
                        Show((n / unit.unitBase).ToString("0.00", CultureInfo.CurrentCulture) + unit.unitName);
                        return;
                    }
                }
            }
            _realValue = value;
            Show(_useSplit ? string.Format(CultureInfo.CurrentCulture, "{0:N0}", ReadInteger(value)) : value);
        }
    }

    void Show(string shown)
    {
        if (_bindText != null) _bindText.Value = shown;
    }

    static long ReadInteger(string s) => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>Rolls from the value shown now to <paramref name="to"/> in <paramref name="time"/> seconds.</summary>
    public void RollTo(long to, float time)
    {
        long current = ReadInteger(_realValue);
        Begin(current, to, time);
    }

    /// <summary>Rolls by a distance; during a roll the distance adds to the pending target, starting from the value shown now.</summary>
    public void RollBy(long deltaNum, float time)
    {
        long current = ReadInteger(_realValue);
        long pending = _beginRoll ? _toNum : current;
        Begin(current, pending + deltaNum, time);
    }

    /// <summary>Rolls from <paramref name="from"/> to <paramref name="to"/>, whatever is shown now.</summary>
    public void RollFromTo(long from, long to, float time) => Begin(from, to, time);

    /// <summary>The target of the running roll, or the current value when none runs.</summary>
    public long GetFinalNum() => _beginRoll ? _toNum : ReadInteger(_realValue);

    void Begin(long from, long to, float time)
    {
        _baseNum = from;
        _toNum = to;
        _deltaNum = to - from;
        float speed = time > 0 ? 1f / time : 0f;
        // A time of 0 or less (or so small that its speed is infinite) ends on the next frame.
        bool now = to == from || !(time > 0) || !float.IsFinite(speed);
        _rollSpeed = now ? 0 : speed;
        _t = now ? 1 : 0;
        _beginRoll = true;
    }

    protected override void Update()
    {
        if (!_beginRoll) return;
        _t += Time.DeltaTime * _rollSpeed;
        if (_t >= 1)
        {
            _beginRoll = false;
            _t = 1;
            text = _toNum.ToString(CultureInfo.InvariantCulture);
            return;
        }
        long shown = _baseNum + (long)(_t * (float)_deltaNum);
        text = shown.ToString(CultureInfo.InvariantCulture);
    }
}
