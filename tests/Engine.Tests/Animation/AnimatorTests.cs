/*
 * Drives the animator from a JSON controller and checks states, transitions, blends, events and
 * load errors against numbers worked out by hand. Make builds an object with a Body child, an
 * EventReceiver and an Animator fed from Controller; a test then sets parameters, moves time with
 * Update or with the host's frames, and reads state info, transforms or recorded calls.
 * JournalHook writes state hook calls to a static list, EventReceiver keeps clip events in a list
 * of its own. A test that plays a controller creates its TestHost before the objects and keeps it
 * until the test ends.
 */
using Xunit;

namespace Tavrin.Engine.Tests.Animation;

/// <summary>Records state hook calls.</summary>
public sealed class JournalHook : StateMachineBehaviour
{
    /// <summary>
    /// Static because the controller creates the hooks from the type name in the JSON, so a test
    /// holds no instance to ask. Entries outlive a test, so a test that reads the list clears it
    /// first.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Filled from the hook's "fields" entry in the controller JSON, which lets stand and move log
    /// under different names.
    /// </summary>
    public string Tag = "";
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"{Tag}.enter");
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"{Tag}.update@{stateInfo.NormalizedTime:0.##}");
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"{Tag}.exit");
}

/// <summary>Receives clip events.</summary>
public sealed class EventReceiver : Behaviour
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// The receivers take a string, the whole event and nothing, so one controller covers three
    /// argument forms. The stand event with the string "half" ends up here as "Hit:half".
    /// </summary>
    public void Hit(string s) => Calls.Add("Hit:" + s);
    public void Step(AnimationEvent e) => Calls.Add($"Step@{e.Time}");
    public void Done() => Calls.Add("Done");
}

public class AnimatorTests
{
    /// <summary>
    /// Clips are chosen so that a transform value tells what played: stand raises local y from 0 to
    /// 1, move holds it at 10, die shrinks the x scale of Body from 1 to 0. Move goes back to stand
    /// when isMove is false and half of a pass is crossed; die and win are reached from any state.
    /// Expected values in the tests rest on these lengths, event times and the clip order, so a
    /// change here shifts them.
    /// </summary>
    private const string Controller = """
    {
      "name": "monster",
      "parameters": [
        { "name": "isMove", "type": "bool" },
        { "name": "triggerDie", "type": "trigger" },
        { "name": "moveSpeed", "type": "float", "default": 1 },
        { "name": "mode", "type": "int", "default": 0 }
      ],
      "clips": [
        { "name": "stand", "length": 1, "loop": true,
          "curves": [ { "property": "localPosition.y", "keys": [[0, 0], [1, 1]] } ],
          "events": [ { "time": 0.5, "function": "Hit", "string": "half" } ] },
        { "name": "move", "length": 0.5, "loop": true,
          "curves": [ { "property": "localPosition.y", "keys": [[0, 10], [0.5, 10]] } ],
          "events": [ { "time": 0.25, "function": "Step" } ] },
        { "name": "die", "length": 1, "loop": false,
          "curves": [ { "path": "Body", "property": "localScale.x", "keys": [[0, 1], [1, 0]] } ],
          "events": [ { "time": 1, "function": "Done" } ] },
        { "name": "win", "length": 1 }
      ],
      "layers": [ {
        "name": "Base Layer", "default": "stand",
        "states": [
          { "name": "stand", "clip": "stand",
            "hooks": [ { "type": "JournalHook", "fields": { "Tag": "stand" } } ],
            "transitions": [ { "to": "move", "duration": 0, "conditions": [ { "parameter": "isMove", "mode": "if" } ] } ] },
          { "name": "move", "clip": "move", "speedParameter": "moveSpeed",
            "hooks": [ { "type": "JournalHook", "fields": { "Tag": "move" } } ],
            "transitions": [ { "to": "stand", "exitTime": 0.5, "duration": 0, "conditions": [ { "parameter": "isMove", "mode": "ifNot" } ] } ] },
          { "name": "die", "clip": "die" },
          { "name": "win", "clip": "win" }
        ],
        "anyState": [
          { "to": "die", "duration": 0.2, "conditions": [ { "parameter": "triggerDie" } ] },
          { "to": "win", "conditions": [ { "parameter": "mode", "mode": "equals", "threshold": 2 } ] }
        ]
      } ]
    }
    """;

