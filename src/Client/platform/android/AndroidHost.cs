using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using HallFramework;
using Tavrin.Engine;

/// <summary>A method the host does not have, or a result of another type than asked for: a script error.</summary>
public sealed class AndroidHostException(string message) : Exception(message);

/// <summary>
/// The phone's host activity and its own Java classes, as the bridge reaches them: methods by
/// name with an argument array and a typed result, static methods of named classes, runtime
/// permissions, and answers sent back to a receiver method of the bridge. This desktop host
/// answers every method name the bridge uses; answers that the phone gives later come as
/// receiver messages on a later frame, never inside the call. A name it does not know fails the
/// call, as a missing host method does on the phone.
/// </summary>
public sealed class AndroidHost
{
    public delegate object? Method(object?[] args);

    /// <summary>The host the bridge talks to; tests may put their own in place.</summary>
    public static AndroidHost Current { get; set; } = new();

    /// <summary>The answer every store, sign-in and social request gets here.</summary>
    public const string NotAvailable = "{\"code\":-1,\"message\":\"not available on this device\"}";

    const string MacAddress = "02:00:00:00:00:00";

    readonly Dictionary<string, Method> _activity = new(StringComparer.Ordinal);
    readonly Dictionary<string, Method> _statics = new(StringComparer.Ordinal);
    readonly Queue<(string Receiver, string Payload)> _answers = new();
    readonly object _gate = new();

    /// <summary>Runtime permissions by name; all granted on a desktop unless a test says otherwise.</summary>
    public readonly Dictionary<string, bool> Permissions = new(StringComparer.Ordinal);
    /// <summary>Permissions whose system request was shown, in order.</summary>
    public readonly List<string> PermissionRequests = new();
    /// <summary>What a shown request answers: granted unless set false.</summary>
    public bool GrantOnRequest = true;

    /// <summary>Packages the host reports as installed (none on a desktop).</summary>
    public readonly List<string> InstalledPackages = new();

    /// <summary>Text shown by the last toast, with the real time it ends.</summary>
    public (string Text, float Until)? Toast { get; private set; }

    public AndroidHost()
    {
        // Identity and device.
        Reg("getDeviceId", _ => DeviceId());
        Reg("getUUID", _ => InstallId());
        Reg("getSDCardPath", _ => Util.dataPath);
        Reg("getDeviceInfo", _ => DeviceInfo());
        Reg("getMACAddress", _ => MacAddress);
        Reg("isEmulator", _ => false);
        Reg("getDeviceLanguage", _ => Language());
        Reg("getAbsolutePath", _ => Util.dataPath);
        Reg("GetNetworkType", _ => NetworkType());
        // Apps and links: only web links open; nothing is installed or launched from a script.
        Reg("checkHasInstallAPK", a => InstalledPackages.Contains(Text(a, 0)) ? 1 : 0);
        Reg("lauchApp", a => Refuse("lauchApp", Text(a, 0)));
        Reg("installAPK", a => Refuse("installAPK", Text(a, 0)));
        Reg("gotoAPPStore", a => { OpenLink(Text(a, 0)); return null; });
        Reg("getBrowserParams", _ => BrowserParams);
        Reg("clearBrowserParams", _ => { BrowserParams = ""; return null; });
        Reg("copyTextToClipboard", a => { Clipboard.SetText(Text(a, 0)); return null; });
        Reg("showToast", a => { ShowToast(Text(a, 0)); return null; });
        Reg("saveToPhotoAlbum", a => SaveToAlbum(a.Length > 0 ? a[0] as byte[] : null));
        Reg("openPhotoAlbum", _ => { Answer("GetImagePath", ""); return null; });
        Reg("SetFloatActionButtonState", _ => null);
        Reg("SetFloatBtnState", _ => null);
        Reg("redrawView", _ => null);
        // Permissions.
        Reg("checkPhoneStatePermission", _ => IsGranted(PhoneState));
        Reg("checkStoragePermission", _ => IsGranted(Storage));
        Reg("shouldShowPhoneStatePermissionRationale", _ => false);
        Reg("shouldShowStoragePermissionRationale", _ => false);
        Reg("shouldShowPermissionRationaleWithPermission", _ => false);
        Reg("requestPhoneStatePermissionOnly", _ => { RequestPermission(PhoneState); return null; });
        Reg("requestStoragePermissionOnly", _ => { RequestPermission(Storage); return null; });
        // Store, sign-in and review: no store here, so each request is answered "not available".
        Reg("requestGooglePlayPay", _ => Answer("OnAndroidPayRespone", NotAvailable));
        Reg("requestGooglePlayQuery", _ => null);
        Reg("requestGooglePlayConsume", _ => Answer("OnAndroidConsumeRespone", NotAvailable));
        Reg("requestGoogleSignIn", _ => Answer("OnGoogleSignInRespone", NotAvailable));
        Reg("requestGoogleSignOut", _ => null);
        Reg("requestGoogleReviewManager", _ => Answer("OnGoogleReviewsResponse", NotAvailable));
        Reg("oppoSdkInit", _ => null);
        Reg("oppoDoLogin", _ => Answer("OnOppoLoginCallback", NotAvailable));
        Reg("oppoDoPay", _ => Answer("OnOppoPayCallback", NotAvailable));

        // The phone's own reading classes.
        RegStatic("com.pellar.vokt305.GetBattery", "BatteryLevel", _ => DeviceReadings.BatteryLevel());
        RegStatic("com.pellar.vokt305.GetBattery", "BatteryState", _ => DeviceReadings.BatteryState());
        RegStatic("com.pellar.vokt305.GetWIFIRssi", "GetWIFISignalStrength", _ => DeviceReadings.WifiSignal());
        RegStatic("com.pellar.vokt305.GetWIFIRssi", "GetTeleSignalStrength", _ => -1);
    }

