/*
 * Measures the two halves of a UI frame on one fixed scene: updating layout and meshes, and
 * turning the finished meshes into a draw list. Setup creates the scene, updates it once and
 * builds the list once, and the quad count of that list sets the size of the baseline. The rebuild
 * benchmark dirties the scene itself before each update, while the draw-list benchmark dirties
 * nothing and so leaves mesh filling out of its time.
 */
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Bench.Ui;

/// <summary>
/// A 1136x640 canvas of 2,000 mixed elements: 900 simple and sliced images, 500 texts, and 60
/// vertical layout groups holding 600 more images. Measured: a frame that re-lays out and
/// refills every mesh, and a frame's draw-list build (traversal, vertex transform, batching).
/// Baseline: writing the same number of quads straight into a vertex list.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    EngineHost _host = null!;
    Canvas _canvas = null!;
    readonly List<RectTransform> _groups = new();
    readonly UIDrawList _list = new();
    readonly List<UIVertex> _raw = new();
    int _quads;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench-ui") });
        _host.MakeCurrent();
        Screen.SetResolution(1136, 640, false);
        var go = new GameObject("Canvas", typeof(RectTransform));
        _canvas = go.AddComponent<Canvas>();
        var root = _canvas.Transform;
        var font = FontLibrary.Default;
        var tex = new Texture2D(32, 32);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        // The fixed seed gives the same positions, and so the same overlaps, in every run. Adding
        // or reordering nodes shifts the positions of all later ones.
        var rnd = new Random(3);
        RectTransform Node(Transform parent, string name, float w, float h)
        {
            var n = new GameObject(name, typeof(RectTransform));
            var rt = (RectTransform)n.Transform;
            rt.SetParent(parent, false);
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(rnd.Next(-500, 500), rnd.Next(-300, 300));
            return rt;
        }
        for (int i = 0; i < 900; i++)
        {
            var img = Node(root, "img" + i, 40, 30).GameObject.AddComponent<Image>();
            // Every third image is sliced, 300 of the 900. With borders of 8, a 40x30 image keeps
            // a 24x14 centre.
            if (i % 3 == 0) { img.Sprite = sprite; img.Type = Image.ImageType.Sliced; }
        }
        for (int i = 0; i < 500; i++)
        {
            var t = Node(root, "text" + i, 160, 30).GameObject.AddComponent<Text>();
            // The number runs from 0 to 18463, so the texts differ in content and length.
            t.Font = font; t.FontSize = 18; t.Value = $"Gold <b>{i * 37}</b>";
        }
        for (int g = 0; g < 60; g++)
        {
            var group = Node(root, "group" + g, 100, 300);
            group.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 2;
            _groups.Add(group);
            for (int i = 0; i < 10; i++) Node(group, "cell" + i, 10, 10).GameObject.AddComponent<Image>();
        }
        // The meshes must be filled before the list is built, since the quad count is taken from
        // it at four vertices per quad.
        Canvas.ForceUpdateCanvases();
        UIRenderer.Build(_list);
        _quads = _list.VertexCount / 4;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int RawQuadFill()
    {
        // Clearing keeps the list's capacity, so later calls add vertices without growing it.
        _raw.Clear();
        var v = UIVertex.SimpleVert;
        for (int q = 0; q < _quads; q++)
            for (int k = 0; k < 4; k++) { v.Position = new Vector3(q, k, 0); _raw.Add(v); }
        return _raw.Count;
    }

    [Benchmark]
    public int LayoutAndMeshRebuildOfEveryElement()
    {
        _canvas.SetAllGraphicsDirty();
        // The groups are marked separately so that their layout is recomputed along with the
        // graphics; the forced update then does the work within this call.
        foreach (var g in _groups) LayoutRebuilder.MarkLayoutForRebuild(g);
        Canvas.ForceUpdateCanvases();
        return _groups.Count;
    }

    [Benchmark]
    public int DrawListBuild()
    {
        UIRenderer.Build(_list);
        return _list.VertexCount;
    }
}
