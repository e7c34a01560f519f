/// <summary>
/// The desktop clipboard as the platform bridge uses it. The window backend installs
/// <see cref="WindowSystemWriter"/> when it can reach the window system's clipboard; without one
/// (headless runs) the text stays in this process.
/// </summary>
public static class Clipboard
{
    private static readonly object Gate = new();
    private static string _text = "";

    /// <summary>Puts text on the window system's clipboard; set by the window backend.</summary>
    public static Action<string>? WindowSystemWriter { get; set; }

    /// <summary>The text last put on the clipboard by this process.</summary>
    public static string Text
    {
        get { lock (Gate) return _text; }
    }

    public static void SetText(string text)
    {
        lock (Gate)
            _text = text ?? "";
        WindowSystemWriter?.Invoke(text ?? "");
    }
}
