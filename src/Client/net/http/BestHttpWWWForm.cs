using System.Text;

/// <summary>A text field of a <see cref="BestHttpWWWForm"/>; the encoding may be empty (the client's default).</summary>
public sealed record BestHttpField(string fieldName, string value, Encoding? e);

/// <summary>A binary part of a <see cref="BestHttpWWWForm"/>; file name and MIME type may be empty.</summary>
public sealed record BestHttpBinaryData(string fieldName, byte[] contents, string? fileName, string? mimeType);

/// <summary>
/// Form fields and file parts collected by a script for a POST. Text fields always go before the
/// binary parts in the request, whatever order they were added in.
/// </summary>
public class BestHttpWWWForm
{
    private readonly List<BestHttpField> tempFieldList = new();
    private readonly List<BestHttpBinaryData> tempBinaryDataList = new();

    public int FieldCount => tempFieldList.Count;

    public int BinaryCount => tempBinaryDataList.Count;

    public void AddField(string fieldName, string value) => AddField(fieldName, value, (Encoding?)null);

    /// <summary>A text field sent in the named encoding ("GB2312", "utf-8", ...).</summary>
    public void AddField(string fieldName, string value, string encoding) => AddField(fieldName, value, BestHttpWWW.EncodingOf(encoding));

    public void AddField(string fieldName, string value, Encoding? e)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        tempFieldList.Add(new BestHttpField(fieldName, value ?? string.Empty, e));
    }

    public void AddBinaryData(string fieldName, byte[] contents) => AddBinaryData(fieldName, contents, null, null);

    public void AddBinaryData(string fieldName, byte[] contents, string? fileName) => AddBinaryData(fieldName, contents, fileName, null);

    public void AddBinaryData(string fieldName, byte[] contents, string? fileName, string? mimeType)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        tempBinaryDataList.Add(new BestHttpBinaryData(fieldName, contents ?? Array.Empty<byte>(), fileName, mimeType));
    }

    /// <summary>
    /// Copies the form into a request: the text fields in order, then the binary parts in order. A
    /// part with a MIME type but no file name goes without either (the client names and types it).
    /// </summary>
    public void SetForm(BestHttpRequest? request)
    {
        if (request is null) return;
        foreach (var f in tempFieldList) request.AddField(f.fieldName, f.value, f.e);
        foreach (var b in tempBinaryDataList)
        {
            if (string.IsNullOrEmpty(b.fileName)) request.AddBinaryData(b.fieldName, b.contents);
            else request.AddBinaryData(b.fieldName, b.contents, b.fileName, b.mimeType);
        }
    }

    public override string ToString() => $"BestHttpWWWForm({FieldCount} fields, {BinaryCount} parts)";
}
