namespace Tavrin.Engine;

/// <summary>
/// Fields and files of a form to post with a web request: text fields and binary parts, kept in
/// the order they were added. It holds the parts only; the sender turns them into a multipart
/// body.
/// </summary>
public sealed class WebForm
{
    public sealed record Field(string Name, string Value);

    public sealed record BinaryPart(string Name, byte[] Contents, string? FileName, string? MimeType);

    private readonly List<Field> _fields = new();
    private readonly List<BinaryPart> _binaries = new();

    public IReadOnlyList<Field> Fields => _fields;

    public IReadOnlyList<BinaryPart> BinaryParts => _binaries;

    public void AddField(string fieldName, string value)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        _fields.Add(new Field(fieldName, value ?? string.Empty));
    }

    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        _binaries.Add(new BinaryPart(fieldName, contents ?? Array.Empty<byte>(), fileName, mimeType));
    }

    public override string ToString() => $"WebForm({_fields.Count} fields, {_binaries.Count} files)";
}
