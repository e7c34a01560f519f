using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>While held down, raises a repeat event each time more than <see cref="interval"/> seconds passed; a release event on release and on exit.</summary>
public sealed class RepeatPressEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public float interval = 0.1f;
    public UICallback m_OnLongpress = new();
    public UICallback m_OnMoveexit = new();
    public bool isPointDown;
    public float lastInvokeTime;

    protected override void Update()
    {
        if (!isPointDown) return;
        float now = Time.Elapsed;
        if (now - lastInvokeTime > interval)
        {
            m_OnLongpress.Invoke();
            lastInvokeTime = now;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isPointDown = true;
        lastInvokeTime = Time.Elapsed;
    }

    public void OnPointerUp(PointerEventData eventData) => Release();
    public void OnPointerExit(PointerEventData eventData) => Release();

    void Release()
    {
        isPointDown = false;
        m_OnMoveexit.Invoke();
    }
}
