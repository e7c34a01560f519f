using Tavrin.Lua;

/// <summary>What a guarded hand-written member knows of itself.</summary>
public class TryCatchInfo
{
    /// <summary>The host class whose member this is.</summary>
    public readonly Type? type;

    /// <summary>The member's Lua name.</summary>
    public readonly string name;

    /// <summary>The member needs no object.</summary>
    public readonly bool isStatic;

    public TryCatchInfo(Type? type, string name, bool isStatic)
    {
        this.type = type;
        this.name = name;
        this.isStatic = isStatic;
    }

    /// <summary>Empty for a static member, otherwise argument 1 of the current call as a host object.</summary>
    public object? Self => isStatic || TryCatch.L == IntPtr.Zero ? null : LuaConvert.ToObjectRaw(TryCatch.L, 1);
}
