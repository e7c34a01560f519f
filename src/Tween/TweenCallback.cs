namespace Tavrin.Tween;

/// <summary>A tween event handler.</summary>
public delegate void TweenCallback();

/// <summary>A tween event handler with a value (the waypoint index of a path, for example).</summary>
public delegate void TweenCallback<in T>(T value);

/// <summary>Reads the present value a tween starts from.</summary>
public delegate T TweenGetter<out T>();

/// <summary>Writes a tweened value.</summary>
public delegate void TweenSetter<in T>(T value);

/// <summary>A custom ease: elapsed time and duration in, eased fraction out (0 at the start, 1 at the end).</summary>
public delegate float EaseFunction(float time, float duration, float overshootOrAmplitude, float period);
