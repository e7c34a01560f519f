using System.Globalization;

/// <summary>
/// Battery and signal readings of this computer, from the files the operating system keeps:
/// the first battery under the power-supply folder (none, as on a desktop on mains: 100 percent
/// and full), and the WiFi level in dBm of the first wireless interface (none: -1).
/// </summary>
public static class DeviceReadings
{
    internal static string PowerSupplyRoot = "/sys/class/power_supply";
    internal static string WirelessFile = "/proc/net/wireless";

    /// <summary>The battery status codes the phone's class gives: unknown, charging, discharging, not charging, full.</summary>
    public const int Unknown = 1, Charging = 2, Discharging = 3, NotCharging = 4, Full = 5;

    public static int BatteryLevel()
    {
        var supply = FirstBattery();
        if (supply == null) return 100;
        var text = Read(Path.Combine(supply, "capacity"));
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) && level >= 0 && level <= 100)
            return level;
        throw new InvalidDataException("BatteryLevel: unreadable capacity \"" + text + "\" in " + supply);
    }

    public static int BatteryState()
    {
        var supply = FirstBattery();
        if (supply == null) return Full;
        return Read(Path.Combine(supply, "status")) switch
        {
            "Charging" => Charging,
            "Discharging" => Discharging,
            "Not charging" => NotCharging,
            "Full" => Full,
            _ => Unknown,
        };
    }

    /// <summary>The signal level (dBm) of the first wireless interface, or -1 without one.</summary>
    public static int WifiSignal()
    {
        if (!File.Exists(WirelessFile)) return -1;
        // "wlan0: 0000   54.  -56.  -256 ..." after two header lines: status, link, level, noise.
        foreach (var line in File.ReadLines(WirelessFile).Skip(2))
        {
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 4 && double.TryParse(parts[3].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var level))
                return (int)level;
        }
        return -1;
    }

    static string? FirstBattery()
    {
        if (!Directory.Exists(PowerSupplyRoot)) return null;
        foreach (var supply in Directory.GetDirectories(PowerSupplyRoot).OrderBy(d => d, StringComparer.Ordinal))
            if (Read(Path.Combine(supply, "type")) == "Battery" && File.Exists(Path.Combine(supply, "capacity")))
                return supply;
        return null;
    }

    static string Read(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : "";
}
