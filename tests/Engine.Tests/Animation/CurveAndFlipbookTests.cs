/*
 * Checks curve evaluation, the flipbook and the writing of clip values to objects against results
 * worked out by hand. The curve tests need no host, while the flipbook and clip tests create a
 * TestHost before their objects. The flipbook is moved by direct Advance calls and then by host
 * frames; the clip test builds a controller in code, steps its Animator and reads the renderer,
 * flag and rotation that the clip's paths name.
 */
using Xunit;

namespace Tavrin.Engine.Tests.Animation;

public class CurveAndFlipbookTests
{
    /// <summary>
    /// At 0.25 the formula gives 3 * 0.0625 - 2 * 0.015625 = 0.15625. Times before the first key or
    /// after the last one hold that key's value.
    /// </summary>
    [Theory]
    // Keys (0, 0, out 0) and (1, 1, in 0): the smooth step 3s² - 2s³.
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void Flat_tangents_give_a_smooth_step(float t, float expected)
    {
        var c = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void Tangents_wrap_modes_and_steps_evaluate_as_computed_by_hand()
    {
        // Hermite with slopes 2 and 0 over [0, 2] from 1 to 3: at s = 0.5, h00 = .5, h10 = .125, h01 = .5, h11 = -.125.
        var c = new AnimationCurve(new Keyframe(0, 1, 0, 2), new Keyframe(2, 3, 0, 0));
        // The slope 2 is multiplied by the interval length 2, as the Hermite form works on s from
        // 0 to 1: 0.5 + 0.5 + 1.5 = 2.5.
        Assert.Equal(0.5f * 1 + 0.125f * 2 * 2 + 0.5f * 3, c.Evaluate(1f), 5);
        var linear = AnimationCurve.Linear(0, 0, 1, 10);
        linear.PostWrapMode = WrapMode.Loop;
        linear.PreWrapMode = WrapMode.PingPong;
        // Loop takes 1.25 to 0.25. Ping-pong mirrors -0.25 to 0.25 as well, where a loop would
        // have given 0.75 and the value 7.5.
        Assert.Equal(2.5f, linear.Evaluate(1.25f), 4);
        Assert.Equal(2.5f, linear.Evaluate(-0.25f), 4);
        // An infinite out tangent holds the left key's value until the next key's time, where the
        // new value applies at once.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        Assert.Equal(-1, step.AddKey(1f, 9f));                   // a key at that time exists
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    [Fact]
    public void Clip_json_keys_with_two_numbers_run_linearly_between_keys()
    {
        var clip = AnimationJson.ReadClip("""{ "name": "c", "curves": [ { "property": "localScale.x", "keys": [[0, 1], [1, 3], [3, 0]] } ] }""");
        var curve = clip.Bindings[0].Curve;
        Assert.Equal(2f, curve.Evaluate(0.5f), 4);
        Assert.Equal(1.5f, curve.Evaluate(2f), 4);
        // The JSON gives no length, so the clip takes the time of its last key.
        Assert.Equal(3f, clip.Length);
    }

    [Fact]
    public void Flipbook_steps_frames_at_its_rate_and_stops_or_loops_at_the_end()
    {
        using var t = new TestHost();
        var tex = new Texture2D(new RgbaImage(4, 4, new byte[64]), "t");
        // The sprites are equal in content but separate objects, so Assert.Same can tell which
        // frame is shown.
        var sprites = Enumerable.Range(0, 3).Select(i => Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f))).ToList();
        var go = new GameObject("fb");
        var sr = go.AddComponent<SpriteRenderer>();
        var fb = go.AddComponent<SpriteFlipbook>();
        fb.Frames.AddRange(sprites);
        fb.FramesPerSecond = 10f;
        fb.Loop = false;
        int finished = 0;
        fb.Finished += () => finished++;
        fb.Play();
        Assert.Same(sprites[0], sr.Sprite);
        fb.Advance(0.1f);
        Assert.Same(sprites[1], sr.Sprite);
        // The first period moves from frame 1 to 2; the second would pass the last frame, so the
        // book stops there and Finished is raised once.
        fb.Advance(0.25f);                                     // two more periods: to the end and stop
        Assert.Same(sprites[2], sr.Sprite);
        Assert.False(fb.IsPlaying);
        Assert.Equal(1, finished);
        fb.Loop = true;
        fb.Reverse = true;
        // Playing in reverse starts from the last frame.
        fb.Play();
        Assert.Same(sprites[2], sr.Sprite);
        fb.Advance(0.3f);                                       // 2 -> 1 -> 0 -> 2
        Assert.Same(sprites[2], sr.Sprite);
        // Four frames of 1/30 s come to at most about 0.133 s: enough for one period of 0.1 s, too
        // little for two. The reversed book goes from 2 to 1.
        t.Step(4);                                              // stepped by the host: 3/30 s = one period
        Assert.Equal(1, fb.Frame);
    }
}

