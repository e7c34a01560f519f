/*
 * Checks the table that turns raylib keys into engine keys. RaylibInput.BuildKeyMap builds it once
 * and the tests only read it, so they use no window fixture and stand outside the window
 * collection.
 */
using Raylib_cs;

namespace Tavrin.Engine.Raylib.Tests;

public sealed class RaylibInputTests
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Map = RaylibInput.BuildKeyMap();

    [Theory]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Back, KeyCode.Escape)]          // a phone's back key is Escape too
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Backspace, KeyCode.Backspace)]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Kp5, KeyCode.Keypad5)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.LeftShift, KeyCode.LeftShift)]
    public void Raylib_keys_map_to_engine_keys(KeyboardKey raylib, KeyCode engine)
    {
        Assert.Contains((raylib, engine), Map);
    }

    [Fact]
    public void Every_raylib_key_maps_once()
    {
        // Only the raylib side must be unique. Engine keys may repeat, as raylib's Escape and Back
        // both give Escape.
        Assert.Equal(Map.Length, Map.Select(m => m.Raylib).Distinct().Count());
        Assert.DoesNotContain(Map, m => m.Engine == KeyCode.None);
    }
}
