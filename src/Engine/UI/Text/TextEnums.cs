namespace Tavrin.Engine.UI;

/// <summary>Nine-point anchor, numbered 0 to 8 row by row from the upper left.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>Wrap breaks lines at the width; Overflow breaks only at newlines.</summary>
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

/// <summary>Truncate drops lines that do not fit the height; Overflow keeps them.</summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>Where a source character was placed: its pen position on its line's top edge and its advance.</summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}

/// <summary>One generated line: first source index, height, top edge and the gap above it.</summary>
public struct UILineInfo
{
    public int StartCharIdx;
    public int Height;
    public float TopY;
    public float Leading;
}
