using System.Text.Json;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Tavrin.Bench.Lua;

/// <summary>Runs the Lua binding suites and writes bench/results/lua.json (ns/op, bytes/op, ratio to each suite's baseline).</summary>
public static class LuaBench
{
    public static void Run(string resultsDir)
    {
        LuaBenchBase.CreateStates();   // before the runner's threads take the address space near LuaJIT
        var config = ManualConfig.Create(DefaultConfig.Instance)
            // more iterations than a short run: the per-call costs are tens of nanoseconds and the
            // ratios are what matters, so the noise of a busy machine must average out
            .AddJob(Job.ShortRun.WithIterationCount(12).WithWarmupCount(4).WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator)
            .WithArtifactsPath(Path.Combine(resultsDir, "lua-artifacts"));
        var types = new[] { typeof(ExportedCall), typeof(PropertyAccess), typeof(HostCallsLua), typeof(Vector3Call), typeof(ErrorBridge) };
        // LUA_BENCH=Name1,Name2 runs only those suites
        string? only = Environment.GetEnvironmentVariable("LUA_BENCH");
        if (!string.IsNullOrEmpty(only)) types = types.Where(t => only.Split(',').Contains(t.Name)).ToArray();
        var summaries = BenchmarkRunner.Run(types, config);
        var rows = new List<Dictionary<string, object?>>();
        Console.WriteLine();
        Console.WriteLine("Lua binding benchmarks (ratio = mean / baseline of the same suite and parameters):");
        foreach (var summary in summaries)
        {
            // One baseline per parameter set and category (a suite may hold several baselines by category).
            foreach (var group in summary.Reports.GroupBy(r => r.BenchmarkCase.Parameters.DisplayInfo + "|" + string.Join(",", r.BenchmarkCase.Descriptor.Categories)))
            {
                var baseline = group.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline);
                double? baseMean = baseline?.ResultStatistics?.Mean;
                foreach (var r in group)
                {
                    double? mean = r.ResultStatistics?.Mean;
                    string param = r.BenchmarkCase.Parameters.DisplayInfo;
                    string name = $"{r.BenchmarkCase.Descriptor.Type.Name}.{r.BenchmarkCase.Descriptor.WorkloadMethod.Name}" + (param.Length > 0 ? $"({param})" : "");
                    double? ratio = mean != null && baseMean is > 0 ? mean / baseMean : null;
                    long? alloc = r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase);
                    rows.Add(new Dictionary<string, object?>
                    {
                        ["name"] = name,
                        ["meanNs"] = mean,
                        ["allocatedBytesPerOp"] = alloc,
                        ["baseline"] = baseline?.BenchmarkCase.Descriptor.WorkloadMethod.Name,
                        ["ratio"] = ratio,
                    });
                    Console.WriteLine($"  {name,-60} {mean,10:F1} ns/op  {alloc,6} B/op  ratio {ratio:F2}");
                }
            }
        }
        // LUA_JIT=off measures the interpreter: its results go to a file of their own
        bool interpreter = Environment.GetEnvironmentVariable("LUA_JIT") == "off";
        string file = Path.Combine(resultsDir, interpreter ? "lua-interpreter.json" : "lua.json");
        string json = JsonSerializer.Serialize(new { area = interpreter ? "lua (interpreter: LUA_JIT=off)" : "lua", results = rows }, new JsonSerializerOptions { WriteIndented = true });
        Directory.CreateDirectory(resultsDir);
        File.WriteAllText(file, json);
        Console.WriteLine($"written {file}");
    }
}
