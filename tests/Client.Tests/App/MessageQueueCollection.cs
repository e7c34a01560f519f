namespace Tavrin.Client.Tests.App;

/// <summary>Tests that drain the process-wide message queue run one at a time and never beside other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class MessageQueueCollection
{
    public const string Name = "Main-thread message queue";
}

/// <summary>A Lua state with a function "record" that keeps each call's arguments as one text line.</summary>
internal sealed class RecordingLua : IDisposable
{
    public Tavrin.Lua.LuaState State { get; } = new();

    public RecordingLua()
    {
        State.DoString(@"
            calls = {}
            function record(...)
                local parts = {}
                for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
                calls[#calls + 1] = table.concat(parts, ',')
            end", "recording");
    }

    public Tavrin.Lua.LuaFunction Function() => State.GetFunction("record")!;

    /// <summary>Every call so far, one entry per call, its arguments joined by ",".</summary>
    public string[] Calls()
    {
        var n = Convert.ToInt32(State.DoString("return #calls", "count")[0]);
        return Enumerable.Range(1, n).Select(i => (string)State.DoString($"return calls[{i}]", "read")[0]!).ToArray();
    }

    public void Dispose() => State.Dispose();
}
