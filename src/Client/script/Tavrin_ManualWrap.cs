using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;
using static Tavrin.Lua.Interop.LuaNative;

/// <summary>
/// Short forms for everyday scene work added to three engine classes as scripts see them: the
/// transform, the button and the component class. Each member runs through a guarded trampoline
/// (<see cref="TryCatch"/>), reads its arguments from the call's Lua stack with the helpers below
/// and never raises a Lua error: a failure is logged and the call returns what it pushed so far.
/// </summary>
public static unsafe partial class Tavrin_ManualWrap
{
    // ---------------------------------------------------------------- argument and result helpers

    private static int Abs(int pos)
    {
        var L = TryCatch.L;
        return pos < 0 ? lua_gettop(L) + pos + 1 : pos;
    }

    /// <summary>The argument as a host object; nil and plain Lua values give empty.</summary>
    public static object? Vobject(int pos) => LuaConvert.ToObjectRaw(TryCatch.L, Abs(pos));

    public static string? Vstring(int pos) { LuaConvert.Check(TryCatch.L, Abs(pos), out string? v); return v; }

    public static bool Vbool(int pos)
    {
        var L = TryCatch.L;
        var at = Abs(pos);
        if (lua_type(L, at) != LUA_TBOOLEAN)
            throw new LuaArgumentException(at, "boolean", LuaConvert.Describe(L, at));
        return lua_toboolean(L, at) != 0;
    }

    public static int Vint(int pos) { LuaConvert.Check(TryCatch.L, Abs(pos), out int v); return v; }

    public static float Vfloat(int pos) { LuaConvert.Check(TryCatch.L, Abs(pos), out float v); return v; }

    public static LuaFunction? Vfunction(int pos)
    {
        var L = TryCatch.L;
        var at = Abs(pos);
        if (lua_type(L, at) != LUA_TFUNCTION)
            throw new LuaArgumentException(at, "function", LuaConvert.Describe(L, at));
        LuaConvert.Check(L, at, out LuaFunction? f);
        return f;
    }

    /// <summary>The number of arguments, the object included.</summary>
    public static int ArgsCount() => lua_gettop(TryCatch.L);

    /// <summary>Pushes obj (nil for empty) as the call's one result.</summary>
    public static void Out(object? obj)
    {
        LuaConvert.PushAny(TryCatch.L, obj);
        TryCatch.ret = 1;
    }

    /// <summary>The object at position 1 as a T, or the T component of the same scene object.</summary>
    public static T Self<T>() where T : class
    {
        var o = Vobject(1);
        if (o is T t && (o is not EngineObject e || EngineObject.IsAlive(e)))
            return t;
        if (o is Component c && EngineObject.IsAlive(c) && c.GetComponent<T>() is T found)
            return found;
        throw new InvalidOperationException(typeof(T).Name + " expected as the object");
    }

    // ---------------------------------------------------------------- target helpers

    /// <summary>
    /// The target of a member with paramCount arguments of its own: with more arguments than
    /// that (besides the object), argument 2 is a path; a path that is neither nil nor empty names
    /// the descendant to act on, else the object's own transform is the target.
    /// </summary>
    public static Transform Transform_Child_Param(int paramCount)
    {
        var self = Self<Transform>();
        if (ArgsCount() > paramCount + 1)
        {
            var path = Vstring(2);
            if (!string.IsNullOrEmpty(path))
                return self.Find(path) ?? throw new InvalidOperationException("no child at the path " + path);
        }
        return self;
    }

    public static Transform Transform_Child() => Transform_Child_Param(1);

    // ---------------------------------------------------------------- registration

    /// <summary>The state members are being registered into.</summary>
    private static LuaState? _state;

    public static void BeginClass(LuaState state, Type type, Type? baseType, string name)
    {
        _state = state;
        TryCatch.classType = type;
        state.BeginClass(type, name, baseType);
    }

    public static void EndClass() => _state!.EndClass();

    // The guarded members do not depend on a state (they read the stack of the call in
    // progress), so a state created later in the same process gets the same trampolines instead
    // of taking new ones from the fixed pool.
    private static readonly Dictionary<(Type?, string, int), TryCatch> Made = new();

    private static TryCatch Guard(ManualFunction func, string name, bool isStatic, int kind)
    {
        var key = (TryCatch.classType, name, kind);
        if (!Made.TryGetValue(key, out var guarded))
            Made[key] = guarded = new TryCatch(func, name, isStatic);
        return guarded;
    }

    public static void RegFunction(string name, ManualFunction func, bool isStatic)
    {
        var guarded = Guard(func, name, isStatic, 0);
        if (guarded.luaCsFunc != IntPtr.Zero)
            _state!.RegFunction(name, (delegate* unmanaged[Cdecl]<IntPtr, int>)guarded.luaCsFunc);
    }

