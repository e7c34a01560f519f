/*
 * Packs a content folder with the packer, starts the built client on the result through
 * HallProcess with no display, and judges the run by its exit code, standard error, outLog.txt and
 * screenshot. Pack wraps one Main.lua in a minimal source tree, while PackDemo packs the
 * repository's content folder for the tests that need its archives. Damage alters an archive that
 * is already packed, so it belongs between packing and running. xUnit creates a new instance for
 * each test, so the temporary folder with its install and data subfolders is not shared between
 * tests.
 */
namespace Tavrin.Hall.Tests;

/// <summary>The executable on packed content: the client starts, runs the script entry and keeps running.</summary>
public sealed class HallClientRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hall-client-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Writes mainLua as the only file of the source tree and returns the folder that the packer
    /// filled. The packer runs inside the test process, so a non-zero code fails the test here,
    /// before a client starts. The folder names are fixed, so a second call in one test would reuse
    /// both folders.
    /// </summary>
    private string Pack(string mainLua)
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "hall", "hall_lua"));
        File.WriteAllText(Path.Combine(src, "hall", "hall_lua", "Main.lua"), mainLua);
        var install = Path.Combine(_dir, "install");
        Assert.Equal(0, Tavrin.Packer.Program.Main([src, install]));
        return install;
    }

    [Fact]
    public void Headless_run_on_packed_content_starts_the_scripts_and_exits_zero()
    {
        // Init and Start log different words, so the log shows which of the two was called.
        var install = Pack("""
            local Main = {}
            function Main.Init() HallFramework.Util.Log("entry-init") end
            function Main.Start() HallFramework.Util.Log("entry-start") end
            return Main
            """);
        var data = Path.Combine(_dir, "data");
        // The frame count makes the client end by itself; without it HallProcess.Run would wait
        // until its timeout and throw.
        var r = HallProcess.Run(["--headless", "--frames", "300", "--content", install, "--data", data], withDisplay: false);
        // Assert.True is used instead of Assert.Equal so that a failure shows the client's
        // standard error next to the code.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "outLog.txt"));
        Assert.Contains("[Log]entry-init", log);
        Assert.Contains("[Log]entry-start", log);
        // The source tree holds only Main.lua, so this text does not come from the script. The
        // comparison is exact: even a line break at the end of the file would fail it.
        Assert.Equal("2024-01-08 15:44:01", File.ReadAllText(Path.Combine(data, "Data", "buildtime.txt")));
    }

    [Fact]
    public void A_push_file_on_the_command_line_reaches_the_scripts_slot_once_they_started()
    {
        // The script fills the slot in Init and joins the four arguments with bars, so a swapped
        // argument changes the line. Joining a nil raises an error in Lua, so an absent argument
        // would leave no push-got line at all.
        var install = Pack("""
            local Main = {}
            function Main.Init()
                NotificationToLua.OnCloudMessageReceived = function(id, title, body, elva)
                    HallFramework.Util.Log("push-got " .. id .. "|" .. title .. "|" .. body .. "|" .. elva)
                end
            end
            function Main.Start() end
            return Main
            """);
        var push = Path.Combine(_dir, "push.json");
        // The expected line takes messageId, notification.title, notification.body and data.elva
        // in that order, giving m1|Hi|Welcome back|e.
        File.WriteAllText(push, """{"from":"cli","messageId":"m1","notification":{"title":"Hi","body":"Welcome back"},"data":{"elva":"e"}}""");
        var data = Path.Combine(_dir, "data");
        var r = HallProcess.Run(["--headless", "--frames", "300", "--content", install, "--data", data, "--push", push], withDisplay: false);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "outLog.txt"));
        Assert.True(log.Contains("[Log]push-got m1|Hi|Welcome back|e"), log);
    }

    [Fact]
    public void A_script_entry_that_fails_stops_the_start_with_one_clear_message()
    {
        // The chunk raises its error while it is being loaded, so it never returns a table with
        // Init and Start.
        var install = Pack("error('broken entry')");
        var data = Path.Combine(_dir, "data");
        var r = HallProcess.Run(["--headless", "--frames", "60", "--content", install, "--data", data], withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("hall: the hall cannot start. Its scripts failed to start:", r.Stderr);
        Assert.Contains("broken entry", r.Stderr);
        Assert.Contains("broken entry", File.ReadAllText(Path.Combine(data, "outLog.txt")));
    }

    /// <summary>The repository's demo content, packed into a folder of this test.</summary>
    private string PackDemo()
    {
        // Climbs from the test output folder to the first parent that holds Tavrin.slnx, so the
        // tests must run from somewhere below the repository root.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tavrin.slnx")))
            dir = dir.Parent;
        var install = Path.Combine(_dir, "demo");
        Assert.Equal(0, Tavrin.Packer.Program.Main([Path.Combine(dir!.FullName, "content"), install]));
        return install;
    }

    /// <summary>
    /// Flips bits in bytes 100 to 107, so the file must be at least 108 bytes long. XOR with a
    /// non-zero value changes each of the eight bytes, for example 0x00 to 0x5A, and the unchanged
    /// length means that only a check of the content can notice. A second call on the same file
    /// would restore it.
    /// </summary>
    private static void Damage(string file)
    {
        var bytes = File.ReadAllBytes(file);
        for (int i = 100; i < 108; i++) bytes[i] ^= 0x5A;   // same size, other content
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>The run's picture, judged by its brightest pixels: the failure screen draws light text on a dark ground.</summary>
    private static int LightPixels(string png)
    {
        // Pixels take four bytes each and the fourth is ignored. The three others must all exceed
        // 200: 201, 201, 201 counts, while 255, 255, 200 does not.
        var img = Tavrin.Engine.ImageCodec.Decode(File.ReadAllBytes(png));
        int light = 0;
        for (int i = 0; i < img.Pixels.Length; i += 4)
            if (img.Pixels[i] > 200 && img.Pixels[i + 1] > 200 && img.Pixels[i + 2] > 200) light++;
        return light;
    }

    [Fact]
    public void A_damaged_hall_script_archive_is_refused_at_release_and_the_player_is_told_the_hall_cannot_start()
    {
        var install = PackDemo();
        // The damage comes after packing, so the packer has worked with the intact bytes.
        Damage(Path.Combine(install, "hall_lua.u3d"));
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "failed.png");
        var r = HallProcess.Run(["--headless", "--frames", "30", "--content", install, "--data", data, "--screenshot", shot], withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("hall: the hall cannot start. Its scripts are missing or damaged (hall_lua.u3d)", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);                               // stack traces stay in the log
        Assert.False(File.Exists(Path.Combine(data, "Data", "hall_lua.u3d")), "the damaged file was released");
        var log = File.ReadAllText(Path.Combine(data, "outLog.txt"));
        Assert.Contains("released file hall_lua.u3d is damaged (MD5 ", log);
        Assert.Contains("   at ", log);
        // The screenshot has to be written even though the run exits with 1, because it is the
        // proof that the player saw a message.
        Assert.True(LightPixels(shot) > 500, "the window does not show the failure message");
    }

    [Fact]
    public void A_damaged_archive_the_hall_can_do_without_is_named_in_the_log_and_the_hall_starts()
    {
        var install = PackDemo();
        // The same damage as for hall_lua.u3d, but here the run must still exit with 0.
        Damage(Path.Combine(install, "hall_ui.u3d"));
        var data = Path.Combine(_dir, "data");
        var r = HallProcess.Run(["--headless", "--frames", "30", "--content", install, "--data", data], withDisplay: false);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "outLog.txt"));
        Assert.Contains("released file hall_ui.u3d is damaged (MD5 ", log);
        Assert.Contains("ExtractFile no bundle hall_ui.u3d", log);
        // The [Log] prefix marks text written by HallFramework.Util.Log, so this line shows that
        // the scripts got through their start without the refused archive.
        Assert.Contains("[Log]Main.Start done", log);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_stops_the_start_with_one_clear_message()
    {
        var install = PackDemo();
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // A plain file that holds the name Data blocks the folder for every user, whereas taking
        // away write permission would not stop a run as root.
        File.WriteAllText(Path.Combine(data, "Data"), "a file where the data folder must be");
        var r = HallProcess.Run(["--headless", "--frames", "30", "--content", install, "--data", data], withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"hall: the hall cannot start. The data folder {Path.Combine(data, "Data")}/ cannot be written", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void With_content_only_the_client_scenes_show_not_the_engine_demo_scene()
    {
        // Scripts that draw nothing: the picture must be flat; the demo scene's gradient, title
        // and coins would show through if it were built as well.
        var install = Pack("return { Init = function() end, Start = function() end }");
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "content.png");
        var r = HallProcess.Run(["--headless", "--frames", "30", "--content", install, "--data", data, "--screenshot", shot], withDisplay: false);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var img = Tavrin.Engine.ImageCodec.Decode(File.ReadAllBytes(shot));
        // Red, green and blue are packed into one integer, so 255, 128, 0 becomes 0xFF8000 and
        // equal colours fall together in the set.
        var colours = new HashSet<int>();
        for (int i = 0; i < img.Pixels.Length; i += 4)
            colours.Add(img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2]);
        // Two colours are still accepted as flat; a gradient alone would bring many more.
        Assert.True(colours.Count <= 2, $"{colours.Count} colours: something besides the client's scene was drawn");
    }
}