    /// <summary>
    /// Body must have that name and hang under the animated object, since the die clip finds it by
    /// path. The EventReceiver sits on the same object as the Animator, where the clip events
    /// arrive. The journal is not cleared here.
    /// </summary>
    private static (Animator Animator, EventReceiver Events) Make()
    {
        var go = new GameObject("monster");
        new GameObject("Body").Transform.SetParent(go.Transform);
        var events = go.AddComponent<EventReceiver>();
        var a = go.AddComponent<Animator>();
        a.RuntimeAnimatorController = AnimationJson.ReadController(Controller);
        return (a, events);
    }

    [Fact]
    public void Starts_in_the_default_state_and_normalized_time_runs_past_one_when_looping()
    {
        using var t = new TestHost();
        JournalHook.Journal.Clear();
        var (a, _) = Make();
        // A zero step enters the default state without moving its time, so the next step ends at
        // 1.25.
        a.Update(0f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("stand"));
        a.Update(1.25f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(1.25f, info.NormalizedTime, 4);
        Assert.Equal(0.25f, a.Transform.LocalPosition.Y, 4);   // sampled at 0.25 of the looping clip
        Assert.Equal("stand.enter", JournalHook.Journal[0]);
    }

    [Fact]
    public void Bool_transition_hooks_and_exit_time_back()
    {
        using var t = new TestHost();
        JournalHook.Journal.Clear();
        var (a, ev) = Make();
        a.Update(0.1f);
        a.SetBool("isMove", true);
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("move"));
        // The second step takes the transition before it moves time: stand gets no second update,
        // and move begins at 0 without receiving that step's 0.1 s. The new state's enter comes
        // before the old state's exit.
        Assert.Equal(new[] { "stand.enter", "stand.update@0.1", "move.enter", "stand.exit", "move.update@0" }, JournalHook.Journal);
        a.SetBool("isMove", false);
        a.Update(0.1f);                                           // move at 0.2 of its pass: waits for 0.5
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("move"));
        a.Update(0.2f);                                           // crosses 0.5 (0.25 s of 0.5 s)
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("stand"));
        // Step fires in the very update that leaves move, because its 0.25 s lies on the exit
        // point. Stand was left before its event at 0.5 s, so no Hit is recorded.
        Assert.Equal(new[] { "Step@0.25" }, ev.Calls);
    }

    [Fact]
    public void Trigger_is_consumed_by_any_state_transition_which_blends_and_sampled_children_move()
    {
        using var t = new TestHost();
        var (a, ev) = Make();
        a.Update(0.1f);
        a.SetTrigger("triggerDie");
        // Starts the blend but leaves die at 0, so the later steps of 0.1, 0.15 and 0.5 s bring it
        // to 0.75.
        a.Update(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("die"));
        Assert.False(a.GetBool("triggerDie"));                  // consumed
        a.Update(0.1f);                                           // half way through the 0.2 s blend
        Assert.True(a.IsInTransition(0));
        // The blend has now had 0.1 + 0.15 = 0.25 s, more than its 0.2 s, so die becomes the
        // current state.
        a.Update(0.15f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("die"));
        a.Update(0.5f);                                           // die at 0.75
        Assert.Equal(0.25f, a.Transform.Find("Body")!.LocalScale.X, 3);
        // Takes die to 1.75: the pose holds the clip's end, the event placed exactly on the end
        // has fired, and normalized time still counts on.
        a.Update(1f);
        Assert.Equal(0f, a.Transform.Find("Body")!.LocalScale.X, 3);
        Assert.Contains("Done", ev.Calls);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("die"));   // no self restart from any state
    }

    [Fact]
    public void Int_condition_and_unknown_parameters_are_ignored()
    {
        using var t = new TestHost();
        var (a, _) = Make();
        a.Update(0f);
        a.SetBool("noSuchParam", true);
        a.SetFloat("isMove", 3f);                                 // wrong type: ignored
        Assert.False(a.GetBool("isMove"));
        a.SetInteger("mode", 2);
        a.Update(0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("win"));
    }

    [Fact]
    public void Clip_events_fire_once_per_pass_of_a_looping_state()
    {
        using var t = new TestHost();
        var (a, ev) = Make();
        // 90 steps of 1/30 s make about 3 s and pass 0.5, 1.5 and 2.5. Rounding in the sum does
        // not matter, as the last event lies half a second before the end.
        for (int i = 0; i < 90; i++) a.Update(1f / 30f);          // three passes of "stand"
        Assert.Equal(new[] { "Hit:half", "Hit:half", "Hit:half" }, ev.Calls);
    }

    [Fact]
    public void Play_and_cross_fade_jump_to_states_and_speed_parameter_scales_time()
    {
        using var t = new TestHost();
        var (a, _) = Make();
        // Takes effect at once, with no Update before the read. The start is also move's exit time
        // and isMove is false, yet the next step stays in move: beginning on the exit time does
        // not count as crossing it.
        a.Play("move", 0, 0.5f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        a.SetFloat("moveSpeed", 2f);
        a.Update(0.125f);                                         // 0.25 s of a 0.5 s clip
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        // A zero animator speed freezes state time however long the step is. It goes back to 1 so
        // that stand can advance during the fade below.
        a.Speed = 0f;
        a.Update(1f);
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        a.Speed = 1f;
        a.CrossFadeInFixedTime("stand", 0.5f);
        Assert.True(a.IsInTransition(0));
        a.Update(0.25f);
        // Half of the 0.5 s fade has run, so both sides weigh 0.5: (10 + 0.25) / 2 = 5.125.
        Assert.Equal(5.125f, a.Transform.LocalPosition.Y, 2);     // halfway between 10 (move) and 0.25 (stand)
        // An unknown state name is ignored. Move is still the current state because the fade to
        // stand has not ended.
        a.Play("nope");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("move"));
        a.Play("Base Layer.die", -1, 0f);                        // a full name: layer, then state
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("die"));
    }

    [Fact]
    public void Frames_step_enabled_animators_and_enabling_starts_over()
    {
        using var t = new TestHost();
        var (a, _) = Make();
        t.Step(10);
        Assert.Equal(10f / 30f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        a.Enabled = false;
        t.Step(10);
        Assert.Equal(10f / 30f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // A Play on the disabled animator does not survive: enabling starts again in the default
        // state, so the next frame reports stand.
        a.Play("move");
        a.Enabled = true;
        t.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("stand"));
        Assert.Equal(4, a.AnimationClips.Length);
        // Clips keep the order of the controller, so index 1 is move with its 0.5 s.
        Assert.Equal(0.5f, a.AnimationClips[1].Length);
    }

    [Fact]
    public void A_higher_layer_blends_over_the_base_layer_by_its_weight()
    {
        using var t = new TestHost();
        var go = new GameObject("layered");
        var a = go.AddComponent<Animator>();
        // Both curves are constant, so the result depends on the layer weights and not on time. No
        // default state is named; each layer starts in the one state it has.
        a.RuntimeAnimatorController = AnimationJson.ReadController("""
            { "clips": [
                { "name": "base", "length": 1, "curves": [ { "property": "localPosition.x", "keys": [[0, 10], [1, 10]] } ] },
                { "name": "top", "length": 1, "curves": [ { "property": "localPosition.x", "keys": [[0, 20], [1, 20]] } ] } ],
              "layers": [ { "states": [ { "name": "b", "clip": "base" } ] },
                          { "name": "over", "weight": 0.25, "states": [ { "name": "t", "clip": "top" } ] } ] }
            """);
        a.Update(0.1f);
        // The top layer pulls a quarter of the way from the base value: 10 + 0.25 * (20 - 10) =
        // 12.5. Weight 0 then leaves 10, and weight 1 replaces it with 20.
        Assert.Equal(12.5f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(1, a.GetLayerIndex("over"));
        a.SetLayerWeight(1, 0f);
        a.Update(0.1f);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
        a.SetLayerWeight(1, 1f);
        a.Update(0.1f);
        Assert.Equal(20f, go.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData("{}", "layers")]
    [InlineData("""{"layers":[{"states":[{"name":"a","clip":"x"}]}]}""", "no clip named 'x'")]
    [InlineData("""{"layers":[{"states":[{"name":"a","transitions":[{"to":"b","exitTime":1}]}]}]}""", "unknown state 'b'")]
    [InlineData("""{"layers":[{"states":[{"name":"a","transitions":[{"to":"a"}]}]}]}""", "exit time or at least one condition")]
    [InlineData("""{"parameters":[{"name":"p","type":"vector"}],"layers":[{}]}""", "not float, int, bool or trigger")]
    [InlineData("""{"clips":[{"name":"c","curves":[{"property":"bogus.x","keys":[]}]}],"layers":[{}]}""", "not an animatable property")]
    [InlineData("not json", "not valid JSON")]
    public void Bad_controller_files_get_clear_errors(string json, string expected)
    {
        // Reading alone must fail, before an animator sees the controller. Assert.Throws wants
        // exactly FormatException, so a JSON parser's own exception type would not pass for the
        // "not json" case.
        var e = Assert.Throws<FormatException>(() => AnimationJson.ReadController(json));
        Assert.Contains(expected, e.Message);
    }
}
