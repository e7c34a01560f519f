using System.Collections;
using System.Net.Http;
using System.Text;
using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>
/// One HTTP request for scripts in the shape of the legacy web-request object: construct with a
/// URL (and a form or a body), send, then poll isDone, progress and error, wait on it in a
/// routine (it is an enumerator that runs while the request is not final), or set a callback;
/// finally read bytes, text or texture. Server certificates are checked against the trust store
/// and the URL's host. Everything runs on the main thread.
/// </summary>
public class BestHttpWWW : IEnumerator, IDisposable
{
    static BestHttpWWW() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    private BestHttpRequest? m_httpRequest;
    private LuaFunction? _callback;

    /// <summary>A GET of the URL.</summary>
    public BestHttpWWW(string url)
    {
        m_httpRequest = new BestHttpRequest(ParseUrl(url), HttpMethod.Get);
        Hook();
    }

    /// <summary>A POST of the form (text fields first, then the binary parts).</summary>
    public BestHttpWWW(string url, BestHttpWWWForm form)
    {
        m_httpRequest = new BestHttpRequest(ParseUrl(url), HttpMethod.Post);
        (form ?? throw new ArgumentNullException(nameof(form))).SetForm(m_httpRequest);
        Hook();
    }

    /// <summary>A POST with the bytes as the raw body.</summary>
    public BestHttpWWW(string url, byte[] body)
    {
        m_httpRequest = new BestHttpRequest(ParseUrl(url), HttpMethod.Post) { RawData = body ?? Array.Empty<byte>() };
        Hook();
    }

    /// <summary>A POST of the engine's form, with the same certificate check as the others.</summary>
    public BestHttpWWW(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        m_httpRequest = new BestHttpRequest(ParseUrl(url), HttpMethod.Post);
        foreach (var f in form.Fields) m_httpRequest.AddField(f.Name, f.Value);
        foreach (var b in form.BinaryParts) m_httpRequest.AddBinaryData(b.Name, b.Contents, b.FileName, b.MimeType);
        Hook();
    }

