using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// UI text that shows emoji codes (a bracketed name such as "[smile]") as pictures from one
/// emoji atlas and turns &lt;a href=…&gt; links into blue clickable spans. The text keeps the
/// generator's own layout: the quads of a code are replaced by one square quad whose second
/// texture coordinates pick the atlas cell (the material's second texture draws them), and the
/// text after it keeps its place. The emoji table (a text asset, one tab-separated line per
/// emoji) is built once per process from the first widget that has one.
/// </summary>
public class EmojiText : Text, IPointerClickHandler
{
    /// <summary>Called with a link's target when a click lands on its text.</summary>
    public delegate void VoidOnHrefClick(string hrefName);

    static Dictionary<string, EmojiInfo>? EmojiIndex;
    static readonly Regex s_HrefRegex = new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    static readonly Regex s_EmojiRegex = new(@"\[[a-z0-9A-Z]+\]", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    static readonly StringBuilder s_TextBuilder = new();
    static readonly Regex[] s_RichTextParts =
    {
        new("<color=(.+?)>", RegexOptions.CultureInvariant), new("</color>", RegexOptions.CultureInvariant),
        new("<size=(.+?)>", RegexOptions.CultureInvariant), new("</size>", RegexOptions.CultureInvariant),
        new("<a href=(.+?)>", RegexOptions.CultureInvariant), new("</a>", RegexOptions.CultureInvariant),
    };
    static readonly string[] s_PlainParts = { "<b>", "</b>", "<i>", "</i>", "\n", "\t", "\r", " " };

    public VoidOnHrefClick? onHrefClick;
    [SerializeField] TextAsset? m_Emoji;
    [SerializeField] float m_EmojiOffsetY;
    [SerializeField] float m_EmojiOffsetX;
    string m_OutputText = "";
    readonly List<HrefInfo> m_HrefInfos = new();
    readonly UIVertex[] m_TempVerts = new UIVertex[4];

    /// <summary>The emoji table asset; a different asset refills the whole graphic.</summary>
    public TextAsset? Emoji { get => m_Emoji; set { if (PropertyUtility.SetClass(ref m_Emoji, value)) SetAllDirty(); } }
    public float EmojiOffsetX { get => m_EmojiOffsetX; set { m_EmojiOffsetX = value; SetVerticesDirty(); } }
    public float EmojiOffsetY { get => m_EmojiOffsetY; set { m_EmojiOffsetY = value; SetVerticesDirty(); } }

    /// <summary>The text after link rewriting (what the generator lays out).</summary>
    public string OutputText => m_OutputText;
    /// <summary>The links of the text with their click boxes after the last mesh fill.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;
    /// <summary>The process-wide emoji table, or null before the first widget with an asset filled its mesh.</summary>
    public static IReadOnlyDictionary<string, EmojiInfo>? Index => EmojiIndex;

    internal static void ResetIndexForTests() => EmojiIndex = null;

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        m_OutputText = GetOutputText(Value);
    }

    /// <summary>Rewrites links as blue text and records each link's vertex range; "" for an empty text.</summary>
    public string GetOutputText(string outputText)
    {
        m_HrefInfos.Clear();
        if (string.IsNullOrEmpty(outputText)) return "";
        var sb = s_TextBuilder;
        sb.Clear();
        int last = 0;
        foreach (Match m in s_HrefRegex.Matches(outputText))
        {
            sb.Append(outputText, last, m.Index - last);
            sb.Append("<color=blue>");
            int before = MeshQuadCount(sb.ToString());
            string linkText = m.Groups[2].Value;
            sb.Append(linkText);
            sb.Append("</color>");
            m_HrefInfos.Add(new HrefInfo
            {
                name = m.Groups[1].Value,
                newStartIndex = before * 4,
                newEndIndex = (before + MeshQuadCount(linkText)) * 4,
            });
            last = m.Index + m.Length;
        }
        sb.Append(outputText, last, outputText.Length - last);
        return sb.ToString();
    }

    /// <summary>Quads the finished mesh holds for a text: its visible characters, each known emoji code counting as one.</summary>
    int MeshQuadCount(string s)
    {
        var visible = ReplaceRichText(s);
        int n = visible.Length;
        if (EmojiIndex != null && SupportRichText)
            foreach (Match m in s_EmojiRegex.Matches(visible))
                if (EmojiIndex.ContainsKey(m.Value)) n -= m.Length - 1;
        return n;
    }

    /// <summary>The visible characters of a text: markup, line breaks, tabs and spaces removed.</summary>
    public static string ReplaceRichText(string str)
    {
        foreach (var r in s_RichTextParts) str = r.Replace(str, "");
        foreach (var p in s_PlainParts) str = str.Replace(p, "", StringComparison.Ordinal);
        return str;
    }

