namespace Tavrin.Lua;

public enum LuaLogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>Where the run time's own log lines go. The host replaces <see cref="Sink"/> with its logger.</summary>
public static class LuaLog
{
    public static Action<LuaLogLevel, string> Sink { get; set; } = (level, text) => Console.Error.WriteLine($"[lua {level}] {text}");

    public static void Info(string text) => Write(LuaLogLevel.Info, text);
    public static void Warning(string text) => Write(LuaLogLevel.Warning, text);
    public static void Error(string text) => Write(LuaLogLevel.Error, text);

    static void Write(LuaLogLevel level, string text)
    {
        try { Sink(level, text); }
        catch (Exception) { /* a broken log sink must not break a Lua call */ }
    }
}
