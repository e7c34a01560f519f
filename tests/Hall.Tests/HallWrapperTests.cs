/*
 * Runs the ./hall script through bash and checks its output and the tools it called. Wrapper puts
 * the folder made by Shims in front of PATH, each shim appends its arguments to a .calls file in
 * the temporary folder, and CallsOf reads that file back. The .calls files grow over all runs of
 * one test, so a test that looks at a later run alone must delete them in between.
 */
using System.Diagnostics;

namespace Tavrin.Hall.Tests;

/// <summary>
/// The repository's ./hall wrapper as a user runs it. The tools it calls (dotnet, dpkg-query)
/// are wrapped by small scripts on PATH that write down each call and then run the real tool,
/// so the tests see what the wrapper did without changing what it does.
/// </summary>
public sealed class HallWrapperTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hall-wrapper-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Both names must be files in the same folder, so a folder called hall on the way up does not
    /// end the search.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "hall")) && File.Exists(Path.Combine(d.FullName, "Tavrin.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (with ./hall) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Returns the first match in PATH order, as a shell would, or null when no folder holds the
    /// tool. The colon separator is the Unix one.
    /// </summary>
    private static string? OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private string Calls(string tool) => Path.Combine(_dir, tool + ".calls");

    /// <summary>A folder of recording stand-ins for the tools, to put in front of PATH.</summary>
    private string Shims()
    {
        string bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        // DOTNET_HOST_PATH wins if it names an existing file, so the shim runs that dotnet even
        // when PATH holds another.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host : OnPath("dotnet") ?? throw new InvalidOperationException("dotnet is not on PATH");
        foreach (var (tool, real) in new[] { ("dotnet", dotnet), ("dpkg-query", OnPath("dpkg-query")) })
        {
            // A tool that is not installed gets no shim, so the wrapper still finds it absent.
            if (real is null) continue;
            string path = Path.Combine(bin, tool);
            // The real tool is called by the path found before the shims went in front of PATH, so
            // a shim does not call itself. Each call adds one line with the arguments joined by
            // spaces, and exec passes on the real tool's output and exit code.
            File.WriteAllText(path, $"#!/usr/bin/env bash\necho \"$*\" >> '{Calls(tool)}'\nexec '{real}' \"$@\"\n");
            // The shell runs the shim only if it has the execute permission, which a newly written
            // file lacks.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return bin;
    }

    private (int Exit, string Stdout, string Stderr) Wrapper(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepositoryRoot(), "hall"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = Shims() + ":" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Reading starts before the wait so that a long build output cannot fill a pipe and block
        // the script.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("./hall did not finish within 4 minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A tool that was not called has no file, which reads as an empty list.
    /// </summary>
    private string[] CallsOf(string tool) => File.Exists(Calls(tool)) ? File.ReadAllLines(Calls(tool)) : [];

    [Fact]
    public void Help_lists_every_run_option()
    {
        var r = Wrapper("--help");
        Assert.Equal(0, r.Exit);
        foreach (var option in new[] { "--content", "--data", "--frames", "--screenshot", "--headless", "--ui-demo", "--push" })
            Assert.Contains(option, r.Stdout);
    }

    [Fact]
    public void Run_with_the_ui_demo_starts_without_the_demo_content()
    {
        var r = Wrapper("run", "--ui-demo", "--headless", "--frames", "1", "--data", Path.Combine(_dir, "data"));
        Assert.True(r.Exit == 0, $"exit {r.Exit}: {r.Stderr}");
        // The check covers all recorded dotnet calls, not just the one that starts the hall.
        Assert.DoesNotContain(CallsOf("dotnet"), c => c.Contains("--content", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_run_with_nothing_changed_starts_without_building_and_checks_packages_once()
    {
        string data = Path.Combine(_dir, "data");
        // The first run may build, and it leaves everything up to date for the second.
        var first = Wrapper("run", "--headless", "--frames", "1", "--data", data);
        Assert.True(first.Exit == 0, $"exit {first.Exit}: {first.Stderr}");
        // Clearing the records leaves only the calls of the second run to be judged.
        File.Delete(Calls("dotnet"));
        if (File.Exists(Calls("dpkg-query"))) File.Delete(Calls("dpkg-query"));

        var second = Wrapper("run", "--headless", "--frames", "1", "--data", data);
        Assert.True(second.Exit == 0, $"exit {second.Exit}: {second.Stderr}");
        var dotnetCalls = CallsOf("dotnet");
        // A line starts with the first argument, so dotnet build is recorded as build followed by
        // its options.
        Assert.DoesNotContain(dotnetCalls, c => c.StartsWith("build", StringComparison.Ordinal));
        // Shows that the second run did start the hall, so the absence of a build line is not just
        // an empty record.
        Assert.Contains(dotnetCalls, c => c.Contains("Tavrin.Hall.dll", StringComparison.Ordinal));
        // Exactly one call is expected, and the check applies only where the tool, and so its
        // shim, exists.
        if (OnPath("dpkg-query") is not null) Assert.Single(CallsOf("dpkg-query"));
    }
}
