/*
 * Tests loading engine objects from archives and freeing them again. Build makes one archive with
 * an asset of each kind under test; tests open it, load by name and type, and check the objects,
 * their sharing and what unloading does. Open archives are kept in a process-wide list, so Dispose
 * unloads them before it ends the host. Asynchronous calls make progress as the host steps frames,
 * which the tests do in bounded loops. ResourcesTests covers the separate calls that free assets
 * without an archive.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Tavrin.Engine.Tests.Assets;

public sealed class AssetArchiveTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavrin-assets-" + Guid.NewGuid().ToString("N"));

    public AssetArchiveTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Comes before the host ends, so the archives and the objects they made are destroyed
        // while it is still there; otherwise a later test could find them in the list of loaded
        // archives.
        AssetArchive.UnloadAllArchives(true);
        _t.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Multiplying by 13 and wrapping at 256 gives 256 different bytes before it repeats, so the 32
    /// bytes of a 4 x 2 image are all distinct and a swapped row or channel would show.
    /// </summary>
    private static byte[] Pixels(int w, int h) => Enumerable.Range(0, w * h * 4).Select(i => (byte)(i * 13)).ToArray();

    /// <summary>
    /// Several tests rely on details here: panel.png stands before panel.prefab and shares its
    /// short name, notes.txt starts with a byte order mark, and the material names its texture just
    /// as "panel".
    /// </summary>
    internal static byte[] Build()
    {
        // Sprite a has no border and b no pivot, so the sheet also tests what is used when one is
        // left out.
        var sheet = new JsonObject
        {
            ["readable"] = true,
            ["sprites"] = new JsonArray(
                new JsonObject { ["name"] = "a", ["rect"] = new JsonArray(0, 0, 2, 2), ["pivot"] = new JsonArray(0, 0) },
                new JsonObject { ["name"] = "b", ["rect"] = new JsonArray(2, 0, 2, 2), ["border"] = new JsonArray(1, 0, 1, 0) }),
        };
        return new ArchiveWriter("hall_ui")
            .AddText("assets/hall_ui/common/util.bytes", "local M = {} return M")
            .AddText("assets/hall_ui/notes.txt", "\uFEFFhéllo")
            .Add("assets/hall_ui/panel.png", PngCodec.Encode(4, 2, Pixels(4, 2)), new JsonObject { ["pivot"] = new JsonArray(0.5, 0), ["border"] = new JsonArray(1, 1, 1, 1) })
            .Add("assets/hall_ui/sheet.png", PngCodec.Encode(4, 2, Pixels(4, 2)), sheet)
            .Add("assets/hall_ui/click.wav", AudioInfoTests.Wav(1, 8000, 4000))
            .Add("assets/hall_ui/font.ttf", [0, 1, 0, 0, 9, 9])
            .AddText("assets/hall_ui/button.mat", """{ "shader": "UI/Default", "floats": { "_Cutoff": 0.25 }, "colors": { "_Color": [1, 0, 0, 0.5] }, "textures": { "_MainTex": "panel" } }""")
            .AddText("assets/hall_ui/panel.prefab", """{ "name": "Panel", "components": [] }""")
            .ToBytes();
    }

    [Fact]
    public void Every_built_in_kind_loads_from_an_archive()
    {
        var a = AssetArchive.Open(Build());
        Assert.Equal("hall_ui", a.Name);
        Assert.Contains("assets/hall_ui/common/util.bytes", a.GetAllAssetNames());

        var util = a.Load<TextAsset>("util")!;
        Assert.Equal("local M = {} return M", util.Text);
        Assert.Equal("util", util.Name);
        // The byte order mark at the start of the stored text is dropped on loading.
        Assert.Equal("héllo", a.Load<TextAsset>("notes")!.Text);

        var tex = a.Load<Texture2D>("panel")!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Equal(Pixels(4, 2), tex.RawData);
        var sprite = a.Load<Sprite>("panel")!;
        // The sprite and the texture come from one decoded image, so loading both does not make a
        // second texture.
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        // Pivots are stored as fractions and given in pixels: (0.5, 0) of a 4 x 2 image is (2, 0).
        Assert.Equal(new Vector2(2, 0), sprite.Pivot);
        Assert.Equal(new Vector4(1, 1, 1, 1), sprite.Border);

        var clip = a.Load<AudioClip>("click")!;
        Assert.Equal((AudioFormat.Wav, 1, 8000), (clip.Format, clip.Channels, clip.Frequency));
        // 4000 samples at 8000 per second last half a second.
        Assert.Equal(0.5f, clip.Length, 3);

        Assert.Equal(new byte[] { 0, 1, 0, 0, 9, 9 }, a.Load<FontData>("font")!.Bytes);

        var mat = a.Load<Material>("button")!;
        Assert.Equal("UI/Default", mat.ShaderName);
        Assert.Equal(0.25f, mat.GetFloat("_Cutoff"));
        Assert.Equal(new Color(1, 0, 0, 0.5f), mat.Color);
        // The material finds "panel" by its short name in the same archive and gets the texture
        // object that was loaded before.
        Assert.Same(tex, mat.MainTexture);

        // The requested type passes over panel.png, which has the same short name, and reaches the
        // prefab.
        Assert.Equal("Panel", a.Load<ObjectTemplate>("panel")!.RootName);
    }

    [Fact]
    public void A_texture_with_a_sprite_sheet_gives_every_sprite()
    {
        var a = AssetArchive.Open(Build());
        var all = a.LoadWithSubAssets("sheet", typeof(Sprite)).Cast<Sprite>().ToArray();
        Assert.Equal(new[] { "a", "b" }, all.Select(s => s.Name));
        Assert.Equal(new Rect(2, 0, 2, 2), all[1].Rect);
        // Without a pivot in the sheet the centre is used: half of 2 x 2 is (1, 1).
        Assert.Equal(new Vector2(1, 1), all[1].Pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), all[1].Border);
        Assert.Equal(new Vector2(0, 0), all[0].Pivot);
    }

    /// <summary>
    /// The first asset in archive order that matches the name and can give the type wins. With no
    /// match the result is null, whether the name is unknown or the type does not fit.
    /// </summary>
    [Theory]
    [InlineData("panel", typeof(Texture2D), typeof(Texture2D))]
    [InlineData("panel", typeof(Sprite), typeof(Sprite))]
    [InlineData("panel", typeof(EngineObject), typeof(Texture2D))] // panel.png comes before panel.prefab
    [InlineData("panel", typeof(TextAsset), null)]
    [InlineData("Panel.PNG", typeof(Texture2D), typeof(Texture2D))]
    [InlineData("assets/hall_ui/panel.prefab", null, typeof(ObjectTemplate))]
    [InlineData("nothing", null, null)]
    [InlineData("util", typeof(AudioClip), null)]
    public void Type_filter_and_names_pick_the_asset(string name, Type? type, Type? expected)
    {
        var a = AssetArchive.Open(Build());
        var got = a.Load(name, type);
        if (expected == null) Assert.Null(got);
        else Assert.IsType(expected, got);
    }

    [Fact]
    public void Loading_twice_gives_the_same_object_until_it_is_destroyed()
    {
        var a = AssetArchive.Open(Build());
        var first = a.Load<TextAsset>("notes")!;
        Assert.Same(first, a.Load<TextAsset>("notes"));
        // The archive hands out its cached object while that is alive. After the destroy it builds
        // a new one from the archive's data.
        EngineObject.DestroyImmediate(first);
        var again = a.Load<TextAsset>("notes")!;
        Assert.NotSame(first, again);
        Assert.Equal("héllo", again.Text);
    }

    [Fact]
    public void Unload_with_objects_destroys_what_it_made()
    {
        var a = AssetArchive.Open(Build());
        var tex = a.Load<Texture2D>("panel");
        var sprite = a.Load<Sprite>("panel");
        var text = a.Load<TextAsset>("notes");
        a.Unload(true);
        // A destroyed engine object compares equal to null though the reference is still set, so
        // the test uses == and not Assert.Null. The last check shows this: the call through the
        // same reference throws InvalidOperationException, not a null reference error.
        Assert.True(a == null);
        Assert.True(tex == null);
        Assert.True(sprite == null);
        Assert.True(text == null);
        Assert.DoesNotContain(a, AssetArchive.AllLoaded());
        Assert.Throws<InvalidOperationException>(() => a!.Load<TextAsset>("notes"));
    }

    [Fact]
    public void Unload_without_objects_keeps_them_usable()
    {
        var a = AssetArchive.Open(Build());
        var tex = a.Load<Texture2D>("panel")!;
        var text = a.Load<TextAsset>("notes")!;
        // Passing false destroys the archive object alone; the texture and the text no longer
        // depend on it.
        a.Unload(false);
        Assert.True(a == null);
        Assert.False(tex == null);
        Assert.Equal("héllo", text.Text);
        Assert.Equal(4, tex.Width);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    public void Opens_files_at_an_offset_and_names_them_after_the_manifest(int offset)
    {
        var path = Path.Combine(_dir, "Hall_UI.u3d");
        File.WriteAllBytes(path, [.. new byte[offset], .. Build()]);
        var a = AssetArchive.LoadFromFile(path, offset)!;
        Assert.Equal("hall_ui", a.Name);
        a.Name = "renamed";
        // The search goes by the current Name, without regard to case, so a renamed archive is
        // found under its new name.
        Assert.Same(a, AssetArchive.FindLoaded("RENAMED"));
        Assert.Equal("héllo", a.Load<TextAsset>("notes")!.Text);
    }

    [Fact]
    public void Bad_archives_load_as_null_with_a_logged_error()
    {
        var path = Path.Combine(_dir, "bad.u3d");
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes("nope"));
        Assert.Null(AssetArchive.LoadFromFile(path));
        Assert.Null(AssetArchive.LoadFromFile(Path.Combine(_dir, "missing.u3d")));
        // The first 100 bytes of a good archive are not enough to open it. Each of the three
        // failed loads logs one error, which gives the count below.
        Assert.Null(AssetArchive.LoadFromMemory(Build()[..100]));
        Assert.Equal(3, _t.Errors.Count());
        Assert.Contains(_t.Errors, e => e.Contains("bad.u3d"));
    }

    [Fact]
    public void A_damaged_asset_inside_a_good_archive_fails_that_load_only()
    {
        var bytes = new ArchiveWriter("x")
            .Add("assets/x/broken.png", [1, 2, 3])
            .AddText("assets/x/fine.txt", "ok")
            .ToBytes();
        var a = AssetArchive.Open(bytes);
        // The three bytes are no PNG, but the archive around them is valid, so Open succeeds. The
        // load raises an archive error that names the asset, and the archive stays usable for the
        // next one.
        var e = Assert.Throws<ArchiveFormatException>(() => a.Load<Texture2D>("broken"));
        Assert.Contains("broken.png", e.Message);
        Assert.Equal("ok", a.Load<TextAsset>("fine")!.Text);
    }

    [Fact]
    public void Async_open_and_load_finish_over_frames()
    {
        var open = AssetArchive.LoadFromMemoryAsync(Build());
        Assert.False(open.IsDone);
        // Each pass steps a frame and gives other threads a millisecond. The limit of 200 makes a
        // request that does not finish fail at the assert instead of looping without end.
        for (int i = 0; i < 200 && !open.IsDone; i++) { _t.Step(); Thread.Sleep(1); }
        Assert.True(open.IsDone);
        var a = open.Archive!;
        var load = a.LoadAsync<Sprite>("panel");
        Assert.False(load.IsDone);
        for (int i = 0; i < 200 && !load.IsDone; i++) { _t.Step(); Thread.Sleep(1); }
        Assert.True(load.IsDone);
        Assert.IsType<Sprite>(load.Asset);
        // Asynchronous and direct loads share one cache, so both give the same object.
        Assert.Same(a.Load<Sprite>("panel"), load.Asset);
        Assert.Equal(1f, load.Progress);

        // A name that is not found ends normally, with a null asset after one frame and no
        // exception.
        var missing = a.LoadAsync<Sprite>("nothing");
        _t.Step();
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void Async_open_of_bad_bytes_ends_with_an_error()
    {
        var open = AssetArchive.LoadFromMemoryAsync([1, 2, 3]);
        for (int i = 0; i < 200 && !open.IsDone; i++) { _t.Step(); Thread.Sleep(1); }
        Assert.True(open.IsDone);
        Assert.Null(open.Archive);
        // The failure is reported in Error on the finished request; stepping the frames does not
        // throw.
        Assert.Contains("not a content archive", open.Error);
    }

    [Fact]
    public void A_routine_waits_for_an_async_load()
    {
        var a = AssetArchive.Open(Build());
        var go = new GameObject("loader");
        var probe = go.AddComponent<Probe>();
        Texture2D? got = null;
        // The routine yields the request itself and goes on once it is done, so req.Asset can be
        // read straight after the yield. The test sees the result through the captured variable.
        probe.StartRoutine(Wait());
        IEnumerator<object?> Wait()
        {
            var req = a.LoadAsync<Texture2D>("panel");
            yield return req;
            got = (Texture2D?)req.Asset;
        }
        for (int i = 0; i < 200 && got == null; i++) { _t.Step(); Thread.Sleep(1); }
        Assert.NotNull(got);
    }

    [Fact]
    public void Registered_kinds_replace_the_built_in_ones()
    {
        // Registration goes through a static call, so the test uses an extension that Build does
        // not contain. The kind declares FontData alone, which is why the TextAsset load below
        // gives null.
        AssetKinds.Register(".fnt2", [typeof(FontData)], c => [new FontData(c.Bytes, c.Name, "custom")]);
        var a = AssetArchive.Open(new ArchiveWriter("k").Add("assets/k/x.fnt2", [7]).ToBytes());
        Assert.Equal("custom", a.Load<FontData>("x")!.Format);
        Assert.Null(a.Load<TextAsset>("x"));
    }
}

/// <summary>
/// Checks the calls that free assets outside an archive; the host is needed to step the frame in
/// which the unload request ends.
/// </summary>
public sealed class ResourcesTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Unload_unused_assets_finishes_in_the_next_frame()
    {
        var op = Resources.UnloadUnusedAssets();
        Assert.False(op.IsDone);
        _t.Step();
        Assert.True(op.IsDone);
    }

    [Fact]
    public void Unload_asset_destroys_assets_only()
    {
        var text = new TextAsset("x");
        Resources.UnloadAsset(text);
        Assert.True(text == null);
        // A game object is not an asset, so it is refused with an exception instead of being
        // destroyed.
        Assert.Throws<ArgumentException>(() => Resources.UnloadAsset(new GameObject("g")));
    }
}
