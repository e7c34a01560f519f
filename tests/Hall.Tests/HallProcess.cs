/*
 * Runs Tavrin.Hall.dll in a child dotnet process and returns its exit code and both output texts.
 * Tests that must do without a display pass withDisplay as false, which removes the display
 * variables from the child alone. Tests that open a window carry WindowFact, which skips them on
 * Linux when DISPLAY is not set.
 */
using System.Diagnostics;

namespace Tavrin.Hall.Tests;

/// <summary>Starts the built hall executable (copied next to the tests) and waits for it, bounded in time.</summary>
internal static class HallProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, bool withDisplay = true, int timeoutSeconds = 90)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavrin.Hall.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the hall executable did not start");
        // Both reads start before the wait. A child that filled an unread pipe would block, and
        // the wait would then last until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // Children of the hall are ended too, so none outlives the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the hall did not exit within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}

/// <summary>A test that opens a window: skipped (with the reason) when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (DISPLAY is not set); ./hall test provides one";
    }
}
