using Tavrin.Engine;
using Tavrin.Lua;
using Tavrin.Tween;

// Export lines of the tween area: the scripts' tween wrapper and helpers in the global module,
// the UI tween component in "Ostrel", and the tween engine itself in the module "Tween" with its
// event, ease and typed getter and setter delegate constructors.
// ---- global module: tweens, coin flights
[LuaExport(typeof(HallCoinEffect), "")]
[LuaExport(typeof(Tavrin_DoTween), "")]
[LuaExport(typeof(Tavrin_ActionManager), "")]
// ---- Ostrel: the UI tween component scripts reach
[LuaExport(typeof(Ostrel.UITweenRotation), "Ostrel")]
[LuaExport(typeof(Ostrel.TweenType), "Ostrel")]
// ---- the tween engine's module
[LuaExport(typeof(Tavrin.Tween.Tween), "Tween")]
[LuaExport(typeof(Tweener), "Tween")]
[LuaExport(typeof(Sequence), "Tween")]
[LuaExport(typeof(Tweens), "Tween")]
[LuaExport(typeof(TweenDefaults), "Tween")]
[LuaExport(typeof(Ease), "Tween")]
[LuaExport(typeof(LoopType), "Tween")]
[LuaExport(typeof(UpdateType), "Tween")]
[LuaExport(typeof(RotateMode), "Tween")]
[LuaExport(typeof(PathType), "Tween")]
[LuaExport(typeof(PathMode), "Tween")]
[LuaDelegate(typeof(TweenCallback), "Tween")]
[LuaDelegate(typeof(TweenCallback<int>), "Tween")]
[LuaDelegate(typeof(EaseFunction), "Tween")]
[LuaDelegate(typeof(TweenGetter<float>), "Tween")]
[LuaDelegate(typeof(TweenSetter<float>), "Tween")]
[LuaDelegate(typeof(TweenGetter<double>), "Tween")]
[LuaDelegate(typeof(TweenSetter<double>), "Tween")]
[LuaDelegate(typeof(TweenGetter<int>), "Tween")]
[LuaDelegate(typeof(TweenSetter<int>), "Tween")]
[LuaDelegate(typeof(TweenGetter<long>), "Tween")]
[LuaDelegate(typeof(TweenSetter<long>), "Tween")]
[LuaDelegate(typeof(TweenGetter<Vector2>), "Tween")]
[LuaDelegate(typeof(TweenSetter<Vector2>), "Tween")]
[LuaDelegate(typeof(TweenGetter<Vector3>), "Tween")]
[LuaDelegate(typeof(TweenSetter<Vector3>), "Tween")]
[LuaDelegate(typeof(TweenGetter<Vector4>), "Tween")]
[LuaDelegate(typeof(TweenSetter<Vector4>), "Tween")]
[LuaDelegate(typeof(TweenGetter<Quaternion>), "Tween")]
[LuaDelegate(typeof(TweenSetter<Quaternion>), "Tween")]
[LuaDelegate(typeof(TweenGetter<Color>), "Tween")]
[LuaDelegate(typeof(TweenSetter<Color>), "Tween")]
[LuaDelegate(typeof(TweenGetter<Rect>), "Tween")]
[LuaDelegate(typeof(TweenSetter<Rect>), "Tween")]
public static partial class LuaBinder
{
}
