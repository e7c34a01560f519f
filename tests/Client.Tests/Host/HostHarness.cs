using System.Runtime.CompilerServices;
using System.Text;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Host;

/// <summary>
/// The client's folders are fixed on first use for the whole process, so the test process fixes
/// them once, before any test runs, to a fresh temporary root: the writable root, and an
/// install folder beside the data folder.
/// </summary>
internal static class HostRoot
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "tavrin-host-" + Guid.NewGuid().ToString("N"));
    public static string Install => Path.Combine(Root, "install");
    public static string Data => Util.dataPath;

#pragma warning disable CA2255 // the test process must fix the folders before any test reads them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Fix()
    {
        Directory.CreateDirectory(Install);
        using (var host = new EngineHost(new EngineHostOptions { PersistentDataPath = Root, DataPath = Install, StreamingAssetsPath = Install }))
        {
            _ = Util.dataPath;
            _ = Util.wwwPath;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}

/// <summary>Tests that start the client (process-wide state: the main component, the script host, the stores) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "Client host";
}

/// <summary>A headless host with the client's first scene, on fresh install and data folders.</summary>
internal sealed class HostHarness : IDisposable
{
    public EngineHost Host { get; }

    public HostHarness(bool buildScene = true, Action? beforeScene = null)
    {
        Reset();
        foreach (var dir in new[] { HostRoot.Install, Util.dataPath, Util.userPath })
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
        }
        Host = new EngineHost(new EngineHostOptions { PersistentDataPath = HostRoot.Root, DataPath = HostRoot.Install, StreamingAssetsPath = HostRoot.Install });
        Tavrin_AppConst.Reset();   // the module folder follows this host's install folder
        beforeScene?.Invoke();
        if (buildScene)
            HallClient.CreateFirstScene(Host);
    }

    /// <summary>A host on the hall's test content whose script start has finished (asserted).</summary>
    public static HostHarness StartedHall()
    {
        var h = new HostHarness(beforeScene: () => TestContent.WriteHall(HostRoot.Install));
        Assert.True(h.StepUntil(() => LuaManager.isStartOk));
        return h;
    }

    /// <summary><see cref="StartedHall()"/>, giving the started script state.</summary>
    public static HostHarness StartedHall(out LuaState lua)
    {
        var h = StartedHall();
        lua = LuaManager.inst!.lua!;
        return h;
    }

    /// <summary>A host without a first scene or content, holding only a started main component.</summary>
    public static HostHarness WithMain()
    {
        var h = new HostHarness(buildScene: false);
        new GameObject("Main").AddComponent<Main>();
        return h;
    }

    /// <summary>
    /// Steps frames until the condition holds; false when it did not within maxFrames frames or
    /// ten seconds. Archive and asset loads finish on workers, so frames give them a moment.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        for (int i = 0; i < maxFrames && DateTime.UtcNow < deadline; i++)
        {
            if (condition())
                return true;
            Host.Step();
            if (i > 20)
                Thread.Sleep(2);
        }
        return condition();
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++)
            Host.Step();
    }

    public static void Reset()
    {
        LuaManager.ResetForTests();
        Tavrin_GameManager.Inst = null!;
        Tavrin_ResourceManager.CommonBundles.Clear();
        Tavrin_ResourceManager.GameBundles.Clear();
        Tavrin_ResourceManager.CommonAssets.Clear();
        Tavrin_ResourceManager.GameAssets.Clear();
        Tavrin_LuaLoader.inst.zipMap.Clear();
        Tavrin_LuaLoader.inst.moduleZipMap.Clear();
        Tavrin_LuaLoader.inst.beZip = true;
        Tavrin_AppConst.UseResourcesLoad = false;
        Tavrin_AppConst.DebugMode = false;
        AppInfo.moduleName = "Hall";
        Tavrin_AppConst.Reset();
        Tavrin_NotificationToLua.OnMenuBack = null;
        Tavrin_NotificationToLua.OnPause = null;
        Tavrin_NotificationToLua.OnResume = null;
        lock (Tavrin_MessageCenter.critical)
        {
            // Messages and the "Socket" binding of an earlier run belong to a closed state.
            Tavrin_MessageCenter.quene.Clear();
            Tavrin_MessageCenter.map.Remove(Tavrin_MessageNames.Socket);
        }
        lock (Main.SyncRoot)
        {
            Main.PendingActions.Clear();
            Main.PendingCoroutineInfos.Clear();
        }
    }

    public void Dispose()
    {
        Reset();
        Host.Dispose();
    }
}

/// <summary>Writes install content the way the packer lays it out.</summary>
internal static class TestContent
{
    public const string DefaultMain = "local M = {} function M.Init() _G.initRan = true end function M.Start() _G.startRan = true end return M";

    /// <summary>An archive file with the given assets (paths relative to assets/&lt;name&gt;/).</summary>
    public static byte[] Archive(string name, params (string Path, string Text)[] assets)
    {
        var w = new ArchiveWriter(name);
        foreach (var (path, text) in assets)
            w.AddText("assets/" + name + "/" + path, text);
        using var ms = new MemoryStream();
        w.WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>The hall list and archives in a folder: each archive listed as name.u3d=md5,size.</summary>
    public static void WriteHall(string folder, string mainLua = DefaultMain, params (string Name, byte[] Bytes)[] extra)
    {
        Directory.CreateDirectory(folder);
        var list = new StringBuilder();
        void Put(string file, byte[] bytes)
        {
            File.WriteAllBytes(Path.Combine(folder, file), bytes);
            list.Append(file).Append("=00,").Append(bytes.Length).Append('\n');
        }
        Put("hall_lua.u3d", Archive("hall_lua", ("main.bytes", mainLua)));
        foreach (var (n, b) in extra)
            Put(n, b);
        File.WriteAllText(Path.Combine(folder, "AssetsList.ini"), list.ToString());
    }
}
