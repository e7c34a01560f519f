/*
 * Checks what scripts find in the host's Lua state and how `require` finds their source. The tests
 * cover the native libraries, the class names set up by the chunk in
 * `LuaWrapCompatible.LuaWrapStr`, and the script loader with its hall map, module map, bundles and
 * file mode. `Tavrin_LuaLoader.inst` is a single shared object: tests fill its maps directly, and
 * the one that changes its mode has to put it back. Script loads are observed through two Lua hook
 * functions, defined by `Hooks` and read by `HookCalls`.
 */
using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Script;

[Collection(HostCollection.Name)]
public sealed class ScriptHostTests
{
    /// <summary>
    /// Defines both hooks so that each appends to one list, with a prefix telling which of them
    /// ran. The chunk has to run before the first `require` under test.
    /// </summary>
    private const string Hooks = "hooks = {} function _vLualoadedFinish(m) table.insert(hooks, 'hall:' .. m) end " +
                                 "function _vModuleLualoadedFinish(m) table.insert(hooks, 'module:' .. m) end";

    /// <summary>
    /// Returns the recorded calls in the order they happened. Lua arrays start at 1, so the range
    /// does too.
    /// </summary>
    private static string[] HookCalls(LuaState lua)
    {
        var t = (LuaTable)lua["hooks"]!;
        return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToArray();
    }

    [Theory]
    [InlineData("return type(require('cjson').encode)")]
    [InlineData("return type(require('cjson.safe').decode)")]
    [InlineData("return type(require('socket.core').gettime)")]
    [InlineData("return type(require('lpeg').match)")]
    [InlineData("return type(bit.band)")]
    [InlineData("return type(require('pb').decode)")]
    [InlineData("return type(require('sproto.core').newproto)")]
    [InlineData("return type(require('protobuf.c').register)")]
    public void The_native_libraries_answer_in_the_real_state(string chunk)
    {
        using var h = HostHarness.StartedHall();
        // `bit` is read as a global, while the others come from `require`; all must offer a real
        // function, not just a table.
        Assert.Equal("function", LuaManager.inst!.lua!.DoString(chunk)[0]);
    }

