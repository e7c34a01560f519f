/*
 * Runs the demo hall inside the test process and plays it through simulated input and Lua chunks.
 * DemoRoot first fixes the client's folders to a temporary root and packs the repository content
 * there once. Each in-process test then creates a Run, which resets the static managers, builds a
 * host and steps it until the scripts have started. Tests act, advance frames with Step or
 * StepUntil, and read the outcome from Lua values, game objects or files. Folders and static
 * managers outlive a Run, so the tests share one collection without parallel runs, and those that
 * damage files restore them.
 */
using System.Runtime.CompilerServices;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;

namespace Tavrin.Hall.Tests;

/// <summary>The client's folders are fixed on first use for the process: fix them to a fresh temporary root first.</summary>
internal static class DemoRoot
{
    /// <summary>
    /// The GUID gives each test process its own root, so two runs on one machine do not share
    /// accounts or packed content.
    /// </summary>
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "tavrin-demo-" + Guid.NewGuid().ToString("N"));
    public static string Install => Path.Combine(Root, "install");

#pragma warning disable CA2255 // the folders must be fixed before any test reads them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Fix()
    {
        Directory.CreateDirectory(Install);
        // Reading Util.dataPath is the whole purpose; the value is dropped. It needs a host that
        // supplies the paths, and this one is disposed at once so that each Run can build its own.
        using (new EngineHost(new EngineHostOptions { PersistentDataPath = Root, DataPath = Install, StreamingAssetsPath = Install }))
            _ = Util.dataPath;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // Files may still be open at exit; the clean-up gives up quietly, since an exception
            // here would disturb the end of the test process.
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>The repository's content folder, packed once into the install folder.</summary>
    public static void PackDemo()
    {
        // The list's presence marks the folder as packed, so only the first call does the work.
        if (File.Exists(Path.Combine(Install, "AssetsList.ini")))
            return;
        // Climbs from the test output folder to the one that holds the solution file. At the top
        // of the drive Parent is null, which ends the loop and fails the assertion below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tavrin.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        // Fix has created this folder, so it exists here; it is removed so that the packer starts
        // without leftovers.
        Directory.Delete(Install, true);
        Assert.Equal(0, Tavrin.Packer.Program.Main([Path.Combine(dir!.FullName, "content"), Install]));
    }
}

/// <summary>
/// Keeps these tests from running beside other collections, because the managers they reset and the
/// folders they use are shared by the whole process.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DemoCollection
{
    public const string Name = "Demo hall in process";
}

/// <summary>The demo hall on the packed repository content, driven headless through its own scripts.</summary>
[Collection(DemoCollection.Name)]
public sealed partial class DemoContentTests
{
    /// <summary>
    /// One client session, from start-up to shutdown. It works on static managers, so a test must
    /// dispose one Run before it creates the next; doing so plays a restart, because the files
    /// under DemoRoot.Root stay.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly EngineHost Host;
        /// <summary>
        /// Looked up on each use, since a reset replaces the state; valid once the constructor has
        /// finished.
        /// </summary>
        public LuaState Lua => LuaManager.inst!.lua!;

        public Run()
        {
            DemoRoot.PackDemo();
            // Static state survives the host of an earlier Run. Without these resets a test would
            // start with the bundles, assets or module name that another one left behind.
            LuaManager.ResetForTests();
            Tavrin_GameManager.Inst = null!;
            Tavrin_ResourceManager.CommonBundles.Clear();
            Tavrin_ResourceManager.GameBundles.Clear();
            Tavrin_ResourceManager.CommonAssets.Clear();
            Tavrin_ResourceManager.GameAssets.Clear();
            AppInfo.moduleName = "Hall";
            Tavrin_AppConst.Reset();
            // The same folders as in DemoRoot.Fix, because the client keeps those it saw first.
            Host = new EngineHost(new EngineHostOptions { PersistentDataPath = DemoRoot.Root, DataPath = DemoRoot.Install, StreamingAssetsPath = DemoRoot.Install });
            HallClient.CreateFirstScene(Host);
            Assert.True(StepUntil(() => LuaManager.isStartOk), "the demo scripts did not start");
        }

        /// <summary>
        /// Steps the host until the condition holds, for at most the given frames or 15 seconds.
        /// The condition is checked before each step, so one that already holds costs no frame, and
        /// once more at the end, so the effect of the last step counts. The short sleep gives
        /// background work time to advance.
        /// </summary>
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

