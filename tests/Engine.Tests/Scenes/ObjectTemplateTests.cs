/*
 * Object templates are tested from JSON text to live object trees and back. A test component
 * carries the supported field kinds, and one shared JSON document fills them, including references
 * between objects and links to assets in an archive. Tests load that document from an in-memory
 * archive or parse short snippets, instantiate the result and compare fields, identities and
 * wake-up counts. Further tests cover snapshots of live objects, bad input and the template's life
 * after its archive is unloaded. The component type must be registered before a template names it,
 * which the fixture's constructor does.
 */
using System.Text.Json.Nodes;

namespace Tavrin.Engine.Tests.Scenes;

/// <summary>
/// Written by name in the JSON; Angry is the value used there because Calm is the default and would
/// hide a field that was not read.
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>
/// A plain nested class, stored inline in its owner's fields; each instance of a template must get
/// its own.
/// </summary>
[Serializable]
public class Stats
{
    public int Hp = 10;
    public List<string> Tags = new();
}

/// <summary>A component with one field of every kind the JSON form carries.</summary>
public class Spinner : Behaviour
{
    public float Speed;
    public int Count;
    public string Label = "";
    public bool Flag;
    public Mood Mood;
    public Vector3 Axis;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Rect Area;
    public int[] Numbers = [];
    public List<Vector2> Points = new();
    public Stats Stats = new();
    public GameObject? Target;
    /// <summary>
    /// Refers to a component by its id, while Target refers to an object; the two Spinners in the
    /// test document point at each other, which makes a cycle.
    /// </summary>
    public Spinner? Partner;
    /// <summary>
    /// The document gives this the id of an object, and the loader has to supply that object's
    /// Transform.
    /// </summary>
    public Transform? Anchor;
    public Sprite? Icon;
    public Texture2D? Picture;
    /// <summary>
    /// Private, but the attribute makes it part of the stored form under its exact name, underscore
    /// included.
    /// </summary>
    [SerializeField] private int _hidden;
    /// <summary>
    /// Public, but excluded by the attribute: the JSON offers 5 and the value must stay 0.
    /// </summary>
    [NonSerialized] public int Transient;
    public int Hidden { get => _hidden; set => _hidden = value; }

    /// <summary>
    /// Counts wake-ups over all instances; being static it carries over between tests, so the
    /// fixture's constructor sets it back to 0.
    /// </summary>
    public static int Awakened;
    protected override void Awake() => Awakened++;
}

public sealed class ObjectTemplateTests : IDisposable
{
    private readonly TestHost _t = new();

    public ObjectTemplateTests()
    {
        // Lets templates find the component by the short name "Spinner" as well as by its full
        // name.
        ComponentTypes.Register(typeof(Spinner));
        Spinner.Awakened = 0;
    }

    public void Dispose()
    {
        // Archives are static state, so they are closed with their objects, and this happens while
        // the host still exists.
        AssetArchive.UnloadAllArchives(true);
        _t.Dispose();
    }

    /// <summary>
    /// Object 1 refers forward to ids 10 and 11, which are only defined later, and component 11
    /// refers back to 3, so references can be bound only once the whole tree exists. The type is
    /// given once in short and once in full form, and the assets once with and once without the
    /// archive name.
    /// </summary>
    private const string Json = """
        {
          "format": "tavrin-template", "version": 1,
          "root": {
            "id": 1, "name": "Panel", "layer": 5, "tag": "Finish",
            "transform": { "id": 2, "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2] },
            "components": [
              { "id": 3, "type": "Spinner", "fields": {
                  "Speed": 2.5, "Count": 7, "Label": "héllo", "Flag": true, "Mood": "Angry",
                  "Axis": [0, 1, 0], "Tint": [1, 0.5, 0.25], "Area": [1, 2, 3, 4],
                  "Numbers": [1, 2, 3], "Points": [[1, 2], [3, 4]], "Stats": { "Hp": 99, "Tags": ["a", "b"] },
                  "Target": { "ref": 10 }, "Partner": { "ref": 11 }, "Anchor": { "ref": 10 },
                  "Icon": { "asset": "hall_ui:panel" }, "Picture": { "asset": "panel" }, "_hidden": 42,
                  "Transient": 5
              } }
            ],
            "children": [
              { "id": 10, "name": "Child", "active": false,
                "components": [ { "id": 11, "type": "Tavrin.Engine.Tests.Scenes.Spinner", "fields": { "Partner": { "ref": 3 } } } ] }
            ]
          }
        }
        """;

    /// <summary>
    /// The picture and the template share the short name "panel", so the type asked for in Load
    /// decides which is returned. The 16 bytes are 2 x 2 pixels of four bytes each.
    /// </summary>
    private static AssetArchive Archive() => AssetArchive.Open(new ArchiveWriter("hall_ui")
        .Add("assets/hall_ui/panel.png", PngCodec.Encode(2, 2, new byte[16]))
        .AddText("assets/hall_ui/panel.prefab", Json)
        .ToBytes());

