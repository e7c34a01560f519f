using System.Globalization;
using Tavrin.Engine;

/// <summary>Static calls into the phone's own classes; on the desktop they read the operating system.</summary>
public static class AndroidNative
{
    /// <summary>Folder where Linux lists its power supplies.</summary>
    internal static string PowerSupplyRoot = "/sys/class/power_supply";

    /// <summary>
    /// The battery charge as a whole number (callers scale it by 0.01). On the desktop the first
    /// battery the operating system reports is read; when there is none, or it cannot be read,
    /// the reason is logged as an engine warning and -1 is returned.
    /// </summary>
    public static int BatteryLevel()
    {
        try
        {
            return ReadBatteryLevel();
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.Message);
            return -1;
        }
    }

    private static int ReadBatteryLevel()
    {
        if (!Directory.Exists(PowerSupplyRoot))
            throw new PlatformNotSupportedException("BatteryLevel: this system reports no power supplies");
        foreach (var supply in Directory.GetDirectories(PowerSupplyRoot).OrderBy(d => d, StringComparer.Ordinal))
        {
            var type = Path.Combine(supply, "type");
            var capacity = Path.Combine(supply, "capacity");
            if (!File.Exists(type) || !File.Exists(capacity))
                continue;
            if (File.ReadAllText(type).Trim() != "Battery")
                continue;
            var text = File.ReadAllText(capacity).Trim();
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) && level >= 0 && level <= 100)
                return level;
            throw new InvalidDataException("BatteryLevel: unreadable capacity \"" + text + "\" in " + capacity);
        }
        throw new InvalidOperationException("BatteryLevel: no battery found");
    }
}
