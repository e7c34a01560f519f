/*
 * Holds the protocol-buffer type model and fills it from binary descriptor sets. ProtoSchema.Load
 * walks the set with a WireReader, and ReadFile, ReadMessage, ReadEnum and ReadField turn the
 * nested entries into sealed ProtoType objects in a staging list. Load then links each field's
 * TypeName to its type and, once nothing more can be refused, moves the staged types into the
 * registry. PbState owns one ProtoSchema, and callers reach types through Find. Seal must run
 * after a type's fields and enum values are complete, because the lookup maps are built there.
 */
using System.Text;

namespace Tavrin.Lua.Modules.Protobuf;

/// <summary>Scalar and composite field types, numbered as in descriptor files.</summary>
public enum FieldType
{
    /// <summary>
    /// ReadField casts descriptor numbers straight to this enum, so the values can't be renumbered.
    /// No member is 0: Load takes 0 to mean that the descriptor gave no type.
    /// </summary>
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15,
    SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

/// <summary>
/// ReadField range-checks with Optional as the lowest and Repeated as the highest value, so a new
/// member outside that range would be turned into Optional.
/// </summary>
public enum FieldLabel { Optional = 1, Required = 2, Repeated = 3 }

/// <summary>
/// A Map is read as a Message first; ReadMessage changes the kind when the entry's options mark it
/// as a map entry.
/// </summary>
public enum TypeKind { Message, Enum, Map }

/// <summary>One field of a message type.</summary>
public sealed class ProtoField
{
    string _name = "";
    /// <summary>The name as UTF-8, made once: it is pushed for every field of every message.</summary>
    public byte[] NameUtf8 { get; private set; } = [];
    /// <summary>
    /// The setter is the one place that refreshes NameUtf8, so the text and its bytes can't drift
    /// apart.
    /// </summary>
    public string Name { get => _name; set { _name = value; NameUtf8 = Encoding.UTF8.GetBytes(value); } }
    public int Number;
    public FieldType Type;
    public FieldLabel Label = FieldLabel.Optional;
    /// <summary>Fully qualified name of the message or enum type (leading dot), else empty.</summary>
    public string TypeName = "";
    /// <summary>
    /// Null for scalars, and for other fields until Load links them. It holds the object itself, so
    /// removing a type from the schema doesn't clear it; a later Load that brings the same name
    /// points it at the new object.
    /// </summary>
    public ProtoType? Resolved;
    public string? DefaultText;
    /// <summary>
    /// Three states: null means the descriptor said nothing and Packed falls back to the owner's
    /// syntax, while an explicit false turns packing off even in proto3.
    /// </summary>
    public bool? PackedOption;
    /// <summary>
    /// Index into the owner's Oneofs. Since 0 is a valid index, -1 stands for a field outside any
    /// one-of.
    /// </summary>
    public int OneofIndex = -1;
    public bool Proto3Optional;
    /// <summary>
    /// Set by ReadField when the field is created. Packed reads Owner.Proto3, so a field built
    /// elsewhere needs an owner before Packed is used.
    /// </summary>
    public ProtoType Owner = null!;

    public bool Repeated => Label == FieldLabel.Repeated;
    /// <summary>
    /// Depends on Resolved, so it is false for a map field until Load has linked it.
    /// </summary>
    public bool IsMap => Repeated && Resolved is { Kind: TypeKind.Map };

    /// <summary>Scalar numeric repeated fields are packed: always in proto3 unless turned off, in proto2 only when asked.</summary>
    public bool Packed => Repeated && IsPackable(Type) && (PackedOption ?? Owner.Proto3);

    /// <summary>
    /// Stated as an exclusion: bool and enum fields count as packable along with the numbers.
    /// </summary>
    public static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>The wire type a single value of this field is written with.</summary>
    public WireType ValueWireType => WireTypeOf(Type);

    /// <summary>
    /// The last arm takes the plain integers, bool, enum and also SInt32 and SInt64, whose zigzag
    /// form is still a varint.
    /// </summary>
    public static WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireType.LengthDelimited,
        FieldType.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    /// <summary>The type's name as scripts see it: the scalar name, or the qualified type name.</summary>
    public string TypeText => Type is FieldType.Message or FieldType.Enum or FieldType.Group
        ? TypeName : ScalarName(Type);

