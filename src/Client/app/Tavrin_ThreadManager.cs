using System.Collections;
using Tavrin.Engine;

namespace HallFramework;

/// <summary>
/// Runs work on its own thread and calls the completion on the main thread once the work has
/// ended, checking at the end of every frame. A failing job is logged and still counts as
/// ended, and its exception never reaches the process.
/// </summary>
public class Tavrin_ThreadManager
{
    public static readonly Tavrin_ThreadManager inst = new();

    /// <summary>Runs doFunc on a new thread; onComplete runs on the main thread afterwards.</summary>
    public static Routine Do(ThreadCallFunc doFunc, ThreadCallFunc? onComplete) => RoutineHost.Start(DoRoutine(doFunc, onComplete));

    /// <summary>Downloads url to path on a worker transfer and logs the outcome when it has ended.</summary>
    public static Routine DownloadFile(string url, string path, Tavrin_MessageFunc? onComplete, Tavrin_MessageFunc? onProgress)
    {
        Util.Log("---DownloadFile " + url + " to " + path);
        return RoutineHost.Start(DownloadRoutine(url, path, onComplete, onProgress));
    }

    internal static IEnumerator DoRoutine(ThreadCallFunc doFunc, ThreadCallFunc? onComplete)
    {
        var done = new StrongBox<bool>();
        var thread = new Thread(() =>
        {
            try
            {
                doFunc();
            }
            catch (Exception e)
            {
                Util.LogError("Thread job failed: " + e);
            }
            finally
            {
                Volatile.Write(ref done.Value, true);
            }
        })
        {
            IsBackground = true,
            Name = "Tavrin worker",
        };
        thread.Start();
        while (!Volatile.Read(ref done.Value))
            yield return RoutineHost.EndOfFrame;
        onComplete?.Invoke();
    }

    internal static IEnumerator DownloadRoutine(string url, string path, Tavrin_MessageFunc? onComplete, Tavrin_MessageFunc? onProgress)
    {
        var download = new Tavrin_ThreadDownloadFile(url, path, onComplete, onProgress);
        while (!download.isComplete)
            yield return RoutineHost.EndOfFrame;
        if (!string.IsNullOrEmpty(download.error))
            Util.Log("DownloadFile " + url + " faild!" + download.error);
        else
            Util.Log("DownloadFile finish!" + url);
    }

    public override string ToString() => "Tavrin_ThreadManager";

    private sealed class StrongBox<T>
    {
        public T Value = default!;
    }
}
