namespace IO;

/// <summary>Session settings given by scripts; shared by the TCP and WebSocket launchers.</summary>
public class Tavrin_LauncherArgs
{
    /// <summary>TCP: host and port separated by a colon; WebSocket: the URL.</summary>
    public string ConnectionStr = "127.0.0.1:5001";

    /// <summary>Milliseconds to wait before an automatic reconnect.</summary>
    public uint ReconnectDelay = 1000;

    /// <summary>Keep-alive tick period in milliseconds, and the silence after which a ping is sent.</summary>
    public uint KeepAliveInterval = 10000;

    /// <summary>Unanswered pings tolerated; the tick that finds more closes the session.</summary>
    public uint KeepAliveCountDeadLine = 5;

    /// <summary>Whether the client reconnects by itself after a close or an error.</summary>
    public bool AutoReconnectEnabled = true;

    public override string ToString() =>
        $"LauncherArgs({ConnectionStr}, reconnect {ReconnectDelay} ms {(AutoReconnectEnabled ? "on" : "off")}, keep-alive {KeepAliveInterval} ms x {KeepAliveCountDeadLine})";
}
