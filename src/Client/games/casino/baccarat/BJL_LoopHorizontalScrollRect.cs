/// <summary>The baccarat loop-scroll list that scrolls sideways.</summary>
public sealed class BJL_LoopHorizontalScrollRect : BJL_LoopScrollRect
{
    public BJL_LoopHorizontalScrollRect() { directionSign = 1; }
}
