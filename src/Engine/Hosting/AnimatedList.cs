namespace Tavrin.Engine;

/// <summary>Something the host steps once per frame in the animation phase (after routines, before late update).</summary>
internal interface IFrameAnimated
{
    /// <summary>Position in the host's list (-1 = not listed); kept by the list.</summary>
    int AnimatedSlot { get; set; }

    void Animate(float deltaTime, float unscaledDeltaTime);
}

/// <summary>
/// The host's list of animated components in enabling order. Removal leaves a hole that is
/// compacted after the pass, so components may enable and disable others while it runs;
/// entries added during a pass run from the next frame on.
/// </summary>
internal sealed class AnimatedList
{
    private IFrameAnimated?[] items = new IFrameAnimated?[16];
    private int count;
    private int holes;
    private bool walking;

    public int Count => count - holes;

    public void Add(IFrameAnimated a)
    {
        if (a.AnimatedSlot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        a.AnimatedSlot = count;
        items[count++] = a;
    }

    public void Remove(IFrameAnimated a)
    {
        int slot = a.AnimatedSlot;
        if (slot < 0 || slot >= count || !ReferenceEquals(items[slot], a)) return;
        items[slot] = null;
        a.AnimatedSlot = -1;
        holes++;
        if (!walking && holes > 16 && holes > count / 4) Compact();
    }

    public void Run(float deltaTime, float unscaledDeltaTime)
    {
        walking = true;
        int n = count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = items[i];
                if (a is null) continue;
                try { a.Animate(deltaTime, unscaledDeltaTime); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            walking = false;
            if (holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var a = items[r];
            if (a is null) continue;
            a.AnimatedSlot = w;
            items[w++] = a;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
