/*
 * Compares the rich text widget with the engine's own UI text, once for text processing and once
 * for mesh filling. Setup builds one host, one canvas and four widgets, then runs a frame so that
 * first-time work falls outside the measurements. The benchmarks share these objects and repeat
 * the same input, so each one first assigns, invalidates or dirties something to cause work. Each
 * returns a count taken from the result, which BenchmarkDotNet consumes so the work cannot be
 * optimised away.
 */
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Bench.TextWidgets;

/// <summary>
/// The rich text widget with the shipped font. Parse and layout: setting the text of 1,000
/// characters with mixed markup (colours, bold, italic, sizes, underlines, strike-throughs,
/// links), which cuts, parses and lays it out. Mesh fill: 1,000 outlined glyphs (five quads
/// each). Baselines: the engine's UI text generating the same 1,000 characters, and filling its
/// mesh with the engine's outline effect.
/// </summary>
[BenchArea("text")]
[MemoryDiagnoser]
public class RichTextBench
{
    EngineHost _host = null!;
    RichText _rich = null!, _outlined = null!;
    Tavrin.Engine.UI.Text _plain = null!, _plainOutlined = null!;
    TextGenerator _gen = null!;
    TextGenerationSettings _settings;
    string _markup = "", _plainText = "", _glyphs = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench-text") });
        // The static calls below take no host argument, so the host is made current before them.
        _host.MakeCurrent();
        Screen.SetResolution(1136, 640, false);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var font = FontLibrary.Default;
        var words = new[] { "hall ", "<b>bold</b> ", "<color=FFCC00FF>gold</color> ", "<size=30>big</size> ", "<i>slant</i> ",
                            "<u>under</u> ", "<d>gone</d> ", "<url=shop>shop</url> ", "coins ", "<r>" };
        var sb = new System.Text.StringBuilder();
        for (int i = 0; sb.Length < 1000; i++) sb.Append(words[i % words.Length]);
        // One round of words has 134 characters. Seven rounds give 938 and four more words reach
        // 1,004, so the cut falls inside the closing size tag.
        _markup = sb.ToString(0, 1000);
        // Only complete tags are removed, so the cut-off tag stays as text. That leaves 351
        // characters, and the loop below adds 649 more without a space.
        _plainText = System.Text.RegularExpressions.Regex.Replace(_markup, "<[^>]*>", "");
        while (_plainText.Length < 1000) _plainText += "x";
        _glyphs = new string('W', 1000);

        _rich = Widget<RichText>(canvas, 1000, 4000);
        _rich.font = font;
        _rich.maxChars = 2000;
        _rich.text = _markup;

        _outlined = Widget<RichText>(canvas, 1000, 4000);
        _outlined.font = font;
        _outlined.maxChars = 2000;
        _outlined.isNeedOutLine = true;
        _outlined.text = _glyphs;

        _plain = Widget<Tavrin.Engine.UI.Text>(canvas, 1000, 4000);
        _plain.Font = font; _plain.FontSize = 28; _plain.Value = _plainText;
        _plainOutlined = Widget<Tavrin.Engine.UI.Text>(canvas, 1000, 4000);
        _plainOutlined.Font = font; _plainOutlined.FontSize = 28; _plainOutlined.Value = _glyphs;
        _plainOutlined.GameObject.AddComponent<Outline>();

        _gen = new TextGenerator();
        _settings = _plain.GetGenerationSettings(new Vector2(1000, 4000));
        _gen.Populate(_plainText, _settings);
        _host.Step();
    }

    /// <summary>
    /// The object is created with a RectTransform, which the cast relies on, and is parented and
    /// sized before the widget is added.
    /// </summary>
    static T Widget<T>(Canvas canvas, float w, float h) where T : Component
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(w, h);
        return go.AddComponent<T>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int UiTextGenerate1000Characters()
    {
        // Text and settings are the same in every call, so the earlier result is discarded before
        // generating again.
        _gen.Invalidate();
        _gen.Populate(_plainText, _settings);
        return _gen.VertexCount;
    }

    [Benchmark]
    public int RichTextParseAndLayout1000CharactersWithMarkup()
    {
        // The same string is assigned each time; the figure is meaningful only while the setter
        // processes unchanged text again.
        _rich.text = _markup;
        return _rich.Lines.Count;
    }

    [Benchmark]
    public int UiTextMeshFill1000GlyphsWithOutlineEffect()
    {
        // Only the vertices are marked dirty, which keeps the text itself unchanged between calls.
        _plainOutlined.SetVerticesDirty();
        _plainOutlined.Rebuild();
        return _plainOutlined.CanvasRenderer.Mesh.Vertices.Count;
    }

    [Benchmark]
    public int RichTextMeshFill1000OutlinedGlyphs()
    {
        _outlined.SetVerticesDirty();
        _outlined.Rebuild();
        return _outlined.CanvasRenderer.Mesh.Vertices.Count;
    }
}
