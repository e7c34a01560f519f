namespace wexo;

/// <summary>Why a session ended. The names reach scripts as text.</summary>
public enum SessionCloseReason
{
    Stop = 0,
    ClosedByRemotePeer = 1,
    ReadError = 2,
    WriteError = 3,
    PackError = 4,
    Replaced = 5,
}
