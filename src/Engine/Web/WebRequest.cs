using System.Net;
using System.Threading.Channels;

namespace Tavrin.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: unreachable host, missing file, time-out, abort, broken transfer.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more (the body was still received).</summary>
    ProtocolError,
    /// <summary>The download handler stopped the transfer.</summary>
    DataProcessingError,
}

/// <summary>
/// The engine's web request: a GET of an http(s) or file URL. The transfer runs on a worker; the
/// response line, headers and body chunks are handed to the <see cref="DownloadHandler"/> on the
/// main thread, in <see cref="UpdateAll"/> (run at the start of every frame by <see cref="LoadingPump"/>). A request is awaited
/// from a routine through the operation <see cref="Send"/> returns.
/// <para>File URLs: "file:///abs/path", "file:////abs/path" and "file://localhost/abs/path" name the
/// same file; "%xx" escapes are decoded. A file answers 200 (206 for a ranged read); a missing file
/// is a connection error with response code 0.</para>
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly List<WebRequest> Active = new();
    private static readonly object ActiveLock = new();
    // Certificates are checked against the system trust store (the handler's default).
    private static readonly HttpClient Http = NewClient(null);

    private static HttpClient NewClient(CertificateHandler? certificates)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        if (certificates != null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) =>
            {
                // The handler judges the chain; a certificate for another host is never accepted.
                if (cert == null || (errors & (System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch
                                               | System.Net.Security.SslPolicyErrors.RemoteCertificateNotAvailable)) != 0)
                    return false;
                try { return !certificates.IsDisposed && certificates.ValidateCertificate(cert.GetRawCertData()); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    return false;
                }
            };
        }
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Channel<Event>? _events;
    private CancellationTokenSource? _cts;
    private volatile bool _aborted;
    private long _contentLength = -1;
    private WebRequestOperation? _operation;
    private DownloadHandler? _handler;
    private CertificateHandler? _certificates;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
    }

    public static WebRequest Get(string url) => new(url);

    public string Url { get; set; }
    public string Method { get; set; }

    /// <summary>Seconds the whole transfer may take; 0 means no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>Accepted for callers that set it; a GET sends no body, so it changes nothing.</summary>
    public bool ChunkedTransfer { get; set; }

    /// <summary>When true (the default), disposing the request disposes its download handler too.</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Receives the body; a <see cref="DownloadHandlerBuffer"/> unless set before sending.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _handler;
        set
        {
            if (IsSent) throw new InvalidOperationException("the download handler cannot be changed once the request was sent");
            _handler = value;
        }
    }

    /// <summary>Judges the server certificate instead of the standard check (see <see cref="Engine.CertificateHandler"/>).</summary>
    public CertificateHandler? CertificateHandler
    {
        get => _certificates;
        set
        {
            if (IsSent) throw new InvalidOperationException("the certificate handler cannot be changed once the request was sent");
            _certificates = value;
        }
    }

    /// <summary>When true (the default), disposing the request disposes its certificate handler too.</summary>
    public bool DisposeCertificateHandlerOnDispose { get; set; } = true;

    public bool IsSent { get; private set; }
    public bool IsDone { get; private set; }
    public bool IsDisposed { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Text of the failure, or null after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status of the answer (200 for a file); 0 while none arrived.</summary>
    public long ResponseCode { get; private set; }

    public long DownloadedBytes { get; private set; }

    /// <summary>Fraction of the announced body received so far; 0 when no length was announced, 1 when done.</summary>
    public float DownloadProgress =>
        IsDone ? 1f : _contentLength > 0 ? Math.Clamp((float)DownloadedBytes / _contentLength, 0f, 1f) : 0f;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (IsSent) throw new InvalidOperationException("request headers cannot be changed once the request was sent");
        if (name.Any(c => c <= ' ' || c == ':' || c > '~')) throw new ArgumentException($"\"{name}\" is not a valid header name", nameof(name));
        if (value.Any(c => c is '\r' or '\n')) throw new ArgumentException("a header value must not contain line breaks", nameof(value));
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the transfer and returns the operation to await. A request is sent once.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsSent) throw new InvalidOperationException("the request was already sent");
        IsSent = true;
        _handler ??= new DownloadHandlerBuffer();
        _operation = new WebRequestOperation(this);
        _events = Channel.CreateBounded<Event>(new BoundedChannelOptions(32)
        {
            SingleReader = true,
            SingleWriter = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _cts = new CancellationTokenSource();
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var chunk = _handler.ChunkSize;
        var headers = _requestHeaders.ToArray();
        var writer = _events.Writer;
        var token = _cts.Token;
        if (!TryParseFileUrl(Url, out var filePath) && !IsHttpUrl(Url))
        {
            writer.TryWrite(new Event.Done(WebRequestResult.ConnectionError, $"unsupported URL \"{Url}\" (only http, https and file are served)"));
        }
        else
        {
            var method = Method;
            var url = Url;
            var certificates = _certificates;
            _ = Task.Run(() => filePath != null
                ? ReadFileAsync(filePath, headers, chunk, writer, token)
                : ReadHttpAsync(url, method, headers, chunk, certificates, writer, token));
        }
        lock (ActiveLock) Active.Add(this);
        LoadingPump.HookCurrentHost();
        return _operation;
    }

    /// <summary>Stops a running transfer; the request ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (!IsSent || IsDone) return;
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        Finish(WebRequestResult.ConnectionError, "Request aborted");
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Abort();
        IsDisposed = true;
        lock (ActiveLock) Active.Remove(this);
        _cts?.Dispose();
        if (DisposeDownloadHandlerOnDispose) _handler?.Dispose();
        if (DisposeCertificateHandlerOnDispose) _certificates?.Dispose();
    }

    /// <summary>Delivers what arrived for every running request to its handler. Main thread, once a frame.</summary>
    public static void UpdateAll()
    {
        WebRequest[] running;
        lock (ActiveLock) running = Active.ToArray();
        foreach (var r in running) r.Update();
    }

    /// <summary>Number of requests sent and not yet finished (for the host and tests).</summary>
    public static int RunningCount
    {
        get { lock (ActiveLock) return Active.Count; }
    }

    /// <summary>Delivers what arrived for this request. Main thread.</summary>
    public void Update()
    {
        if (IsDone || _events == null) return;
        // Drain what is queued now; the bounded queue keeps this to a few chunks per call.
        int budget = 64;
        while (!IsDone && budget-- > 0 && _events.Reader.TryRead(out var ev))
        {
            try
            {
                Handle(ev);
            }
            catch (Exception e)
            {
                // A throwing handler ends this transfer, never the frame.
                Debug.LogException(e);
                _cts?.Cancel();
                Finish(WebRequestResult.DataProcessingError, "download handler failed: " + e.Message);
            }
        }
        if (!IsDone) _operation?.Report(DownloadProgress);
    }

    private void Handle(Event ev)
    {
        var handler = _handler!;
        switch (ev)
        {
            case Event.Head h:
                ResponseCode = h.Code;
                foreach (var (k, v) in h.Fields) _responseHeaders[k] = v;
                _contentLength = h.ContentLength;
                if (h.ContentLength >= 0) handler.ReceiveContentLength(h.ContentLength);
                break;
            case Event.Chunk c:
                DownloadedBytes += c.Length;
                byte[] data = c.Data;
                int offset = 0;
                // A preallocated buffer gets the chunk in pieces of at most its length.
                while (offset < c.Length)
                {
                    int n = c.Length - offset;
                    if (handler.ReceiveBuffer is { } buf)
                    {
                        n = Math.Min(n, buf.Length);
                        Buffer.BlockCopy(data, offset, buf, 0, n);
                        if (!handler.ReceiveData(buf, n)) { Stop(); return; }
                    }
                    else
                    {
                        if (!handler.ReceiveData(data, n)) { Stop(); return; }
                    }
                    offset += n;
                }
                break;
            case Event.Done d:
                if (d.Result is WebRequestResult.Success or WebRequestResult.ProtocolError)
                {
                    handler.IsDone = true;
                    handler.CompleteContent();
                }
                Finish(d.Result, d.Error);
                break;
        }
    }

    private void Stop()
    {
        _cts?.Cancel();
        Finish(WebRequestResult.DataProcessingError, "the download handler stopped the transfer");
    }

    private void Finish(WebRequestResult result, string? error)
    {
        if (IsDone) return;
        Result = result;
        Error = result == WebRequestResult.Success ? null : error;
        IsDone = true;
        lock (ActiveLock) Active.Remove(this);
        _operation?.Finish();
    }

    /// <summary>Escapes text for a URL query or form value (UTF-8 unless given; a blank becomes "+").</summary>
    public static string EscapeURL(string text, System.Text.Encoding? encoding = null) =>
        System.Web.HttpUtility.UrlEncode(text ?? "", encoding ?? System.Text.Encoding.UTF8);

    /// <summary>Undoes <see cref="EscapeURL"/>: "%xx" escapes and "+" for a blank.</summary>
    public static string UnEscapeURL(string text, System.Text.Encoding? encoding = null) =>
        System.Web.HttpUtility.UrlDecode(text ?? "", encoding ?? System.Text.Encoding.UTF8);

    internal static bool IsHttpUrl(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Turns a file URL into a local path; false for any other URL.</summary>
    public static bool TryParseFileUrl(string url, out string? path)
    {
        path = null;
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return false;
        var rest = url[5..];
        if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[11..];
        rest = rest.TrimStart('/');
        try { rest = Uri.UnescapeDataString(rest); } catch (UriFormatException) { }
        // "C:/..." stays as it is on Windows; everything else is absolute from the root.
        path = rest.Length >= 2 && rest[1] == ':' && OperatingSystem.IsWindows() ? rest : "/" + rest;
        return true;
    }

    private static async Task ReadFileAsync(string path, KeyValuePair<string, string>[] headers, int chunk,
        ChannelWriter<Event> writer, CancellationToken token)
    {
        try
        {
            FileStream fs;
            try
            {
                fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16, useAsync: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                await writer.WriteAsync(new Event.Done(WebRequestResult.ConnectionError, $"Cannot read file {path}: {e.Message}"), token);
                return;
            }
            await using (fs)
            {
                long start = ParseRangeStart(headers);
                long code = 200;
                if (start > 0)
                {
                    start = Math.Min(start, fs.Length);
                    fs.Position = start;
                    code = 206;
                }
                long length = fs.Length - start;
                var h = new Dictionary<string, string> { ["Content-Length"] = length.ToString() };
                await writer.WriteAsync(new Event.Head(code, h, length), token);
                await PumpStream(fs, chunk, writer, token);
                await writer.WriteAsync(new Event.Done(WebRequestResult.Success, null), token);
            }
        }
        catch (OperationCanceledException)
        {
            await WriteCancelled(writer);
        }
        catch (Exception e)
        {
            writer.TryWrite(new Event.Done(WebRequestResult.ConnectionError, $"Cannot read file {path}: {e.Message}"));
        }
    }

    private static async Task ReadHttpAsync(string url, string method, KeyValuePair<string, string>[] headers, int chunk,
        CertificateHandler? certificates, ChannelWriter<Event> writer, CancellationToken token)
    {
        // A request with its own certificate rule gets its own connection pool, so that a connection
        // trusted by one rule is never reused by a request under another.
        using var own = certificates != null ? NewClient(certificates) : null;
        var http = own ?? Http;
        try
        {
            using var msg = new HttpRequestMessage(new HttpMethod(method), url);
            foreach (var (k, v) in headers)
            {
                if (msg.Headers.TryAddWithoutValidation(k, v)) continue;
                // Content headers (Content-Type, ...) belong to a body; give the request an empty one.
                msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
                msg.Content.Headers.TryAddWithoutValidation(k, v);
            }
            using var response = await http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token);
            var h = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (k, v) in response.Headers) h[k] = string.Join(", ", v);
            foreach (var (k, v) in response.Content.Headers) h[k] = string.Join(", ", v);
            long length = response.Content.Headers.ContentLength ?? -1;
            int code = (int)response.StatusCode;
            await writer.WriteAsync(new Event.Head(code, h, length), token);
            await using (var body = await response.Content.ReadAsStreamAsync(token))
                await PumpStream(body, chunk, writer, token);
            if (code >= 400)
                await writer.WriteAsync(new Event.Done(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {code} {response.ReasonPhrase}"), token);
            else
                await writer.WriteAsync(new Event.Done(WebRequestResult.Success, null), token);
        }
        catch (OperationCanceledException)
        {
            await WriteCancelled(writer);
        }
        catch (Exception e)
        {
            writer.TryWrite(new Event.Done(WebRequestResult.ConnectionError, Describe(e)));
        }
    }

    private static Task WriteCancelled(ChannelWriter<Event> writer)
    {
        // Cancelled by Abort (already finished on the main thread) or by the time-out.
        writer.TryWrite(new Event.Done(WebRequestResult.ConnectionError, "Request timeout"));
        return Task.CompletedTask;
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private static async Task PumpStream(Stream body, int chunk, ChannelWriter<Event> writer, CancellationToken token)
    {
        var buffer = new byte[chunk];
        while (true)
        {
            int n = await body.ReadAsync(buffer.AsMemory(0, chunk), token);
            if (n == 0) break;
            var copy = new byte[n];
            Buffer.BlockCopy(buffer, 0, copy, 0, n);
            await writer.WriteAsync(new Event.Chunk(copy, n), token);
        }
    }

    private static long ParseRangeStart(KeyValuePair<string, string>[] headers)
    {
        foreach (var (k, v) in headers)
        {
            if (!string.Equals(k, "Range", StringComparison.OrdinalIgnoreCase)) continue;
            var t = v.Trim();
            if (!t.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return 0;
            var spec = t[6..];
            int dash = spec.IndexOf('-');
            if (dash <= 0) return 0;
            return long.TryParse(spec[..dash], out var s) && s > 0 ? s : 0;
        }
        return 0;
    }

    private abstract record Event
    {
        public sealed record Head(long Code, Dictionary<string, string> Fields, long ContentLength) : Event;
        public sealed record Chunk(byte[] Data, int Length) : Event;
        public sealed record Done(WebRequestResult Result, string? Error) : Event;
    }

    internal bool WasAborted => _aborted;
}
