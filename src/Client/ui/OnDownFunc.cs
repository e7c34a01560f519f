using Tavrin.Engine.UI;

/// <summary>Calls its function on pointer down.</summary>
public sealed class OnDownFunc : BaseEventListener, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => OnFunc(eventData);
}
