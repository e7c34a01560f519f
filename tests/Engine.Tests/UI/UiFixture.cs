/*
 * Sets up a test host and builds small UI trees for tests to inspect. A test creates the fixture
 * first, adds a canvas with NewCanvas, places elements under it with Add or Rect, and may call
 * Draw for the resulting draw list. Disposing the fixture disposes its host.
 */
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Engine.Tests.UI;

/// <summary>A headless host with an 800x600 screen and helpers to build UI in code.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly TestHost Test = new();
    public static readonly Font FixedFont = Font.CreateFixed();

    /// <summary>
    /// The host is made current before the resolution is set, because Screen is static and takes no
    /// host.
    /// </summary>
    public UiFixture(int width = 800, int height = 600)
    {
        Test.Host.MakeCurrent();
        Screen.SetResolution(width, height, false);
    }

    public Canvas NewCanvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>
    /// Anchors and pivot sit at the parent's lower left, so x and y place the lower-left corner and
    /// SizeDelta is the actual size.
    /// </summary>
    public static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static T Add<T>(Transform parent, string name, float x, float y, float w, float h) where T : Component =>
        Rect(parent, name, x, y, w, h).GameObject.AddComponent<T>();

    public UIDrawList Draw()
    {
        var list = new UIDrawList();
        UIRenderer.Build(list);
        return list;
    }

    public void Dispose() => Test.Dispose();
}