    [Fact]
    public void Native_libraries_are_served_without_consulting_the_script_maps()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        lua.DoString(Hooks);
        lua.DoString("require('cjson') require('cjson.safe') require('socket.core') require('pb') require('sproto.core') require('protobuf.c')");
        // The hooks record script loads, so an empty list shows that none of these names was
        // served as a script.
        Assert.Empty(HookCalls(lua));
    }

    [Theory]
    [InlineData("MessageCenter", "Tavrin_MessageCenter")]
    [InlineData("MessageFunc", "Tavrin_MessageFunc")]
    [InlineData("NotificationToLua", "Tavrin_NotificationToLua")]
    [InlineData("SocketClient", "Tavrin_SocketClient")]
    [InlineData("IO.Launcher", "IO.Tavrin_Launcher")]
    [InlineData("HallFramework.ByteBuffer", "HallFramework.Tavrin_ByteBuffer")]
    [InlineData("HallFramework.GameManager", "HallFramework.Tavrin_GameManager")]
    [InlineData("HallFramework.AppConst", "HallFramework.Tavrin_AppConst")]
    public void Prefixed_classes_are_seen_only_under_their_unprefixed_names(string visible, string hidden)
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        // Both halves matter: the class must answer under its visible name, and the prefixed name
        // must be gone.
        Assert.Equal("table", lua.DoString("return type(" + visible + ")")[0]);
        Assert.Equal("nil", lua.DoString("return type(" + hidden + ")")[0]);
    }

    [Fact]
    public void Unprefixed_classes_keep_their_names_and_the_alias_chunk_follows_the_rules()
    {
        // A class without the prefix is simply assigned to itself, with no line that clears a
        // name.
        Assert.Contains("HallFramework.Util = HallFramework.Util\n", LuaWrapCompatible.LuaWrapStr);
        // The order inside this text matters: the module table must exist before a field is set on
        // it, and the prefixed name may be cleared only after its value has been copied.
        Assert.Contains("HallFramework = HallFramework or {}\nHallFramework.ByteBuffer = HallFramework.Tavrin_ByteBuffer\nHallFramework.Tavrin_ByteBuffer = nil\n", LuaWrapCompatible.LuaWrapStr);
        // The line that makes the module table appears once, however many classes the module has.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(LuaWrapCompatible.LuaWrapStr, "HallFramework = HallFramework or"));
        using var h = HostHarness.StartedHall();
        Assert.Equal("table", LuaManager.inst!.lua!.DoString("return type(HallFramework.Util)")[0]);
        Assert.Equal("table", LuaManager.inst!.lua!.DoString("return type(Engine.GameObject)")[0]);
        Assert.Equal("table", LuaManager.inst!.lua!.DoString("return type(DownloadHandlerEx)")[0]);
        Assert.Equal(2.0, LuaManager.inst!.lua!.DoString("return Engine.Mathf.Max(1, 2)")[0]);
        Assert.Equal("table", LuaManager.inst!.lua!.DoString("return type(Engine.UI.LayoutRebuilder)")[0]);
    }

    [Fact]
    public void The_alias_chunk_has_one_part_per_class_in_registry_order()
    {
        var lines = LuaWrapCompatible.LuaWrapStr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(lines.Length, lines.Distinct().Count());
        Assert.Single(lines, l => l == "DownloadFile = DownloadFile");
        // `IndexOf` gives -1 for an absent line, so the first check asks for 0 or more before
        // comparing positions.
        int At(string line) => Array.IndexOf(lines, line);
        Assert.True(At("IO = IO or {}") >= 0 && At("IO = IO or {}") < At("IO.Launcher = IO.Tavrin_Launcher"));
        // Modules come in their fixed order: HallFramework's classes before IO's.
        Assert.True(At("HallFramework.ThreadDownloadFile = HallFramework.Tavrin_ThreadDownloadFile") < At("IO = IO or {}"));
        Assert.True(At("MessageCenter = Tavrin_MessageCenter") < At("AppInfo = AppInfo"));
    }

    [Fact]
    public void A_delegate_constructor_with_a_table_passes_the_table_first()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        lua.DoString("got = nil local self = { tag = 'me' } " +
                     "NotificationToLua.OnPause = NotificationToLua.DelegateOnPause(function(s) got = s.tag end, self)");
        // Called without arguments from C#, the Lua function still receives the table as `s`, so
        // `got` becomes 'me'.
        Tavrin_NotificationToLua.OnPause!();
        Assert.Equal("me", lua["got"]);
        // Assigning nil clears the static C# field, which would otherwise keep a delegate into
        // this Lua state.
        lua.DoString("NotificationToLua.OnPause = nil");
        Assert.Null(Tavrin_NotificationToLua.OnPause);
        // A number, or a table without a function, must be refused with a Lua error, which `pcall`
        // turns into false.
        Assert.Equal(false, lua.DoString("return (pcall(NotificationToLua.DelegateOnPause, 5))")[0]);
        Assert.Equal(false, lua.DoString("return (pcall(NotificationToLua.DelegateOnPause, { tag = 'me' }))")[0]);
    }

    [Fact]
    public void Require_reads_the_lower_case_key_names_the_chunk_as_asked_and_calls_the_hall_hook()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        lua.DoString(Hooks);
        // The script returns its own chunk name. 'Common.Util' is looked up as 'common/util.lua',
        // but the result shows that the chunk keeps the name and case it was asked for.
        Tavrin_LuaLoader.inst.zipMap["common/util.lua"] = System.Text.Encoding.UTF8.GetBytes("return debug.getinfo(1, 'S').source");
        Assert.Equal("Common.Util", lua.DoString("return require('Common.Util')")[0]);
        Tavrin_LuaLoader.inst.zipMap["common/other.lua"] = System.Text.Encoding.UTF8.GetBytes("return 2");
        lua.DoString("require('common/other')");
        // The hook receives dotted names: 'common/other' arrives as 'common.other', while the
        // capitals of 'Common.Util' are kept.
        Assert.Equal(new[] { "hall:Common.Util", "hall:common.other" }, HookCalls(lua));
    }

    [Fact]
    public void Hall_scripts_shadow_module_scripts_and_module_only_scripts_call_the_module_hook()
    {
        using var h = HostHarness.StartedHall();
        var lua = LuaManager.inst!.lua!;
        lua.DoString(Hooks);
        var loader = Tavrin_LuaLoader.inst;
        loader.zipMap["both.lua"] = "return 'hall'"u8.ToArray();
        loader.moduleZipMap["both.lua"] = "return 'module'"u8.ToArray();
        loader.moduleZipMap["only.lua"] = "return 'module'"u8.ToArray();
        // The name is in both maps and the hall's copy wins, so only the hall hook runs for it.
        Assert.Equal("hall", lua.DoString("return require('both')")[0]);
        Assert.Equal("module", lua.DoString("return require('only')")[0]);
        // A name found in neither map makes `require` fail and calls no hook, which leaves two
        // entries in the list.
        Assert.Equal(false, lua.DoString("return (pcall(require, 'absent'))")[0]);
        Assert.Equal(new[] { "hall:both", "module:only" }, HookCalls(lua));
    }

    [Fact]
    public void A_second_module_script_bundle_replaces_the_first_and_assets_outside_the_folder_are_skipped()
    {
        using var h = HostHarness.StartedHall();
        var loader = Tavrin_LuaLoader.inst;
        // The loader takes scripts from the folder named after the bundle and changes the
        // extension: 'assets/a_lua/one.bytes' is stored under 'one.lua'.
        var first = new ArchiveWriter("a_lua").AddText("assets/a_lua/one.bytes", "return 1");
        var second = new ArchiveWriter("b_lua").AddText("assets/b_lua/two.bytes", "return 2").AddText("assets/elsewhere/three.bytes", "return 3");
        loader.AddSearchBundle("a_lua", Open(first), true);
        using var log = new Tavrin.Client.Tests.App.LogCapture("assets/elsewhere/three.bytes");
        loader.AddSearchBundle("b_lua", Open(second), true);
        // 'one.lua' went away with the first bundle, and 'three.bytes' lies outside
        // 'assets/b_lua', so it is left out and logged once.
        Assert.Equal(new[] { "two.lua" }, loader.moduleZipMap.Keys.ToArray());
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Writes the archive to memory and opens it from a copy of the bytes, so the stream can be
    /// disposed on return.
    /// </summary>
    private static AssetArchive Open(ArchiveWriter w)
    {
        using var ms = new MemoryStream();
        w.WriteTo(ms);
        return AssetArchive.Open(ms.ToArray());
    }

    [Fact]
    public void File_mode_reads_the_path_as_found_and_tells_module_scripts()
    {
        var root = Path.Combine(HostRoot.Root, "filemode");
        var hall = Path.Combine(root, "Hall");
        Directory.CreateDirectory(hall);
        File.WriteAllText(Path.Combine(hall, "Mixed.lua"), "return 'mixed'");
        var moduleScripts = Tavrin_AppConst.GamePath + "/Script";
        var loader = Tavrin_LuaLoader.inst;
        // Switches the shared loader from its maps to files on disk for the length of this test.
        loader.beZip = false;
        try
        {
            loader.AddSearchPath(hall);
            // The file is found with its capital letter, unlike the lower-case keys of the maps. A
            // script from an ordinary search folder is not a module script.
            Assert.Equal("return 'mixed'"u8.ToArray(), loader.ReadFile("Mixed.lua", out var isModule));
            Assert.False(isModule);
            Directory.CreateDirectory(moduleScripts);
            File.WriteAllText(Path.Combine(moduleScripts, "game.lua"), "return 'game'");
            // This folder lies under the game path, and a script found there is reported as a
            // module script.
            loader.AddSearchPath(moduleScripts);
            Assert.Equal("return 'game'"u8.ToArray(), loader.ReadFile("game.lua", out var isGame));
            Assert.True(isGame);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests get the loader back in zip mode
            // and without these folders.
            loader.RemoveSearchPath(hall);
            loader.RemoveSearchPath(moduleScripts);
            loader.beZip = true;
        }
    }

    [Fact]
    public void FindFileError_names_the_folders_and_the_bundle_it_would_be_in()
    {
        var loader = Tavrin_LuaLoader.inst;
        // The folder goes into the bundle name and the rest is the file: 'common/util.lua' gives
        // 'util.lua' in 'lua_common.u3d'. Without a folder the bundle is plain 'lua.u3d'.
        Assert.Equal("\n\tno file 'util.lua' in lua_common.u3d", loader.FindFileError("common/util.lua"));
        Assert.Equal("\n\tno file 'main.lua' in lua.u3d", loader.FindFileError("main.lua"));
    }
}
