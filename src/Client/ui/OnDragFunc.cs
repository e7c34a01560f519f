using Tavrin.Engine.UI;

/// <summary>Calls its function on every drag step.</summary>
public sealed class OnDragFunc : BaseEventListener, IDragHandler
{
    public void OnDrag(PointerEventData eventData) => OnFunc(eventData);
}
