using Tavrin.Engine;

namespace Tavrin.Tween;

/// <summary>
/// Tweens placed on one timeline: appended one after another, inserted at a time (running beside
/// what is there), with empty intervals. Each loop of the sequence runs its tweens as the timeline
/// passes them (their own delays, loops and eases included; endless loops count once); a new loop
/// of a restarting sequence puts every tween back to its start first. The sequence's ease bends the
/// whole timeline and is linear unless set. Tweens can be added until the sequence starts; from then
/// on the sequence owns them.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly struct Item
    {
        public Item(float start, Tween tween) { Start = start; Tween = tween; }
        public float Start { get; }
        public Tween Tween { get; }
        public float End => Start + Tween.Delay + Tween.Duration * (Tween.Loops < 0 ? 1 : Tween.Loops);
    }

    private readonly List<Item> items = new();
    private float cursor;
    private float tail;

    public Sequence(TweenManager manager) : base(manager)
    {
        InitEase(Ease.Linear);
    }

    /// <summary>The tweens in the order they were added.</summary>
    public IEnumerable<Tween> Tweens => items.Select(i => i.Tween);

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween? tween) => Place(tween, tail, true);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds (the end is not moved unless it runs longer).</summary>
    public Sequence Insert(float time, Tween? tween) => Place(tween, time > 0f && float.IsFinite(time) ? time : 0f, false);

    /// <summary>Adds <paramref name="tween"/> at the start of the last appended tween, so both run together.</summary>
    public Sequence Join(Tween? tween) => Place(tween, lastAppendStart, false);

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanAdd()) return this;
        if (seconds > 0f && float.IsFinite(seconds)) tail += seconds;
        Duration = System.Math.Max(Duration, tail);
        return this;
    }

    private float lastAppendStart;

    private Sequence Place(Tween? tween, float at, bool append)
    {
        if (tween is null || !CanAdd()) return this;
        if (ReferenceEquals(tween, this) || !tween.IsActive)
        {
            Debug.LogWarning("sequence: a dead tween or the sequence itself cannot be added");
            return this;
        }
        if (tween.Parent is not null)
        {
            Debug.LogWarning("sequence: the tween is already inside a sequence");
            return this;
        }
        for (Sequence? p = this; p is not null; p = p.Parent)
            if (ReferenceEquals(p, tween)) return this;
        Manager?.Unlist(tween);
        tween.Parent = this;
        var item = new Item(at, tween);
        items.Add(item);
        if (append) { lastAppendStart = at; tail = item.End; }
        Recompute();
        return this;
    }

    private bool CanAdd()
    {
        if (!IsActive) return false;
        if (IsStartupDone)
        {
            Debug.LogWarning("sequence: a sequence that has started takes no more tweens");
            return false;
        }
        return true;
    }

    internal void ChildChanged()
    {
        if (!IsStartupDone) Recompute();
    }

    private void Recompute()
    {
        float end = tail;
        foreach (var i in items) end = System.Math.Max(end, i.End);
        if (float.IsFinite(end)) Duration = end;
    }

    protected override bool Startup()
    {
        cursor = 0f;
        return true;
    }

    protected override void Apply(float eased, int loopIndex, bool fire)
    {
        float time = eased * Duration;
        float from = cursor;
        cursor = time;
        Render(from, time, fire);
    }

    protected override void OnLoopEnd(int loopIndex, bool fire)
    {
        if (LoopType == LoopType.Yoyo) return;
        // Restart: every tween goes back to its start, last ones first, without events.
        float from = cursor;
        cursor = 0f;
        Render(from, 0f, false);
        foreach (var i in items) i.Tween.ResetForSequenceLoop();
    }

    protected override void OnSequenceLoopReset()
    {
        foreach (var i in items) i.Tween.ResetForSequenceLoop();
        cursor = 0f;
    }

    protected override void OnKilled()
    {
        foreach (var i in items)
        {
            if (IsAbandoned) i.Tween.Abandon();
            else i.Tween.KillCore();
        }
    }

    private int renders;   // a handler of a nested tween that moves the sequence ends the render in progress

    private void Render(float from, float to, bool fire)
    {
        int render = ++renders;
        if (to >= from)
        {
            for (int k = 0; k < items.Count && IsActive && render == renders; k++)
            {
                var i = items[k];
                if (i.Start > to || i.End < from) continue;
                i.Tween.PlaceInSequence(to - i.Start, fire);
            }
        }
        else
        {
            for (int k = items.Count - 1; k >= 0 && IsActive && render == renders; k--)
            {
                var i = items[k];
                if (i.End < to || i.Start > from) continue;
                i.Tween.PlaceInSequence(to - i.Start, false);
            }
        }
    }
}
