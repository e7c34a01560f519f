using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// Letter spacing that keeps the text's horizontal alignment (left lines grow to the right,
/// right lines to the left, centred lines both ways) and an arc that lifts the text by up to
/// <see cref="_warp"/> at its middle, falling to 0 at <see cref="_warpLength"/> from it. Lines are
/// found from the UI text on the same object, assuming one glyph per character but spaces.
/// </summary>
public sealed class TextExtend : BaseMeshEffect
{
    public enum Align { Left = 0, Center = 1, Right = 2 }

    /// <summary>Stream range of one text line and its length in characters, spaces included.</summary>
    public struct Line
    {
        public int _startVertexIndex, _endVertexIndex, _charCount;
    }

    public bool _useColSpacing;
    public float _colSpacing;
    public Align _alignment;
    public bool _useWarp;
    public float _warp;
    public float _warpLength = 100;
    public float _middleX;
    public readonly List<UIVertex> vertexList = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetUIVertexStream(vertexList);
        if (vertexList.Count == 0) return;
        if (_useColSpacing && GetComponent<Text>() is { } text) ApplySpacing(text);
        if (_useWarp) ApplyWarp();
        vh.Clear();
        vh.AddUIVertexTriangleStream(vertexList);
    }

    void ApplySpacing(Text text)
    {
        _alignment = ((int)text.Alignment % 3) switch { 0 => Align.Left, 1 => Align.Center, _ => Align.Right };
        int count = vertexList.Count;
        int start = 0;
        foreach (var s in text.Value.Split('\n'))
        {
            var line = new Line { _startVertexIndex = start, _charCount = s.Length };
            line._endVertexIndex = start + (s.Length - GetSpaceCount(s)) * 6 - 1;
            start = line._endVertexIndex + 1;
            // Markup, tabs, truncation and wrapping make the real stream shorter than the ranges
            // counted from characters: stay inside it.
            int last = Math.Min(line._endVertexIndex, count - 1);
            int n = line._charCount;
            for (int v = line._startVertexIndex; v <= last; v++)
            {
                float d = _alignment switch
                {
                    Align.Left => (v - line._startVertexIndex) / 6,
                    Align.Right => (v - line._startVertexIndex - 6 * n + 1) / 6,
                    _ => (v - line._startVertexIndex) / 6 - n / 2 + (n % 2 == 0 ? 0.5f : 0f),
                };
                var vert = vertexList[v];
                vert.Position = new Vector3(vert.Position.X + _colSpacing * d, vert.Position.Y, vert.Position.Z);
                vertexList[v] = vert;
            }
            if (start >= count) break;
        }
    }

    void ApplyWarp()
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in vertexList) { min = Math.Min(min, v.Position.X); max = Math.Max(max, v.Position.X); }
        _middleX = (min + max) / 2;
        for (int i = 0; i < vertexList.Count; i++)
        {
            var v = vertexList[i];
            float f = Math.Abs(v.Position.X - _middleX) / _warpLength;
            float lift = _warp * (1 - Math.Min(1, f * f));
            v.Position = new Vector3(v.Position.X, v.Position.Y + lift, v.Position.Z);
            vertexList[i] = v;
        }
    }

    /// <summary>Number of spaces and newlines in a text.</summary>
    public static int GetSpaceCount(string s)
    {
        int n = 0;
        foreach (char c in s) if (c is ' ' or '\n') n++;
        return n;
    }
}
