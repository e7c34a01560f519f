namespace wexo;

/// <summary>A link of a timer-wheel slot list; a slot head links to itself when the slot is empty.</summary>
public sealed class QueueEntry
{
    public QueueEntry? Prev;
    public QueueEntry? Next;
    public Timer? Timer;

    /// <summary>Wheel level (1..5) the entry was last placed in; for diagnostics.</summary>
    internal int Level;

    /// <summary>Makes a slot head.</summary>
    public QueueEntry()
    {
        Prev = this;
        Next = this;
    }

    /// <summary>Makes the entry that schedules <paramref name="timer"/>.</summary>
    public QueueEntry(Timer timer)
    {
        Timer = timer;
        timer.Entry = this;
    }

    public bool IsEmptyHead => Next == this;

    /// <summary>Inserts this entry at the tail of the list headed by <paramref name="h"/>.</summary>
    public void QueueTail(QueueEntry h)
    {
        Prev = h.Prev;
        Next = h;
        h.Prev!.Next = this;
        h.Prev = this;
    }

    public void DeQueue()
    {
        if (Prev is not null) Prev.Next = Next;
        if (Next is not null) Next.Prev = Prev;
        Prev = null;
        Next = null;
    }

    public void Discard()
    {
        if (Timer is not null && Timer.Entry == this) Timer.Entry = null;
        Timer = null;
    }
}
