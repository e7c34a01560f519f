using System.Globalization;
using Tavrin.Lua;
using wexo;
using EngineDebug = Tavrin.Engine.Debug;

namespace IO;

/// <summary>
/// The session library's log written into the engine log. The library logs from the network loop
/// and socket threads, the engine log is written on the main thread: every call becomes one job for
/// the main-thread pump, written at its next drain in call order. Without a pump the entry is dropped.
/// </summary>
public class Tavrin_EngineLogger : ILog
{
    /// <summary>
    /// Hands a job to the current main-thread pump; the pump installs itself here when it becomes
    /// the current one. Empty while there is no pump.
    /// </summary>
    [LuaHide]
    public static Action<Action>? Pump { get; set; }

    // ---- the library's log operations

    public virtual void Debug(string message) => Post(() => EngineDebug.Log(message));
    public virtual void Error(string message) => Post(() => EngineDebug.LogError(message));
    public virtual void Error(string format, params object?[] args) => Post(() => EngineDebug.LogError(Format(format, args)));
    public virtual void Fatal(string format, params object?[] args) => Post(() => EngineDebug.LogError(Format(format, args)));
    public virtual void Warn(object? message) => Post(() => EngineDebug.LogWarning(message));
    public virtual void Warn(string message) => Post(() => EngineDebug.LogWarning(message));
    public virtual void Warn(string format, params object?[] args) => Post(() => EngineDebug.LogWarning(Format(format, args)));

    /// <summary>Writes the exception's entry; the label is not written.</summary>
    public virtual void Exception(string msg, Exception e)
    {
        if (e is null)
        {
            Post(() => EngineDebug.LogError(msg));
            return;
        }
        Post(() => EngineDebug.LogException(e));
    }

    // ---- the adapter's own operations

    public virtual void Debug(object? message) => Post(() => EngineDebug.Log(message));
    public virtual void Debug(string format, params object?[] args) => Post(() => EngineDebug.Log(Format(format, args)));
    public virtual void Error(object? message) => Post(() => EngineDebug.LogError(message));
    public virtual void Fatal(object? message) => Post(() => EngineDebug.LogError(message));
    public virtual void Fatal(string message) => Post(() => EngineDebug.LogError(message));
    public virtual void Info(object? message) => Post(() => EngineDebug.Log(message));
    public virtual void Info(string message) => Post(() => EngineDebug.Log(message));
    public virtual void Info(string format, params object?[] args) => Post(() => EngineDebug.Log(Format(format, args)));
    public virtual void Shutdown() { }
    public void Startup() { }

    private static void Post(Action job)
    {
        var pump = Pump;
        if (pump is null) return;
        try { pump(job); }
        catch (System.Exception) { /* logging never disturbs the caller */ }
    }

    /// <summary>Fills the numbered placeholders; a format that does not fit its arguments is written as given.</summary>
    private static string Format(string format, object?[]? args)
    {
        if (format is null) return string.Empty;
        if (args is null || args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(", ", args); }
    }
}
