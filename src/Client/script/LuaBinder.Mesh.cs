using Tavrin.Lua;

// The mesh simplifier's classes that scripts reach, in the global module: the tree component and
// its skinned-mesh manager, the per-object simplifier, relevance spheres and the progress callback.
// The simplifier's ranking steps work on its own vertex records and stay out of reach.
[LuaExport(typeof(MeshSimplify), "")]
[LuaExport(typeof(MeshSimplifyMgr), "")]
[LuaExport(typeof(Simplifier), "", Hide = ["ComputeEdgeCollapseCost", "ComputeEdgeCostAtVertex", "Collapse"])]
[LuaExport(typeof(RelevanceSphere), "")]
[LuaExport(typeof(MeshUtil), "")]
[LuaDelegate(typeof(ProgressDelegate), "")]
public static partial class LuaBinder
{
}
