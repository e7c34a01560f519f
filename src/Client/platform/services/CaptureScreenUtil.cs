using System.Collections;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>
/// Screen capture for scripts: reads the drawn frame into a 24-bit texture, hands it to the
/// script's callback one frame later and writes it as a PNG to <see cref="Util.captureScreenPath"/>.
/// </summary>
public class CaptureScreenUtil : Behaviour
{
    /// <summary>The scene's capture component; empty when the scene holds none.</summary>
    public static CaptureScreenUtil? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Captures the screen; the callback (when set) receives the texture.</summary>
    public void CaptureScreenShot(LuaFunction? callback) => StartRoutine(Capture(callback, Util.captureScreenPath));

    internal Routine CaptureTo(LuaFunction? callback, string path) => StartRoutine(Capture(callback, path));

    private static IEnumerator Capture(LuaFunction? callback, string path)
    {
        var texture = new Texture2D(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), TextureFormat.RGB24);
        yield return new WaitForEndOfFrame();
        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        if (frame.Width != texture.Width || frame.Height != texture.Height)
            texture.Reinitialize(frame.Width, frame.Height);
        texture.SetPixels32(frame.GetPixels32());
        texture.Apply();
        EngineObject.DestroyImmediate(frame);
        yield return null;
        if (callback != null && callback.IsAlive)
            callback.Call(texture);
        Util.WriteBytes(path, texture.EncodeToPNG());
    }
}
