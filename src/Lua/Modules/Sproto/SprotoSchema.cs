using System.Buffers.Binary;
using System.Text;
using Tavrin.Lua.Modules.Protobuf;

namespace Tavrin.Lua.Modules.Sproto;

/// <summary>The built-in field types of a schema; a struct field has none.</summary>
public enum SprotoBuiltin { Integer = 0, Boolean = 1, String = 2, Double = 3, Struct = -1 }

public sealed class SprotoField
{
    public string Name = "";
    public int Tag;
    public SprotoBuiltin Builtin = SprotoBuiltin.Struct;
    /// <summary>For integers the fixed-point scale (0: a plain integer); for strings 1 marks binary.</summary>
    public long Extra;
    public bool Array;
    /// <summary>The tag of the field that keys an array of structs as a table, or -1.</summary>
    public int KeyTag = -1;
    /// <summary>An array of two-field structs read and written as a key-to-value table.</summary>
    public bool Map;
    public SprotoType? Struct;
    internal int TypeIndex = -1;
}

public sealed class SprotoType
{
    public string Name = "";
    public int Index;
    public SprotoField[] Fields = [];
    public SprotoField? ByTag(int tag)
    {
        foreach (var f in Fields) if (f.Tag == tag) return f;
        return null;
    }
}

public sealed class SprotoProtocol
{
    public string Name = "";
    public int Tag;
    public SprotoType? Request, Response;
    public bool Confirm;
}

/// <summary>
/// A schema read from its binary form, which is itself a message of the schema language's own
/// "group" type: a list of types (name, fields) and a list of protocols (name, tag, request and
/// response type indices).
/// </summary>
public sealed class SprotoSchema
{
    public readonly List<SprotoType> Types = new();
    public readonly Dictionary<string, SprotoType> TypeByName = new(StringComparer.Ordinal);
    public readonly List<SprotoProtocol> Protocols = new();

    public SprotoProtocol? Protocol(string name) => Protocols.Find(p => p.Name == name);
    public SprotoProtocol? Protocol(int tag) => Protocols.Find(p => p.Tag == tag);

    public static SprotoSchema Parse(ReadOnlySpan<byte> bin)
    {
        var schema = new SprotoSchema();
        var group = RawStruct.Read(bin, out _);
        if (group.Data(0) is { } types)
            foreach (var item in RawStruct.Items(types))
                schema.Types.Add(ReadType(item, schema.Types.Count));
        if (group.Data(1) is { } protos)
            foreach (var item in RawStruct.Items(protos))
            {
                var p = RawStruct.Read(item, out _);
                var proto = new SprotoProtocol
                {
                    Name = p.String(0) ?? throw new WireFormatException("protocol without a name"),
                    Tag = (int)(p.Integer(1) ?? throw new WireFormatException("protocol without a tag")),
                    Confirm = p.Integer(4) is long c && c != 0,
                };
                if (p.Integer(2) is long rq) proto.Request = TypeAt(schema, rq);
                if (p.Integer(3) is long rs) proto.Response = TypeAt(schema, rs);
                schema.Protocols.Add(proto);
            }
        foreach (var t in schema.Types)
        {
            if (!schema.TypeByName.TryAdd(t.Name, t)) throw new WireFormatException($"type '{t.Name}' is defined twice");
            foreach (var f in t.Fields)
            {
                if (f.Builtin != SprotoBuiltin.Struct) continue;
                f.Struct = TypeAt(schema, f.TypeIndex);
                if (f.KeyTag >= 0 && f.Struct.ByTag(f.KeyTag) is not { Array: false, Builtin: not SprotoBuiltin.Struct })
                    throw new WireFormatException($"field '{f.Name}' is keyed by tag {f.KeyTag}, which is not a plain field of '{f.Struct.Name}'");
                if (f.Map && f.Struct.Fields.Length != 2)
                    throw new WireFormatException($"field '{f.Name}' is a map but '{f.Struct.Name}' does not have two fields");
            }
        }
        return schema;
    }

    static SprotoType TypeAt(SprotoSchema s, long index) =>
        index >= 0 && index < s.Types.Count ? s.Types[(int)index] : throw new WireFormatException($"type index {index} out of range");

