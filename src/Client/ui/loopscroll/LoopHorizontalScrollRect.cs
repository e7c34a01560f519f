/// <summary>The hall's loop-scroll list that scrolls sideways (a grid on its content needs a fixed row count).</summary>
public sealed class LoopHorizontalScrollRect : LoopScrollRect
{
    public LoopHorizontalScrollRect() { directionSign = 1; }
}
