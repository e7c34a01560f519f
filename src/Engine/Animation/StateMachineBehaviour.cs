namespace Tavrin.Engine;

/// <summary>
/// A hook on a state of an animator controller: each animator running the controller has its
/// own instance per state, called when the state is entered, on every animator step while it
/// plays (also while blending in or out) and when it is left. Subclasses are named in the
/// controller's JSON by type name; public and [SerializeField] fields of simple types are set
/// from the state's hook entry.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>A snapshot of a layer's state: which state, its normalized time (past 1 after the first pass), length, speed and loop flag.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name; NormalizedTime = normalizedTime; Length = length; Speed = speed; Loop = loop;
    }

    public string Name { get; }
    public float NormalizedTime { get; }
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }
    public int ShortNameHash => Animator.StringToHash(Name ?? "");
    public int FullPathHash => ShortNameHash;
    public bool IsName(string name) => Name == name;

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}
