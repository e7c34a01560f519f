namespace Tavrin.Engine;

/// <summary>The stage of the frame a host is in.</summary>
public enum FramePhase
{
    Idle,
    Input,
    Start,
    FixedUpdate,
    Update,
    Routines,
    Animation,
    LateUpdate,
    Draw,
    EndOfFrame,
    Destroy,
}
