using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>A short notice over everything, at the bottom of the window, that removes itself after its time.</summary>
public sealed class ToastOverlay : Behaviour
{
    float _until;
    Text? _label;

    /// <summary>Shows the text for the given seconds of real time, replacing a notice still shown.</summary>
    public static void Show(string text, float seconds)
    {
        if (EngineHost.Current == null) return;
        var existing = GameObject.Find("ToastOverlay");
        var overlay = existing != null ? existing.GetComponent<ToastOverlay>() : null;
        if (overlay == null) overlay = Build();
        overlay._label!.Value = text;
        overlay._until = Time.RealtimeSinceStartup + seconds;
    }

    static ToastOverlay Build()
    {
        var root = new GameObject("ToastOverlay");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 32000;
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform, false);
        var rt = panel.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0, 40);
        rt.SizeDelta = new Vector2(420, 56);
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.75f);
        var labelGo = new GameObject("Text");
        labelGo.Transform.SetParent(panel.Transform, false);
        var lrt = labelGo.AddComponent<RectTransform>();
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = Vector2.One;
        lrt.SizeDelta = Vector2.Zero;
        var label = labelGo.AddComponent<Text>();
        label.FontSize = 24;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        var overlay = root.AddComponent<ToastOverlay>();
        overlay._label = label;
        return overlay;
    }

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup >= _until) Destroy(GameObject);
    }
}
