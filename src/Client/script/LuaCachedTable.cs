using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>Holds one Lua table for the lifetime of its object and releases it when the object goes.</summary>
public sealed class LuaCachedTable : Behaviour
{
    public LuaTable? table;

    protected override void OnDestroy()
    {
        table?.Dispose();
        table = null;
    }
}
