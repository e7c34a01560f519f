using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;

/// <summary>
/// Calls three script functions on begin drag, drag and end drag, and passes the same events on
/// to the objects under the pointer named "Scroller" (other than the current one) or "Container",
/// so that a draggable item inside a scroll view still scrolls it.
/// </summary>
public sealed class DragEx : Behaviour, IEndDragHandler, IBeginDragHandler, IDragHandler
{
    public LuaFunction? func1;
    public LuaFunction? func2;
    public LuaFunction? func3;

    public void OnEndDrag(PointerEventData eventData)
    {
        Call(func3, eventData);
        PassOn(eventData, ExecuteEvents.EndDragHandler);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        Call(func1, eventData);
        PassOn(eventData, ExecuteEvents.BeginDragHandler);
    }

    public void OnDrag(PointerEventData eventData)
    {
        Call(func2, eventData);
        PassOn(eventData, ExecuteEvents.DragHandler);
    }

    void Call(LuaFunction? func, PointerEventData eventData)
    {
        if (func is { IsAlive: true }) func.Call(Transform, eventData);
        else Debug.LogError("function is nil！");
    }

    void PassOn<T>(PointerEventData eventData, Action<T, BaseEventData> handler) where T : class
    {
        if (UiForwarding.Forwarding) return;
        var current = eventData.PointerCurrentRaycast.GameObject;
        var targets = new List<GameObject>();
        foreach (var hit in UiForwarding.CastAll(eventData))
        {
            var go = hit.GameObject;
            if (go is null || go == GameObject) continue;
            if ((go != current && go.Name == "Scroller") || go.Name == "Container") targets.Add(go);
        }
        UiForwarding.Forward(() =>
        {
            foreach (var go in targets) ExecuteEvents.Execute(go, eventData, handler);
        });
    }
}
