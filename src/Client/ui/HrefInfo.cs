using Tavrin.Engine;

/// <summary>A link of an <see cref="EmojiText"/>: its target, its vertex range in the finished mesh and its click boxes (one per line).</summary>
public sealed class HrefInfo
{
    public string name = "";
    public int newStartIndex;
    public int newEndIndex;
    public readonly List<Rect> boxes = new();
}
