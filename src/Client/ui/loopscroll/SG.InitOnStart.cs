using Tavrin.Engine;

namespace SG;

/// <summary>Fills the loop-scroll list of its object from index 0 when it starts.</summary>
public sealed class InitOnStart : Behaviour
{
    protected override void Start() => GetComponent<LoopScrollRect>()?.RefillCells(0);
}
