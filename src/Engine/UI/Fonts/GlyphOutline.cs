namespace Tavrin.Engine.UI.Fonts;

/// <summary>One drawing step of a glyph outline, in font units (y up).</summary>
public enum OutlineVerb : byte { MoveTo, LineTo, QuadTo, CubicTo, Close }

/// <summary>
/// A glyph outline as a list of path commands: quadratic curves from TrueType outlines,
/// cubic ones from compact font outlines. Points are in font units with y pointing up.
/// </summary>
public sealed class GlyphOutline
{
    readonly List<OutlineVerb> _verbs = new();
    readonly List<(float X, float Y)> _points = new();

    public IReadOnlyList<OutlineVerb> Verbs => _verbs;
    public IReadOnlyList<(float X, float Y)> Points => _points;
    public bool IsEmpty => _verbs.Count == 0;

    public void MoveTo(float x, float y) { _verbs.Add(OutlineVerb.MoveTo); _points.Add((x, y)); }
    public void LineTo(float x, float y) { _verbs.Add(OutlineVerb.LineTo); _points.Add((x, y)); }
    public void QuadTo(float cx, float cy, float x, float y)
    {
        _verbs.Add(OutlineVerb.QuadTo); _points.Add((cx, cy)); _points.Add((x, y));
    }
    public void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        _verbs.Add(OutlineVerb.CubicTo); _points.Add((c1x, c1y)); _points.Add((c2x, c2y)); _points.Add((x, y));
    }
    public void Close() => _verbs.Add(OutlineVerb.Close);

    /// <summary>Appends another outline with a 2x2 transform and offset (composite glyphs).</summary>
    public void Append(GlyphOutline other, float a, float b, float c, float d, float dx, float dy)
    {
        _verbs.AddRange(other._verbs);
        foreach (var (x, y) in other._points) _points.Add((a * x + c * y + dx, b * x + d * y + dy));
    }

    /// <summary>Bounds of all points (control points included) or null for an empty outline.</summary>
    public (float XMin, float YMin, float XMax, float YMax)? ControlBounds()
    {
        if (_points.Count == 0) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (x, y) in _points)
        {
            if (x < x0) x0 = x; if (x > x1) x1 = x;
            if (y < y0) y0 = y; if (y > y1) y1 = y;
        }
        return (x0, y0, x1, y1);
    }
}
