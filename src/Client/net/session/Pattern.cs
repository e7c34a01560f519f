namespace wexo;

/// <summary>The first byte of every session message.</summary>
public enum Pattern : byte
{
    Push = 0,
    Request = 1,
    Response = 2,
    Ping = 3,
    Pong = 4,
    Sub = 5,
    Unsub = 6,
    Pub = 7,
}