    static SprotoType ReadType(ReadOnlySpan<byte> data, int index)
    {
        var t = RawStruct.Read(data, out _);
        var type = new SprotoType { Name = t.String(0) ?? throw new WireFormatException("type without a name"), Index = index };
        var fields = new List<SprotoField>();
        if (t.Data(1) is { } list)
            foreach (var item in RawStruct.Items(list))
            {
                var f = RawStruct.Read(item, out _);
                var field = new SprotoField
                {
                    Name = f.String(0) ?? throw new WireFormatException($"a field of '{type.Name}' has no name"),
                    Tag = (int)(f.Integer(3) ?? throw new WireFormatException($"field of '{type.Name}' without a tag")),
                    Array = f.Integer(4) is long a && a != 0,
                    Map = f.Integer(6) is long m && m != 0,
                };
                if (f.Integer(1) is long b)
                {
                    if (b is < 0 or > 3) throw new WireFormatException($"field '{field.Name}' has an unknown type {b}");
                    field.Builtin = (SprotoBuiltin)b;
                    field.Extra = f.Integer(2) ?? 0;
                }
                else field.TypeIndex = (int)(f.Integer(2) ?? throw new WireFormatException($"field '{field.Name}' has no type"));
                if (f.Integer(5) is long key) field.KeyTag = (int)key;
                if (field.Tag < 0 || field.Tag > 0xFFFF * 2) throw new WireFormatException($"field '{field.Name}' has a bad tag {field.Tag}");
                fields.Add(field);
            }
        fields.Sort((x, y) => x.Tag.CompareTo(y.Tag));
        for (int i = 1; i < fields.Count; i++)
            if (fields[i].Tag == fields[i - 1].Tag) throw new WireFormatException($"tag {fields[i].Tag} is used twice in '{type.Name}'");
        type.Fields = fields.ToArray();
        return type;
    }
}

/// <summary>
/// One encoded struct read without a schema: per tag, either a small value held in the field
/// part or a run of bytes from the data part.
/// </summary>
internal readonly struct RawStruct
{
    readonly Dictionary<int, long> _values;
    readonly Dictionary<int, (int Offset, int Length)> _data;
    readonly byte[] _bytes;

    RawStruct(byte[] bytes, Dictionary<int, long> values, Dictionary<int, (int, int)> data)
    { _bytes = bytes; _values = values; _data = data; }

    public static RawStruct Read(ReadOnlySpan<byte> s, out int used)
    {
        var values = new Dictionary<int, long>();
        var data = new Dictionary<int, (int, int)>();
        var reader = new SprotoReader(s);
        foreach (var (tag, value, offset, length) in reader.Fields())
        {
            if (length < 0) values[tag] = value; else data[tag] = (offset, length);
        }
        used = reader.Used;
        return new RawStruct(s.ToArray(), values, data);
    }

    public ReadOnlySpan<byte> this[int tag] => _data.TryGetValue(tag, out var d) ? _bytes.AsSpan(d.Offset, d.Length) : default;

    public byte[]? Data(int tag) => _data.TryGetValue(tag, out var d) ? _bytes.AsSpan(d.Offset, d.Length).ToArray() : null;

    public string? String(int tag) => _data.TryGetValue(tag, out var d) ? Encoding.UTF8.GetString(_bytes, d.Offset, d.Length) : null;

    public long? Integer(int tag)
    {
        if (_values.TryGetValue(tag, out long v)) return v;
        if (!_data.TryGetValue(tag, out var d)) return null;
        return d.Length switch
        {
            4 => BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(d.Offset, 4)),
            8 => BinaryPrimitives.ReadInt64LittleEndian(_bytes.AsSpan(d.Offset, 8)),
            _ => throw new WireFormatException($"integer of {d.Length} bytes"),
        };
    }

    /// <summary>The items of an array of structs or strings: each a 32-bit length and its bytes.</summary>
    public static List<byte[]> Items(ReadOnlySpan<byte> array)
    {
        var items = new List<byte[]>();
        int p = 0;
        while (p < array.Length)
        {
            if (array.Length - p < 4) throw new WireFormatException("truncated array item");
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(array.Slice(p));
            p += 4;
            if (len > (uint)(array.Length - p)) throw new WireFormatException("array item past the end");
            items.Add(array.Slice(p, (int)len).ToArray());
            p += (int)len;
        }
        return items;
    }
}

/// <summary>Walks the field part and the data part of one encoded struct, checking every length.</summary>
internal ref struct SprotoReader
{
    readonly ReadOnlySpan<byte> _s;
    public int Used;

    public SprotoReader(ReadOnlySpan<byte> s) { _s = s; Used = 0; }

    /// <summary>(tag, inline value, data offset, data length or -1 for an inline value).</summary>
    public List<(int Tag, long Value, int Offset, int Length)> Fields()
    {
        if (_s.Length < 2) throw new WireFormatException("message too short for its header");
        int fn = BinaryPrimitives.ReadUInt16LittleEndian(_s);
        int header = 2 + fn * 2;
        if (_s.Length < header) throw new WireFormatException("message too short for its fields");
        var result = new List<(int, long, int, int)>(fn);
        int tag = -1;
        int data = header;
        for (int i = 0; i < fn; i++)
        {
            int n = BinaryPrimitives.ReadUInt16LittleEndian(_s.Slice(2 + i * 2));
            if ((n & 1) != 0) { tag += (n + 1) / 2; continue; }
            tag++;
            if (n != 0) { result.Add((tag, n / 2 - 1, 0, -1)); continue; }
            if (_s.Length - data < 4) throw new WireFormatException($"data of tag {tag} missing");
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(_s.Slice(data));
            if (len > (uint)(_s.Length - data - 4)) throw new WireFormatException($"data of tag {tag} past the end");
            result.Add((tag, 0, data + 4, (int)len));
            data += 4 + (int)len;
        }
        Used = data;
        return result;
    }
}
