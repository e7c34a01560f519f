namespace wexo;

/// <summary>Diagnostic counters of the session library: frames received and asynchronous sends completed.</summary>
public sealed class Monitor
{
    public static Monitor Ins { get; } = new();

    private int _readed;
    private int _wroted;

    public int Readed => Volatile.Read(ref _readed);

    public int Wroted
    {
        get => Volatile.Read(ref _wroted);
        set => Volatile.Write(ref _wroted, value);
    }

    public void IncReaded() => Interlocked.Increment(ref _readed);
    public void AddReaded(int frames) => Interlocked.Add(ref _readed, frames);
    public void IncWroted() => Interlocked.Increment(ref _wroted);
}
