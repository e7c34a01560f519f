/*
 * Starts the whole client in a test host and checks what the start leaves behind: released files,
 * the build stamp, the script host's state and the log. The beforeScene callback prepares the
 * folders and flags, since they must be in place before the start sequence looks at them.
 * HostRoot.Install plays the shipped content and Util.dataPath the released copy, and
 * buildtime.txt in the latter is compared with ResBuildTime.BuildTime to decide on a release.
 * StepUntil then runs frames until isStartOk is set.
 */
using HallFramework;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class StartupTests
{
    [Fact]
    public void Headless_start_releases_extracts_and_runs_the_script_entry()
    {
        using var h = new HostHarness(beforeScene: () =>
            TestContent.WriteHall(HostRoot.Install, extra: ("hall_ui.u3d", TestContent.Archive("hall_ui", ("note.txt", "hello")))));
        Assert.True(h.StepUntil(() => LuaManager.isStartOk), "the script host did not start");
        var lua = LuaManager.inst!.lua!;
        Assert.Equal(true, lua["initRan"]);
        Assert.Equal(true, lua["startRan"]);
        Assert.Equal(ResBuildTime.BuildTime, File.ReadAllText(Util.dataPath + "buildtime.txt"));
        Assert.True(File.Exists(Util.dataPath + "hall_ui.u3d"));
        Assert.NotNull(Tavrin_ResourceManager.LoadAssetBundle("hall_ui"));
        Assert.Contains("main.lua", Tavrin_LuaLoader.inst.zipMap.Keys);
        Assert.NotNull(LuaManager.inst.loop);
    }

    [Fact]
    public void A_matching_stamp_skips_the_release_and_is_not_rewritten()
    {
        using var h = new HostHarness(beforeScene: () =>
        {
            // The content goes straight into the data folder, so the start can succeed without a
            // release.
            TestContent.WriteHall(Util.dataPath);
            File.WriteAllText(Util.dataPath + "buildtime.txt", ResBuildTime.BuildTime);
            // Backdating makes a rewrite visible: writing the same text again would still move the
            // year away from 2020.
            File.SetLastWriteTimeUtc(Util.dataPath + "buildtime.txt", new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        });
        Assert.True(h.StepUntil(() => LuaManager.isStartOk));
        Assert.False(Tavrin_GameManager.Inst.NeedsRelease);
        Assert.Equal(2020, File.GetLastWriteTimeUtc(Util.dataPath + "buildtime.txt").Year);
    }

    [Fact]
    public void DebugMode_set_before_the_start_releases_again_although_the_stamp_matches()
    {
        using var h = new HostHarness(beforeScene: () =>
        {
            // The hall_ui archive is placed in the install folder and not in the data folder, so
            // finding it there afterwards proves that a release took place.
            TestContent.WriteHall(HostRoot.Install, extra: ("hall_ui.u3d", TestContent.Archive("hall_ui", ("note.txt", "hello"))));
            TestContent.WriteHall(Util.dataPath);
            File.WriteAllText(Util.dataPath + "buildtime.txt", ResBuildTime.BuildTime);
            File.SetLastWriteTimeUtc(Util.dataPath + "buildtime.txt", new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            Tavrin_AppConst.DebugMode = true;
        });
        Assert.True(h.StepUntil(() => LuaManager.isStartOk));
        Assert.True(File.Exists(Util.dataPath + "hall_ui.u3d"), "the shipped content was not released again");
        Assert.NotNull(Tavrin_ResourceManager.LoadAssetBundle("hall_ui"));
        Assert.Equal(2020, File.GetLastWriteTimeUtc(Util.dataPath + "buildtime.txt").Year); // the matching stamp stays untouched
    }

    [Fact]
    public void A_stamp_with_a_line_end_counts_as_different_and_is_written_without_it()
    {
        using var h = new HostHarness(beforeScene: () =>
        {
            TestContent.WriteHall(HostRoot.Install);
            // The stamp is compared as it stands, without trimming, so one extra line feed is
            // enough to cause a release.
            File.WriteAllText(Util.dataPath + "buildtime.txt", ResBuildTime.BuildTime + "\n");
        });
        Assert.True(h.StepUntil(() => LuaManager.isStartOk));
        Assert.True(Tavrin_GameManager.Inst.NeedsRelease);
        Assert.Equal(ResBuildTime.BuildTime, File.ReadAllText(Util.dataPath + "buildtime.txt"));
    }

    [Fact]
    public void A_failing_start_chunk_leaves_isStartOk_false()
    {
        using var h = new HostHarness(beforeScene: () => TestContent.WriteHall(HostRoot.Install, "error('entry fails')"));
        // The start is not expected to complete, so there is no condition to wait for and a fixed
        // number of frames is run instead.
        h.Steps(40);
        Assert.False(LuaManager.isStartOk);
        Assert.Null(LuaManager.inst!.loop);
    }

    [Fact]
    public void The_log_file_holds_only_this_run_and_starts_with_the_tick_and_date_line()
    {
        // Leaves a log behind before the host starts; its text must be gone once the new run
        // writes to the same path.
        File.WriteAllText(Util.logPath, "old run\r\n");
        using var h = HostHarness.StartedHall();
        Debug.Log("log-file-marker");
        var text = File.ReadAllText(Util.logPath);
        Assert.DoesNotContain("old run", text);
        var first = text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
        var bar = first.IndexOf('|');
        // The part before the bar is the tick, one to four characters long: a line beginning "12|"
        // has its bar at index 2.
        Assert.InRange(bar, 1, 4);
        Assert.True(int.TryParse(first[..bar], out _));
        Assert.Contains("log-file-marker\r\n", text);
    }
}