    /// <summary>
    /// Builds the table from a text asset: the first line is a header, empty lines are skipped,
    /// field 2 is the code and fields 4 to 6 its cell (x, y, size). Lines with a missing or bad
    /// field, or a code given before, are logged and left out.
    /// </summary>
    public static Dictionary<string, EmojiInfo> ReadTable(string table, string source)
    {
        var index = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        var lines = table.Split('\n');
        for (int n = 1; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            if (f.Length < 6 || f[1].Length == 0
                || !float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(f[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.TryParse(f[5], NumberStyles.Float, CultureInfo.InvariantCulture, out float size))
            {
                Debug.LogWarning($"EmojiText: line {n + 1} of the emoji table \"{source}\" is not a code with x, y and size; skipped");
                continue;
            }
            if (!index.TryAdd(f[1], new EmojiInfo { x = x, y = y, size = size }))
                Debug.LogWarning($"EmojiText: line {n + 1} of the emoji table \"{source}\" repeats the code {f[1]}; skipped");
        }
        return index;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Font == null) return;
        // The table is built from the first widget that has an asset; widgets without one wait.
        if (EmojiIndex == null && m_Emoji != null) EmojiIndex = ReadTable(m_Emoji.Text, m_Emoji.Name);
        // Link rewriting counted emoji only when the table existed: count again now that it may.
        m_OutputText = GetOutputText(Value);

        var emojis = new Dictionary<int, EmojiInfo>();
        if (SupportRichText && EmojiIndex != null)
        {
            string visible = ReplaceRichText(m_OutputText);
            foreach (Match m in s_EmojiRegex.Matches(visible))
                if (EmojiIndex.TryGetValue(m.Value, out var info))
                {
                    info.len = m.Length;
                    emojis[m.Index] = info;
                }
        }

        var rt = RectTransform!;
        var gen = CachedTextGenerator;
        gen.Populate(m_OutputText, GetGenerationSettings(rt.Rect.Size));

        // Reference point: the rect's point at the alignment's anchor; on a pixel-perfect canvas
        // the text is moved by the rounding of that point.
        var r = rt.Rect;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        var p = new Vector2(r.X + r.Width * col * 0.5f, r.Y + r.Height * (2 - row) * 0.5f);
        var rounded = Canvas is { } canvas ? canvas.PixelAdjustPoint(p, Transform) : p;
        var offset = rounded - p;
        vh.Clear();
        var verts = gen.Verts;
        int count = verts.Count - verts.Count % 4;
        // The generator already places in canvas units (it divides by the canvas scale), so no
        // further scaling applies here.
        if (offset.X * offset.X + offset.Y * offset.Y < 1e-10f)
        {
            for (int v = 0, c = 0; v < count; c++)
            {
                if (emojis.TryGetValue(c, out var e))
                {
                    var tl = verts[v]; var tr = verts[v + 1]; var br = verts[v + 2]; var bl = verts[v + 3];
                    float h = tr.Position.Y - br.Position.Y;
                    float dx = tl.Position.X + h - tr.Position.X;
                    tr.Position = new Vector3(tr.Position.X + dx, tr.Position.Y, tr.Position.Z);
                    br.Position = new Vector3(br.Position.X + dx, br.Position.Y, br.Position.Z);
                    var shift = new Vector3(m_EmojiOffsetX, m_EmojiOffsetY, 0);
                    tl.Position += shift; tr.Position += shift; br.Position += shift; bl.Position += shift;
                    float o = e.size / 64;
                    bl.Uv1 = new Vector4(e.x + o, e.y + o, 0, 0);
                    br.Uv1 = new Vector4(e.x + e.size - o, e.y + o, 0, 0);
                    tr.Uv1 = new Vector4(e.x + e.size - o, e.y + e.size - o, 0, 0);
                    tl.Uv1 = new Vector4(e.x + o, e.y + e.size - o, 0, 0);
                    m_TempVerts[0] = bl; m_TempVerts[1] = br; m_TempVerts[2] = tr; m_TempVerts[3] = tl;
                    vh.AddUIVertexQuad(m_TempVerts);
                    int len = Math.Max(1, e.len);
                    v += len * 4;
                    c += len - 1;
                }
                else
                {
                    for (int k = 0; k < 4; k++) m_TempVerts[k] = verts[v + k];
                    vh.AddUIVertexQuad(m_TempVerts);
                    v += 4;
                }
            }
        }
        else
        {
            var move = new Vector3(offset.X, offset.Y, 0);
            for (int v = 0; v < count; v += 4)
            {
                for (int k = 0; k < 4; k++) { m_TempVerts[k] = verts[v + k]; m_TempVerts[k].Position += move; }
                vh.AddUIVertexQuad(m_TempVerts);
            }
        }
        BuildBoxes(vh);
    }

    /// <summary>Click boxes from each link's vertices: a vertex left of the box so far starts a new line's box.</summary>
    void BuildBoxes(VertexHelper vh)
    {
        var vert = new UIVertex();
        int n = vh.CurrentVertCount;
        foreach (var href in m_HrefInfos)
        {
            href.boxes.Clear();
            if (href.newStartIndex >= n) continue;
            vh.PopulateUIVertex(ref vert, href.newStartIndex);
            var box = new Rect(vert.Position.X, vert.Position.Y, 0, 0);
            for (int i = href.newStartIndex + 1; i < href.newEndIndex && i < n; i++)
            {
                vh.PopulateUIVertex(ref vert, i);
                var pos = vert.Position;
                if (pos.X < box.XMin)
                {
                    href.boxes.Add(box);
                    box = new Rect(pos.X, pos.Y, 0, 0);
                }
                else
                {
                    box = Rect.MinMaxRect(Math.Min(box.XMin, pos.X), Math.Min(box.YMin, pos.Y), Math.Max(box.XMax, pos.X), Math.Max(box.YMax, pos.Y));
                }
            }
            href.boxes.Add(box);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData == null || RectTransform is not { } rt) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.Position, eventData.PressEventCamera, out var local);
        foreach (var href in m_HrefInfos)
            foreach (var box in href.boxes)
                if (box.Contains(local))
                {
                    onHrefClick?.Invoke(href.name);
                    Debug.Log("点击了:" + href.name);
                    return;
                }
    }

    public override string ToString() => $"{Name} (EmojiText \"{Value}\")";
}
