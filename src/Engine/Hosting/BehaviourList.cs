namespace Tavrin.Engine;

/// <summary>
/// One per-frame list (update, late update or fixed update) in enabling order. Removal leaves a hole
/// that is compacted after the pass, so the list can change while it is being walked; entries added
/// during a pass run from the next pass on.
/// </summary>
internal sealed class BehaviourList
{
    private readonly int slotIndex;
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;
    private bool walking;

    public BehaviourList(int slotIndex) { this.slotIndex = slotIndex; }

    public int Count => count - holes;

    public void Add(Behaviour b)
    {
        if (b.Slots[slotIndex] >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        b.Slots[slotIndex] = count;
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.Slots[slotIndex];
        if (slot < 0) return;
        items[slot] = null;
        b.Slots[slotIndex] = -1;
        holes++;
        if (!walking && holes > 32 && holes > count / 4) Compact();
    }

    public void Run(int kind)
    {
        walking = true;
        int n = count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = items[i];
                if (b is null) continue;
                switch (kind)
                {
                    case 0: b.RunUpdate(); break;
                    case 1: b.RunLateUpdate(); break;
                    default: b.RunFixedUpdate(); break;
                }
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
            var b = items[r];
            if (b is null) continue;
            b.Slots[slotIndex] = w;
            items[w++] = b;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
