/*
 * Checks how a LuaState finds and loads scripts: through search folders on disk, through
 * package.preload, and through a replaceable LuaFileUtils. Each test gets a fresh state and its
 * own temporary folder, but LuaFileUtils.Instance is static and shared, so whatever a test puts
 * there must be undone in Dispose. The two nested utilities replace disk reads with a dictionary
 * or a thrown exception.
 */
using Tavrin.Lua;

namespace Tavrin.Lua.Tests;

public sealed class LoadingTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tavrin-lua-").FullName;
    readonly LuaState _lua = new();

    /// <summary>
    /// The state goes first, then a new utility drops search paths and replacements that would leak
    /// into later tests, and only then is the folder deleted.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        LuaFileUtils.Instance = new LuaFileUtils();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void AddSearchPath_rejects_missing_folder_with_the_message()
    {
        string missing = Path.Combine(_dir, "nope");
        var e = Assert.Throws<LuaException>(() => _lua.AddSearchPath(missing));
        Assert.Equal($"Lua config path not exists: {missing}", e.Message);
    }

    [Fact]
    public void AddSearchPath_rejects_relative_folder()
    {
        // The folder really exists, so the rejection can only come from the path being relative.
        Directory.CreateDirectory("rel-lua-dir");
        try
        {
            var e = Assert.Throws<LuaException>(() => _lua.AddSearchPath("rel-lua-dir"));
            Assert.Equal("rel-lua-dir is not a full path", e.Message);
        }
        finally { Directory.Delete("rel-lua-dir"); }
    }

    [Fact]
    public void AddSearchPath_extends_package_path_and_remove_takes_it_out()
    {
        string before = _lua.PackagePath;
        _lua.AddSearchPath(_dir);
        Assert.Equal($"{before};{_dir}/?.lua", _lua.PackagePath);
        Assert.Contains(_dir + "/", LuaFileUtils.Instance.SearchPaths);
        _lua.AddSearchPath(_dir);  // once only
        Assert.Equal($"{before};{_dir}/?.lua", _lua.PackagePath);
        _lua.RemoveSearchPath(_dir);
        Assert.Equal(before, _lua.PackagePath);
        Assert.Empty(LuaFileUtils.Instance.SearchPaths);
    }

    [Fact]
    public void Require_and_DoFile_read_through_the_file_utility()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Common"));
        File.WriteAllText(Path.Combine(_dir, "Common", "Util.lua"), "return { name = ... }");
        File.WriteAllText(Path.Combine(_dir, "run.lua"), "return 7");
        _lua.AddSearchPath(_dir);
        // Inside a required chunk, "..." carries the module name, which is how the table gets its
        // name field; the dot in it maps to a subfolder.
        Assert.Equal("Common.Util", (_lua.Require("Common.Util") as LuaTable)!["name"]);
        Assert.Equal(7.0, _lua.DoFile("run.lua")[0]);
    }

    [Fact]
    public void Searcher_sits_right_after_preload_and_uses_a_replaced_utility()
    {
        // The key shows the form the searcher asks for: "game.rules" has become "game/rules.lua".
        LuaFileUtils.Instance = new MapUtils(new() { ["game/rules.lua"] = "return 'from map'" });
        Assert.Equal("from map", _lua.Require("game.rules"));
        // preload still wins
        _lua.DoString("package.preload['game.rules2'] = function() return 'preloaded' end");
        Assert.Equal("preloaded", _lua.Require("game.rules2"));
    }

    [Fact]
    public void Exception_inside_the_searcher_is_an_error_of_require()
    {
        LuaFileUtils.Instance = new ThrowingUtils();
        var e = Assert.Throws<LuaException>(() => _lua.Require("anything"));
        Assert.Contains("disk on fire", e.Message);
        // Running another chunk shows that the failed require left the state usable.
        Assert.Equal(1.0, _lua.DoString("return 1")[0]);
    }

    [Fact]
    public void DoFile_of_a_missing_file_names_where_it_looked()
    {
        _lua.AddSearchPath(_dir);
        var e = Assert.Throws<LuaException>(() => _lua.DoFile("missing.lua"));
        Assert.StartsWith("cannot open missing.lua: No such file or directory", e.Message);
        Assert.Contains($"no file '{_dir}/'", e.Message);
    }

    /// <summary>
    /// Names outside the map fall back to the base lookup, so ordinary loading still works.
    /// </summary>
    sealed class MapUtils(Dictionary<string, string> map) : LuaFileUtils
    {
        public override byte[]? ReadFile(string fileName) =>
            map.TryGetValue(fileName, out string? s) ? System.Text.Encoding.UTF8.GetBytes(s) : base.ReadFile(fileName);
    }

    sealed class ThrowingUtils : LuaFileUtils
    {
        public override byte[]? ReadFile(string fileName) => throw new IOException("disk on fire");
    }
}
