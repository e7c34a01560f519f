/*
 * Checks skeleton loading, playback and copying against a small three-bone rig held as JSON. Each
 * playback test builds a skeleton, an animation state and an event log, sets animations on
 * numbered tracks, advances time by hand and compares poses or the exact order of logged events.
 * The state holds time and queues; nothing reaches the skeleton until the state is applied to it.
 * The last class reuses the same JSON to check that a cloned object plays on its own while its
 * template stays at rest.
 */
using Xunit;

namespace Tavrin.Engine.Tests.Skeleton;

public class SkeletonTests
{
    /// <summary>
    /// The rest pose puts the arm at 10 and the hand 5 further out, so the hand's world position
    /// starts at (15, 0). "wave" lasts 1 s and its event brings its own string but no int, so the
    /// int falls back to the default 1. "walk" lasts 0.5 s, the time of its last key, and its event
    /// takes both defaults. Many expected numbers below rest on these values.
    /// </summary>
    internal const string Json = """
    {
      "name": "hero",
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 10, "y": 0 },
        { "name": "hand", "parent": "arm", "x": 5, "y": 0 }
      ],
      "attachments": { "fist": { "sprite": "px", "width": 4, "height": 4 }, "open": { "sprite": "px" } },
      "slots": [ { "name": "hand", "bone": "hand", "attachment": "fist" } ],
      "events": { "hit": { "int": 1, "string": "default" } },
      "animations": {
        "wave": {
          "bones": { "arm": { "rotate": [[0, 0], [1, 90]] } },
          "slots": { "hand": { "attachment": [[0.5, "open"]], "color": [[0, 1, 1, 1, 1], [1, 1, 0, 0, 1]] } },
          "events": [ { "time": 0.25, "name": "hit", "string": "quarter" } ]
        },
        "walk": {
          "bones": { "root": { "translate": [[0, 0, 0], [0.5, 20, 0]] } },
          "events": [ { "time": 0, "name": "hit" } ]
        }
      }
    }
    """;

    private static (Engine.Skeleton Sk, SkeletonAnimationState State, List<string> Log) Make()
    {
        var data = SkeletonData.FromJson(Json);
        var sk = new Engine.Skeleton(data);
        var state = new SkeletonAnimationState(data);
        var log = new List<string>();
        // The handlers go on before any animation is set, because setting one raises Start at once
        // and would otherwise be missed by the log.
        state.Start += e => log.Add($"start {e.AnimationName}");
        state.Interrupt += e => log.Add($"interrupt {e.AnimationName}");
        state.End += e => log.Add($"end {e.AnimationName}");
        state.Complete += e => log.Add($"complete {e.AnimationName}");
        state.Event += (e, ev) => log.Add($"event {e.AnimationName} {ev.Name} {ev.String} {ev.Int}");
        return (sk, state, log);
    }

    [Theory]
    [InlineData(0f, 15f, 0f, "fist")]
    [InlineData(0.5f, 13.53553f, 3.53553f, "open")]     // arm turned 45°: hand at 10 + 5 (cos 45, sin 45)
    [InlineData(1f, 10f, 5f, "open")]
    [InlineData(2f, 10f, 5f, "open")]                 // held at the last key (not looping)
    public void Pose_at_a_time_follows_the_keys_through_the_bone_chain(float time, float x, float y, string attachment)
    {
        var (sk, state, _) = Make();
        state.SetAnimation(0, "wave", false);
        // The order matters: Update only moves time, Apply writes the bones' local values and the
        // slots, and UpdateWorldTransform then carries them down the chain. WorldX and WorldY
        // would be stale without the last call.
        state.Update(time);
        state.Apply(sk);
        sk.UpdateWorldTransform();
        var hand = sk.FindBone("hand")!;
        Assert.Equal(x, hand.WorldX, 3);
        Assert.Equal(y, hand.WorldY, 3);
        Assert.Equal(attachment, sk.FindSlot("hand")!.Attachment?.Name);
        // The colour track takes green from 1 to 0 over one second, so 0.5 s gives 0.5. Past the
        // last key it stays at 0, hence the cap on time.
        Assert.Equal(1f - Math.Min(time, 1f), sk.FindSlot("hand")!.Color.G, 3);
    }

    [Fact]
    public void Looping_entries_complete_every_pass_and_fire_their_events_each_time()
    {
        var (_, state, log) = Make();
        var e = state.SetAnimation(0, "walk", true);
        // The passes end at 0.5, 1.0 and 1.5 s. The extra 0.1 s keeps the third end clear of float
        // rounding in the summed steps, and Take(7) cuts off whatever the fourth pass logs.
        for (int i = 0; i < 32; i++) state.Update(1f / 20f);            // 1.6 s: three passes of 0.5 s
        Assert.Equal(new[]
        {
            "start walk", "event walk hit default 1",
            "complete walk", "event walk hit default 1",
            "complete walk", "event walk hit default 1",
            "complete walk",
        }, log.Take(7));
        Assert.True(e.Loop);
    }

