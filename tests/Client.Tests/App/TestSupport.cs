using System.Collections.Concurrent;
using HallFramework;

namespace Tavrin.Client.Tests.App;

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavrin-app-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects the lines the client's log calls write that contain a marker (tests run in parallel).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly string _marker;
    private readonly ConcurrentQueue<string> _lines = new();

    public LogCapture(string marker)
    {
        _marker = marker;
        EngineLog.LineWritten += OnLine;
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();

    /// <summary>Waits until at least <paramref name="count"/> lines arrived (lines written on another thread may trail the event that a test waited for).</summary>
    public bool WaitForLines(int count, int timeoutMs = 5000) => SpinWait.SpinUntil(() => _lines.Count >= count, timeoutMs);

    private void OnLine(string line)
    {
        if (line.Contains(_marker, StringComparison.Ordinal))
            _lines.Enqueue(line);
    }

    public void Dispose() => EngineLog.LineWritten -= OnLine;
}

/// <summary>Collects every message the engine's debug log receives while it is alive.</summary>
internal sealed class DebugMessages : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    public DebugMessages() => Tavrin.Engine.Debug.MessageLogged += OnLog;

    public IReadOnlyList<string> Lines => _lines.ToArray();

    private void OnLog(string message, string stackTrace, Tavrin.Engine.LogKind kind) => _lines.Enqueue(message);

    public void Dispose() => Tavrin.Engine.Debug.MessageLogged -= OnLog;
}

internal static class Fixtures
{
    public static string PathOf(string name) => System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "App", name);

    public static string Text(string name) => System.IO.File.ReadAllText(PathOf(name));

    public static byte[] Bytes(string name) => System.IO.File.ReadAllBytes(PathOf(name));
}
