/*
 * Checks how materials store their properties, how they find a shader by name, and how renderers
 * turn shared materials into copies of their own. Properties live under string names, and reading
 * a missing one gives a default instead of failing. A material whose shader is unknown still gets
 * a usable one, and the tests read the host's log to see the warning. The renderer tests depend on
 * the order of calls, because reading Materials or Material is what makes the copies.
 */
namespace Tavrin.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Properties_of_each_kind_are_kept_by_name()
    {
        var tex = new Texture2D(2, 2);
        var rt = new RenderTexture(8, 8);
        var m = new Material("Unlit/Texture");
        m.SetFloat("_Amplitude", 0.25f);
        m.SetInt("_Iteration", 7);
        m.SetColor("_tex_cc", new Color(1, 0, 0, 1));
        m.SetVector("_Direction", new Vector4(1, 2, 3, 4));
        m.SetTexture("_MainTex", tex);
        m.SetTexture("_ShadowTex", rt);
        m.SetTextureScale("_MainTex", new Vector2(2, 3));
        Assert.Equal(0.25f, m.GetFloat("_Amplitude"));
        Assert.Equal(7, m.GetInt("_Iteration"));
        // An integer property can also be read as a float, so both getters see the same value.
        Assert.Equal(7f, m.GetFloat("_Iteration"));
        Assert.Equal(new Color(1, 0, 0, 1), m.GetColor("_tex_cc"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Direction"));
        Assert.Same(tex, m.MainTexture);
        Assert.Same(rt, m.GetTexture("_ShadowTex"));
        Assert.Equal(new Vector2(2, 3), m.MainTextureScale);
        Assert.Equal(Vector2.Zero, m.MainTextureOffset);
        Assert.True(m.HasProperty("_Iteration"));
        Assert.False(m.HasProperty("_kaiguan"));
        // Reading a property that was never set gives 0 for a float and white for a colour,
        // whereas an empty name is refused.
        Assert.Equal(0f, m.GetFloat("_kaiguan"));
        Assert.Equal(Color.White, m.GetColor("_Missing"));
        Assert.Throws<ArgumentException>(() => m.SetFloat("", 1));
    }

    [Fact]
    public void Render_queue_follows_the_shader_until_set()
    {
        var m = new Material("Particles/Additive");
        Assert.Equal(Shader.QueueTransparent, m.RenderQueue);
        m.RenderQueue = 2100;
        Assert.Equal(2100, m.RenderQueue);
        // -1 takes the override away, so the queue comes from the shader again.
        m.RenderQueue = -1;
        Assert.Equal(Shader.QueueTransparent, m.RenderQueue);
        Assert.Equal("Transparent", m.GetTag("RenderType"));
        Assert.Equal("_TintColor", m.Shader.TintProperty);
    }

    [Fact]
    public void Unknown_shader_names_draw_with_the_fallback_and_warn_once()
    {
        var a = new Material("Custom/NoSuchShader_1");
        // The second material asks for the same unknown name, which must not add a second warning.
        var b = new Material("Custom/NoSuchShader_1");
        Assert.Same(Shader.Fallback, a.Shader);
        Assert.Same(Shader.Fallback, b.Shader);
        // The material keeps the name it was asked for even though it draws with the fallback.
        Assert.Equal("Custom/NoSuchShader_1", a.ShaderName);
        Assert.Single(t.Logs, l => l.Kind == LogKind.Warning && l.Message.Contains("Custom/NoSuchShader_1"));
        Assert.Null(Shader.Find("Custom/NoSuchShader_1"));
        Assert.NotNull(Shader.Find("Unlit/Texture"));
        // Both names lead to the same shader object, not to two equal ones.
        Assert.Same(Shader.Find("Tavrin/ShadowReplace"), Shader.Find("BYShadow/BYShadowReplace"));
    }

    [Fact]
    public void Renderer_materials_are_per_renderer_copies_of_the_shared_one()
    {
        var shared = new Material("Unlit/Texture") { Name = "monster" };
        shared.SetFloat("_kaiguan", 0);
        var r1 = new GameObject("a").AddComponent<MeshRenderer>();
        var r2 = new GameObject("b").AddComponent<MeshRenderer>();
        // The same material sits in both slots, yet each slot must get its own copy, so that
        // changing own[0] leaves own[1] alone.
        r1.SharedMaterials = [shared, shared];
        r2.SharedMaterial = shared;
        var own = r1.Materials;
        own[0].SetFloat("_kaiguan", 1);
        own[1].SetColor("_tex_cc", Color.Red);
        Assert.Equal("monster (Instance)", own[0].Name);
        Assert.NotSame(own[0], own[1]);
        Assert.Same(own[0], r1.Materials[0]);          // made once
        // Once the copies exist they take the place of the shared material on this renderer, so
        // SharedMaterial returns the copy as well.
        Assert.Same(own[0], r1.SharedMaterial);
        // The change went into r1's copy, so both the shared material and the copy that r2 makes
        // here still read 0.
        Assert.Equal(0f, shared.GetFloat("_kaiguan"));
        Assert.Equal(0f, r2.Material.GetFloat("_kaiguan"));
        Assert.Same(shared, r2.SharedMaterials.Length == 1 ? shared : null);
        // White is the default for a colour that isn't set, so the red written to own[1] did not
        // reach the shared material.
        Assert.Equal(Color.White, shared.GetColor("_tex_cc"));
    }

    [Fact]
    public void A_renderer_without_a_material_makes_one_of_its_kind()
    {
        var mesh = new GameObject("m").AddComponent<MeshRenderer>();
        var sprite = new GameObject("s").AddComponent<SpriteRenderer>();
        Assert.Equal("Unlit/Texture", mesh.Material.ShaderName);
        Assert.True(mesh.Material.Shader.DepthTest);
        Assert.Equal("Sprites/Default", sprite.Material.ShaderName);
        // The default material is copied like any other, which is where the suffix comes from.
        Assert.Equal("Sprites-Default (Instance)", sprite.Material.Name);
    }

    /// <summary>
    /// An empty tag replaces whatever the object's shader is. With RenderType the replacement has
    /// to cover the object's own value, as it does for Opaque and Transparent but not for
    /// Background.
    /// </summary>
    [Theory]
    [InlineData("Opaque", "", true)]
    [InlineData("Opaque", "RenderType", true)]
    [InlineData("Transparent", "RenderType", true)]
    [InlineData("Background", "RenderType", false)]
    public void Replacement_shaders_match_objects_by_tag(string renderType, string tag, bool replaced)
    {
        var replacement = Shader.Find("Tavrin/ShadowReplace")!;
        var own = new Shader("Test/" + renderType, "unlit", renderType: renderType);
        Assert.Equal(replaced, replacement.ReplacesShader(own, tag));
    }
}
