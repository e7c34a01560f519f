/*
 * Checks what Tavrin_EngineLogger hands to its static Pump and what Debug.MessageLogged reports
 * once those jobs run. The constructor puts a queueing pump in place and subscribes to the log
 * event, and Dispose undoes both. A test logs something, calls Drain to run the queued jobs and
 * then compares the collected entries. Pump and event are static, so a mark made for each test
 * instance separates its entries from other log output.
 */
using HallFramework;
using IO;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Net;

/// <summary>The network log adapter: calls become pump jobs that write engine log entries at the drain.</summary>
[Collection(HostCollection.Name)]
public sealed class EngineLoggerTests : IDisposable
{
    private readonly List<Action> _jobs = new();
    private readonly List<(string Text, string Stack, LogKind Kind)> _entries = new();
    private readonly string _mark = "m" + Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// Field initialisers run before the constructor's body, so this captures the earlier pump
    /// before it is replaced.
    /// </summary>
    private readonly Action<Action>? _oldPump = Tavrin_EngineLogger.Pump;

    public EngineLoggerTests()
    {
        // The job is only stored, not run. The lock is needed because a test may log from another
        // thread.
        Tavrin_EngineLogger.Pump = job => { lock (_jobs) _jobs.Add(job); };
        Debug.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Tavrin_EngineLogger.Pump = _oldPump;
    }

    private void OnLog(string message, string stackTrace, LogKind kind)
    {
        // The mark is looked for in the stack text as well, so an entry that carries it only there
        // is still collected.
        if (message.Contains(_mark) || stackTrace.Contains(_mark))
            lock (_entries) _entries.Add((message, stackTrace, kind));
    }

    private void Drain()
    {
        Action[] jobs;
        // The jobs are copied and cleared under the lock but run outside it. A job that logs again
        // adds to the emptied list, not to the array being walked, and waits for the next drain.
        lock (_jobs) { jobs = _jobs.ToArray(); _jobs.Clear(); }
        foreach (var j in jobs) j();
    }

    /// <summary>
    /// Five levels fall onto three kinds: Debug and Info both give Log, Error and Fatal both give
    /// Error. The names must match the switch in the test below; one without a case would log
    /// nothing and fail at Assert.Single.
    /// </summary>
    public static TheoryData<string, LogKind> Operations => new()
    {
        { "Debug(string)", LogKind.Log }, { "Debug(object)", LogKind.Log }, { "Debug(format)", LogKind.Log },
        { "Info(string)", LogKind.Log }, { "Info(object)", LogKind.Log }, { "Info(format)", LogKind.Log },
        { "Warn(string)", LogKind.Warning }, { "Warn(object)", LogKind.Warning }, { "Warn(format)", LogKind.Warning },
        { "Error(string)", LogKind.Error }, { "Error(object)", LogKind.Error }, { "Error(format)", LogKind.Error },
        { "Fatal(string)", LogKind.Error }, { "Fatal(object)", LogKind.Error }, { "Fatal(format)", LogKind.Error },
    };

    /// <summary>
    /// The override matters: a record's generated ToString would give "Boxed { Text = ... }", and
    /// the object overloads could not match the expected text.
    /// </summary>
    private sealed record Boxed(string Text)
    {
        public override string ToString() => Text;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_writes_its_level_at_the_next_drain_not_at_once(string op, LogKind kind)
    {
        var log = new Tavrin_EngineLogger();
        // The string, object and format overloads must all end in this same text, so one
        // comparison serves all fifteen cases.
        string text = _mark + " hello";
        object boxed = new Boxed(text);
        switch (op)
        {
            case "Debug(string)": log.Debug(text); break;
            case "Debug(object)": log.Debug(boxed); break;
            case "Debug(format)": log.Debug("{0} {1}", _mark, "hello"); break;
            case "Info(string)": log.Info(text); break;
            case "Info(object)": log.Info(boxed); break;
            case "Info(format)": log.Info("{0} {1}", _mark, "hello"); break;
            case "Warn(string)": log.Warn(text); break;
            case "Warn(object)": log.Warn(boxed); break;
            case "Warn(format)": log.Warn("{0} {1}", _mark, "hello"); break;
            case "Error(string)": log.Error(text); break;
            case "Error(object)": log.Error(boxed); break;
            case "Error(format)": log.Error("{0} {1}", _mark, "hello"); break;
            case "Fatal(string)": log.Fatal(text); break;
            case "Fatal(object)": log.Fatal(boxed); break;
            case "Fatal(format)": log.Fatal("{0} {1}", _mark, "hello"); break;
        }
        Assert.Empty(_entries);
        Drain();
        var e = Assert.Single(_entries);
        Assert.Equal((text, kind), (e.Text, e.Kind));
    }

    [Fact]
    public void Entries_keep_call_order_from_other_threads_and_exception_writes_only_the_exception()
    {
        var log = new Tavrin_EngineLogger();
        var t = new Thread(() =>
        {
            log.Warn(_mark + " 1");
            log.Exception("OnPush", new InvalidOperationException(_mark + " boom"));
            log.Error(_mark + " 3");
        });
        t.Start();
        // Joining first means that all three calls have been queued before the check that nothing
        // was written yet.
        t.Join();
        Assert.Empty(_entries);
        Drain();
        Assert.Equal([LogKind.Warning, LogKind.Exception, LogKind.Error], _entries.Select(e => e.Kind));
        // The tag passed along with the exception must appear in neither text nor stack.
        Assert.DoesNotContain(_entries, e => e.Text.Contains("OnPush") || e.Stack.Contains("OnPush"));
        Assert.Contains(_mark + " boom", _entries[1].Text);
    }

    [Fact]
    public void Without_a_pump_entries_are_dropped_and_a_bad_format_is_written_as_given()
    {
        var log = new Tavrin_EngineLogger();
        Tavrin_EngineLogger.Pump = null;
        // With no pump the entry is dropped, not kept: it does not turn up in the drain after a
        // pump is set again.
        log.Error(_mark + " lost");
        Tavrin_EngineLogger.Pump = _jobs.Add;
        // There is no argument for {5}, so normal formatting fails. The entry must then hold the
        // raw format followed by the argument, as in "{0} {5} m1a2b3c4d".
        log.Warn("{0} {5}", _mark);
        log.Startup();
        log.Shutdown();
        Drain();
        var e = Assert.Single(_entries);
        Assert.Equal(LogKind.Warning, e.Kind);
        Assert.StartsWith("{0} {5} " + _mark, e.Text);
    }

    [Fact]
    public void Scripts_create_the_logger_and_log_through_it()
    {
        using var h = HostHarness.StartedHall();
        LuaState lua = LuaManager.inst!.lua!;
        // The doubled braces are C# escapes, so Lua sees '{0}-{1}'. Filled with the mark and the
        // Lua number 2 it gives the mark followed by "-2", with no decimal part.
        lua.DoString($"local l = IO.EngineLogger.New() l:Warn('{_mark} from lua') l:Info('{{0}}-{{1}}', '{_mark}', 2)");
        Drain();
        Assert.Equal([(_mark + " from lua", LogKind.Warning), (_mark + "-2", LogKind.Log)], _entries.Select(e => (e.Text, e.Kind)));
    }
}
