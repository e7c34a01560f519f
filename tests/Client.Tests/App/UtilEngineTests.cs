using HallFramework;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.App;

/// <summary>Util members that stand on the engine, against a headless host of their own.</summary>
[Collection(AppSettingsCollection.Name)]
public sealed class UtilEngineTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly EngineHost _host;

    public UtilEngineTests()
    {
        _host = new EngineHost(new EngineHostOptions { PersistentDataPath = _dir.Path, DataPath = _dir.Path });
    }

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Preferences_store_text_and_answer_empty_for_unknown_keys()
    {
        Assert.Equal("", Util.GetFromPlayerPrefs("music"));
        Util.SaveToPlayerPrefs("music", "0.5");
        Assert.Equal("0.5", Util.GetFromPlayerPrefs("music"));
        Assert.True(File.Exists(Path.Combine(_dir.Path, PreferenceStore.FileName)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClearChild_destroys_every_child_at_once_or_at_the_end_of_the_frame(bool immediately)
    {
        var parent = new GameObject("parent");
        var children = Enumerable.Range(0, 3).Select(i => new GameObject("child" + i)).ToArray();
        foreach (var c in children)
            c.Transform.SetParent(parent.Transform);
        Util.ClearChild(parent.Transform, immediately);
        if (!immediately)
        {
            Assert.All(children, c => Assert.False(Util.UObjectDestroyed(c)));
            _host.Step();
        }
        Assert.All(children, c => Assert.True(Util.UObjectDestroyed(c)));
        Assert.False(Util.UObjectDestroyed(parent));
        Util.ClearChild(null, true);
        Assert.True(Util.UObjectDestroyed(null));
    }

    [Fact]
    public void Random_numbers_stay_in_their_ranges()
    {
        for (var i = 0; i < 1000; i++)
        {
            Assert.InRange(Util.Random(3, 7), 3, 6);
            Assert.InRange(Util.RandomF(-1f, 1f), -1f, 1f);
        }
        Assert.Equal(5, Util.Random(5, 5));
    }

    [Fact]
    public void Routines_of_the_worker_runner_run_on_the_host()
    {
        var completed = false;
        var routine = Tavrin_ThreadManager.Do(() => { }, () => completed = true);
        for (var frame = 0; frame < 500 && !routine.IsDone; frame++)
        {
            _host.Step();
            Thread.Sleep(2);
        }
        Assert.True(routine.IsDone);
        Assert.True(completed);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void Network_state_follows_what_the_engine_reports(NetworkReachability reach, bool available, bool wifi)
    {
        _host.ApplicationState.InternetReachability = reach;
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }

    [Fact]
    public void CallMethod_calls_the_lua_function_by_module_and_name()
    {
        Assert.Empty(Util.CallMethod("M", "add", 2, 3)); // no Lua host yet
        using var lua = new Tavrin.Lua.LuaState();
        Util.ScriptState = lua;
        try
        {
            lua.DoString("M = {} function M.add(a, b) return a + b, 'sum' end", "module");
            Assert.Equal(new object?[] { 5.0, "sum" }, Util.CallMethod("M", "add", 2, 3));
            Util.ClearMemory();
        }
        finally
        {
            Util.ScriptState = null;
        }
    }

    [Fact]
    public void CaptureScreenShot_hands_a_texture_to_the_callback_and_writes_a_png()
    {
        Assert.Throws<InvalidOperationException>(() => Util.CaptureScreenShot(null));
        using var lua = new RecordingLua();
        var capture = new GameObject("capture", typeof(CaptureScreenUtil)).GetComponent<CaptureScreenUtil>()!;
        Assert.Same(capture, CaptureScreenUtil.Instance);
        var path = _dir.File("UserData/CaptureScreenShot.png");
        var routine = capture.CaptureTo(lua.Function(), path);
        for (var frame = 0; frame < 10 && !routine.IsDone; frame++)
            _host.Step();
        Assert.True(routine.IsDone);
        Assert.Single(lua.Calls());
        var png = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(png));
        Assert.Equal((Screen.Width, Screen.Height), (decoded.Width, decoded.Height));
        EngineObject.DestroyImmediate(capture.GameObject);
        Assert.Null(CaptureScreenUtil.Instance);
    }
}
