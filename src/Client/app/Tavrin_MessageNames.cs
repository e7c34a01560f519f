/// <summary>The names of the built-in messages.</summary>
public static class Tavrin_MessageNames
{
    /// <summary>Game-server socket messages: (client, command, payload buffer).</summary>
    public const string Socket = "Socket";
    public const string Download = "Download";
    public const string Extract = "Extract";
    /// <summary>Relay of a handler call onto the main thread: (handler, values).</summary>
    public const string Call = "Call";
}
