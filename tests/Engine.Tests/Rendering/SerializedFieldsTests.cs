/*
 * Two routes into component settings are checked here, copying a live object and building one from
 * template JSON. Each test fills in values, produces a second object through the engine and
 * compares the settings read back from its components. Nearly all chosen values are unlikely to be
 * defaults, so a field that is dropped along the way shows up as a mismatch. Both tests run
 * against the host that the fixture creates, which also collects the logged errors.
 */
namespace Tavrin.Engine.Tests.Rendering;

/// <summary>Cameras, sprite renderers and audio sources keep their settings in copies and read them from template files.</summary>
public sealed class SerializedFieldsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new fixture for each test, so each one gets its own host and disposes it
    /// afterwards.
    /// </summary>
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Instances_keep_camera_sprite_and_audio_settings()
    {
        var go = new GameObject("rig");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.2f;
        cam.Depth = 4;
        cam.CullingMask = 1 << 5;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.BackgroundColor = Color.Red;
        cam.Rect = new Rect(0, 0, 0.5f, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        sr.Color = Color.Green;
        sr.FlipX = true;
        sr.SortingOrder = 7;
        var src = go.AddComponent<AudioSource>();
        src.Loop = true;
        src.Volume = 0.25f;
        src.PlayOnAwake = false;

        var copy = EngineObject.Instantiate(go);
        var c2 = copy.GetComponent<Camera>()!;
        Assert.Equal((true, 3.2f, 4f, 1 << 5, CameraClearFlags.Depth, Color.Red, new Rect(0, 0, 0.5f, 1)),
            (c2.Orthographic, c2.OrthographicSize, c2.Depth, c2.CullingMask, c2.ClearFlags, c2.BackgroundColor, c2.Rect));
        var s2 = copy.GetComponent<SpriteRenderer>()!;
        // The sprite is an asset reference, so the copy must point at the same object and not at a
        // duplicate.
        Assert.Same(sr.Sprite, s2.Sprite);
        Assert.Equal((Color.Green, true, 7), (s2.Color, s2.FlipX, s2.SortingOrder));
        var a2 = copy.GetComponent<AudioSource>()!;
        Assert.Equal((true, 0.25f, false), (a2.Loop, a2.Volume, a2.PlayOnAwake));
        Assert.Equal(2, Camera.AllCamerasCount);    // the copy's camera joined the set
    }

    [Fact]
    public void Template_files_set_the_fields_by_name()
    {
        var template = ObjectTemplate.FromJson("""
            { "name": "UICamera", "components": [
                { "type": "Camera", "fields": { "orthographic": true, "orthographicSize": 3.2, "depth": 2,
                  "clearFlags": "SolidColor", "backgroundColor": [0, 0, 1, 1], "cullingMask": 32, "rect": [0, 0, 1, 1] } },
                { "type": "AudioSource", "fields": { "loop": true, "volume": 0.5, "playOnAwake": false } },
                { "type": "SpriteRenderer", "fields": { "color": [1, 0, 0, 1], "sortingOrder": -3, "flipY": true } } ] }
            """);
        var go = template.Instantiate();
        var cam = go.GetComponent<Camera>()!;
        // Enums are read from their names, colours from four-number arrays, and the mask 32 is 1
        // << 5, so only bit 5 is set.
        Assert.Equal((true, 3.2f, 2f, CameraClearFlags.SolidColor, Color.Blue, 32), (cam.Orthographic, cam.OrthographicSize, cam.Depth, cam.ClearFlags, cam.BackgroundColor, cam.CullingMask));
        var src = go.GetComponent<AudioSource>()!;
        Assert.Equal((true, 0.5f, false), (src.Loop, src.Volume, src.PlayOnAwake));
        var sr = go.GetComponent<SpriteRenderer>()!;
        Assert.Equal((Color.Red, -3, true), (sr.Color, sr.SortingOrder, sr.FlipY));
        // A field name the reader did not accept could leave a default behind; the empty error
        // list adds a check on top of the values.
        Assert.Empty(t.Errors);
    }
}
