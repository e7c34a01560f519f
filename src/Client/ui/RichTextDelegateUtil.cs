using Tavrin.Lua;

/// <summary>The link handler type of <see cref="RichText"/>.</summary>
public static class RichTextDelegateUtil
{
    /// <summary>Called with the parameter of the clicked link.</summary>
    public delegate void StringDelegate(string arg);

    /// <summary>A link handler that calls a script function with the link's parameter.</summary>
    public static StringDelegate LinkDelegate(LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return arg => func.Call(arg);
    }
}
