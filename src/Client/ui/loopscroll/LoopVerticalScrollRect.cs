/// <summary>The hall's loop-scroll list that scrolls up and down (a grid on its content needs a fixed column count).</summary>
public sealed class LoopVerticalScrollRect : LoopScrollRect
{
    public LoopVerticalScrollRect() { directionSign = -1; }
}
