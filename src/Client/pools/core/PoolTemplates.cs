using Tavrin.Engine;

namespace Tavrin.Client.Pools;

/// <summary>
/// What a pool accepts as an object template: an object template asset (loaded from a bundle), or a
/// live scene object kept as a model (its object or its transform). A template pool is identified
/// by the template's own object: the asset itself, or the model's game object.
/// </summary>
public static class PoolTemplates
{
    /// <summary>The template's own object (asset or game object), or null for nothing, a destroyed object or a non-template.</summary>
    public static EngineObject? ObjectOf(EngineObject? template) => template switch
    {
        null => null,
        _ when template.IsDestroyed => null,
        ObjectTemplate t => t,
        GameObject go => go,
        Component c => c.GameObject is { IsDestroyed: false } go ? go : null,
        _ => null,
    };

    /// <summary>True for an object a pool can copy.</summary>
    public static bool IsTemplate(EngineObject? template) => ObjectOf(template) is not null;

    /// <summary>The template's name (the key of spawning by name).</summary>
    public static string NameOf(EngineObject? template) => ObjectOf(template)?.Name ?? "";

    /// <summary>A new copy of the template, named after it with "(Clone)" and bearing the template's active flag.</summary>
    public static GameObject Instantiate(EngineObject template) => ObjectOf(template) switch
    {
        ObjectTemplate t => t.Instantiate(),
        GameObject go => EngineObject.Instantiate(go),
        _ => throw new ArgumentException($"'{template?.Name}' is not an object template", nameof(template)),
    };
}
