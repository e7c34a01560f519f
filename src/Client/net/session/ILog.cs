namespace wexo;

/// <summary>The session library's replaceable log. Owners install their own in <see cref="Logger.Ins"/>.</summary>
public interface ILog
{
    void Debug(string message);
    void Error(string message);
    void Error(string format, params object?[] args);
    void Fatal(string format, params object?[] args);
    void Warn(object? message);
    void Warn(string message);
    void Warn(string format, params object?[] args);
    void Exception(string msg, Exception e);
}
