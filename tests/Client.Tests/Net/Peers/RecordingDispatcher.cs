/*
 * Session callbacks append a label to Events and, requests excepted, write their payload to a
 * channel that the test reads with Next or one of its shortcuts. The channels are unbounded, so
 * TryWrite does not block the thread that raises the event. Reading a channel consumes the item,
 * while Events keeps the order across all kinds of event.
 */
using System.Collections.Concurrent;
using System.Threading.Channels;
using wexo;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>A session sink that records every event for the test to await.</summary>
public sealed class RecordingDispatcher : IDispatcher
{
    public Channel<Session> Opens { get; } = Channel.CreateUnbounded<Session>();
    public Channel<byte[]> Pushes { get; } = Channel.CreateUnbounded<byte[]>();
    public Channel<(Session Session, SessionCloseReason Reason)> Closes { get; } = Channel.CreateUnbounded<(Session, SessionCloseReason)>();
    public Channel<string> Errors { get; } = Channel.CreateUnbounded<string>();
    public ConcurrentQueue<string> Events { get; } = new();

    /// <summary>Answers requests from the peer; null = answer code 0 with the same data.</summary>
    public Func<byte[], Result>? OnRequestHandler { get; set; }

    public Action<byte[]>? OnPushHandler { get; set; }

    public void OnPush(Session session, byte[] data)
    {
        Events.Enqueue("push");
        // Runs before the push is published, so its effects are in place when NextPush returns; if
        // it throws, the push is not published.
        OnPushHandler?.Invoke(data);
        Pushes.Writer.TryWrite(data);
    }

    public void OnRequest(Session session, byte[] data, Action<Result> cb)
    {
        Events.Enqueue("request");
        // The answer is given inside the callback, before OnRequest returns.
        cb(OnRequestHandler is null ? new Result(0, data) : OnRequestHandler(data));
    }

    public void OnClose(Session session, SessionCloseReason reason)
    {
        Events.Enqueue("close:" + reason);
        Closes.Writer.TryWrite((session, reason));
    }

    public void OnOpen(Session session)
    {
        Events.Enqueue("open");
        Opens.Writer.TryWrite(session);
    }

    public void OnError(string msg)
    {
        Events.Enqueue("error:" + msg);
        Errors.Writer.TryWrite(msg);
    }

    public static async Task<T> Next<T>(Channel<T> channel, double seconds = 10)
    {
        // When time runs out the read throws OperationCanceledException, so a missing event fails
        // the test instead of hanging it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        return await channel.Reader.ReadAsync(cts.Token);
    }

    /// <summary>True when nothing arrives on the channel within the time.</summary>
    public static async Task<bool> Quiet<T>(Channel<T> channel, int milliseconds)
    {
        using var cts = new CancellationTokenSource(milliseconds);
        try
        {
            // Waits without taking the item, so whatever broke the quiet can still be read with
            // Next. An item already queued gives false at once.
            await channel.Reader.WaitToReadAsync(cts.Token);
            return false;
        }
        catch (OperationCanceledException) { return true; }
    }

    public Task<Session> NextOpen() => Next(Opens);
    public Task<(Session Session, SessionCloseReason Reason)> NextClose() => Next(Closes);
    public Task<byte[]> NextPush() => Next(Pushes);
    public Task<string> NextError() => Next(Errors);
}
