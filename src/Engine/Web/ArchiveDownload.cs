using System.Security.Cryptography;
using System.Text;

namespace Tavrin.Engine;

/// <summary>A 128-bit version hash of a cached archive, written as 32 hexadecimal digits.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    public bool IsValid => High != 0 || Low != 0;

    public static Hash128 Parse(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        hex = hex.Trim();
        if (hex.Length != 32 || !ulong.TryParse(hex[..16], System.Globalization.NumberStyles.HexNumber, null, out var high)
            || !ulong.TryParse(hex[16..], System.Globalization.NumberStyles.HexNumber, null, out var low))
            throw new FormatException("A Hash128 is 32 hexadecimal digits: " + hex);
        return new Hash128(high, low);
    }

    public override string ToString() => High.ToString("x16") + Low.ToString("x16");
}

/// <summary>A named cached archive and its version hash.</summary>
public readonly record struct CachedAssetBundle(string name, Hash128 hash);

/// <summary>
/// The legacy cached download of an archive: the URL's archive is kept in the cache folder under
/// its version (a number or a hash); a later request for the same version opens the cached copy
/// instead of downloading, and a new version replaces the old copies of that URL. A CRC other
/// than 0 is checked against the downloaded (or cached) bytes. Done on the main thread; yield it
/// from a routine to wait.
/// </summary>
public sealed class ArchiveDownload : AsyncOperation
{
    private WebRequest? _request;

    public string Url { get; }

    /// <summary>The archive, once done without error.</summary>
    public AssetArchive? assetBundle { get; private set; }

    /// <summary>What went wrong; empty while running and on success.</summary>
    public string? error { get; private set; }

    public bool isDone => IsDone;

    public float progress => IsDone ? 1f : _request?.DownloadProgress ?? 0f;

    /// <summary>True when the archive came from the cache without a download.</summary>
    public bool FromCache { get; private set; }

    /// <summary>The cache folder; under the application's scratch folder.</summary>
    public static string CacheFolder => Path.Combine(Application.TemporaryCachePath, "archive-cache");

    private ArchiveDownload(string url) => Url = url;

    public static ArchiveDownload LoadFromCacheOrDownload(string url, int version) => Start(url, "v" + version, 0);

    public static ArchiveDownload LoadFromCacheOrDownload(string url, int version, uint crc) => Start(url, "v" + version, crc);

    public static ArchiveDownload LoadFromCacheOrDownload(string url, Hash128 hash) => Start(url, "h" + hash, 0);

    public static ArchiveDownload LoadFromCacheOrDownload(string url, Hash128 hash, uint crc) => Start(url, "h" + hash, crc);

    public static ArchiveDownload LoadFromCacheOrDownload(string url, CachedAssetBundle bundle, uint crc) =>
        Start(url, "h" + bundle.hash + "_" + Safe(bundle.name ?? string.Empty), crc);

    private static string Safe(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' ? c : '_');
        return sb.ToString();
    }

    private static string UrlKey(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..24];

    private static ArchiveDownload Start(string url, string version, uint crc)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var op = new ArchiveDownload(url);
        string key = UrlKey(url);
        string file = Path.Combine(CacheFolder, key + "_" + version);
        if (File.Exists(file))
        {
            LoadingPump.Add(() =>
            {
                var bytes = File.ReadAllBytes(file);
                if (crc != 0 && Crc32.Compute(bytes) != crc)
                {
                    // A damaged or foreign copy: forget it and fetch the archive again.
                    File.Delete(file);
                    op.Download(key, file, crc);
                    return true;
                }
                op.FromCache = true;
                op.Open(bytes);
                return true;
            });
            return op;
        }
        op.Download(key, file, crc);
        return op;
    }

    private void Download(string key, string file, uint crc)
    {
        var request = WebRequest.Get(Url);
        _request = request;
        request.Send();
        LoadingPump.Add(() =>
        {
            if (!request.IsDone) return false;
            try
            {
                if (request.Result != WebRequestResult.Success)
                {
                    Fail(request.Error ?? "download failed");
                    return true;
                }
                var bytes = request.DownloadHandler!.Data;
                if (crc != 0 && Crc32.Compute(bytes) != crc)
                {
                    Fail($"CRC mismatch for {Url}: expected {crc}, got {Crc32.Compute(bytes)}");
                    return true;
                }
                if (!Open(bytes)) return true;
                Store(key, file, bytes);
                return true;
            }
            finally
            {
                request.Dispose();
                _request = null;
            }
        });
    }

    private bool Open(byte[] bytes)
    {
        var archive = AssetArchive.LoadFromMemory(bytes);
        if (archive is null)
        {
            Fail("The download from " + Url + " is not an archive");
            return false;
        }
        assetBundle = archive;
        Complete();
        return true;
    }

    private static void Store(string key, string file, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(CacheFolder);
            foreach (var old in Directory.EnumerateFiles(CacheFolder, key + "_*")) File.Delete(old);
            string tmp = file + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ArchiveDownload: the archive could not be cached: " + e.Message);
        }
    }

    private void Fail(string message)
    {
        error = message;
        Complete();
    }

    public override string ToString() => $"ArchiveDownload({Url}, {(IsDone ? error ?? "done" : "running")})";
}
