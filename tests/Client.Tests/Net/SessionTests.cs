using System.Text;
using Tavrin.Client.Tests.Net.Peers;
using wexo;

namespace Tavrin.Client.Tests.Net;

[Collection(NetCollection.Name)]
public class SessionTests
{
    public static TheoryData<string> Addresses => Loopbacks.Both;

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task Pushes_travel_both_ways_including_empty_and_multi_frame_ones(string address)
    {
        await using var h = await SessionHarness.StartAsync(address);
        foreach (int size in new[] { 0, 1, 4094, 4095, 8190, 20000 })
        {
            var data = Wire.Data(size, size);
            await h.OnLoop(() => h.Session.Push(data));
            Assert.Equal(Wire.Push(data), await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));
            await h.Peer.SendMessageAsync(Wire.Push(data));
            Assert.Equal(data, await h.Sink.NextPush());
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(65535)]
    public async Task A_request_gets_the_peers_code_and_data(int code)
    {
        await using var h = await SessionHarness.StartAsync();
        var result = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        await h.OnLoop(() => h.Session.Request(Encoding.ASCII.GetBytes("AB"), r => result.SetResult(r)));
        var req = await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(Wire.Request(1, "AB"u8.ToArray()), req);
        byte[] answer = code == 1 ? [] : [9, 8];
        await h.Peer.SendMessageAsync(Wire.Response(1, code, answer));
        var r = await result.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(code, r.Err);
        Assert.Equal(answer, r.Data);
    }

    [Fact]
    public async Task Local_request_codes_no_data_and_closed_session()
    {
        await using var h = await SessionHarness.StartAsync();
        var codes = new List<ushort>();
        await h.OnLoop(() =>
        {
            h.Session.Request([], r => codes.Add(r.Err));
            h.Session.Request(null, r => codes.Add(r.Err));
        });
        h.Session.Close(SessionCloseReason.Stop);
        Assert.Equal(SessionCloseReason.Stop, await h.ClosedWith());
        await h.OnLoop(() => h.Session.Request([1], r => codes.Add(r.Err)));
        Assert.Equal(new ushort[] { 4, 4, 2 }, codes);
        Assert.Equal(0, await h.OnLoop(() => h.Session.PendingRequests));
    }

    [Fact]
    public async Task Requests_from_the_peer_are_answered_and_a_throwing_handler_answers_1()
    {
        await using var h = await SessionHarness.StartAsync();
        var follow = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        h.Sink.OnRequestHandler = d => d[0] == 0xEE
            ? throw new InvalidOperationException("handler-boom")
            : new Result(3, d.Reverse().ToArray()) { Callback = o => follow.SetResult(o), CallbackData = "after" };
        await h.Peer.SendMessageAsync(Wire.Request(513, [1, 2, 3]));
        Assert.Equal(Wire.Response(513, 3, [3, 2, 1]), await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal("after", await follow.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        await h.Peer.SendMessageAsync(Wire.Request(0, [0xEE]));
        Assert.Equal(Wire.Response(0, 1, []), await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task Pings_are_answered_with_the_same_serial_and_own_pings_report_round_trips()
    {
        await using var h = await SessionHarness.StartAsync();
        await h.Peer.SendMessageAsync(Wire.Ping(200));
        Assert.Equal(Wire.Pong(200), await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));

        var rtt = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        await h.OnLoop(() => h.Session.Ping(ms => rtt.SetResult(ms)));
        Assert.Equal(1, await h.OnLoop(() => h.Session.KeepAliveCounter));
        Assert.Equal(Wire.Ping(1), await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));
        await h.Peer.SendMessageAsync(Wire.Pong(1));
        Assert.InRange(await rtt.Task.WaitAsync(TimeSpan.FromSeconds(5)), 0, 5000);
        Assert.Equal(0, await h.OnLoop(() => h.Session.KeepAliveCounter));

        // A pong nobody waits for still counts, but never below zero.
        await h.OnLoop(() => h.Session.KeepAliveCounter = 1);
        await h.Peer.SendMessageAsync(Wire.Pong(77));
        await h.Peer.SendMessageAsync(Wire.Pong(78));
        await h.Peer.SendMessageAsync(Wire.Push([5]));
        await h.Sink.NextPush();
        Assert.Equal(0, await h.OnLoop(() => h.Session.KeepAliveCounter));
    }

    [Fact]
    public async Task Pending_requests_and_pings_are_answered_when_the_session_closes()
    {
        await using var h = await SessionHarness.StartAsync();
        var results = new List<string>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        h.Sink.Events.Clear();
        await h.OnLoop(() =>
        {
            h.Session.Request([1], r => results.Add("req" + r.Err));
            h.Session.Request([2], r => results.Add("req" + r.Err));
            h.Session.Ping(ms => { results.Add("ping" + ms); done.SetResult(); });
        });
        for (int i = 0; i < 3; i++) await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5));
        h.Peer.Close();
        Assert.Equal(SessionCloseReason.ClosedByRemotePeer, await h.ClosedWith());
        await done.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(["req2", "req2", "ping" + int.MaxValue], results);
    }

