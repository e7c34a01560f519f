using wexo;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>A network loop of its own on a background thread, stopped when the test ends.</summary>
public sealed class TestLoop : IDisposable
{
    public Loop Loop { get; }
    private readonly Thread _thread;

    public TestLoop(IClock? clock = null)
    {
        Loop = new Loop(clock);
        _thread = Loop.StartThread("test-loop");
    }

    /// <summary>Runs the function on the loop thread and returns its result.</summary>
    public async Task<T> Run<T>(Func<T> f)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Loop.Perform(() =>
        {
            try { tcs.SetResult(f()); }
            catch (Exception e) { tcs.SetException(e); }
        });
        return await tcs.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public Task Run(Action a) => Run(() => { a(); return true; });

    /// <summary>Waits until the loop has run a whole turn (timers included) after this call.</summary>
    public async Task Settle()
    {
        await Run(() => true);
        await Run(() => true);
    }

    public void Dispose()
    {
        Loop.Stop();
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
