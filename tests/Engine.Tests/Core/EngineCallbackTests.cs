/*
 * Checks that callbacks fire at the right moment, with the right arguments, and that one failing
 * listener does not silence the rest. Tests subscribe delegates held in locals, drive the engine
 * directly through calls such as RenderPipeline.Build or NotifyLowMemory, and then compare what
 * was recorded. The events are static, so tests remove their listeners again. The audio tests
 * differ: there the callbacks are arguments of AudioClip.Create and supply the samples.
 */
using Tavrin.Engine.Tests.Rendering;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.Core;

/// <summary>The engine's callback types: each is raised by the engine where its name says.</summary>
public sealed class EngineCallbackTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Each_enabled_camera_is_announced_before_and_after_its_pass_and_a_failing_listener_is_logged()
    {
        // Depth sets the pass order: 1 is drawn before 2, which the expected list below relies on.
        RenderTestKit.OrthoCamera("back", Color.Red, depth: 1);
        RenderTestKit.OrthoCamera("front", Color.Blue, depth: 2);
        var seen = new List<string>();
        Camera.CameraCallback pre = c => seen.Add("pre " + c.Name);
        Camera.CameraCallback post = c => seen.Add("post " + c.Name);
        Camera.CameraCallback broken = _ => throw new InvalidOperationException("listener broke");
        // Added ahead of pre on purpose. A plain multicast call stops at the first exception, so
        // pre being heard at all shows that listeners are called separately.
        Camera.PreRender += broken;
        Camera.PreRender += pre;
        Camera.PostRender += post;
        // The finally block removes the listeners even when Build or the assertion throws;
        // otherwise the throwing one would stay on a static event.
        try
        {
            var list = RenderPipeline.Build(t.Host, 320, 200);
            Assert.Equal(2, list.CameraPasses.Count);
        }
        finally
        {
            Camera.PreRender -= broken;
            Camera.PreRender -= pre;
            Camera.PostRender -= post;
        }
        Assert.Equal(new[] { "pre back", "post back", "pre front", "post front" }, seen);
        // One throwing listener times two cameras gives two logged errors.
        Assert.Equal(2, t.Errors.Count(e => e.Contains("listener broke")));
    }

    [Fact]
    public void A_layout_rebuild_tells_which_rect_had_its_driven_properties_applied()
    {
        // Passing RectTransform makes it the object's transform, which the casts below depend on.
        var root = new GameObject("Row", typeof(RectTransform));
        root.AddComponent<HorizontalLayoutGroup>();
        new GameObject("Cell", typeof(RectTransform)).Transform.SetParent(root.Transform, false);
        var told = new List<RectTransform>();
        RectTransform.ReapplyDrivenProperties listener = told.Add;
        RectTransform.DrivenPropertiesReapplied += listener;
        try { LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)root.Transform); }
        finally { RectTransform.DrivenPropertiesReapplied -= listener; }
        // The rebuilt row is reported once, and its child cell is not reported.
        Assert.Equal(new[] { (RectTransform)root.Transform }, told);
    }

    [Fact]
    public void Low_memory_reaches_every_listener_and_a_desktop_has_no_advertising_identifier()
    {
        int calls = 0;
        Application.LowMemoryCallback first = () => throw new InvalidOperationException("first broke");
        Application.LowMemoryCallback second = () => calls++;
        Application.LowMemory += first;
        Application.LowMemory += second;
        t.Host.ApplicationState.NotifyLowMemory();
        Application.LowMemory -= first;
        Application.LowMemory -= second;
        // Sent after both listeners are removed, so the count of 1 below proves two things: second
        // ran despite first throwing, and removal works.
        t.Host.ApplicationState.NotifyLowMemory();
        Assert.Equal(1, calls);
        Assert.Contains(t.Errors, e => e.Contains("first broke"));

        bool answered = false;
        // With no service set, the request returns false and the callback is not invoked.
        Assert.False(Application.RequestAdvertisingIdentifierAsync((_, _, _) => answered = true));
        Assert.False(answered);
        t.Host.ApplicationState.AdvertisingIdentifierService = cb => { cb("ad-1", true, ""); return true; };
        string? id = null;
        Assert.True(Application.RequestAdvertisingIdentifierAsync((a, _, _) => id = a));
        Assert.Equal("ad-1", id);
    }

    [Fact]
    public void A_clip_made_from_a_sample_callback_is_a_16_bit_wav_of_what_the_callback_wrote()
    {
        var order = new List<string>();
        // Length is counted per channel: 3 samples in 2 channels make one buffer of 6 floats. Even
        // slots, the left channel, get 1 and odd slots get -2, which is out of range on purpose.
        var clip = AudioClip.Create("beep", 3, 2, 22050, false,
            data => { order.Add("read " + data.Length); for (int i = 0; i < data.Length; i++) data[i] = i % 2 == 0 ? 1f : -2f; },
            p => order.Add("position " + p));
        // The position callback comes first, with 0, and the whole clip is then read in a single
        // call.
        Assert.Equal(new[] { "position 0", "read 6" }, order);
        Assert.Equal((AudioFormat.Wav, 2, 22050, 3L), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        // Sample data starts at byte 44, after the WAV header, and each value takes two bytes. 1.0
        // becomes 32767, and -2 becomes -32767 and not -32768, since scaling uses short.MaxValue
        // on both sides.
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(clip.Bytes, 44));
        Assert.Equal(-short.MaxValue, BitConverter.ToInt16(clip.Bytes, 46));   // clamped to -1
    }

    /// <summary>
    /// Each row breaks one argument. In the last, int.MaxValue samples in 8 channels would need
    /// over 17 billion values, and the length is the argument blamed.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 44100, "lengthSamples")]
    [InlineData(10, 0, 44100, "channels")]
    [InlineData(10, 1, 10, "frequency")]
    [InlineData(int.MaxValue, 8, 48000, "lengthSamples")]
    public void A_clip_of_impossible_shape_is_refused_naming_the_argument(int length, int channels, int frequency, string argument)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", length, channels, frequency, false));
        Assert.Equal(argument, e.ParamName);
    }
}
