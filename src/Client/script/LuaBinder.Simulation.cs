using Tavrin.Engine;
using Tavrin.Lua;

// The engine's simulation classes that scripts and game components reach: animation (animator,
// controllers, clips, curves), particles, physics and skeletons.
[LuaExport(typeof(Animator))]
[LuaExport(typeof(AnimatorController))]
[LuaExport(typeof(AnimatorStateInfo))]
[LuaExport(typeof(AnimatorCullingMode))]
[LuaExport(typeof(AnimationClip))]
[LuaExport(typeof(AnimationEvent))]
[LuaExport(typeof(AnimationCurve))]
[LuaExport(typeof(Keyframe))]
[LuaExport(typeof(WrapMode))]
[LuaExport(typeof(Gradient))]
[LuaExport(typeof(ParticleSystem))]
[LuaExport(typeof(ParticleSystemRenderer))]
[LuaExport(typeof(ParticleSystemStopBehavior))]
[LuaExport(typeof(ParticleSystemSimulationSpace))]
[LuaExport(typeof(ParticleSystemScalingMode))]
[LuaExport(typeof(ParticleRange))]
public static partial class LuaBinder
{
}
