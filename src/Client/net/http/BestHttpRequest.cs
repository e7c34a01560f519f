using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using IO;
using Tavrin.Lua;

/// <summary>
/// One HTTP request of the shared client: method, URL, body or form, time-outs, progress, and its
/// state from created to one final state. The transfer runs in the background; state changes and
/// the completion callback happen on the main thread. Progress counters may be read at any time.
/// </summary>
public sealed class BestHttpRequest : IDisposable
{
    /// <summary>Request states, in this order: created, queued, processing, then one final state.</summary>
    public enum States
    {
        Initial = 0,
        Queued = 1,
        Processing = 2,
        Finished = 3,
        Error = 4,
        Aborted = 5,
        ConnectionTimedOut = 6,
        TimedOut = 7,
    }

    /// <summary>Default cap of a response body; a longer one ends the request in the error state.</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    private readonly List<(string Name, string Value, Encoding? Encoding)> _fields = new();
    private readonly List<(string Name, byte[] Contents, string? FileName, string? MimeType)> _binaries = new();
    private readonly CancellationTokenSource _abort = new();
    private byte[]? _rawBody;
    private int _state;
    private int _started;
    private long _downloaded;
    private long _downloadLength;
    private long _uploaded;
    private long _uploadLength;

    public Uri Uri { get; }

    public HttpMethod Method { get; }

    /// <summary>Connect time of the connection this request opens; the client's default when empty.</summary>
    public TimeSpan? ConnectTimeout { get; set; }

    /// <summary>Time for the whole request; the client's default when empty.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>Largest response body taken.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>Called once on the main thread when the request reaches a final state; the response is empty when none arrived.</summary>
    [LuaHide]
    public Action<BestHttpRequest, BestHttpResponse?>? Callback { get; set; }

    public States State => (States)Volatile.Read(ref _state);

    /// <summary>True in a final state.</summary>
    public bool IsDone => State >= States.Finished;

    public BestHttpResponse? Response { get; private set; }

    /// <summary>What went wrong, in the error and time-out states.</summary>
    public Exception? Exception { get; private set; }

    public long Downloaded => Interlocked.Read(ref _downloaded);

    /// <summary>The expected body length: the response's Content-Length, 0 while unknown.</summary>
    public long DownloadLength => Interlocked.Read(ref _downloadLength);

    public long Uploaded => Interlocked.Read(ref _uploaded);

    public long UploadLength => Interlocked.Read(ref _uploadLength);

    public bool IsDisposed { get; private set; }

