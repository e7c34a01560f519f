/*
 * Supplies the arithmetic that lets one generic value tween work on numbers, vectors, colours and
 * rectangles alike. A tween is given the kind that matches its value type and calls it to blend,
 * add, subtract, round and check values, so it needs no type tests of its own. The kinds hold no
 * state, which is why ValueKinds keeps one shared instance of each. Compound types are handled
 * component by component, while the two integer kinds blend in double and round back.
 */
using Tavrin.Engine;

namespace Tavrin.Tween;

/// <summary>The arithmetic a value tween needs for one value type.</summary>
public abstract class ValueKind<T> where T : struct
{
    /// <summary>
    /// The implementations below do not clamp t, so a fraction outside 0..1 carries on past the
    /// ends: from 0 to 10 at 1.1 gives 11.
    /// </summary>
    public abstract T Lerp(T from, T to, float t);
    /// <summary>
    /// Add and Subtract undo each other apart from floating-point rounding: adding Subtract(b, a)
    /// to a leads back to b.
    /// </summary>
    public abstract T Add(T a, T b);
    public abstract T Subtract(T a, T b);
    /// <summary>The value rounded to whole units (snapping).</summary>
    public virtual T Snap(T value) => value;
    /// <summary>
    /// False as soon as one component is NaN or infinite; Tweener describes a tween with such a
    /// goal as refused, which runs its time but writes nothing.
    /// </summary>
    public abstract bool IsFinite(T value);
}

/// <summary>The value kinds of the engine's own value types.</summary>
public static class ValueKinds
{
    public static readonly ValueKind<float> Float = new FloatKind();
    public static readonly ValueKind<double> Double = new DoubleKind();
    public static readonly ValueKind<int> Int = new IntKind();
    public static readonly ValueKind<long> Long = new LongKind();
    /// <summary>
    /// From here on the fields share their names with engine types. Between the angle brackets the
    /// name still means the type, because C# ignores fields where a type is expected.
    /// </summary>
    public static readonly ValueKind<Vector2> Vector2 = new Vector2Kind();
    public static readonly ValueKind<Vector3> Vector3 = new Vector3Kind();
    public static readonly ValueKind<Vector4> Vector4 = new Vector4Kind();
    public static readonly ValueKind<Color> Color = new ColorKind();
    public static readonly ValueKind<Rect> Rect = new RectKind();

    private sealed class FloatKind : ValueKind<float>
    {
        /// <summary>
        /// Gives a at 0 and b at 1, the latter to within float rounding.
        /// </summary>
        public override float Lerp(float a, float b, float t) => a + (b - a) * t;
        public override float Add(float a, float b) => a + b;
        public override float Subtract(float a, float b) => a - b;
        /// <summary>
        /// MathF.Round takes halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4,
        /// unlike the integer kinds below.
        /// </summary>
        public override float Snap(float v) => MathF.Round(v);
        public override bool IsFinite(float v) => float.IsFinite(v);
    }

    private sealed class DoubleKind : ValueKind<double>
    {
        /// <summary>
        /// Only t is a float; the difference and the sum stay in double.
        /// </summary>
        public override double Lerp(double a, double b, float t) => a + (b - a) * t;
        public override double Add(double a, double b) => a + b;
        public override double Subtract(double a, double b) => a - b;
        public override double Snap(double v) => System.Math.Round(v);
        public override bool IsFinite(double v) => double.IsFinite(v);
    }

    // Whole numbers round to the nearest value (halves away from zero).
    private sealed class IntKind : ValueKind<int>
    {
        /// <summary>
        /// Widening b first keeps the difference from overflowing: from -2,000,000,000 to
        /// 2,000,000,000 it is 4,000,000,000, too large for an int. From 0 to 5 at 0.5 the result
        /// 2.5 rounds to 3, and towards -5 it rounds to -3.
        /// </summary>
        public override int Lerp(int a, int b, float t) => (int)System.Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
        public override int Add(int a, int b) => unchecked(a + b);
        /// <summary>
        /// Wraps without throwing, and Add wraps back. For the range above the difference becomes
        /// -294,967,296, and adding it to -2,000,000,000 still yields 2,000,000,000.
        /// </summary>
        public override int Subtract(int a, int b) => unchecked(a - b);
        /// <summary>
        /// An int has no NaN or infinity, so there is nothing to reject.
        /// </summary>
        public override bool IsFinite(int v) => true;
    }

    private sealed class LongKind : ValueKind<long>
    {
        /// <summary>
        /// Goes through double, which holds whole numbers exactly only up to 2^53; beyond that the
        /// result is a nearby value.
        /// </summary>
        public override long Lerp(long a, long b, float t) => (long)System.Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
        public override long Add(long a, long b) => unchecked(a + b);
        public override long Subtract(long a, long b) => unchecked(a - b);
        public override bool IsFinite(long v) => true;
    }

    private sealed class Vector2Kind : ValueKind<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
        public override Vector2 Add(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
        public override Vector2 Subtract(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
        /// <summary>
        /// Rounds each axis on its own, so a snapped diagonal move advances in whole steps per
        /// axis.
        /// </summary>
        public override Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
        public override bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    }

    private sealed class Vector3Kind : ValueKind<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
        public override Vector3 Add(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public override Vector3 Subtract(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        /// <summary>
        /// Halves go to the even neighbour here too: (1.5, 2.5, 3.2) becomes (2, 2, 3).
        /// </summary>
        public override Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        public override bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    private sealed class Vector4Kind : ValueKind<Vector4>
    {
        public override Vector4 Lerp(Vector4 a, Vector4 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        public override Vector4 Add(Vector4 a, Vector4 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);
        public override Vector4 Subtract(Vector4 a, Vector4 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);
        public override Vector4 Snap(Vector4 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
        public override bool IsFinite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);
    }

    /// <summary>
    /// Keeps the base Snap, which returns the value unchanged; rounding channels to whole units
    /// would turn 0.4 into 0.
    /// </summary>
    private sealed class ColorKind : ValueKind<Color>
    {
        public override Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
        public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
        /// <summary>
        /// Channels of a difference can be negative, as when a colour darkens from 0.8 to 0.2, so
        /// the result is a change and not a colour to show.
        /// </summary>
        public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
        public override bool IsFinite(Color v) => float.IsFinite(v.R) && float.IsFinite(v.G) && float.IsFinite(v.B) && float.IsFinite(v.A);
    }

    private sealed class RectKind : ValueKind<Rect>
    {
        /// <summary>
        /// Blends position and size, not the edges: with X going from 0 to 10 and Width from 20 to
        /// 40, halfway gives X 5 and Width 30.
        /// </summary>
        public override Rect Lerp(Rect a, Rect b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Width + (b.Width - a.Width) * t, a.Height + (b.Height - a.Height) * t);
        public override Rect Add(Rect a, Rect b) => new(a.X + b.X, a.Y + b.Y, a.Width + b.Width, a.Height + b.Height);
        public override Rect Subtract(Rect a, Rect b) => new(a.X - b.X, a.Y - b.Y, a.Width - b.Width, a.Height - b.Height);
        /// <summary>
        /// Width is rounded separately from X, so the far edge can shift: X 1.4 with Width 2.4 ends
        /// at 3.8, but snapped it ends at 1 + 2 = 3.
        /// </summary>
        public override Rect Snap(Rect v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Width), MathF.Round(v.Height));
        public override bool IsFinite(Rect v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Width) && float.IsFinite(v.Height);
    }
}
