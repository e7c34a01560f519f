/*
 * Collects log lines in memory so that tests can check what the session library reported. Each
 * ILog method turns its arguments into one text and adds it with a level name to a shared queue,
 * which Count and Has search. The instance is shared, so a test calls Clear before the part it
 * wants to check.
 */
using System.Collections.Concurrent;
using wexo;

namespace Tavrin.Client.Tests.Net;

/// <summary>Keeps every line the session library logs, with its level.</summary>
public sealed class LogCapture : ILog
{
    public static LogCapture Instance { get; } = new();

    private readonly ConcurrentQueue<(string Level, string Text)> _lines = new();

    /// <summary>
    /// Copies the queue on each call, so a search is not disturbed by threads that go on logging.
    /// </summary>
    public IReadOnlyList<(string Level, string Text)> Lines => _lines.ToArray();

    public void Clear() => _lines.Clear();

    public int Count(string level, string text) => Lines.Count(l => l.Level == level && l.Text.Contains(text, StringComparison.Ordinal));

    public bool Has(string level, string text) => Count(level, text) > 0;

    private void Add(string level, string text)
    {
        // Keeps about the newest 20000 lines by dropping the oldest, so a long run does not grow
        // without end.
        _lines.Enqueue((level, text));
        while (_lines.Count > 20000) _lines.TryDequeue(out _);
    }

    /// <summary>
    /// Without arguments the text is returned as it is, so a message that contains braces does not
    /// make string.Format throw.
    /// </summary>
    private static string F(string format, object?[] args) => args.Length == 0 ? format : string.Format(format, args);

    public void Debug(string message) => Add("debug", message);
    public void Error(string message) => Add("error", message);
    public void Error(string format, params object?[] args) => Add("error", F(format, args));
    public void Fatal(string format, params object?[] args) => Add("fatal", F(format, args));
    public void Warn(object? message) => Add("warn", message?.ToString() ?? "");
    public void Warn(string message) => Add("warn", message);
    public void Warn(string format, params object?[] args) => Add("warn", F(format, args));
    public void Exception(string msg, Exception e) => Add("exception", msg + ": " + e.Message);
}
