using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>Once at start: a UI object gets a canvas of its own at sorting order <see cref="order"/>; otherwise every renderer below it gets that order.</summary>
public sealed class UIDepth : Behaviour
{
    public int order;
    public bool isUI = true;

    protected override void Start()
    {
        if (isUI)
        {
            var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            return;
        }
        foreach (var r in GameObject.GetComponentsInChildren<Renderer>()) r.SortingOrder = order;
    }
}