public class ClipSamplingTests
{
    [Fact]
    public void A_clip_writes_colours_active_flags_material_floats_and_sprite_frames_of_its_paths()
    {
        using var t = new TestHost();
        var tex = new Texture2D(new RgbaImage(2, 2, new byte[16]), "t");
        var frames = new[] { Sprite.Create(tex, new Rect(0, 0, 1, 1), Vector2.Zero), Sprite.Create(tex, new Rect(1, 1, 1, 1), Vector2.Zero) };
        var root = new GameObject("root");
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform);
        var sr = body.AddComponent<SpriteRenderer>();
        var flag = new GameObject("Flag");
        flag.Transform.SetParent(root.Transform);
        // Keys with two numbers are joined by straight lines, so the active curve drops between
        // 0.49 and 0.5 to act as a switch. The callback turns the sprite names f0 and f1 into the
        // two frames.
        var clip = AnimationJson.ReadClip("""
            { "name": "c", "length": 1,
              "curves": [
                { "path": "Body", "property": "color.a", "keys": [[0, 1], [1, 0]] },
                { "path": "Body", "property": "material._Glow", "keys": [[0, 0], [1, 4]] },
                { "path": "Flag", "property": "active", "keys": [[0, 1], [0.49, 1], [0.5, 0], [1, 0]] },
                { "property": "localEulerAngles.z", "keys": [[0, 0], [1, 90]] } ],
              "sprites": [ { "path": "Body", "keys": [[0, "f0"], [0.5, "f1"]] } ] }
            """, name => name == "f0" ? frames[0] : frames[1]);
        var controller = new AnimatorController();
        var layer = new AnimatorControllerLayer();
        layer.States.Add(new AnimatorState { Name = "s", Clip = clip });
        controller.Layers.Add(layer);
        var a = root.AddComponent<Animator>();
        a.RuntimeAnimatorController = controller;

        // At a quarter of the clip: alpha 1 - 0.25, glow 4 * 0.25, angle 90 * 0.25. The next step
        // reaches 0.75, past the switch at 0.5 for both the flag and the sprite.
        a.Update(0.25f);
        Assert.Equal(0.75f, sr.Color.A, 3);
        Assert.Equal(1f, sr.Material.GetFloat("_Glow"), 3);
        Assert.True(flag.ActiveSelf);
        Assert.Same(frames[0], sr.Sprite);
        Assert.Equal(22.5f, root.Transform.LocalEulerAngles.Z, 2);
        a.Update(0.5f);
        Assert.Equal(0.25f, sr.Color.A, 3);
        Assert.Equal(3f, sr.Material.GetFloat("_Glow"), 3);
        Assert.False(flag.ActiveSelf);
        Assert.Same(frames[1], sr.Sprite);
        a.Update(1f);                                          // a clip that does not loop holds its end
        Assert.Equal(0f, sr.Color.A, 3);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 2);
    }
}
