namespace wexo;

/// <summary>A monotonic millisecond clock. The network loop and its sessions read time only through it.</summary>
public interface IClock
{
    long ElapsedMilliseconds { get; }
}
