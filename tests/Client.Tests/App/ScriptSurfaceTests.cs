/*
 * Runs Lua chunks in a started client to pin down what scripts can reach and how values and errors
 * cross between Lua and C#. Each test starts its own client through HostHarness.StartedHall, which
 * must come first because the Lua state is then taken from the static LuaManager.inst. Chunks
 * leave results in globals or return them, and Lua numbers arrive in C# as doubles. Messages
 * queued by a script are delivered only when Host.Step advances the client.
 */
using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.App;

/// <summary>The shell's classes as the scripts see them, in the started client's real Lua state.</summary>
[Collection(HostCollection.Name)]
public sealed class ScriptSurfaceTests
{
    [Fact]
    public void A_byte_buffer_round_trips_in_lua_with_zero_bytes_kept()
    {
        using var h = HostHarness.StartedHall();
        // The C# string is verbatim, so Lua itself turns \0 into a zero byte. Reads must follow
        // the order of the writes, as the test relies on position alone.
        var r = LuaManager.inst!.lua!.DoString(@"
            local w = HallFramework.ByteBuffer.New()
            w:WriteInt(-7) w:WriteShort(65535) w:WriteFloat(1.5) w:WriteDouble(-2.25)
            w:WriteString('账号 ok') w:WriteBuffer('a\0b')
            local bytes = w:ToBytes()
            local rd = HallFramework.ByteBuffer.New(bytes)
            return #bytes, rd:ReadInt(), rd:ReadShort(), rd:ReadFloat(), rd:ReadDouble(), rd:ReadString(), rd:ReadBuffer()");
        // The total is 36 bytes. The string takes a 2-byte length plus 9 bytes of UTF-8 (two
        // characters of 3 bytes, a space and "ok"); the buffer takes a 4-byte length plus 3 bytes.
        // The short comes back as 65535, so it is read unsigned.
        Assert.Equal(new object?[] { 4.0 + 2 + 4 + 8 + 2 + 9 + 4 + 3, -7.0, 65535.0, 1.5, -2.25, "账号 ok", "a\0b" }, r);
    }

    [Fact]
    public void Byte_buffer_misuse_raises_lua_errors()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        // Two bytes are too few for a 4-byte int. pcall yields false only when the failure reaches
        // Lua as an error, and the outer parentheses drop the message so that one value returns.
        Assert.Equal(false, lua.DoString("return (pcall(function() HallFramework.ByteBuffer.New('ab'):ReadInt() end))")[0]);
        // A buffer made without arguments is for writing, so even a single-byte read fails.
        Assert.Equal(false, lua.DoString("return (pcall(function() HallFramework.ByteBuffer.New():ReadByte() end))")[0]);
        Assert.Equal(false, lua.DoString("return (pcall(HallFramework.ByteBuffer.New, 'a', 'b'))")[0]);
        Assert.Equal(false, lua.DoString("return (pcall(HallFramework.ByteBuffer.New, {}))")[0]);
    }

