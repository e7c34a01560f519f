namespace Ostrel;

/// <summary>Play modes of the UI tween components.</summary>
public enum TweenType
{
    once = 0,
    loop = 1,
    pingPang = 2,
    pingPangByTime = 3,
    onceForList = 4,
}
