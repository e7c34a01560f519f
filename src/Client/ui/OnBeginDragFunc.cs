using Tavrin.Engine.UI;

/// <summary>Calls its function once when a drag begins; the drag steps are received and do nothing.</summary>
public sealed class OnBeginDragFunc : BaseEventListener, IBeginDragHandler, IDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => OnFunc(eventData);

    public void OnDrag(PointerEventData eventData) { }
}
