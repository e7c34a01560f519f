/*
 * Exercises the registry of loaded archives and its asset cache: how bundle names are matched,
 * when a module's own copy answers for a common bundle, and what unloading or replacing an archive
 * does to assets already handed out. Archives are built in memory and registered through
 * AddBundle, whose last argument picks the common or the module store. Lookups then go through
 * LoadAsset or its async forms, and the stores are read directly to see what was cached. The
 * harness clears these static stores before and after each test.
 */
using HallFramework;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class ResourceManagerTests
{
    private static AssetArchive Open(string name, params (string, string)[] assets) => AssetArchive.Open(TestContent.Archive(name, assets));

    [Fact]
    public void Bundles_register_under_their_lower_case_name_and_script_bundles_go_to_the_loader()
    {
        using var h = HostHarness.WithMain();
        Tavrin_ResourceManager.AddBundle("hall_ui.u3d", Open("hall_ui", ("a.txt", "A")), false);
        Assert.NotNull(Tavrin_ResourceManager.LoadAssetBundle("Hall_UI"));
        // The "_lua" ending sends the archive to the script loader, which files
        // assets/hall_lua/common/util.bytes under "common/util.lua".
        Tavrin_ResourceManager.AddBundle("hall_lua.u3d", Open("hall_lua", ("common/util.bytes", "return 1")), false);
        Assert.False(Tavrin_ResourceManager.CommonBundles.ContainsKey("hall_lua"));
        Assert.True(Tavrin_LuaLoader.inst.zipMap.ContainsKey("common/util.lua"));
        // The test for the ending is case-sensitive although registration lowers the name, so
        // "hall_LUA" counts as an ordinary bundle.
        Tavrin_ResourceManager.AddBundle("hall_LUA.u3d", Open("hall_lua", ("x.txt", "x")), false);
        Assert.True(Tavrin_ResourceManager.CommonBundles.ContainsKey("hall_lua"));
    }

    [Fact]
    public void The_module_copy_of_a_bundle_answers_and_is_cached_under_the_fallback_name()
    {
        using var h = HostHarness.WithMain();
        AppInfo.moduleName = "Fish";
        Tavrin_ResourceManager.AddBundle("common.u3d", Open("common", ("a.txt", "A")), false);
        // only.txt exists just in the module's archive, so the lookup in "common" has to go on to
        // "fish_" + "common", built from the module name.
        Tavrin_ResourceManager.AddBundle("fish_common.u3d", Open("fish_common", ("only.txt", "fish")), true);
        var asset = Tavrin_ResourceManager.LoadAsset<TextAsset>("common", "only.txt");
        Assert.Equal("fish", asset!.Text);
        // Cache keys are bundle and asset name joined without a separator: "fish_common" +
        // "only.txt".
        Assert.True(Tavrin_ResourceManager.GameAssets.ContainsKey("fish_commononly.txt"));
    }

    [Fact]
    public void Another_letter_case_finds_the_bundle_but_leaves_the_cache_alone()
    {
        using var h = HostHarness.WithMain();
        Tavrin_ResourceManager.AddBundle("ui.u3d", Open("ui", ("a.txt", "A")), false);
        // Lookup ignores case, but a result asked for as "UI" is not cached; only the exact name
        // "ui" adds an entry.
        Assert.NotNull(Tavrin_ResourceManager.LoadAsset("UI", "a.txt"));
        Assert.Empty(Tavrin_ResourceManager.CommonAssets);
        Assert.NotNull(Tavrin_ResourceManager.LoadAsset("ui", "a.txt"));
        Assert.Single(Tavrin_ResourceManager.CommonAssets);
    }

    [Fact]
    public void Re_registering_a_name_unloads_the_replaced_archive_but_keeps_its_objects()
    {
        using var h = HostHarness.WithMain();
        var first = Open("ui", ("a.txt", "A"));
        Tavrin_ResourceManager.AddBundle("ui.u3d", first, false);
        var taken = Tavrin_ResourceManager.LoadAsset<TextAsset>("ui", "a.txt");
        // Replacing an archive releases the container only. Objects already taken from it may
        // still be in use and must survive, unlike those of an UnloadBundle call.
        Tavrin_ResourceManager.AddBundle("ui.u3d", Open("ui", ("a.txt", "B")), false);
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(taken));
    }

    [Fact]
    public void A_stale_cache_entry_after_unloading_is_skipped()
    {
        using var h = HostHarness.WithMain();
        Tavrin_ResourceManager.AddBundle("ui.u3d", Open("ui", ("a.txt", "A")), false);
        var old = Tavrin_ResourceManager.LoadAsset("ui", "a.txt");
        Tavrin_ResourceManager.UnloadBundle("ui.u3d", false);
        // The unloaded asset is dead, but an entry for "uia.txt" may still point to it. The next
        // lookup must test that the object is alive, and "A2" proves that it came from the new
        // archive.
        Assert.False(EngineObject.IsAlive(old));
        Tavrin_ResourceManager.AddBundle("ui.u3d", Open("ui", ("a.txt", "A2")), false);
        var fresh = Tavrin_ResourceManager.LoadAsset<TextAsset>("ui", "a.txt");
        Assert.Equal("A2", fresh!.Text);
    }

    [Fact]
    public void LoadAssetsAsync_answers_at_once_without_names_and_keeps_results_at_their_indices()
    {
        using var h = HostHarness.WithMain();
        EngineObject?[]? none = null;
        // No bundle is registered and no frame is stepped, so the callback must run inside the
        // call, with an empty array rather than null.
        Tavrin_ResourceManager.LoadAssetsAsync("ui", Array.Empty<string>(), r => none = r);
        Assert.NotNull(none);
        Assert.Empty(none!);

        Tavrin_ResourceManager.AddBundle("ui.u3d", Open("ui", ("a.txt", "A"), ("b.txt", "B"), ("c.txt", "C")), false);
        Tavrin_ResourceManager.LoadAsset("ui", "c.txt");   // cached: answers first
        EngineObject?[]? results = null;
        int calls = 0;
        // The cached third asset can answer before the first. Results therefore go by position in
        // the request, and an unknown name leaves null at its index instead of shortening the
        // array.
        Tavrin_ResourceManager.LoadAssetsAsync("ui", new[] { "a.txt", "missing", "c.txt" }, r => { results = r; calls++; });
        Assert.True(h.StepUntil(() => results != null, 60));
        // Further frames would show a second callback.
        h.Steps(3);
        Assert.Equal(1, calls);
        Assert.Equal("A", ((TextAsset)results![0]!).Text);
        Assert.Null(results[1]);
        Assert.Equal("C", ((TextAsset)results[2]!).Text);
    }

    [Fact]
    public void LoadAssetAsync_falls_back_to_the_game_module_copy_and_records_it_under_the_asked_name()
    {
        using var h = HostHarness.WithMain();
        Tavrin_ResourceManager.AddBundle("ui.u3d", Open("ui", ("b.txt", "B")), false);
        // The reset harness leaves the module name at "Hall", which makes "hall_ui" the fallback
        // for "ui".
        Tavrin_ResourceManager.AddBundle("hall_ui.u3d", Open("hall_ui", ("a.txt", "A")), true);
        EngineObject? found = null, missing = null;
        bool answered = false;
        Tavrin_ResourceManager.LoadAssetAsync("ui", "a.txt", a => found = a);
        // A missing asset is answered with null, the same as the starting value, so a separate
        // flag tells that the callback ran.
        Tavrin_ResourceManager.LoadAssetAsync("ui", "nowhere.txt", a => { missing = a; answered = true; });
        Assert.True(h.StepUntil(() => found != null && answered, 60));
        Assert.Equal("A", ((TextAsset)found!).Text);
        Assert.Null(missing);
        // The async path caches under the requested bundle, "ui" + "a.txt", in the common store,
        // while LoadAsset records a fallback hit under the module bundle's name.
        Assert.Same(found, Tavrin_ResourceManager.CommonAssets["uia.txt"]);
    }
}
