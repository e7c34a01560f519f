using Tavrin.Engine.UI;

/// <summary>A scroll view that only follows drag steps over one of its own active graphics.</summary>
public sealed class ScrollViewDragEx : ScrollRect
{
    public override void OnDrag(PointerEventData eventData)
    {
        var over = eventData.PointerCurrentRaycast.GameObject;
        if (over is null) return;
        foreach (var graphic in GameObject.GetComponentsInChildren<Graphic>())
        {
            if (graphic.GameObject == over)
            {
                base.OnDrag(eventData);
                return;
            }
        }
    }
}
