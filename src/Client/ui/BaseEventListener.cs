using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;

/// <summary>Base of the pointer listeners: one Lua function, called with the object's transform and the pointer event data.</summary>
public abstract class BaseEventListener : Behaviour
{
    public LuaFunction? func;

    public void OnFunc(PointerEventData eventData)
    {
        var f = func;
        if (f != null && f.IsAlive)
            f.Call(Transform, eventData);
    }

    protected override void OnDestroy()
    {
        func?.Dispose();
        func = null;
    }
}
