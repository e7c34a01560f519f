using Tavrin.Engine;
using Tavrin.Lua;

// The engine's 3D rendering classes that scripts and game components reach: meshes and their
// renderers, materials' shaders, textures, projectors, lightmaps, sky and image effects.
[LuaExport(typeof(Texture))]
[LuaExport(typeof(Mesh))]
[LuaExport(typeof(MeshPiece))]
[LuaExport(typeof(IndexFormat))]
[LuaExport(typeof(BoneWeight))]
[LuaExport(typeof(MeshFilter))]
[LuaExport(typeof(MeshRenderer))]
[LuaExport(typeof(SkinnedMeshRenderer))]
[LuaExport(typeof(LineRenderer))]
[LuaExport(typeof(PrimitiveMeshes))]
[LuaExport(typeof(Shader))]
[LuaExport(typeof(RenderTextureFormat))]
[LuaExport(typeof(Projector))]
[LuaExport(typeof(LightmapData))]
[LuaExport(typeof(LightmapSettings))]
[LuaExport(typeof(RenderSettings))]
[LuaExport(typeof(ImageEffect))]
[LuaExport(typeof(GaussianBlur))]
[LuaExport(typeof(TVVignette))]
[LuaExport(typeof(KuwaharaFilter))]
[LuaExport(typeof(LensDistortionBlur))]
[LuaExport(typeof(LensDistortionBlur.QualityPreset))]
[LuaExport(typeof(ScreenWave))]
public static partial class LuaBinder
{
}
