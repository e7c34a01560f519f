/*
 * Exercises the UI helpers that scripts call through ActionManager, the press feedback of
 * ImageColor, the hall easing curves and the coin effect. The constructor starts a hall for the
 * test and Dispose ends it, with the shared TweenManager reset on both sides so that no tween
 * leaks from one test into the next. Most tests publish a transform or component as a Lua global,
 * run a chunk and then advance time with h.Steps, where six frames make 0.2 s. Expected values
 * therefore depend on exact frame counts, and changing a duration means recounting the steps.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;
using Tavrin.Tween;

namespace Tavrin.Client.Tests.Ui;

[Collection(HostCollection.Name)]
public sealed class ActionManagerAndCoinTests : IDisposable
{
    private readonly HostHarness h;
    private readonly LuaState lua;

    public ActionManagerAndCoinTests()
    {
        TweenManager.Default.Reset();
        h = HostHarness.StartedHall(out lua);
    }

    public void Dispose()
    {
        h.Dispose();
        TweenManager.Default.Reset();
    }

    /// <summary>
    /// Parents without keeping the world position, so the new object's local values stay as
    /// created.
    /// </summary>
    private static GameObject Ui(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    [Fact]
    public void Tweens_report_their_end_with_no_arguments_and_nothing_happens_for_a_missing_object()
    {
        var go = Ui("Mover");
        lua["t"] = go.Transform;
        // The first callback records its argument count through select('#', ...), so "move0"
        // proves it was called with nothing, not even a nil. The call with a nil transform must
        // neither fail nor call back.
        lua.DoString(@"calls = {}
            ActionManager.inst:MoveTo(t, Vector3.New(10, 0, 0), 0.2, function(...) calls[#calls + 1] = 'move' .. select('#', ...) end)
            ActionManager.inst:ScaleTo(t, Vector3.New(2, 2, 2), 0.2, function() calls[#calls + 1] = 'scale' end)
            ActionManager.inst:RotateTo(t, Vector3.New(0, 0, 90), 0.2, function() calls[#calls + 1] = 'rotate' end)
            ActionManager.inst:MoveTo(nil, Vector3.New(10, 0, 0), 0.2, function() calls[#calls + 1] = 'never' end)");
        // Seven frames are about 0.233 s, one frame more than the 0.2 s tweens need.
        h.Steps(7);
        var calls = (LuaTable)lua["calls"]!;
        Assert.Equal(new object[] { "move0", "scale", "rotate" }, Enumerable.Range(1, calls.Length).Select(i => calls[i]).ToArray());
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), go.Transform.LocalPosition) < 1e-3f);
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Z, 1);
        var tween = TweenManager.Default;
        // Finished tweens have to leave the manager; a remaining one would show up in this count.
        Assert.Equal(0, tween.Count);
    }

    [Fact]
    public void FadeTo_tweens_towards_the_opacity_itself_and_Pause_stops_the_objects_tweens()
    {
        var go = Ui("Img");
        var image = go.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0);
        lua["t"] = go.Transform;
        // The 255 is used as the alpha target as it stands, unlike DoTween.FadeTo, which divides
        // by 255. That is why alpha can pass 1 after only 0.1 s of a one-second fade.
        lua.DoString("ActionManager.inst:FadeTo(t, 255, 1, nil) ActionManager.inst:MoveTo(t, Vector3.New(30, 0, 0), 1, nil)");
        h.Steps(3);
        Assert.True(image.Color.A > 1f, $"alpha {image.Color.A} passes 1 early on its way to 255");
        lua.DoString("ActionManager.inst:Pause(t)");
        float x = go.Transform.LocalPosition.X;
        float a = image.Color.A;
        h.Steps(5);
        Assert.Equal(x, go.Transform.LocalPosition.X);
        Assert.True(image.Color.A > a);   // the fade's target is the graphic: not paused
    }

    [Fact]
    public void UIFadeOut_calls_back_first_blanks_the_panel_and_fades_it_in_to_1_5()
    {
        var panel = Ui("Panel", Main.Inst.Transform);
        var img = panel.AddComponent<Image>();
        var inner = Ui("Inner", panel.Transform).AddComponent<Image>();
        var animated = Ui("Animated", panel.Transform);
        animated.AddComponent<Animator>();
        var hidden = Ui("Hidden", panel.Transform);
        var hiddenImage = hidden.AddComponent<Image>();
        hidden.SetActive(false);
        lua.DoString("order = {} ActionManager.inst:UIFadeOut('Panel', 0.2, function() order[#order + 1] = 'cb' end)");
        // No frame has been stepped yet, so the callback must have run inside the UIFadeOut call
        // itself.
        Assert.Equal(1.0, lua.DoString("return #order")[0]);
        h.Steps(8);
        // The fade works on the CanvasRenderer alpha and ends at 1.5, while the Image's own colour
        // keeps alpha 1. The inactive child is left out and stays at renderer alpha 1.
        Assert.Equal(1.5f, img.CanvasRenderer.GetAlpha(), 3);
        Assert.Equal(1.5f, inner.CanvasRenderer.GetAlpha(), 3);
        Assert.Equal(1f, hiddenImage.CanvasRenderer.GetAlpha());
        Assert.Equal(1f, img.Color.A);
        Assert.False(animated.ActiveSelf);   // animated parts are switched off
        var e = Assert.Throws<LuaException>(() => lua.DoString("ActionManager.inst:UIFadeOut('Nowhere', 0.2, function() order[#order + 1] = 'cb2' end)"));
        Assert.Contains("Nowhere", e.Message);
        // The count is 2 although the call threw: the callback runs before the panel is looked up,
        // so a script hears it even when the name is unknown.
        Assert.Equal(2.0, lua.DoString("return #order")[0]);
        var bad = Assert.Throws<LuaException>(() => lua.DoString("ActionManager.inst:UIFadeOut('Panel')"));
        Assert.Contains("invalid arguments to method: Tavrin_ActionManager.UIFadeOut", bad.Message);
    }

    [Fact]
    public void Button_switches_default_to_on_and_check_their_argument_count()
    {
        var go = Ui("Btn");
        var button = go.AddComponent<Button>();
        lua["b"] = go.Transform;
        lua.DoString("ActionManager.inst:SetBtnEnable(b, false)");
        Assert.False(button.Interactable);
        // Leaving out the flag counts as true, so this call undoes the one before. SetBtnEnable
        // changes Interactable, while SetBtnCompEnable switches the component's Enabled.
        lua.DoString("ActionManager.inst:SetBtnEnable(b)");
        Assert.True(button.Interactable);
        lua.DoString("ActionManager.inst:SetBtnCompEnable(b, false)");
        Assert.False(button.Enabled);
        lua.DoString("ActionManager.inst:SetBtnCompEnable(b)");
        Assert.True(button.Enabled);
        var e = Assert.Throws<LuaException>(() => lua.DoString("ActionManager.inst:SetBtnEnable()"));
        Assert.Contains("invalid arguments to method: Tavrin_ActionManager.SetBtnEnable", e.Message);
        var e2 = Assert.Throws<LuaException>(() => lua.DoString("ActionManager.inst:SetBtnCompEnable(b, true, 1)"));
        Assert.Contains("invalid arguments to method: Tavrin_ActionManager.SetBtnCompEnable", e2.Message);
        Assert.Equal(1.0, lua.DoString("return ActionManager.inst:GetBattery()")[0]);
        var image = go.AddComponent<Image>();
        lua["img"] = image;
        lua.DoString("ActionManager.New():SetAlpha(img, 0.1, 0.2, 0.3, 0.4)");
        var c = image.Color;
        Assert.Equal(0.3f, c.B, 5);
        Assert.Equal(0.4f, c.A, 5);
    }

    [Fact]
    public void ImageColor_dims_the_Num_image_while_pressed_and_a_missing_image_is_an_error()
    {
        var button = Ui("Chip");
        var num = Ui("Num", button.Transform).AddComponent<Image>();
        var feedback = button.AddComponent<ImageColor>();
        var bare = Ui("Bare").AddComponent<ImageColor>();
        h.Steps(1);
        feedback.OnPointerDown(new PointerEventData(null));
        // The press is received by the button, but the colour changes on the Image of its child
        // named "Num". Only alpha moves, from 1 to 0.4 and back on release.
        Assert.Equal(new Color(1, 1, 1, 0.4f), num.Color);
        feedback.OnPointerUp(new PointerEventData(null));
        Assert.Equal(new Color(1, 1, 1, 1), num.Color);
        Assert.Null(bare.img);
        Assert.Throws<InvalidOperationException>(() => bare.OnPointerDown(new PointerEventData(null)));
    }

    /// <summary>
    /// The rows pin the curves' own figures, so swapping in textbook versions can fail: QuadEaseIn
    /// at 0.5 gives 0.125, not the 0.25 of a plain square. ExpoEaseOut at 0.5 matches 1 - 2^-5 =
    /// 0.96875, but the same formula at 1 gives only about 0.99902, so the exact 1 expected there
    /// needs the end handled on its own.
    /// </summary>
    [Theory]
    [InlineData("BackEaseIn", 0f, 0f)]
    [InlineData("BackEaseIn", 1f, 1f)]
    [InlineData("BackEaseOut", 0f, 0f)]
    [InlineData("BackEaseOut", 1f, 1f)]
    [InlineData("QuadEaseIn", 0.5f, 0.125f)]
    [InlineData("QuadEaseOut", 0.5f, 0.75f)]
    [InlineData("ElasticEaseOut", 0.5f, 1.03125f)]
    [InlineData("ElasticEaseOut", 0.075f, 1f)]
    [InlineData("ElasticEaseOut", 0f, 0f)]
    [InlineData("ElasticEaseOut", 1f, 1f)]
    [InlineData("ExpoEaseOut", 1f, 1f)]
    [InlineData("ExpoEaseOut", 0.5f, 0.96875f)]
    public void Hall_easing_functions_give_their_figures(string name, float t, float expected)
    {
        // The curve is found by its name in the row, so renaming a method breaks the test at run
        // time and not at compile time.
        var f = typeof(Tavrin_Hall_EaseFunc).GetMethod(name)!;
        Assert.Equal(expected, (float)f.Invoke(null, new object[] { t })!, 5);
    }

    [Fact]
    public void Back_curves_dip_and_overshoot_where_expected_and_Lerp_is_not_clamped()
    {
        Assert.Equal(-0.1f, Tavrin_Hall_EaseFunc.BackEaseIn(0.42f), 2);
        Assert.Equal(1.1f, Tavrin_Hall_EaseFunc.BackEaseOut(0.58f), 2);
        // Lerp extrapolates: 1 + (2 - 1) * 2 = 3. The Back curves rely on this kind of overshoot,
        // since they leave the range 0 to 1.
        Assert.Equal(3f, Tavrin_Hall_EaseFunc.Lerp(1, 2, 2));
    }

    /// <summary>
    /// Builds an effect with a start node, an aim node and a coin template. The motion speeds are
    /// progress per second, so a phase lasts 1 / speed seconds; the short phases keep the frame
    /// counts in the tests small.
    /// </summary>
    private (HallCoinEffect Effect, GameObject Template) CoinScene()
    {
        var effectObject = new GameObject("Effect");
        var effect = effectObject.AddComponent<HallCoinEffect>();
        var start = new GameObject("Start");
        start.Transform.Position = new Vector3(100, 0, 0);
        var aim = new GameObject("Aim");
        aim.Transform.Position = new Vector3(-200, 300, 0);
        var template = new GameObject("Coin");
        var motion = template.AddComponent<Hall_CoinMotion>();
        motion._expandSpeed = 5f;    // burst 0.2 s
        motion._moveSpeed = 2.5f;    // flight 0.4 s
        effect.coinPrefab = template;
        effect.baseNode = start.Transform;
        effect.aimNode = aim.Transform;
        return (effect, template);
    }

    [Fact]
    public void Coins_spawn_one_interval_apart_and_the_script_hears_once_when_the_first_arrives()
    {
        var (effect, template) = CoinScene();
        lua["fx"] = effect;
        // The callback reads the child count at the moment it runs, which lets the test tell
        // whether the arriving coin still exists then.
        lua.DoString("arrived = 0 coinsAtCall = -1 fx:ActiveEffect(3, 0.2, function() arrived = arrived + 1 coinsAtCall = fx.Transform.ChildCount end)");
        int Coins() => effect.Transform.ChildCount;
        // Five frames are about 0.167 s. The first coin also waits a full interval and does not
        // appear at once.
        h.Steps(5);
        Assert.Equal(0, Coins());
        h.Steps(1);   // 0.2 s
        Assert.Equal(1, Coins());
        h.Steps(6);
        Assert.Equal(2, Coins());
        h.Steps(6);
        Assert.Equal(3, Coins());
        Assert.Equal(0.0, lua["arrived"]);
        // the first coin: spawned at 0.2 s, arrives about 0.63 s later (burst 0.2, the switching frame, flight 0.4)
        h.Steps(9);
        Assert.Equal(1.0, lua["arrived"]);
        Assert.Equal(3.0, lua["coinsAtCall"]);   // called before the coin is destroyed
        // The third coin spawns at 0.6 s and arrives near 1.23 s. These frames run to 1.9 s, so
        // all three have landed and the callback count must still be 1.
        h.Steps(30);
        Assert.Equal(0, Coins());
        Assert.Equal(1.0, lua["arrived"]);
    }

    [Fact]
    public void No_coins_for_a_count_of_zero_and_missing_nodes_are_an_error()
    {
        var (effect, _) = CoinScene();
        lua["fx"] = effect;
        lua.DoString("called = false fx:ActiveEffect(0, 0.1, function() called = true end)");
        h.Steps(30);
        Assert.Equal(0, effect.Transform.ChildCount);
        // With no coin to arrive, the callback is never called; a script must not wait for it
        // after asking for zero coins.
        Assert.Equal(false, lua["called"]);
        effect.aimNode = null;
        Assert.Throws<LuaException>(() => lua.DoString("fx:ActiveEffect(2, 0.1, nil)"));
    }

    [Fact]
    public void A_coin_bursts_upwards_holds_still_in_the_switching_frame_and_then_flies_from_the_burst_point()
    {
        var go = new GameObject("Coin");
        var coin = go.AddComponent<Hall_CoinMotion>();
        // The burst lasts 1/3 s, about ten frames, and the flight one second, so there are
        // positions to record before the switch.
        coin._expandSpeed = 3f;
        coin._moveSpeed = 1f;
        var start = new Vector3(10, 20, 0);
        // Repeats Init because a single burst point would prove little about the rule that it
        // never lies below the start. The last round's burst point is the one used in the rest of
        // the test.
        for (int i = 0; i < 50; i++)
        {
            coin.Init(start, Vector3.Zero, null);
            Assert.True(coin.BurstPoint.Y >= start.Y);
        }
        h.Steps(1);
        var positions = new List<Vector3>();
        // Stores the position before stepping, so when InFlight turns true the last entry is where
        // the coin stood one frame before the switch.
        while (!coin.InFlight) { positions.Add(go.Transform.LocalPosition); h.Steps(1); }
        var atSwitch = go.Transform.LocalPosition;
        Assert.Equal(positions[^1], atSwitch);   // the switching frame moves nothing
        h.Steps(1);
        var firstFlight = go.Transform.LocalPosition;
        // The first flight frame has progress DeltaTime * 1, about 0.033, eased by BackEaseIn and
        // applied from the burst point towards the target at zero. Had the switching frame already
        // used up flight time, the progress would be larger and this check would fail.
        var expected = coin.BurstPoint + (Vector3.Zero - coin.BurstPoint) * Tavrin_Hall_EaseFunc.BackEaseIn(Time.DeltaTime * 1f);
        Assert.True(Vector3.Distance(expected, firstFlight) < 1e-3f);
    }
}
