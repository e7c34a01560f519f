namespace Tavrin.Lua;

// Export registry format
// ----------------------
// The classes and delegate types that scripts see are listed on one partial class of the
// consuming project; the wrapper generator (Tavrin.Lua.Generator, referenced as an analyzer)
// reads the list at build time and adds to that class:
//   public static void Bind(LuaState state)            registers every listed class and the
//                                                      delegate constructor functions
//   public static void RegisterDelegateFactories()     the delegate factory for every listed or
//                                                      used delegate type (Bind calls it too)
// One line per class or delegate type, in registration order (a base class is registered
// before its subclasses whatever the order of the lines):
//
//   [LuaRegistry]
//   [LuaNamespace("Tavrin.Engine", "Engine")]        // Lua module for a C# namespace (default: the namespace)
//   [LuaExport(typeof(GameObject))]                  // module from the namespace, Lua name = class name
//   [LuaExport(typeof(Util), "HallFramework")]       // explicit module ("" = the global module)
//   [LuaExport(typeof(Foo.Bar), Name = "Bar")]       // nested types go into a module named after
//                                                    // the declaring class unless a module is given
//   [LuaExport(typeof(Web), Hide = ["Pump"])]         // members left out of the wrapper (host plumbing)
//   [LuaDelegate(typeof(Action<string, bool>))]      // constructor "Action_string_bool" in module System
//   static partial class LuaBinder { }
//
// Per class the generator registers the public constructors as New, the public methods (by
// name; overloads chosen at call time by arity and argument types; optional and out/ref
// parameters), fields and properties (getters and setters called only when read or written),
// indexers, events (obj.E:Add(f [, self]) / :Remove), enum values, and __tostring/__eq.
// Generic methods whose type parameters are constrained to a class are bound once, closed over
// that class (Instantiate<T>(T) where T : EngineObject takes and returns any engine object).
// A required argument left out, or one of the wrong kind, is a Lua error naming the argument
// and what was expected. A params parameter takes the remaining Lua arguments (one single Lua
// array stands for the whole array); a sequence parameter (IEnumerable<T>, IList<T>, ...)
// takes a Lua array. Members marked [LuaHide] or named in Hide are left out. Generated code calls the converters of LuaConvert
// directly: no reflection per call.

/// <summary>Marks the partial class that holds the export registry.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class LuaRegistryAttribute : Attribute { }

/// <summary>One exported class (or struct, enum, static class) of the registry.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class LuaExportAttribute : Attribute
{
    public LuaExportAttribute(Type type) { Type = type; }
    public LuaExportAttribute(Type type, string module) { Type = type; Module = module; }
    public Type Type { get; }
    public string? Module { get; }
    /// <summary>The Lua name (default: the type's name).</summary>
    public string? Name { get; set; }
    /// <summary>
    /// Public members the wrapper leaves out: the host's own plumbing (per-frame hooks, backend
    /// entry points) that scripts must not call. Each name must be a public member of the type.
    /// </summary>
    public string[]? Hide { get; set; }
    /// <summary>
    /// Members that also get a fast call: LuaJIT's FFI calls them from compiled code with plain
    /// numbers, without the C API. Only for members whose host code never calls back into Lua
    /// (no Lua delegates, events or handles; the state refuses such a call while a fast call
    /// runs) and that take and return only numbers and the engine's value types.
    /// </summary>
    public string[]? Fast { get; set; }
}

/// <summary>One delegate type with a Lua constructor function of the registry.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class LuaDelegateAttribute : Attribute
{
    public LuaDelegateAttribute(Type type) { Type = type; }
    public LuaDelegateAttribute(Type type, string module) { Type = type; Module = module; }
    public Type Type { get; }
    public string? Module { get; }
    /// <summary>The constructor's Lua name (default: the delegate's name, plus its type arguments joined by "_").</summary>
    public string? Name { get; set; }
}

/// <summary>The Lua module that stands for a C# namespace in this registry.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class LuaNamespaceAttribute : Attribute
{
    public LuaNamespaceAttribute(string csharpNamespace, string module) { Namespace = csharpNamespace; Module = module; }
    public string Namespace { get; }
    public string Module { get; }
}

/// <summary>Keeps a public member out of the generated wrapper.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute { }
