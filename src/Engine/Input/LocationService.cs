namespace Tavrin.Engine;

/// <summary>States of the device's location service.</summary>
public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }

/// <summary>One position reading.</summary>
public readonly record struct LocationInfo(double Latitude, double Longitude, double Altitude, double HorizontalAccuracy, double VerticalAccuracy, double Timestamp);

/// <summary>
/// The device's location service. A desktop has none of its own: it is switched off unless the
/// host configures a fixed position, which the service then reports a set time after it starts.
/// </summary>
public sealed class LocationService
{
    /// <summary>The service the running program uses.</summary>
    public static LocationService Current { get; set; } = new();

    /// <summary>Whether the user allows location (off unless configured).</summary>
    public bool IsEnabledByUser { get; set; }

    /// <summary>The position reported once running; none makes a start fail.</summary>
    public LocationInfo? FixedPosition { get; set; }

    /// <summary>Seconds of real time from start until the reading is there.</summary>
    public float StartDelay { get; set; } = 1f;

    double _startedAt = double.NaN;

    public LocationServiceStatus Status
    {
        get
        {
            if (double.IsNaN(_startedAt)) return LocationServiceStatus.Stopped;
            if (FixedPosition == null) return LocationServiceStatus.Failed;
            return Time.RealtimeSinceStartup - _startedAt < StartDelay ? LocationServiceStatus.Initializing : LocationServiceStatus.Running;
        }
    }

    public LocationInfo LastData => Status == LocationServiceStatus.Running && FixedPosition is { } p ? p : default;

    public bool IsRunning => !double.IsNaN(_startedAt);

    public void Start() => _startedAt = Time.RealtimeSinceStartup;

    public void Stop() => _startedAt = double.NaN;
}
