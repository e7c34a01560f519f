using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tavrin.Engine;
using Tavrin.Lua;

namespace HallFramework;

/// <summary>
/// The client's static toolbox: folder paths, the three log calls, file and folder helpers,
/// text encodings, hashes and ciphers, number and time formatting, and device helpers.
/// </summary>
public static partial class Util
{
    /// <summary>Writable data folder: released content, asset lists, the stamp file.</summary>
    public static string dataPath => Paths.Data;

    /// <summary>The content shipped with the application, as a URL the engine's web loader accepts.</summary>
    public static string wwwPath => Paths.Www;

    /// <summary>Writable folder for user files.</summary>
    public static string userPath => Paths.User;

    /// <summary>The log file.</summary>
    public static string logPath => Paths.Log;

    /// <summary>File that receives the last screenshot.</summary>
    public static string captureScreenPath => Paths.CaptureScreen;

    /// <summary>When false the three log calls write nothing.</summary>
    public static bool hasLog = true;

    /// <summary>Longest wait of <see cref="HttpWebRequest"/> for the whole exchange.</summary>
    internal static readonly TimeSpan HttpWebRequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Largest body <see cref="HttpWebRequest"/> reads; a longer one fails the call.</summary>
    internal const int HttpWebRequestMaxBytes = 16 * 1024 * 1024;

    /// <summary>Largest output of <see cref="DecompressGZip"/>; a stream that inflates further is refused.</summary>
    internal static readonly long MaxDecompressedBytes = 256L * 1024 * 1024;

    private static readonly Regex EncodedNonAscii = new("\\\\u(?<Value>[a-zA-Z0-9]{4})", RegexOptions.CultureInvariant);

    static Util()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    /// <summary>
    /// The folder paths, fixed when a path is first read (logging alone never fixes them, so the
    /// engine host may be created after the first log line).
    /// </summary>
    private static class Paths
    {
        public static readonly string Data;
        public static readonly string User;
        public static readonly string Log;
        public static readonly string CaptureScreen;
        public static readonly string Www;

        static Paths()
        {
            // The writable root is the engine's persistent data folder (on the desktop the --data folder).
            var root = AppPaths.PersistentDataPath + "/";
            Data = root + "Data/";
            User = root + "UserData/";
            Log = root + "outLog.txt";
            CaptureScreen = User + "CaptureScreenShot.png";
            Www = GetPlatform() == "ANDROID"
                ? AppPaths.StreamingAssetsPath + "/"
                : "file:///" + AppPaths.StreamingAssetsPath.TrimStart('/') + "/";
        }
    }

    // ---------------------------------------------------------------- logging

    public static void Log(string message)
    {
        if (hasLog)
            WriteLog(LogLevel.Info, FormatLogLine("\t[Log]", message));
    }

    public static void LogWarning(string message)
    {
        if (hasLog)
            WriteLog(LogLevel.Warning, FormatLogLine("\t[Warn]", message));
    }

    public static void LogError(string message)
    {
        if (hasLog)
            WriteLog(LogLevel.Error, FormatLogLine("\t[Error]", message));
    }

    public static void LogException(Exception e) => LogError(e.InnerException != null ? e.InnerException.Message : e.Message);

    /// <summary>(tick count in ms / 10) mod 10000, the tag, the message.</summary>
    internal static string FormatLogLine(string tag, string message, int? tickCount = null)
    {
        var n = (tickCount ?? Environment.TickCount) / 10 % 10000;
        return n.ToString(CultureInfo.InvariantCulture) + tag + message;
    }

    // ---------------------------------------------------------------- script host

    /// <summary>
    /// The state of the Lua host: set by the Lua host when it has created its state and cleared
    /// when it closes it. Empty while there is no Lua host.
    /// </summary>
    internal static LuaState? ScriptState { get; set; }

    /// <summary>Calls the Lua function module.func with args; its results, or empty without a Lua host or function.</summary>
    public static object?[] CallMethod(string module, string func, params object?[] args)
    {
        var state = ScriptState;
        if (state == null || state.IsDisposed)
            return Array.Empty<object?>();
        return state.Call(module + "." + func, args ?? Array.Empty<object?>()) ?? Array.Empty<object?>();
    }