    public BestHttpRequest(Uri uri, HttpMethod method)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("An HTTP request needs an absolute http:// or https:// URL: " + NetTls.Safe(uri.IsAbsoluteUri ? uri.ToString() : null));
        Uri = uri;
        Method = method ?? throw new ArgumentNullException(nameof(method));
    }

    /// <summary>The raw request body (a POST of bytes).</summary>
    public byte[]? RawData
    {
        get => _rawBody;
        set => _rawBody = value;
    }

    /// <summary>Adds a text field of the form (sent before every binary part).</summary>
    public void AddField(string name, string value, Encoding? encoding = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add((name, value ?? string.Empty, encoding));
    }

    /// <summary>Adds a binary part of the form; without a file name the client names it.</summary>
    public void AddBinaryData(string name, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        _binaries.Add((name, contents ?? Array.Empty<byte>(), fileName, mimeType));
    }

    /// <summary>Form fields and parts added so far.</summary>
    public int FormCount => _fields.Count + _binaries.Count;

    /// <summary>Starts the request (once); returns itself.</summary>
    public BestHttpRequest Send()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Interlocked.Exchange(ref _started, 1) != 0) return this;
        Volatile.Write(ref _state, (int)States.Queued);
        var content = BuildContent();
        _ = Task.Run(() => RunAsync(content));
        return this;
    }

    /// <summary>Ends the request in the aborted state (when it is not final yet).</summary>
    public void Abort()
    {
        if (IsDone) return;
        if (Volatile.Read(ref _started) == 0)
        {
            Interlocked.Exchange(ref _started, 1);
            Complete(States.Aborted, null, null);
            return;
        }
        _abort.Cancel();
    }

    private HttpContent? BuildContent()
    {
        if (_rawBody is not null)
            return new ProgressContent(new ByteArrayContent(_rawBody), this);
        if (FormCount == 0) return null;
        var form = new MultipartFormDataContent();
        // Text fields first, then the binary parts, whatever order they were added in.
        foreach (var (name, value, encoding) in _fields)
        {
            var e = encoding ?? Encoding.UTF8;
            var part = new ByteArrayContent(e.GetBytes(value));
            part.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = e.WebName };
            form.Add(part, Quote(name));
        }
        foreach (var (name, contents, fileName, mimeType) in _binaries)
        {
            var part = new ByteArrayContent(contents);
            if (string.IsNullOrEmpty(fileName))
            {
                // The client names the part after its field and sends it as plain bytes.
                part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                form.Add(part, Quote(name), Quote(name));
            }
            else
            {
                part.Headers.ContentType = new MediaTypeHeaderValue(string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType);
                form.Add(part, Quote(name), Quote(fileName));
            }
        }
        return new ProgressContent(form, this);
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private async Task RunAsync(HttpContent? content)
    {
        using var time = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        time.CancelAfter(Timeout ?? HttpService.DefaultTimeout);
        // Queued to processing needs no hand-over: nothing runs on it, and only the main thread
        // moves a request on to its final state.
        Interlocked.CompareExchange(ref _state, (int)States.Processing, (int)States.Queued);
        try
        {
            using var message = new HttpRequestMessage(Method, Uri)
            {
                Content = content,
                // HTTP/2 where the server offers it over TLS; HTTP/1.1 otherwise.
                Version = System.Net.HttpVersion.Version20,
                VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
            };
            if (content is not null) Interlocked.Exchange(ref _uploadLength, content.Headers.ContentLength ?? 0);
            message.Options.Set(HttpService.ConnectTimeoutOption, ConnectTimeout ?? HttpService.DefaultConnectTimeout);
            using var response = await HttpService.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, time.Token).ConfigureAwait(false);
            long length = response.Content.Headers.ContentLength ?? 0;
            Interlocked.Exchange(ref _downloadLength, Math.Max(0, length));
            if (length > MaxResponseBytes) throw new InvalidDataException($"The response of {length} bytes is longer than {MaxResponseBytes} bytes");
            byte[] data;
            await using (var stream = await response.Content.ReadAsStreamAsync(time.Token).ConfigureAwait(false))
                data = length > 0 ? await ReadKnownAsync(stream, (int)length, time.Token).ConfigureAwait(false)
                                  : await ReadUnknownAsync(stream, time.Token).ConfigureAwait(false);
            Complete(States.Finished, new BestHttpResponse(response, data), null);
        }
        catch (Exception e) when (_abort.IsCancellationRequested)
        {
            _ = e;
            Complete(States.Aborted, null, null);
        }
        catch (Exception e) when (Find<ConnectTimeoutException>(e) is { } timeout)
        {
            Complete(States.ConnectionTimedOut, null, timeout);
        }
        catch (Exception e) when (time.IsCancellationRequested)
        {
            Complete(States.TimedOut, null, e);
        }
        catch (Exception e)
        {
            Complete(States.Error, null, e);
        }
    }

    /// <summary>A body of announced length, read straight into its array.</summary>
    private async Task<byte[]> ReadKnownAsync(Stream stream, int length, CancellationToken token)
    {
        var data = new byte[length];
        int got = 0;
        while (true)
        {
            if (got == length)
            {
                // More than announced would be a broken response; one byte more tells.
                var probe = new byte[1];
                if (await stream.ReadAsync(probe, token).ConfigureAwait(false) != 0)
                    throw new InvalidDataException("The response is longer than its Content-Length");
                return data;
            }
            int n = await stream.ReadAsync(data.AsMemory(got), token).ConfigureAwait(false);
            if (n == 0) throw new IOException($"The response ended after {got} of {length} bytes");
            got += n;
            Interlocked.Add(ref _downloaded, n);
        }
    }

    /// <summary>A body of unknown length (chunked), within the cap.</summary>
    private async Task<byte[]> ReadUnknownAsync(Stream stream, CancellationToken token)
    {
        var body = new MemoryStream();
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) return body.ToArray();
                if (body.Length + n > MaxResponseBytes)
                    throw new InvalidDataException($"The response is longer than {MaxResponseBytes} bytes");
                body.Write(buffer, 0, n);
                Interlocked.Add(ref _downloaded, n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static T? Find<T>(Exception? e) where T : Exception
    {
        for (; e is not null; e = e.InnerException)
            if (e is T t) return t;
        return null;
    }

    private void Complete(States state, BestHttpResponse? response, Exception? exception)
    {
        MainThread(() =>
        {
            if (IsDone) return;
            Response = response;
            Exception = exception;
            Volatile.Write(ref _state, (int)state);
            Callback?.Invoke(this, response);
        });
    }

    private static void MainThread(Action action) => HallWebSocket.MainThread(action);

    internal void AddUploaded(long n) => Interlocked.Add(ref _uploaded, n);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (!IsDone && Volatile.Read(ref _started) != 0) _abort.Cancel();
    }

    public override string ToString() => $"BestHttpRequest({Method} {NetTls.Safe(Uri)}, {State})";

    /// <summary>A body that counts the bytes written to the connection.</summary>
    private sealed class ProgressContent : HttpContent
    {
        private readonly HttpContent _inner;
        private readonly BestHttpRequest _owner;

        public ProgressContent(HttpContent inner, BestHttpRequest owner)
        {
            _inner = inner;
            _owner = owner;
            foreach (var h in inner.Headers) Headers.TryAddWithoutValidation(h.Key, h.Value);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            var bytes = await _inner.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            const int piece = 16 * 1024;
            for (int at = 0; at < bytes.Length; at += piece)
            {
                int n = Math.Min(piece, bytes.Length - at);
                await stream.WriteAsync(bytes.AsMemory(at, n), cancellationToken).ConfigureAwait(false);
                _owner.AddUploaded(n);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _inner.Headers.ContentLength ?? -1;
            return length >= 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>A response that arrived: status, reason, headers and the whole body.</summary>
public sealed class BestHttpResponse
{
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);

    internal BestHttpResponse(HttpResponseMessage response, byte[] data)
    {
        StatusCode = (int)response.StatusCode;
        Message = response.ReasonPhrase ?? string.Empty;
        Version = response.Version;
        Data = data;
        CharSet = response.Content.Headers.ContentType?.CharSet;
        foreach (var (k, v) in response.Headers) _headers[k] = string.Join(", ", v);
        foreach (var (k, v) in response.Content.Headers) _headers[k] = string.Join(", ", v);
    }

    public int StatusCode { get; }

    /// <summary>The reason phrase; empty over HTTP/2, which sends none.</summary>
    public string Message { get; }

    [LuaHide]
    public Version Version { get; }

    /// <summary>"1.1" or "2.0".</summary>
    public string HttpVersion => Version.ToString(2);

    public byte[] Data { get; }

    public string? CharSet { get; }

    /// <summary>200 to 299, or 304.</summary>
    public bool IsSuccess => StatusCode is >= 200 and < 300 or 304;

    public string? GetHeader(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>The body as text, in the charset the response names (UTF-8 when it names none or one unknown).</summary>
    public string DataAsText
    {
        get
        {
            Encoding e = Encoding.UTF8;
            if (!string.IsNullOrEmpty(CharSet))
            {
                try { e = BestHttpWWW.EncodingOf(CharSet.Trim('"')); }
                catch (ArgumentException) { }
            }
            return e.GetString(Data);
        }
    }

    public override string ToString() => $"BestHttpResponse({StatusCode} {Message}, {Data.Length} bytes)";
}
