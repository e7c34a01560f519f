/*
 * Runs the start-up components lanch and CheckGlobalNode on hand-built objects in a host that has
 * no scene of its own. The splash tests set the static splashMode before the host is created and
 * put the old value back in a finally block, because later tests read the same field. Fields of a
 * component are filled right after AddComponent and before the first h.Steps, so the component
 * finds them when its frames run.
 */
using HallFramework;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class SplashAndGlobalNodeTests
{
    [Theory]
    [InlineData(1, 0)]   // the picture is drawn in frame 0; its end switches the main objects on
    [InlineData(2, 1)]   // two ends of frame after the (desktop: instant) movie
    [InlineData(0, -1)]
    public void The_splash_mode_decides_when_the_main_objects_are_switched_on(int mode, int frameSwitchedOn)
    {
        var old = Tavrin_AppConst.splashMode;
        Tavrin_AppConst.splashMode = mode;
        try
        {
            // Declared inside the try block, so the host is disposed while the tested mode is
            // still in force and before the old one returns.
            using var h = new HostHarness(buildScene: false);
            var main = new GameObject("Main");
            // Both objects start switched off, so finding one active later proves that the splash
            // component did it.
            main.SetActive(false);
            var pic = new GameObject("Pic");
            pic.SetActive(false);
            var splash = new GameObject("lanch").AddComponent<lanch>();
            splash.Main = main;
            splash.MainPic = pic;
            // Stays -1 when nothing is switched on within six frames, which is the expected
            // outcome for mode 0.
            int switchedOn = -1;
            for (int frame = 0; frame < 6 && switchedOn < 0; frame++)
            {
                h.Steps(1);
                if (main.ActiveSelf)
                    switchedOn = frame;
                if (mode == 1 && frame == 0)
                    Assert.True(pic.ActiveSelf || main.ActiveSelf);
            }
            Assert.Equal(frameSwitchedOn, switchedOn);
            if (switchedOn >= 0)
                Assert.False(pic.ActiveSelf);
        }
        finally
        {
            Tavrin_AppConst.splashMode = old;
        }
    }

    [Fact]
    public void The_splash_background_fades_its_graphics_out_in_unscaled_time_and_stays_active()
    {
        var old = Tavrin_AppConst.splashMode;
        Tavrin_AppConst.splashMode = 1;
        try
        {
            using var h = new HostHarness(buildScene: false);
            var canvas = new GameObject("Canvas", typeof(Tavrin.Engine.UI.RectTransform)).AddComponent<Tavrin.Engine.UI.Canvas>();
            var bg = new GameObject("FadeBg", typeof(Tavrin.Engine.UI.RectTransform));
            bg.Transform.SetParent(canvas.Transform, false);
            var own = bg.AddComponent<Tavrin.Engine.UI.Image>();
            var child = new GameObject("Logo", typeof(Tavrin.Engine.UI.RectTransform));
            child.Transform.SetParent(bg.Transform, false);
            var logo = child.AddComponent<Tavrin.Engine.UI.Image>();
            var splash = new GameObject("lanch").AddComponent<lanch>();
            splash.FadeBg = bg;
            // With a time scale of 0 scaled time stands still, so a fade that still advances must
            // use unscaled time.
            Time.TimeScale = 0f;   // the host's own clock; the next test's host starts at 1 again
            h.Steps(1 + 23);   // the splash frame, then about 0.75 s
            float half = own.CanvasRenderer.GetColor().A;
            // A wide band around one half, so the test checks that the fade is under way without
            // fixing its exact curve.
            Assert.InRange(half, 0.3f, 0.7f);
            Assert.Equal(half, logo.CanvasRenderer.GetColor().A, 3);
            h.Steps(40);
            Assert.Equal(0f, own.CanvasRenderer.GetColor().A);
            Assert.Equal(0f, logo.CanvasRenderer.GetColor().A);
            // The graphics end up fully transparent, yet neither object may be switched off.
            Assert.True(bg.ActiveSelf && child.ActiveSelf);
        }
        finally
        {
            Tavrin_AppConst.splashMode = old;
        }
    }

    [Fact]
    public void A_second_global_node_destroys_its_own_object_and_keeps_the_first()
    {
        using var h = new HostHarness(buildScene: false);
        GameObject Make(string pre)
        {
            var node = new GameObject("Checker" + pre).AddComponent<CheckGlobalNode>();
            var global = new GameObject(pre);
            node.GlobalNodePre = global;
            node.GlobalObjName = "Global";
            return global;
        }
        var first = Make("first");
        // The first node gets its frames before the second exists, which settles which of the two
        // came first.
        h.Steps(2);
        // The object was created as "first", so the new name shows that the node has applied
        // GlobalObjName to it.
        Assert.Equal("Global", first.Name);
        var second = Make("second");
        h.Steps(2);
        Assert.False(EngineObject.IsAlive(second));
        Assert.True(EngineObject.IsAlive(first));
    }
}
