using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

/// <summary>
/// A handle on a Lua value kept in the registry. Dispose releases it on the main thread; a
/// handle finalized (or disposed) on another thread is queued and released by the state on the
/// main thread, never touched from the finalizer thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    int _ref;

    protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public LuaState State { get; }
    public int Reference => _ref;

    /// <summary>Whether the handle still refers to a value of a live state.</summary>
    public bool IsAlive => _ref > 0 && !State.IsDisposed;

    internal IntPtr CheckedL
    {
        get
        {
            if (_ref <= 0) throw new ObjectDisposedException(GetType().Name, "the Lua handle has been released");
            if (State.IsDisposed) throw new ObjectDisposedException(GetType().Name, "the Lua state has been closed");
            if (!State.OnMainThread) throw new InvalidOperationException("Lua handles are used on the main thread only; hand the work over to the main thread");
            State.CheckNotInFastCall();
            return State.L;
        }
    }

    /// <summary>Pushes the value (on the given state's stack; a coroutine of the same state is fine).</summary>
    public void Push(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0 && !State.IsDisposed) State.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        int r = _ref;
        if (r > 0 && !State.IsDisposed) State.UnrefLater(r);
    }

    public override bool Equals(object? obj)
    {
        if (obj is not LuaRef o || o.State != State || !IsAlive || !o.IsAlive) return ReferenceEquals(this, obj);
        IntPtr L = State.L;
        Push(L);
        o.Push(L);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return eq;
    }

    public override int GetHashCode()
    {
        if (!IsAlive) return 0;
        IntPtr L = State.L;
        Push(L);
        IntPtr p = lua_topointer(L, -1);
        lua_settop(L, -2);
        return p.GetHashCode();
    }
}

/// <summary>A Lua table handle.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Raw field access (no metamethods); values converted with <see cref="LuaConvert.ToAny"/>.</summary>
    public object? this[string key]
    {
        get
        {
            IntPtr L = CheckedL;
            Push(L);
            lua_pushstring(L, key);
            lua_rawget(L, -2);
            object? v = LuaConvert.ToAny(L, -1);
            lua_settop(L, -3);
            return v;
        }
        set
        {
            IntPtr L = CheckedL;
            Push(L);
            lua_pushstring(L, key);
            LuaConvert.PushAny(L, value);
            lua_rawset(L, -3);
            lua_settop(L, -2);
        }
    }

    public object? this[int index]
    {
        get
        {
            IntPtr L = CheckedL;
            Push(L);
            lua_rawgeti(L, -1, index);
            object? v = LuaConvert.ToAny(L, -1);
            lua_settop(L, -3);
            return v;
        }
        set
        {
            IntPtr L = CheckedL;
            Push(L);
            LuaConvert.PushAny(L, value);
            lua_rawseti(L, -2, index);
            lua_settop(L, -2);
        }
    }

    /// <summary>The length (#t of the raw table).</summary>
    public int Length
    {
        get
        {
            IntPtr L = CheckedL;
            Push(L);
            int n = (int)lua_objlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>A function field as a handle (null when absent).</summary>
    public LuaFunction? GetFunction(string key)
    {
        IntPtr L = CheckedL;
        Push(L);
        lua_pushstring(L, key);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_settop(L, -3); return null; }
        var f = new LuaFunction(State, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, -2);
        return f;
    }

    /// <summary>Calls t.name(t, args...) (a method call) and returns its results.</summary>
    public object?[] CallMethod(string name, params object?[] args)
    {
        using LuaFunction f = GetFunction(name) ?? throw new LuaException($"table has no function '{name}'");
        var all = new object?[args.Length + 1];
        all[0] = this;
        args.CopyTo(all, 1);
        return f.Call(all);
    }
}
