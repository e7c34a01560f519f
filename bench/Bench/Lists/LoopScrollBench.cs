/*
 * Setup puts a recycling list and a plain scroll view on one canvas, both built by the same
 * helper, and runs both benchmark methods 300 times before measuring. Each benchmark moves only
 * its own list and then steps the shared host, so the other list is present but unmoved in each
 * measured frame. The scroll positions are fields that carry on from call to call, including the
 * warm-up. The cell template reaches the loop list through static resource tables, which Cleanup
 * empties of these entries before disposing the host.
 */
using BenchmarkDotNet.Attributes;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Bench.Lists;

/// <summary>
/// A 10,000-item loop-scroll list (60-unit cells in a 600-unit view) scrolled one view per frame:
/// each operation moves the list by one view and runs one frame, so about ten cells leave and
/// ten come in from the pool. Baseline: the engine's plain scroll view over 20 fixed cells moved
/// the same way (no recycling). The steady state should not allocate.
/// </summary>
[BenchArea("lists")]
[MemoryDiagnoser]
public class LoopScrollBench
{
    const int Items = 10_000;
    EngineHost _host = null!;
    LoopVerticalScrollRect _list = null!;
    ScrollRect _plain = null!;
    string[] _names = null!;
    float _position;
    float _plainY;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench-lists") });
        _host.MakeCurrent();
        Screen.SetResolution(1136, 640, false);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        // The index strings are made once, so the item callback only assigns an existing string
        // and creates none while scrolling. Valid indexes are 0 to 9,999, matching totalCount.
        _names = Enumerable.Range(0, Items).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

        // Nothing is added to this archive: it only gives the "prefab" bundle an entry, while the
        // cell template goes straight into CommonAssets below.
        var archive = new ArchiveWriter("prefab");
        using (var ms = new MemoryStream())
        {
            archive.WriteTo(ms);
            Tavrin_ResourceManager.CommonBundles["prefab"] = AssetArchive.Open(ms.ToArray());
        }
        var cell = new GameObject("Row", typeof(RectTransform));
        cell.AddComponent<LayoutElement>().PreferredHeight = 60;
        cell.AddComponent<Image>();
        // The key is the bundle name "prefab" followed by the prefabName "Row" given to the list
        // below; Cleanup must remove the same key.
        Tavrin_ResourceManager.CommonAssets["prefabRow"] = ObjectTemplate.FromObject(cell, "Row");
        // The template has been taken from the cell, so the source object is removed and takes no
        // part in the measured frames.
        EngineObject.DestroyImmediate(cell);

        _list = List<LoopVerticalScrollRect>(canvas, "List");
        _list.prefabSource.prefabName = "Row";
        _list.totalCount = Items;
        _list.AddChangeItemListener((c, i) => c.GameObject.Name = _names[i]);
        _list.Movement = ScrollRect.MovementType.Unrestricted;
        _host.Step();
        _list.RefillCells(0);

        _plain = List<ScrollRect>(canvas, "Plain");
        _plain.Movement = ScrollRect.MovementType.Unrestricted;
        for (int i = 0; i < 20; i++)
        {
            var row = new GameObject("Row" + i, typeof(RectTransform));
            row.Transform.SetParent(_plain.Content, false);
            row.AddComponent<LayoutElement>().PreferredHeight = 60;
            row.AddComponent<Image>();
        }
        // Warm up: a few hundred frames fill the pool to its steady size.
        for (int i = 0; i < 300; i++) { LoopScrollOneViewPerFrame(); PlainScrollOneViewPerFrame(); }
    }

    /// <summary>
    /// Builds the same 400 x 600 view and content for either scroll type, so the two lists differ
    /// in their component and not in their layout.
    /// </summary>
    static T List<T>(Canvas canvas, string name) where T : ScrollRect
    {
        var view = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)view.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(400, 600);
        var content = new GameObject("Content", typeof(RectTransform));
        var crt = (RectTransform)content.Transform;
        crt.SetParent(rt, false);
        // Anchored across the view's top edge with the pivot at the top, the content takes the
        // view's width and grows downwards.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        var group = content.AddComponent<VerticalLayoutGroup>();
        // The group sizes rows by their preferred height of 60 without stretching them, and the
        // fitter makes the content as tall as their sum: 1,200 for the 20 plain rows.
        group.ChildControlHeight = group.ChildControlWidth = true;
        group.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var list = view.AddComponent<T>();
        list.Content = crt;
        list.Horizontal = false;
        return list;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // These tables are static, so the entries would outlive the host if they were left in
        // place.
        Tavrin_ResourceManager.CommonBundles.Remove("prefab");
        Tavrin_ResourceManager.CommonAssets.Remove("prefabRow");
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainScrollOneViewPerFrame()
    {
        // Alternates between 600 and 0: with 20 rows of 60, that shows rows 10 to 19, then rows 0
        // to 9.
        _plainY = _plainY >= 600 ? 0 : _plainY + 600;
        var c = _plain.Content!;
        c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, _plainY);
        _host.Step();
    }

    [Benchmark]
    public void LoopScrollOneViewPerFrame()
    {
        // One view of 600 over 10,000 × 60 − 600 of scrollable length.
        _position += 600f / (Items * 60f - 600f);
        // A step is 600 / 599,400, about 0.001, so roughly one call in 990 passes 0.99 and refills
        // from item 0 instead of scrolling.
        if (_position > 0.99f) { _position = 0; _list.RefillCells(0); }
        else _list.VerticalNormalizedPosition = _position;
        _host.Step();
    }
}
