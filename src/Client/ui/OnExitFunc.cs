using Tavrin.Engine.UI;

/// <summary>Calls its function on pointer exit.</summary>
public sealed class OnExitFunc : BaseEventListener, IPointerExitHandler
{
    public void OnPointerExit(PointerEventData eventData) => OnFunc(eventData);
}
