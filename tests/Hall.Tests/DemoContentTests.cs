using System.Runtime.CompilerServices;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;

namespace Tavrin.Hall.Tests;

/// <summary>The client's folders are fixed on first use for the process: fix them to a fresh temporary root first.</summary>
internal static class DemoRoot
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "tavrin-demo-" + Guid.NewGuid().ToString("N"));
    public static string Install => Path.Combine(Root, "install");

#pragma warning disable CA2255 // the folders must be fixed before any test reads them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Fix()
    {
        Directory.CreateDirectory(Install);
        using (new EngineHost(new EngineHostOptions { PersistentDataPath = Root, DataPath = Install, StreamingAssetsPath = Install }))
            _ = Util.dataPath;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>The repository's content folder, packed once into the install folder.</summary>
    public static void PackDemo()
    {
        if (File.Exists(Path.Combine(Install, "AssetsList.ini")))
            return;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tavrin.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        Directory.Delete(Install, true);
        Assert.Equal(0, Tavrin.Packer.Program.Main([Path.Combine(dir!.FullName, "content"), Install]));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DemoCollection
{
    public const string Name = "Demo hall in process";
}

/// <summary>The demo hall on the packed repository content, driven headless through its own scripts.</summary>
[Collection(DemoCollection.Name)]
public sealed partial class DemoContentTests
{
    private sealed class Run : IDisposable
    {
        public readonly EngineHost Host;
        public LuaState Lua => LuaManager.inst!.lua!;

        public Run()
        {
            DemoRoot.PackDemo();
            LuaManager.ResetForTests();
            Tavrin_GameManager.Inst = null!;
            Tavrin_ResourceManager.CommonBundles.Clear();
            Tavrin_ResourceManager.GameBundles.Clear();
            Tavrin_ResourceManager.CommonAssets.Clear();
            Tavrin_ResourceManager.GameAssets.Clear();
            AppInfo.moduleName = "Hall";
            Tavrin_AppConst.Reset();
            Host = new EngineHost(new EngineHostOptions { PersistentDataPath = DemoRoot.Root, DataPath = DemoRoot.Install, StreamingAssetsPath = DemoRoot.Install });
            HallClient.CreateFirstScene(Host);
            Assert.True(StepUntil(() => LuaManager.isStartOk), "the demo scripts did not start");
        }

        public bool StepUntil(Func<bool> condition, int frames = 600)
        {
            var deadline = DateTime.UtcNow.AddSeconds(15);
            for (int i = 0; i < frames && DateTime.UtcNow < deadline; i++)
            {
                if (condition())
                    return true;
                Host.Step();
                Thread.Sleep(1);
            }
            return condition();
        }

        /// <summary>Runs a chunk with the script entry's table at hand as Main.</summary>
        public object?[] Do(string chunk) => Lua.DoString("local Main = require('Main') " + chunk);

        public string Screen => (string)Do("return Main.screen")[0]!;

        public void Back()
        {
            Host.InputState.SetKey(KeyCode.Escape, true);
            Host.Step();
            Host.InputState.SetKey(KeyCode.Escape, false);
            Host.Step();
            Host.Step();
        }

        /// <summary>A mouse click at the centre of a UI object, through the event system.</summary>
        public void Click(GameObject target)
        {
            // Headless frames draw nothing, so the canvases are laid out here as drawing would.
            Tavrin.Engine.UI.Canvas.ForceUpdateCanvases();
            var corners = new Vector3[4];
            ((Tavrin.Engine.UI.RectTransform)target.Transform).GetWorldCorners(corners);
            var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
            Host.InputState.MousePosition = centre;
            Host.Step();
            Host.InputState.SetMouseButton(0, true);
            Host.Step();
            Host.InputState.SetMouseButton(0, false);
            Host.Step();
            Host.Step();
        }

        public void Dispose()
        {
            LuaManager.ResetForTests();
            Host.Dispose();
        }
    }

    [Fact]
    public void Sign_in_lobby_settings_and_a_module_round_trip_work_and_the_account_survives_a_restart()
    {
        if (File.Exists(Util.userPath + "account.dat"))
            File.Delete(Util.userPath + "account.dat");
        using (var run = new Run())
        {
            Assert.Equal("signin", run.Screen);
            run.Do("Main.SignIn.field.Text = 'A'  Main.SignIn.submit()");
            Assert.Equal("signin", run.Screen);
            run.Do("Main.SignIn.field.Text = ''");
            run.Click(GameObject.Find("HallCanvas/SignIn/Name")!);
            run.Host.InputState.AddText(" Alice ");
            run.Host.Step();
            run.Click(GameObject.Find("HallCanvas/SignIn/SignInButton")!);
            Assert.Equal("lobby", run.Screen);
            Assert.NotEqual("", File.ReadAllText(Util.userPath + "account.dat"));
            Assert.DoesNotContain("Alice", File.ReadAllText(Util.userPath + "account.dat"));

            run.Do("Main.Show('settings') Main.Settings.changeMusic(-0.3)");
            Assert.Equal(0.5f, Tavrin_SoundManager.MusicVolume, 3);
            run.Back();
            Assert.Equal("lobby", run.Screen);

            run.Click(GameObject.Find("HallCanvas/Lobby/Tile_Hall/Play")!);
            Assert.True(run.StepUntil(() => run.Screen == "game"), "the game module did not open");
            Assert.Equal("Hall", AppInfo.moduleName);
            run.Do("for i = 1, 3 do Main.game.Roll() end");
            Assert.Equal(true, run.Do("return Main.game.coins ~= 100")[0]);
            run.Back();
            Assert.Equal("lobby", run.Screen);
            Assert.Empty(Tavrin_ResourceManager.GameBundles);

            run.Do("Main.Show('log')");
            Assert.Contains("frame", (string)run.Do("return Main.LogPanel.info.Value")[0]!);
            run.Click(GameObject.Find("HallCanvas/LogPanel/Capture")!);
            Assert.True(run.StepUntil(() => File.Exists(Util.captureScreenPath)), "no screenshot was written");
            Assert.StartsWith("screenshot 1136x640", (string)run.Do("return Main.LogPanel.info.Value")[0]!);
        }
        using (var again = new Run())
        {
            Assert.Equal("Alice", again.Do("return Main.SignIn.field.Text")[0]);
            Assert.Equal(0.5f, Tavrin_SoundManager.MusicVolume, 3);
        }
    }

    [Fact]
    public void The_executable_runs_the_demo_headless_for_300_frames_and_exits_zero()
    {
        DemoRoot.PackDemo();
        var data = Path.Combine(DemoRoot.Root, "process-data");
        var r = HallProcess.Run(["--headless", "--frames", "300", "--content", DemoRoot.Install, "--data", data], withDisplay: false);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "outLog.txt"));
        Assert.Contains("[Log]Main.Start done", log);
        Assert.DoesNotContain("Exception", log);
    }
}
