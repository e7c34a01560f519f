/*
 * Clones a live object tree in separate passes that must run in order. CopyStructure first
 * recreates the objects and components and records each original with its copy; only then does
 * CopyFields fill the components, since a field may refer to an object that comes later in the
 * tree. Both passes use one identity map for engine objects, while a second one, filled by
 * CopyValue, tracks copied arrays, collections and data objects. Active flags come last, so
 * nothing wakes half filled. The reflection results are cached per type in static dictionaries
 * that outlive a clone.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

// [NonSerialized] and [Serializable] are the ordinary way to mark data fields and data classes; we read the flags only.
#pragma warning disable SYSLIB0050

namespace Tavrin.Engine;

/// <summary>
/// Deep copy of a game object tree. Every object and component is recreated; component fields that
/// are public or marked <see cref="SerializeFieldAttribute"/> are copied, with references to objects
/// and components inside the tree pointing at their copies and references outside (assets, other
/// objects) kept. Arrays, lists, dictionaries and [Serializable] classes are copied, not shared.
/// The copy wakes up (Awake/OnEnable) only after it is completely filled.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Nesting limit for CopyValue. A field's own value is depth 0 and each element or inner field
    /// adds one; a value needing a deep copy at depth 32 is returned as is, shared with the
    /// original.
    /// </summary>
    private const int MaxDepth = 32;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> componentFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> dataFields = new();

    internal sealed class Result
    {
        public required GameObject Root { get; init; }
        public required Dictionary<EngineObject, EngineObject> Copies { get; init; }
        public EngineObject Map(EngineObject original) => Copies.TryGetValue(original, out var c) ? c : original;
    }

    public static Result CloneTree(GameObject original, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        // Only a root without a parent gets a scene here; with a parent, the SetParent call below
        // decides its place.
        var scene = parent is null ? EngineHost.Current?.Scenes.ActiveScene : null;
        var root = CopyStructure(original, scene, map, pairs);
        root.Name = original.Name + "(Clone)";

        // One table serves the whole tree, so a list held by two components becomes one copied
        // list held by both copies.
        var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (from, to) in pairs) CopyFields(from, to, map, seen);

        // Children's flags are set before the root is attached: if the parent lies inside the
        // original tree, attaching first would add the clone to the very children being walked by
        // index. Activating the root comes last because that is what wakes the copy.
        SetActiveFlags(original, root);
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.SetActive(original.ActiveSelf);
        return new Result { Root = root, Copies = map };
    }

    private static GameObject CopyStructure(GameObject from, Scene? scene, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        // Passing the transform's own type creates a subclass directly instead of a plain
        // transform.
        var go = new GameObject(from.Name, from.Transform.GetType(), scene) { Layer = from.Layer, Tag = from.Tag };
        map[from] = go;
        var ft = from.Transform;
        var t = go.Transform;
        t.LocalPosition = ft.LocalPosition;
        t.LocalRotation = ft.LocalRotation;
        t.LocalScale = ft.LocalScale;
        map[ft] = t;
        pairs.Add((ft, t));
        var list = from.ComponentList;
        // Starts at 1 because the transform was paired above.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            // A destroyed component gets no map entry, so fields that refer to it keep the
            // original reference.
            if (c.IsDestroyed) continue;
            var copy = go.AddComponentSilently(c.GetType());
            map[c] = copy;
            pairs.Add((c, copy));
        }
        for (int i = 0; i < ft.ChildCount; i++)
        {
            var child = CopyStructure(ft.GetChild(i).GameObject, null, map, pairs);
            // Children are attached in source order, which SetActiveFlags relies on when it
            // matches them by index; false keeps the local values just copied.
            child.Transform.SetParent(t, false);
        }
        return go;
    }

    private static void SetActiveFlags(GameObject from, GameObject to)
    {
        // The root stays inactive here; children take their own flags (nothing wakes: the root is off).
        for (int i = 0; i < from.Transform.ChildCount; i++)
        {
            var f = from.Transform.GetChild(i).GameObject;
            var c = to.Transform.GetChild(i).GameObject;
            c.SetActive(f.ActiveSelf);
            SetActiveFlags(f, c);
        }
    }

    /// <summary>Fields copied for a component type: public or [SerializeField], instance, writable, not [NonSerialized].</summary>
    internal static FieldInfo[] FieldsOf(Type type) => componentFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Walks the base types one by one because GetFields on a derived type leaves out private
        // fields of its bases. Transform's placement fields are private and unmarked, so they are
        // not found here and CopyStructure sets them itself.
        for (var k = t; k is not null && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsNotSerialized || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)) list.Add(f);
            }
        return list.ToArray();
    });

    /// <summary>
    /// Unlike FieldsOf, this takes private and readonly fields too: the copy is made without
    /// running a constructor, so a field left out stays zero or null.
    /// </summary>
    private static FieldInfo[] DataFieldsOf(Type type) => dataFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsNotSerialized && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            // A failure anywhere inside the value gives up this one field with a warning; other
            // exception types end the clone.
            try { f.SetValue(to, CopyValue(f.GetValue(from), map, seen, 0)); }
            catch (Exception e) when (e is ArgumentException or FieldAccessException or InvalidCastException)
            {
                Debug.LogWarning($"copying field {from.GetType().Name}.{f.Name} failed: {e.Message}");
            }
        }
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen, int depth)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsValueType && IsPlainStruct(type)) return value;
        if (depth >= MaxDepth || typeof(Delegate).IsAssignableFrom(type)) return value;
        // Structs are left out because each read boxes them anew, so identity means nothing for
        // them.
        if (!type.IsValueType && seen.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Registered before filling, so a cycle leading back to this array finds the copy
            // instead of recursing.
            seen[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, seen, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            seen[value] = copy;
            foreach (var item in src) copy.Add(CopyValue(item, map, seen, depth + 1));
            return copy;
        }
        if (value is IDictionary dict && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            seen[value] = copy;
            foreach (DictionaryEntry e in dict) copy[CopyValue(e.Key, map, seen, depth + 1)!] = CopyValue(e.Value, map, seen, depth + 1);
            return copy;
        }
        // Takes structs that hold references, and serializable classes outside System namespaces;
        // a class with no namespace passes too, as null is not true.
        if (type.IsValueType || type.IsSerializable && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            object copy = type.IsValueType ? value : RuntimeHelpers.GetUninitializedObject(type);
            if (!type.IsValueType) seen[value] = copy;
            else copy = RuntimeHelpers.GetUninitializedObject(type);
            // A struct's copy is a fresh box, so SetValue fills that box and leaves the source
            // value alone.
            foreach (var f in DataFieldsOf(type)) f.SetValue(copy, CopyValue(f.GetValue(value), map, seen, depth + 1));
            return copy;
        }
        return value;   // other reference types are shared
    }

    /// <summary>
    /// Caches the recursive answer per type: a struct of three floats is plain and returned whole,
    /// while one that also holds a string is not and gets copied field by field.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> plainStructs = new();

    /// <summary>A struct with no reference-typed fields anywhere inside needs no deep copy.</summary>
    private static bool IsPlainStruct(Type t) => plainStructs.GetOrAdd(t, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
         .All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType.IsValueType && f.FieldType != t && IsPlainStruct(f.FieldType)));
}
