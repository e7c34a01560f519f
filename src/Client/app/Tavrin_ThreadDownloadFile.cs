using System.Net;

namespace HallFramework;

/// <summary>
/// Downloads one URL to a file on a background transfer: the body goes to path + ".data", is
/// checked against the announced length (when the server announced one) and is then moved over
/// path. Progress and completion reach the script functions through the main-thread queue.
/// </summary>
public class Tavrin_ThreadDownloadFile
{
    /// <summary>Suffix of the temporary file.</summary>
    public const string ext = ".data";

    /// <summary>A transfer that receives nothing for this long fails.</summary>
    internal static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(60);

    private readonly TimeSpan _idleTimeout;

    private volatile bool _isComplete;

    public bool isComplete
    {
        get => _isComplete;
        set => _isComplete = value;
    }

    public int progress;
    public long fileSize = -1;
    public long bytesReceived;
    public string error = "";
    public string url;
    public string path;
    public HttpClient? client;

    private readonly Tavrin_MessageFunc? _onComplete;
    private readonly Tavrin_MessageFunc? _onProgress;

    public Tavrin_ThreadDownloadFile(string url, string path, Tavrin_MessageFunc? onComplete = null, Tavrin_MessageFunc? onProgress = null)
        : this(url, path, onComplete, onProgress, DefaultIdleTimeout)
    {
    }

    internal Tavrin_ThreadDownloadFile(string url, string path, Tavrin_MessageFunc? onComplete, Tavrin_MessageFunc? onProgress, TimeSpan idleTimeout)
    {
        // A missing url or path is a wrong call, not a failed download: it reaches the caller.
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(path);
        _idleTimeout = idleTimeout;
        this.url = url;
        this.path = path;
        fileSize = -1;
        _onComplete = onComplete;
        _onProgress = onProgress;
        try
        {
            Util.CreateDirectory(path);
            var uri = new Uri(url, UriKind.Absolute);
            // The default handler validates server certificates against the system trust store.
            client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            _ = Task.Run(() => TransferAsync(uri, path + ext));
        }
        catch (Exception e)
        {
            error = e.Message;
            client?.Dispose();
            client = null;
            isComplete = true;
        }
    }

    private async Task TransferAsync(Uri uri, string tempPath)
    {
        string? failure = null;
        long announced = -1;
        long received = 0;
        try
        {
            using var idle = new CancellationTokenSource(_idleTimeout);
            using var response = await client!.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                // An error answer is not the file: nothing is written.
                failure = $"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.";
            }
            else
            {
                announced = response.Content.Headers.ContentLength ?? -1;
                await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                await using var file = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
                var buffer = new byte[81920];
                while (true)
                {
                    idle.CancelAfter(_idleTimeout);
                    var read = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    if (read == 0)
                        break;
                    await file.WriteAsync(buffer.AsMemory(0, read), idle.Token).ConfigureAwait(false);
                    received += read;
                    OnProgress(announced > 0 ? (int)(received * 100 / announced) : 0, announced, received);
                }
                await file.FlushAsync(CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            failure = $"The operation has timed out: nothing received for {_idleTimeout.TotalSeconds} s.";
        }
        catch (Exception e)
        {
            failure = Describe(e);
        }
        Complete(failure, announced, received, tempPath);
    }

    private void OnProgress(int percentage, long total, long received)
    {
        if (percentage == progress)
            return;
        progress = percentage;
        fileSize = total;
        bytesReceived = received;
        if (_onProgress != null)
            Tavrin_MessageCenter.Call(_onProgress, percentage);
    }

    /// <summary>
    /// Sets the final state, then queues the completion: a script that is called back, or that
    /// sees <see cref="isComplete"/>, sees the final counters and error.
    /// </summary>
    private void Complete(string? failure, long announced, long received, string tempPath)
    {
        try
        {
            fileSize = announced >= 0 ? announced : received;
            bytesReceived = received;
            if (failure == null && announced >= 0 && received != announced)
                failure = "bytesReceived != fileSize";
            if (failure == null && !Util.RenameFile(tempPath, path))
                failure = "RenameFile error";
            if (failure == null)
                progress = 100;
            error = failure ?? "";
        }
        catch (Exception e)
        {
            error = Describe(e);
        }
        finally
        {
            client?.Dispose();
            isComplete = true;
        }
        try
        {
            if (_onComplete != null)
                Tavrin_MessageCenter.Call(_onComplete, this);
        }
        catch (Exception e)
        {
            Util.LogError("ThreadDownloadFile " + url + " completion:" + e.Message);
        }
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            text += " " + inner.Message;
        return text;
    }

    public override string ToString() =>
        $"Tavrin_ThreadDownloadFile({url} -> {path}, {(isComplete ? (error.Length == 0 ? "done" : "failed: " + error) : progress + "%")})";
}