    public static void RegVar(string name, ManualFunction? getFunc, ManualFunction? setFunc, bool isStatic)
    {
        IntPtr get = IntPtr.Zero, set = IntPtr.Zero;
        if (getFunc != null)
            get = Guard(getFunc, name, isStatic, 1).luaCsFunc;
        if (setFunc != null)
            set = Guard(setFunc, name, isStatic, 2).luaCsFunc;
        if (get != IntPtr.Zero || set != IntPtr.Zero)
            _state!.RegVar(name, (delegate* unmanaged[Cdecl]<IntPtr, int>)get, (delegate* unmanaged[Cdecl]<IntPtr, int>)set, isStatic);
    }

    /// <summary>Adds the members to the transform, button and component classes of the engine's module.</summary>
    public static void Register(LuaState state)
    {
        state.BeginModule(EngineModule);
        BeginClass(state, typeof(Transform), typeof(Component), nameof(Transform));
        RegisterTransform();
        EndClass();
        RegisterButton(state);
        BeginClass(state, typeof(Component), typeof(EngineObject), nameof(Component));
        RegisterComponent();
        EndClass();
        state.EndModule();
    }

    /// <summary>The Lua module of the engine's classes (the registry's name for the engine namespace).</summary>
    public const string EngineModule = "Engine";

    private static void RegisterTransform()
    {
        RegFunction("SetLocalEulerAngles", _ => Self<Transform>().LocalEulerAngles = LastVector3(), false);
        RegFunction("SetEulerAngles", _ => Self<Transform>().EulerAngles = LastVector3(), false);
        RegFunction("SetLocalPosition", _ => Self<Transform>().LocalPosition = LastVector3(), false);
        RegFunction("SetPosition", _ => Self<Transform>().Position = LastVector3(), false);
        RegFunction("SetLocalScale", _ => Self<Transform>().LocalScale = LastVector3(), false);
        RegFunction("SetActive", _ => Transform_Child().GameObject.SetActive(Vbool(-1)), false);
        RegFunction("AddComponent", _ =>
        {
            var target = Transform_Child().GameObject;
            LuaConvert.Check(TryCatch.L, Abs(-1), out Type? type);
            if (type == null)
                throw new InvalidOperationException("a component type expected");
            Out(target.GetComponent(type) ?? target.AddComponent(type));
        }, false);
        RegFunction("FindChild", _ => Out(Transform_Child().Find(Vstring(-1) ?? "")), false);
        RegFunction("SubGet", _ => Out(Transform_Child().GameObject.GetComponent(Vstring(-1) ?? "")), false);
        RegFunction("Hide", _ => Transform_Child_Param(0).GameObject.SetActive(false), false);
        RegFunction("Show", _ => Transform_Child_Param(0).GameObject.SetActive(true), false);
        RegisterTransformUi();
        RegVar("enabled", _ => Out(FirstEnableable(Self<Transform>())?.Enabled ?? false),
            _ => { var b = FirstEnableable(Self<Transform>()); if (b != null) b.Enabled = Vbool(-1); }, false);
        RegVar("x", _ => Out(Self<Transform>().LocalPosition.X), _ => SetAxis(0, Vfloat(-1)), false);
        RegVar("y", _ => Out(Self<Transform>().LocalPosition.Y), _ => SetAxis(1, Vfloat(-1)), false);
        RegVar("z", _ => Out(Self<Transform>().LocalPosition.Z), _ => SetAxis(2, Vfloat(-1)), false);
        RegisterRectMembers();
    }

    private static void RegisterComponent()
    {
        RegFunction("SetActive", _ => Self<Component>().GameObject.SetActive(Vbool(-1)), false);
        RegFunction("Hide", _ => Self<Component>().GameObject.SetActive(false), false);
        RegFunction("Show", _ => Self<Component>().GameObject.SetActive(true), false);
        RegVar("activeSelf", _ => Out(Self<Component>().GameObject.ActiveSelf), null, false);
        RegisterPointerMembers();
        RegVar("callback", null, _ =>
        {
            var holder = Self<Component>().GetComponent<LuaCallback>()
                ?? throw new InvalidOperationException("the object has no LuaCallback");
            holder.func = Vfunction(-1);
        }, false);
        RegisterGraphicMembers();
    }

    private static Vector3 LastVector3() => new(Vfloat(-3), Vfloat(-2), Vfloat(-1));

    private static void SetAxis(int axis, float value)
    {
        var t = Self<Transform>();
        var p = t.LocalPosition;
        switch (axis)
        {
            case 0: p.X = value; break;
            case 1: p.Y = value; break;
            default: p.Z = value; break;
        }
        t.LocalPosition = p;
    }

    private static Behaviour? FirstEnableable(Transform t) => t.GameObject.GetComponent<Behaviour>();

    // Members that need the engine's UI classes and the pointer listeners.
    static partial void RegisterTransformUi();
    static partial void RegisterRectMembers();
    static partial void RegisterButton(LuaState state);
    static partial void RegisterPointerMembers();
    static partial void RegisterGraphicMembers();
}
