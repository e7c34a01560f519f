namespace Tavrin.Lua;

/// <summary>A Lua error that reached the host. The message carries the Lua traceback.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
    public LuaException(string message, Exception? inner) : base(message, inner) { }
}

/// <summary>A bad argument of an exported call; becomes a Lua error naming the argument.</summary>
public sealed class LuaArgumentException : Exception
{
    public int Position { get; }
    public string Expected { get; }
    public string Got { get; }

    public LuaArgumentException(int position, string expected, string got)
        : base($"bad argument #{position} ({expected} expected, got {got})")
    {
        Position = position;
        Expected = expected;
        Got = got;
    }

    public string Format(string member) => $"bad argument #{Position} to '{member}' ({Expected} expected, got {Got})";
}
