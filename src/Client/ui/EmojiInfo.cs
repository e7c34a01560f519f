/// <summary>An emoji's cell in the atlas (texture coordinates of its lower-left corner and its side) and the length of its code where found.</summary>
public struct EmojiInfo
{
    public float x;
    public float y;
    public float size;
    public int len;
}