    public static string ScalarName(FieldType t) => t switch
    {
        FieldType.Double => "double", FieldType.Float => "float", FieldType.Int64 => "int64",
        FieldType.UInt64 => "uint64", FieldType.Int32 => "int32", FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32", FieldType.Bool => "bool", FieldType.String => "string",
        FieldType.Group => "group", FieldType.Message => "message", FieldType.Bytes => "bytes",
        FieldType.UInt32 => "uint32", FieldType.Enum => "enum", FieldType.SFixed32 => "sfixed32",
        FieldType.SFixed64 => "sfixed64", FieldType.SInt32 => "sint32", FieldType.SInt64 => "sint64",
        _ => "unknown",
    };
}

/// <summary>A message, map-entry or enum type.</summary>
public sealed class ProtoType
{
    public string FullName = "";   // ".pkg.Outer.Inner"
    public string BaseName = "";
    public TypeKind Kind;
    public bool Proto3;
    public readonly List<ProtoField> Fields = new();           // in field-number order after Seal
    public readonly Dictionary<string, ProtoField> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, ProtoField> ByNumber = new();
    public readonly List<string> Oneofs = new();
    public readonly Dictionary<string, int> EnumByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> EnumByNumber = new();
    public readonly List<(string Name, int Number)> EnumValues = new();

    /// <summary>
    /// Sorts the fields and rebuilds the lookup maps from Fields and EnumValues. The maps are
    /// cleared first, so sealing again after a change leaves no stale entries.
    /// </summary>
    internal void Seal()
    {
        Fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        ByName.Clear(); ByNumber.Clear();
        foreach (var f in Fields) { ByName[f.Name] = f; ByNumber[f.Number] = f; }
        EnumByName.Clear(); EnumByNumber.Clear();
        // With A = 1 and B = 1, both names map to 1, while number 1 maps back to A only.
        foreach (var (n, v) in EnumValues)
        {
            EnumByName[n] = v;
            EnumByNumber.TryAdd(v, n);   // an alias keeps the first name of its number
        }
    }

    /// <summary>The name of an enum's zero value, or of its first value, as its default.</summary>
    public string? DefaultEnumName => EnumByNumber.TryGetValue(0, out var z) ? z : EnumValues.Count > 0 ? EnumValues[0].Name : null;
}

/// <summary>
/// A set of types loaded from binary descriptor sets (the output of a schema compiler). Files are
/// read with the same wire reader as messages; type references are resolved after each load.
/// </summary>
public sealed class ProtoSchema
{
    readonly Dictionary<string, ProtoType> _types = new(StringComparer.Ordinal);
    /// <summary>
    /// Full names in the order first loaded, since a Dictionary promises no order. It must hold
    /// exactly the keys of _types: Types indexes the dictionary with each name and would throw on
    /// one that is missing.
    /// </summary>
    readonly List<string> _order = new();

    /// <summary>
    /// Evaluated lazily over the live list, so a caller that removes or loads types while looping
    /// must copy the sequence first.
    /// </summary>
    public IEnumerable<ProtoType> Types => _order.Select(n => _types[n]);

    /// <summary>Looks a type up by qualified name, with or without the leading dot.</summary>
    public ProtoType? Find(string name)
    {
        if (_types.TryGetValue(name, out var t)) return t;
        // Keys start with a dot, so "pkg.Msg" is retried as ".pkg.Msg". The length test keeps an
        // empty name from being indexed; it yields null.
        if (name.Length > 0 && name[0] != '.' && _types.TryGetValue("." + name, out t)) return t;
        return null;
    }

    public void Clear() { _types.Clear(); _order.Clear(); }

    public bool Remove(string name)
    {
        var t = Find(name);
        if (t == null) return false;
        // Uses the found type's FullName rather than the argument, which may lack the leading dot
        // and would then match no key.
        _types.Remove(t.FullName);
        _order.Remove(t.FullName);
        return true;
    }

