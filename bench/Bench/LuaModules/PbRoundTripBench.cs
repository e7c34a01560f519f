/*
 * Measures one protobuf round trip, encode then decode, on two paths that share the same message.
 * Setup fills the message, hands its bytes and the schema to a Lua state, and keeps a handle on
 * the Lua function that the managed benchmark calls. The C# baseline does the same work with the
 * generated class, so the reported ratio is the cost of the Lua path.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tavrin.Lua;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Tavrin.Bench.LuaModules;

/// <summary>
/// Encode + decode of one 20-field message (the schema format's own file options: strings, flags
/// and an enum) through the managed "pb" module from Lua, against the reference library's generated
/// class in C#.
/// </summary>
[BenchArea("luamods")]
[MemoryDiagnoser]
public class PbRoundTripBench
{
    LuaState _lua = null!;
    LuaFunction _roundTrip = null!;
    FileOptions _message = null!;

    [GlobalSetup]
    public void Setup()
    {
        _message = new FileOptions
        {
            JavaPackage = "com.example.hall", JavaOuterClassname = "HallProtos", OptimizeFor = FileOptions.Types.OptimizeMode.Speed,
            JavaMultipleFiles = true, GoPackage = "example.com/hall", CcGenericServices = false, JavaGenericServices = true,
            PyGenericServices = false, Deprecated = false, CcEnableArenas = true, ObjcClassPrefix = "HAL",
            CsharpNamespace = "Tavrin.Hall", SwiftPrefix = "HL", PhpClassPrefix = "Hall", PhpNamespace = "Hall\\Proto",
            PhpMetadataNamespace = "Hall\\Meta", RubyPackage = "Hall::Proto", JavaStringCheckUtf8 = true,
            UninterpretedOption = { new UninterpretedOption { IdentifierValue = "hall", PositiveIntValue = 5 } },
        };
        // The schema is the descriptor of the file that defines FileOptions itself, wrapped in a
        // set because pb.load is given a serialized FileDescriptorSet.
        var set = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData) } };
        _lua = new LuaState();
        _lua.OpenCModule("pb");
        _lua["schema"] = set.ToByteArray();
        _lua["message"] = _message.ToByteArray();
        // Both globals must be set before this chunk runs. The message is decoded once into t,
        // which round_trip captures, so schema loading and this first decode stay out of the
        // timings.
        _lua.DoString("""
            local pb = require('pb')
            assert(pb.load(schema))
            local t = pb.decode('google.protobuf.FileOptions', message)
            function round_trip()
              return pb.decode('google.protobuf.FileOptions', pb.encode('google.protobuf.FileOptions', t))
            end
            """);
        _roundTrip = _lua.GetFunction("round_trip")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _roundTrip.Dispose();
        _lua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public FileOptions ReferenceLibraryInCSharp() => FileOptions.Parser.ParseFrom(_message.ToByteArray());

    [Benchmark]
    public int ManagedPbFromLua()
    {
        // The return value gives BenchmarkDotNet a result to consume.
        using var call = _roundTrip.BeginPCall();
        call.PCall(1);
        return call.ResultCount;
    }
}
