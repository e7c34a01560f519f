using System.Security.Cryptography;
using System.Text;

namespace Tavrin.Engine;

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>
/// Facts about the machine. Graphics facts read "headless" values until a backend fills them with
/// <see cref="SetGraphics"/>. The unique identifier is a hash of the machine id, not the id itself.
/// </summary>
public static class SystemInfo
{
    private static readonly Lazy<string> uniqueId = new(ComputeUniqueId);

    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static string ProcessorType => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    public static int ProcessorCount => Environment.ProcessorCount;
    public static string DeviceModel { get; set; } = "PC";
    public static string DeviceName { get; set; } = Environment.MachineName;
    public static DeviceType DeviceType { get; set; } = DeviceType.Desktop;
    public static string DeviceUniqueIdentifier => uniqueId.Value;

    public static string GraphicsDeviceName { get; private set; } = "headless";
    public static string GraphicsDeviceType { get; private set; } = "Null";
    public static int GraphicsMemorySize { get; private set; }
    public static int GraphicsDeviceId { get; private set; }
    public static string GraphicsDeviceVendor { get; private set; } = "";
    public static int GraphicsDeviceVendorId { get; private set; }

    /// <summary>Filled by the window backend once its device is up.</summary>
    public static void SetGraphics(string deviceName, string deviceType, int memoryMb, int deviceId, string vendor, int vendorId)
    {
        GraphicsDeviceName = deviceName ?? "";
        GraphicsDeviceType = deviceType ?? "";
        GraphicsMemorySize = memoryMb;
        GraphicsDeviceId = deviceId;
        GraphicsDeviceVendor = vendor ?? "";
        GraphicsDeviceVendorId = vendorId;
    }

    private static string ComputeUniqueId()
    {
        string seed = "";
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try { if (File.Exists(path)) { seed = File.ReadAllText(path).Trim(); break; } }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (seed.Length == 0) seed = Environment.MachineName + "/" + Environment.UserName;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("tavrin-device:" + seed)))[..40];
    }
}