    /// <summary>Loads a FileDescriptorSet; on failure nothing is changed and the offset reached is reported.</summary>
    public bool Load(ReadOnlySpan<byte> data, out int position, out string? error)
    {
        // Parsed types wait here and _types stays untouched until every check that can throw has
        // passed.
        var added = new List<ProtoType>();
        var reader = new WireReader(data);
        try
        {
            while (reader.ReadTag(out int n, out WireType w))
            {
                // Field 1 of the set is one file's descriptor; other fields are skipped.
                if (n == 1 && w == WireType.LengthDelimited) ReadFile(reader.ReadBytes(), added);
                else reader.Skip(w, n);
            }
            // A merged view of old and new types, with new ones winning, so a field may refer to a
            // type from an earlier load, from a later file of this set, or to its own type.
            var pending = new Dictionary<string, ProtoType>(_types, StringComparer.Ordinal);
            foreach (var t in added) pending[t.FullName] = t;
            foreach (var t in added)
                foreach (var f in t.Fields)
                {
                    if (f.TypeName.Length == 0) continue;
                    if (!pending.TryGetValue(f.TypeName, out var r))
                        throw new WireFormatException($"type '{f.TypeName}' of field '{f.Name}' in '{t.FullName}' is not loaded");
                    // A descriptor may name a type without saying whether it is a message or an
                    // enum; the kind of the type found decides.
                    if (f.Type == 0) f.Type = r.Kind == TypeKind.Enum ? FieldType.Enum : FieldType.Message;
                    f.Resolved = r;
                }
            // Fields of earlier types that named a type now replaced point at the new one.
            foreach (var t in _types.Values)
                foreach (var f in t.Fields)
                    if (f.TypeName.Length > 0 && pending.TryGetValue(f.TypeName, out var r)) f.Resolved = r;
            foreach (var t in added)
            {
                // A replaced type keeps its old place in the order, and its name isn't listed
                // twice.
                if (!_types.ContainsKey(t.FullName)) _order.Add(t.FullName);
                _types[t.FullName] = t;
            }
            position = data.Length;
            error = null;
            return true;
        }
        catch (WireFormatException e)
        {
            // This is the outer reader's position. An error inside a file entry therefore reports
            // the end of that entry, and an unresolved type name reports the end of the data.
            position = reader.Position;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Malformed UTF-8 doesn't throw here: the decoder substitutes replacement characters.
    /// </summary>
    static string Utf8(ReadOnlySpan<byte> s) => Encoding.UTF8.GetString(s);

    static void ReadFile(ReadOnlySpan<byte> data, List<ProtoType> added)
    {
        string package = "";
        bool proto3 = false;
        // The package and syntax may follow the types in the file, so read them first.
        var r = new WireReader(data);
        while (r.ReadTag(out int n, out WireType w))
        {
            if (n == 2 && w == WireType.LengthDelimited) package = Utf8(r.ReadBytes());
            else if (n == 12 && w == WireType.LengthDelimited) proto3 = Utf8(r.ReadBytes()) == "proto3";
            else r.Skip(w, n);
        }
        // Package "a.b" gives ".a.b" and so ".a.b.Msg"; without a package the prefix is empty and
        // the name becomes ".Msg".
        string prefix = package.Length > 0 ? "." + package : "";
        r = new WireReader(data);
        while (r.ReadTag(out int n, out WireType w))
        {
            if (n == 4 && w == WireType.LengthDelimited) ReadMessage(r.ReadBytes(), prefix, proto3, added);
            else if (n == 5 && w == WireType.LengthDelimited) ReadEnum(r.ReadBytes(), prefix, added);
            else r.Skip(w, n);
        }
    }

    /// <summary>
    /// Reads the data twice: nested types and field errors need the full name, and the name may
    /// come after them in the bytes.
    /// </summary>
    static void ReadMessage(ReadOnlySpan<byte> data, string scope, bool proto3, List<ProtoType> added)
    {
        var t = new ProtoType { Kind = TypeKind.Message, Proto3 = proto3 };
        var r = new WireReader(data);
        while (r.ReadTag(out int n, out WireType w))
        {
            if (n == 1 && w == WireType.LengthDelimited) t.BaseName = Utf8(r.ReadBytes());
            else r.Skip(w, n);
        }
        if (t.BaseName.Length == 0) throw new WireFormatException("message type without a name");
        t.FullName = scope + "." + t.BaseName;
        r = new WireReader(data);
        while (r.ReadTag(out int n, out WireType w))
        {
            // The parts wanted below are all length-delimited. Their bytes are consumed before the
            // switch, so a number without a case is skipped simply by falling through.
            if (w != WireType.LengthDelimited) { r.Skip(w, n); continue; }
            var v = r.ReadBytes();
            switch (n)
            {
                case 2: t.Fields.Add(ReadField(v, t)); break;
                // Nested types join the list before the type that encloses them. Links aren't made
                // until Load has the whole list, so this order doesn't affect resolving.
                case 3: ReadMessage(v, t.FullName, proto3, added); break;
                case 4: ReadEnum(v, t.FullName, added); break;
                // Field 7 is the message's options, and option 7 within them is the map-entry
                // flag.
                case 7: if (ReadBoolOption(v, 7)) t.Kind = TypeKind.Map; break;
                case 8: t.Oneofs.Add(ReadName(v)); break;
            }
        }
        t.Seal();
        added.Add(t);
    }

    /// <summary>
    /// One pass is enough, because the values don't depend on the enum's name.
    /// </summary>
    static void ReadEnum(ReadOnlySpan<byte> data, string scope, List<ProtoType> added)
    {
        var t = new ProtoType { Kind = TypeKind.Enum };
        var r = new WireReader(data);
        while (r.ReadTag(out int n, out WireType w))
        {
            if (n == 1 && w == WireType.LengthDelimited) t.BaseName = Utf8(r.ReadBytes());
            else if (n == 2 && w == WireType.LengthDelimited)
            {
                var vr = new WireReader(r.ReadBytes());
                // Reset for each value, so an entry that leaves out its number gets 0.
                string name = ""; int number = 0;
                while (vr.ReadTag(out int vn, out WireType vw))
                {
                    if (vn == 1 && vw == WireType.LengthDelimited) name = Utf8(vr.ReadBytes());
                    else if (vn == 2 && vw == WireType.Varint) number = (int)vr.ReadVarint();
                    else vr.Skip(vw, vn);
                }
                t.EnumValues.Add((name, number));
            }
            else r.Skip(w, n);
        }
        if (t.BaseName.Length == 0) throw new WireFormatException("enum type without a name");
        t.FullName = scope + "." + t.BaseName;
        t.Seal();
        added.Add(t);
    }

    static ProtoField ReadField(ReadOnlySpan<byte> data, ProtoType owner)
    {
        var f = new ProtoField { Owner = owner };
        var r = new WireReader(data);
        while (r.ReadTag(out int n, out WireType w))
        {
            // Matches number and wire type together, so a known number with an unexpected wire
            // type is skipped instead of misread.
            switch (n, w)
            {
                case (1, WireType.LengthDelimited): f.Name = Utf8(r.ReadBytes()); break;
                case (3, WireType.Varint): f.Number = (int)r.ReadVarint(); break;
                case (4, WireType.Varint): f.Label = (FieldLabel)(int)r.ReadVarint(); break;
                case (5, WireType.Varint): f.Type = (FieldType)(int)r.ReadVarint(); break;
                case (6, WireType.LengthDelimited): f.TypeName = Utf8(r.ReadBytes()); break;
                case (7, WireType.LengthDelimited): f.DefaultText = Utf8(r.ReadBytes()); break;
                case (8, WireType.LengthDelimited):
                    var o = r.ReadBytes();
                    // Stays null when the options don't mention packing, which differs from
                    // packing set to false.
                    if (HasVarintField(o, 2, out ulong packed)) f.PackedOption = packed != 0;
                    break;
                case (9, WireType.Varint): f.OneofIndex = (int)r.ReadVarint(); break;
                case (17, WireType.Varint): f.Proto3Optional = r.ReadVarint() != 0; break;
                default: r.Skip(w, n); break;
            }
        }
        // The limit is 2^29 - 1: a tag keeps three of its 32 bits for the wire type. The owner's
        // FullName is already set, since ReadMessage finds it in its first pass.
        if (f.Name.Length == 0 || f.Number <= 0 || f.Number > 536870911)
            throw new WireFormatException($"invalid field '{f.Name}' ({f.Number}) in '{owner.FullName}'");
        if (f.Label is < FieldLabel.Optional or > FieldLabel.Repeated) f.Label = FieldLabel.Optional;
        // Type 0 is let through because Load fills it in from the named type.
        if (f.Type != 0 && !Enum.IsDefined(f.Type)) throw new WireFormatException($"invalid type {(int)f.Type} of field '{f.Name}'");
        // Load looks the name up exactly as written, and its keys begin with a dot.
        if (f.TypeName.Length > 0 && f.TypeName[0] != '.')
            throw new WireFormatException($"type name '{f.TypeName}' of field '{f.Name}' is not fully qualified");
        // A proto3 "optional" field sits in a synthetic one-of that only marks its presence.
        return f;
    }

    static string ReadName(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        while (r.ReadTag(out int n, out WireType w))
        {
            if (n == 1 && w == WireType.LengthDelimited) return Utf8(r.ReadBytes());
            r.Skip(w, n);
        }
        // An unnamed one-of still gets an entry in Oneofs, which keeps the OneofIndex of the later
        // ones aligned.
        return "";
    }

    static bool ReadBoolOption(ReadOnlySpan<byte> data, int number) => HasVarintField(data, number, out ulong v) && v != 0;

    /// <summary>
    /// Scans to the end, so the last occurrence wins. The result tells an explicit 0 apart from a
    /// missing field, for which value is also 0.
    /// </summary>
    static bool HasVarintField(ReadOnlySpan<byte> data, int number, out ulong value)
    {
        var r = new WireReader(data);
        value = 0;
        bool found = false;
        while (r.ReadTag(out int n, out WireType w))
        {
            if (n == number && w == WireType.Varint) { value = r.ReadVarint(); found = true; }
            else r.Skip(w, n);
        }
        return found;
    }
}
