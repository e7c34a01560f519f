namespace Tavrin.Hall.Tests;

/// <summary>The executable on packed content: the client starts, runs the script entry and keeps running.</summary>
public sealed class HallClientRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hall-client-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
        var install = Pack("""
            local Main = {}
            function Main.Init() HallFramework.Util.Log("entry-init") end
            function Main.Start() HallFramework.Util.Log("entry-start") end
            return Main
            """);
        var data = Path.Combine(_dir, "data");
        var r = HallProcess.Run(["--headless", "--frames", "300", "--content", install, "--data", data], withDisplay: false);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "outLog.txt"));
        Assert.Contains("[Log]entry-init", log);
        Assert.Contains("[Log]entry-start", log);
        Assert.Equal("2024-01-08 15:44:01", File.ReadAllText(Path.Combine(data, "Data", "buildtime.txt")));
    }

    [Fact]
    public void A_script_entry_that_fails_is_logged_and_the_run_still_ends_cleanly()
    {
        var install = Pack("error('broken entry')");
        var data = Path.Combine(_dir, "data");
        var r = HallProcess.Run(["--headless", "--frames", "60", "--content", install, "--data", data], withDisplay: false);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("broken entry", File.ReadAllText(Path.Combine(data, "outLog.txt")));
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
        var colours = new HashSet<int>();
        for (int i = 0; i < img.Pixels.Length; i += 4)
            colours.Add(img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2]);
        Assert.True(colours.Count <= 2, $"{colours.Count} colours: something besides the client's scene was drawn");
    }
}