    [Fact]
    public void A_lua_handler_receives_values_posted_from_lua_on_the_next_pump()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        // The same handler is used twice, once by its registered name and once passed directly to
        // Call; both routes must wait for the pump and keep their order.
        lua.DoString(@"
            got = {}
            local f = MessageFunc.New(function(a, b) got[#got + 1] = tostring(a) .. ':' .. tostring(b) end)
            MessageCenter.Register('lua-test', f)
            MessageCenter.Post('lua-test', 1, 'one')
            MessageCenter.Call(f, 5, 'x')");
        Assert.Equal(0.0, lua.DoString("return #got")[0]);
        h.Host.Step();
        Assert.Equal(new object?[] { "1:one", "5:x" }, lua.DoString("return got[1], got[2]"));

        // Wrapping the function in Tavrin_CSFunction makes New store it as csFunc instead of
        // luaFunc. It then receives all values as one argument, not spread out as a and b.
        lua.DoString(@"
            native = MessageFunc.New(Tavrin_CSFunction(function(values) nativeCalled = values ~= nil end))
            MessageCenter.Call(native, 1, 2)");
        Assert.Equal(new object?[] { true, true }, lua.DoString("return native.luaFunc == nil, native.csFunc ~= nil"));
        h.Host.Step();
        Assert.Equal(true, lua["nativeCalled"]);
    }

    /// <summary>
    /// Call runs the handler at once, without a Step. A table given as the only argument is spread,
    /// so {3, 'x'} arrives as 3 and 'x', and values left out arrive as nil.
    /// </summary>
    [Theory]
    [InlineData("f:Call(1, 2)", "1:2")]
    [InlineData("f:Call({3, 'x'})", "3:x")]
    [InlineData("f:Call('only')", "only:nil")]
    [InlineData("f:Call()", "nil:nil")]
    public void A_handler_called_from_lua_takes_its_values_as_they_come(string call, string expected)
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        lua.DoString("f = MessageFunc.New(function(a, b) got = tostring(a) .. ':' .. tostring(b) end); " + call);
        Assert.Equal(expected, lua["got"]);
    }

    /// <summary>
    /// Indexing a missing class would raise an error, so "nil" means that the class is visible and
    /// only the member is hidden.
    /// </summary>
    [Theory]
    [InlineData("Engine.WebRequest.UpdateAll", "nil")]
    [InlineData("Engine.ScreenCapture.Serve", "nil")]
    [InlineData("Engine.ScreenCapture.PendingCount", "nil")]
    [InlineData("Engine.SystemInfo.SetGraphics", "nil")]
    [InlineData("Engine.WebRequest.Get", "function")]
    [InlineData("Engine.ScreenCapture.CaptureScreenshot", "function")]
    public void Scripts_see_the_script_api_and_none_of_the_host_plumbing(string member, string type)
    {
        using var h = HostHarness.StartedHall();
        Assert.Equal(type, LuaManager.inst!.lua!.DoString($"return type({member})")[0]);
    }

    /// <summary>
    /// The colon call passes the object as argument 1, so the first value written by the script is
    /// reported as #2; property assignments count the same way.
    /// </summary>
    [Theory]
    [InlineData("go:SetActive()", "bad argument #2 to 'Engine.GameObject.SetActive' (boolean expected, got no value)")]
    [InlineData("go:SetActive('yes')", "bad argument #2 to 'Engine.GameObject.SetActive' (boolean expected, got string)")]
    [InlineData("rt.SizeDelta = {1, 2}", "bad argument #2 to 'Engine.UI.RectTransform.SizeDelta' (Vector2 expected, got table without number field 'x')")]
    [InlineData("rt.SizeDelta = 5", "(Vector2 expected, got number)")]
    public void Loose_arguments_from_a_script_are_errors_that_change_nothing(string chunk, string message)
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        // Naming RectTransform here gives the object that kind of transform, which the cast below
        // depends on.
        var go = new GameObject("Panel", typeof(Tavrin.Engine.UI.RectTransform));
        var rt = (Tavrin.Engine.UI.RectTransform)go.Transform;
        // A distinctive size makes a partial write visible, just as an omitted flag taken as false
        // would show in ActiveSelf.
        rt.SizeDelta = new Vector2(30, 40);
        lua["go"] = go;
        lua["rt"] = rt;
        var e = Assert.Throws<Tavrin.Lua.LuaException>(() => lua.DoString(chunk));
        Assert.Contains(message, e.Message);
        Assert.True(go.ActiveSelf);
        Assert.Equal(new Vector2(30, 40), rt.SizeDelta);
    }

    [Fact]
    public void UObjectDestroyed_answers_true_for_a_reference_kept_from_before_the_destroy()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        lua["kept"] = new GameObject("doomed");
        lua["alive"] = new GameObject("alive");
        // The global still holds its reference after the destroy, so "kept" is not nil in Lua and
        // the check has to look at the engine object itself. "alive" guards against an answer that
        // is always true.
        lua.DoString("Engine.EngineObject.DestroyImmediate(kept)");
        Assert.Equal(new object?[] { true, true, false }, lua.DoString(
            "local U = HallFramework.Util return U.UObjectDestroyed(kept), U.UObjectDestroyed(nil), U.UObjectDestroyed(alive)"));
    }

