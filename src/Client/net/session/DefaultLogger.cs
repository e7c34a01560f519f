namespace wexo;

/// <summary>Writes every log call as one line on the process's standard output.</summary>
public class DefaultLogger : ILog
{
    public virtual void Debug(string message) => Write(message);
    public virtual void Error(string message) => Write(message);
    public virtual void Error(string format, params object?[] args) => Write(SafeFormat(format, args));
    public virtual void Fatal(string format, params object?[] args) => Write(SafeFormat(format, args));
    public virtual void Warn(object? message) => Write(message?.ToString() ?? string.Empty);
    public virtual void Warn(string message) => Write(message);
    public virtual void Warn(string format, params object?[] args) => Write(SafeFormat(format, args));

    public virtual void Exception(string msg, Exception e)
    {
        string text = e.InnerException is { Message.Length: > 0 } inner ? inner.Message : e.Message;
        Write(string.Format("{0}:{1}:{2}", msg, text, e.StackTrace));
    }

    /// <summary>Formats like string.Format; a broken format string still logs its text instead of throwing.</summary>
    internal static string SafeFormat(string format, object?[]? args)
    {
        if (args is null || args.Length == 0) return format;
        try { return string.Format(format, args); }
        catch (FormatException) { return format + " " + string.Join(", ", args); }
    }

    private static void Write(string line)
    {
        try { Console.Out.WriteLine(line); }
        catch (Exception) { /* a closed console must not break the network loop */ }
    }
}