    [Fact]
    public async Task A_ping_whose_serial_is_still_pending_answers_at_once()
    {
        await using var h = await SessionHarness.StartAsync();
        var answers = new List<int>();
        await h.OnLoop(() =>
        {
            for (int i = 0; i < 257; i++) h.Session.Ping(ms => answers.Add(ms));
        });
        // Serials 1..255 and 0 are in flight; the 257th reuses serial 1 and cannot be sent.
        Assert.Equal([int.MaxValue], answers);
        Assert.Equal(256, await h.OnLoop(() => h.Session.KeepAliveCounter));
        Assert.Equal(256, await h.OnLoop(() => h.Session.PendingPings));
    }

    [Fact]
    public async Task Request_serials_wrap_to_zero_and_a_busy_serial_answers_5()
    {
        await using var h = await SessionHarness.StartAsync();
        var drained = Task.Run(async () =>
        {
            int last = -1, count = 0;
            while (count < 65536)
            {
                var m = await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(20));
                if (m is null) break;
                last = m[1] | (m[2] << 8);
                count++;
            }
            return (count, last);
        });
        var codes = new List<ushort>();
        await h.OnLoop(() =>
        {
            for (int i = 0; i < 65536; i++) h.Session.Request([1], r => codes.Add(r.Err));
            h.Session.Request([1], r => codes.Add(r.Err));
        });
        var (count, last) = await drained.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal((65536, 0), (count, last));
        Assert.Equal(new ushort[] { 5 }, codes);
        await h.Peer.SendMessageAsync(Wire.Response(0, 0, [4]));
        await h.Peer.SendMessageAsync(Wire.Push([]));
        await h.Sink.NextPush();
        await h.OnLoop(() => h.Session.Request([1], r => codes.Add(r.Err)));    // serial 2: still busy
        Assert.Equal(new ushort[] { 5, 0, 5 }, codes);
    }

    [Fact]
    public async Task A_message_too_long_for_the_frame_count_is_refused_and_the_session_stays_open()
    {
        LogCapture.Instance.Clear();
        await using var h = await SessionHarness.StartAsync();
        var outcome = new List<string>();
        await h.OnLoop(() =>
        {
            h.Session.Push(new byte[Packer.MaxMessageSize], ok => outcome.Add("push" + ok));
            h.Session.Push(new byte[Packer.MaxMessageSize - 1], ok => outcome.Add("push" + ok));
            h.Session.Request(new byte[Packer.MaxMessageSize], r => outcome.Add("req" + r.Err));
        });
        Assert.True(LogCapture.Instance.Has("error", "is longer than 1044225 bytes"));
        var m = await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(Packer.MaxMessageSize, m!.Length);
        await h.Loop.Settle();
        Assert.Equal(["pushFalse", "pushTrue", "req2"], outcome.Order());
        Assert.False(h.Session.IsClosed);
        Assert.Equal(0, await h.OnLoop(() => h.Session.PendingRequests));
    }

    [Fact]
    public async Task Sub_sends_the_bare_ascii_subject_and_sub_unsub_pub_received_are_ignored()
    {
        await using var h = await SessionHarness.StartAsync();
        await h.OnLoop(() => h.Session.Sub("room.7"));
        Assert.Equal(Wire.Cat([5], "room.7"u8.ToArray()), await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));
        await h.Peer.SendMessageAsync(Wire.Cat([5], "x"u8.ToArray()));
        await h.Peer.SendMessageAsync(Wire.Cat([6], "x"u8.ToArray()));
        await h.Peer.SendMessageAsync(Wire.Cat([7], "xdata"u8.ToArray()));
        await h.Peer.SendMessageAsync([200]);
        await h.Peer.SendMessageAsync(Wire.Push([1]));
        Assert.Equal([1], await h.Sink.NextPush());
        Assert.False(h.Session.IsClosed);
    }

    [Fact]
    public async Task A_wake_up_while_a_receive_is_outstanding_changes_nothing()
    {
        await using var h = await SessionHarness.StartAsync();
        await h.OnLoop(() => { h.Session.WakeupReceive(); h.Session.WakeupReceive(); });
        await h.Peer.SendMessageAsync(Wire.Push([1]));
        Assert.Equal([1], await h.Sink.NextPush());
        Assert.False(h.Session.IsClosed);
    }

    [Fact]
    public async Task A_byte_by_byte_peer_is_put_together()
    {
        await using var h = await SessionHarness.StartAsync();
        var data = Wire.Data(4200);
        await h.Peer.SendBytewiseAsync(Wire.Cat(Wire.Frames(Wire.Push([1, 2])), Wire.Frames(Wire.Push(data))));
        Assert.Equal([1, 2], await h.Sink.NextPush());
        Assert.Equal(data, await h.Sink.NextPush());
    }

    [Theory]
    [InlineData(65536, 1000)]       // a 64 KiB answer in many small writes
    [InlineData(65536, 0)]          // and in one write
    [InlineData(300_000, 65536)]    // longer than the first receive buffer
    [InlineData(255 * 4095 - 5, 0)] // the longest message, in one write
    public async Task Long_messages_arrive_whole_and_in_order_however_the_stream_is_cut(int size, int chunk)
    {
        await using var h = await SessionHarness.StartAsync();
        var result = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        await h.OnLoop(() => h.Session.Request([7], r => result.SetResult(r)));
        Assert.NotNull(await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));
        var data = Wire.Data(size, 3);
        var stream = Wire.Cat(Wire.Frames(Wire.Push([1])), Wire.Frames(Wire.Response(1, 9, data)), Wire.Frames(Wire.Push([2])),
            Wire.Frames(Wire.Push(data)));
        if (chunk == 0) await h.Peer.SendAsync(stream);
        else
            for (int at = 0; at < stream.Length; at += chunk)
                await h.Peer.SendAsync(stream[at..Math.Min(stream.Length, at + chunk)]);
        Assert.Equal([1], await h.Sink.NextPush());
        var r = await result.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(9, r.Err);
        Assert.Equal(data, r.Data);
        Assert.Equal([2], await h.Sink.NextPush());
        Assert.Equal(data, await h.Sink.NextPush());
        Assert.False(h.Session.IsClosed);
    }

    [Fact]
    public async Task A_message_in_slices_shorter_than_the_longest_is_put_together_with_its_fields_across_them()
    {
        await using var h = await SessionHarness.StartAsync();
        var result = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        await h.OnLoop(() => h.Session.Request([7], r => result.SetResult(r)));
        Assert.NotNull(await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));
        // The response's serial and code lie across its first three slices, one of them empty.
        var data = Wire.Data(5000);
        var message = Wire.Response(1, 0x0203, data);
        await h.Peer.SendAsync(Wire.Cat(
            Wire.Frame(6, message[..2]), Wire.Frame(5, []), Wire.Frame(4, message[2..4]),
            Wire.Frame(3, message[4..100]), Wire.Frame(2, message[100..4000]), Wire.Frame(1, message[4000..])));
        var r = await result.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0x0203, r.Err);
        Assert.Equal(data, r.Data);
    }

    public static TheoryData<string, SessionCloseReason> BadStreams => new()
    {
        { "01 10 01", SessionCloseReason.PackError },                         // length 4097
        { "FF FF", SessionCloseReason.PackError },                            // length 65535
        { "02 00 00 00", SessionCloseReason.PackError },                      // remaining 0
        { "00 00", SessionCloseReason.ReadError },                            // a frame without its count byte
        { "02 00 03 00  02 00 03 00", SessionCloseReason.PackError },         // count does not fall
        { "02 00 02 00  02 00 05 00", SessionCloseReason.PackError },         // count rises mid-message
        { "02 00 03 00  02 00 02 00  02 00 03 00", SessionCloseReason.PackError }, // count skips 1
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public async Task Malformed_frames_close_with_their_reason(string hex, SessionCloseReason reason)
    {
        await using var h = await SessionHarness.StartAsync();
        await h.Peer.SendAsync(Wire.Bytes(hex));
        Assert.Equal(reason, await h.ClosedWith());
        Assert.Equal(reason, h.Session.CloseReason);
    }

    [Theory]
    [InlineData("01")]            // request without its serial
    [InlineData("02 01 00 05")]   // response without its full code
    [InlineData("03")]            // ping without serial
    [InlineData("04")]            // pong without serial
    public async Task A_message_too_short_for_its_fields_is_dropped_and_the_session_stays(string message)
    {
        LogCapture.Instance.Clear();
        await using var h = await SessionHarness.StartAsync();
        await h.Peer.SendMessageAsync(Wire.Bytes(message));
        await h.Peer.SendMessageAsync(Wire.Push([3]));
        Assert.Equal([3], await h.Sink.NextPush());
        Assert.False(h.Session.IsClosed);
        Assert.True(LogCapture.Instance.Has("exception", "Dispatch"));
    }

    [Fact]
    public async Task A_response_for_an_unknown_serial_is_warned_about()
    {
        LogCapture.Instance.Clear();
        await using var h = await SessionHarness.StartAsync();
        await h.Peer.SendMessageAsync(Wire.Response(4321, 0, []));
        await h.Peer.SendMessageAsync(Wire.Push([]));
        await h.Sink.NextPush();
        Assert.True(LogCapture.Instance.Has("warn", "4321 not exist in request pool"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_peer_ending_the_stream_closes_by_peer_and_a_reset_with_read_error(bool reset)
    {
        await using var h = await SessionHarness.StartAsync();
        if (reset) h.Peer.Reset(); else h.Peer.Close();
        Assert.Equal(reset ? SessionCloseReason.ReadError : SessionCloseReason.ClosedByRemotePeer, await h.ClosedWith());
        Assert.True(await RecordingDispatcher.Quiet(h.Sink.Closes, 100));
    }

    [Fact]
    public async Task Close_before_start_does_nothing_and_a_second_close_does_nothing()
    {
        var (client, server) = await SocketPair.CreateAsync(System.Net.IPAddress.Loopback);
        using var t = new TestLoop();
        var sink = new RecordingDispatcher();
        var s = new Session(client, 1, sink, t.Loop);
        s.Close(SessionCloseReason.ReadError);
        Assert.True(await RecordingDispatcher.Quiet(sink.Closes, 100));
        await t.Run(() => s.Start());
        await sink.NextOpen();
        s.Close(SessionCloseReason.WriteError);
        s.Close(SessionCloseReason.ReadError);
        Assert.Equal(SessionCloseReason.WriteError, (await sink.NextClose()).Reason);
        Assert.True(await RecordingDispatcher.Quiet(sink.Closes, 100));
        server.Dispose();
    }

    [Fact]
    public async Task Messages_queued_by_one_job_leave_in_order_and_each_send_callback_hears_it()
    {
        await using var h = await SessionHarness.StartAsync();
        var heard = new List<string>();
        var last = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await h.OnLoop(() =>
        {
            h.Session.Push([1], ok => heard.Add("a" + ok));
            h.Session.Push(Wire.Data(9000), ok => heard.Add("b" + ok));
            h.Session.Request([2], null);
            h.Session.Push([], ok => { heard.Add("c" + ok); last.SetResult(); });
            // Nothing has been written yet: the job's messages leave together when it returns.
            heard.Add("queued " + h.Session.PendingSendBytes);
        });
        Assert.Equal(Wire.Push([1]), await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(Wire.Push(Wire.Data(9000)), await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(Wire.Request(1, [2]), await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(Wire.Push([]), await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));
        await last.Task.WaitAsync(TimeSpan.FromSeconds(5));
        // Framed: 2 + 3, 9001 + 3 x 3, 4 + 3 and 1 + 3 bytes.
        Assert.Equal(["queued 9026", "aTrue", "bTrue", "cTrue"], heard);
        Assert.Equal(0, h.Session.PendingSendBytes);
    }

    [Fact]
    public async Task A_push_queued_by_the_job_that_closes_still_reaches_the_peer()
    {
        await using var h = await SessionHarness.StartAsync();
        var heard = new List<bool>();
        await h.OnLoop(() =>
        {
            h.Session.Push([7, 7], ok => heard.Add(ok));
            h.Session.Close(SessionCloseReason.Stop);
        });
        Assert.Equal(Wire.Push([7, 7]), await h.Peer.ReadMessageAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(SessionCloseReason.Stop, await h.ClosedWith());
        Assert.Equal([true], heard);
    }

    [Fact]
    public async Task Sends_to_a_peer_that_stops_reading_close_once_nothing_moves_for_the_stall_time()
    {
        LogCapture.Instance.Clear();
        var clock = new FakeClock();
        await using var h = await SessionHarness.StartAsync(clock: clock, sendBuffer: 16 * 1024, receiveBuffer: 16 * 1024, maxPending: 1 << 20);
        var chunk = new byte[60000];
        // 3 MB in one job: far above the cap, and the peer reads nothing.
        await h.OnLoop(() => { for (int k = 0; k < 50; k++) h.Session.Push(chunk); });
        await h.Loop.Settle();
        Assert.False(h.Session.IsClosed, "the cap alone never closes; only a stall does");
        clock.Advance(h.Session.SendStallTimeout / 2);
        await h.Loop.Settle();
        Assert.False(h.Session.IsClosed);
        // The first check may still see the kernel taking the last bytes; a later one sees nothing move.
        for (int i = 0; i < 4 && !h.Session.IsClosed; i++)
        {
            clock.Advance(h.Session.SendStallTimeout + 1);
            await h.Loop.Settle();
        }
        Assert.Equal(SessionCloseReason.WriteError, await h.ClosedWith());
        Assert.True(LogCapture.Instance.Has("error", "the peer does not read"));
    }

    [Fact]
    public async Task A_burst_far_above_the_cap_to_a_peer_that_reads_goes_out_whole()
    {
        LogCapture.Instance.Clear();
        await using var h = await SessionHarness.StartAsync();
        const int pushes = 16, size = 1_000_000;
        long expected = pushes * (long)Packer.FramedLength(size + 1);
        var received = Task.Run(async () =>
        {
            var buf = new byte[1 << 16];
            long total = 0;
            while (total < expected)
            {
                int n = await h.Peer.Socket.ReceiveAsync(buf);
                if (n == 0) break;
                total += n;
            }
            return total;
        });
        var heard = new System.Collections.Concurrent.ConcurrentQueue<bool>();
        var data = new byte[size];
        // 16 MB queued by one job, twice the default cap: the socket takes it all.
        await h.OnLoop(() => { for (int k = 0; k < pushes; k++) h.Session.Push(data, ok => heard.Enqueue(ok)); });
        Assert.Equal(expected, await received.WaitAsync(TimeSpan.FromSeconds(60)));
        var end = DateTime.UtcNow.AddSeconds(10);
        while (heard.Count < pushes && DateTime.UtcNow < end) await Task.Delay(10);
        Assert.Equal(System.Linq.Enumerable.Repeat(true, pushes), heard);
        Assert.False(h.Session.IsClosed);
        Assert.False(LogCapture.Instance.Has("error", "the peer does not read"));
        Assert.Equal(0, h.Session.PendingSendBytes);
    }
}
