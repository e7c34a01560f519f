namespace Tavrin.Client.Tests.App;

/// <summary>Tests that drain the process-wide message queue run one at a time and never beside other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class MessageQueueCollection
{
    public const string Name = "Main-thread message queue";
}

/// <summary>A script function stand-in that records its calls.</summary>
internal sealed class RecordingFunction : HallFramework.IScriptFunction
{
    public List<object?[]> Calls { get; } = new();
    public bool IsAlive { get; set; } = true;
    public void Call(object?[] args) => Calls.Add(args);
}
