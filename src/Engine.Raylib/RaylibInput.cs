using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tavrin.Engine.Raylib;

/// <summary>
/// Copies raylib's input of the frame into the engine's <see cref="InputState"/>: the mouse
/// (position in drawable pixels, bottom-left origin; buttons; wheel), the keys the engine
/// knows, and typed characters (with backspace as "\b" and enter as "\n", as input fields read
/// them). A key pressed and released inside one frame still shows as both edges. Mouse buttons
/// come from the window system's own events (see <see cref="GlfwButtonHook"/>), so several
/// presses and releases inside one frame all arrive, in order, each where it happened.
/// </summary>
internal sealed unsafe class RaylibInput
{
    private readonly List<GlfwButtonHook.Change> _changes = new();
    private readonly List<KeyboardKey> _pressedKeys = new();
    private nint _hookedWindow;
    private bool _hooked;

    // Engine key with every raylib key that stands for it (Escape and Android's back are one key).
    private static readonly (KeyCode Engine, KeyboardKey[] Raylib)[] Keys =
        BuildKeyMap().GroupBy(p => p.Item2).Select(g => (g.Key, g.Select(p => p.Item1).ToArray())).ToArray();

    public void Poll(InputState input, int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        var mouse = RL.GetMousePosition();
        float sx = windowWidth > 0 ? (float)renderWidth / windowWidth : 1f;
        float sy = windowHeight > 0 ? (float)renderHeight / windowHeight : 1f;
        input.MousePosition = new Vector2(mouse.X * sx, renderHeight - mouse.Y * sy);
        var wheel = RL.GetMouseWheelMoveV();
        input.ScrollDelta = new Vector2(wheel.X, wheel.Y);

        var window = (nint)RL.GetWindowHandle();
        if (window != _hookedWindow)
        {
            _hookedWindow = window;
            _hooked = GlfwButtonHook.Install(window);
        }
        if (_hooked)
        {
            _changes.Clear();
            GlfwButtonHook.Drain(_changes);
            foreach (var c in _changes)
                if (c.Button is >= 0 and < 3)
                    input.SetMouseButton(c.Button, c.Pressed, new Vector2((float)c.X * sx, renderHeight - (float)c.Y * sy));
        }

        for (int b = 0; b < 3; b++)
        {
            // raylib's own state settles what the events did not say (input played back into
            // raylib, or no event hook): a change of state becomes an edge at the current position.
            var button = (MouseButton)b;
            bool down = RL.IsMouseButtonDown(button);
            if (!_hooked && RL.IsMouseButtonPressed(button) && !down)
            {
                input.SetMouseButton(b, true);   // a click shorter than a frame
            }
            input.SetMouseButton(b, down);
        }

        // Every key press of the frame, from raylib's queue: its key state alone misses a key
        // pressed and released inside one event poll (a quick tap of Return or Backspace).
        _pressedKeys.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) _pressedKeys.Add((KeyboardKey)k);
        foreach (var (ek, rks) in Keys)
        {
            bool down = false, pressed = false;
            foreach (var rk in rks)
            {
                down |= RL.IsKeyDown(rk);
                pressed |= RL.IsKeyPressed(rk) || _pressedKeys.Contains(rk);
            }
            if (pressed && !input.GetKey(ek)) input.SetKey(ek, true);
            input.SetKey(ek, down);
        }

        for (int i = Typed(KeyboardKey.Backspace); i > 0; i--) input.AddText("\b");
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF)) input.AddText(char.ConvertFromUtf32(c));
        }
        for (int i = Typed(KeyboardKey.Enter) + Typed(KeyboardKey.KpEnter); i > 0; i--) input.AddText("\n");
    }

    /// <summary>How often the key was typed this frame: each queued press, and its auto-repeat.</summary>
    private int Typed(KeyboardKey k)
    {
        int n = 0;
        foreach (var p in _pressedKeys) if (p == k) n++;
        if (n == 0 && RL.IsKeyPressed(k)) n = 1;
        return n + (RL.IsKeyPressedRepeat(k) ? 1 : 0);
    }

    /// <summary>raylib key to engine key, for every key both know.</summary>
    internal static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu), (KeyboardKey.Menu, KeyCode.Menu), (KeyboardKey.Back, KeyCode.Escape),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