    /// <summary>Full collection of unused host memory, one full Lua cycle when the Lua host exists, then unused engine assets.</summary>
    public static void ClearMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        var state = ScriptState;
        if (state != null && !state.IsDisposed)
            state.Collect();
        UnloadUnusedAssets();
    }

    public static void UnloadUnusedAssets() => Resources.UnloadUnusedAssets();

    /// <summary>Captures the screen through the scene's capture component; the callback receives the texture.</summary>
    public static void CaptureScreenShot(LuaFunction? callback)
    {
        var capture = CaptureScreenUtil.Instance ?? throw new InvalidOperationException("CaptureScreenShot: the scene holds no screen-capture component");
        capture.CaptureScreenShot(callback);
    }

    public static bool CheckEnvironment() => true;

    public static int CheckRuntimeFile() => 0;

    // ---------------------------------------------------------------- files and folders

    public static bool HasFile(string path) => File.Exists(path);

    public static string ReadFile(string path) => File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : "";

    public static void WriteFile(string path, string content)
    {
        CreateDirectory(path);
        File.WriteAllText(path, content ?? "");
    }

    public static byte[]? ReadBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    public static void WriteBytes(string path, byte[] content)
    {
        CreateDirectory(path);
        File.WriteAllBytes(path, content ?? Array.Empty<byte>());
    }

    public static void WriteAllLines(string path, string[] lines) => File.WriteAllLines(path, lines ?? Array.Empty<string>());

    public static string LoadFileByXXTea(string path) => Tavrin_XXTeaFile.LoadFileByXXTea(path);

    public static void SaveFileByXXTea(string path, string content) => Tavrin_XXTeaFile.SaveFileByXXTea(path, content);

    public static void RemoveFile(string path)
    {
        if (GetPlatform() == "WIN32" && File.Exists(path))
        {
            // A file in use on Windows can still be renamed; the rename frees the name at once.
            File.Move(path, path + ".del", overwrite: true);
            File.Delete(path + ".del");
        }
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>
    /// Moves path to newpath in one step, replacing a file at newpath. True only when the move
    /// happened and newpath then exists; a missing source or any error gives false (logged),
    /// so a stale file at newpath never passes for a fresh one.
    /// </summary>
    public static bool RenameFile(string path, string newpath)
    {
        try
        {
            if (!File.Exists(path))
            {
                LogWarning("RenameFile: no file " + path);
                return false;
            }
            CreateDirectory(newpath);
            File.Move(path, newpath, overwrite: true);
            return File.Exists(newpath);
        }
        catch (Exception e)
        {
            LogError("RenameFile " + path + " -> " + newpath + " error:" + e.Message);
            return false;
        }
    }

    public static void DeleteFile(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>Creates the folder part of path (up to its last separator) when missing.</summary>
    public static void CreateDirectory(string path)
    {
        var cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        if (cut <= 0)
            return;
        var folder = path[..cut];
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }

    public static void DeleteDirectory(string path)
    {
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
    }

    public static void ClearDirectory(string path)
    {
        if (!path.EndsWith('/'))
            path += "/";
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(path);
    }

    public static void DeleteSomeKindFiles(string dirPath, string pattern, bool recursion)
    {
        if (!Directory.Exists(dirPath))
            return;
        if (recursion)
        {
            foreach (var sub in Directory.GetDirectories(dirPath))
                DeleteSomeKindFiles(sub, pattern, true);
        }
        foreach (var file in Directory.GetFiles(dirPath, pattern))
            File.Delete(file);
    }

    public static string[]? GetAllFileNameWithExtension(string path, string extension)
    {
        if (!Directory.Exists(path))
            return null;
        return Directory.GetFiles(path, extension).Select(f => Path.GetFileName(f)).ToArray();
    }

    public static long GetFilesSizeEndsWith(string dirPath, string endStr)
    {
        if (!Directory.Exists(dirPath))
        {
            ClearDirectory(dirPath);
            return 0;
        }
        long total = 0;
        foreach (var file in Directory.GetFiles(dirPath))
        {
            if (file.EndsWith(endStr, StringComparison.Ordinal))
                total += new FileInfo(file).Length;
        }
        return total;
    }

    /// <summary>The trimmed non-empty lines of the section [sections] of an INI-style text, each followed by "\n".</summary>
    public static string GetAllSectionsItems(string fileStrs, string sections)
    {
        var result = new StringBuilder();
        var inside = false;
        var header = "[" + sections + "]";
        foreach (var line in (fileStrs ?? "").Split('\r'))
        {
            if (inside)
            {
                if (line.Contains('[') && line.Contains(']'))
                    inside = false;
                else
                {
                    var item = line.Trim();
                    if (item.Length > 0)
                        result.Append(item).Append('\n');
                }
            }
            if (line.Trim() == header)
                inside = true;
        }
        return result.ToString();
    }

    // ---------------------------------------------------------------- text, encodings, hashes, ciphers

    public static bool IsNullOrEmpty(string? str) => string.IsNullOrEmpty(str);

    public static byte[] ToUTF8Bytes(string text) => Encoding.UTF8.GetBytes(text ?? "");

    public static string FromUTF8Bytes(byte[] bytes) => Encoding.UTF8.GetString(bytes ?? Array.Empty<byte>());

    public static string Base64(string input) => Convert.ToBase64String(Encoding.UTF8.GetBytes(input ?? ""));

    public static string EncodeBase64(string input) => Base64(input);

    public static string DecodeBase64(string input) => Encoding.UTF8.GetString(Convert.FromBase64String(input));

    public static string EncodeNonAsciiCharacters(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (c > 127)
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    public static string DecodeEncodedNonAsciiCharacters(string value) =>
        EncodedNonAscii.Replace(value, m =>
            ((char)int.Parse(m.Groups["Value"].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());

    /// <summary>Every byte of str in the named encoding as "%" and two upper-case hexadecimal digits.</summary>
    public static string UrlEncode(string str, string mode)
    {
        var bytes = Encoding.GetEncoding(mode).GetBytes(str ?? "");
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
            sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static byte[] StrEncode(string str) => Encoding.GetEncoding("GB2312").GetBytes(str ?? "");

    public static string Md5(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? "")));

    public static string Md5_GB(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.GetEncoding("gb2312").GetBytes(input ?? "")));

    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static string HmacSHA256(string input, string? secret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret ?? ""), Encoding.UTF8.GetBytes(input ?? "")));

    /// <summary>AES-128, ECB, PKCS #7; the key is the UTF-8 password cut or zero-padded to 16 bytes; Base64 out.</summary>
    public static string AESEncrypt(string text, string password)
    {
        using var aes = CreateAes(password);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text ?? ""), PaddingMode.PKCS7));
    }

    public static string AESDecrypt(string text, string password)
    {
        using var aes = CreateAes(password);
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(text), PaddingMode.PKCS7));
    }

    /// <summary>RSA with an XML public key, PKCS #1 v1.5 padding over the UTF-16LE bytes of content; Base64 out.</summary>
    public static string RSAEncrypt(string publickey, string content)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(publickey);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.Unicode.GetBytes(content ?? ""), RSAEncryptionPadding.Pkcs1));
    }

    public static string RSADecrypt(string privatekey, string content)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(privatekey);
        return Encoding.Unicode.GetString(rsa.Decrypt(Convert.FromBase64String(content), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>Hands bytes to a script: a byte array crosses into Lua as a string of the same bytes, zeros included.</summary>
    public static byte[] ByteToLuaByteBuffer(byte[] bytes) => bytes ?? Array.Empty<byte>();

    /// <summary>The bytes of a script's byte string (a Lua string arrives as its exact bytes).</summary>
    public static byte[] LuaByteBufferToByte(byte[] buffer) => buffer ?? Array.Empty<byte>();

    /// <summary>The decompressed content of a GZIP stream, refused past <see cref="MaxDecompressedBytes"/>.</summary>
    public static byte[] DecompressGZip(byte[] bytes) => DecompressGZip(bytes, MaxDecompressedBytes);

    internal static byte[] DecompressGZip(byte[] bytes, long maxBytes)
    {
        using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[1024];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > maxBytes)
                throw new InvalidDataException($"DecompressGZip: the content inflates past {maxBytes} bytes");
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }

    public static bool CheckHttpUrl(string uriName) =>
        Uri.TryCreate(uriName, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // ---------------------------------------------------------------- numbers, time

    public static int Int(object value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    public static long Long(object value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    public static string String(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    public static float Float(object value) => (float)Math.Round(Convert.ToSingle(value, CultureInfo.InvariantCulture), 2);

    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static long GetTimeStamp(bool bflag)
    {
        var span = DateTime.UtcNow - DateTime.UnixEpoch;
        return (long)Math.Round(bflag ? span.TotalSeconds : span.TotalMilliseconds, MidpointRounding.ToEven);
    }

    /// <summary>A count of seconds as "{days}天{hours}小时", hours rounded up; empty for a text that is not an integer.</summary>
    public static string GetTimeFormat(string time)
    {
        if (!long.TryParse(time, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
            return "";
        var days = seconds / 86400;
        var hours = (long)Math.Ceiling(seconds % 86400 / 3600.0);
        return string.Format(CultureInfo.InvariantCulture, "{0}天{1}小时", days, hours);
    }

    /// <summary>Compact amount text: grouped up to 8 characters, then M, B and T with two decimals.</summary>
    public static string MergeChip(long value)
    {
        var length = value.ToString(CultureInfo.InvariantCulture).Length;
        if (length <= 8)
            return string.Format("{0:N0}", value);
        if (length <= 11)
            return (value / 1_000_000d).ToString("F2") + "M";
        if (length <= 14)
            return (value / 1_000_000_000d).ToString("F2") + "B";
        if (length <= 17)
            return (value / 1_000_000_000_000d).ToString("F2") + "T";
        return "99999.99T";
    }

    // ---------------------------------------------------------------- random

    /// <summary>Uniform integer, min inclusive, max exclusive.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>Uniform float, both ends inclusive.</summary>
    public static float RandomF(float min, float max) =>
        min + (max - min) * (float)(System.Random.Shared.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    // ---------------------------------------------------------------- engine

    public static void SaveToPlayerPrefs(string key, string data)
    {
        // Written through at once, so a stored value survives a crash.
        PlayerPrefsStore.SetString(key, data ?? "");
        PlayerPrefsStore.Save();
    }

    public static string GetFromPlayerPrefs(string key) => PlayerPrefsStore.GetString(key, "");

    private static PreferenceStore PlayerPrefsStore =>
        EngineHost.Current?.PreferenceStore ?? throw new InvalidOperationException("preferences need a current engine host");

    /// <summary>Destroys the objects of all children of go, last child first; at once when flag is true, else at the end of the frame.</summary>
    public static void ClearChild(Transform? go, bool flag)
    {
        if (!EngineObject.IsAlive(go))
            return;
        for (var i = go.ChildCount - 1; i >= 0; i--)
        {
            var child = go.GetChild(i).GameObject;
            if (flag)
                EngineObject.DestroyImmediate(child);
            else
                EngineObject.Destroy(child);
        }
    }

    /// <summary>True when the engine object is missing or already destroyed.</summary>
    /// <summary>
    /// True when the engine object is missing or already destroyed. Takes any value, so a
    /// script's reference kept from before the destroy answers true instead of raising.
    /// </summary>
    public static bool UObjectDestroyed(object? obj) => obj is not EngineObject e || !EngineObject.IsAlive(e);

    public static void GetUploadedImage() => Debug.Log("Util.GetUploadedImage");

    /// <summary>One device vibration. A desktop has no vibration motor, so nothing happens.</summary>
    public static void Vibrate()
    {
    }

    public static bool NetAvailable =>
        EngineHost.Current != null ? Application.InternetReachability != NetworkReachability.NotReachable : NetworkInterface.GetIsNetworkAvailable();

    public static bool IsWifi =>
        EngineHost.Current != null && Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    // ---------------------------------------------------------------- device and network

    public static string GetPlatform()
    {
        if (OperatingSystem.IsAndroid())
            return "ANDROID";
        if (OperatingSystem.IsIOS())
            return "IOS";
        if (OperatingSystem.IsMacOS())
            return "OSX";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsBrowser())
            return "WIN32";
        return "UNKNOWN";
    }

    /// <summary>The IPv4 address of the last interface that has a DNS-eligible one; nothing when none.</summary>
    public static string? GetIPAddress() =>
        PickIPv4(NetworkInterface.GetAllNetworkInterfaces()
            .Where(nic => nic.Supports(NetworkInterfaceComponent.IPv4))
            .Select(nic => nic.GetIPProperties().UnicastAddresses.Select(u => (u.Address, IsDnsEligible(u)))));

    /// <summary>
    /// The choice of <see cref="GetIPAddress"/> over the IPv4-capable interfaces in the system's
    /// order: each interface's first IPv4 address that is DNS-eligible; the last one found wins.
    /// </summary>
    internal static string? PickIPv4(IEnumerable<IEnumerable<(IPAddress Address, bool DnsEligible)>> interfaces)
    {
        string? found = null;
        foreach (var addresses in interfaces)
        {
            foreach (var (address, eligible) in addresses)
            {
                if (address.AddressFamily == AddressFamily.InterNetwork && eligible)
                {
                    found = address.ToString();
                    break;
                }
            }
        }
        return found;
    }

    private static bool IsDnsEligible(UnicastIPAddressInformation unicast)
    {
        if (OperatingSystem.IsWindows())
            return unicast.IsDnsEligible;
        // Not reported outside Windows: loopback and link-local addresses are never registered in DNS.
        var b = unicast.Address.GetAddressBytes();
        return !IPAddress.IsLoopback(unicast.Address) && !(b[0] == 169 && b[1] == 254);
    }

    /// <summary>An IP text as is, else the first IPv6 (or first) address DNS resolves for host; false on failure.</summary>
    public static bool ParseIpFromHost(string host, out IPAddress? address)
    {
        address = null;
        try
        {
            if (IPAddress.TryParse(host, out var parsed))
            {
                address = parsed;
                return true;
            }
            var all = Dns.GetHostAddresses(host);
            if (all.Length == 0)
                throw new SocketException((int)SocketError.HostNotFound);
            address = all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6) ?? all[0];
            LogError("serali addressipv6=" + address.AddressFamily);
            return true;
        }
        catch (Exception e)
        {
            address = null;
            LogException(e);
            return false;
        }
    }

    /// <summary>
    /// Blocking HTTP GET with a fresh cookie store, bounded by <see cref="HttpWebRequestTimeout"/>.
    /// A normal response's body goes to onResponse, an error status's body to onError; a failure
    /// without a response (no connection, no name, time-out) is raised to the caller. For https
    /// the server certificate is validated against the system trust store.
    /// </summary>
    public static void HttpWebRequest(string url, Action<string>? onResponse, Action<string>? onError) =>
        HttpWebRequest(url, onResponse, onError, HttpWebRequestTimeout, HttpWebRequestMaxBytes);

    internal static void HttpWebRequest(string url, Action<string>? onResponse, Action<string>? onError, TimeSpan timeout, int maxBytes)
    {
        // The transfer runs to its end (or its time-out) first; the callbacks then run on the calling thread.
        var (success, body) = GetTextAsync(url, timeout, maxBytes).GetAwaiter().GetResult();
        if (body == null)
            onError?.Invoke("Response Stream is Null!!!");
        else if (success)
            onResponse?.Invoke(body);
        else
            onError?.Invoke(body);
    }

    private static async Task<(bool Success, string? Body)> GetTextAsync(string url, TimeSpan timeout, int maxBytes)
    {
        using var handler = new HttpClientHandler { CookieContainer = new CookieContainer(), UseCookies = true };
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            if (stream == null)
                return (false, null);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, deadline.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                    throw new InvalidDataException($"HttpWebRequest: the response body is larger than {maxBytes} bytes");
                buffer.Write(chunk, 0, read);
            }
            return (response.IsSuccessStatusCode, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (OperationCanceledException e) when (deadline.IsCancellationRequested)
        {
            throw new TimeoutException($"HttpWebRequest: no complete answer from {url} within {timeout.TotalSeconds} s", e);
        }
    }

    private static Aes CreateAes(string password)
    {
        var key = new byte[16];
        var bytes = Encoding.UTF8.GetBytes(password ?? "");
        Array.Copy(bytes, key, Math.Min(16, bytes.Length));
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    private enum LogLevel { Info, Warning, Error }

    private static void WriteLog(LogLevel level, string line)
    {
        switch (level)
        {
            case LogLevel.Info: EngineLog.Info(line); break;
            case LogLevel.Warning: EngineLog.Warning(line); break;
            default: EngineLog.Error(line); break;
        }
    }
}
