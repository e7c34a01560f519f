using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>Installs the pointer listeners of its object: assigning a function to a property sets up the listener of that kind.</summary>
public sealed class PointerEventListener : Behaviour
{
    /// <summary>The T listener of this object (added when missing) with its function set to func (an empty one too).</summary>
    public void SetEventListener<T>(LuaFunction? func) where T : BaseEventListener
    {
        var listener = GetComponent<T>() ?? GameObject.AddComponent<T>();
        if (!ReferenceEquals(listener.func, func))
            listener.func?.Dispose();
        listener.func = func;
    }

    public LuaFunction? onClick { set => SetEventListener<OnClickFunc>(value); }
    public LuaFunction? onDown { set => SetEventListener<OnDownFunc>(value); }
    public LuaFunction? onUp { set => SetEventListener<OnUpFunc>(value); }
    public LuaFunction? onExit { set => SetEventListener<OnExitFunc>(value); }
    public LuaFunction? onDrag { set => SetEventListener<OnDragFunc>(value); }
    public LuaFunction? onBeginDrag { set => SetEventListener<OnBeginDragFunc>(value); }
    public LuaFunction? onEndDrag { set => SetEventListener<OnEndDragFunc>(value); }
    public LuaFunction? onMove { set => SetEventListener<OnMoveFunc>(value); }
}
