using Tavrin.Engine;

namespace SG_BJL;

/// <summary>On first start: gives the baccarat list of its object <see cref="totalCount"/> items, fills it from index 0 and raises <see cref="callback"/>.</summary>
public sealed class BJL_InitOnStart : Behaviour
{
    public int totalCount = -1;
    public Action? callback;

    protected override void Start()
    {
        if (GetComponent<BJL_LoopScrollRect>() is { } list)
        {
            list.totalCount = totalCount;
            list.RefillCells(0);
        }
        callback?.Invoke();
    }
}
