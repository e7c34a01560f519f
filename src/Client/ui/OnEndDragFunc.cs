using Tavrin.Engine.UI;

/// <summary>Calls its function on the end of a drag.</summary>
public sealed class OnEndDragFunc : BaseEventListener, IEndDragHandler
{
    public void OnEndDrag(PointerEventData eventData) => OnFunc(eventData);
}
