namespace HallFramework;

/// <summary>The client's way into the engine log, one call per level.</summary>
internal static class EngineLog
{
    /// <summary>Raised with every line written through here (diagnostics and tests).</summary>
    internal static event Action<string>? LineWritten;

    public static void Info(string line)
    {
        LineWritten?.Invoke(line);
        Console.Out.WriteLine(line);
    }

    public static void Warning(string line)
    {
        LineWritten?.Invoke(line);
        Console.Error.WriteLine(line);
    }

    public static void Error(string line)
    {
        LineWritten?.Invoke(line);
        Console.Error.WriteLine(line);
    }
}
