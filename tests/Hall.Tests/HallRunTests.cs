/*
 * Starts the hall executable without packed content and checks what a user meets: exit codes,
 * messages and the picture. Most tests go through HallProcess and read a screenshot back from the
 * temporary folder, and Judge decides whether the engine scene is really in it. The last test
 * calls Program.Run directly to check the writers it is given. Exit code 2 stands for a refused
 * command line and 1 for a run that failed.
 */
using Tavrin.Engine;

namespace Tavrin.Hall.Tests;

/// <summary>The executable from the outside: exit codes, messages, and the picture it shows.</summary>
public sealed class HallRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hall-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Judges a screenshot of the first scene: not blank and not one flat colour. Returns the
    /// share of pixels that differ from the bottom-left corner and the number of distinct colours.
    /// </summary>
    private static (double Varied, int Colours) Judge(string png)
    {
        var img = ImageCodec.Decode(File.ReadAllBytes(png));
        Assert.Equal((1136, 640), (img.Width, img.Height));
        var p = img.Pixels;
        // Rows are stored from the top, so the last row starts at 639 * 1136 * 4 = 2903616 for the
        // expected size.
        int corner = ((img.Height - 1) * img.Width) * 4;
        int varied = 0;
        var colours = new HashSet<int>();
        for (int i = 0; i < p.Length; i += 4)
        {
            // The three channel differences are added up and must exceed 24: a shift of 8 in each
            // gives 24 and does not count, while 9, 8 and 8 give 25 and do.
            if (Math.Abs(p[i] - p[corner]) + Math.Abs(p[i + 1] - p[corner + 1]) + Math.Abs(p[i + 2] - p[corner + 2]) > 24) varied++;
            colours.Add(p[i] << 16 | p[i + 1] << 8 | p[i + 2]);
        }
        // The cast comes before the division, which would otherwise give 0 for any picture with a
        // partly varied area. A share of 0.2 means 145408 of the 727040 pixels.
        return ((double)varied / (img.Width * img.Height), colours.Count);
    }

    [WindowFact]
    public void Window_smoke_runs_60_frames_and_its_screenshot_shows_the_scene()
    {
        string shot = Path.Combine(_dir, "window.png");
        // The display variables stay in place here and --headless is left out, so a real window
        // opens.
        var r = HallProcess.Run(["--frames", "60", "--screenshot", shot, "--data", Data]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var (varied, colours) = Judge(shot);
        Assert.True(varied > 0.2, $"only {varied:P1} of the window differs from its corner: blank or flat");
        Assert.True(colours > 50, $"only {colours} colours in the window picture");
        Assert.True(Directory.Exists(Data));
    }

    [Fact]
    public void Headless_runs_without_a_display_and_draws_its_screenshot_on_the_cpu()
    {
        // The folder sub does not exist yet, so the client has to create it before it writes the
        // picture.
        string shot = Path.Combine(_dir, "sub", "headless.png");
        var r = HallProcess.Run(["--headless", "--frames", "3", "--screenshot", shot, "--data", Data], withDisplay: false);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var (varied, colours) = Judge(shot);
        Assert.True(varied > 0.2 && colours > 50, $"headless picture looks flat: {varied:P1} varied, {colours} colours");
    }

    [Fact]
    public void Ui_demo_option_shows_the_control_demo_instead_of_the_engine_scene()
    {
        string shot = Path.Combine(_dir, "ui-demo.png");
        var r = HallProcess.Run(["--headless", "--ui-demo", "--frames", "3", "--screenshot", shot, "--data", Data], withDisplay: false);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // At counts x and y from the top left corner. With a width of 1136, the pixel at 640, 50
        // starts at byte (50 * 1136 + 640) * 4 = 229760.
        var img = ImageCodec.Decode(File.ReadAllBytes(shot));
        (int R, int G, int B) At(int x, int y) { int i = (y * img.Width + x) * 4; return (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2]); }
        // The red swatch (top row) and the green button (left column) stand where the demo puts them.
        var swatch = At(640, 50);
        Assert.True(swatch.R > 180 && swatch.G < 60 && swatch.B < 60, $"swatch pixel {swatch}");
        var button = At(30, 150);
        // Green only has to lead by more than 30, which leaves room for shading: 60, 140, 80
        // passes.
        Assert.True(button.G > button.R + 30 && button.G > button.B + 30, $"button pixel {button}");
    }

    [Theory]
    [InlineData(2, "unknown option '--fullscreen'", "--fullscreen")]
    [InlineData(2, "--frames needs a whole number above 0", "--frames", "0")]
    [InlineData(2, "option '--screenshot' needs a value", "--headless", "--screenshot")]
    [InlineData(0, "", "--help")]
    public void Command_line_errors_exit_non_zero_with_the_reason(int exit, string message, params string[] args)
    {
        // The data option is added behind the tested arguments, so in the --screenshot row the
        // next word is --data, which must not be taken as the file name.
        var r = HallProcess.Run([.. args, "--data", Path.Combine(Path.GetTempPath(), "hall-cli-tests")], withDisplay: false);
        Assert.Equal(exit, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        if (exit == 0) Assert.Contains("--screenshot FILE.png", r.Stdout);
    }

    [Fact]
    public void A_window_without_a_display_fails_with_a_clear_message()
    {
        // Without --headless the client tries to open a window, and the display variables are
        // removed so that it cannot find one.
        var r = HallProcess.Run(["--frames", "1", "--data", Data], withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot open the window", r.Stderr);
        // The message has to name the option that helps the user out.
        Assert.Contains("--headless", r.Stderr);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        // A plain file stands where the screenshot's folder would have to be, so the write fails
        // whatever rights the user has.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "not a folder");
        var r = HallProcess.Run(["--headless", "--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png"), "--data", Data], withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("could not be written", r.Stderr);
    }

    [Fact]
    public void In_process_run_reports_through_the_given_writers()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Run gets its own writers, so the error text can be read here without a child process.
        int code = Program.Run(["--headless", "--frames", "2", "--data", Data], stdout, stderr);
        Assert.Equal(0, code);
        Assert.Equal("", stderr.ToString());
    }
}
