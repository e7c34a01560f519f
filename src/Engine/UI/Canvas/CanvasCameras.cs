using System.Runtime.CompilerServices;

namespace Tavrin.Engine.UI;

/// <summary>The engine's cameras as the UI sees them, and the hall's UI camera (tagged "UICamera").</summary>
public static class CanvasCameras
{
    public const string UICameraTag = "UICamera";
    static readonly ConditionalWeakTable<Camera, Adapter> Adapters = new();

    sealed class Adapter(Camera camera) : ICanvasCamera
    {
        public Camera Camera { get; } = camera;
        public Ray ScreenPointToRay(Vector2 p) => Camera.ScreenPointToRay(new Vector3(p.X, p.Y, 0));
        public Vector3 WorldToScreenPoint(Vector3 world) => Camera.WorldToScreenPoint(world);
    }

    /// <summary>The UI view of a camera (the same object for the same camera); null for none.</summary>
    public static ICanvasCamera? Of(Camera? camera) => camera == null || camera.IsDestroyed ? null : Adapters.GetValue(camera, c => new Adapter(c));

    /// <summary>The camera behind a UI view, when it is one of the engine's cameras.</summary>
    public static Camera? CameraOf(ICanvasCamera? view) => (view as Adapter)?.Camera;

    /// <summary>The camera of the object tagged "UICamera", or null when there is none.</summary>
    public static Camera? FindUICamera() => GameObject.FindWithTag(UICameraTag)?.GetComponent<Camera>();
}
