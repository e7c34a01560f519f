/*
 * Checks by reflection that the export list on LuaBinder is closed over the types its members use.
 * The attributes are read once into static tables; UsedTypes lists the types in an exported
 * class's visible members, and Unwrap reduces each to the types that matter. The first test
 * reports those that are neither exported nor Lua value classes, and the others check nested enums
 * and delegate constructors. Each failure message names what is missing, so the export list can be
 * extended from it.
 */
using System.Reflection;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Script;

/// <summary>
/// The export registry covers what its classes hand to scripts: every engine or client type an
/// exported member takes or returns, every nested enum of an exported class, and a constructor
/// for every standard-library generic delegate type the exported members use.
/// </summary>
public sealed class ExportRegistryCoverageTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, and the tables below are
    /// computed from this one, so it has to stay first.
    /// </summary>
    private static readonly LuaExportAttribute[] Lines = typeof(LuaBinder).GetCustomAttributes<LuaExportAttribute>(inherit: false).ToArray();

    /// <summary>
    /// A type with several export lines appears here more than once; HiddenMembers merges the Hide
    /// names of those lines.
    /// </summary>
    private static readonly Type[] Exported = Lines.Select(e => e.Type).ToArray();

    // Members kept out of the wrappers hand nothing over.
    private static readonly Dictionary<Type, HashSet<string>> HiddenMembers =
        Lines.GroupBy(l => l.Type).ToDictionary(g => g.Key, g => new HashSet<string>(g.SelectMany(l => l.Hide ?? [])));

    private static readonly HashSet<Type> ExportedSet = new(Exported);

    // The engine's value types that cross as the Lua value classes of the start script.
    private static readonly HashSet<Type> LuaValueClasses = new()
    {
        typeof(Tavrin.Engine.Vector2), typeof(Tavrin.Engine.Vector3), typeof(Tavrin.Engine.Vector4), typeof(Tavrin.Engine.Quaternion),
        typeof(Tavrin.Engine.Color), typeof(Tavrin.Engine.Color32), typeof(Tavrin.Engine.Rect), typeof(Tavrin.Engine.Bounds), typeof(Tavrin.Engine.Ray),
    };

    /// <summary>
    /// The engine's assembly and the client's. Types from elsewhere, such as int or string, are not
    /// demanded of the registry.
    /// </summary>
    private static readonly Assembly[] Ours = { typeof(Tavrin.Engine.EngineObject).Assembly, typeof(LuaBinder).Assembly };

    /// <summary>
    /// Strips by-ref, array, nullable and generic wrappers recursively: a List&lt;Card[]&gt; yields
    /// only Card, since List itself belongs to neither assembly. A delegate is not opened but
    /// returned whole, and the caller filters it out.
    /// </summary>
    private static IEnumerable<Type> Unwrap(Type t)
    {
        // No return here, because the element of a by-ref type may itself be an array or generic
        // type.
        if (t.IsByRef) t = t.GetElementType()!;
        if (t.IsArray) { foreach (var e in Unwrap(t.GetElementType()!)) yield return e; yield break; }
        if (Nullable.GetUnderlyingType(t) is { } u) { foreach (var e in Unwrap(u)) yield return e; yield break; }
        if (t.IsGenericType && !typeof(Delegate).IsAssignableFrom(t))
        {
            foreach (var a in t.GetGenericArguments())
                foreach (var e in Unwrap(a))
                    yield return e;
            if (!Ours.Contains(t.Assembly)) yield break;
        }
        yield return t;
    }

    /// <summary>
    /// Pairs each type with "Owner.Member", naming the exported class even for an inherited member,
    /// so that a failure points at the export concerned.
    /// </summary>
    private static IEnumerable<(string Member, Type Type)> UsedTypes(Type owner)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // The owner's hidden names apply to its inherited members as well.
        var named = HiddenMembers[owner];
        bool Hidden(MemberInfo m) => named.Contains(m.Name) || m.IsDefined(typeof(LuaHideAttribute), false);
        // Climbs the base classes and stops at one that is exported itself, because that one is
        // checked as its own owner. The owner is exempt from that stop, or the loop would end
        // before its first pass.
        for (var t = owner; t != null && t != typeof(object) && t != typeof(ValueType) && (t == owner || !ExportedSet.Contains(t)); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(flags))
                if (p.GetIndexParameters().Length == 0 && !Hidden(p)) yield return (owner.Name + "." + p.Name, p.PropertyType);
            foreach (var f in t.GetFields(flags))
                if (!f.IsSpecialName && !Hidden(f)) yield return (owner.Name + "." + f.Name, f.FieldType);
            foreach (var m in t.GetMethods(flags))
            {
                // Property accessors are special names and are already covered through their
                // properties; an open generic method has no fixed types to check.
                if (m.IsSpecialName || m.IsGenericMethodDefinition || Hidden(m) || m.Name.Contains('<')) continue;
                yield return (owner.Name + "." + m.Name, m.ReturnType);
                foreach (var p in m.GetParameters()) yield return (owner.Name + "." + m.Name, p.ParameterType);
            }
        }
    }

    [Fact]
    public void Every_engine_or_client_type_an_exported_member_hands_over_is_exported()
    {
        // Grouping by type gives one line for each missing type, with the first member that uses
        // it as the example. In the filter, the single | binds tighter than &&, so the two
        // visibility tests form one condition.
        var missing = Exported
            .SelectMany(UsedTypes)
            .SelectMany(u => Unwrap(u.Type).Select(t => (u.Member, Type: t)))
            .Where(u => Ours.Contains(u.Type.Assembly) && !typeof(Delegate).IsAssignableFrom(u.Type) && !u.Type.IsGenericParameter &&
                        !LuaValueClasses.Contains(u.Type) && !ExportedSet.Contains(u.Type) && u.Type.IsPublic | u.Type.IsNestedPublic)
            .GroupBy(u => u.Type)
            .Select(g => g.Key.FullName + " (" + g.First().Member + ")")
            .OrderBy(s => s)
            .ToArray();
        Assert.True(missing.Length == 0, "not exported:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_public_nested_enum_of_an_exported_class_is_exported()
    {
        // Looks only at enums nested directly in the exported type; one nested deeper is reached
        // when the class around it is exported too.
        var missing = Exported
            .SelectMany(t => t.GetNestedTypes(BindingFlags.Public))
            .Where(n => n.IsEnum && !ExportedSet.Contains(n))
            .Select(n => n.FullName)
            .ToArray();
        Assert.True(missing.Length == 0, "not exported:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_standard_library_generic_delegate_and_engine_callback_an_exported_member_uses_has_a_constructor()
    {
        var constructors = new HashSet<Type>(LuaBinder.DelegateConstructorTypes);
        // Takes generic delegates of the System namespace, such as Action<int>, and all delegates
        // of the engine assembly. The non-generic Action falls outside both conditions.
        var missing = LuaBinder.DelegateFactoryTypes
            .Where(d => (d.IsGenericType && d.Namespace == "System" || d.Assembly == typeof(Tavrin.Engine.EngineObject).Assembly) && !constructors.Contains(d))
            .Select(d => d.ToString())
            .ToArray();
        Assert.True(missing.Length == 0, "not exported:\n" + string.Join("\n", missing));
    }
}
