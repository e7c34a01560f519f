/*
 * Covers loading a game module or a set of hall bundles from the data folder and the result each
 * reports to a Lua callback. Tests write bundles and, for modules, a list to disk, start the load,
 * and step frames until the callback has left its mark in a Lua global. A module load switches the
 * module name and drops the previous module's bundles within the call, while "ok", "nofile" or
 * "replaced" is read back afterwards. Both the callback's value and the number of times it runs
 * are checked.
 */
using System.Text;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class GameManagerTests
{
    /// <summary>
    /// The list name carries the game name as a prefix: folder "Fish" with game "Fish" gives
    /// Fish/FishAssetsList.ini under the data folder, with one line per file such as
    /// "fish_ui.u3d=00," and its length.
    /// </summary>
    private static void WriteModule(string folder, string game, params (string Name, byte[] Bytes)[] files)
    {
        var dir = Util.dataPath + folder + "/";
        Directory.CreateDirectory(dir);
        var list = new StringBuilder();
        foreach (var (n, b) in files)
        {
            File.WriteAllBytes(dir + n, b);
            list.Append(n).Append("=00,").Append(b.Length).Append('\n');
        }
        File.WriteAllText(dir + game + "AssetsList.ini", list.ToString());
    }

    /// <summary>
    /// Creates a global table and a function that appends each result to it, so repeated callbacks
    /// show up as extra entries. Using a name again in the same state starts an empty table.
    /// </summary>
    private static LuaFunction Recorder(LuaState lua, string name)
    {
        lua.DoString(name + " = {} function " + name + "_f(r) table.insert(" + name + ", r) end");
        return lua.GetFunction(name + "_f")!;
    }

    /// <summary>
    /// Lua arrays start at 1, hence the range. Recorder must have run for this name first, or the
    /// global holds no table.
    /// </summary>
    private static string[] Recorded(LuaState lua, string name) =>
        ((LuaTable)lua[name]!) is var t ? Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToArray() : Array.Empty<string>();

    [Fact]
    public void A_module_loads_its_bundles_and_scripts_and_reports_ok()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        WriteModule("Fish", "Fish",
            ("fish_ui.u3d", TestContent.Archive("fish_ui", ("a.txt", "A"))),
            ("fish_lua.u3d", TestContent.Archive("fish_lua", ("fishmain.bytes", "return 'fish'"))));
        Tavrin_GameManager.LoadGameModule("Fish", "Fish", Recorder(lua, "r1"));
        // Checked before any frame is stepped: the module name and folder change inside the call,
        // ahead of the bundles.
        Assert.Equal("Fish", AppInfo.moduleName);
        Assert.EndsWith("/_GameModule/Fish", Tavrin_AppConst.GamePath);
        Assert.Equal(new[] { "Hall" }, AppInfo.InPackGameName);
        Assert.True(h.StepUntil(() => Recorded(lua, "r1").Length > 0));
        Assert.Equal(new[] { "ok" }, Recorded(lua, "r1"));
        Assert.True(Tavrin_ResourceManager.GameBundles.ContainsKey("fish_ui"));
        // The asset is stored as fishmain.bytes, so the mixed-case module name has to be resolved
        // to lower case.
        Assert.Equal("fish", lua.DoString("return require('FishMain')")[0]);
    }

    [Fact]
    public void A_module_without_a_list_reports_nofile_after_dropping_the_previous_module()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        // Registering with true puts the archive among the module bundles, where it plays the
        // previously loaded module.
        Tavrin_ResourceManager.AddBundle("old.u3d", AssetArchive.Open(TestContent.Archive("old", ("a.txt", "A"))), true);
        Tavrin_GameManager.LoadGameModule("Nope", "Nope", Recorder(lua, "r2"));
        // No frame has run yet, so the old bundles are dropped before the missing list is
        // reported.
        Assert.Empty(Tavrin_ResourceManager.GameBundles);
        Assert.True(h.StepUntil(() => Recorded(lua, "r2").Length > 0));
        Assert.Equal(new[] { "nofile" }, Recorded(lua, "r2"));
    }

    [Fact]
    public void A_second_module_load_stops_the_first_whose_callback_hears_once_that_it_was_replaced()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        // Five bundles keep A's load unfinished after the single step below. Were it complete by
        // then, A would report "ok" and there would be nothing to replace.
        var many = Enumerable.Range(0, 5).Select(i => ("a" + i + ".u3d", TestContent.Archive("a" + i, ("x.txt", "x")))).ToArray();
        WriteModule("A", "A", many);
        WriteModule("B", "B", ("b.u3d", TestContent.Archive("b", ("x.txt", "x"))));
        Tavrin_GameManager.LoadGameModule("A", "A", Recorder(lua, "ra"));
        h.Steps(1);
        using (var log = new App.DebugMessages())
        {
            Tavrin_GameManager.LoadGameModule("B", "B", Recorder(lua, "rb"));
            Assert.Contains(log.Lines, l => l.Contains("game module load of A replaced by B", StringComparison.Ordinal));
        }
        // Running well past B's load gives a wrong second callback for A, or a late bundle of A,
        // time to appear.
        h.Steps(20);
        Assert.Equal(new[] { "replaced" }, Recorded(lua, "ra"));
        Assert.Equal(new[] { "ok" }, Recorded(lua, "rb"));
        Assert.Equal(new[] { "b" }, Tavrin_ResourceManager.GameBundles.Keys.ToArray());
    }

    [Fact]
    public void LoadHallAssetBundle_strips_the_prefix_only_from_prefixed_files_and_reports_missing_ones()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        File.WriteAllBytes(Util.dataPath + "plain.u3d", TestContent.Archive("plain", ("a.txt", "plain")));
        File.WriteAllBytes(Util.dataPath + "sealed.u3d", TestContent.Archive("sealed", ("a.txt", "sealed")));
        Tavrin_EncryptionFile.SaveEncryption(Util.dataPath + "sealed.u3d");
        // Shows that SaveEncryption changed the start of the file on disk; otherwise "sealed"
        // would only repeat the plain case.
        Assert.NotEqual((byte)'P', File.ReadAllBytes(Util.dataPath + "sealed.u3d")[0]);
        lua.DoString("rh_done = 0 function rh_f() rh_done = rh_done + 1 end");
        IReadOnlyList<string> lines;
        using (var log = new App.DebugMessages())
        {
            // "Plain.u3d" differs in case from the file on disk. The missing third file must be
            // logged once without holding back the callback.
            Tavrin_GameManager.LoadHallAssetBundle(new[] { "Plain.u3d", "sealed.u3d", "gone.u3d" }, lua.GetFunction("rh_f"));
            // Lua numbers arrive as boxed doubles, so comparing with an integer 1 would never be
            // equal.
            Assert.True(h.StepUntil(() => Equals(lua["rh_done"], 1.0)));
            lines = log.Lines;
        }
        var missing = lines.Where(l => l.Contains("ExtractFile no bundle", StringComparison.Ordinal));
        Assert.Contains("gone.u3d", Assert.Single(missing), StringComparison.Ordinal);
        // Extra frames would reveal a callback that fires once per file instead of once per call.
        h.Steps(5);
        Assert.Equal(1.0, lua["rh_done"]);
        Assert.Equal("plain", Tavrin_ResourceManager.LoadAsset<TextAsset>("plain", "a.txt")!.Text);
        Assert.Equal("sealed", Tavrin_ResourceManager.LoadAsset<TextAsset>("sealed", "a.txt")!.Text);
    }
}
