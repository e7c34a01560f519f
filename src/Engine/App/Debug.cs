using System.Diagnostics;

namespace Tavrin.Engine;

/// <summary>What kind of message the log carries.</summary>
public enum LogKind
{
    Log,
    Warning,
    Error,
    Exception,
    Assert,
}

/// <summary>Receives every log message (raised on the thread that logged).</summary>
public delegate void LogHandler(string message, string stackTrace, LogKind kind);

/// <summary>
/// The engine log. Every message goes to <see cref="MessageLogged"/> (the client's log file hooks
/// it). Safe to call from any thread; handlers run on the caller's thread and must be thread-safe.
/// A handler that throws is skipped for that message so logging never fails the caller.
/// </summary>
public static class Debug
{
    /// <summary>Raised for every message, on whichever thread logged it.</summary>
    public static event LogHandler? MessageLogged;

    /// <summary>Raised only for messages logged on the main thread (the thread that runs the current host's frames).</summary>
    public static event LogHandler? MainThreadMessageLogged;

    /// <summary>When true every message is also written to the standard error stream.</summary>
    public static bool EchoToConsole { get; set; }

    /// <summary>When false (the default) plain log and warning messages carry no stack trace (capturing one is costly).</summary>
    public static bool CaptureStackTraces { get; set; }

    public static void Log(object? message) => Write(Text(message), LogKind.Log, null);
    public static void LogWarning(object? message) => Write(Text(message), LogKind.Warning, null);
    public static void LogError(object? message) => Write(Text(message), LogKind.Error, null);
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(exception.GetType().FullName + ": " + exception.Message, LogKind.Exception, exception.ToString());
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(message is null ? "Assertion failed" : "Assertion failed: " + Text(message), LogKind.Assert, null);
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static void Write(string message, LogKind kind, string? stackTrace)
    {
        var handlers = MessageLogged;
        var mainHandlers = EngineHost.IsMainThread ? MainThreadMessageLogged : null;
        if (stackTrace is null)
        {
            bool capture = kind is LogKind.Error or LogKind.Assert || CaptureStackTraces;
            stackTrace = capture && (handlers is not null || mainHandlers is not null || EchoToConsole) ? new StackTrace(2, false).ToString() : "";
        }
        if (EchoToConsole)
        {
            try
            {
                Console.Error.WriteLine(kind == LogKind.Log ? message : $"[{kind}] {message}");
                if (kind is LogKind.Error or LogKind.Exception && stackTrace.Length > 0) Console.Error.WriteLine(stackTrace);
            }
            catch (IOException) { }
        }
        Deliver(handlers, message, stackTrace, kind);
        Deliver(mainHandlers, message, stackTrace, kind);
    }

    private static void Deliver(LogHandler? handlers, string message, string stackTrace, LogKind kind)
    {
        if (handlers is null) return;
        foreach (LogHandler h in handlers.GetInvocationList())
        {
            try { h(message, stackTrace, kind); }
            catch (Exception) { /* a broken log listener must not break the code that logs */ }
        }
    }
}
