/*
 * Checks when routines resume, what they can wait for and what ends them. The constructor puts a
 * Runner on its own GameObject; tests start enumerators on it, advance frames with t.Step and read
 * a log, a counter or the frame number of the resume. StartRoutine runs the body up to its first
 * yield before it returns, so expected counts include one run in addition to those made by the
 * frames. One step is 1/30 s, which makes a wait of 0.1 s three frames long.
 */
using System.Collections;

namespace Tavrin.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly TestHost t = new();
    private readonly Runner runner;

    public RoutineTests()
    {
        // Field initialisers run before the constructor body, so the TestHost already exists when
        // this object is made.
        runner = new GameObject("runner").AddComponent<Runner>();
    }

    public void Dispose() => t.Dispose();

    public sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Never ends by itself and logs once per resume, so the length of Log tells how often it
        /// ran.
        /// </summary>
        public IEnumerator Named() { while (true) { Log.Add("named"); yield return null; } }
        public IEnumerator WithArgument(string s) { Log.Add(s); yield break; }
    }

    /// <summary>
    /// Lets a test decide when the operation completes, by making Complete callable from outside.
    /// </summary>
    private sealed class DoneLater : AsyncOperation
    {
        public void Finish() => Complete();
    }

    /// <summary>Frame on which a routine yielding <paramref name="wait"/> at frame 0 (before the first step) resumes.</summary>
    private int ResumeFrame(object? wait, int maxFrames = 20)
    {
        // Keeps -1 when the wait outlasts maxFrames, so a wait that never ends fails the
        // comparison and does not hang the test.
        int resumed = -1;
        IEnumerator Body() { yield return wait; resumed = Time.FrameCount; }
        runner.StartRoutine(Body());
        for (int i = 0; i < maxFrames && resumed < 0; i++) t.Step();
        return resumed;
    }


    /// <summary>
    /// The routine yields at frame 0, so 1 is the earliest frame allowed, even for waits that are
    /// already over. A yielded object of an unknown kind, here 42, acts like null and waits one
    /// frame.
    /// </summary>
    [Theory]
    [InlineData("null", 1)]
    [InlineData("seconds 0", 1)]
    [InlineData("seconds 0.1", 3)]
    [InlineData("realtime 0.1", 3)]
    [InlineData("end of frame", 1)]
    [InlineData("fixed update", 1)]
    [InlineData("unknown object", 1)]
    [InlineData("finished routine", 1)]
    [InlineData("wait until true", 1)]
    public void Each_wait_resumes_on_the_expected_frame_and_never_in_the_frame_it_was_yielded(string kind, int frame)
    {
        // Attribute arguments must be constants, so the theory passes a name and the wait object
        // is built here, once the host and the runner exist.
        object? wait = kind switch
        {
            "null" => null,
            "seconds 0" => new WaitForSeconds(0f),
            "seconds 0.1" => new WaitForSeconds(0.1f),
            "realtime 0.1" => new WaitForSecondsRealtime(0.1f),
            "end of frame" => new WaitForEndOfFrame(),
            "fixed update" => new WaitForFixedUpdate(),
            "unknown object" => 42,
            "finished routine" => runner.StartRoutine(Empty()),
            "wait until true" => new WaitUntil(() => true),
            _ => throw new ArgumentException(kind),
        };
        Assert.Equal(frame, ResumeFrame(wait));
    }

    /// <summary>
    /// Ends on its first advance, so StartRoutine returns a handle that is already finished.
    /// </summary>
    private static IEnumerator Empty() { yield break; }

    [Fact]
    public void First_step_runs_inside_StartRoutine()
    {
        bool ran = false;
        IEnumerator Body() { ran = true; yield return null; }
        runner.StartRoutine(Body());
        Assert.True(ran);
    }

    /// <summary>
    /// After one step the frame count is 1, and the body records that at once. Each zero-second
    /// wait then costs exactly one frame, giving 1, 2, 3.
    /// </summary>
    [Fact]
    public void Wait_yielded_mid_frame_resumes_no_earlier_than_next_frame()
    {
        var frames = new List<int>();
        IEnumerator Body() { for (int i = 0; i < 3; i++) { frames.Add(Time.FrameCount); yield return new WaitForSeconds(0f); } }
        t.Step();
        runner.StartRoutine(Body());   // started between frames 1 and 2
        t.Step(4);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    /// <summary>
    /// Ten frames are about 0.33 s of real time, well past the 0.05 s wait, while scaled time
    /// stands still. Back at scale 1, three steps add 0.1 s and release the scaled wait.
    /// </summary>
    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_realtime_waits()
    {
        t.Host.Timing.TimeScale = 0f;
        bool scaled = false, real = false;
        IEnumerator S() { yield return new WaitForSeconds(0.05f); scaled = true; }
        IEnumerator R() { yield return new WaitForSecondsRealtime(0.05f); real = true; }
        runner.StartRoutine(S());
        runner.StartRoutine(R());
        t.Step(10);
        Assert.True(real);
        Assert.False(scaled);
        t.Host.Timing.TimeScale = 1f;
        t.Step(3);
        Assert.True(scaled);
    }

    [Fact]
    public void Async_operation_wait_resumes_after_it_completes()
    {
        var op = new DoneLater();
        int resumed = -1;
        IEnumerator Body() { yield return op; resumed = Time.FrameCount; }
        runner.StartRoutine(Body());
        t.Step(3);
        Assert.Equal(-1, resumed);
        // Completing between frames does not resume the routine on the spot: it would have
        // recorded frame 3, but the expected value is 4.
        op.Finish();
        t.Step();
        Assert.Equal(4, resumed);
    }

    /// <summary>
    /// A yielded enumerator runs as part of its parent: child1 follows parent1 with no frame
    /// between them, and parent2 has to wait for child3.
    /// </summary>
    [Fact]
    public void Nested_enumerator_runs_to_its_end_before_the_parent_continues()
    {
        var log = new List<string>();
        IEnumerator Child() { log.Add("child1"); yield return null; log.Add("child2"); yield return null; log.Add("child3"); }
        IEnumerator Parent() { log.Add("parent1"); yield return Child(); log.Add("parent2"); }
        runner.StartRoutine(Parent());
        t.Step(5);
        Assert.Equal(new[] { "parent1", "child1", "child2", "child3", "parent2" }, log);
    }

    /// <summary>
    /// Here the inner routine is started on its own and its handle is yielded, so Main goes on only
    /// once Other has finished its 0.1 s wait.
    /// </summary>
    [Fact]
    public void Yielding_a_routine_waits_for_its_end()
    {
        var log = new List<string>();
        IEnumerator Other() { yield return new WaitForSeconds(0.1f); log.Add("other done"); }
        IEnumerator Main() { yield return runner.StartRoutine(Other()); log.Add("main done"); }
        runner.StartRoutine(Main());
        t.Step(6);
        Assert.Equal(new[] { "other done", "main done" }, log);
    }

    /// <summary>
    /// Each way of stopping must leave the handle done and the log without further entries.
    /// Deactivating or destroying the parent counts as well, since the runner is its child.
    /// </summary>
    [Theory]
    [InlineData("handle")]
    [InlineData("name")]
    [InlineData("all")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy parent")]
    [InlineData("destroy")]
    [InlineData("destroy component")]
    [InlineData("deferred destroy")]
    [InlineData("enumerator")]
    public void Routines_stop(string how)
    {
        var parent = new GameObject("parent");
        runner.Transform.SetParent(parent.Transform, false);
        // Stopping by name needs a routine started by name, while the "enumerator" case starts
        // from an enumerator object and later hands that same body back to StopRoutine.
        var handle = how == "enumerator" ? runner.StartRoutine(runner.Named()) : runner.StartRoutine(nameof(Runner.Named));
        t.Step();
        // This is 2: one entry from inside StartRoutine and one from the first frame. The deferred
        // destroy raises it to 3, because the object lives through one more frame.
        int before = runner.Log.Count;
        switch (how)
        {
            case "handle": runner.StopRoutine(handle); break;
            case "enumerator": runner.StopRoutine(handle.Body); break;
            case "name": runner.StopRoutine(nameof(Runner.Named)); break;
            case "all": runner.StopAllRoutines(); break;
            case "deactivate": runner.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy parent": EngineObject.DestroyImmediate(parent); break;
            case "destroy": EngineObject.DestroyImmediate(runner.GameObject); break;
            case "destroy component": EngineObject.DestroyImmediate(runner); break;
            case "deferred destroy": EngineObject.Destroy(runner.GameObject); before++; break;   // runs once more in the frame it dies
        }
        t.Step(3);
        Assert.True(handle.IsDone);
        Assert.Equal(before, runner.Log.Count);
    }

    /// <summary>
    /// Unlike deactivating the GameObject, clearing Enabled does not stop routines: one entry at
    /// the start plus two frames give 3.
    /// </summary>
    [Fact]
    public void Disabling_the_component_keeps_its_routines_running()
    {
        runner.StartRoutine(nameof(Runner.Named));
        runner.Enabled = false;
        t.Step(2);
        Assert.Equal(3, runner.Log.Count);
    }

    /// <summary>
    /// Good counts once at its start and once in each of the three frames, which makes 4, although
    /// Bad throws in the first of them.
    /// </summary>
    [Fact]
    public void Exception_ends_only_the_failing_routine()
    {
        int ok = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failed"); }
        IEnumerator Good() { while (true) { ok++; yield return null; } }
        var bad = runner.StartRoutine(Bad());
        runner.StartRoutine(Good());
        t.Step(3);
        Assert.True(bad.IsDone);
        Assert.Equal(4, ok);
        Assert.Contains(t.Errors, m => m.Contains("routine failed"));
    }

    [Fact]
    public void Routine_by_name_passes_its_argument()
    {
        runner.StartRoutine(nameof(Runner.WithArgument), "hello");
        Assert.Equal(new[] { "hello" }, runner.Log);
    }

    /// <summary>
    /// The caller gets a finished handle and not null, so code that checks or yields the result
    /// keeps working; the refusal itself is reported as an error.
    /// </summary>
    [Fact]
    public void Starting_on_an_inactive_object_logs_and_returns_a_finished_routine()
    {
        runner.GameObject.SetActive(false);
        var r = runner.StartRoutine(Empty());
        Assert.True(r.IsDone);
        Assert.NotEmpty(t.Errors);
    }

    [Fact]
    public void End_of_frame_waits_run_after_late_update()
    {
        var order = new List<string>();
        var p = new GameObject("p").AddComponent<Probe>();
        // Removes the entries the new Probe wrote while waking; this class has no journal reset in
        // its constructor.
        Probe.Journal.Clear();
        IEnumerator Body() { yield return new WaitForEndOfFrame(); Probe.Journal.Add("EndOfFrame"); }
        runner.StartRoutine(Body());
        t.Step();
        Assert.Equal("EndOfFrame", Probe.Journal.Last());
        Assert.True(Probe.Journal.IndexOf("LateUpdate") < Probe.Journal.IndexOf("EndOfFrame"));
    }
}
