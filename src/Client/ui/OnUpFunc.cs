using Tavrin.Engine.UI;

/// <summary>Calls its function on pointer up.</summary>
public sealed class OnUpFunc : BaseEventListener, IPointerUpHandler
{
    public void OnPointerUp(PointerEventData eventData) => OnFunc(eventData);
}
