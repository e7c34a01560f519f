using System.Reflection;
using System.Text;
using Tavrin.Lua;

/// <summary>
/// The alias chunk run once per state right after registration: one part per exported class,
/// in registry order. A class named with the prefix "Tavrin_" is set under its unprefixed name in
/// the same module and its prefixed name is set to nil, so scripts see only the unprefixed name;
/// any other class is assigned to itself. Before the first prefixed class of the modules
/// HallFramework and IO (and the skeletal animation run time's root module), the module
/// table is made sure to exist.
/// </summary>
public static class LuaWrapCompatible
{
    /// <summary>The prefix that the alias chunk drops.</summary>
    public const string Prefix = "Tavrin_";

    /// <summary>
    /// Modules whose table is made sure to exist before their first prefixed class (the skeletal
    /// animation run time's root module joins this list when that run time is exported).
    /// </summary>
    public static readonly string[] EnsuredModules = { "HallFramework", "IO" };

    /// <summary>
    /// Registered classes that are not part of the export list (base classes registered for their
    /// exported subclasses, and the classes that keep their one name): they get no part.
    /// </summary>
    public static readonly HashSet<Type> NotAliased = new();

    /// <summary>The alias chunk.</summary>
    public static readonly string LuaWrapStr = Build(typeof(LuaBinder));

    /// <summary>Builds the chunk from a registry class's export lines.</summary>
    public static string Build(Type registry)
    {
        var nsMap = registry.GetCustomAttributes<LuaNamespaceAttribute>().ToDictionary(a => a.Namespace, a => a.Module);
        var ensured = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<Type>();
        var sb = new StringBuilder();
        foreach (var export in registry.GetCustomAttributes<LuaExportAttribute>())
        {
            // A class listed twice is registered once and gets one part.
            if (NotAliased.Contains(export.Type) || !seen.Add(export.Type))
                continue;
            var module = export.Module ?? DefaultModule(export.Type, nsMap);
            var name = export.Name ?? export.Type.Name;
            var full = module.Length == 0 ? name : module + "." + name;
            if (name.StartsWith(Prefix, StringComparison.Ordinal) && name.Length > Prefix.Length)
            {
                if (Array.IndexOf(EnsuredModules, module) >= 0 && ensured.Add(module))
                    sb.Append(module).Append(" = ").Append(module).Append(" or {}\n");
                var bare = name[Prefix.Length..];
                var bareFull = module.Length == 0 ? bare : module + "." + bare;
                sb.Append(bareFull).Append(" = ").Append(full).Append('\n');
                sb.Append(full).Append(" = nil\n");
            }
            else
            {
                sb.Append(full).Append(" = ").Append(full).Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>The module of a class: its namespace (mapped by the registry), then its declaring classes.</summary>
    public static string DefaultModule(Type type, IReadOnlyDictionary<string, string> nsMap)
    {
        var ns = type.Namespace ?? "";
        if (nsMap.TryGetValue(ns, out var mapped))
            ns = mapped;
        var chain = new List<string>();
        for (var c = type.DeclaringType; c != null; c = c.DeclaringType)
            chain.Insert(0, c.Name);
        if (chain.Count == 0)
            return ns;
        var nested = string.Join(".", chain);
        return ns.Length == 0 ? nested : ns + "." + nested;
    }
}
