namespace Tavrin.Engine.UI;

/// <summary>
/// Base of UI components: the lifecycle of a behaviour plus the UI's own notices (rectangle
/// resized, parent or canvas changed, children changed, canvas group changed).
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    static UIBehaviour() => UIRenderPass.EnsureInstalled();

    /// <summary>Active in the hierarchy and enabled.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    protected virtual void OnRectTransformDimensionsChange() { }
    protected virtual void OnBeforeTransformParentChanged() { }
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnCanvasHierarchyChanged() { }
    protected virtual void OnCanvasGroupChanged() { }
    protected virtual void OnChildrenChanged() { }

    internal void RunRectTransformDimensionsChange() { if (!IsDestroyed) OnRectTransformDimensionsChange(); }
    internal void RunParentChanged()
    {
        if (IsDestroyed) return;
        OnTransformParentChanged();
        OnCanvasHierarchyChanged();
    }
    internal void RunChildrenChanged() { if (!IsDestroyed) OnChildrenChanged(); }
    internal void RunCanvasGroupChanged() { if (!IsDestroyed) OnCanvasGroupChanged(); }

    /// <summary>The rect transform of this object (null when the object has a plain transform).</summary>
    public RectTransform? RectTransform => Transform as RectTransform;
}

/// <summary>Base for behaviours that draw immediate-mode GUI (debug overlays): override <see cref="OnGUI"/>.</summary>
public abstract class GuiBehaviour : Behaviour, IOnGui
{
    static GuiBehaviour() => UIRenderPass.EnsureInstalled();
    public virtual void OnGUI() { }
}

/// <summary>A listener of a UI control's event (a click, a submit) that takes no value.</summary>
public delegate void UIAction();

/// <summary>A list of listeners called in the order they were added; a listener's exception is logged and the others still run.</summary>
public class UICallback
{
    readonly List<UIAction> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(UIAction listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(UIAction listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A list of listeners of one value, called in the order they were added; removable at run time.</summary>
public class UICallback<T>
{
    readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>Compare-and-store helpers for UI properties: store the value, report whether it changed.</summary>
public static class PropertyUtility
{
    public static bool SetColor(ref Color current, Color value)
    {
        if (current.R == value.R && current.G == value.G && current.B == value.B && current.A == value.A) return false;
        current = value;
        return true;
    }

    public static bool SetStruct<T>(ref T current, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(current, value)) return false;
        current = value;
        return true;
    }

    public static bool SetClass<T>(ref T? current, T? value) where T : class
    {
        if (current == null && value == null || current != null && current.Equals(value)) return false;
        current = value;
        return true;
    }
}
