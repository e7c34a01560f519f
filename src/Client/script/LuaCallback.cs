using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>Holds one Lua function and calls it with the object's transform and a text.</summary>
public sealed class LuaCallback : Behaviour
{
    public LuaFunction? func;

    /// <summary>Calls the function, when set and alive, with the transform and state.</summary>
    public void Call(string state)
    {
        var f = func;
        if (f != null && f.IsAlive)
            f.Call(Transform, state);
    }

    protected override void OnDestroy()
    {
        func?.Dispose();
        func = null;
    }
}
