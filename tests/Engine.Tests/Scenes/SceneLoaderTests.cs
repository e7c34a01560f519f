/*
 * Scene loading is tested from both of its sources, archives and content folders, at once and
 * spread over frames. The constructor writes one good and one broken scene into a temporary folder
 * and makes it the only content folder, while tests that need the lobby scene open an archive
 * first. Loads are then judged by the active scene, the root objects and the host's errors.
 * Asynchronous loads only advance when the host is stepped, so those tests drive the frames
 * themselves.
 */
namespace Tavrin.Engine.Tests.Scenes;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly TestHost _t = new();
    /// <summary>
    /// The random part keeps each fixture's folder apart, so that tests cannot see each other's
    /// files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavrin-scenes-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Holds two roots, with a reference from a component in the second to the first, so ids must
    /// be resolved over the whole scene and not per root.
    /// </summary>
    private const string Lobby = """
        { "format": "tavrin-scene", "version": 1, "roots": [
            { "id": 1, "name": "Camera" },
            { "id": 2, "name": "Canvas", "components": [ { "id": 3, "type": "Spinner", "fields": { "Target": { "ref": 1 } } } ] } ] }
        """;

    public SceneLoaderTests()
    {
        ComponentTypes.Register(typeof(Spinner));
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        File.WriteAllText(Path.Combine(_dir, "scenes", "game.scene"), """{ "roots": [ { "name": "Board" } ] }""");
        File.WriteAllText(Path.Combine(_dir, "broken.scene"), "{ nope");
        // The list is static, so it is emptied first; a name then resolves only through this
        // folder or an open archive.
        SceneLoader.ContentFolders.Clear();
        SceneLoader.ContentFolders.Add(_dir);
    }

    public void Dispose()
    {
        SceneLoader.ContentFolders.Clear();
        AssetArchive.UnloadAllArchives(true);
        _t.Dispose();
        // A file still held open must not turn a passed test into a failure, so the folder may be
        // left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static AssetArchive Archive() =>
        AssetArchive.Open(new ArchiveWriter("hall_scenes").AddText("assets/hall_scenes/lobby.scene", Lobby).ToBytes());

    [Fact]
    public void Loads_a_scene_from_an_archive_now_replacing_the_old_one()
    {
        // The result is not needed: opening the archive is enough for the loader to find "lobby"
        // by name.
        Archive();
        var old = new GameObject("old");
        var kept = new GameObject("kept");
        // Without this mark the object would go with the old scene, as "old" does below.
        EngineObject.KeepAcrossLoads(kept);
        var scene = SceneLoader.LoadScene("lobby")!;
        Assert.Equal("lobby", scene.Name);
        Assert.Same(scene, _t.Host.Scenes.ActiveScene);
        Assert.Equal(new[] { "Camera", "Canvas" }, scene.GetRootGameObjects().Select(g => g.Name));
        var spinner = scene.GetRootGameObjects()[1].GetComponent<Spinner>()!;
        Assert.Same(scene.GetRootGameObjects()[0], spinner.Target); // references across roots
        Assert.True(old == null);
        Assert.False(kept == null);
    }

    [Fact]
    public void Loads_from_a_content_folder_and_additively()
    {
        var first = SceneLoader.LoadScene("scenes/game")!;
        Assert.Equal("game", first.Name);
        Archive();
        var second = SceneLoader.LoadScene("lobby", LoadSceneMode.Additive)!;
        Assert.Equal(2, _t.Host.Scenes.Count);
        Assert.True(first.IsLoaded);
        Assert.Equal("Board", first.GetRootGameObjects()[0].Name);
        Assert.Equal(2, second.RootCount);
    }

    /// <summary>
    /// No file of the first name exists, the second holds invalid JSON and the third climbs out of
    /// the content folder. All must end alike, with the active scene left as it was.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("broken")]
    [InlineData("../escape")]
    public void Missing_or_broken_scenes_give_null_and_an_error(string name)
    {
        var before = _t.Host.Scenes.ActiveScene;
        Assert.Null(SceneLoader.LoadScene(name));
        Assert.NotEmpty(_t.Errors);
        Assert.Same(before, _t.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void Async_load_reports_progress_and_holds_at_nine_tenths_until_allowed()
    {
        Archive();
        var req = SceneLoader.LoadSceneAsync("lobby");
        req.AllowSceneActivation = false;
        Assert.False(req.IsDone);
        Assert.Equal(0f, req.Progress);
        var seen = new List<float>();
        // Many more frames than the load needs, with real time passing in between, so a stop at
        // 0.9 shows that it is waiting and not just slow.
        for (int i = 0; i < 100; i++)
        {
            _t.Step();
            Thread.Sleep(1);
            seen.Add(req.Progress);
        }
        Assert.False(req.IsDone);
        Assert.Equal(0.9f, req.Progress);
        // Sorting the samples must change nothing, which holds only if progress never fell.
        Assert.Equal(seen.Order(), seen); // never goes back
        Assert.NotEqual("lobby", _t.Host.Scenes.ActiveScene.Name);

        req.AllowSceneActivation = true;
        // The work is already done, so a single frame after permission is enough to activate the
        // scene.
        _t.Step();
        Assert.True(req.IsDone);
        Assert.Equal(1f, req.Progress);
        Assert.Equal("lobby", req.Scene!.Name);
        Assert.Same(req.Scene, _t.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void Async_load_takes_at_least_one_frame_and_a_routine_can_wait_for_it()
    {
        var host = new GameObject("host");
        // The load replaces the current scene; the object running the routine has to survive it,
        // or the code after the yield would not run.
        EngineObject.KeepAcrossLoads(host);
        var probe = host.AddComponent<Probe>();
        Scene? loaded = null;
        int frames = 0;
        probe.StartRoutine(Wait());
        IEnumerator<object?> Wait()
        {
            var req = SceneLoader.LoadSceneAsync("scenes/game");
            Assert.False(req.IsDone);
            yield return req;
            loaded = req.Scene;
        }
        // Stops as soon as the routine has stored the scene and gives up after 200 frames, so a
        // stuck load fails the test and does not hang it.
        for (; frames < 200 && loaded == null; frames++) { _t.Step(); Thread.Sleep(1); }
        Assert.NotNull(loaded);
        // Had the routine finished inside StartRoutine, the loop would not have run and frames
        // would still be 0.
        Assert.True(frames >= 1);
        Assert.Equal("game", _t.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Async_load_of_a_missing_scene_finishes_with_an_error()
    {
        var req = SceneLoader.LoadSceneAsync("nothing");
        _t.Step();
        Assert.True(req.IsDone);
        // A failed request still counts as done, so callers have to look at Scene or Error to tell
        // the outcomes apart.
        Assert.Null(req.Scene);
        Assert.Contains("nothing", req.Error);
    }

    [Fact]
    public void A_loaded_scene_writes_back_to_the_same_file_form()
    {
        Archive();
        var scene = SceneLoader.LoadScene("lobby")!;
        var text = SceneAsset.Write(scene);
        // Parsing the written text again proves that it is a valid scene file, and the "ref" check
        // shows that the link between the roots was written out.
        var again = SceneAsset.FromJson(text, "copy");
        Assert.Equal(2, again.RootCount);
        Assert.Contains("\"ref\"", text);
    }
}
