/*
 * Forwards static input queries to the InputState of whichever host is current, looking the host
 * up again on each call so nothing is cached across hosts. The values are those the backend or a
 * test wrote for the frame, and edges such as GetKeyDown hold until that state's FinishFrame
 * clears them.
 */
namespace Tavrin.Engine;

/// <summary>Input of the current host. The mouse stands in for one touch; <see cref="KeyCode.Escape"/> is the back key; acceleration reads zero.</summary>
public static class Input
{
    /// <summary>
    /// Fallback when no host is current: nothing here presses keys on it, so key queries return
    /// false and TouchCount is 0 instead of failing on null.
    /// </summary>
    private static readonly InputState empty = new();
    private static InputState State => EngineHost.Current?.InputState ?? empty;

    public static Vector3 MousePosition { get { var p = State.MousePosition; return new Vector3(p.X, p.Y, 0f); } }
    public static Vector2 MouseScrollDelta => State.ScrollDelta;
    public static bool MousePresent => State.MousePresent;
    public static Vector3 Acceleration => State.Acceleration;
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool AnyKey => State.AnyKey;
    public static bool AnyKeyDown => State.AnyKeyDown;
    public static string InputString => State.InputString;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    /// <summary>
    /// Copies the list, because the state clears and refills it in PrepareFrame; an array kept by a
    /// caller stays as it was.
    /// </summary>
    public static Touch[] Touches => State.Touches.ToArray();
    public static bool TouchSupported => true;
    public static bool MultiTouchEnabled { get => State.MultiTouchEnabled; set => State.MultiTouchEnabled = value; }
    /// <summary>The back key of a phone; Escape on the desktop.</summary>
    public static bool BackPressed => State.GetKeyDown(KeyCode.Escape);
}
