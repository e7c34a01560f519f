using System.Collections.Concurrent;
using System.Reflection;

namespace Tavrin.Engine;

/// <summary>
/// Component types by name, for <see cref="GameObject.AddComponent(string)"/> and object templates.
/// Names are looked up as given (full name first, then the short name). Other assemblies register
/// their types; as a fallback every loaded assembly is searched once per name.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type?> fallback = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        Register(typeof(ComponentTypes).Assembly);
    }

    /// <summary>Registers one component type under its full and short names (a later registration of the same short name wins).</summary>
    public static void Register(Type type, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type.FullName is { } full) byName[full] = type;
        byName[type.Name] = type;
        if (!string.IsNullOrEmpty(alias)) byName[alias] = type;
        fallback.Clear();
    }

    /// <summary>Registers every public concrete component type of an assembly.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var t in SafeTypes(assembly))
            if (t.IsPublic && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && !t.ContainsGenericParameters)
                Register(t);
    }

    /// <summary>The component type with that name, or null.</summary>
    public static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (byName.TryGetValue(name, out var t)) return t;
        return fallback.GetOrAdd(name, static n =>
        {
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                foreach (var t in SafeTypes(a))
                    if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && (t.FullName == n || t.Name == n))
                        return t;
            return null;
        });
    }

    private static Type[] SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }
}

/// <summary>Creates component instances through their parameterless constructor (public or not).</summary>
internal static class ComponentFactory
{
    public static Component Create(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        if (type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is abstract and cannot be added", nameof(type));
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"{type.FullName} has no parameterless constructor", nameof(type));
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
