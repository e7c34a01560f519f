/*
 * Packs small source trees with ContentPacker in a temporary folder and checks the archives, the
 * list files, the log and what a failed pack leaves behind. A typical test calls Fixture to lay
 * down one valid tree, changes it if needed, packs it, and reads the result back through
 * ArchiveReader, the engine's AssetArchive or the client's own loader, so that writer and readers
 * are held to one format. Source and output sit side by side under one root, which lets a test
 * list that root to prove that no working folder was left there. xUnit builds a new instance for
 * each case, so no two cases share files.
 */
using System.Security.Cryptography;
using System.Text;
using Tavrin.Engine;
using Tavrin.Packer;

namespace Tavrin.Hall.Tests.Packer;

public sealed class PackerTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases apart when they run at the same time, and keeps leftovers of an
    /// aborted run from being picked up.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavrin-pack-" + Guid.NewGuid().ToString("N"));
    private string Src => Path.Combine(_root, "src");
    /// <summary>
    /// The constructor makes only the root. Tests rely on this folder being absent until a pack
    /// succeeds or they create it themselves.
    /// </summary>
    private string Out => Path.Combine(_root, "out");

    public PackerTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // Clean-up is best effort: an IOException, such as a file still held open, leaves the
        // folder behind instead of failing a test that has done its checks.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// GetBytes adds no byte order mark, so the file holds exactly the text and can be compared
    /// with what comes out of an archive.
    /// </summary>
    private void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Parent folders are made on the way, so one relative path is enough to build a nested tree.
    /// An existing file is overwritten.
    /// </summary>
    private void Write(string rel, byte[] bytes)
    {
        var p = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>
    /// Four bytes a pixel: 2 x 2 x 4 = 16. The pivot check further down depends on the size being 2
    /// x 2.
    /// </summary>
    private static byte[] Png() => PngCodec.Encode(2, 2, new byte[16]);

    /// <summary>
    /// Each folder below hall, hall-scripted or a module becomes one archive, while a loose file is
    /// copied as it is. Names mix upper and lower case on purpose, because the tests expect
    /// lower-case paths inside the archives. The list files are compared whole, so a file added
    /// here in a new folder changes the expected text.
    /// </summary>
    private void Fixture()
    {
        Write("hall/hall_lua/Main.lua", "return {}");
        Write("hall/hall_lua/Common/Util.lua", "local M = {} return M");
        Write("hall/hall_ui/panel.png", Png());
        Write("hall/hall_ui/panel.png.meta", """{ "pivot": [0.5, 0], "border": [1, 1, 1, 1] }""");
        Write("hall/hall_ui/Layout.prefab", """{ "name": "Layout", "components": [] }""");
        Write("hall/intro.mp4", [1, 2, 3]);
        // The dot folder must be passed over: had it been packed, the exact comparison of the hall
        // list would fail on an extra line.
        Write("hall/.hidden/x.txt", "skip me");
        Write("hall-scripted/hall_extra/a.txt", "extra");
        Write("modules/Fish/fish_lua/game.lua", "return 1");
        Write("modules/Fish/fish_common/data.json", """{ "a": 1 }""");
        Write("README.md", "ignored");
    }

    /// <summary>
    /// Builds one list line without its line end. The three bytes of intro.mp4 give the name, an
    /// equals sign, 32 lower-case hex digits, a comma and 3.
    /// </summary>
    private static string Md5Line(string name, byte[] bytes) => $"{name}={Convert.ToHexStringLower(MD5.HashData(bytes))},{bytes.Length}";

    private PackResult Pack(string? outDir = null) => new ContentPacker(TextWriter.Null).Pack(Src, outDir ?? Out);

    [Fact]
    public void Packs_hall_modules_and_scripted_archives_with_exact_lists()
    {
        Fixture();
        var log = new StringWriter();
        new ContentPacker(log).Pack(Src, Out);

        var hallList = File.ReadAllText(Path.Combine(Out, "AssetsList.ini"));
        // Hash and length are taken from the files on disk, so the list has to describe the bytes
        // really written. Comparing the whole string also fixes the order of names and the plain
        // line feed after each line.
        var expected = string.Concat(new[] { "hall_lua.u3d", "hall_ui.u3d", "intro.mp4" }
            .Select(n => Md5Line(n, File.ReadAllBytes(Path.Combine(Out, n))) + "\n"));
        Assert.Equal(expected, hallList);
        Assert.DoesNotContain("\r", hallList);

        var fishList = File.ReadAllText(Path.Combine(Out, "Fish", "FishAssetsList.ini"));
        Assert.Equal(string.Concat(new[] { "fish_common.u3d", "fish_lua.u3d" }
            .Select(n => Md5Line(n, File.ReadAllBytes(Path.Combine(Out, "Fish", n))) + "\n")), fishList);

        using (var lua = ArchiveReader.OpenFile(Path.Combine(Out, "hall_lua.u3d")))
        {
            Assert.Equal("hall_lua", lua.Name);
            // Paths are lower-cased, start with assets and the archive name, and swap .lua for
            // .bytes. They come sorted, which puts common/util before main.
            Assert.Equal(new[] { "assets/hall_lua/common/util.bytes", "assets/hall_lua/main.bytes" }, lua.Assets.Select(a => a.Path));
            Assert.Equal("local M = {} return M", Encoding.UTF8.GetString(lua.Read("assets/hall_lua/common/util.bytes")));
        }
        using (var ui = ArchiveReader.OpenFile(Path.Combine(Out, "hall_ui.u3d")))
        {
            // The .meta file is no asset of its own. Its JSON hangs on panel.png, which sorts
            // after layout.prefab and so is entry 1.
            Assert.Equal(new[] { "assets/hall_ui/layout.prefab", "assets/hall_ui/panel.png" }, ui.Assets.Select(a => a.Path));
            Assert.Equal(0, (double)ui.Assets[1].Meta!["pivot"]![1]!);
        }
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(Out, "intro.mp4")));
        Assert.Contains("[1/", log.ToString());
        // The scripted archive is written to the same output folder but gets no line in the hall
        // list.
        Assert.DoesNotContain("hall_extra", hallList);
        Assert.False(File.Exists(Path.Combine(Out, "README.md")));
    }

    [Fact]
    public void An_empty_archive_folder_gives_no_archive_and_no_list_line()
    {
        Fixture();
        Directory.CreateDirectory(Path.Combine(Src, "modules", "Fish", "extra_lua"));   // emptied, as a moved file leaves it
        var log = new StringWriter();
        new ContentPacker(log).Pack(Src, Out);
        Assert.False(File.Exists(Path.Combine(Out, "Fish", "extra_lua.u3d")));
        Assert.DoesNotContain("extra_lua", File.ReadAllText(Path.Combine(Out, "Fish", "FishAssetsList.ini")));
        Assert.Contains("holds no files", log.ToString());
    }

    [Fact]
    public void Packed_archives_load_as_engine_assets()
    {
        Fixture();
        Pack();
        var ui = AssetArchive.Open(Path.Combine(Out, "hall_ui.u3d"));
        try
        {
            // A bare name without extension finds the asset, and "layout" finds Layout.prefab
            // whatever its case. RootName keeps the case because it comes from the JSON, not from
            // the path.
            var sprite = ui.Load<Sprite>("panel")!;
            Assert.Equal(new Vector2(1, 0), sprite.Pivot); // pivot [0.5, 0] of a 2x2 picture
            Assert.Equal(new Vector4(1, 1, 1, 1), sprite.Border);
            Assert.Equal("Layout", ui.Load<ObjectTemplate>("layout")!.RootName);
        }
        finally { ui.Unload(true); }
        var lua = AssetArchive.Open(Path.Combine(Out, "hall_lua.u3d"));
        try { Assert.Equal("return {}", lua.Load<TextAsset>("assets/hall_lua/main.bytes")!.Text); }
        finally { lua.Unload(true); }
    }

    [Fact]
    public void Scripted_archives_carry_the_name_prefix()
    {
        Fixture();
        Pack();
        var bytes = File.ReadAllBytes(Path.Combine(Out, "hall_extra.u3d"));
        // The prefix depends on file name and key and has one byte for each character of the name:
        // 14 for hall_extra.u3d.
        var prefix = ContentPacker.NamePrefix("hall_extra.u3d", ContentPacker.DefaultPrefixKey);
        Assert.Equal("hall_extra.u3d".Length, prefix.Length);
        Assert.Equal(prefix, bytes[..prefix.Length]);
        // The archive proper begins after those 14 bytes, so the reader has to be given the
        // offset.
        using var a = ArchiveReader.OpenFile(Path.Combine(Out, "hall_extra.u3d"), prefix.Length);
        Assert.Equal("extra", Encoding.UTF8.GetString(a.Read("assets/hall_extra/a.txt")));
    }

    [Fact]
    public void The_packer_and_the_client_share_one_prefix_key_so_the_client_reads_what_was_packed()
    {
        Assert.Equal(HallFramework.BuildSettings.BundlePrefixKey, ContentPacker.DefaultPrefixKey);
        Fixture();
        Pack();
        // The client gets only the path. What it returns opens with no offset, so it must have
        // worked out the same prefix as the packer.
        var plain = HallFramework.Tavrin_EncryptionFile.LoadEncryption(Path.Combine(Out, "hall_extra.u3d"));
        var a = AssetArchive.Open(plain!);
        try { Assert.Equal("extra", a.Load<TextAsset>("assets/hall_extra/a.txt")!.Text); }
        finally { a.Unload(true); }
    }

    [Fact]
    public void No_source_or_project_file_holds_a_key_of_its_own()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test binaries to the folder that holds Keys.props. The trailing slash
        // has to go first, since GetDirectoryName on a path ending in one only strips the slash
        // and would not move up a level.
        while (!File.Exists(Path.Combine(root, "Keys.props")))
            root = Path.GetDirectoryName(root.TrimEnd('/'))!;
        string[] keys = { HallFramework.BuildSettings.XXTeaKey, HallFramework.BuildSettings.BundlePrefixKey };
        // Keys.props lies beside these two folders and so is not searched. The XML-escaped form of
        // each key is looked for as well, because a key with an ampersand is spelled differently
        // in a project file. Relative paths are collected so that a failure names the files.
        var holders = new[] { "src", "tools" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(root, d), "*", SearchOption.AllDirectories))
            .Where(f => (f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith("proj", StringComparison.Ordinal) || f.EndsWith(".props", StringComparison.Ordinal)) &&
                        !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal))
            .Where(f => { var text = File.ReadAllText(f); return keys.Any(k => text.Contains(k, StringComparison.Ordinal) || text.Contains(System.Security.SecurityElement.Escape(k), StringComparison.Ordinal)); })
            .Select(f => Path.GetRelativePath(root, f))
            .ToArray();
        Assert.Empty(holders);
    }

    [Fact]
    public void Packing_twice_gives_identical_bytes_and_replaces_the_output()
    {
        Fixture();
        Pack();
        var first = File.ReadAllBytes(Path.Combine(Out, "hall_ui.u3d"));
        // Planted to tell replacing the folder from writing over it: only a full replacement makes
        // this file disappear.
        File.WriteAllText(Path.Combine(Out, "stale.txt"), "old");
        Pack();
        // Equal bytes mean that nothing depending on time or chance gets into the archive.
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(Out, "hall_ui.u3d")));
        Assert.False(File.Exists(Path.Combine(Out, "stale.txt")));
        Assert.Equal(new[] { "out", "src" }, Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Each row spoils the valid tree in one way and gives text the error must contain. Rows hold
    /// actions because Write needs a test instance, which does not exist yet when the rows are
    /// built. Among the less plain cases, x.png.meta and y.png.meta have no picture beside them,
    /// Dup.txt and dup.txt fall together once lower-cased, and a=b.txt contains the sign that ends
    /// the name in a list line.
    /// </summary>
    public static IEnumerable<object[]> BadInputs() =>
    [
        [(Action<PackerTests>)(t => t.Write("hall/hall_ui/broken.png", [0x89, 0x50, 1, 2])), "broken.png"],
        [(Action<PackerTests>)(t => t.Write("hall/hall_ui/bad.prefab", "{ nope")), "bad.prefab"],
        [(Action<PackerTests>)(t => t.Write("hall/hall_ui/x.png.meta", "{}")), "x.png.meta"],
        [(Action<PackerTests>)(t => t.Write("hall/hall_ui/y.png.meta", "[1]")), "y.png.meta"],
        [(Action<PackerTests>)(t => { t.Write("hall/hall_ui/Dup.txt", "a"); t.Write("hall/hall_ui/dup.txt", "b"); }), "both become"],
        [(Action<PackerTests>)(t => t.Write("hall/Bad Name/a.txt", "a")), "Bad Name"],
        [(Action<PackerTests>)(t => t.Write("stuff/a.txt", "a")), "unknown folder"],
        [(Action<PackerTests>)(t => t.Write("hall/hall_ui/s.wav", "RIFFxxxxJUNK")), "s.wav"],
        [(Action<PackerTests>)(t => t.Write("hall/hall_ui/photo.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16])), "photo.jpg"],
        [(Action<PackerTests>)(t => t.Write("hall/a=b.txt", "a")), "a=b.txt"],
        [(Action<PackerTests>)(t => t.Write("hall/hall_ui/noname.prefab", """{ "components": [] }""")), "needs a \"name\""],
        [(Action<PackerTests>)(t => t.Write("hall/hall_ui/empty.scene", """{ "format": "tavrin-scene" }""")), "roots"],
    ];

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_fails_with_the_file_named_and_leaves_the_old_output(Action<PackerTests> spoil, string named)
    {
        Fixture();
        Pack();
        // A good pack comes first, so there is an old output to lose. Path and content of each
        // file are kept for comparison after the failure.
        var before = Directory.GetFiles(Out, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        spoil(this);
        var e = Assert.Throws<PackException>(() => Pack());
        Assert.Contains(named, e.Message);
        var after = Directory.GetFiles(Out, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (k, v) in before) Assert.Equal(v, after[k]);
        // Nothing but the two known folders may remain, so a failed pack has to clear away
        // whatever it was building.
        Assert.Equal(new[] { "out", "src" }, Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_failed_first_pack_leaves_no_output_at_all()
    {
        Fixture();
        // The other archives are valid, so this shows that work done on them does not reach the
        // output folder when one module fails.
        Write("modules/Fish/fish_ui/zz.png", [1, 2, 3]);
        Assert.Throws<PackException>(() => Pack());
        Assert.False(Directory.Exists(Out));
        Assert.Equal(new[] { "src" }, Directory.GetFileSystemEntries(_root).Select(Path.GetFileName));
    }

    [Fact]
    public void Refuses_to_replace_a_folder_that_is_not_a_pack_output()
    {
        Fixture();
        Directory.CreateDirectory(Out);
        // Unlike stale.txt above, which lay in the output of an earlier pack, this file is in a
        // folder no pack has made, so the packer must stop and leave it alone.
        File.WriteAllText(Path.Combine(Out, "precious.txt"), "keep");
        var e = Assert.Throws<PackException>(() => Pack());
        Assert.Contains("refusing", e.Message);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(Out, "precious.txt")));
    }

    /// <summary>
    /// The cases differ in what exists: no source folder, a source folder with nothing in it, and a
    /// valid source whose output would lie inside the tree being read.
    /// </summary>
    [Theory]
    [InlineData("missing-src")]
    [InlineData("empty-src")]
    [InlineData("out-inside-src")]
    public void Bad_folders_are_refused(string what)
    {
        string src = Src, outDir = Out;
        switch (what)
        {
            case "missing-src": src = Path.Combine(_root, "nothing"); break;
            case "empty-src": Directory.CreateDirectory(Src); break;
            case "out-inside-src": Fixture(); outDir = Path.Combine(Src, "hall", "out"); break;
        }
        Assert.Throws<PackException>(() => new ContentPacker(TextWriter.Null).Pack(src, outDir));
    }

    [Fact]
    public void Command_line_reports_usage_and_errors_by_exit_code()
    {
        // Exit code 2 means wrong usage, 1 a pack that failed, and 0 success or a request for
        // help.
        Assert.Equal(2, Tavrin.Packer.Program.Main([]));
        Assert.Equal(0, Tavrin.Packer.Program.Main(["--help"]));
        Assert.Equal(1, Tavrin.Packer.Program.Main([Path.Combine(_root, "none"), Out]));
        Fixture();
        Assert.Equal(0, Tavrin.Packer.Program.Main([Src, Out]));
        Assert.True(File.Exists(Path.Combine(Out, "AssetsList.ini")));
    }
}
