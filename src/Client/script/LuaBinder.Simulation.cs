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
[LuaExport(typeof(Physics))]
[LuaExport(typeof(Physics2D))]
[LuaExport(typeof(Collider))]
[LuaExport(typeof(SphereCollider))]
[LuaExport(typeof(BoxCollider))]
[LuaExport(typeof(CapsuleCollider))]
[LuaExport(typeof(CharacterController))]
[LuaExport(typeof(CollisionFlags))]
[LuaExport(typeof(Rigidbody))]
[LuaExport(typeof(RaycastHit))]
[LuaExport(typeof(Collision))]
[LuaExport(typeof(QueryTriggerInteraction))]
[LuaExport(typeof(Collider2D))]
[LuaExport(typeof(CircleCollider2D))]
[LuaExport(typeof(BoxCollider2D))]
[LuaExport(typeof(Rigidbody2D))]
[LuaExport(typeof(RaycastHit2D))]
[LuaExport(typeof(Collision2D))]
public static partial class LuaBinder
{
}
