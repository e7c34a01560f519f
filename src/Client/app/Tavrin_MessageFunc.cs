using Tavrin.Lua;

/// <summary>A message handler: a native callback or a script function; the native one wins when both are set.</summary>
public class Tavrin_MessageFunc
{
    public LuaFunction? luaFunc;
    public Tavrin_CSFunction? csFunc;

    // The script-function constructor comes first: a Lua function given to New wraps as itself
    // (its arguments spread out), not as a native callback taking one array.
    public Tavrin_MessageFunc(LuaFunction luaFunc)
    {
        this.luaFunc = luaFunc;
    }

    public Tavrin_MessageFunc(Tavrin_CSFunction csFunc)
    {
        this.csFunc = csFunc;
    }

    /// <summary>
    /// Calls the native callback with args, else the live Lua function with the elements of args
    /// as its separate arguments (its results are dropped); else nothing. Scripts pass any number
    /// of values (handler:Call(1, 2)); one plain Lua array stands for the whole array.
    /// </summary>
    public void Call(params object?[]? args)
    {
        if (csFunc != null)
        {
            csFunc(args);
            return;
        }
        var f = luaFunc;
        if (f != null && f.IsAlive)
            f.Call(args ?? Array.Empty<object?>());
    }

    public override string ToString() => csFunc != null ? "Tavrin_MessageFunc(native)" : luaFunc != null ? "Tavrin_MessageFunc(script)" : "Tavrin_MessageFunc(empty)";
}
