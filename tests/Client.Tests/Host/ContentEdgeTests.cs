/*
 * Runs the started client against awkward content: listed files that are missing or must not be
 * copied, prefab placement, a reload of the hall bundles, and scripts read from folders instead of
 * archives. Tests prepare the install or data on disk, step frames until the script side is ready,
 * then look at log lines, files, or the loader's search paths. The loader and the module name are
 * shared by the whole process, so the file-mode tests put back what they change before the harness
 * is disposed.
 */
using System.Text;
using HallFramework;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class ContentEdgeTests
{
    /// <summary>
    /// The lines are fetched while the log is still open, and callers inspect them after it is
    /// disposed.
    /// </summary>
    private static IReadOnlyList<string> Capture(Action run)
    {
        using var log = new App.DebugMessages();
        run();
        return log.Lines;
    }

    [Fact]
    public void A_listed_file_missing_from_the_install_is_warned_and_skipped_and_mp4_entries_are_not_copied()
    {
        HostHarness? h = null;
        var lines = Capture(() =>
        {
            // The harness empties the install folder before it calls beforeScene and builds the
            // first scene after it, so content written earlier would be lost and content written
            // later could miss the start. The host is kept in an outer variable so it outlives the
            // captured part.
            h = new HostHarness(beforeScene: () =>
            {
                TestContent.WriteHall(HostRoot.Install);
                // gone.u3d is listed with no file behind it. intro.mp4 does exist in the install,
                // so its absence from the data folder shows that it was passed over, not that it
                // was missing.
                File.AppendAllText(Path.Combine(HostRoot.Install, "AssetsList.ini"), "gone.u3d=00,1\nintro.mp4=00,1\n");
                File.WriteAllText(Path.Combine(HostRoot.Install, "intro.mp4"), "movie");
            });
            Assert.True(h.StepUntil(() => LuaManager.isStartOk));
        });
        using (h)
        {
            Assert.Contains(lines, l => l.Contains("本地文件不存在 ") && l.EndsWith("gone.u3d", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("ExtractFile no bundle gone.u3d"));
            Assert.False(File.Exists(Util.dataPath + "intro.mp4"));
        }
    }

    [Fact]
    public void LoadPrefab_names_the_instance_after_the_template_and_keeps_the_local_placement_under_a_parent()
    {
        using var h = new HostHarness(buildScene: false);
        new GameObject("Main").AddComponent<Main>();
        var source = new GameObject("Coin");
        source.Transform.LocalPosition = new Vector3(5, 6, 0);
        // The source is "Coin" and the template "coin", so the name asserted below cannot come
        // from the source object.
        var template = ObjectTemplate.FromObject(source, "coin");
        var w = new ArchiveWriter("fx").AddText("assets/fx/coin.prefab", template.ToJson());
        using var ms = new MemoryStream();
        w.WriteTo(ms);
        Tavrin_ResourceManager.AddBundle("fx.u3d", AssetArchive.Open(ms.ToArray()), false);
        var top = Tavrin_ResourceManager.LoadPrefab("fx", "coin");
        Assert.Equal("coin", top!.GameObject.Name);
        Assert.Null(top.Parent);
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var placed = Tavrin_ResourceManager.LoadPrefab("fx", "coin", parent.Transform, "Gold");
        Assert.Equal("Gold", placed!.GameObject.Name);
        // The parent stands at x = 100. Keeping the world position instead would turn the local x
        // into 5 - 100 = -95.
        Assert.Equal(new Vector3(5, 6, 0), placed.LocalPosition);
        var lines = Capture(() => Assert.Null(Tavrin_ResourceManager.LoadPrefab("fx", "nothing")));
        Assert.Contains(lines, l => l.Contains("--LoadPrefab error:fx--nothing"));
    }

    [Fact]
    public void ReloadHallAssetBundles_reloads_the_hall_list_and_calls_back()
    {
        using var h = new HostHarness(beforeScene: () =>
            TestContent.WriteHall(HostRoot.Install, extra: ("hall_ui.u3d", TestContent.Archive("hall_ui", ("a.txt", "A")))));
        Assert.True(h.StepUntil(() => LuaManager.isStartOk));
        var lua = LuaManager.inst!.lua!;
        // Holding the old archive lets the test tell a real reload from a callback that merely
        // fired: this one must be dead afterwards, while a new lookup by the same name succeeds.
        var before = Tavrin_ResourceManager.LoadAssetBundle("hall_ui");
        lua.DoString("reloaded = false function onReload() reloaded = true end");
        Tavrin_GameManager.Inst.ReloadHallAssetBundles(lua.GetFunction("onReload"));
        // The callback sets a script global, which is polled over frames because the reload need
        // not finish within the call.
        Assert.True(h.StepUntil(() => Equals(lua["reloaded"], true)));
        Assert.False(EngineObject.IsAlive(before));
        Assert.NotNull(Tavrin_ResourceManager.LoadAssetBundle("hall_ui"));
    }

    [Fact]
    public void In_file_mode_require_finds_a_script_by_the_case_it_is_written_in_and_fires_the_hook()
    {
        using var h = HostHarness.StartedHall();
        var loader = Tavrin_LuaLoader.inst;
        var lua = LuaManager.inst!.lua!;
        var root = Path.Combine(Path.GetTempPath(), "tavrin-filemode-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Screens"));
        Directory.CreateDirectory(Path.Combine(root, "common"));
        File.WriteAllText(Path.Combine(root, "Screens", "SignIn.lua"), "return 'sign-in'");
        File.WriteAllText(Path.Combine(root, "common", "util.lua"), "return 'util'");
        // With beZip off, require looks in the search path folders. The flag sits on the shared
        // loader, hence the finally block.
        loader.beZip = false;
        try
        {
            lua.AddSearchPath(root);
            lua.DoString("hooked = {} function _vLualoadedFinish(name) hooked[#hooked + 1] = name end");
            // Screens/SignIn.lua exists as written and common/util.lua only in lower case, so a
            // case-sensitive file system needs both spellings tried. The hook must still receive
            // the name as the script asked for it.
            Assert.Equal(new object?[] { "sign-in", "util" }, lua.DoString("return require('Screens.SignIn'), require('Common.Util')"));
            Assert.Equal(new object?[] { "Screens.SignIn", "Common.Util" }, lua.DoString("return hooked[1], hooked[2]"));
        }
        finally
        {
            // Clearing package.loaded makes a later require in this state load again instead of
            // returning the cached value. It has to happen before the harness closes the state at
            // the end of the method.
            lua.DoString("_vLualoadedFinish = nil package.loaded['Screens.SignIn'] = nil package.loaded['Common.Util'] = nil");
            // The copy is needed because RemoveSearchPath changes the list being walked.
            foreach (var p in loader.searchPathList.ToArray())
                loader.RemoveSearchPath(p);
            loader.beZip = true;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void In_file_mode_a_second_module_replaces_the_first_module_script_folder()
    {
        using var h = HostHarness.StartedHall();
        var loader = Tavrin_LuaLoader.inst;
        var host = LuaManager.inst!;
        // GamePath ends in the current module's own folder, so its parent is where the sibling
        // modules One and Two belong.
        var moduleRoot = Path.GetDirectoryName(Tavrin_AppConst.GamePath)!;
        foreach (var m in new[] { "One", "Two" })
            Directory.CreateDirectory(Path.Combine(moduleRoot, m, "Script"));
        loader.beZip = false;
        try
        {
            // The order matters: Reset works out the module folder from moduleName, and
            // InitGameLuaPath then registers the Script folder below it.
            AppInfo.moduleName = "One"; Tavrin_AppConst.Reset(); host.InitGameLuaPath();
            Assert.Contains(loader.searchPathList, p => p.EndsWith("/One/Script/", StringComparison.Ordinal));
            AppInfo.moduleName = "Two"; Tavrin_AppConst.Reset(); host.InitGameLuaPath();
            Assert.DoesNotContain(loader.searchPathList, p => p.EndsWith("/One/Script/", StringComparison.Ordinal));
            Assert.Contains(loader.searchPathList, p => p.EndsWith("/Two/Script/", StringComparison.Ordinal));
            // No folder was created for this module, so the previous path must go without a new
            // one taking its place.
            AppInfo.moduleName = "Missing"; Tavrin_AppConst.Reset(); host.InitGameLuaPath();
            Assert.DoesNotContain(loader.searchPathList, p => p.Contains("/_GameModule/", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var p in loader.searchPathList.ToArray())
                loader.RemoveSearchPath(p);
            loader.beZip = true;
        }
    }
}
