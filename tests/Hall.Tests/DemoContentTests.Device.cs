/*
 * Walks through the device panel as a player would: it opens the panel from the lobby, presses
 * each service button with a simulated click and compares the status text that the Lua screen then
 * holds. Run supplies the host, the clicks and the frames.
 */
using HallFramework;
using Tavrin.Engine;

namespace Tavrin.Hall.Tests;

public sealed partial class DemoContentTests
{
    /// <summary>The device panel: each service answers on screen, the unavailable ones say so, a capture is kept as PNG and JPEG.</summary>
    [Fact]
    public void The_device_panel_shows_what_each_platform_service_answers()
    {
        using var run = new Run();
        run.Do("Main.SignedIn('Dev')");
        run.Click(GameObject.Find("HallCanvas/Lobby/Device")!);
        Assert.NotNull(GameObject.Find("HallCanvas/DeviceDemo"));
        Assert.Null(GameObject.Find("HallCanvas/Lobby"));   // hidden while the panel is open
        string Status() => (string)run.Do("return require('Screens.DeviceDemo').status.Value")[0]!;
        string Press(string name)
        {
            run.Click(GameObject.Find("HallCanvas/DeviceDemo/" + name)!);
            // A text ending in "..." marks an answer still pending. The outcome of the wait is not
            // checked here; after 200 frames the pending text is returned and fails the caller's
            // comparison.
            run.StepUntil(() => !Status().EndsWith("...", StringComparison.Ordinal), 200);
            return Status();
        }
        Assert.Contains("network", Press("Ids"));
        Assert.Contains("battery", Press("Battery"));
        Assert.Equal("copied to the clipboard", Press("Copy"));
        Assert.StartsWith("Tavrin hall", Clipboard.Text);
        Assert.Contains("not available", Press("Pay"));
        Assert.Contains("login: code 1", Press("Login"));
        Assert.Contains("to clipboard", Press("Share"));
        Assert.Equal("location: LocationServiceDisable", Press("Location"));
        run.Click(GameObject.Find("HallCanvas/DeviceDemo/Capture")!);
        // Waits for a text that starts with "capture" rather than for the end of a pending one, so
        // Press is not used. The message is evaluated after the wait and shows the last status.
        Assert.True(run.StepUntil(() => Status().StartsWith("capture", StringComparison.Ordinal)), Status());
        Assert.True(File.Exists(Util.captureScreenPath));
        Assert.True(File.Exists(Path.Combine(Util.dataPath, "Shared", "capture.jpg")));
        run.Back();
        Assert.Null(GameObject.Find("HallCanvas/DeviceDemo"));
        Assert.Equal("lobby", run.Screen);
        Assert.NotNull(GameObject.Find("HallCanvas/Lobby"));
    }
}
