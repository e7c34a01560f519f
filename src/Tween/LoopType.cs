namespace Tavrin.Tween;

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopType
{
    /// <summary>Start the next loop from the start value again.</summary>
    Restart = 0,
    /// <summary>Run the next loop backwards (back and forth).</summary>
    Yoyo = 1,
    /// <summary>Start the next loop where the last one ended, adding the change again (single tweens; sequences restart).</summary>
    Incremental = 2,
}
