using Tavrin.Engine;

namespace HallFramework;

/// <summary>The client's way into the engine log, one call per level.</summary>
internal static class EngineLog
{
    /// <summary>Raised with every line written through here (diagnostics and tests).</summary>
    internal static event Action<string>? LineWritten;

    public static void Info(string line)
    {
        LineWritten?.Invoke(line);
        Debug.Log(line);
    }

    public static void Warning(string line)
    {
        LineWritten?.Invoke(line);
        Debug.LogWarning(line);
    }

    public static void Error(string line)
    {
        LineWritten?.Invoke(line);
        Debug.LogError(line);
    }
}
