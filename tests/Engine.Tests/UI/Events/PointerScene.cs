using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

/// <summary>A headless UI scene with one canvas and an event system, driven by the injected mouse.</summary>
sealed class PointerScene : IDisposable
{
    public readonly UiFixture Ui = new();
    public readonly Canvas Canvas;

    public PointerScene()
    {
        Canvas = Ui.NewCanvas();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    public InputState Input => Ui.Test.Host.InputState;

    /// <summary>Moves the mouse (optionally pressing or releasing the button, turning the wheel) and runs one frame.</summary>
    public void Pointer(float x, float y, bool? press = null, float wheel = 0)
    {
        Input.MousePosition = new Vector2(x, y);
        Input.ScrollDelta = new Vector2(0, wheel);
        if (press is { } p) Input.SetMouseButton(0, p);
        Ui.Test.Step();
    }

    public void Dispose() => Ui.Dispose();
}
