using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavrin.Engine;

/// <summary>
/// The content archive file (".u3d"): a zip file whose first entry "manifest.json" names the archive
/// and lists its assets in order:
/// <code>
/// { "format": "tavrin-archive", "version": 1, "name": "hall_ui",
///   "assets": [ { "path": "assets/hall_ui/panel.png", "meta": { ... } }, ... ] }
/// </code>
/// Each asset's bytes are the zip entry of the same path. Paths are full, lower-case, "/"-separated
/// and relative ("assets/hall_lua/common/util.bytes"). "meta" is optional, kind-specific import data
/// (sprite rectangles, pivots, ...). Asset kinds are chosen by the path's extension
/// (<see cref="AssetKinds"/>).
/// </summary>
public static class ArchiveFormat
{
    public const string Extension = ".u3d";
    public const string ManifestEntry = "manifest.json";
    public const string FormatName = "tavrin-archive";
    public const int Version = 1;

    /// <summary>Largest single asset accepted when reading (1 GiB); anything larger is treated as damage.</summary>
    public const long MaxEntryBytes = 1L << 30;

    /// <summary>Largest manifest accepted when reading (64 MiB).</summary>
    public const long MaxManifestBytes = 64L << 20;

    /// <summary>
    /// Normalises an asset path: "\" becomes "/", lower-case (invariant), no leading "/". Throws
    /// <see cref="ArgumentException"/> for empty segments, "." or ".." segments.
    /// </summary>
    public static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Replace('\\', '/').TrimStart('/').ToLowerInvariant();
        if (!IsValidPath(p)) throw new ArgumentException($"not a valid asset path: \"{path}\"", nameof(path));
        return p;
    }

    internal static bool IsValidPath(string p)
    {
        if (p.Length == 0 || p.Length > 1024 || p.StartsWith('/') || p.EndsWith('/')) return false;
        if (p == ManifestEntry) return false;
        foreach (var seg in p.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.Contains('\\') || seg.Any(char.IsControl)) return false;
        return p == p.ToLowerInvariant();
    }

    /// <summary>File name of an asset path: the part after the last "/".</summary>
    public static string FileNameOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Extension of an asset path including the dot ("" when none), lower-case.</summary>
    public static string ExtensionOf(string path)
    {
        var file = FileNameOf(path);
        int dot = file.LastIndexOf('.');
        return dot <= 0 ? "" : file[dot..].ToLowerInvariant();
    }

    /// <summary>
    /// True when <paramref name="name"/> names the asset at <paramref name="path"/>: the full path, the
    /// file name, the file name without its extension, or the file name cut before its first "."
    /// (all without regard to letter case).
    /// </summary>
    public static bool NameMatches(string path, string name)
    {
        if (name.Length == 0) return false;
        var n = name.Replace('\\', '/').TrimStart('/');
        if (string.Equals(path, n, StringComparison.OrdinalIgnoreCase)) return true;
        var file = FileNameOf(path);
        if (n.Contains('/'))
        {
            // A partial path ("ui/panel.png" or "ui/panel") must match the end of the full path.
            int dot = path.LastIndexOf('.');
            var noExt = dot > path.LastIndexOf('/') ? path[..dot] : path;
            return EndsWithSegment(path, n) || EndsWithSegment(noExt, n);
        }
        if (string.Equals(file, n, StringComparison.OrdinalIgnoreCase)) return true;
        int last = file.LastIndexOf('.');
        if (last > 0 && string.Equals(file[..last], n, StringComparison.OrdinalIgnoreCase)) return true;
        int first = file.IndexOf('.');
        return first > 0 && string.Equals(file[..first], n, StringComparison.OrdinalIgnoreCase);
    }

    private static bool EndsWithSegment(string path, string tail) =>
        path.EndsWith(tail, StringComparison.OrdinalIgnoreCase)
        && (path.Length == tail.Length || path[path.Length - tail.Length - 1] == '/');

    /// <summary>Extensions whose bytes are already compressed; they are stored without deflate.</summary>
    internal static bool IsPrecompressed(string path) => ExtensionOf(path) is ".png" or ".jpg" or ".jpeg" or ".ogg" or ".mp3" or ".mp4" or ".zip" or ".u3d";
}

