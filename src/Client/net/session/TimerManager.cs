namespace wexo;

/// <summary>
/// A hierarchical timer wheel ticking once per millisecond of the loop clock: 256 one-tick slots,
/// then four wheels of 64 slots covering 2^14, 2^20, 2^26 and 2^32 ticks. Loop thread only.
/// </summary>
public sealed class TimerManager
{
    private long _timerJiffies;
    private Timer? _runningTimer;
    private bool _deletedRunningTimer;
    private readonly Tvr _tv1 = new();
    private readonly Tvn _tv2 = new();
    private readonly Tvn _tv3 = new();
    private readonly Tvn _tv4 = new();
    private readonly Tvn _tv5 = new();

    /// <summary>The next tick to process.</summary>
    public long Jiffies => _timerJiffies;

    public void Add(Timer timer)
    {
        if (timer.Entry is not null) return;
        timer.Expires = _timerJiffies + timer.DueTime;
        InternalAdd(new QueueEntry(timer));
    }

    public void Remove(Timer timer)
    {
        var entry = timer.Entry;
        if (entry is null) return;
        if (ReferenceEquals(timer, _runningTimer))
        {
            _deletedRunningTimer = true;
            return;
        }
        entry.DeQueue();
        entry.Discard();
    }

    /// <summary>
    /// Ticks from <paramref name="time"/> until the first of the next <paramref name="limit"/> ticks at
    /// which a timer may fire (a filled one-tick slot, or a cascade that may bring one down), or
    /// <paramref name="limit"/> when there is none. Lets the loop sleep no longer than the next timer.
    /// </summary>
    public int TicksUntilNextDue(long time, int limit)
    {
        for (int d = 0; d < limit; d++)
        {
            long tick = _timerJiffies + d;
            int index = (int)(tick & 255);
            if (index == 0 || !_tv1[index].IsEmptyHead)
                return (int)Math.Clamp(tick - time, 0, limit);
        }
        return limit;
    }

    /// <summary>Wheel level (1..5) that holds the timer, or 0 when it is not scheduled.</summary>
    internal int LevelOf(Timer timer) => timer.Entry is { Next: not null } e ? e.Level : 0;

    private void InternalAdd(QueueEntry entry)
    {
        long expires = entry.Timer!.Expires;
        long idx = expires - _timerJiffies;
        QueueEntry head;
        if (idx < 0)
        {
            head = _tv1[(int)(_timerJiffies & 255)];
            entry.Level = 1;
        }
        else if (idx <= 255)
        {
            head = _tv1[(int)(expires & 255)];
            entry.Level = 1;
        }
        else if (idx < 1L << 14)
        {
            head = _tv2[(int)((expires >> 8) & 63)];
            entry.Level = 2;
        }
        else if (idx < 1L << 20)
        {
            head = _tv3[(int)((expires >> 14) & 63)];
            entry.Level = 3;
        }
        else if (idx < 1L << 26)
        {
            head = _tv4[(int)((expires >> 20) & 63)];
            entry.Level = 4;
        }
        else
        {
            head = _tv5[(int)((expires >> 26) & 63)];
            entry.Level = 5;
        }
        entry.QueueTail(head);
    }

    /// <summary>Fires every timer due up to and including tick <paramref name="time"/>.</summary>
    public void Update(long time)
    {
        try
        {
            while (time >= _timerJiffies)
            {
                int index = (int)(_timerJiffies & 255);
                if (index == 0) Cascade();
                _timerJiffies++;
                var head = _tv1[index];
                while (!head.IsEmptyHead)
                {
                    var entry = head.Next!;
                    entry.DeQueue();
                    var timer = entry.Timer;
                    if (timer is null) continue;
                    _deletedRunningTimer = false;
                    _runningTimer = timer;
                    timer.Trigger();
                    if (_deletedRunningTimer || timer.Period == 0 || entry.Timer is null)
                    {
                        entry.Discard();
                    }
                    else
                    {
                        timer.Expires = _timerJiffies + timer.Period;
                        InternalAdd(entry);
                    }
                    _runningTimer = null;
                }
            }
        }
        finally
        {
            _runningTimer = null;
            _deletedRunningTimer = false;
        }
    }

    private void Cascade()
    {
        uint j = (uint)_timerJiffies;
        int i2 = (int)((j >> 8) & 63);
        Move(_tv2[i2]);
        if (i2 != 0) return;
        int i3 = (int)((j >> 14) & 63);
        Move(_tv3[i3]);
        if (i3 != 0) return;
        int i4 = (int)((j >> 20) & 63);
        Move(_tv4[i4]);
        if (i4 != 0) return;
        Move(_tv5[(int)(j >> 26)]);
    }

    private void Move(QueueEntry head)
    {
        while (!head.IsEmptyHead)
        {
            var entry = head.Next!;
            entry.DeQueue();
            if (entry.Timer is not null) InternalAdd(entry);
        }
    }
}
