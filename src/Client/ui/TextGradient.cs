using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// Colours every glyph quad of its graphic with a multi-key gradient, top to bottom (or left to
/// right): each glyph is cut into one band per pair of neighbouring keys. The outer edges take
/// the keys' own colours, the cuts between bands the gradient's evaluated colour. A gradient of
/// a single key emits nothing, so the text disappears.
/// </summary>
public sealed class TextGradient : BaseMeshEffect
{
    public ColorGradient gradientColor = new();
    public bool isVertical = true;
    public bool isMultiplyTextColor;

    readonly List<UIVertex> _stream = new();
    readonly List<UIVertex> _out = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        ModifyVertices(vh);
    }

    /// <summary>Rebuilds the buffer glyph by glyph (six stream vertices each) as gradient bands.</summary>
    public void ModifyVertices(VertexHelper vh)
    {
        vh.GetUIVertexStream(_stream);
        vh.Clear();
        _out.Clear();
        var keys = gradientColor.colorKeys;
        for (int o = 0; o + 5 < _stream.Count; o += 6)
        {
            UIVertex a, b, c, d;
            if (isVertical) { a = _stream[o]; b = _stream[o + 1]; c = _stream[o + 4]; d = _stream[o + 3]; }
            else { a = _stream[o]; b = _stream[o + 4]; c = _stream[o + 1]; d = _stream[o + 2]; }
            for (int i = 0; i < keys.Length; i++)
            {
                var k = keys[i].color;
                if (i == 0)
                {
                    multiplyColor(ref a, k);
                    multiplyColor(ref b, k);
                }
                else if (i == keys.Length - 1)
                {
                    multiplyColor(ref c, k);
                    multiplyColor(ref d, k);
                    _out.Add(a); _out.Add(b); _out.Add(d);
                    _out.Add(d); _out.Add(c); _out.Add(a);
                }
                else
                {
                    var nb = CreateVertexByTime(b, d, keys[i].time);
                    var na = CreateVertexByTime(a, c, keys[i].time);
                    _out.Add(a); _out.Add(b); _out.Add(nb);
                    _out.Add(nb); _out.Add(na); _out.Add(a);
                    a = na; b = nb;
                }
            }
        }
        vh.AddUIVertexTriangleStream(_out);
    }

    /// <summary>Gives the vertex the colour, or its product with the vertex's own colour.</summary>
    public UIVertex multiplyColor(ref UIVertex vertex, Color color)
    {
        vertex.Color = isMultiplyTextColor ? Multiply(vertex.Color, color) : (Color32)color;
        return vertex;
    }

    /// <summary>Channel by channel (a x b) div 256: white times white is 254.</summary>
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 256), (byte)(a.G * b.G / 256), (byte)(a.B * b.B / 256), (byte)(a.A * b.A / 256));

    /// <summary>A vertex between two, at a time clamped to 0..1; its colour is the gradient's at that time.</summary>
    public UIVertex CreateVertexByTime(UIVertex start, UIVertex end, float time)
    {
        float t = Math.Clamp(time, 0f, 1f);
        var v = new UIVertex
        {
            Position = Vector3.LerpUnclamped(start.Position, end.Position, t),
            Normal = Vector3.LerpUnclamped(start.Normal, end.Normal, t),
            Tangent = start.Tangent + (end.Tangent - start.Tangent) * t,
            Uv0 = Lerp2(start.Uv0, end.Uv0, t),
            Uv1 = Lerp2(start.Uv1, end.Uv1, t),
        };
        Color32 g = gradientColor.Evaluate(time);
        v.Color = isMultiplyTextColor ? Multiply(Color32.Lerp(start.Color, end.Color, time), g) : g;
        return v;
    }

    static Vector4 Lerp2(Vector4 a, Vector4 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, 0, 0);
}
