using System.Runtime.CompilerServices;

namespace Tavrin.Engine;

/// <summary>
/// A backend that can read back what it drew this frame (the window backend). Rows top first,
/// RGBA32, alpha opaque. Valid between its draw and the frame's presentation, that is in the
/// draw stage and in end-of-frame waits. Such a backend answers waiting capture requests by
/// calling <see cref="ScreenCapture.Serve"/> at the end of its draw.
/// </summary>
public interface IScreenReadback
{
    byte[] ReadScreen(out int width, out int height);
}

/// <summary>
/// Pictures of the screen. <see cref="CaptureScreenshotAsTexture"/> reads the frame now (call it
/// from an end-of-frame wait, when the frame is drawn); <see cref="RequestCapture"/> and
/// <see cref="CaptureScreenshot"/> are answered at the end of the frame's drawing (or the next
/// frame's, when asked after it). Headless, the picture is drawn on the CPU from the scene as it
/// is then, by the same rules as the window.
/// </summary>
public static class ScreenCapture
{
    private sealed class Pending
    {
        public readonly List<Action<Texture2D>> Requests = [];
        public bool Hooked;
    }

    private static readonly ConditionalWeakTable<EngineHost, Pending> PendingByHost = new();

    /// <summary>The screen as a new readable texture (RGBA32, alpha opaque).</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        return Capture(host);
    }

    /// <summary>Calls <paramref name="done"/> with a texture of the frame once it has been drawn.</summary>
    public static void RequestCapture(Action<Texture2D> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var host = EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        var p = PendingByHost.GetOrCreateValue(host);
        p.Requests.Add(done);
        if (host.Backend is not IScreenReadback && !p.Hooked)
        {
            // No backend that reads its screen back: answer with a CPU picture when the frame ends.
            p.Hooked = true;
            host.FrameEnded += () => Serve(host);
        }
    }

    /// <summary>Writes a PNG of the frame to <paramref name="path"/> once it has been drawn (folders are made).</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        RequestCapture(t =>
        {
            try { WritePng(t, full); }
            finally { EngineObject.DestroyImmediate(t); }
        });
    }

    /// <summary>Encodes a texture as PNG into a file, replacing it whole (never half-written).</summary>
    public static void WritePng(Texture2D texture, string path)
    {
        byte[] png = texture.EncodeToPNG();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, png);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Requests waiting for a frame of this host.</summary>
    public static int PendingCount(EngineHost host) => PendingByHost.TryGetValue(host, out var p) ? p.Requests.Count : 0;

    /// <summary>
    /// Answers the waiting requests of the host with one picture each. The window backend calls
    /// it at the end of its draw; headless the frame's end does.
    /// </summary>
    public static void Serve(EngineHost host)
    {
        if (!PendingByHost.TryGetValue(host, out var p) || p.Requests.Count == 0) return;
        var requests = p.Requests.ToArray();
        p.Requests.Clear();
        foreach (var done in requests)
        {
            try
            {
                done(Capture(host));
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private static Texture2D Capture(EngineHost host)
    {
        byte[] pixels;
        int w, h;
        if (host.Backend is IScreenReadback reader)
        {
            // The window's own picture.
            pixels = reader.ReadScreen(out w, out h);
        }
        else
        {
            w = Math.Max(1, host.ScreenState.Width);
            h = Math.Max(1, host.ScreenState.Height);
            pixels = SoftwareRenderer.Render(RenderPipeline.Build(host, w, h));
        }
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return new Texture2D(new RgbaImage(w, h, pixels), "Screenshot");
    }
}

/// <summary>Reading the screen into an existing texture, as capture code does at the end of a frame.</summary>
public static class ScreenReadExtensions
{
    /// <summary>
    /// Copies the screen rectangle <paramref name="source"/> (pixels, bottom-left origin) into the
    /// texture with its bottom-left corner at (<paramref name="destX"/>, <paramref name="destY"/>);
    /// parts outside the screen or the texture are left out. Call <see cref="Texture2D.Apply"/>
    /// afterwards, as for any pixel change. Best called from an end-of-frame wait.
    /// </summary>
    public static void ReadPixels(this Texture2D texture, Rect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var screen = ScreenCapture.CaptureScreenshotAsTexture();
        try
        {
            int sx0 = (int)MathF.Floor(source.XMin), sy0 = (int)MathF.Floor(source.YMin);
            int w = (int)MathF.Round(source.Width), h = (int)MathF.Round(source.Height);
            bool whole = sx0 == 0 && sy0 == 0 && destX == 0 && destY == 0 && w == screen.Width && h == screen.Height
                && texture.Width == w && texture.Height == h;
            if (whole && screen.RawData is { } raw && texture.IsReadable)
            {
                texture.LoadRawTextureData(raw);
                return;
            }
            for (int y = 0; y < h; y++)
            {
                int sy = sy0 + y, ty = destY + y;
                if (sy < 0 || sy >= screen.Height || ty < 0 || ty >= texture.Height) continue;
                for (int x = 0; x < w; x++)
                {
                    int sx = sx0 + x, tx = destX + x;
                    if (sx < 0 || sx >= screen.Width || tx < 0 || tx >= texture.Width) continue;
                    texture.SetPixel32(tx, ty, screen.GetPixel32(sx, sy));
                }
            }
        }
        finally
        {
            EngineObject.DestroyImmediate(screen);
        }
    }
}