    [Fact]
    public void Setting_over_a_playing_entry_interrupts_then_ends_it_after_the_mix()
    {
        var (sk, state, log) = Make();
        state.Data.SetMix("wave", "walk", 0.2f);
        state.SetAnimation(0, "wave", false);
        state.Update(0.3f);
        state.SetAnimation(0, "walk", false);
        // Setting the new entry interrupts the old one first and then starts the new one. Walk's
        // own event at time 0 is not in the log yet, since it waits for the next Update.
        Assert.Equal(new[] { "start wave", "event wave hit quarter 1", "interrupt wave", "start walk" }, log);
        state.Update(0.1f);                                                // half way through the mix
        state.Apply(sk);
        Assert.Equal(2f, sk.FindBone("root")!.X, 3);                       // walk at 0.1 gives 4; half-way through the mix from wave's 0
        Assert.DoesNotContain("end wave", log);
        // The mix has now run 0.1 + 0.15 = 0.25 s, past its 0.2 s, so the old entry is let go and
        // End is raised.
        state.Update(0.15f);
        Assert.Contains("end wave", log);
        Assert.True(log.IndexOf("interrupt wave") < log.IndexOf("end wave"));
    }

    [Fact]
    public void Queued_entries_start_after_the_delay_and_clear_ends_the_track()
    {
        var (_, state, log) = Make();
        state.SetAnimation(0, "walk", false);
        state.AddAnimation(0, "wave", false, 0f);                          // after walk's 0.5 s
        state.Update(0.4f);
        Assert.Equal("walk", state.GetCurrent(0)!.AnimationName);
        // The total is 0.6 s, and the 0.1 s beyond walk's end is carried into wave instead of
        // being lost, which the TrackTime check relies on.
        state.Update(0.2f);
        Assert.Equal("wave", state.GetCurrent(0)!.AnimationName);
        Assert.Equal(0.1f, state.GetCurrent(0)!.TrackTime, 3);
        // An entry that played out is completed and ended but not interrupted, and its End comes
        // after the next entry's Start.
        Assert.Equal(new[] { "start walk", "event walk hit default 1", "complete walk", "start wave", "end walk" }, log);
        state.ClearTrack(0);
        Assert.Null(state.GetCurrent(0));
        Assert.Equal("end wave", log[^1]);
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "nope", true));
    }

    [Fact]
    public void Alpha_weights_a_higher_track_over_a_lower_one_and_animation_time_window_limits_the_clip()
    {
        var (sk, state, _) = Make();
        state.SetAnimation(0, "wave", false);
        var top = state.SetAnimation(1, "walk", true);
        top.Alpha = 0.5f;
        state.Update(0.25f);
        state.Apply(sk);
        Assert.Equal(5f, sk.FindBone("root")!.X, 3);                       // walk at 0.25 gives 10; half of it
        // This replaces the entry on track 0, and the new entry counts its time from zero. The
        // window from 0.5 to 1 makes each loop 0.5 s long.
        var e = state.SetAnimation(0, "wave", true);
        e.AnimationStart = 0.5f;
        e.AnimationEnd = 1f;
        state.Update(0.75f);
        Assert.Equal(0.75f, e.AnimationTime, 3);                           // 0.5 + (0.75 mod 0.5)
    }

    /// <summary>
    /// Each case pairs broken JSON with a fragment of the message, so the wording around the
    /// fragment may change but the offending name must stay in it. The second case also fixes the
    /// rule that a parent is listed before its children.
    /// </summary>
    [Theory]
    [InlineData("""{"bones":[]}""", "at least one bone")]
    [InlineData("""{"bones":[{"name":"a","parent":"b"}]}""", "no earlier bone named 'b'")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"x"}]}""", "no bone named 'x'")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"x":{"bones":{"a":{"rotate":[[1,0],[0,5]]}}}}}""", "must not go down")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"x":{"events":[{"time":0,"name":"zap"}]}}}""", "no event named 'zap'")]
    public void Bad_skeleton_files_get_clear_errors(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => SkeletonData.FromJson(json));
        Assert.Contains(expected, e.Message);
    }
}

public class SimulationCopyTests
{
    [Fact]
    public void Copies_of_templates_get_their_own_particles_animator_state_and_skeleton()
    {
        using var t = new TestHost();
        var template = new GameObject("template");
        // The template is switched off before it gets components, so the steps below simulate only
        // the copy and the template's particle count stays 0.
        template.SetActive(false);
        var ps = template.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        // With no steady emission, the burst of 5 at time 0 is the only source of particles, which
        // makes the count exact.
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 5));
        var a = template.AddComponent<Animator>();
        a.RuntimeAnimatorController = AnimationJson.ReadController("""{ "parameters": [ { "name": "b", "type": "bool" } ], "layers": [ { "states": [ { "name": "s" } ] } ] }""");
        var sr = template.AddComponent<SkeletonRenderer>();
        sr.SkeletonData = SkeletonData.FromJson(SkeletonTests.Json);
        sr.StartingAnimation = "walk";

        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        t.Step(3);
        var cps = copy.GetComponent<ParticleSystem>()!;
        Assert.Equal(5, cps.ParticleCount);
        Assert.Equal(0, ps.ParticleCount);
        // The template was never given a renderer by hand, so this one came along with the
        // particle system. Copying must not leave a second one beside it.
        Assert.Single(copy.GetComponents<ParticleSystemRenderer>());
        cps.Bursts.Clear();
        Assert.Single(ps.Bursts);                                   // the list was copied, not shared
        var ca = copy.GetComponent<Animator>()!;
        ca.SetBool("b", true);
        Assert.False(a.GetBool("b"));
        var csr = copy.GetComponent<SkeletonRenderer>()!;
        // The parsed data is shared between copies, while the skeleton posed from it belongs to
        // one renderer. Sharing the skeleton would make copies overwrite each other's pose.
        Assert.Same(sr.SkeletonData, csr.SkeletonData);
        Assert.NotSame(sr.Skeleton, csr.Skeleton);
        Assert.Equal("walk", csr.AnimationState!.GetCurrent(0)!.AnimationName);
    }
}
