using System.Runtime.CompilerServices;

namespace Tavrin.Engine.UI;

/// <summary>
/// The UI's lists (active canvases, raycasters, event systems, elements waiting for a rebuild)
/// kept per engine host, so that two hosts of one process (tests, tools) never see each other's UI.
/// Code without a current host uses one shared set.
/// </summary>
internal sealed class UiRegistry
{
    static readonly ConditionalWeakTable<EngineHost, UiRegistry> PerHost = new();
    static readonly UiRegistry NoHost = new();

    public readonly List<Canvas> Canvases = new();
    public readonly List<BaseRaycaster> Raycasters = new();
    public readonly List<EventSystem> EventSystems = new();
    public readonly List<ICanvasElement> LayoutQueue = new();
    public readonly HashSet<ICanvasElement> LayoutSet = new(ReferenceEqualityComparer.Instance);
    public readonly List<ICanvasElement> GraphicQueue = new();
    public readonly HashSet<ICanvasElement> GraphicSet = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<RectTransform, LayoutRebuilder> PendingLayouts = new();
    public int LastDepthFrame = -1;

    public static UiRegistry Current => EngineHost.Current is { } h ? PerHost.GetValue(h, _ => new UiRegistry()) : NoHost;
}
