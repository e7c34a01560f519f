namespace Tavrin.Tween;

/// <summary>
/// The tweens of one update phase in the order they were made. A removal leaves a hole that is
/// closed after the pass, so tweens can be killed and made while the list is walked; tweens added
/// during a pass are walked from the next pass on.
/// </summary>
internal sealed class TweenList
{
    private Tween?[] items = new Tween?[256];
    private int count;
    private int holes;
    private bool walking;

    public int Count => count - holes;

    public void Add(Tween t)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        t.ListSlot = count;
        items[count++] = t;
    }

    public void Remove(Tween t)
    {
        int slot = t.ListSlot;
        if (slot < 0 || slot >= count || !ReferenceEquals(items[slot], t)) return;
        items[slot] = null;
        t.ListSlot = -1;
        holes++;
        if (!walking && holes > 64 && holes > count / 4) Compact();
    }

    /// <summary>Advances every listed tween not made in <paramref name="frame"/>.</summary>
    public void Run(int frame, float scaled, float unscaled)
    {
        walking = true;
        int n = count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = items[i];
                if (t is null || t.CreatedFrame == frame) continue;
                if (t.TargetDestroyed) { t.KillCore(); continue; }
                t.Advance(t.IgnoreTimeScale ? unscaled : scaled);
            }
        }
        finally
        {
            walking = false;
            if (holes > 0) Compact();
        }
    }

    /// <summary>Copies the listed tweens into <paramref name="into"/>.</summary>
    public void CopyTo(List<Tween> into)
    {
        for (int i = 0; i < count; i++)
            if (items[i] is { } t) into.Add(t);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var t = items[r];
            if (t is null) continue;
            t.ListSlot = w;
            items[w++] = t;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
