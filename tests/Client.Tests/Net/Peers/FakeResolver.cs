using System.Net;
using wexo;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>A name lookup the test scripts: fixed answers, a failure, or a gate that holds the lookup.</summary>
public sealed class FakeResolver : INameResolver
{
    public IPAddress[] Answer { get; set; } = [];
    public Exception? Failure { get; set; }
    public ManualResetEventSlim? Gate { get; set; }
    public ManualResetEventSlim Entered { get; } = new();
    public int Calls;

    public IPAddress[] Resolve(string host)
    {
        Interlocked.Increment(ref Calls);
        Entered.Set();
        Gate?.Wait(TimeSpan.FromSeconds(10));
        if (Failure is not null) throw Failure;
        return Answer;
    }
}
