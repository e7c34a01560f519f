namespace Tavrin.Lua.Tests.Fixtures;

[LuaRegistry]
[LuaNamespace("Tavrin.Lua.Tests.Fixtures", "Game")]
[LuaExport(typeof(Dog))]
[LuaExport(typeof(Animal))]
[LuaExport(typeof(Calc))]
[LuaExport(typeof(Suit))]
[LuaExport(typeof(Outer))]
[LuaExport(typeof(Outer.Inner))]
[LuaExport(typeof(System.Collections.Generic.List<int>), "System.Collections.Generic", Name = "List_int")]
[LuaDelegate(typeof(Action<string, bool>))]
[LuaDelegate(typeof(Func<int, int>))]
[LuaDelegate(typeof(ProgressDelegate), "Chaos.Simplifier")]
public static partial class TestBinder { }
