using System.Diagnostics;
using HallFramework;
using Tavrin.Engine;

/// <summary>
/// Resumable downloads for scripts: one running engine web request per URL, each streaming
/// into its <see cref="DownloadHandlerEx"/>'s ".temp" file and asking only for the bytes after
/// the file's end. <see cref="Timeout"/> is an idle time-out: a request that receives nothing
/// for that many seconds is aborted (its partial file stays for a later resume). All state is
/// static; a component in the scene checks the idle time-outs each frame and closes every file
/// when the application quits.
/// </summary>
public class DownloadFile : Behaviour
{
    public static Dictionary<string, WebRequest> listRequest = new();

    /// <summary>Idle time-out in seconds for requests started afterwards.</summary>
    public static int Timeout = 180;

    private static readonly Dictionary<WebRequest, int> IdleLimit = new();

    public static void SetTimeoutValue(int time) => Timeout = time;

    /// <summary>Starts a download and returns its request; nothing when the URL is already downloading.</summary>
    public static WebRequest? StartDownload(string url, string savePath)
    {
        if (listRequest.ContainsKey(url))
        {
            EngineLog.Info("下载列表已经存在路径=>" + url);
            return null;
        }
        var handler = new DownloadHandlerEx(savePath);
        var request = new WebRequest(url)
        {
            ChunkedTransfer = true,
            DisposeDownloadHandlerOnDispose = true,
            DownloadHandler = handler,
        };
        try
        {
            request.SetRequestHeader("Range", "bytes=" + handler.DownedLength + "-");
            handler.Attach(request);
            request.Send();
        }
        catch
        {
            request.Dispose();
            throw;
        }
        listRequest[url] = request;
        IdleLimit[request] = Timeout;
        return request;
    }

    /// <summary>Aborts and forgets the URL's request; the partial file stays for a later resume.</summary>
    public static void StopDownload(string url)
    {
        if (!listRequest.Remove(url, out var request))
        {
            EngineLog.Info("不存在下载的请求=>" + url);
            return;
        }
        IdleLimit.Remove(request);
        (request.DownloadHandler as DownloadHandlerEx)?.OnDispose();
        request.Abort();
        request.Dispose();
    }

    /// <summary>Forgets the URL's request and disposes it (the clean-up after a finished download).</summary>
    public static void Dispose(string url)
    {
        EngineLog.Info(url);
        if (!listRequest.Remove(url, out var request))
        {
            EngineLog.Info("不存在下载的请求=>" + url);
            return;
        }
        IdleLimit.Remove(request);
        request.Dispose();
    }

    /// <summary>Aborts every running request that received nothing for longer than its idle time-out. Main thread, once a frame.</summary>
    public static void CheckIdleTimeouts()
    {
        if (listRequest.Count == 0)
            return;
        var now = Stopwatch.GetTimestamp();
        foreach (var (url, request) in listRequest.ToArray())
        {
            if (request.IsDone || request.DownloadHandler is not DownloadHandlerEx handler)
                continue;
            var limit = IdleLimit.TryGetValue(request, out var seconds) ? seconds : Timeout;
            if (limit > 0 && Stopwatch.GetElapsedTime(handler.LastActivity, now) > TimeSpan.FromSeconds(limit))
            {
                EngineLog.Warning("下载超时=>" + url);
                handler.OnDispose();
                request.Abort();
            }
        }
    }

    /// <summary>When the application quits: closes every file, disposes every request, forgets them all.</summary>
    public static void CloseAll()
    {
        foreach (var request in listRequest.Values)
        {
            (request.DownloadHandler as DownloadHandlerEx)?.OnDispose();
            request.Dispose();
        }
        listRequest.Clear();
        IdleLimit.Clear();
    }

    protected override void Update() => CheckIdleTimeouts();

    protected override void OnApplicationQuit() => CloseAll();

    public override string ToString() => $"DownloadFile({listRequest.Count} running)";
}
