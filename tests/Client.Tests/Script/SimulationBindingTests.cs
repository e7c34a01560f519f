/*
 * Runs Lua chunks against engine objects built in C# and checks both what the scripts return and
 * what the bindings did. A test starts the hall through HostHarness, which hands out the Lua
 * state, builds a GameObject, publishes components as Lua globals where the script needs them, and
 * reads the results of DoString by position. The animator and the skeleton are advanced by
 * explicit Update calls inside the script, so no host frames are stepped here.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Script;

/// <summary>The physics, animation and particle classes as scripts reach them through the real Lua state.</summary>
[Collection(HostCollection.Name)]
public sealed class SimulationBindingTests
{
    [Fact]
    public void Scripts_cast_rays_and_read_the_hit()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var go = new GameObject("target");
        go.Transform.Position = new Vector3(0, 0, 5);
        go.AddComponent<SphereCollider>();
        var r = lua.DoString("""
            local ray = Ray.New(Vector3(0, 0, 0), Vector3(0, 0, 1))
            local ok, hit = Engine.Physics.Raycast(ray, 100)
            local all = Engine.Physics.SphereCastAll(Vector3(0, 0, 0), 0.1, Vector3(0, 0, 1), 100)
            return ok, hit.Collider.Name, hit.Distance, all.Length
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal("target", r[1]);
        // The target's centre is 5 units away and the hit comes at 4.5, which fixes the radius of
        // a freshly added SphereCollider at 0.5.
        Assert.Equal(4.5, (double)r[2]!, 3);
        Assert.Equal(1.0, Convert.ToDouble(r[3]));
    }

    [Fact]
    public void Scripts_drive_a_particle_system_and_an_animator()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop();
        var a = go.AddComponent<Animator>();
        a.RuntimeAnimatorController = AnimationJson.ReadController("""
            { "parameters": [ { "name": "go", "type": "trigger" } ],
              "layers": [ { "states": [ { "name": "idle", "transitions": [ { "to": "run", "conditions": [ { "parameter": "go" } ] } ] }, { "name": "run" } ] } ] }
            """);
        lua["ps"] = ps;
        lua["anim"] = a;
        // The playing flag is read before Stop, since it would be lost afterwards. One Update
        // after SetTrigger must be enough to leave "idle" for "run".
        var r = lua.DoString("""
            ps:Play(true)
            local playing = ps.IsPlaying
            ps:Stop(true)
            ps:Clear(true)
            anim:SetTrigger("go")
            anim:Update(0.1)
            anim.Enabled = false
            return playing, ps:IsAlive(true), ps.Duration, anim:GetCurrentAnimatorStateInfo(0):IsName("run"), anim.Enabled
            """);
        // Floats are widened to double first, because a boxed float never equals a boxed double in
        // the array comparison.
        Assert.Equal(new object?[] { true, false, 5.0, true, false }, r.Select(x => x is float f ? (double)f : x).ToArray());
    }

    [Fact]
    public void Scripts_play_skeleton_tracks_and_hear_their_events()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var go = new GameObject("hero");
        var sr = go.AddComponent<SkeletonRenderer>();
        sr.SkeletonData = SkeletonData.FromJson("""
            { "bones": [ { "name": "root" } ], "events": { "ping": {} },
              "animations": { "idle": { "duration": 0.5, "events": [ { "time": 0.25, "name": "ping" } ] }, "jump": { "duration": 0.2 } } }
            """);
        lua["sr"] = sr;
        // At TimeScale 2 the 0.3 s update advances "idle" by 0.6 s, past the event at 0.25 and the
        // end at 0.5, hence that order in the log. The second lap is only at 0.1, so no second
        // ping comes, and the queued "jump" has had no update in which to take over.
        var r = lua.DoString("""
            local log = {}
            local state = sr.AnimationState
            state.Complete:Add(function(e) log[#log + 1] = "complete " .. e.AnimationName end)
            state.Event:Add(function(e, ev) log[#log + 1] = "event " .. ev.Name end)
            local entry = state:SetAnimation(0, "idle", true)
            entry.TimeScale = 2
            state:Update(0.3)
            state:AddAnimation(0, "jump", false, 0)
            return table.concat(log, ","), state:GetCurrent(0).AnimationName
            """);
        Assert.Equal("event ping,complete idle", r[0]);
        Assert.Equal("idle", r[1]);
    }
}