        /// <summary>
        /// The key is down for one frame and up for the next, so the client sees a full press and a
        /// second call counts as a new one. The last frame lets the screen change settle before the
        /// test looks.
        /// </summary>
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
            // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (100, 40) and
            // (300, 80) give (200, 60). The canvas is an overlay, so this world point is also the
            // mouse position.
            var corners = new Vector3[4];
            ((Tavrin.Engine.UI.RectTransform)target.Transform).GetWorldCorners(corners);
            var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
            // Move, press and release each get a frame of their own, because the event system
            // samples input once per frame and a press and release within one frame could go
            // unseen.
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
            // Lua goes down first, while the host its scripts work on still exists.
            LuaManager.ResetForTests();
            Host.Dispose();
        }
    }

    [Fact]
    public void Sign_in_lobby_settings_and_a_module_round_trip_work_and_the_account_survives_a_restart()
    {
        // The user folder is shared by the tests, and an account left by another one would fill in
        // the name field.
        if (File.Exists(Util.userPath + "account.dat"))
            File.Delete(Util.userPath + "account.dat");
        using (var run = new Run())
        {
            Assert.Equal("signin", run.Screen);
            // One character is below the minimum of two, so the sign-in screen must stay.
            run.Do("Main.SignIn.field.Text = 'A'  Main.SignIn.submit()");
            Assert.Equal("signin", run.Screen);
            run.Do("Main.SignIn.field.Text = ''");
            run.Click(GameObject.Find("HallCanvas/SignIn/Name")!);
            // The spaces are typed on purpose: after the restart below the name reads "Alice", so
            // it must have been trimmed.
            run.Host.InputState.AddText(" Alice ");
            run.Host.Step();
            run.Click(GameObject.Find("HallCanvas/SignIn/SignInButton")!);
            Assert.Equal("lobby", run.Screen);
            Assert.NotEqual("", File.ReadAllText(Util.userPath + "account.dat"));
            // The name must not stand in the file as plain text.
            Assert.DoesNotContain("Alice", File.ReadAllText(Util.userPath + "account.dat"));

            run.Do("Main.Show('settings') Main.Settings.changeMusic(-0.3)");
            // A change of -0.3 ends at 0.5, so the volume stood at 0.8. Three decimals are
            // compared because of float rounding, and the second Run checks that the value was
            // stored.
            Assert.Equal(0.5f, Tavrin_SoundManager.MusicVolume, 3);
            run.Back();
            Assert.Equal("lobby", run.Screen);

            run.Click(GameObject.Find("HallCanvas/Lobby/Tile_Hall/Play")!);
            Assert.True(run.StepUntil(() => run.Screen == "game"), "the game module did not open");
            Assert.Equal("Hall", AppInfo.moduleName);
            // No frame runs between the rolls and the next two checks, so the coins must change at
            // once while the status text still waits for the animation.
            run.Do("for i = 1, 3 do Main.game.Roll() end");
            Assert.Equal(true, run.Do("return Main.game.coins ~= 100")[0]);
            string Status() => (string)run.Do("return Main.game.status.Value")[0]!;
            Assert.Equal("Rolling ...", Status());   // the dice tumble before the result shows
            Assert.True(run.StepUntil(() => Status() != "Rolling ...", 60), "the roll animation did not end");
            run.Back();
            Assert.Equal("lobby", run.Screen);
            // Leaving a module has to release its bundles, or they would pile up with every game
            // opened.
            Assert.Empty(Tavrin_ResourceManager.GameBundles);

            run.Do("Main.Show('log')");
            Assert.Contains("frame", (string)run.Do("return Main.LogPanel.info.Value")[0]!);
            run.Click(GameObject.Find("HallCanvas/LogPanel/Capture")!);
            // The click only asks for the picture; the file is written in a later frame, so the
            // test waits for it.
            Assert.True(run.StepUntil(() => File.Exists(Util.captureScreenPath)), "no screenshot was written");
            Assert.StartsWith("screenshot 1136x640", (string)run.Do("return Main.LogPanel.info.Value")[0]!);
        }
        // Starts only after the first Run was disposed, and finds the files that one wrote.
        using (var again = new Run())
        {
            Assert.Equal("Alice", again.Do("return Main.SignIn.field.Text")[0]);
            Assert.Equal(0.5f, Tavrin_SoundManager.MusicVolume, 3);
        }
    }

    [Fact]
    public void A_name_of_six_chinese_characters_signs_in_with_return_and_seventeen_characters_are_refused()
    {
        using var run = new Run();
        run.Do("Main.SignIn.field.Text = ''");
        run.Click(GameObject.Find("HallCanvas/SignIn/Name")!);
        // The line feed acts as the Return key and submits; seventeen characters are one over the
        // limit.
        run.Host.InputState.AddText(new string('\u5b57', 17) + "\n");
        run.Host.Step();
        Assert.Equal("signin", run.Screen);
        Assert.Equal("A name has 2 to 16 characters.", run.Do("return Main.SignIn.status.Value")[0]);

        // The refused name is cleared first, since new text would be added to it.
        run.Do("Main.SignIn.field.Text = ''");
        run.Click(GameObject.Find("HallCanvas/SignIn/Name")!);
        // Its 18 bytes would exceed a limit of 16, so the name is accepted only if characters are
        // counted rather than bytes.
        run.Host.InputState.AddText("\u738b\u5c0f\u660e\u7684\u670b\u53cb\n");   // six characters, 18 bytes
        run.Host.Step();
        Assert.Equal("lobby", run.Screen);
        Assert.Equal("Hello, \u738b\u5c0f\u660e\u7684\u670b\u53cb", run.Do("return Main.Lobby.hello.Value")[0]);
    }

    [Fact]
    public void A_damaged_game_module_leaves_the_player_in_the_lobby_with_the_reason()
    {
        using var run = new Run();
        var scripts = Util.dataPath + "Hall/dice_lua.u3d";
        // Read after the Run was created, since its constructor makes sure the content is packed.
        // The bytes are kept because that pack is not made again for later tests.
        var good = File.ReadAllBytes(scripts);
        try
        {
            // Zeros of the same length keep the file's size right, so the damage lies in the
            // content alone.
            File.WriteAllBytes(scripts, new byte[good.Length]);     // damaged after it was released
            run.Do("Main.SignedIn('Bob')");
            run.Click(GameObject.Find("HallCanvas/Lobby/Tile_Hall/Play")!);
            // The message is built after the wait and therefore shows the last status text.
            Assert.True(run.StepUntil(() => ((string)run.Do("return Main.Lobby.status.Value")[0]!).Contains("could not be opened")),
                "the lobby still says: " + run.Do("return Main.Lobby.status.Value")[0]);
            Assert.Equal("lobby", run.Screen);
            // A failed opening must not leave half a module loaded, or the second attempt would
            // start from it.
            Assert.Empty(Tavrin_ResourceManager.GameBundles);

            File.WriteAllBytes(scripts, good);                       // mended: the same button now opens it
            run.Click(GameObject.Find("HallCanvas/Lobby/Tile_Hall/Play")!);
            Assert.True(run.StepUntil(() => run.Screen == "game"), "the mended module did not open");
        }
        finally
        {
            // Also runs when an assertion fails, so the other tests find an intact module.
            File.WriteAllBytes(scripts, good);
        }
    }

    [Fact]
    public void An_account_that_cannot_be_saved_still_signs_in_and_says_so()
    {
        var account = Util.userPath + "account.dat";
        if (File.Exists(account)) File.Delete(account);
        // A directory with the file's own name makes the write fail without any change of access
        // rights.
        Directory.CreateDirectory(account);                          // a folder where the file must go
        try
        {
            using var run = new Run();
            run.Do("Main.SignIn.field.Text = 'Carol'");
            run.Click(GameObject.Find("HallCanvas/SignIn/SignInButton")!);
            // A failed save costs the player only the stored account, not the session: the lobby
            // opens and shows the reason.
            Assert.Equal("lobby", run.Screen);
            Assert.Contains("could not be saved", (string)run.Do("return Main.Lobby.status.Value")[0]!);
        }
        finally
        {
            Directory.Delete(account, true);
        }
    }

    [Fact]
    public void A_damaged_account_file_is_kept_aside_and_the_player_is_told()
    {
        var account = Util.userPath + "account.dat";
        // The damaged file has to be in place before the Run starts, and if this test comes first
        // the user folder may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(account)!);
        // Fixed bytes that are no valid account; the cast wraps, so i = 7 gives 259, stored as 3.
        var junk = Enumerable.Range(0, 40).Select(i => (byte)(i * 37)).ToArray();
        File.WriteAllBytes(account, junk);
        try
        {
            using var run = new Run();
            Assert.Equal("The saved account could not be read. Please sign in again.", run.Do("return Main.SignIn.status.Value")[0]);
            // The old content must survive byte for byte under the new name, and the account path
            // must be free for a new sign-in.
            Assert.Equal(junk, File.ReadAllBytes(account + ".damaged"));
            Assert.False(File.Exists(account));
        }
        finally
        {
            // File.Delete does nothing for a missing file, so the clean-up works whichever
            // assertion failed.
            File.Delete(account + ".damaged");
            File.Delete(account);
        }
    }

    [Fact]
    public void Signing_out_leaves_no_account_and_no_complaint_at_the_next_start()
    {
        using (var run = new Run())
        {
            run.Do("Main.SignIn.field.Text = 'Dave'  Main.SignIn.submit()");
            run.Do("Main.Show('settings')");
            run.Click(GameObject.Find("HallCanvas/Settings/SignOut")!);
            Assert.Equal("signin", run.Screen);
        }
        using var again = new Run();
        // An empty status shows that a missing account counts as normal, unlike a damaged one.
        Assert.Equal("", again.Do("return Main.SignIn.status.Value")[0]);
        Assert.Equal("", again.Do("return Main.SignIn.field.Text")[0]);
    }

    /// <summary>Screen rect (pixels) of a UI object after the canvases were laid out.</summary>
    private static (float X0, float Y0, float X1, float Y1) ScreenRect(GameObject go)
    {
        var corners = new Vector3[4];
        ((Tavrin.Engine.UI.RectTransform)go.Transform).GetWorldCorners(corners);
        // Corner 0 supplies the lower bounds and corner 2 the upper ones, which holds for a rect
        // that is not rotated.
        return (corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>
    /// Every screen of the demo at window shapes from 21:9 to portrait: each visible picture, text
    /// and button lies inside the window, and no two buttons overlap, so all of it can be seen
    /// and pressed.
    /// </summary>
    [Theory]
    [InlineData(1136, 640)]     // 16:9, the design size
    [InlineData(800, 600)]      // 4:3
    [InlineData(1680, 720)]     // 21:9
    [InlineData(1136, 400)]     // short and wide
    [InlineData(480, 854)]      // portrait phone
    [InlineData(480, 640)]      // small portrait
    public void Every_screen_stays_whole_and_usable_at_every_window_shape(int width, int height)
    {
        using var run = new Run();
        // A long name makes the greeting wide, which is what the check against the Settings button
        // needs.
        run.Do("Main.SignedIn('Alexandra Smith')");
        run.Do("Main.Play(Main.Lobby.Modules[1])");
        Assert.True(run.StepUntil(() => run.Screen == "game"), "the game module did not open");
        // The size changes while the game is open, so the screens must adapt to it and not only
        // lay out correctly at start.
        run.Host.ScreenState.SetResolution(width, height, false);
        var problems = new List<string>();
        // The game comes first because it is already open; the others are reached through
        // Main.Show.
        foreach (var (screen, panel) in new[] { ("game", "DiceGame"), ("signin", "SignIn"), ("lobby", "Lobby"), ("settings", "Settings"), ("log", "LogPanel") })
        {
            if (screen != "game") run.Do($"Main.Show('{screen}')");
            run.Host.Step();
            Tavrin.Engine.UI.Canvas.ForceUpdateCanvases();
            var root = GameObject.Find("HallCanvas/" + panel);
            Assert.True(root != null && root.ActiveInHierarchy, $"{panel} is not shown");
            foreach (var g in root!.GetComponentsInChildren<Tavrin.Engine.UI.Graphic>())
            {
                // The panel's own graphic is left out, so a background may reach past the window.
                if (ReferenceEquals(g.GameObject, root)) continue;
                var (x0, y0, x1, y1) = ScreenRect(g.GameObject);
                // Half a pixel is allowed for rounding: at a width of 1136 a right edge of 1136.4
                // passes and 1136.6 is reported.
                if (x0 < -0.5f || y0 < -0.5f || x1 > width + 0.5f || y1 > height + 0.5f)
                    problems.Add($"{screen}: {g.GameObject.Name} at ({x0:F0}, {y0:F0})-({x1:F0}, {y1:F0}) is outside {width}x{height}");
            }
            var buttons = root.GetComponentsInChildren<Tavrin.Engine.UI.Button>().Select(b => (b.GameObject.Name, Rect: ScreenRect(b.GameObject))).ToArray();
            // Starting j after i compares each pair once and no button with itself.
            for (int i = 0; i < buttons.Length; i++)
                for (int j = i + 1; j < buttons.Length; j++)
                {
                    var (a, b) = (buttons[i].Rect, buttons[j].Rect);
                    // The comparisons are strict, so buttons that only touch, one ending at 100
                    // and the next starting at 100, do not overlap.
                    if (a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1)
                        problems.Add($"{screen}: buttons {buttons[i].Name} and {buttons[j].Name} overlap");
                }
            var hello = GameObject.Find("HallCanvas/Lobby/Hello");
            if (screen == "lobby" && hello != null)
            {
                var (hx0, _, hx1, _) = ScreenRect(hello);
                var (sx0, _, _, _) = ScreenRect(GameObject.Find("HallCanvas/Lobby/Settings")!);
                if (hx1 > sx0 + 0.5f) problems.Add("lobby: the greeting runs under the Settings button");
            }
        }
        // Problems are collected over all five screens first, so one failure lists everything that
        // is wrong at this window shape.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_pool_demo_takes_tokens_from_its_pool_and_parks_them_again()
    {
        using var run = new Run();
        run.Do("Main.SignedIn('Pat')");
        run.Click(GameObject.Find("HallCanvas/Lobby/Pools")!);
        Assert.True(run.StepUntil(() => run.Screen == "game"), "the pool demo did not open");
        var node = GameObject.Find("poolnode")!;
        Assert.True(run.StepUntil(() => node.Transform.ChildCount == 4), "the pool did not preload its tokens");

        run.Do("for i = 1, 3 do Main.game.Spawn() end Main.game.Park()");
        // Three tokens taken and one parked leave two on the table; the pool goes from 4 to 1 and
        // back to 2.
        Assert.Equal(2, GameObject.Find("HallCanvas/PoolDemo/Row")!.Transform.ChildCount);
        Assert.Equal(2, node.Transform.ChildCount);
        Assert.Equal("On the table: 2    parked in the pool: 2", run.Do("return Main.game.status.Value")[0]);
        // With two on the table, nine more would make eleven, so the last call is refused and the
        // row stays at ten.
        run.Do("for i = 1, 9 do Main.game.Spawn() end");
        Assert.Equal("The pool holds ten tokens at most.", run.Do("return Main.game.status.Value")[0]);
        Assert.Equal(10, GameObject.Find("HallCanvas/PoolDemo/Row")!.Transform.ChildCount);

        run.Back();
        Assert.Equal("lobby", run.Screen);
        Assert.Null(GameObject.Find("poolnode"));
    }

    [Fact]
    public void The_3D_entry_opens_a_drawn_scene_whose_effects_and_looks_switch_and_back_restores_the_lobby()
    {
        using var run = new Run();
        run.Do("Main.SignedIn('Bob')");
        Assert.Equal("lobby", run.Screen);
        run.Click(GameObject.Find("HallCanvas/Lobby/3D")!);
        Assert.True(run.StepUntil(() => run.Screen == "game"), "the 3D demo did not open");
        run.Host.Step();
        Assert.NotNull(GameObject.Find("Scene3D/MainCamera"));
        var day = ScreenCapture.CaptureScreenshotAsTexture();
        // The sky (day blue) shows at the top, the map's render texture at its place, a cube in front.
        var sky = day.GetPixel32(560, 600);
        Assert.True(sky.B > 200 && sky.R < 150, $"sky {sky.R} {sky.G} {sky.B}");
        // A frame after each switch makes the host run with that effect. The seventh switch,
        // below, selects the one named in the label.
        for (int i = 0; i < 6; i++) { run.Do("Main.game.NextEffect()"); run.Host.Step(); }
        run.Do("Main.game.NextEffect() Main.game.ToggleLook() Main.game.StepQuality(false)");
        run.Host.Step();
        var night = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.True(night.GetPixel32(560, 600).B < 100, "the night sky is dark");
        Assert.Contains("Gaussian blur", (string)run.Do("return Main.game.label.Value")[0]!);
        run.Back();
        Assert.Equal("lobby", run.Screen);
        Assert.Null(GameObject.Find("Scene3D"));
        // The skybox is a global setting, not an object in the scene, so destroying the scene
        // would not clear it.
        Assert.Null(RenderSettings.Skybox);
    }

    [Fact]
    public void The_executable_runs_the_demo_headless_for_300_frames_and_exits_zero()
    {
        // This test starts a separate process and creates no Run, so it has to pack the content
        // itself.
        DemoRoot.PackDemo();
        // A data folder of its own keeps the process away from the account and settings of the
        // in-process tests; it lies under Root and is deleted with it.
        var data = Path.Combine(DemoRoot.Root, "process-data");
        var r = HallProcess.Run(["--headless", "--frames", "300", "--content", DemoRoot.Install, "--data", data], withDisplay: false);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "outLog.txt"));
        // An exit code of zero does not show that the scripts ran, so the log must report the
        // finished start and contain no exception.
        Assert.Contains("[Log]Main.Start done", log);
        Assert.DoesNotContain("Exception", log);
    }
}
