/*
 * Runs short Lua chunks in a started client to show that exported types work from scripts and not
 * merely that they are listed. Most tests build an object in C#, hand it over as a Lua global, run
 * a chunk and compare its results or the object's changed state. Lua numbers come back as double,
 * hence expected values such as 1.0. The delegate theory draws its cases from the LuaDelegate
 * attributes, rebuilding each constructor's Lua path with DefaultModule, LuaName and ArgName,
 * which have to follow the registry's own naming.
 */
using System.Reflection;
using HallFramework;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Script;

/// <summary>What the export registry gives scripts, tried from Lua in the started client's state.</summary>
[Collection(HostCollection.Name)]
public sealed class ExportRegistryLuaTests
{
    [Fact]
    public void A_script_copies_a_scene_object_and_a_component_with_Instantiate()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var go = new GameObject("Card");
        new GameObject("Face").Transform.SetParent(go.Transform);
        var text = go.AddComponent<Text>();
        text.Value = "ace";
        lua["go"] = go;
        lua["label"] = text;
        // Covers a plain copy, a copy with position and rotation, and a copy made from a
        // component. The last returns a component on a new object, so its text is "ace" while its
        // GameObject differs from the source.
        var r = lua.DoString(@"
            local O = Engine.EngineObject
            local copy = O.Instantiate(go)
            local placed = O.Instantiate(go, Vector3.New(1, 2, 3), Quaternion.identity())
            local other = O.Instantiate(label)
            return copy.Name, copy.Transform.ChildCount, placed.Transform.Position.y, other.Value, other.GameObject ~= go");
        Assert.Equal(new object?[] { "Card(Clone)", 1.0, 2.0, "ace", true }, r);
    }

    [Fact]
    public void A_dropdown_takes_its_options_from_a_lua_array_of_texts_or_of_option_data()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var dd = new GameObject("Pick", typeof(RectTransform)).AddComponent<Dropdown>();
        lua["dd"] = dd;
        // The calls append. The empty table offers no element to tell texts from option data by,
        // and has to be accepted without adding anything.
        lua.DoString(@"
            dd:AddOptions({'Dice', 'Slots'})
            dd:AddOptions({Engine.UI.Dropdown.OptionData.New('Fish')})
            dd:AddOptions({})");
        Assert.Equal(new[] { "Dice", "Slots", "Fish" }, dd.Options.Select(o => o.Text));
        // The index goes to the .NET list and counts from 0, unlike a Lua table, so 1 is the
        // second option.
        Assert.Equal("Slots", lua.DoString("return dd.Options[1].Text")[0]);

        // the option list class of the generic collections module serves as well
        lua.DoString(@"
            local list = System.Collections.Generic.List_Dropdown_OptionData.New()
            list:Add(Engine.UI.Dropdown.OptionData.New('Cards'))
            dd:AddOptions(list)
            count = dd.Options.Count");
        Assert.Equal("Cards", dd.Options[^1].Text);
        // Three options from the tables and one from the list.
        Assert.Equal(4.0, lua["count"]);
    }

    [Fact]
    public void A_pointer_event_tells_the_script_the_object_under_the_pointer()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var hit = new GameObject("Target", typeof(RectTransform));
        lua["ev"] = new PointerEventData(null) { PointerCurrentRaycast = new RaycastResult { GameObject = hit, Depth = 3 } };
        Assert.Equal(new object?[] { "Target", 3.0 }, lua.DoString("local r = ev.PointerCurrentRaycast return r.GameObject.Name, r.Depth"));
    }

    [Theory]
    [InlineData("Engine.UI.ScrollRect.MovementType.Clamped", (double)ScrollRect.MovementType.Clamped)]
    [InlineData("Engine.UI.ContentSizeFitter.FitMode.PreferredSize", (double)ContentSizeFitter.FitMode.PreferredSize)]
    [InlineData("Engine.UI.Selectable.Transition.ColorTint", (double)Selectable.Transition.ColorTint)]
    [InlineData("Engine.UI.GridLayoutGroup.Constraint.FixedColumnCount", (double)GridLayoutGroup.Constraint.FixedColumnCount)]
    [InlineData("Engine.UI.PointerEventData.InputButton.Right", (double)PointerEventData.InputButton.Right)]
    public void Nested_enums_of_exported_classes_are_there(string path, double value)
    {
        using var h = HostHarness.StartedHall(out var lua);
        // The path is run as a Lua expression, so each step of it has to exist. The expected
        // number is taken from the C# enum and follows any renumbering there.
        Assert.Equal(value, lua.DoString("return " + path)[0]);
    }

