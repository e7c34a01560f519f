/// <summary>The baccarat loop-scroll list that scrolls up and down.</summary>
public sealed class BJL_LoopVerticalScrollRect : BJL_LoopScrollRect
{
    public BJL_LoopVerticalScrollRect() { directionSign = -1; }
}
