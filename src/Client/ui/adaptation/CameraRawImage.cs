using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>Once at start: renders <see cref="camera"/> into a 1136 x 640 texture shown by <see cref="rawImage"/>.</summary>
public sealed class CameraRawImage : Behaviour
{
    public Camera? camera;
    public RawImage? rawImage;

    protected override void Start()
    {
        if (camera is null || rawImage is null) return;
        camera.GameObject.SetActive(true);
        rawImage.GameObject.SetActive(true);
        var texture = new RenderTexture(1136, 640, 16, RenderTextureFormat.ARGB32);
        camera.TargetTexture = texture;
        rawImage.Texture = texture;
    }
}
