using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// Battery and signal readings through the phone's own reading classes, for scripts; the same
/// class is a small diagnostic view (a slider and two labels) that refreshes every 10 seconds.
/// A reading that fails is -1, with the failure's message as a warning in the log.
/// </summary>
public class AndroidNative : Behaviour
{
    const string BatteryClass = "com.pellar.vokt305.GetBattery";
    const string SignalClass = "com.pellar.vokt305.GetWIFIRssi";

    public Slider? _slider;
    public Text? _butterryLevel;
    public Text? _signalStrength;

    public static int BatteryState() => CallStatic(BatteryClass, "BatteryState", []);
    public static int BatteryLevel() => CallStatic(BatteryClass, "BatteryLevel", []);
    public static int GetWIFISignalStrength() => CallStatic(SignalClass, "GetWIFISignalStrength", []);
    public static int GetTeleSignalStrength() => CallStatic(SignalClass, "GetTeleSignalStrength", []);

    /// <summary>A static method of one of the phone's own classes with an integer result; -1 (and a warning) when it fails.</summary>
    public static int CallStatic(string className, string methodName, object?[] args)
    {
        try
        {
            return AndroidHost.Current.CallStatic<int>(className, methodName, args ?? []);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.Message);
            return -1;
        }
    }

    /// <summary>
    /// Signal bars of a reading in dBm: above -85 five, then bands of ten dBm down to one bar
    /// above -140, and -1 below that. A reading on a border (-85, -95, -105, -115) counts in the
    /// weaker band.
    /// </summary>
    public int GetSignalLevel(int value) => value switch
    {
        > -85 => 5,
        > -95 => 4,
        > -105 => 3,
        > -115 => 2,
        >= -139 => 1,
        _ => -1,
    };

    protected override void Start() => InvokeRepeating(nameof(UpdateUI), 1f, 10f);

    public void UpdateUI()
    {
        if (_butterryLevel != null) _butterryLevel.Value = "电量级别：" + BatteryState() + "电量：" + BatteryLevel();
        if (_slider != null) _slider.Value = BatteryLevel() / 100f;
        if (_signalStrength == null) return;
        switch (Application.InternetReachability)
        {
            case NetworkReachability.NotReachable:
                _signalStrength.Value = "没有任何可用的网络！";
                break;
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                {
                    int wifi = GetWIFISignalStrength();
                    _signalStrength.Value = "wifi：" + wifi + "格子数： " + GetSignalLevel(wifi);
                    break;
                }
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                {
                    int tele = GetTeleSignalStrength();
                    _signalStrength.Value = "信号：" + tele + "格子数： " + GetSignalLevel(tele);
                    break;
                }
        }
    }
}

/// <summary>
/// A component that wraps one of the phone's own classes: static calls and static field reads
/// of the class it names. A failure reaches the caller unchanged.
/// </summary>
public abstract class AndroidBehaviour<T> : Behaviour where T : AndroidBehaviour<T>
{
    static T? _instance;

    public static T? instance => _instance;

    protected AndroidBehaviour() => _instance = this as T;

    /// <summary>The phone class this component wraps.</summary>
    public abstract string javaClassName { get; }

    public void CallStatic(string methodName, params object?[] args) => AndroidHost.Current.CallStatic<object?>(javaClassName, methodName, args);

    public R CallStatic<R>(string methodName, params object?[] args) => AndroidHost.Current.CallStatic<R>(javaClassName, methodName, args);

    public R GetStatic<R>(string fieldName) => AndroidHost.Current.CallStatic<R>(javaClassName, fieldName);
}
