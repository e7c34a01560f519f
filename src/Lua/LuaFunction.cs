using System.Runtime.CompilerServices;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

/// <summary>A Lua function handle.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls the function with the arguments (generic push) and returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        LuaState s = State;
        IntPtr L = CheckedL;
        s.DrainPending();
        int top = lua_gettop(L);
        lua_checkstack(L, args.Length + 4);
        Push(L);
        foreach (object? a in args) LuaConvert.PushAny(L, a);
        s.PCallTop(args.Length, LUA_MULTRET);
        return s.PopResults(top);
    }

    /// <summary>
    /// Allocation-free call: <c>using var c = f.BeginPCall(); c.Push(x); c.PCall(); var r = c.CheckNumber();</c>.
    /// Disposing the call restores the stack.
    /// </summary>
    public LuaPCall BeginPCall()
    {
        IntPtr L = CheckedL;
        int top = lua_gettop(L);
        lua_getref(L, State.TracebackRef);
        Push(L);
        return new LuaPCall(State, L, top);
    }
}

/// <summary>An open call of a Lua function: push the arguments, PCall, read the results, Dispose.</summary>
public ref struct LuaPCall
{
    readonly LuaState _state;
    readonly IntPtr _L;
    readonly int _top;
    int _read;

    internal LuaPCall(LuaState state, IntPtr L, int top)
    {
        _state = state;
        _L = L;
        _top = top;
        _read = 0;
    }

    public readonly IntPtr L => _L;

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public readonly void Push(double v) => lua_pushnumber(_L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public readonly void Push(bool v) => lua_pushboolean(_L, v ? 1 : 0);
    public readonly void Push(string? v) => lua_pushstring(_L, v);
    public readonly void Push(byte[]? v) => LuaConvert.Push(_L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public readonly void Push<T>(T v) => LuaConvert.Push(_L, v);

    /// <summary>Calls with every value pushed since BeginPCall; a Lua error throws LuaException (the stack is restored).</summary>
    public void PCall(int nresults = LUA_MULTRET)
    {
        int nargs = lua_gettop(_L) - _top - 2;
        int status = lua_pcall(_L, nargs, nresults, _top + 1);
        if (status != 0) _state.Check(status, _top);
        _read = 0;
    }

    /// <summary>Number of results of the finished call.</summary>
    public readonly int ResultCount => lua_gettop(_L) - _top - 1;

    int Next()
    {
        int idx = _top + 2 + _read++;
        return idx;
    }

    public double CheckNumber() => LuaConvert.CheckNumber(_L, Next());
    public bool CheckBoolean() { LuaConvert.Check(_L, Next(), out bool v); return v; }
    public string? CheckString() { LuaConvert.Check(_L, Next(), out string? v); return v; }
    public T Check<T>() { LuaConvert.Check(_L, Next(), out T v); return v; }
    public object? CheckAny() => LuaConvert.ToAny(_L, Next());

    public readonly void Dispose()
    {
        if (!_state.IsDisposed) lua_settop(_L, _top);
    }
}
