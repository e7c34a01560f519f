/*
 * Tests the archive container: a zip with a manifest.json that lists the assets, written by
 * ArchiveWriter and read by ArchiveReader. Sample makes a good archive for the round trip, offset
 * and truncation cases, while Zip builds raw archives with contents that the writer would refuse.
 * Opening checks the structure and the manifest, and damage to an asset's bytes shows up when that
 * asset is read. Cases that need a file write it to a temporary directory that belongs to the test
 * instance.
 */
using System.IO.Compression;
using System.Text;

namespace Tavrin.Engine.Tests.Assets;

public sealed class ArchiveFormatTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case a
    /// directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavrin-arc-" + Guid.NewGuid().ToString("N"));

    public ArchiveFormatTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A directory that cannot be removed, say because a file is still in use, must not fail a
        // test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The last path is in mixed case to show that the writer stores paths in lower case. Its 10000
    /// bytes repeat 0 to 255, as the cast wraps.
    /// </summary>
    internal static byte[] Sample() => new ArchiveWriter("hall_ui")
        .AddText("assets/hall_ui/readme.txt", "hello")
        .Add("assets/hall_ui/panel.png", PngCodec.Encode(1, 1, [1, 2, 3, 4]), new() { ["pivot"] = new System.Text.Json.Nodes.JsonArray(0.5, 0.5) })
        .Add("Assets/Hall_UI/Sub/Big.bytes", Enumerable.Range(0, 10000).Select(i => (byte)i).ToArray())
        .ToBytes();

    [Fact]
    public void Round_trip_keeps_name_order_paths_bytes_and_meta()
    {
        using var r = ArchiveReader.OpenBytes(Sample());
        Assert.Equal("hall_ui", r.Name);
        Assert.Equal(new[] { "assets/hall_ui/readme.txt", "assets/hall_ui/panel.png", "assets/hall_ui/sub/big.bytes" }, r.Assets.Select(a => a.Path));
        Assert.Equal("hello", Encoding.UTF8.GetString(r.Read("assets/hall_ui/readme.txt")));
        Assert.Equal(10000, r.Read("assets/hall_ui/sub/big.bytes").Length);
        Assert.Equal(0.5, (double)r.Assets[1].Meta!["pivot"]![0]!);
        Assert.Throws<KeyNotFoundException>(() => r.Read("assets/none"));
        // The manifest is an entry of the zip but not an asset, so asking for it fails like an
        // unknown path.
        Assert.Throws<KeyNotFoundException>(() => r.Read(ArchiveFormat.ManifestEntry));
    }

    /// <summary>
    /// Builds the sample twice and compares the bytes; a current time or a random id stored in the
    /// archive could make the two differ.
    /// </summary>
    [Fact]
    public void Writing_is_deterministic() => Assert.Equal(Sample(), Sample());

    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(1000)]
    public void Opens_a_file_at_a_byte_offset(int prefix)
    {
        var path = Path.Combine(_dir, "p.u3d");
        // Filler bytes stand before the archive, so the reader must count positions from the given
        // offset and not from the start of the file.
        File.WriteAllBytes(path, [.. Enumerable.Repeat((byte)0x5A, prefix), .. Sample()]);
        using var r = ArchiveReader.OpenFile(path, prefix);
        Assert.Equal("hello", Encoding.UTF8.GetString(r.Read("assets/hall_ui/readme.txt")));
        using var m = ArchiveReader.OpenBytes(File.ReadAllBytes(path), prefix);
        Assert.Equal(3, m.Assets.Count);
    }

    [Fact]
    public void Offset_past_the_end_or_a_missing_file_is_a_clear_error()
    {
        var path = Path.Combine(_dir, "s.u3d");
        File.WriteAllBytes(path, Sample());
        // The offset is 1,048,576 bytes, far beyond the end of the small sample.
        Assert.Contains("shorter", Assert.Throws<ArchiveFormatException>(() => ArchiveReader.OpenFile(path, 1 << 20)).Message);
        Assert.Contains("cannot open", Assert.Throws<ArchiveFormatException>(() => ArchiveReader.OpenFile(Path.Combine(_dir, "none.u3d"))).Message);
    }

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The zip's directory is written when the archive is closed, so this block must end before
        // ToArray. The last argument keeps the stream open for it.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (n, t) in entries)
                using (var s = z.CreateEntry(n).Open())
                    s.Write(Encoding.UTF8.GetBytes(t));
        return ms.ToArray();
    }

    public static IEnumerable<object[]> Corrupt()
    {
        var good = Sample();
        yield return [Array.Empty<byte>(), "not a content archive"];
        yield return [Encoding.UTF8.GetBytes("just some text, not a zip"), "not a content archive"];
        // A zip keeps its directory at the end, so a cut of half the file or of just five bytes
        // leaves nothing that can be opened.
        yield return [good[..(good.Length / 2)], "not a content archive"];
        yield return [good[..(good.Length - 5)], "not a content archive"];
        yield return [Zip(("x.txt", "a")), "manifest.json\" missing"];
        yield return [Zip(("manifest.json", "{ broken")), "not valid JSON"];
        yield return [Zip(("manifest.json", "[]")), "not a JSON object"];
        yield return [Zip(("manifest.json", """{"format":"other","version":1}""")), "unknown archive format"];
        yield return [Zip(("manifest.json", """{"format":"tavrin-archive","version":99,"assets":[]}""")), "version 99"];
        yield return [Zip(("manifest.json", """{"format":"tavrin-archive","version":1}""")), "no asset list"];
        yield return [Zip(("manifest.json", """{"format":"tavrin-archive","version":1,"assets":[{"path":"a.txt"}]}""")), "does not hold"];
        // The zip does hold an entry named "../x", so the refusal comes from the path and not from
        // a missing entry.
        yield return [Zip(("manifest.json", """{"format":"tavrin-archive","version":1,"assets":[{"path":"../x"}]}"""), ("../x", "a")), "invalid asset path"];
        yield return [Zip(("manifest.json", """{"format":"tavrin-archive","version":1,"assets":[{"path":"a"},{"path":"a"}]}"""), ("a", "a")), "twice"];
        // The writer turns paths into lower case; the reader refuses a manifest that breaks that
        // rule instead of correcting it.
        yield return [Zip(("manifest.json", """{"format":"tavrin-archive","version":1,"assets":[{"path":"A.txt"}]}"""), ("A.txt", "a")), "invalid asset path"];
        yield return [Zip(("manifest.json", """{"format":"tavrin-archive","version":1,"assets":[{"nopath":1}]}""")), "has no path"];
    }

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Corrupt_archives_raise_archive_errors(byte[] data, string why)
    {
        var e = Assert.Throws<ArchiveFormatException>(() => ArchiveReader.OpenBytes(data));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Damaged_asset_bytes_are_found_when_read()
    {
        var data = new ArchiveWriter("a").Add("assets/a/x.png", Enumerable.Range(0, 4000).Select(i => (byte)i).ToArray()).ToBytes();
        // The stored (not deflated) PNG bytes lie as they are in the file: flip one of them.
        int at = IndexOf(data, [100, 101, 102, 103, 104]);
        // Guards the test itself: if the bytes were compressed, the run would probably not be
        // found, and -1 must not be used as an index.
        Assert.True(at > 0);
        data[at] ^= 0xFF;
        // Opening succeeds in spite of the flipped byte; the error belongs to the read of that
        // asset.
        using var r = ArchiveReader.OpenBytes(data);
        var e = Assert.Throws<ArchiveFormatException>(() => r.Read("assets/a/x.png"));
        Assert.Contains("damaged", e.Message);
    }

    /// <summary>
    /// Gives the first position of the needle, or -1 if it is absent or longer than the data.
    /// </summary>
    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    /// <summary>
    /// A name matches without regard to case if it is the path or a tail of it that begins after a
    /// slash, with or without the extension. The extension may be cut at either dot, so a.b.png
    /// answers to both "a" and "a.b". Part of a segment, such as "i/panel" or "pan", does not
    /// match.
    /// </summary>
    [Theory]
    [InlineData("assets/ui/panel.png", "panel", true)]
    [InlineData("assets/ui/panel.png", "Panel", true)]
    [InlineData("assets/ui/panel.png", "panel.png", true)]
    [InlineData("assets/ui/panel.png", "assets/ui/panel.png", true)]
    [InlineData("assets/ui/panel.png", "ui/panel", true)]
    [InlineData("assets/ui/panel.png", "i/panel", false)]
    [InlineData("assets/ui/panel.png", "pan", false)]
    [InlineData("assets/ui/a.b.png", "a", true)]
    [InlineData("assets/ui/a.b.png", "a.b", true)]
    [InlineData("assets/ui/panel.png", "", false)]
    public void Short_names_match_asset_paths(string path, string name, bool matches) =>
        Assert.Equal(matches, ArchiveFormat.NameMatches(path, name));

    /// <summary>
    /// Refused are an empty path, an empty segment, a parent step, a trailing slash and the name
    /// reserved for the manifest.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a//b")]
    [InlineData("a/../b")]
    [InlineData("a/")]
    [InlineData("manifest.json")]
    public void Writer_refuses_bad_paths(string path) =>
        Assert.Throws<ArgumentException>(() => new ArchiveWriter("a").Add(path, []));

    /// <summary>
    /// Both names become a/b.txt, once case and backslashes are normalised, so the second Add
    /// throws.
    /// </summary>
    [Fact]
    public void Writer_refuses_duplicates_after_normalising() =>
        Assert.Throws<ArgumentException>(() => new ArchiveWriter("a").Add("A/b.txt", []).Add("a\\B.txt", []));
}
