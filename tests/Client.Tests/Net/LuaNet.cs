using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Net;

/// <summary>
/// The started client (real Lua state, first scene, main component) with a job pump and a fresh
/// network loop of the test's own. Lua globals: trigger(name, detail, payload) records
/// "name|detail|payload" in events; onAnswer(code, payload) and onLag(ms) record in answers;
/// start(tag, connection [, reconnectDelay [, auto]]) starts a tagged session with trigger;
/// wsstart(tag, url [, delay [, auto [, keepAlive [, deadLine]]]]) does so over a WebSocket.
/// </summary>
internal sealed class LuaNet : IDisposable
{
    private const string Script = @"
        events = {}
        answers = {}
        function trigger(name, detail, payload) events[#events + 1] = name .. '|' .. detail .. '|' .. payload end
        function onAnswer(code, payload) answers[#answers + 1] = tostring(code) .. '|' .. payload end
        function onLag(ms) answers[#answers + 1] = 'lag|' .. tostring(ms) end
        function start(tag, connection, delay, auto)
            local a = IO.LauncherArgs.New()
            a.ConnectionStr = connection
            if delay then a.ReconnectDelay = delay end
            if auto ~= nil then a.AutoReconnectEnabled = auto end
            IO.Launcher.Start(tag, a, trigger)
        end
        function wsstart(tag, url, delay, auto, keepAlive, deadLine)
            local a = IO.LauncherArgs.New()
            a.ConnectionStr = url
            if delay then a.ReconnectDelay = delay end
            if auto ~= nil then a.AutoReconnectEnabled = auto end
            if keepAlive then a.KeepAliveInterval = keepAlive end
            if deadLine then a.KeepAliveCountDeadLine = deadLine end
            IO.WebSocketLauncher.Start(tag, a, trigger)
            return a
        end";

    private readonly List<IAsyncDisposable> _tracked = new();
    private readonly wexo.ILog _savedLog = wexo.Logger.Ins;

    /// <summary>
    /// Runs a test body on a thread of its own with no synchronization context: the Lua state is
    /// created, used and closed on that one thread, and peers' awaits continue on the pool, so the
    /// body may block on them.
    /// </summary>
    public static void Within(Action<LuaNet> body, float dispatchInterval = 0.05f)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        var t = new Thread(() =>
        {
            try
            {
                using var net = new LuaNet(dispatchInterval);
                body(net);
            }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }, 16 * 1024 * 1024);
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(60)), "the test body did not end");
        failure?.Throw();
    }

    /// <summary>Keeps a peer to dispose when the test ends.</summary>
    public T Track<T>(T peer) where T : IAsyncDisposable
    {
        _tracked.Add(peer);
        return peer;
    }

    /// <summary>Blocks on a peer's task for at most ten seconds.</summary>
    public static T Await<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();

    public static void Await(Task task) => task.WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();

    public HostHarness Harness { get; }
    public LuaState Lua { get; }
    public IO.UiLoop Pump { get; }

    private LuaNet(float dispatchInterval)
    {
        ClearSocketHandler();
        IO.Tavrin_Launcher.ResetForTests();
        IO.Tavrin_WebSocketLauncher.ResetForTests();
        IO.SharedNetLoop.ResetForTests(() => new wexo.Loop());
        Harness = HostHarness.StartedHall();
        Lua = LuaManager.inst!.lua!;
        Pump = new GameObject("net").AddComponent<IO.UiLoop>();
        Pump.DispatchInterval = dispatchInterval;
        Lua.DoString(Script, "luanet");
    }

    public object? Eval(string expression) => Lua.DoString("return " + expression, "eval")[0];

    public void Run(string chunk) => Lua.DoString(chunk, "run");

    public string[] Strings(string table)
    {
        var n = Convert.ToInt32(Eval("#" + table));
        return Enumerable.Range(1, n).Select(i => (string)Eval($"{table}[{i}]")!).ToArray();
    }

    public string[] Events => Strings("events");

    public string[] Answers => Strings("answers");

    /// <summary>Steps frames until the condition holds (ten seconds at most).</summary>
    public bool StepUntil(Func<bool> condition) => Harness.StepUntil(condition, maxFrames: 100000);

    public bool StepUntilEvents(int n) => StepUntil(() => Events.Length >= n);

    public bool StepUntilAnswers(int n) => StepUntil(() => Answers.Length >= n);

    /// <summary>Steps frames for about the given real time.</summary>
    public void StepFor(int milliseconds)
    {
        var end = Environment.TickCount64 + milliseconds;
        while (Environment.TickCount64 < end)
        {
            Harness.Host.Step();
            Thread.Sleep(2);
        }
    }

    private static void ClearSocketHandler()
    {
        lock (Tavrin_MessageCenter.critical)
        {
            Tavrin_MessageCenter.map.Remove(Tavrin_MessageNames.Socket);
            Tavrin_MessageCenter.quene.Clear();
        }
        Tavrin_NotificationToLua.OnSocketMessage = null;
    }

    public void Dispose()
    {
        try
        {
            IO.Tavrin_Launcher.ResetForTests();
            IO.Tavrin_WebSocketLauncher.ResetForTests();
            IO.NetTls.TestRoots = null;
            Harness.Dispose();
        }
        finally
        {
            IO.SharedNetLoop.ResetForTests(null);
            ClearSocketHandler();
            wexo.Logger.Ins = _savedLog;
            foreach (var p in _tracked)
                try { p.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); } catch (Exception) { }
        }
    }
}