    [Fact]
    public void Util_and_settings_answer_from_lua()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", lua.DoString("return HallFramework.Util.Md5('hello')")[0]);
        // Every byte is escaped, even plain letters: 'a' is 0x61 and becomes %61.
        Assert.Equal("%61%62", lua.DoString("return HallFramework.Util.UrlEncode('ab', 'GB2312')")[0]);
        Assert.Equal(".u3d", lua.DoString("return HallFramework.AppConst.ExtName")[0]);
        Assert.Equal("Tavrin_", lua.DoString("return AppInfo.MixPrefix")[0]);
        var path = Path.Combine(Util.userPath, "script-account.txt");
        lua.DoString($"AppleUtil.SaveAccount('{path}', 'player01')");
        // Reading the file from C# as well as from Lua shows that SaveAccount and both readers
        // share one format.
        Assert.Equal("player01", Tavrin_XXTeaFile.LoadFileByXXTea(path));
        Assert.Equal("player01", lua.DoString($"return HallFramework.Util.LoadFileByXXTea('{path}')")[0]);
    }

    [Fact]
    public void A_threaded_download_reports_to_a_lua_function()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        var path = Path.Combine(Util.userPath, "nowhere.bin");
        // The address cannot be parsed, so New returns an object that is already complete, and
        // started can be read without waiting or stepping.
        lua.DoString($@"
            done = nil
            dl = HallFramework.ThreadDownloadFile.New('not a url', '{path}', MessageFunc.New(function(d) done = d.error end))
            started = dl.isComplete");
        Assert.Equal(true, lua["started"]);
        Assert.NotEqual("", lua.DoString("return dl.error")[0]);
        Assert.Equal(false, lua.DoString("return (pcall(HallFramework.ThreadDownloadFile.New, 'only the url'))")[0]);
    }

    [Fact]
    public void Resumable_downloads_are_reachable_with_their_handler_callbacks()
    {
        using var h = HostHarness.StartedHall();
        Assert.NotNull(Main.Inst.GameObject.GetComponent<DownloadFile>()); // checks idle time-outs each frame
        var lua = LuaManager.inst!.lua!;
        var path = Path.Combine(Util.userPath, "resume/file.bin");
        // The second StartDownload for an address already in progress returns nil. No Step runs in
        // between, so the handler is inspected before a frame advances, with its downloaded length
        // still 0.
        lua.DoString($@"
            local req = DownloadFile.StartDownload('http://127.0.0.1:1/none', '{path}')
            dup = DownloadFile.StartDownload('http://127.0.0.1:1/none', '{path}')
            local handler = req.DownloadHandler
            totals = 0
            handler:RegisteReceiveTotalLengthBack(function(n) totals = n end)
            handler:RegisteProgressBack(function(p) end)
            handler:RegisteCompleteBack(function(t) end)
            name, temp, downed = handler.FileName, handler.FileNameTemp, handler.DownedLength
            DownloadFile.StopDownload('http://127.0.0.1:1/none')");
        Assert.Null(lua["dup"]);
        Assert.Equal(new object?[] { "file.bin", "file.bin.temp", 0.0 }, lua.DoString("return name, temp, downed"));
        Assert.Empty(DownloadFile.listRequest);
        // Stopping takes the request off the list but leaves the partial file on disk, which a
        // resumed download needs.
        Assert.True(File.Exists(path + ".temp"));
    }
}