    [Fact]
    public void Instancing_builds_the_tree_with_fields_inner_references_and_assets()
    {
        var archive = Archive();
        var template = archive.Load<ObjectTemplate>("panel")!;
        var go = template.Instantiate();

        // The name comes from the asset, "panel", and not from the root's own "Panel" in the JSON.
        Assert.Equal("panel(Clone)", go.Name);
        Assert.True(go.ActiveSelf);
        Assert.Equal(5, go.Layer);
        Assert.Equal("Finish", go.Tag);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        // Euler angles are worked back from a rotation, so they are compared to three decimals
        // only.
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.Same(_t.Host.Scenes.ActiveScene, go.Scene);

        var s = go.GetComponent<Spinner>()!;
        Assert.Equal((2.5f, 7, "héllo", true, Mood.Angry), (s.Speed, s.Count, s.Label, s.Flag, s.Mood));
        Assert.Equal(new Vector3(0, 1, 0), s.Axis);
        // The JSON lists three numbers, and the missing alpha becomes 1.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), s.Tint);
        Assert.Equal(new Rect(1, 2, 3, 4), s.Area);
        Assert.Equal(new[] { 1, 2, 3 }, s.Numbers);
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3, 4) }, s.Points);
        Assert.Equal(99, s.Stats.Hp);
        Assert.Equal(new[] { "a", "b" }, s.Stats.Tags);
        Assert.Equal(42, s.Hidden);
        Assert.Equal(0, s.Transient);

        var child = go.Transform.GetChild(0).GameObject;
        Assert.False(child.ActiveSelf);
        var partner = child.GetComponent<Spinner>()!;
        Assert.Same(child, s.Target);
        Assert.Same(partner, s.Partner);
        Assert.Same(child.Transform, s.Anchor);
        Assert.Same(s, partner.Partner);
        // Both links lead to the objects the archive itself hands out, so the asset is shared and
        // not loaded a second time.
        Assert.Same(archive.Load<Sprite>("panel"), s.Icon);
        Assert.Same(archive.Load<Texture2D>("panel"), s.Picture);
        Assert.Equal(1, Spinner.Awakened); // the inactive child's component has not woken
    }

    [Fact]
    public void Each_copy_is_separate()
    {
        var template = Archive().Load<ObjectTemplate>("panel")!;
        var a = template.Instantiate();
        var b = template.Instantiate();
        var sa = a.GetComponent<Spinner>()!;
        var sb = b.GetComponent<Spinner>()!;
        Assert.NotSame(sa.Stats, sb.Stats);
        Assert.NotSame(sa.Numbers, sb.Numbers);
        // Inner references are bound within each copy: the target in b is b's own child, not a's.
        Assert.Same(b.Transform.GetChild(0).GameObject, sb.Target);
        sa.Numbers[0] = 100;
        Assert.Equal(1, sb.Numbers[0]);
    }

    [Fact]
    public void Inactive_template_gives_inactive_copies_that_wake_on_activation()
    {
        // The short name form has no ids, format or root wrapper; the object itself stands at the
        // top level.
        var template = ObjectTemplate.FromJson("""{ "name": "Off", "active": false, "components": [ { "type": "Spinner" } ] }""");
        var go = template.Instantiate();
        Assert.False(go.ActiveSelf);
        // The component exists already, but waking waits until its object is first active.
        Assert.Equal(0, Spinner.Awakened);
        go.SetActive(true);
        Assert.Equal(1, Spinner.Awakened);
    }

    [Fact]
    public void Instancing_under_a_parent_keeps_local_placement()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var go = Archive().Load<ObjectTemplate>("panel")!.Instantiate(parent.Transform);
        Assert.Same(parent.Transform, go.Transform.Parent);
        // The JSON position is taken as local, so the parent's offset of 10 does not change it.
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
    }

    [Fact]
    public void Engine_instantiate_of_a_template_gives_an_object_tree()
    {
        // Declared as the base type on purpose, so that the general Instantiate is used and must
        // still return an object tree and not a copied template.
        EngineObject template = ObjectTemplate.FromJson("""{ "name": "T" }""");
        var copy = EngineObject.Instantiate(template);
        Assert.IsType<GameObject>(copy);
        Assert.Equal("T(Clone)", copy.Name);
        var parent = new GameObject("p");
        var under = (GameObject)EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, under.Transform.Parent);
    }

    [Fact]
    public void A_snapshot_instantiated_directly_keeps_its_numbers()
    {
        var archive = Archive();
        var first = archive.Load<ObjectTemplate>("panel")!.Instantiate();
        // Goes from live object to template to copy without passing through text, which checks the
        // snapshot apart from the JSON writer.
        var copy = ObjectTemplate.FromObject(first, "snap").Instantiate();
        var a = first.GetComponent<Spinner>()!;
        var b = copy.GetComponent<Spinner>()!;
        Assert.Equal((a.Speed, a.Count, a.Axis, a.Area), (b.Speed, b.Count, b.Axis, b.Area));
        Assert.Equal(first.Transform.LocalPosition, copy.Transform.LocalPosition);
    }

    [Fact]
    public void Json_round_trip_keeps_everything_and_rebinds_references()
    {
        var archive = Archive();
        var first = archive.Load<ObjectTemplate>("panel")!.Instantiate();
        var snapshot = ObjectTemplate.FromObject(first, "snap");
        var text = snapshot.ToJson();
        // The text is parsed into a new template, so the copy can only know what was really
        // written out.
        var copy = ObjectTemplate.FromJson(text, "again").Instantiate();

        var a = first.GetComponent<Spinner>()!;
        var b = copy.GetComponent<Spinner>()!;
        Assert.Equal((a.Speed, a.Count, a.Label, a.Flag, a.Mood, a.Axis, a.Tint, a.Area, a.Hidden),
            (b.Speed, b.Count, b.Label, b.Flag, b.Mood, b.Axis, b.Tint, b.Area, b.Hidden));
        Assert.Equal(a.Numbers, b.Numbers);
        Assert.Equal(a.Points, b.Points);
        Assert.Equal(a.Stats.Tags, b.Stats.Tags);
        Assert.Equal(first.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Same(copy.Transform.GetChild(0).GameObject, b.Target);
        // Going to the child's Spinner and back must end at the copy's own component; a reference
        // left on the first tree would fail here.
        Assert.Same(b, b.Partner!.Partner);
        Assert.Same(a.Icon, b.Icon); // asset references point at the same archive objects
        Assert.Same(a.Picture, b.Picture);
        // The writer uses the archive name with the full asset path, although the document that
        // was read used shorter forms.
        Assert.Contains("\"hall_ui:assets/hall_ui/panel.png\"", text);
    }

    [Fact]
    public void Unknown_types_fields_and_refs_are_reported_and_skipped()
    {
        var go = ObjectTemplate.FromJson("""
            { "name": "X", "components": [
                { "type": "No.Such.Type" },
                { "type": "Spinner", "fields": { "Nope": 1, "Count": "seven", "Target": { "ref": 99 }, "Speed": 1.5 } } ] }
            """, "bad").Instantiate();
        // The unknown component and the bad fields are passed over one by one, so the Spinner
        // still exists and Speed, which follows them, is still read.
        var s = go.GetComponent<Spinner>()!;
        Assert.Equal(1.5f, s.Speed);
        // "seven" cannot be turned into a number, so the field keeps the 0 it started with.
        Assert.Equal(0, s.Count);
        Assert.Null(s.Target);
        var warnings = _t.Logs.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message).ToList();
        Assert.Contains(warnings, w => w.Contains("No.Such.Type"));
        Assert.Contains(warnings, w => w.Contains("Nope"));
        Assert.Contains(warnings, w => w.Contains("Count"));
        Assert.Contains(warnings, w => w.Contains("99"));
    }

    /// <summary>
    /// In order: broken JSON, an array at the top, a root without a name, a child without a name, a
    /// component without a type and a foreign format. Leaving the format out is accepted, as the
    /// short templates in other tests show; only a wrong one is refused.
    /// </summary>
    [Theory]
    [InlineData("{ nope")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "components": [] }""")]
    [InlineData("""{ "name": "A", "children": [ { "noname": 1 } ] }""")]
    [InlineData("""{ "name": "A", "components": [ { "fields": {} } ] }""")]
    [InlineData("""{ "format": "tavrin-scene", "root": { "name": "A" } }""")]
    public void Malformed_templates_are_refused(string json) =>
        Assert.Throws<FormatException>(() => ObjectTemplate.FromJson(json));

    [Fact]
    public void A_malformed_template_in_an_archive_fails_its_load_with_the_path()
    {
        // Opening the archive succeeds, as the template text is parsed only when it is loaded; the
        // load then reports an archive error that names the entry.
        var a = AssetArchive.Open(new ArchiveWriter("t").AddText("assets/t/bad.prefab", "{ nope").ToBytes());
        var e = Assert.Throws<ArchiveFormatException>(() => a.Load<ObjectTemplate>("bad"));
        Assert.Contains("bad.prefab", e.Message);
    }

    [Fact]
    public void Unloading_the_archive_with_objects_destroys_the_template()
    {
        var a = Archive();
        var template = a.Load<ObjectTemplate>("panel")!;
        var copy = template.Instantiate();
        a.Unload(true);
        // Equality with null is true for a destroyed engine object even though the variable still
        // holds it, which is why the call two lines down can throw its own exception.
        Assert.True(template == null);
        Assert.False(copy == null); // copies in the scene are the scene's
        Assert.Throws<InvalidOperationException>(() => template!.Instantiate());
    }
}
