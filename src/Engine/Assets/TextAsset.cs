using System.Text;

namespace Tavrin.Engine;

/// <summary>A text or binary asset: the file's bytes, and the same bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes, string name = "")
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text ?? ""), name) => _text = text;

    /// <summary>The raw bytes (shared, not copied).</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text; a leading byte-order mark is dropped.</summary>
    public string Text => _text ??= Decode(_bytes);

    public long Length => _bytes.LongLength;

    private static string Decode(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    protected override void OnDestroyed()
    {
        _bytes = Array.Empty<byte>();
        _text = null;
    }

    public override string ToString() => Text;
}
