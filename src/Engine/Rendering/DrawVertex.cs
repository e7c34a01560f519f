using System.Runtime.InteropServices;

namespace Tavrin.Engine;

/// <summary>
/// One vertex of a draw batch: position in the space of the pass it is drawn in, texture
/// coordinates (0..1, v = 0 at the bottom of the picture) and an 8-bit RGBA colour that tints
/// the texture. Blittable, so a backend can hand arrays of it to the GPU as they are.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public float X, Y, Z;
    public float U, V;
    public byte R, G, B, A;

    public DrawVertex(float x, float y, float z, float u, float v, byte r = 255, byte g = 255, byte b = 255, byte a = 255)
    {
        X = x; Y = y; Z = z; U = u; V = v; R = r; G = g; B = b; A = a;
    }

    public override readonly string ToString() => $"({X}, {Y}, {Z}) uv ({U}, {V}) rgba ({R}, {G}, {B}, {A})";
}
