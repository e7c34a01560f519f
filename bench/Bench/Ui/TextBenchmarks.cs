using BenchmarkDotNet.Attributes;
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Bench.Ui;

/// <summary>
/// Text generation of 1,000 characters with markup (wrapped into a 600-unit box with the shipped
/// font). Baseline: a plain pass over the same characters that reads each one's metrics, the
/// least work any layout has to do.
/// </summary>
[MemoryDiagnoser]
public class TextBenchmarks
{
    string _text = "";
    TextGenerationSettings _settings;
    readonly TextGenerator _gen = new();
    Font _font = null!;

    [GlobalSetup]
    public void Setup()
    {
        _font = FontLibrary.Default;
        var sb = new System.Text.StringBuilder();
        var words = new[] { "hall ", "<b>bold</b> ", "<color=#ffcc00>gold</color> ", "<size=30>big</size> ", "<i>slant</i> ", "中文字 ", "coins ", "\n" };
        int i = 0;
        while (sb.Length < 1000) sb.Append(words[i++ % words.Length]);
        _text = sb.ToString(0, 1000);
        _settings = new TextGenerationSettings
        {
            Font = _font, FontSize = 22, GenerationExtents = new Tavrin.Engine.Vector2(600, 4000),
            Pivot = new Tavrin.Engine.Vector2(0.5f, 0.5f), TextAnchor = TextAnchor.UpperLeft,
        };
        _gen.Populate(_text, _settings); // glyphs enter the atlas once
    }

    [Benchmark(Baseline = true)]
    public int ReadMetricsOnly()
    {
        int sum = 0;
        foreach (char c in _text) { _font.GetCharacterInfo(c, out var ci, 22); sum += ci.Advance; }
        return sum;
    }

    [Benchmark]
    public int Generate1000CharactersWithMarkup()
    {
        _gen.Invalidate();
        _gen.Populate(_text, _settings);
        return _gen.VertexCount;
    }
}
