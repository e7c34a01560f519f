using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tavrin.Engine;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

/// <summary>
/// Routines for scripts. coroutine.start(f) runs f as a Lua coroutine; its waits
/// (coroutine.step(frames), coroutine.wait(seconds), coroutine.endofframe(),
/// coroutine.waitfor(asyncOperation)) tell the host what to wait for and yield from Lua. The host
/// waits with an engine routine on the main component and resumes the coroutine from there, so
/// no yield ever crosses a host frame. A routine's Lua error is logged and ends that routine.
/// </summary>
public sealed class LuaRoutines
{
    readonly LuaState _state;
    readonly Behaviour _host;
    readonly LuaFunction _resume;
    readonly List<Routine> _running = new();

    LuaRoutines(LuaState state, Behaviour host)
    {
        _state = state;
        _host = host;
        _resume = state.GetFunction("tavrin.resume") ?? throw new LuaException("the run time's resume helper is missing");
        state.OnDisposing += StopAll;
    }

    /// <summary>The routine host of each state.</summary>
    static readonly ConditionalWeakTable<LuaState, LuaRoutines> s_byState = new();

    /// <summary>Number of waits in progress.</summary>
    public int Pending
    {
        get { _running.RemoveAll(r => r.IsDone); return _running.Count; }
    }

    /// <summary>Opens routine support on the state with host as the component that runs the waits.</summary>
    public static unsafe LuaRoutines Open(LuaState state, Behaviour host)
    {
        if (s_byState.TryGetValue(state, out LuaRoutines? old)) old.StopAll();
        var r = new LuaRoutines(state, host);
        s_byState.AddOrUpdate(state, r);
        state.SetRuntimeFunction("wait"u8, &Wait);
        return r;
    }

    public void StopAll()
    {
        foreach (Routine r in _running) r.Stop();
        _running.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Wait(IntPtr L)
    {
        try
        {
            LuaState s = LuaState.FromL(L);
            if (!s_byState.TryGetValue(s, out LuaRoutines? self)) throw new LuaException("routines are not open on this state");
            if (lua_type(L, 1) != LUA_TTHREAD) throw new LuaArgumentException(1, "coroutine", LuaConvert.Describe(L, 1));
            int kind = (int)lua_tonumber(L, 2);
            object? wait = kind switch
            {
                0 => null,
                1 => new WaitForSeconds((float)LuaConvert.CheckNumber(L, 3)),
                2 => new WaitForEndOfFrame(),
                3 => LuaConvert.ToObjectRaw(L, 3) as AsyncOperation ?? throw new LuaArgumentException(1, "AsyncOperation", LuaConvert.Describe(L, 3)),
                _ => throw new LuaArgumentException(2, "wait kind", kind.ToString()),
            };
            int frames = kind == 0 ? Math.Max(1, (int)LuaConvert.CheckNumber(L, 3)) : 1;
            lua_pushvalue(L, 1);
            int threadRef = luaL_ref(L, LUA_REGISTRYINDEX);
            self._running.RemoveAll(r => r.IsDone);
            self._running.Add(self._host.StartRoutine(self.Run(threadRef, wait, frames)));
            return 0;
        }
        catch (Exception e) { return LuaState.Raise(L, e, "coroutine wait"); }
    }

    IEnumerator Run(int threadRef, object? wait, int frames)
    {
        try
        {
            if (wait != null) yield return wait;
            else for (int i = 0; i < frames; i++) yield return null;
            if (_state.IsDisposed) yield break;
            IntPtr L = _state.L;
            int top = lua_gettop(L);
            try
            {
                using LuaPCall c = _resume.BeginPCall();
                lua_rawgeti(L, LUA_REGISTRYINDEX, threadRef);
                c.PCall(0);
            }
            catch (LuaException e)
            {
                LuaLog.Error("Lua routine failed: " + e.Message);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        finally
        {
            if (!_state.IsDisposed) _state.Unref(threadRef);
        }
    }
}
