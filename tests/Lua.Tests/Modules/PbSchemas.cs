/*
 * Builds serialized FileDescriptorSet bytes in memory, so the pb tests can load schemas without a
 * compiler or files on disk. Proto3 and Proto2 assemble descriptors by hand through the helper F,
 * while WellKnown repackages descriptors already compiled into the protobuf library. Field
 * numbers, names and the order of the messages are relied on by expected bytes and lookups in
 * PbTests, so a change here must be matched there.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Tavrin.Lua.Tests.Modules;

/// <summary>Descriptor sets built in the test with the reference library's own descriptor classes.</summary>
internal static class PbSchemas
{
    /// <summary>
    /// TypeName is set only for enum and message fields; scalar fields leave it absent, which keeps
    /// it out of the serialized bytes.
    /// </summary>
    static FieldDescriptorProto F(string name, int number, FType type, Label label = Label.Optional, string? typeName = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName != null) f.TypeName = typeName;
        return f;
    }

    /// <summary>
    /// package t; proto3. message All with every scalar type, a nested message, an enum, packed and
    /// string repeats, a map and a one-of; message Inner { int32 x = 1; }; enum Color { RED, GREEN, BLUE }.
    /// </summary>
    public static byte[] Proto3()
    {
        var file = new FileDescriptorProto { Name = "t3.proto", Package = "t", Syntax = "proto3" };
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Color",
            Value = { new EnumValueDescriptorProto { Name = "RED", Number = 0 }, new EnumValueDescriptorProto { Name = "GREEN", Number = 1 }, new EnumValueDescriptorProto { Name = "BLUE", Number = 2 } },
        });
        // Inner is added before All, and the descriptor round-trip test reads All as the second
        // message of this file.
        file.MessageType.Add(new DescriptorProto { Name = "Inner", Field = { F("x", 1, FType.Int32) } });
        var all = new DescriptorProto { Name = "All" };
        all.Field.Add(F("i32", 1, FType.Int32));
        all.Field.Add(F("i64", 2, FType.Int64));
        all.Field.Add(F("u32", 3, FType.Uint32));
        all.Field.Add(F("u64", 4, FType.Uint64));
        all.Field.Add(F("s32", 5, FType.Sint32));
        all.Field.Add(F("s64", 6, FType.Sint64));
        all.Field.Add(F("fx32", 7, FType.Fixed32));
        all.Field.Add(F("fx64", 8, FType.Fixed64));
        all.Field.Add(F("sfx32", 9, FType.Sfixed32));
        all.Field.Add(F("sfx64", 10, FType.Sfixed64));
        all.Field.Add(F("flt", 11, FType.Float));
        all.Field.Add(F("dbl", 12, FType.Double));
        all.Field.Add(F("b", 13, FType.Bool));
        all.Field.Add(F("s", 14, FType.String));
        all.Field.Add(F("by", 15, FType.Bytes));
        // The leading dot marks a fully qualified type name, so no scope lookup is needed to
        // resolve it.
        all.Field.Add(F("color", 16, FType.Enum, typeName: ".t.Color"));
        all.Field.Add(F("inner", 17, FType.Message, typeName: ".t.Inner"));
        // No packed option is set: proto3 packs repeated numbers by default, whereas the same
        // declaration in Proto2 stays unpacked.
        all.Field.Add(F("nums", 18, FType.Int32, Label.Repeated));
        all.Field.Add(F("names", 19, FType.String, Label.Repeated));
        // On the wire a map is a repeated message. The nested ScoresEntry type, with key as field
        // 1, value as field 2 and MapEntry set, is what makes this field a map instead of a plain
        // list.
        all.Field.Add(F("scores", 20, FType.Message, Label.Repeated, ".t.All.ScoresEntry"));
        all.NestedType.Add(new DescriptorProto
        {
            Name = "ScoresEntry",
            Field = { F("key", 1, FType.String), F("value", 2, FType.Int32) },
            Options = new MessageOptions { MapEntry = true },
        });
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        // OneofIndex is a zero-based position in OneofDecl, so 0 means "choice". It must be
        // assigned even though it is zero, because an unset index would leave the field outside
        // the one-of.
        var ca = F("ca", 21, FType.String); ca.OneofIndex = 0;
        var cb = F("cb", 22, FType.Int32); cb.OneofIndex = 0;
        all.Field.Add(ca);
        all.Field.Add(cb);
        all.Field.Add(F("items", 23, FType.Message, Label.Repeated, ".t.Inner"));
        file.MessageType.Add(all);
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    /// <summary>package p2; proto2 with declared defaults and an unpacked repeated number.</summary>
    public static byte[] Proto2()
    {
        // Syntax is left unset, which the descriptor format defines as proto2.
        var file = new FileDescriptorProto { Name = "p2.proto", Package = "p2" };
        var m = new DescriptorProto { Name = "Defaults" };
        // Declared defaults are stored as text whatever the field type, so the reader has to
        // convert "777" to a number and "true" to a boolean.
        var di = F("di", 1, FType.Int32); di.DefaultValue = "777";
        var db = F("db", 2, FType.Bool); db.DefaultValue = "true";
        var ds = F("ds", 3, FType.String); ds.DefaultValue = "foo";
        var df = F("df", 4, FType.Float); df.DefaultValue = "0.125";
        m.Field.Add(di); m.Field.Add(db); m.Field.Add(ds); m.Field.Add(df);
        // Has no declared default, for contrast with the four fields above.
        m.Field.Add(F("plain", 5, FType.Int32));
        m.Field.Add(F("rep", 6, FType.Int32, Label.Repeated));
        file.MessageType.Add(m);
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    /// <summary>The reference library's own compiled schema files, as one descriptor set.</summary>
    public static byte[] WellKnown(params FileDescriptor[] files)
    {
        var set = new FileDescriptorSet();
        // A FileDescriptor is a runtime object and not a message, so its serialized form is parsed
        // back into a FileDescriptorProto. Files keep the caller's order, so dependencies should
        // be passed first.
        foreach (var f in files) set.File.Add(FileDescriptorProto.Parser.ParseFrom(f.SerializedData));
        return set.ToByteArray();
    }
}
