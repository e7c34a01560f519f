using Tavrin.Engine;

namespace Tavrin.Lua;

/// <summary>
/// The per-frame driver: raises the Lua events UpdateBeat (deltaTime, unscaledDeltaTime),
/// LateUpdateBeat and FixedUpdateBeat (fixedDeltaTime) every frame, and releases handles that
/// finalizers queued. The host adds it to a scene object, sets <see cref="State"/>, and destroys it
/// when it closes the state.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    LuaState? _state;
    LuaFunction? _update, _late, _fixed;

    /// <summary>The state whose events are raised; setting it looks the run time's event functions up once.</summary>
    public LuaState? State
    {
        get => _state;
        set
        {
            Release();
            _state = value;
            if (value == null) return;
            _update = value.GetFunction("tavrin.update");
            _late = value.GetFunction("tavrin.lateupdate");
            _fixed = value.GetFunction("tavrin.fixedupdate");
        }
    }

    bool Live => _state is { IsDisposed: false };

    protected override void Update()
    {
        if (!Live || _update == null) return;
        _state!.DrainPending();
        Raise(_update, Time.DeltaTime, Time.UnscaledDeltaTime, Time.Elapsed);
    }

    protected override void LateUpdate()
    {
        if (!Live || _late == null) return;
        LuaPCall c = _late.BeginPCall();
        try { c.PCall(0); }
        catch (LuaException e) { LuaLog.Error(e.Message); }
        finally { c.Dispose(); }
    }

    protected override void FixedUpdate()
    {
        if (!Live || _fixed == null) return;
        LuaPCall c = _fixed.BeginPCall();
        try { c.Push(Time.FixedDeltaTime); c.PCall(0); }
        catch (LuaException e) { LuaLog.Error(e.Message); }
        finally { c.Dispose(); }
    }

    static void Raise(LuaFunction f, double a, double b, double t)
    {
        LuaPCall c = f.BeginPCall();
        try { c.Push(a); c.Push(b); c.Push(t); c.PCall(0); }
        catch (LuaException e) { LuaLog.Error(e.Message); }
        finally { c.Dispose(); }
    }

    protected override void OnDestroy() => Release();

    void Release()
    {
        if (_state is { IsDisposed: false })
        {
            _update?.Dispose();
            _late?.Dispose();
            _fixed?.Dispose();
        }
        _update = _late = _fixed = null;
        _state = null;
    }
}
