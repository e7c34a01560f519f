/*
 * Command-line entry that selects benchmark areas, runs them and writes their results as JSON.
 * Areas come from two places: classes found by reflection through their attribute, and a table of
 * runners that write their own results. A name present in both, such as render, runs its custom
 * runner first and its BenchmarkDotNet classes afterwards. The summaries of those classes then
 * feed ToJson for the file and PrintRatios for the console, and both use Ratio to relate a case to
 * its baseline.
 */
using System.Reflection;
using System.Text.Json;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Tavrin.Bench;

/// <summary>
/// Runs the benchmark classes of one area (or all): <c>Tavrin.Bench AREA|all RESULTS_DIR</c>.
/// Classes join an area with <see cref="BenchAreaAttribute"/>; each area's results go to RESULTS_DIR/AREA.json
/// with every method's mean time, allocation and ratio to the baseline method of its class.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 when no BenchmarkDotNet case failed, 1 when at least one did, and 2 for an unknown
    /// area. Custom runners return nothing, so they can only signal trouble by throwing.
    /// </summary>
    public static int Main(string[] args)
    {
        string area = args.Length > 0 ? args[0] : "all";
        string results = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine("bench", "results"));
        // Grouping is case-sensitive but the dictionary's keys are not, so two classes whose areas
        // differ only in case would make ToDictionary throw. Spell an area identically on each
        // class.
        var byArea = typeof(Program).Assembly.GetTypes()
            .Select(t => (Type: t, Attr: t.GetCustomAttribute<BenchAreaAttribute>()))
            .Where(x => x.Attr is not null)
            .GroupBy(x => x.Attr!.Area, x => x.Type)
            .ToDictionary(g => g.Key, g => g.OrderBy(t => t.Name).ToArray(), StringComparer.OrdinalIgnoreCase);
        // Areas with their own runner.
        var custom = new Dictionary<string, Action<string>>(StringComparer.OrdinalIgnoreCase)
        {
            ["ui"] = Ui.UiBench.Run,
            ["net"] = r => Net.NetBench.Run(r),
            ["lua"] = Lua.LuaBench.Run,
            ["render"] = Render.RenderBench.Run,
            ["mesh"] = Mesh.MeshBench.Run,
            ["pacing"] = Pacing.PacingBench.Run,
        };
        if (area != "all" && !byArea.ContainsKey(area) && !custom.ContainsKey(area))
        {
            Console.Error.WriteLine($"bench: unknown area '{area}'; known: {string.Join(", ", byArea.Keys.Concat(custom.Keys).Order())}");
            return 2;
        }
        Directory.CreateDirectory(results);
        // Runners get the results folder and choose their own file names. The render runner writes
        // render-window.json, which leaves render.json to the loop below.
        foreach (var (name, run) in custom)
            if (area == "all" || name.Equals(area, StringComparison.OrdinalIgnoreCase)) run(results);
        var config = DefaultConfig.Instance
            // In process: the project and assembly names differ, and a rebuild per suite would only cost time.
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "tavrin-bench-artifacts"))
            .WithOptions(ConfigOptions.DisableLogFile);
        int failures = 0;
        // An area known only to the custom table matches nothing here, and the exit code stays 0.
        foreach (var (name, types) in byArea.Where(kv => area == "all" || kv.Key.Equals(area, StringComparison.OrdinalIgnoreCase)))
        {
            var summaries = types.Select(t => BenchmarkRunner.Run(t, config)).ToArray();
            failures += summaries.Sum(s => s.Reports.Count(r => !r.Success));
            string file = Path.Combine(results, name.ToLowerInvariant() + ".json");
            File.WriteAllText(file, JsonSerializer.Serialize(ToJson(name, summaries), new JsonSerializerOptions { WriteIndented = true }));
            Console.WriteLine($"bench: {name} -> {file}");
            PrintRatios(summaries);
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// A case without measurements keeps its row, with null for the mean, deviation, rate and
    /// ratio. The rate comes from the mean in nanoseconds: 2,000 ns gives 500,000 operations per
    /// second.
    /// </summary>
    private static object ToJson(string area, Summary[] summaries) => new
    {
        area,
        date = DateTime.UtcNow.ToString("O"),
        results = summaries.SelectMany(s => s.Reports.Select(r => new
        {
            benchmark = r.BenchmarkCase.Descriptor.Type.Name,
            method = r.BenchmarkCase.Descriptor.WorkloadMethod.Name,
            parameters = r.BenchmarkCase.Parameters.DisplayInfo,
            baseline = r.BenchmarkCase.Descriptor.Baseline,
            meanNs = r.ResultStatistics?.Mean,
            stdDevNs = r.ResultStatistics?.StandardDeviation,
            opsPerSecond = r.ResultStatistics is { Mean: > 0 } st ? 1e9 / st.Mean : (double?)null,
            allocatedBytes = r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase),
            ratioToBaseline = Ratio(s, r),
            megabytesPerSecond = Custom(s, r, "MBps"),
        })).ToArray(),
    };

    /// <summary>The number a suite's own column (such as archive MB/s) shows for one case, if it has that column.</summary>
    private static double? Custom(Summary s, BenchmarkReport r, string columnId)
    {
        // The column offers only display text, so the number is parsed back from it. A missing
        // column or text that is no number gives null.
        var column = s.GetColumns().FirstOrDefault(c => c.Id == columnId);
        return column is not null && double.TryParse(column.GetValue(s, r.BenchmarkCase), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : null;
    }

    private static double? Ratio(Summary s, BenchmarkReport r)
    {
        // The parameters must match too, because a class with several parameter values has one
        // baseline report for each. A 100-node case is compared with the 100-node baseline, not
        // the 1-node one.
        var baseline = s.Reports.FirstOrDefault(x => x.BenchmarkCase.Descriptor.Baseline
            && x.BenchmarkCase.Descriptor.Type == r.BenchmarkCase.Descriptor.Type
            && x.BenchmarkCase.Parameters.DisplayInfo == r.BenchmarkCase.Parameters.DisplayInfo);
        // A mean of 500 ns over a baseline of 200 ns gives 2.5, and the baseline itself gives 1. A
        // missing mean or a zero baseline gives null instead of a division.
        double? b = baseline?.ResultStatistics?.Mean, m = r.ResultStatistics?.Mean;
        return b is > 0 && m is not null ? m / b : null;
    }

    private static void PrintRatios(Summary[] summaries)
    {
        foreach (var s in summaries)
            foreach (var r in s.Reports)
            {
                var ratio = Ratio(s, r);
                var mean = r.ResultStatistics?.Mean;
                // Means are in nanoseconds, so 1,500 prints as 1.5 us.
                Console.WriteLine($"  {r.BenchmarkCase.Descriptor.Type.Name}.{r.BenchmarkCase.Descriptor.WorkloadMethod.Name} {r.BenchmarkCase.Parameters.DisplayInfo}: " +
                    (mean is null ? "failed" : $"{mean / 1000.0:F1} us" + (ratio is null ? "" : $", x{ratio:F2} of baseline")));
            }
    }
}
