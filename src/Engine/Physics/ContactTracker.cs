namespace Tavrin.Engine;

/// <summary>
/// Turns the set of touching pairs found in each step into enter, stay and exit events, in the
/// order of the pair keys (the two volumes' instance numbers, lower first), so that messages
/// arrive in the same order every run. Pairs are reused from step to step; only new pairs
/// allocate.
/// </summary>
internal sealed class ContactTracker<TCollider> where TCollider : Behaviour
{
    internal sealed class Pair
    {
        public TCollider A = null!;
        public TCollider B = null!;
        public bool Trigger;
        public object? ForA;
        public object? ForB;
    }

    internal enum Kind { Enter, Stay, Exit }

    private readonly Dictionary<long, Pair> pairs = new();
    private List<long> previous = new();
    private List<long> current = new();
    private readonly List<(Pair Pair, Kind Kind)> events = new();
    private readonly Stack<Pair> spare = new();

    public int Count => previous.Count;

    public static long KeyOf(TCollider a, TCollider b)
    {
        uint x = (uint)a.InstanceId, y = (uint)b.InstanceId;
        return x < y ? (long)((ulong)x << 32 | y) : (long)((ulong)y << 32 | x);
    }

    /// <summary>Starts a step: the found pairs are added next.</summary>
    public void Begin() => current.Clear();

    /// <summary>Adds a touching pair found in this step; returns its record (new pairs get <paramref name="trigger"/>).</summary>
    public Pair Touch(TCollider a, TCollider b, bool trigger)
    {
        long key = KeyOf(a, b);
        if (!pairs.TryGetValue(key, out var p))
        {
            p = spare.Count > 0 ? spare.Pop() : new Pair();
            bool aFirst = (uint)a.InstanceId < (uint)b.InstanceId;
            p.A = aFirst ? a : b;
            p.B = aFirst ? b : a;
            p.Trigger = trigger;
            p.ForA = p.ForB = null;
            pairs.Add(key, p);
        }
        current.Add(key);
        return p;
    }

    /// <summary>Ends the step: the events of this step in key order (exits of vanished pairs included).</summary>
    public List<(Pair Pair, Kind Kind)> End()
    {
        events.Clear();
        current.Sort();
        if (current.Count > 1)
        {
            int w = 1;
            for (int r = 1; r < current.Count; r++) if (current[r] != current[w - 1]) current[w++] = current[r];
            current.RemoveRange(w, current.Count - w);
        }
        int i = 0, j = 0;
        while (i < previous.Count || j < current.Count)
        {
            long a = i < previous.Count ? previous[i] : long.MaxValue;
            long b = j < current.Count ? current[j] : long.MaxValue;
            if (a == b) { events.Add((pairs[a], Kind.Stay)); i++; j++; }
            else if (a < b) { events.Add((pairs[a], Kind.Exit)); i++; }
            else { events.Add((pairs[b], Kind.Enter)); j++; }
        }
        // Forget the pairs that ended; their records are reused after delivery.
        foreach (var (p, k) in events)
            if (k == Kind.Exit) pairs.Remove(KeyOf(p.A, p.B));
        (previous, current) = (current, previous);
        return events;
    }

    /// <summary>Gives the records of ended pairs back after their exit messages were sent.</summary>
    public void Recycle()
    {
        foreach (var (p, k) in events)
            if (k == Kind.Exit) { p.A = null!; p.B = null!; p.ForA = p.ForB = null; spare.Push(p); }
        events.Clear();
    }

    public void Clear()
    {
        pairs.Clear();
        previous.Clear();
        current.Clear();
        events.Clear();
    }
}
