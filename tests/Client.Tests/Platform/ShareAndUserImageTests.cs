/*
 * Checks NativeShareUtil at two levels: its file-name and option parsing directly from C#, and its
 * sharing calls from Lua in a started hall. Share callbacks are expected on a later frame, so the
 * Lua test first proves that none ran during the call and then steps the harness. The last test
 * follows a picture from Util.userPath onto a RawImage, and deletes the file so that it does not
 * stay for later tests.
 */
using HallFramework;
using Tavrin.Client.Tests.App;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Platform;

/// <summary>The share sheet's options and results, and the picture from the user folder.</summary>
[Collection(HostCollection.Name)]
public sealed class ShareAndUserImageTests
{
    /// <summary>
    /// Only the last path segment survives, for either slash style; a space, ; or | becomes an
    /// underscore. A name without a picture ending gets .png added, so pic.exe turns into
    /// pic.exe.png while shot.jpg stays. An empty name and .. leave nothing to keep and give
    /// Image.png.
    /// </summary>
    [Theory]
    [InlineData("Image.png", "Image.png")]
    [InlineData("../../etc/passwd", "passwd.png")]
    [InlineData("/abs/dir/shot.jpg", "shot.jpg")]
    [InlineData("..\\..\\win.ini", "win.ini.png")]
    [InlineData("a b;c|d.png", "a_b_c_d.png")]
    [InlineData("", "Image.png")]
    [InlineData("..", "Image.png")]
    [InlineData("pic.exe", "pic.exe.png")]
    public void A_file_name_from_the_options_is_kept_bare_safe_and_a_picture(string given, string kept)
    {
        Assert.Equal(kept, NativeShareUtil.SafeFileName(given));
    }

    [Fact]
    public void Empty_options_share_Image_png_without_title_to_any_app_and_two_targets_keep_their_order()
    {
        var plain = NativeShareUtil.Parse("{}");
        Assert.Equal(("Image.png", (string?)null, 0), (plain.FileName, plain.Title, plain.Targets.Count));
        var two = NativeShareUtil.Parse("""{"title":"T","target":[{"packageName":"a","className":"A"},{"packageName":"b","className":"B"}]}""");
        Assert.Equal(new[] { ("a", "A"), ("b", "B") }, two.Targets);
    }

    /// <summary>
    /// The first case is valid JSON of the wrong kind, and the third is an object whose one target
    /// lacks its className.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("""{"target":[{"packageName":"a"}]}""")]
    public void Options_that_are_not_an_object_or_a_target_without_names_fail_before_sharing(string json)
    {
        Assert.Throws<ArgumentException>(() => NativeShareUtil.Parse(json));
    }

    [Fact]
    public void From_Lua_a_text_goes_to_the_clipboard_and_a_picture_into_the_shared_folder_answered_on_a_later_frame()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var tex = new Texture2D(4, 4);
        lua["shot"] = tex;
        lua.DoString("""
            results = {}
            NativeShareUtil.ShareText('{"text":"come and play"}', function(kind, app) table.insert(results, kind .. ':' .. app) end)
            NativeShareUtil.ShareTexture(shot, '{"createdFileName":"../../evil/../x.jpg"}', function(kind, app) table.insert(results, kind .. ':' .. app) end)
            during = #results
            """);
        // Lua numbers come back as doubles, hence 0.0. The zero shows that neither callback ran
        // inside its share call.
        Assert.Equal(0.0, lua.DoString("return during")[0]);
        h.Steps(2);
        Assert.Equal(new object?[] { "1:clipboard", "1:files" }, lua.DoString("return results[1], results[2]"));
        Assert.Equal("come and play", Clipboard.Text);
        var file = Path.Combine(Util.dataPath, "Shared", "x.jpg");
        Assert.True(File.Exists(file));
        // FF D8 opens a JPEG stream, so the picture was encoded to match its .jpg name.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(file)[..2]);
        // pcall yields false and then the error, and select(2, ...) keeps the error text.
        var err = lua.DoString("return select(2, pcall(NativeShareUtil.ShareText, '[1]', nil))")[0] as string;
        Assert.Contains("not a JSON object", err);
    }

    [Fact]
    public void A_stored_user_image_replaces_the_target_and_sizes_its_rectangle()
    {
        using var h = new HostHarness(buildScene: false);
        var picture = new Texture2D(80, 60);
        Directory.CreateDirectory(Util.userPath);
        // PNG bytes under a .jpg name: the expected 80 by 60 needs a loader that goes by content.
        File.WriteAllBytes(Util.userPath + "loading.jpg", picture.EncodeToPNG());
        var target = new GameObject("loading");
        var rt = target.AddComponent<Tavrin.Engine.UI.RectTransform>();
        var raw = target.AddComponent<Tavrin.Engine.UI.RawImage>();
        var reset = new GameObject("reset").AddComponent<OnResetImageInUserPath>();
        reset.Target = target;
        h.Steps(1);
        Assert.Equal(new Vector2(80, 60), rt.SizeDelta);
        Assert.NotNull(raw.Texture);
        File.Delete(Util.userPath + "loading.jpg");
    }
}
