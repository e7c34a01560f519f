namespace Tavrin.Engine;

/// <summary>
/// The bytes of a font file (TrueType or OpenType) as shipped in an archive. The text renderer turns
/// it into a usable font; a renderer that owns a richer font class registers its own factory for
/// ".ttf"/".otf" with <see cref="AssetKinds"/>.
/// </summary>
public sealed class FontData : EngineObject
{
    public FontData(byte[] bytes, string name = "", string format = "ttf")
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
        Format = format;
    }

    public byte[] Bytes { get; private set; }

    /// <summary>"ttf" or "otf" (from the file extension).</summary>
    public string Format { get; }

    protected override void OnDestroyed() => Bytes = Array.Empty<byte>();
}
