/*
 * Checks HallOptions.Parse inside the test process, without starting the client: the values it
 * returns, its defaults, and the text of the HallOptionsException for command lines it refuses.
 * Parse looks at the disk for the content, data and push paths, so several tests first lay out
 * files in a temporary folder. Messages are mostly compared whole, so a change of wording in the
 * parser has to be made here too.
 */
namespace Tavrin.Hall.Tests;

public sealed class HallOptionsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hall-options-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Parses_every_option()
    {
        // An empty AssetsList.ini is enough, because Parse accepts the folder by the presence of
        // the file and not by what is in it.
        File.WriteAllText(Path.Combine(_dir, "AssetsList.ini"), "");
        var o = HallOptions.Parse(["--content", _dir, "--data", Path.Combine(_dir, "data"), "--frames", "60",
            "--screenshot", Path.Combine(_dir, "shot.png"), "--headless"]);
        Assert.Equal(_dir, o.ContentDir);
        Assert.Equal(Path.Combine(_dir, "data"), o.DataDir);
        Assert.Equal(60, o.Frames);
        Assert.Equal(Path.Combine(_dir, "shot.png"), o.ScreenshotFile);
        Assert.True(o.Headless);
    }

    [Fact]
    public void Defaults_run_forever_in_a_window_with_the_per_user_data_folder()
    {
        var o = HallOptions.Parse([]);
        Assert.Null(o.ContentDir);
        // Null stands for no frame limit, so a numeric default would fail here.
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotFile);
        Assert.False(o.Headless);
        // The parent folder depends on the user and the platform, so only the last name and the
        // fact that the path is absolute are checked.
        Assert.Equal("tavrin-hall", Path.GetFileName(o.DataDir));
        Assert.True(Path.IsPathRooted(o.DataDir));
    }

    /// <summary>
    /// The message comes first in each row because params has to be the last parameter. The row
    /// with --data and --headless shows that a following option is not taken as a value.
    /// 99999999999 is above the int maximum of 2147483647 and must give the same message as a word,
    /// not an overflow error.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'run'", "run")]
    [InlineData("option '--frames' needs a value", "--frames")]
    [InlineData("option '--data' needs a value", "--data", "--headless")]
    [InlineData("--frames needs a whole number above 0, not 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a whole number above 0, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number above 0, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number above 0, not '99999999999'", "--frames", "99999999999")]
    [InlineData("--screenshot needs a file name ending in .png, not 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("option '--headless' given more than once", "--headless", "--headless")]
    [InlineData("content folder 'no/such/folder' does not exist", "--content", "no/such/folder")]
    [InlineData("option '--ui-demo' given more than once", "--ui-demo", "--ui-demo")]
    [InlineData("--ui-demo shows the engine's own demo and cannot run with --content", "--ui-demo", "--content", ".")]
    [InlineData("push message file 'no/such.json' does not exist", "--push", "no/such.json")]
    [InlineData("option '--push' needs a value", "--push")]
    public void Bad_command_lines_are_refused_with_a_clear_message(string message, params string[] args)
    {
        // Assert.Throws accepts this exact exception type only, so an exception of another kind
        // that escaped from Parse would fail the row.
        var e = Assert.Throws<HallOptionsException>(() => HallOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_content_folder_without_the_hall_asset_list_is_not_an_install_folder()
    {
        // The temporary folder exists but is empty, so the refusal comes from the asset list check
        // and not from the check for existence.
        var e = Assert.Throws<HallOptionsException>(() => HallOptions.Parse(["--content", _dir]));
        Assert.Equal($"content folder '{_dir}' is not an install folder (no AssetsList.ini); make one with ./hall pack SRC OUT", e.Message);
    }

    [Fact]
    public void Ui_demo_is_off_by_default_and_turned_on_by_its_option()
    {
        Assert.False(HallOptions.Parse([]).UiDemo);
        var o = HallOptions.Parse(["--ui-demo", "--frames", "5"]);
        Assert.True(o.UiDemo);
        Assert.Equal(5, o.Frames);
        Assert.Contains("--ui-demo", HallOptions.Usage);
    }

    [Fact]
    public void A_push_file_needs_the_hall_content_and_is_kept_as_a_full_path()
    {
        // The asset list has to exist first, or --content would be refused before PushFile could
        // be read.
        File.WriteAllText(Path.Combine(_dir, "AssetsList.ini"), "");
        var push = Path.Combine(_dir, "push.json");
        File.WriteAllText(push, "{}");
        Assert.Null(HallOptions.Parse([]).PushFile);
        Assert.Equal(push, HallOptions.Parse(["--content", _dir, "--push", push]).PushFile);
        // The push file exists, so the only thing left to refuse is the absence of --content.
        var e = Assert.Throws<HallOptionsException>(() => HallOptions.Parse(["--push", push]));
        Assert.Equal("--push delivers a message to the hall and needs --content", e.Message);
        Assert.Contains("--push FILE.json", HallOptions.Usage);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused()
    {
        string file = Path.Combine(_dir, "plain.txt");
        File.WriteAllText(file, "x");
        var e = Assert.Throws<HallOptionsException>(() => HallOptions.Parse(["--data", file]));
        Assert.Contains("is a file", e.Message);
    }
}