/// <summary>Thrown when a file or byte block is not a readable content archive.</summary>
public sealed class ArchiveFormatException : Exception
{
    public ArchiveFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>One asset as listed in an archive manifest.</summary>
public sealed record ArchiveEntry(string Path, JsonObject? Meta, long Length);

/// <summary>Builds a content archive in memory and writes it out (used by the packer and by tests).</summary>
public sealed class ArchiveWriter
{
    private readonly List<(string Path, byte[] Data, JsonObject? Meta)> _assets = new();
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);

    public ArchiveWriter(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an archive needs a name", nameof(name));
        Name = name;
    }

    public string Name { get; }
    public int Count => _assets.Count;
    public long TotalBytes { get; private set; }

    /// <summary>Adds one asset; the path is normalised (see <see cref="ArchiveFormat.NormalizePath"/>).</summary>
    public ArchiveWriter Add(string path, byte[] data, JsonObject? meta = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var p = ArchiveFormat.NormalizePath(path);
        if (!_paths.Add(p)) throw new ArgumentException($"the archive \"{Name}\" already holds \"{p}\"", nameof(path));
        _assets.Add((p, data, meta));
        TotalBytes += data.Length;
        return this;
    }

    public ArchiveWriter AddText(string path, string text, JsonObject? meta = null) =>
        Add(path, Encoding.UTF8.GetBytes(text), meta);

    public void WriteTo(Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8);
        var assets = new JsonArray();
        foreach (var (path, _, meta) in _assets)
        {
            var o = new JsonObject { ["path"] = path };
            if (meta != null) o["meta"] = meta.DeepClone();
            assets.Add(o);
        }
        var manifest = new JsonObject
        {
            ["format"] = ArchiveFormat.FormatName,
            ["version"] = ArchiveFormat.Version,
            ["name"] = Name,
            ["assets"] = assets,
        };
        var entry = zip.CreateEntry(ArchiveFormat.ManifestEntry, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using (var s = entry.Open())
            s.Write(Encoding.UTF8.GetBytes(manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        foreach (var (path, data, _) in _assets)
        {
            var e = zip.CreateEntry(path, ArchiveFormat.IsPrecompressed(path) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            e.LastWriteTime = FixedTime; // the same input always gives the same archive bytes
            using var s = e.Open();
            s.Write(data);
        }
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    public void WriteFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        WriteTo(fs);
    }

    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
}

/// <summary>
/// Reads a content archive: checks the zip directory and the manifest at open, then hands out asset
/// bytes on demand. Safe to use from several threads (reads are serialised).
/// </summary>
public sealed class ArchiveReader : IDisposable
{
    private readonly Stream _stream;
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private bool _disposed;

    public string Name { get; }
    public IReadOnlyList<ArchiveEntry> Assets { get; }

    private ArchiveReader(Stream stream, string source)
    {
        _stream = stream;
        try
        {
            _zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            stream.Dispose();
            throw new ArchiveFormatException($"{source} is not a content archive (no readable zip directory: {e.Message})", e);
        }
        try
        {
            foreach (var entry in _zip.Entries) _entries.TryAdd(entry.FullName, entry);
            if (!_entries.TryGetValue(ArchiveFormat.ManifestEntry, out var manifestEntry))
                throw new ArchiveFormatException($"{source} is not a content archive (\"{ArchiveFormat.ManifestEntry}\" missing)");
            var manifestBytes = ReadEntryChecked(manifestEntry, ArchiveFormat.MaxManifestBytes, source);
            JsonObject manifest;
            try
            {
                manifest = JsonNode.Parse(manifestBytes) as JsonObject
                           ?? throw new ArchiveFormatException($"{source}: the manifest is not a JSON object");
            }
            catch (JsonException e)
            {
                throw new ArchiveFormatException($"{source}: the manifest is not valid JSON ({e.Message})", e);
            }
            if (Str(manifest, "format") != ArchiveFormat.FormatName)
                throw new ArchiveFormatException($"{source}: unknown archive format");
            int version = Int(manifest, "version") ?? 0;
            if (version < 1 || version > ArchiveFormat.Version)
                throw new ArchiveFormatException($"{source}: archive version {version} is not supported (this build reads up to {ArchiveFormat.Version})");
            Name = Str(manifest, "name") ?? "";
            var list = new List<ArchiveEntry>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            if (manifest["assets"] is not JsonArray assets)
                throw new ArchiveFormatException($"{source}: the manifest has no asset list");
            foreach (var node in assets)
            {
                if (node is not JsonObject a || Str(a, "path") is not string path)
                    throw new ArchiveFormatException($"{source}: an asset entry of the manifest has no path");
                if (!ArchiveFormat.IsValidPath(path))
                    throw new ArchiveFormatException($"{source}: the manifest lists an invalid asset path \"{path}\"");
                if (!seen.Add(path))
                    throw new ArchiveFormatException($"{source}: the manifest lists \"{path}\" twice");
                if (!_entries.TryGetValue(path, out var entry))
                    throw new ArchiveFormatException($"{source}: the manifest lists \"{path}\" but the archive does not hold it");
                if (entry.Length < 0 || entry.Length > ArchiveFormat.MaxEntryBytes)
                    throw new ArchiveFormatException($"{source}: \"{path}\" has an impossible size ({entry.Length} bytes)");
                list.Add(new ArchiveEntry(path, a["meta"] as JsonObject, entry.Length));
            }
            Assets = list;
        }
        catch
        {
            _zip.Dispose();
            throw;
        }
    }

    private static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : null;

    /// <summary>Opens an archive file, optionally starting at a byte offset (for files with a prefix).</summary>
    public static ArchiveReader OpenFile(string path, long offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (offset < 0) throw new ArgumentOutOfRangeException(nameof(offset), "the offset must not be negative");
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArchiveFormatException($"cannot open archive {path}: {e.Message}", e);
        }
        if (offset > fs.Length)
        {
            long length = fs.Length;
            fs.Dispose();
            throw new ArchiveFormatException($"{path} is shorter ({length} bytes) than the offset {offset}");
        }
        Stream s = offset == 0 ? fs : new OffsetStream(fs, offset);
        return new ArchiveReader(s, path);
    }

    /// <summary>Opens an archive held in memory (the array is not copied; do not change it afterwards).</summary>
    public static ArchiveReader OpenBytes(byte[] data, int offset = 0, string source = "archive data")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset < 0 || offset > data.Length) throw new ArgumentOutOfRangeException(nameof(offset));
        return new ArchiveReader(new MemoryStream(data, offset, data.Length - offset, writable: false), source);
    }

