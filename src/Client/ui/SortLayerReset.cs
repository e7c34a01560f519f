using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>Gives its object a canvas of its own with a fixed sorting order, kept in step with <see cref="InitOrder"/> each frame.</summary>
public sealed class SortLayerReset : Behaviour
{
    public int InitOrder;
    int _lastOrder;

    protected override void Start() => ResetSortLayer(InitOrder);

    protected override void Update()
    {
        if (InitOrder != _lastOrder) ResetSortLayer(InitOrder);
    }

    public void ResetSortLayer(int iorder)
    {
        InitOrder = _lastOrder = iorder;
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = iorder;
            return;
        }
        canvas = GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = iorder;
        GameObject.AddComponent<GraphicRaycaster>();
    }
}
