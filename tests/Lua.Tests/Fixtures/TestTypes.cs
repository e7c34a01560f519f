/*
 * Provides small C# types with predictable answers for calls crossing between Lua and C#: members
 * return a constant, echo or combine their arguments, or record what they were given, so a wrong
 * overload, conversion or handler shows in the result. Animal and Dog cover inheritance, Calc
 * covers call shapes, properties, events and delegates, Mover covers engine values, and Money
 * covers operators. Animal.Created, Calc.Mode and Calc.Ticked are static, so their state carries
 * over from one test to the next in the same process.
 */
namespace Tavrin.Lua.Tests.Fixtures;

/// <summary>
/// The gap before 40 separates a member's value from its position, and no member is zero, so
/// default(Suit) has no name.
/// </summary>
public enum Suit { Hearts = 1, Spades = 2, Clubs = 40 }

public class Animal
{
    public string Name = "animal";
    public static int Created;
    public Animal() { Created++; }
    /// <summary>
    /// Chaining to this() counts the object once: new Dog() raises Created by one, and Name goes
    /// from "animal" to "dog".
    /// </summary>
    public Animal(string name) : this() { Name = name; }
    public virtual string Speak() => "...";
    /// <summary>
    /// Speak is dispatched virtually, so a Dog gives "dog says woof" although this method is
    /// declared on Animal.
    /// </summary>
    public string Describe() => $"{Name} says {Speak()}";
}

public class Dog : Animal
{
    public Dog() : base("dog") { }
    public override string Speak() => "woof";
    public int Tricks { get; set; }
}

public sealed class Calc
{
    public double Add(double a, double b) => a + b;
    public static double Twice(double x) => 2 * x;

    /// <summary>
    /// The Pick overloads return their own parameter kind, so the result reveals which one was
    /// chosen; a Dog lands on "animal".
    /// </summary>
    public string Pick(double x) => "number";
    public string Pick(string s) => "string";
    public string Pick(Animal a) => "animal";
    public string Pick(double x, double y) => "two numbers";
    public string Pick(bool b) => "bool";

    /// <summary>
    /// Greet("Bo", times: 2) gives "hello Bo hello Bo"; zero times gives an empty string and a
    /// negative count throws.
    /// </summary>
    public string Greet(string name, string greeting = "hello", int times = 1) =>
        string.Join(" ", Enumerable.Repeat($"{greeting} {name}", times));

    public bool TryParse(string s, out int value) => int.TryParse(s, out value);
    public void Swap(ref double a, ref double b) { (a, b) = (b, a); }
    public int Sum(params int[] values) => values.Sum();
    public int Length(byte[] bytes) => bytes.Length;
    public byte[] Zeros(int n) => new byte[n];
    public long Big(long x) => x;
    /// <summary>
    /// Hearts leads to Spades; any other value, Clubs included, leads to Clubs.
    /// </summary>
    public Suit NextSuit(Suit s) => s == Suit.Hearts ? Suit.Spades : Suit.Clubs;
    public int[] Range(int n) => Enumerable.Range(0, n).ToArray();
    public int Count(int[] values) => values.Length;

    public void Throw(string message) => throw new InvalidOperationException(message);

    public bool LastFlag;
    public void SetFlag(bool on) => LastFlag = on;
    /// <summary>
    /// The invariant culture keeps the decimal point fixed and null becomes empty text: 1.5, null,
    /// true joins as "1.5||True".
    /// </summary>
    public string Join(params object?[] parts) => string.Join("|", parts.Select(p => p is LuaTable ? "table" : Convert.ToString(p, System.Globalization.CultureInfo.InvariantCulture)));
    public string Names(IEnumerable<string> names) => string.Join(",", names);
    public int Total(IReadOnlyList<int> values) => values.Sum();
    public static T Keep<T>(T animal) where T : Animal => animal;
    public static T? Make<T>() where T : Animal, new() => new T();
    public void Plumbing() { }

    /// <summary>Lua -> host -> Lua: calls back the given Lua function.</summary>
    public object? CallBack(LuaFunction f, double x) => f.Call(x).FirstOrDefault();

