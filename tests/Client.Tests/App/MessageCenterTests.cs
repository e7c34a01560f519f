/*
 * Checks the static message queue that carries work from other threads to whichever thread pumps
 * it. Register binds a handler to a name, Post and Call only queue, and DealMessage runs what is
 * queued. Because queue and handler map outlive a test, the constructor drains leftovers and
 * Dispose removes the socket binding and clears the queue. Other handlers stay registered, so a
 * new test should use message names of its own.
 */
using HallFramework;

namespace Tavrin.Client.Tests.App;

[Collection(MessageQueueCollection.Name)]
public sealed class MessageCenterTests : IDisposable
{
    private readonly RecordingLua _lua = new();

    public MessageCenterTests()
    {
        Tavrin_MessageCenter.DealMessage(); // nothing of an earlier test stays queued
    }

    public void Dispose()
    {
        Tavrin_MessageCenter.SocketFunctionSource = null;
        lock (Tavrin_MessageCenter.critical)
        {
            // A bound socket function outlives a change of its source, so the map entry must go
            // too, or a later test could reach a function of a closed Lua state.
            Tavrin_MessageCenter.map.Remove(Tavrin_MessageNames.Socket);
            Tavrin_MessageCenter.quene.Clear();
        }
        _lua.Dispose();
    }

    [Fact]
    public void Messages_posted_from_a_worker_are_delivered_in_order_on_the_next_pump()
    {
        var seen = new List<object?>();
        Tavrin_MessageCenter.Register("order-test", new Tavrin_MessageFunc(args => seen.Add(args![0])));
        // A plain thread, joined: the test's Lua state is closed on the thread that made it.
        var worker = new Thread(() =>
        {
            Tavrin_MessageCenter.Post("order-test", 1);
            Tavrin_MessageCenter.Post("order-test", 2);
            Tavrin_MessageCenter.Post("order-test", 3);
        });
        worker.Start();
        // The time limit turns a blocked Post into a failure instead of a hung run.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(seen);
        Tavrin_MessageCenter.DealMessage();
        Assert.Equal(new object?[] { 1, 2, 3 }, seen);
    }

    [Fact]
    public void Call_runs_a_lua_function_with_exactly_the_given_values()
    {
        // The handler travels with the message, so no name is registered. An extra argument would
        // show in the recorded line, for example as "5,x,nil".
        Tavrin_MessageCenter.Call(new Tavrin_MessageFunc(_lua.Function()), 5, "x");
        Assert.Empty(_lua.Calls());
        Tavrin_MessageCenter.DealMessage();
        Assert.Equal(new[] { "5,x" }, _lua.Calls());
    }

    [Fact]
    public void A_released_lua_function_is_not_called_and_a_native_one_wins()
    {
        var released = _lua.Function();
        released.Dispose();
        // With its Lua function released and no csFunc set, this message must pass silently; an
        // exception would escape from DealMessage below.
        Tavrin_MessageCenter.Call(new Tavrin_MessageFunc(released), 1);
        var nativeCalls = 0;
        var handler = new Tavrin_MessageFunc(_lua.Function()) { csFunc = _ => nativeCalls++ };
        Tavrin_MessageCenter.Call(handler, 2);
        Tavrin_MessageCenter.DealMessage();
        Assert.Empty(_lua.Calls());
        Assert.Equal(1, nativeCalls);
    }

    [Fact]
    public void Socket_messages_go_to_the_hub_function_bound_at_the_first_delivery()
    {
        Tavrin.Lua.LuaFunction? hub = null;
        // The source is a closure over hub, so later assignments to hub change what it returns
        // without setting it again.
        Tavrin_MessageCenter.SocketFunctionSource = () => hub;

        Tavrin_MessageCenter.Post(Tavrin_MessageNames.Socket, "client", 7, "early");
        Tavrin_MessageCenter.DealMessage(); // dropped: the slot is empty

        hub = _lua.Function();
        Tavrin_MessageCenter.Post(Tavrin_MessageNames.Socket, "client", 8, "buffer");
        // Names are case-sensitive: this message finds no handler, and 9 is missing from the
        // expected calls.
        Tavrin_MessageCenter.Post("socket", "client", 9, "other case");
        Tavrin_MessageCenter.DealMessage();

        _lua.State.DoString("function other(...) calls[#calls + 1] = 'other' end", "other");
        // The source now returns another function, yet message 10 still reaches "record", because
        // the first successful delivery fixed the binding.
        hub = _lua.State.GetFunction("other");
        Tavrin_MessageCenter.Post(Tavrin_MessageNames.Socket, "client", 10, "later");
        Tavrin_MessageCenter.DealMessage();

        Assert.Equal(new[] { "client,8,buffer", "client,10,later" }, _lua.Calls());
    }

    [Fact]
    public void Messages_posted_by_a_handler_are_delivered_in_the_same_pump()
    {
        var seen = new List<string>();
        Tavrin_MessageCenter.Register("chain-a", new Tavrin_MessageFunc(_ =>
        {
            seen.Add("a");
            Tavrin_MessageCenter.Post("chain-b");
        }));
        Tavrin_MessageCenter.Register("chain-b", new Tavrin_MessageFunc(_ => seen.Add("b")));
        Tavrin_MessageCenter.Post("chain-a");
        // The queue runs a, c, b, since b is posted only while a is handled. Seeing "b" therefore
        // also proves that a message without a handler does not stop the pump.
        Tavrin_MessageCenter.Post("chain-c-unhandled");
        Tavrin_MessageCenter.DealMessage();
        Assert.Equal(new[] { "a", "b" }, seen);
        Assert.Empty(Tavrin_MessageCenter.quene);
    }

    [Fact]
    public void A_failing_handler_ends_the_pump_and_the_rest_waits_for_the_next()
    {
        var seen = new List<int>();
        Tavrin_MessageCenter.Register("fail-test", new Tavrin_MessageFunc(args =>
        {
            var n = (int)args![0]!;
            if (n == 2)
                throw new InvalidOperationException("handler failed");
            seen.Add(n);
        }));
        for (var i = 1; i <= 3; i++)
            Tavrin_MessageCenter.Post("fail-test", i);
        // Message 2 has left the queue before its handler throws, so the next pump goes on with 3
        // and does not retry 2.
        Assert.Throws<InvalidOperationException>(Tavrin_MessageCenter.DealMessage);
        Assert.Equal(new[] { 1 }, seen);
        Tavrin_MessageCenter.DealMessage();
        Assert.Equal(new[] { 1, 3 }, seen);
    }

    [Fact]
    public void Registering_under_Call_replaces_the_built_in_relay()
    {
        // The built-in relay lives in the shared map; it is kept here and put back in the finally
        // block, or Call would stay broken for later tests.
        Tavrin_MessageFunc relay;
        lock (Tavrin_MessageCenter.critical)
            relay = Tavrin_MessageCenter.map[Tavrin_MessageNames.Call];
        try
        {
            var replaced = 0;
            Tavrin_MessageCenter.Register(Tavrin_MessageNames.Call, new Tavrin_MessageFunc(_ => replaced++));
            Tavrin_MessageCenter.Call(new Tavrin_MessageFunc(_lua.Function()), 1);
            Tavrin_MessageCenter.DealMessage();
            Assert.Equal(1, replaced);
            Assert.Empty(_lua.Calls());
        }
        finally
        {
            Tavrin_MessageCenter.Register(Tavrin_MessageNames.Call, relay);
        }
    }
}
