namespace Tavrin.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>A parameter of a controller with its default value.</summary>
public sealed class AnimatorControllerParameter
{
    public string Name { get; set; } = "";
    public AnimatorControllerParameterType Type { get; set; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

/// <summary>One test of a transition on a parameter ("If" for bools and triggers, comparisons for numbers).</summary>
public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";
    public AnimatorConditionMode Mode { get; set; } = AnimatorConditionMode.If;
    public float Threshold { get; set; }
}

/// <summary>
/// A way from a state (or from any state) to <see cref="Destination"/>: taken when every
/// condition holds and, with <see cref="HasExitTime"/>, once the source's normalized time reached
/// <see cref="ExitTime"/> (in every pass of a looping source when below 1). It blends over
/// <see cref="Duration"/> (seconds with <see cref="HasFixedDuration"/>, else a fraction of the
/// source's length) and starts the destination at <see cref="Offset"/> (normalized).
/// </summary>
public sealed class AnimatorStateTransition
{
    public string Destination { get; set; } = "";
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    public float Duration { get; set; }
    public bool HasFixedDuration { get; set; }
    public float Offset { get; set; }
    /// <summary>Any-state transitions only: whether it may restart the state that plays.</summary>
    public bool CanTransitionToSelf { get; set; }
    public List<AnimatorCondition> Conditions { get; } = new();
}

/// <summary>A hook type placed on a state, with the field values given to each of its instances.</summary>
public sealed class StateHookDefinition
{
    public string TypeName { get; set; } = "";
    public Dictionary<string, string> Fields { get; } = new(StringComparer.Ordinal);
}

/// <summary>A state of a layer: the clip it plays, its speed (times an optional float parameter), its transitions and hooks.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies the speed; empty for none.</summary>
    public string SpeedParameter { get; set; } = "";
    public List<AnimatorStateTransition> Transitions { get; } = new();
    public List<StateHookDefinition> Hooks { get; } = new();
    public int NameHash => Animator.StringToHash(Name);

    /// <summary>Seconds of one pass (at least a tiny span, so that normalized time stays defined).</summary>
    public float Length => Clip is { } c && c.Length > 0f ? c.Length : 1f / 30f;
    public bool Loop => Clip?.Loop ?? false;
}

/// <summary>A layer: its states, default state and any-state transitions; higher layers override lower ones by weight.</summary>
public sealed class AnimatorControllerLayer
{
    public string Name { get; set; } = "Base Layer";
    public float DefaultWeight { get; set; } = 1f;
    public List<AnimatorState> States { get; } = new();
    public string DefaultState { get; set; } = "";
    public List<AnimatorStateTransition> AnyStateTransitions { get; } = new();

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters, layers of states with clips and
/// transitions. Made in code or read from our JSON controller files (<see cref="AnimationJson"/>).
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public AnimatorController(string name = "controller") { Name = name; }

    public List<AnimatorControllerParameter> Parameters { get; } = new();
    public List<AnimatorControllerLayer> Layers { get; } = new();

    /// <summary>Every distinct clip of every state, in layer and state order.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var l in Layers)
                foreach (var s in l.States)
                    if (s.Clip is { } c && !list.Contains(c)) list.Add(c);
            return list.ToArray();
        }
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter { Name = name, Type = type };
        Parameters.Add(p);
        return p;
    }
}
