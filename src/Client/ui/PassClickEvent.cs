using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// Lets pointer down, pointer up and click fall through to the first object underneath: down and
/// up at once, the click 0.01 s later as a submit and then a click.
/// </summary>
public sealed class PassClickEvent : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The event data of the last click, kept for the delayed pass.</summary>
    public PointerEventData? m_eventData;

    public void OnPointerClick(PointerEventData eventData)
    {
        m_eventData = eventData;
        Invoke(nameof(pass), 0.01f);
    }

    public void OnPointerDown(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.PointerDownHandler);
    public void OnPointerUp(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.PointerUpHandler);

    void pass()
    {
        if (m_eventData is not { } data) return;
        PassOn(data, ExecuteEvents.SubmitHandler);
        PassOn(data, ExecuteEvents.PointerClickHandler);
    }

    void PassOn<T>(PointerEventData eventData, Action<T, BaseEventData> handler) where T : class
    {
        if (UiForwarding.Forwarding) return;
        var current = eventData.PointerCurrentRaycast.GameObject;
        GameObject? target = null;
        foreach (var hit in UiForwarding.CastAll(eventData))
        {
            if (hit.GameObject is { } go && go != current && go != GameObject) { target = go; break; }
        }
        if (target is not null) UiForwarding.Forward(() => ExecuteEvents.Execute(target, eventData, handler));
    }
}
