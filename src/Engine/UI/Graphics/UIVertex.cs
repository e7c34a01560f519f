namespace Tavrin.Engine.UI;

/// <summary>One vertex of a UI mesh: position, normal, tangent, 8-bit colour and four texture channels.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    /// <summary>A white vertex facing the viewer, the start of every vertex the UI builds.</summary>
    public static UIVertex SimpleVert => new()
    {
        Position = Vector3.Zero,
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = new Color32(255, 255, 255, 255),
    };
}
