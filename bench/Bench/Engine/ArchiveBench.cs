using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Tavrin.Engine;

namespace Tavrin.Bench.Engine;

/// <summary>
/// Archive load throughput: a ~8 MB archive of pictures and text opened from memory with every asset
/// made (PNG decoded into textures and sprites), against the baseline of reading the same zip's
/// entries with the framework's zip reader. The "MB/s" column is archive bytes per second.
/// </summary>
[BenchArea("engine")]
[MemoryDiagnoser]
[Config(typeof(ArchiveBenchConfig))]
public class ArchiveBench
{
    private byte[] _archive = [];

    /// <summary>The archive under test; built the same way in the runner and in the measuring process.</summary>
    public static readonly Lazy<byte[]> Data = new(Build);

    [GlobalSetup]
    public void Setup() => _archive = Data.Value;

    private static byte[] Build()
    {
        var rng = new Random(7);
        var writer = new ArchiveWriter("bench_ui");
        for (int i = 0; i < 24; i++)
        {
            // Smooth gradients with noise: compresses like real UI art, not like random bytes.
            var px = new byte[256 * 256 * 4];
            for (int p = 0; p < px.Length; p += 4)
            {
                int x = (p / 4) % 256, y = (p / 4) / 256;
                px[p] = (byte)(x + i); px[p + 1] = (byte)(y * 2); px[p + 2] = (byte)rng.Next(256); px[p + 3] = 255;
            }
            writer.Add($"assets/bench_ui/pic{i}.png", PngCodec.Encode(256, 256, px));
        }
        for (int i = 0; i < 300; i++)
            writer.AddText($"assets/bench_ui/lua/mod{i}.bytes", string.Concat(Enumerable.Repeat($"local v{i} = {{ a = {i}, b = 'text' }}\n", 200)));
        return writer.ToBytes();
    }

    [Benchmark(Baseline = true, Description = "zip entries (framework reader)")]
    public long ZipBaseline()
    {
        long total = 0;
        using var zip = new ZipArchive(new MemoryStream(_archive, false), ZipArchiveMode.Read);
        foreach (var e in zip.Entries)
        {
            using var s = e.Open();
            var buffer = new byte[e.Length];
            s.ReadExactly(buffer);
            total += buffer.Length;
        }
        return total;
    }

    [Benchmark(Description = "archive bytes (checked)")]
    public long ReadAllBytes()
    {
        long total = 0;
        using var r = ArchiveReader.OpenBytes(_archive);
        foreach (var a in r.Assets) total += r.Read(a.Path).Length;
        return total;
    }

    [Benchmark(Description = "archive assets (decoded)")]
    public int LoadAllAssets()
    {
        var a = AssetArchive.Open(_archive);
        int n = a.LoadAll().Length;
        a.Unload(true);
        return n;
    }
}

public sealed class ArchiveBenchConfig : ManualConfig
{
    public ArchiveBenchConfig() => AddColumn(new MegabytesPerSecondColumn(() => ArchiveBench.Data.Value.Length));
}

/// <summary>Archive megabytes per second from the mean time of each case.</summary>
public sealed class MegabytesPerSecondColumn(Func<long> bytes) : IColumn
{
    public string Id => "MBps";
    public string ColumnName => "MB/s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "archive megabytes (10^6 bytes) handled per second";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats == null || stats.Mean <= 0) return "-";
        return (bytes() / 1e6 / (stats.Mean / 1e9)).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}