    public bool Contains(string path) => _entries.ContainsKey(path) && path != ArchiveFormat.ManifestEntry;

    /// <summary>Reads the bytes of the asset at the (full, normalised) path.</summary>
    public byte[] Read(string path)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (path == ArchiveFormat.ManifestEntry || !_entries.TryGetValue(path, out var entry))
                throw new KeyNotFoundException($"the archive \"{Name}\" holds no asset \"{path}\"");
            return ReadEntryChecked(entry, ArchiveFormat.MaxEntryBytes, $"archive \"{Name}\"");
        }
    }

    private static byte[] ReadEntryChecked(ZipArchiveEntry entry, long max, string source)
    {
        if (entry.Length > max) throw new ArchiveFormatException($"{source}: \"{entry.FullName}\" is too large ({entry.Length} bytes)");
        var data = new byte[entry.Length];
        try
        {
            using var s = entry.Open();
            int got = 0;
            while (got < data.Length)
            {
                int n = s.Read(data, got, data.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got != data.Length) throw new ArchiveFormatException($"{source}: \"{entry.FullName}\" is truncated");
            if (s.ReadByte() >= 0) throw new ArchiveFormatException($"{source}: \"{entry.FullName}\" is longer than its recorded size");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            throw new ArchiveFormatException($"{source}: \"{entry.FullName}\" is damaged ({e.Message})", e);
        }
        if (Crc32.Compute(data) != entry.Crc32)
            throw new ArchiveFormatException($"{source}: \"{entry.FullName}\" is damaged (checksum mismatch)");
        return data;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _zip.Dispose();
            _stream.Dispose();
        }
    }
}

/// <summary>A read-only, seekable view of a stream from a fixed offset to its end.</summary>
internal sealed class OffsetStream : Stream
{
    private readonly Stream _inner;
    private readonly long _offset;

    public OffsetStream(Stream inner, long offset)
    {
        _inner = inner;
        _offset = offset;
        _inner.Position = offset;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _inner.Length - _offset;

    public override long Position
    {
        get => _inner.Position - _offset;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _inner.Position = value + _offset;
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
    public override int Read(Span<byte> buffer) => _inner.Read(buffer);

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => Position + offset,
            _ => Length + offset,
        };
        Position = target;
        return target;
    }

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
