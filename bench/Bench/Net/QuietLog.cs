using wexo;

namespace Tavrin.Bench.Net;

/// <summary>Keeps the session library's connection chatter out of the benchmark output; errors still show.</summary>
internal sealed class QuietLog : ILog
{
    public void Debug(string message) { }
    public void Error(string message) => Console.Error.WriteLine(message);
    public void Error(string format, params object?[] args) => Console.Error.WriteLine(format, args);
    public void Fatal(string format, params object?[] args) => Console.Error.WriteLine(format, args);
    public void Warn(object? message) { }
    public void Warn(string message) { }
    public void Warn(string format, params object?[] args) { }
    public void Exception(string msg, Exception e) => Console.Error.WriteLine(msg + ": " + e.Message);
}