    int _reads;
    public int Reads => _reads;
    /// <summary>
    /// Each read changes the count, so an extra hidden read of the property shows up in Reads,
    /// which itself changes nothing.
    /// </summary>
    public int SideEffect { get { _reads++; return _reads; } }
    string _secret = "";
    public string WriteOnly { set => _secret = value; }
    public string Secret => _secret;
    /// <summary>
    /// The getter ignores what was stored: after c[3] = 1.5, LastIndexed is (3, 1.5) while c[3]
    /// still reads 30.
    /// </summary>
    public double this[int i] { get => i * 10; set => LastIndexed = (i, value); }
    public (int, double) LastIndexed;
    public static string Mode { get; set; } = "normal";
    public const int Answer = 42;
    public readonly int Fixed = 7;

    public static event Action<int>? Ticked;
    /// <summary>
    /// Handlers are counted after the event has run, so one that unsubscribes during the call is
    /// not included; none gives 0.
    /// </summary>
    public static int Tick(int n) { Ticked?.Invoke(n); return Ticked?.GetInvocationList().Length ?? 0; }

    public event Action<int>? Fired;
    public void Fire(int x) => Fired?.Invoke(x);
    public int FiredHandlers => Fired?.GetInvocationList().Length ?? 0;

    public Action<string, bool>? Slot { get; set; }
    public Func<int, int>? Transform;
    public int Apply(int x) => Transform != null ? Transform(x) : x;
    public void Raise(string s, bool b) => Slot?.Invoke(s, b);

    public override string ToString() => "Calc";
}

public static class Outer
{
    public static class Inner
    {
        public static string Where() => "inner";
    }
}

public delegate void ProgressDelegate(string title, string message, float fraction);

public sealed class Mover : Tavrin.Engine.Behaviour
{
    public Tavrin.Engine.Vector3 Position;
    public Tavrin.Engine.Vector3 Offset(Tavrin.Engine.Vector3 v, float k) => v * k + Position;
    public Tavrin.Engine.Quaternion Identity() => Tavrin.Engine.Quaternion.Identity;
    public Tavrin.Engine.Color Tint { get; set; } = new(1, 0.5f, 0.25f, 1);
    public Tavrin.Engine.Rect Area(Tavrin.Engine.Rect r) => r;
    public Tavrin.Engine.Bounds Box(Tavrin.Engine.Bounds b) => b;
    public Tavrin.Engine.Ray Beam(Tavrin.Engine.Ray r) => r;
    public Tavrin.Engine.Color32 Pixel(Tavrin.Engine.Color32 c) => c;
    public Tavrin.Engine.Vector2 Flip(Tavrin.Engine.Vector2 v) => new(v.Y, v.X);
    public Tavrin.Engine.Vector4 Same(Tavrin.Engine.Vector4 v) => v;
    public string Kind(Tavrin.Engine.Vector2 v) => "v2";
    public string Kind(Tavrin.Engine.Vector3 v) => "v3";
    public string Follow(Mover other) => other.GameObject.Name;
    /// <summary>
    /// The explicit throw is needed because float division by zero yields infinity or NaN, not an
    /// exception.
    /// </summary>
    public float Ratio(float a, float b) => b == 0 ? throw new DivideByZeroException("no ratio to zero") : a / b;
    public int Steps { get; set; }
    /// <summary>Calls back into Lua: listed as fast only to show that the state refuses it.</summary>
    public Func<double, double>? Hook;
    /// <summary>
    /// Hook must be set first; a null Hook throws here.
    /// </summary>
    public double Through(double x) => Hook!(x);
}

/// <summary>An operation the test completes by hand.</summary>
public sealed class ManualOperation : Tavrin.Engine.AsyncOperation
{
    public void Finish() => Complete();
}

public sealed class Money(double amount)
{
    public double Amount { get; } = amount;
    public static Money operator +(Money a, Money b) => new(a.Amount + b.Amount);
    public static Money operator -(Money a) => new(-a.Amount);
    public static Money operator *(Money a, double k) => new(a.Amount * k);
    /// <summary>
    /// Both operand orders are declared because C# does not swap operands to find an operator.
    /// </summary>
    public static Money operator *(double k, Money a) => new(a.Amount * k);
    public static bool operator <(Money a, Money b) => a.Amount < b.Amount;
    public static bool operator >(Money a, Money b) => a.Amount > b.Amount;
    /// <summary>
    /// Compares amounts as exact doubles, and GetHashCode uses the same amount, so equal values
    /// share a hash.
    /// </summary>
    public override bool Equals(object? obj) => obj is Money m && m.Amount == Amount;
    public override int GetHashCode() => Amount.GetHashCode();
    public override string ToString() => $"{Amount:0.00}";
}