    public const string Storage = "android.permission.READ_EXTERNAL_STORAGE";
    public const string PhoneState = "android.permission.READ_PHONE_STATE";

    /// <summary>The parameters of the link that opened the app; none on a desktop start.</summary>
    public string BrowserParams { get; set; } = "";

    void Reg(string name, Method m) => _activity[name] = m;
    void RegStatic(string cls, string name, Method m) => _statics[cls + "." + name] = m;

    /// <summary>Calls a method of the host activity; an unknown name fails.</summary>
    public object? Call(string method, params object?[] args)
    {
        if (!_activity.TryGetValue(method, out var m))
            throw new AndroidHostException($"the host activity has no method '{method}'");
        return m(args);
    }

    /// <summary>Calls a method with a result of type T.</summary>
    public T Call<T>(string method, params object?[] args) => As<T>(Call(method, args), method);

    /// <summary>Calls a static method of one of the phone's own classes.</summary>
    public T CallStatic<T>(string className, string method, params object?[] args)
    {
        if (!_statics.TryGetValue(className + "." + method, out var m))
            throw new AndroidHostException($"class '{className}' has no static method '{method}'");
        return As<T>(m(args), className + "." + method);
    }

    static T As<T>(object? value, string what) =>
        value is T t ? t : throw new AndroidHostException($"'{what}' gives {value?.GetType().Name ?? "nothing"}, not {typeof(T).Name}");

    static string Text(object?[] args, int i) => i < args.Length && args[i] is string s ? s : "";

    // ------------------------------------------------------------------ answers

    /// <summary>Queues an answer for a receiver of the bridge; it is delivered on a later frame.</summary>
    public object? Answer(string receiver, string payload)
    {
        lock (_gate) _answers.Enqueue((receiver, payload));
        return null;
    }

    /// <summary>Takes the answers queued so far (the bridge calls this once a frame).</summary>
    public List<(string Receiver, string Payload)> TakeAnswers()
    {
        lock (_gate)
        {
            var list = _answers.ToList();
            _answers.Clear();
            return list;
        }
    }

    // ------------------------------------------------------------------ permissions

    public bool IsGranted(string permission) => Permissions.GetValueOrDefault(permission, true);

    /// <summary>Shows the system request for a permission (returns at once, as on the phone).</summary>
    public void RequestPermission(string permission)
    {
        PermissionRequests.Add(permission);
        Permissions[permission] = GrantOnRequest;
    }

    // ------------------------------------------------------------------ desktop services

    /// <summary>A hash of the machine's own id and the app's id: stable per machine and app, never the raw id.</summary>
    static string DeviceId()
    {
        var seed = SystemInfo.DeviceUniqueIdentifier + "/" + Application.Identifier;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(seed)))[..32];
    }

    /// <summary>A random id made at the first call and kept in the data folder, readable by the owner only.</summary>
    static string InstallId() =>
        AnalyticsSink.InstallValue("install_id", () => Guid.NewGuid().ToString(), kept => Guid.TryParse(kept, out _));

    static string DeviceInfo() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["os"] = RuntimeInformation.OSDescription,
        ["screen"] = EngineHost.Current != null ? $"{Screen.Width}x{Screen.Height}" : "",
        ["language"] = Language(),
        ["model"] = "desktop",
    });

    /// <summary>The user's language from the environment, as a code such as "en" or "zh-CN".</summary>
    static string Language()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v) || v is "C" or "POSIX" || v.StartsWith("C.", StringComparison.Ordinal)) continue;
            return v.Split('.', '@')[0].Replace('_', '-');
        }
        return CultureInfo.CurrentUICulture.Name is { Length: > 0 } c ? c : "en";
    }

    /// <summary>"WIFI" when a wireless interface is up, "ETHERNET" when a wired one is, else "NONE".</summary>
    public static string NetworkType()
    {
        bool wired = false;
        try
        {
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (n.OperationalStatus != OperationalStatus.Up || n.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                if (n.NetworkInterfaceType == NetworkInterfaceType.Wireless80211 || Directory.Exists($"/sys/class/net/{n.Name}/wireless")) return "WIFI";
                if (n.NetworkInterfaceType is NetworkInterfaceType.Ethernet or NetworkInterfaceType.GigabitEthernet) wired = true;
            }
        }
        catch (NetworkInformationException) { }
        return wired ? "ETHERNET" : "NONE";
    }

    static object? Refuse(string what, string target)
    {
        Debug.LogWarning($"{what}: refused on this device ({target})");
        return null;
    }

    /// <summary>Opens a web link with the desktop's opener; any other kind of link is refused with a log line.</summary>
    public static bool OpenLink(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("OpenURL: only http and https links are opened here");
            return false;
        }
        Application.OpenUrl(uri.AbsoluteUri);
        return true;
    }

    /// <summary>A toast: a line in the log and a short notice over the window for two seconds.</summary>
    public void ShowToast(string text)
    {
        Debug.Log("toast: " + text);
        Toast = (text, Time.RealtimeSinceStartup + 2f);
        ToastOverlay.Show(text, 2f);
    }

    /// <summary>A picture saved "to the album": written into the data folder's Pictures folder.</summary>
    static bool SaveToAlbum(byte[]? image)
    {
        if (image == null || image.Length == 0) return false;
        try
        {
            var dir = Path.Combine(Util.dataPath, "Pictures");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "photo_" + DateTime.UtcNow.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture) + ".png"), image);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("saveToPhotoAlbum: " + e.Message);
            return false;
        }
    }
}