    [Fact]
    public void Value_types_and_load_results_reach_scripts_with_readable_members()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var button = new GameObject("Btn", typeof(RectTransform)).AddComponent<Button>();
        var t = new GameObject("Moved").Transform;
        // Moves the object by 5 along x, so its matrix takes the local point (1, 0, 0) to x = 6.
        t.Position = new Vector3(5, 0, 0);
        lua["btn"] = button;
        lua["t"] = t;
        lua["archive"] = AssetArchive.Open(TestContent.Archive("pack", ("note.txt", "hello")));
        var r = lua.DoString(@"
            local cb = btn.Colors
            local p = t.LocalToWorldMatrix:MultiplyPoint(Vector3.New(1, 0, 0))
            return cb.NormalColor.r, cb.FadeDuration, p.x");
        // FadeDuration is a float and is widened to double, as it is when it crosses to Lua; a
        // decimal literal might not match exactly.
        Assert.Equal(new object?[] { 1.0, (double)button.Colors.FadeDuration, 6.0 }, r);
        // Left global on purpose: the later chunks read req again.
        lua.DoString("req = archive:LoadAsync('note.txt')");
        // The load finishes over later steps, so the script's own view of IsDone is polled between
        // them.
        Assert.True(h.StepUntil(() => Equals(lua.DoString("return req.IsDone")[0], true)));
        Assert.Equal(new object?[] { "hello", "note" }, lua.DoString("return req.Asset.Text, req.Asset.Name"));
    }

    public static TheoryData<string> DelegateConstructors()
    {
        var data = new TheoryData<string>();
        // An explicit Module or Name on the attribute wins over the derived one.
        // InputField.ValidateInput without either becomes "Engine.UI.InputField.ValidateInput".
        foreach (var d in typeof(LuaBinder).GetCustomAttributes<LuaDelegateAttribute>(inherit: false))
        {
            string module = d.Module ?? DefaultModule(d.Type);
            string name = d.Name ?? LuaName(d.Type);
            // the alias chunk gives the prefixed classes, and so their delegate modules, their unprefixed names
            module = string.Join(".", module.Split('.').Select(m => m.StartsWith("Tavrin_", StringComparison.Ordinal) ? m["Tavrin_".Length..] : m));
            // Without a module the constructor is a plain global, and a leading dot would not
            // parse.
            data.Add(module.Length == 0 ? name : module + "." + name);
        }
        return data;
    }

    // the registry's naming: the namespace mapped to its module, nested types in their declaring class's module
    private static string DefaultModule(Type t)
    {
        var ns = t.Namespace ?? "";
        // Namespaces without a mapping, such as System, serve as the module unchanged.
        ns = ns switch { "Tavrin.Engine" => "Engine", "Tavrin.Engine.UI" or "Tavrin.Engine.UI.Fonts" => "Engine.UI", _ => ns };
        var chain = new List<string>();
        // Walks from the inside out and inserts at the front, so the outermost class comes first.
        for (var c = t.DeclaringType; c != null; c = c.DeclaringType) chain.Insert(0, c.Name);
        if (chain.Count == 0) return ns;
        return ns.Length == 0 ? string.Join(".", chain) : ns + "." + string.Join(".", chain);
    }

    private static string LuaName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        // Cuts the arity mark from the name and appends the arguments: Action<int, string>, whose
        // reflection name is Action`2, becomes "Action_int_string".
        return t.Name[..t.Name.IndexOf('`')] + "_" + string.Join("_", t.GetGenericArguments().Select(ArgName));
    }

    /// <summary>
    /// The listed primitives take their C# keywords and anything else its type name. Arrays and
    /// generics recurse: int[] gives "intArray", List&lt;int&gt; gives "List_int".
    /// </summary>
    private static string ArgName(Type t) => t == typeof(string) ? "string" : t == typeof(bool) ? "bool" : t == typeof(int) ? "int"
        : t == typeof(float) ? "float" : t == typeof(long) ? "long" : t == typeof(double) ? "double" : t == typeof(object) ? "object"
        : t.IsArray ? ArgName(t.GetElementType()!) + "Array" : t.IsGenericType ? LuaName(t) : t.Name;

    [Theory]
    [MemberData(nameof(DelegateConstructors))]
    public void Every_delegate_constructor_makes_a_delegate_from_a_lua_function(string path)
    {
        using var h = HostHarness.StartedHall(out var lua);
        // The delegate is made but not called, so one empty function serves every signature.
        Assert.Equal(new object?[] { "function", "userdata" },
            lua.DoString($"local ctor = {path} return type(ctor), type(ctor(function() end))"));
    }

    [Fact]
    public void Engine_callbacks_made_in_lua_are_called_by_the_engine()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var field = new GameObject("Name", typeof(RectTransform)).AddComponent<InputField>();
        lua["field"] = field;
        // The character reaches Lua as a number, hence string.char, and the returned string is
        // converted back to a char. The reader callback fills its array from 0 to Length - 1, as
        // .NET indexes it.
        lua.DoString(@"
            field.OnValidateInput = Engine.UI.InputField.ValidateInput(function(text, i, c) return string.upper(string.char(c)) end)
            clip = Engine.AudioClip.Create('tone', 4, 1, 8000, false,
                Engine.AudioClip.PCMReaderCallback(function(data) for i = 0, data.Length - 1 do data[i] = 0.5 end end),
                Engine.AudioClip.PCMSetPositionCallback(function(p) startedAt = p end))");
        Assert.Equal('Q', field.OnValidateInput!("", 0, 'q'));
        var clip = (AudioClip)lua["clip"]!;
        Assert.Equal((4L, 1, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        // The position callback has already run with 0 by the time Create returns, without the
        // clip being played.
        Assert.Equal(0.0, lua["startedAt"]);
        // The 16-bit value at byte 44 shows what the Lua reader wrote: 0.5 of 32768 is 16384.
        Assert.Equal(16384, BitConverter.ToInt16(clip.Bytes, 44));
    }
}
