using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

/// <summary>
/// Fast calls: exported members that LuaJIT's FFI calls straight from compiled code (see the
/// registry's Fast list and the adapters of the core script). Such a call reaches the host with
/// no Lua stack work, so while it runs the host must not touch the state: every way into Lua
/// checks <see cref="CheckNotInFastCall"/> and refuses. A failure is kept and raised by the
/// adapter through rt.fastraise once the call has returned.
/// </summary>
public sealed unsafe partial class LuaState
{
    int _fastDepth;
    (string Message, Exception Error)? _fastFailure;

    /// <summary>The open state with this id (the id its adapters pass to fast calls), or null.</summary>
    public static LuaState? ForFastCall(int id)
    {
        LuaState? one = s_single;
        if (one != null) return one._id == id ? one : null;
        foreach (LuaState s in s_all)
            if (s._id == id) return s;
        return null;
    }

    /// <summary>The host object of a userdata payload of this state (a fast call's object argument), or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? FastObject(int* box) => box != null && box[1] == UserTag ? Objects.Get(box[0]) : null;

    public void EnterFast() => _fastDepth++;
    public void LeaveFast() => _fastDepth--;

    /// <summary>Keeps the failure of a fast call for rt.fastraise; returns the fast call's failure code.</summary>
    public int FastFailed(Exception e, string member)
    {
        _fastFailure = (FailureMessage(e, member), e);
        return -1;
    }

    /// <summary>Throws when a fast call is running: its host code must not call back into Lua.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckNotInFastCall()
    {
        if (_fastDepth > 0) throw new InvalidOperationException(
            "a fast host call cannot call back into Lua; take the member off the registry's Fast list");
    }

    /// <summary>The message a failed exported call raises.</summary>
    internal static string FailureMessage(Exception e, string member) =>
        e is LuaArgumentException a ? a.Format(member)
        : e is LuaException ? e.Message
        : $"{member}: {e.GetType().Name}: {e.Message}";

    void OpenFastCalls()
    {
        IntPtr L = _L;
        SetRuntimeFunction("fastraise"u8, &RtFastRaise);
        lua_getref(L, RuntimeRef);
        lua_pushutf8(L, "sid"u8);
        lua_pushnumber(L, _id);
        lua_rawset(L, -3);
        lua_pushutf8(L, "fastswitch"u8);
        lua_rawget(L, -2);
        PCallTop(0, 0);
        lua_settop(L, -2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RtFastRaise(IntPtr L)
    {
        try
        {
            LuaState s = FromL(L);
            var failure = s._fastFailure ?? ("fast host call failed", new InvalidOperationException("fast host call failed"));
            s._fastFailure = null;
            s._lastRaised = failure;
            return RaiseMessage(L, failure.Message);
        }
        catch (Exception e) { return Raise(L, e, "fastraise"); }
    }
}
