/*
 * Lets Lua chunks build rendering objects the way game scripts would, then reads the results back
 * from the C# side. Objects needed after a chunk are left in Lua globals such as `box` and
 * `lines`, while the camera is found through `Camera.AllCameras`.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Script;

/// <summary>The rendering classes as scripts reach them, through the real Lua state.</summary>
[Collection(HostCollection.Name)]
public sealed class RenderingExportsTests
{
    [Fact]
    public void Scripts_build_a_mesh_object_and_switch_material_properties_per_renderer()
    {
        using var h = HostHarness.StartedHall(out var lua);
        // The material is assigned through `SharedMaterial`, but the properties are written
        // through the renderer's own `Material`. Shader lookups are reduced to booleans in Lua, so
        // a missing shader has to compare equal to nil there.
        lua.DoString(@"
            local E = Engine
            local go = E.GameObject.New('box')
            go:AddComponent(typeof(E.MeshFilter)).SharedMesh = E.PrimitiveMeshes.Cube(2)
            local r = go:AddComponent(typeof(E.MeshRenderer))
            r.SharedMaterial = E.Material.New('Unlit/Texture')
            r.Material:SetFloat('_kaiguan', 1)
            r.Material:SetInt('_Iteration', 7)
            r.Material:SetColor('_tex_cc', Color.New(1, 0, 0, 1))
            box = go
            verts = go:GetComponent(typeof(E.MeshFilter)).SharedMesh.VertexCount
            queue = r.Material.RenderQueue
            found = E.Shader.Find('Unlit/Texture') ~= nil
            missing = E.Shader.Find('No/Such') == nil
        ");
        // Reads through the same renderer's `Material`, so the values must have survived between
        // the script's accesses and this one.
        var r = ((GameObject)lua["box"]!).GetComponent<MeshRenderer>()!;
        Assert.Equal(1f, r.Material.GetFloat("_kaiguan"));
        Assert.Equal(7, r.Material.GetInt("_Iteration"));
        Assert.Equal(new Color(1, 0, 0, 1), r.Material.GetColor("_tex_cc"));
        // Four corners for each of six faces give 24 vertices. Lua numbers arrive as doubles,
        // hence 24.0.
        Assert.Equal(24.0, lua["verts"]);
        Assert.Equal(2000.0, lua["queue"]);
        Assert.Equal(true, lua["found"]);
        Assert.Equal(true, lua["missing"]);
    }

    [Fact]
    public void Scripts_set_lightmaps_sky_effects_and_a_raw_image_render_texture()
    {
        using var h = HostHarness.StartedHall(out var lua);
        // Covers values that need converting on the way in: a nested enum, a Lua table given as
        // the lightmap array, and nil given as the skybox. `PositionCount` is set to 2 before
        // `SetPosition(1, ...)` because positions count from zero, so index 1 is the second and
        // last.
        lua.DoString(@"
            local E = Engine
            local cam = E.GameObject.New('cam'):AddComponent(typeof(E.Camera))
            local blur = cam.GameObject:AddComponent(typeof(E.GaussianBlur))
            blur.Passes = 3
            blur.Downscaling = 2
            blur.Enabled = false
            local lens = cam.GameObject:AddComponent(typeof(E.LensDistortionBlur))
            lens.Preset = E.LensDistortionBlur.QualityPreset.Medium
            local d = E.LightmapData.New()
            d.LightmapColor = E.Texture2D.New(4, 4)
            E.LightmapSettings.Lightmaps = { d }
            count = #E.LightmapSettings.Lightmaps
            E.RenderSettings.Skybox = E.Material.New('Skybox/Color')
            E.RenderSettings.Skybox = nil
            local rt = E.RenderTexture.New(32, 32, 0)
            local raw = E.GameObject.New('raw'):AddComponent(typeof(Engine.UI.RawImage))
            raw.Texture = rt
            rawTex = raw.Texture
            lines = E.GameObject.New('line'):AddComponent(typeof(E.LineRenderer))
            lines.PositionCount = 2
            lines:SetPosition(1, Vector3.New(1, 2, 3))
        ");
        // Accepts the count as either a double or a long.
        Assert.True(lua.DoString("return count")[0] is 1.0 or 1L);
        Assert.Null(RenderSettings.Skybox);
        Assert.IsType<RenderTexture>(lua["rawTex"]);
        Assert.Equal(new Vector3(1, 2, 3), ((LineRenderer)lua["lines"]!).GetPosition(1));
        // `Single` throws unless the script's camera is the only one, so this also relies on the
        // started hall having none of its own.
        var cam = Camera.AllCameras.Single();
        Assert.Equal(3, cam.GetComponent<GaussianBlur>()!.Passes);
        Assert.False(cam.GetComponent<GaussianBlur>()!.Enabled);
    }
}
