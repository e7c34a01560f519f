using System.Collections.Concurrent;
using Tavrin.Engine.Raylib;

namespace Tavrin.Engine.Raylib.Tests;

/// <summary>
/// Owns the one raylib window of the test run on its own thread: a GL context belongs to the
/// thread that made it, and xunit may run a test's continuations anywhere. Tests hand their
/// GL work to <see cref="Run{T}"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly Exception? _openError;
    private RaylibBackend? _backend;

    public WindowFixture()
    {
        var opened = new ManualResetEventSlim();
        Exception? error = null;
        _thread = new Thread(() =>
        {
            try { _backend = new RaylibBackend(title: "Tavrin tests"); }
            catch (Exception e) { error = e; }
            opened.Set();
            foreach (var job in _work.GetConsumingEnumerable()) job();
            _backend?.Shutdown();
        }) { IsBackground = true, Name = "raylib window" };
        _thread.Start();
        opened.Wait();
        _openError = error;
    }

    /// <summary>The window's backend for hosts of the tests; shutting a host down leaves the window open.</summary>
    public IEngineBackend Backend => new SharedBackend(_backend ?? throw new InvalidOperationException("the test window did not open", _openError));

    public RaylibBackend Raylib => _backend ?? throw new InvalidOperationException("the test window did not open", _openError);

    /// <summary>Passes every call to the window's backend but <see cref="Shutdown"/>.</summary>
    private sealed class SharedBackend(RaylibBackend inner) : IEngineBackend, IAudioBackend, IScreenReadback
    {
        public ScreenInfo ScreenInfo => inner.ScreenInfo;
        public IAudioDevice Audio => inner.Audio;
        public bool BeginFrame(InputState input) => inner.BeginFrame(input);
        public void Render(EngineHost host) => inner.Render(host);
        public void EndFrame() => inner.EndFrame();
        public byte[] ReadScreen(out int width, out int height) => inner.ReadScreen(out width, out height);
        public void Shutdown() { }
    }

    /// <summary>Runs <paramref name="job"/> on the window thread and returns its result.</summary>
    public T Run<T>(Func<T> job)
    {
        if (_openError != null) throw new InvalidOperationException("the test window did not open", _openError);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(job()); }
            catch (Exception e) { done.SetException(e); }
        });
        if (Task.WhenAny(done.Task, Task.Delay(TimeSpan.FromSeconds(60))).GetAwaiter().GetResult() != done.Task) throw new TimeoutException("the window thread did not answer in 60 s");
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action job) => Run(() => { job(); return 0; });

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "raylib window";
}

/// <summary>
/// A test that needs a display: skipped (with the reason) when there is none. The test
/// runner gives the suite a virtual screen when the machine has no display of its own.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (DISPLAY is not set)";
    }
}

/// <summary>A table of window cases: skipped when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (DISPLAY is not set)";
    }
}
