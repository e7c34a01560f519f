/*
 * Covers two points where the host calls into Lua: socket messages posted to
 * `Tavrin_MessageCenter`, which arrive when a host step pumps them, and the hook that runs when
 * `require` loads a script.
 */
using HallFramework;
using Tavrin.Client.Tests.Host;

namespace Tavrin.Client.Tests.Script;

[Collection(HostCollection.Name)]
public sealed class HubAndSearcherTests
{
    [Fact]
    public void Socket_messages_reach_the_hub_function_through_the_main_pump_once_it_is_set()
    {
        using var h = HostHarness.StartedHall(out var lua);
        lua.DoString("got = {} NotificationToLua.OnSocketMessage = nil");
        // This message is pumped while no function is set, and the step has to get through it
        // without failing.
        Tavrin_MessageCenter.Post("Socket", "client", 7, new byte[] { 1, 2 });
        h.Steps(1);
        lua.DoString("NotificationToLua.OnSocketMessage = function(c, cmd, buf) got = { c, cmd, #buf } end");
        // Posts from another thread. The `Join` makes sure the message is queued before the next
        // step pumps it.
        var worker = new Thread(() => Tavrin_MessageCenter.Post("Socket", "client", 9, new byte[] { 1, 2, 3 }));
        worker.Start();
        worker.Join();
        h.Steps(1);
        Assert.Equal("client", lua.DoString("return got[1]")[0]);
        Assert.Equal(9.0, lua.DoString("return got[2]")[0]);
        Assert.Equal(3.0, lua.DoString("return got[3]")[0]);
    }

    [Fact]
    public void A_hook_error_fails_the_require_and_a_script_that_does_not_compile_still_calls_its_hook()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var loader = Tavrin_LuaLoader.inst;
        loader.zipMap["broken.lua"] = "this is not lua"u8.ToArray();
        loader.zipMap["fine.lua"] = "return 1"u8.ToArray();
        lua.DoString("seen = {} function _vLualoadedFinish(m) table.insert(seen, m) if m == 'fine' then error('hook refuses ' .. m) end end");
        var broken = lua.DoString("local ok, e = pcall(require, 'broken') return ok, tostring(e)");
        Assert.Equal(false, broken[0]);
        // This script compiles, so the failure comes from the hook alone. The hook records the
        // name before raising its error, which is why 'fine' is still in `seen`.
        var fine = lua.DoString("local ok, e = pcall(require, 'fine') return ok, tostring(e)");
        Assert.Equal(false, fine[0]);
        Assert.Contains("hook refuses fine", (string)fine[1]!);
        Assert.Equal("broken", lua.DoString("return seen[1]")[0]);
        Assert.Equal("fine", lua.DoString("return seen[2]")[0]);
    }
}
