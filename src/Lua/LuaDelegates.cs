using System.Collections.Concurrent;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

/// <summary>
/// The delegate factory: makes a typed delegate from a Lua function, optionally with a self
/// table passed as the first argument. Generated registries register one factory per delegate
/// type they export or use; host code can also turn Lua functions into those delegates.
/// </summary>
public static class LuaDelegates
{
    public delegate Delegate Factory(LuaFunction function, LuaTable? self);

    static readonly ConcurrentDictionary<Type, Factory> s_factories = new();

    public static void Register(Type delegateType, Factory factory) => s_factories[delegateType] = factory;

    public static bool IsKnown(Type delegateType) => s_factories.ContainsKey(delegateType);

    public static IReadOnlyCollection<Type> Types => (IReadOnlyCollection<Type>)s_factories.Keys;

    /// <summary>A delegate of the given type that calls the Lua function (with self first when given).</summary>
    public static Delegate Create(Type delegateType, LuaFunction function, LuaTable? self)
    {
        if (!s_factories.TryGetValue(delegateType, out Factory? f))
            throw new InvalidOperationException($"no Lua delegate factory for {delegateType.FullName}; add the type to the export registry");
        return f(function, self);
    }

    public static T Create<T>(LuaFunction function, LuaTable? self = null) where T : Delegate
        => (T)Create(typeof(T), function, self);

    /// <summary>
    /// The body of a delegate constructor function seen by Lua: (function [, self table]) ->
    /// delegate object. A first argument that is not a function is a Lua error.
    /// </summary>
    public static int Construct(IntPtr L, Type delegateType, string luaName)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TFUNCTION)
                throw new LuaArgumentException(1, "function", LuaConvert.Describe(L, 1));
            LuaConvert.Check(L, 1, out LuaFunction? fn);
            LuaTable? self = null;
            int t2 = lua_type(L, 2);
            if (t2 == LUA_TTABLE) LuaConvert.Check(L, 2, out self);
            else if (t2 != LUA_TNIL && t2 != LUA_TNONE) throw new LuaArgumentException(2, "table or nil", LuaConvert.Describe(L, 2));
            LuaConvert.PushObject(L, Create(delegateType, fn!, self));
            return 1;
        }
        catch (Exception e) { return LuaState.Raise(L, e, luaName); }
    }

    /// <summary>Reads a delegate slot's value: nil, a delegate object, or a Lua function (made into a delegate).</summary>
    public static void Check<T>(IntPtr L, int idx, out T? v) where T : Delegate
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) { v = null; return; }
        if (t == LUA_TFUNCTION)
        {
            LuaConvert.Check(L, idx, out LuaFunction? fn);
            v = (T)Create(typeof(T), fn!, null);
            return;
        }
        if (t == LUA_TUSERDATA && LuaConvert.ToObjectRaw(L, idx) is T d) { v = d; return; }
        throw new LuaArgumentException(idx, "function or nil", LuaConvert.Describe(L, idx));
    }
}
