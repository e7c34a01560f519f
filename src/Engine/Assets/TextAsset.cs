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
    public string Text => _text ??= Utf8Text.Decode(_bytes);

    public long Length => _bytes.LongLength;

    protected override void OnDestroyed()
    {
        _bytes = Array.Empty<byte>();
        _text = null;
    }

    public override string ToString() => Text;
}
