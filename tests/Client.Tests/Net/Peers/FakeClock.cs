using wexo;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>A clock that moves only when the test moves it.</summary>
public sealed class FakeClock : IClock
{
    private long _now;
    public long ElapsedMilliseconds => Interlocked.Read(ref _now);
    public void Advance(long ms) => Interlocked.Add(ref _now, ms);
}
