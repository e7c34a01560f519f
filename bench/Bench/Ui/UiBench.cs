/*
 * Runs both UI suites in the current process and reduces their reports to one console line and one
 * JSON row per benchmark. Each suite yields its own summary with its own baseline, so ratios
 * compare only methods of the same class. The JSON file is written once, after all rows are
 * collected, and replaces an earlier one.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Tavrin.Bench.Ui;

/// <summary>Runs the UI suites and writes bench/results/ui.json with means and ratios to the baselines.</summary>
public static class UiBench
{
    public static void Run(string resultsDir)
    {
        var config = ManualConfig.Create(DefaultConfig.Instance)
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance)) // the bench project's file name differs from its assembly name
            .WithOptions(ConfigOptions.DisableOptimizationsValidator)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "tavrin-bench-ui-artifacts"));
        var summaries = BenchmarkRunner.Run(new[] { typeof(TextBenchmarks), typeof(CanvasBenchmarks) }, config);
        var rows = new List<object>();
        foreach (var summary in summaries)
        {
            // Stays null when the summary has no baseline report; the means are still reported,
            // without ratios.
            var baseline = summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline);
            double? baseMean = baseline?.ResultStatistics?.Mean;
            foreach (var r in summary.Reports)
            {
                double? mean = r.ResultStatistics?.Mean;
                string name = $"{r.BenchmarkCase.Descriptor.Type.Name}.{r.BenchmarkCase.Descriptor.WorkloadMethod.Name}";
                // A mean of 300 ns against a baseline of 100 ns gives 3. A missing mean or a
                // baseline not above zero gives null, which prints as nothing and is written as
                // JSON null.
                double? ratio = mean != null && baseMean is > 0 ? mean / baseMean : null;
                Console.WriteLine($"ui: {name}: {mean:F0} ns per op, {ratio:F2}x baseline");
                rows.Add(new { name, meanNs = mean, ratioToBaseline = ratio, allocatedBytes = r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) });
            }
        }
        Directory.CreateDirectory(resultsDir);
        File.WriteAllText(Path.Combine(resultsDir, "ui.json"),
            System.Text.Json.JsonSerializer.Serialize(new { area = "ui", results = rows }, new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }
}
