namespace Tavrin.Tween;

/// <summary>
/// Easing curves by number. Scripts pass these numbers as plain integers, so the values are fixed.
/// Codes outside 1..35 ease linearly. The flash curves (32..35) are this engine's own: the value
/// follows a ramp (linear, quadratic in, out or in-out) towards the goal and blinks up to the goal
/// three times on the way, ending exactly on it.
/// </summary>
public enum Ease
{
    /// <summary>Not set: a tween made with it takes the engine's default ease.</summary>
    Unset = 0,
    Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    Flash = 32, InFlash = 33, OutFlash = 34, InOutFlash = 35,
    /// <summary>Internal: the value sits on the goal from the start (used for tweens of no length).</summary>
    Instant = 36,
    /// <summary>Internal: a custom curve or function set on the tween.</summary>
    Custom = 37,
}
