using System.Collections;
using HallFramework;

namespace Tavrin.Client.Tests.App;

public class ThreadManagerTests
{
    /// <summary>Steps a routine one frame at a time until it ends (bounded); returns the frames it took.</summary>
    private static int RunFrames(IEnumerator routine, int maxFrames = 2000)
    {
        for (var frame = 1; frame <= maxFrames; frame++)
        {
            if (!routine.MoveNext())
                return frame;
            Thread.Sleep(5);
        }
        throw new TimeoutException("the routine did not end");
    }

    [Fact]
    public void The_completion_waits_for_the_work_and_runs_on_the_stepping_thread()
    {
        using var gate = new ManualResetEventSlim();
        var mainThread = Environment.CurrentManagedThreadId;
        int? workThread = null, completeThread = null;
        var routine = Tavrin_ThreadManager.DoRoutine(() =>
        {
            workThread = Environment.CurrentManagedThreadId;
            gate.Wait(TimeSpan.FromSeconds(10));
        }, () => completeThread = Environment.CurrentManagedThreadId);

        for (var i = 0; i < 5; i++)
            Assert.True(routine.MoveNext());
        Assert.Null(completeThread);
        gate.Set();
        RunFrames(routine);
        Assert.Equal(mainThread, completeThread);
        Assert.NotEqual(mainThread, workThread);
    }

    [Fact]
    public void A_failing_job_is_logged_and_still_completes()
    {
        var marker = Guid.NewGuid().ToString("N");
        using var log = new LogCapture(marker);
        var completed = false;
        RunFrames(Tavrin_ThreadManager.DoRoutine(() => throw new InvalidOperationException(marker), () => completed = true));
        Assert.True(completed);
        Assert.Contains(log.Lines, l => l.Contains("\t[Error]Thread job failed") && l.Contains(marker));
    }

    [Fact]
    public void The_download_routine_logs_its_outcome()
    {
        using var dir = new TempDir();
        using var log = new LogCapture("DownloadFile not a url");
        RunFrames(Tavrin_ThreadManager.DownloadRoutine("not a url", dir.File("x"), null, null));
        Assert.Contains(log.Lines, l => l.Contains("\t[Log]DownloadFile not a url faild!"));
    }
}
