/*
 * Tests how AnimatorManager shows effect and animator templates, when it reports completion and
 * when it removes them. Template puts a prefab into the static resource tables under the bundle
 * "effect", a script plays it by bundle and name, and stepped frames or a message then lead to the
 * completion callback. The tables outlive a single test, so Clean runs in a finally block.
 */
using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Ui;

/// <summary>Effect playback on the fixed clock (1/30 s a frame), templates registered as bundle "effect".</summary>
[Collection(HostCollection.Name)]
public sealed class AnimatorManagerTests
{
    /// <summary>
    /// Registers a template under the key "effect" + name, for example "effectwin", the same text
    /// the scripts pass to IsEffectActive. The optional dress callback adds components before the
    /// object is captured, and the source object is destroyed so that only played copies remain in
    /// the scene.
    /// </summary>
    static void Template(string name, Action<GameObject>? dress = null)
    {
        if (!Tavrin_ResourceManager.CommonBundles.ContainsKey("effect"))
            Tavrin_ResourceManager.CommonBundles["effect"] = AssetArchive.Open(TestContent.Archive("effect"));
        var go = new GameObject(name);
        dress?.Invoke(go);
        Tavrin_ResourceManager.CommonAssets["effect" + name] = ObjectTemplate.FromObject(go, name);
        EngineObject.DestroyImmediate(go);
    }

    static void Clean()
    {
        Tavrin_ResourceManager.CommonBundles.Remove("effect");
        // The keys are copied with ToList because the loop removes entries from the dictionary it
        // is selecting from.
        foreach (var k in Tavrin_ResourceManager.CommonAssets.Keys.Where(k => k.StartsWith("effect", StringComparison.Ordinal)).ToList())
            Tavrin_ResourceManager.CommonAssets.Remove(k);
    }

    [Fact]
    public void An_effect_without_particles_is_told_done_and_removed_at_the_third_frame()
    {
        using var h = HostHarness.StartedHall(out var lua);
        try
        {
            Template("win");
            lua.DoString("done = 0 started = nil m = AnimatorManager.New() " +
                         "root = m:PlayEffect('effect', 'win', function(go) started = go.Name end, function(go) done = done + 1 end)");
            Assert.Equal("win", lua["started"]);
            var root = (Transform)lua["root"]!;
            // PlayEffect has already run the start callback, but the object stays hidden until the
            // next frame.
            Assert.False(root.GameObject.ActiveSelf);
            h.Steps(1);
            Assert.True(root.GameObject.ActiveSelf);
            Assert.Equal(true, lua.DoString("return m:IsEffectActive('effectwin')")[0]);
            h.Steps(1);
            Assert.Equal(0.0, lua["done"]);
            h.Steps(1);
            Assert.Equal(1.0, lua["done"]);
            // The object is still looked at one frame after the completion callback, since its
            // removal shows only then.
            h.Steps(1);
            Assert.True(root.IsDestroyed);
            Assert.Equal(false, lua.DoString("return m:IsEffectActive('')")[0]);
        }
        finally { Clean(); }
    }

    [Fact]
    public void An_effect_with_a_looping_system_is_done_three_seconds_after_it_shows()
    {
        using var h = HostHarness.StartedHall(out var lua);
        try
        {
            Template("rain", go => go.AddComponent<ParticleSystem>().Loop = true);
            lua.DoString("done = false m = AnimatorManager.New() m:PlayEffect('effect', 'rain', nil, function() done = true end)");
            // The effect shows on the first frame and the wait is 3 s, or 90 frames. 85 frames
            // fall short of that and 95 lie beyond it.
            h.Steps(85);
            Assert.Equal(false, lua["done"]);
            h.Steps(10);
            Assert.Equal(true, lua["done"]);
        }
        finally { Clean(); }
    }

    [Fact]
    public void Without_a_completion_function_or_with_no_wait_the_effect_stays_and_is_reported_active()
    {
        using var h = HostHarness.StartedHall(out var lua);
        try
        {
            Template("glow");
            Template("flash");
            // Two ways to keep an effect: "glow" has no completion function, while "flash" has one
            // but a wait of 0. In the second case the function is never called, so "told" stays
            // nil.
            lua.DoString("m = AnimatorManager.New() a = m:PlayEffect('effect', 'glow', nil, nil) " +
                         "b = m:DDZPlayEffect('effect', 'flash', 0, nil, function() told = true end)");
            h.Steps(10);
            Assert.Equal(true, lua.DoString("return m:IsEffectActive('effectglow') and m:IsEffectActive('effectflash')")[0]);
            Assert.Null(lua["told"]);
            Assert.NotNull(((Transform)lua["b"]!).GetComponent<UIDepth>());
        }
        finally { Clean(); }
    }

    [Fact]
    public void An_animated_template_without_an_animator_fails_and_a_missing_template_is_an_error()
    {
        using var h = HostHarness.StartedHall(out var lua);
        try
        {
            Template("plain");
            // LoadAnimator answers a template that has no Animator with nil, whereas PlayAnimator
            // raises a Lua error for the same one.
            Assert.Null(lua.DoString("return AnimatorManager.inst:LoadAnimator('effect', 'plain')")[0]);
            Assert.Throws<LuaException>(() => lua.DoString("AnimatorManager.inst:PlayAnimator('effect', 'plain', nil, nil)"));
            Assert.Throws<LuaException>(() => lua.DoString("AnimatorManager.inst:PlayEffect('effect', 'nothing', nil, nil)"));
        }
        finally { Clean(); }
    }

    [Fact]
    public void An_animation_end_event_calls_the_completion_of_the_last_play()
    {
        using var h = HostHarness.StartedHall(out var lua);
        try
        {
            Template("coins", go => { go.AddComponent<Animator>(); go.AddComponent<AnimatorComplete>(); });
            lua.DoString("m = AnimatorManager.New() t = m:PlayAnimator('effect', 'coins', nil, function(go) ended = go.Name end)");
            var go = ((Transform)lua["t"]!).GameObject;
            // Sends the message that the AnimatorComplete component handles, in place of an event
            // from a real clip. The callback runs within this call, so no frame is needed before
            // the check.
            go.SendMessage("OnComplete");
            Assert.Equal("coins", lua["ended"]);
            Assert.NotNull(go.GetComponent<Tavrin.Engine.UI.CanvasGroup>());
        }
        finally { Clean(); }
    }
}