    private static Uri ParseUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException("BestHttpWWW: not a valid absolute URL: " + (url ?? "nil"));
        return uri;
    }

    private void Hook() => m_httpRequest!.Callback = OnFinished;

    private void OnFinished(BestHttpRequest request, BestHttpResponse? response)
    {
        var cb = _callback;
        Finished?.Invoke(this);
        if (cb is { IsAlive: true }) cb.Call(request, response);
    }

    private BestHttpRequest Live => m_httpRequest ?? throw new ObjectDisposedException(nameof(BestHttpWWW), "BestHttpWWW was disposed");

    /// <summary>The request, for hosts that watch it; empty after Dispose.</summary>
    [LuaHide]
    public BestHttpRequest? Request => m_httpRequest;

    /// <summary>Host code's completion hook, called before the script's callback.</summary>
    [LuaHide]
    public event Action<BestHttpWWW>? Finished;

    /// <summary>Connect time-out in seconds (fractions allowed).</summary>
    public float ConnectTimeout
    {
        set => Live.ConnectTimeout = Seconds(value, nameof(ConnectTimeout));
    }

    /// <summary>Time-out of the whole request in seconds.</summary>
    public float timeout
    {
        set => Live.Timeout = Seconds(value, nameof(timeout));
    }

    private static TimeSpan Seconds(float value, string what)
    {
        if (!(value > 0) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(what, value, what + " is a positive number of seconds");
        return TimeSpan.FromSeconds(value);
    }

    /// <summary>The script's function (request, response), called once at the final state.</summary>
    public LuaFunction? Callback
    {
        set
        {
            _ = Live;
            _callback = value;
        }
    }

    /// <summary>Starts the request; nothing after Dispose.</summary>
    public BestHttpRequest? Send() => m_httpRequest?.Send();

    /// <summary>Aborts the request (final state 5); nothing after Dispose.</summary>
    public void Abort() => m_httpRequest?.Abort();

    public bool isDone => (int)Live.State > 2;

    /// <summary>Empty until a failure or a non-success status; see the texts below.</summary>
    public string? error
    {
        get
        {
            var r = Live;
            switch (r.State)
            {
                case BestHttpRequest.States.Initial:
                case BestHttpRequest.States.Queued:
                case BestHttpRequest.States.Processing:
                    return null;
                case BestHttpRequest.States.Finished:
                {
                    var response = r.Response;
                    if (response is null || response.IsSuccess) return null;
                    // HTTP/2 carries no reason phrase: a failure must not read as success then.
                    return string.IsNullOrEmpty(response.Message) ? "HTTP " + response.StatusCode : response.Message;
                }
                case BestHttpRequest.States.Error:
                    return "Request Finished with Error! ";
                case BestHttpRequest.States.Aborted:
                    return "Request Aborted!";
                case BestHttpRequest.States.ConnectionTimedOut:
                    return "Connection Timed Out!";
                case BestHttpRequest.States.TimedOut:
                    return "Processing the request Timed Out!";
                default:
                    return "Request Unknown Error";
            }
        }
    }

    /// <summary>Bytes downloaded over the expected length; 0 while the length is unknown.</summary>
    public float progress
    {
        get
        {
            var r = Live;
            long length = r.DownloadLength;
            return length > 0 ? (float)Math.Min(1.0, r.Downloaded / (double)length) : 0f;
        }
    }

    public float uploadProgress
    {
        get
        {
            var r = Live;
            long length = r.UploadLength;
            return length > 0 ? (float)Math.Min(1.0, r.Uploaded / (double)length) : 0f;
        }
    }

    public int bytesDownloaded => (int)Math.Min(int.MaxValue, Live.Downloaded);

    private BestHttpResponse Response => Live.Response ?? throw new InvalidOperationException(
        "BestHttpWWW: there is no response (state " + (int)Live.State + (Live.Exception is { } e ? ", " + e.Message : "") + ")");

    public byte[] bytes => Response.Data;

    public string text => Response.DataAsText;

    /// <summary>The body decoded as a picture, in a new texture.</summary>
    public Texture2D texture
    {
        get
        {
            var data = Response.Data;
            var t = new Texture2D(2, 2);
            if (!t.LoadImage(data))
            {
                EngineObject.DestroyImmediate(t);
                throw new InvalidDataException("BestHttpWWW: the response (" + data.Length + " bytes) is not a PNG or JPEG picture");
            }
            return t;
        }
    }

    /// <summary>True while the request is not final: a waiting routine keeps waiting.</summary>
    public bool MoveNext() => (int)Live.State < 3;

    public object? Current => null;

    public void Reset() => throw new NotImplementedException("BestHttpWWW.Reset is not implemented");

    /// <summary>Ends the request's use; afterwards only Send and Abort may be called.</summary>
    public void Dispose()
    {
        var r = Live;
        m_httpRequest = null;
        r.Dispose();
        GC.SuppressFinalize(this);
    }

    public static string EscapeURL(string s) => WebRequest.EscapeURL(s);

    public static string EscapeURL(string s, string encoding) => WebRequest.EscapeURL(s, EncodingOf(encoding));

    public static string UnEscapeURL(string s) => WebRequest.UnEscapeURL(s);

    public static string UnEscapeURL(string s, string encoding) => WebRequest.UnEscapeURL(s, EncodingOf(encoding));

    /// <summary>The legacy cached download of an archive, kept under a version number.</summary>
    public static ArchiveDownload LoadFromCacheOrDownload(string url, int version) => ArchiveDownload.LoadFromCacheOrDownload(url, version);

    public static ArchiveDownload LoadFromCacheOrDownload(string url, int version, uint crc) => ArchiveDownload.LoadFromCacheOrDownload(url, version, crc);

    /// <summary>The legacy cached download of an archive, kept under a version hash.</summary>
    public static ArchiveDownload LoadFromCacheOrDownload(string url, Hash128 hash) => ArchiveDownload.LoadFromCacheOrDownload(url, hash);

    public static ArchiveDownload LoadFromCacheOrDownload(string url, Hash128 hash, uint crc) => ArchiveDownload.LoadFromCacheOrDownload(url, hash, crc);

    public static ArchiveDownload LoadFromCacheOrDownload(string url, CachedAssetBundle cachedBundle, uint crc) =>
        ArchiveDownload.LoadFromCacheOrDownload(url, cachedBundle, crc);

    /// <summary>An encoding by name ("utf-8", "GB2312", ...); the code pages are available.</summary>
    internal static Encoding EncodingOf(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        return Encoding.GetEncoding(name);
    }

    public override string ToString() => m_httpRequest is { } r ? "BestHttpWWW(" + r + ")" : "BestHttpWWW(disposed)";
}
