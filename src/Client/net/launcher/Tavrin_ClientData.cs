namespace IO;

/// <summary>
/// One tag's entry in the launcher: its TCP client, the short thread that ran the client's start,
/// and the jobs that wait for that start to be done. Jobs for the tag are handed to the network
/// loop only after the start, so a stop can never run before the start it is meant to end.
/// </summary>
public sealed class Tavrin_ClientData
{
    private readonly object _gate = new();
    private List<Action>? _waiting = new();

    public Tavrin_ClientData(wexo.Client tcpClient, Thread loopThread, wexo.Loop loop)
    {
        TcpClient = tcpClient;
        LoopThread = loopThread;
        Loop = loop;
    }

    public wexo.Client TcpClient { get; }

    /// <summary>The thread that runs the client's start; it ends once the connect has been started.</summary>
    public Thread LoopThread { get; }

    public wexo.Loop Loop { get; }

    /// <summary>Posts a job to the loop, or keeps it until the start thread is done. Any thread.</summary>
    public void Post(Action job)
    {
        lock (_gate)
        {
            if (_waiting is not null)
            {
                _waiting.Add(job);
                return;
            }
        }
        Loop.Perform(job);
    }

    /// <summary>Called by the start thread at its end: posts the kept jobs in order; later ones go straight.</summary>
    internal void StartDone()
    {
        lock (_gate)
        {
            var waiting = _waiting;
            _waiting = null;
            if (waiting is null) return;
            foreach (var job in waiting) Loop.Perform(job);
        }
    }

    public override string ToString() => $"ClientData({TcpClient})";
}
