using System.Runtime.CompilerServices;
using Tavrin.Engine;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

/// <summary>
/// The engine's value types cross as tables of the Lua value classes of the start script
/// (Vector2, Vector3, Vector4, Quaternion, Color, Color32, Rect, Bounds, Ray): fields x y z w,
/// r g b a, x y width height, center extents, origin direction. Any table with those fields is
/// accepted as an argument; results carry the class's metatable.
/// </summary>
public static unsafe partial class LuaConvert
{
    internal enum VK { Vector2, Vector3, Vector4, Quaternion, Color, Color32, Rect, Bounds, Ray, Count }

    internal static readonly string[] ValueClassNames = ["Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Color32", "Rect", "Bounds", "Ray"];

    // Field names are interned once per state (registry refs), so reading and writing a field
    // takes only non-allocating calls.
    internal enum Key { x, y, z, w, r, g, b, a, width, height, center, extents, origin, direction, Count }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float GetNumber(IntPtr L, int[] keys, int abs, Key key)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys[(int)key]);
        lua_rawget(L, abs);
        float v = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumber(L, -1) : 0f;
        lua_settop(L, -2);
        return v;
    }

    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, int, float*, int> s_getNumbers =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, int, float*, int>)Interop.LuaLibrary.GetNumbers;
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int*, int, float*, void> s_newNumbers =
        (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int, float*, void>)Interop.LuaLibrary.NewNumbers;

    /// <summary>Pushes a value table of up to four number fields (the field keys of the kind) in one native call.</summary>
    static void PushNumbers(IntPtr L, VK kind, int n, float a, float b, float c, float d)
    {
        LuaState s = LuaState.FromL(L);
        float* v = stackalloc float[4] { a, b, c, d };
        fixed (int* keys = s.KindKeyRefs((int)kind)) s_newNumbers(L, s.ValueMetaRef((int)kind), keys, n, v);
    }

    /// <summary>
    /// Reads up to four number fields of the table at idx (the field keys of the kind) in one
    /// native call. The first <paramref name="required"/> fields must be numbers: a table such as
    /// {1, 2} or {x = 1} is an argument error naming the missing field, not a zero vector. The
    /// fields after them may be left out and read as 0 (a Vector2 table serves as a Vector3).
    /// </summary>
    static void ReadNumbers(IntPtr L, int idx, VK kind, string what, int n, int required, float* into)
    {
        RequireTable(L, idx, what);
        int mask;
        fixed (int* keys = LuaState.FromL(L).KindKeyRefs((int)kind)) mask = s_getNumbers(L, idx, keys, n, into);
        int need = (1 << required) - 1;
        if ((mask & need) != need) throw MissingField(idx, what, kind, mask, required);
    }

    static readonly string[][] KindFields =
    [
        ["x", "y"], ["x", "y", "z"], ["x", "y", "z", "w"], ["x", "y", "z", "w"], ["r", "g", "b", "a"], ["r", "g", "b", "a"],
        ["x", "y", "width", "height"],
    ];

    static LuaArgumentException MissingField(int idx, string what, VK kind, int mask, int required)
    {
        int i = 0;
        while (i < required && (mask & (1 << i)) != 0) i++;
        return new LuaArgumentException(idx, what, $"table without number field '{KindFields[(int)kind][i]}'");
    }

    static int[] NewValue(IntPtr L, VK kind, int fields)
    {
        lua_createtable(L, 0, fields);
        LuaState s = LuaState.FromL(L);
        int mt = s.ValueMetaRef((int)kind);
        if (mt != 0)
        {
            lua_getref(L, mt);
            lua_setmetatable_fast(L, -2);
        }
        return s.KeyRefs;
    }

    static int[] Keys(IntPtr L) => LuaState.FromL(L).KeyRefs;

    static int Abs(IntPtr L, int idx) => idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;

    static void RequireTable(IntPtr L, int idx, string what)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw new LuaArgumentException(idx, what, Describe(L, idx));
    }

    public static void Push(IntPtr L, Vector2 v) => PushNumbers(L, VK.Vector2, 2, v.X, v.Y, 0, 0);
    public static void Push(IntPtr L, Vector3 v) => PushNumbers(L, VK.Vector3, 3, v.X, v.Y, v.Z, 0);
    public static void Push(IntPtr L, Vector4 v) => PushNumbers(L, VK.Vector4, 4, v.X, v.Y, v.Z, v.W);
    public static void Push(IntPtr L, Quaternion v) => PushNumbers(L, VK.Quaternion, 4, v.X, v.Y, v.Z, v.W);
    public static void Push(IntPtr L, Color v) => PushNumbers(L, VK.Color, 4, v.R, v.G, v.B, v.A);
    public static void Push(IntPtr L, Color32 v) => PushNumbers(L, VK.Color32, 4, v.R, v.G, v.B, v.A);
    public static void Push(IntPtr L, Rect v) => PushNumbers(L, VK.Rect, 4, v.X, v.Y, v.Width, v.Height);

    static void SetVector(IntPtr L, int[] k, Key key, Vector3 v)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, k[(int)key]);
        Push(L, v);
        lua_rawset_presized(L, -3);
    }

    public static void Push(IntPtr L, Bounds v)
    {
        int[] k = NewValue(L, VK.Bounds, 2);
        SetVector(L, k, Key.center, v.Center);
        SetVector(L, k, Key.extents, v.Extents);
    }

    public static void Push(IntPtr L, Ray v)
    {
        int[] k = NewValue(L, VK.Ray, 2);
        SetVector(L, k, Key.origin, v.Origin);
        SetVector(L, k, Key.direction, v.Direction);
    }

    public static void Check(IntPtr L, int idx, out Vector2 v)
    {
        float* f = stackalloc float[4];
        ReadNumbers(L, idx, VK.Vector2, "Vector2", 2, 2, f);
        v = new Vector2(f[0], f[1]);
    }

    public static void Check(IntPtr L, int idx, out Vector3 v)
    {
        float* f = stackalloc float[4];
        ReadNumbers(L, idx, VK.Vector3, "Vector3", 3, 2, f);
        v = new Vector3(f[0], f[1], f[2]);
    }

    public static void Check(IntPtr L, int idx, out Vector4 v)
    {
        float* f = stackalloc float[4];
        ReadNumbers(L, idx, VK.Vector4, "Vector4", 4, 2, f);
        v = new Vector4(f[0], f[1], f[2], f[3]);
    }

    public static void Check(IntPtr L, int idx, out Quaternion v)
    {
        float* f = stackalloc float[4];
        ReadNumbers(L, idx, VK.Quaternion, "Quaternion", 4, 4, f);
        v = new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public static void Check(IntPtr L, int idx, out Color v)
    {
        RequireTable(L, idx, "Color");
        int t = Abs(L, idx); int[] k = Keys(L);
        RequireFields(L, t, k, "Color", VK.Color);
        lua_rawgeti(L, LUA_REGISTRYINDEX, k[(int)Key.a]);
        lua_rawget(L, t);
        bool hasAlpha = lua_type(L, -1) == LUA_TNUMBER;
        lua_settop(L, -2);
        v = new Color(GetNumber(L, k, t, Key.r), GetNumber(L, k, t, Key.g), GetNumber(L, k, t, Key.b), hasAlpha ? GetNumber(L, k, t, Key.a) : 1f);
    }

    public static void Check(IntPtr L, int idx, out Color32 v)
    {
        RequireTable(L, idx, "Color32");
        int t = Abs(L, idx); int[] k = Keys(L);
        RequireFields(L, t, k, "Color32", VK.Color32);
        v = new Color32(Channel(GetNumber(L, k, t, Key.r)), Channel(GetNumber(L, k, t, Key.g)), Channel(GetNumber(L, k, t, Key.b)), Channel(GetNumber(L, k, t, Key.a)));
    }

    /// <summary>A Color32 channel from a field's number: truncated and clamped to 0..255.</summary>
    static byte Channel(float f) => (byte)Math.Clamp((int)f, 0, 255);

    public static void Check(IntPtr L, int idx, out Rect v)
    {
        float* f = stackalloc float[4];
        ReadNumbers(L, idx, VK.Rect, "Rect", 4, 4, f);
        v = new Rect(f[0], f[1], f[2], f[3]);
    }

    // ------------------------------------------------------------------ values as numbers (value adapters)
    // A value adapter hands a value argument over as its number fields in the slots from c on
    // (nil when the argument was no table) next to the argument itself at idx; a value result goes
    // back as its number fields, and the adapter builds the table.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Numbers(IntPtr L, int c, int n) =>
        lua_type(L, c) == LUA_TNUMBER && lua_type(L, c + 1) == LUA_TNUMBER &&
        (n < 3 || lua_type(L, c + 2) == LUA_TNUMBER) && (n < 4 || lua_type(L, c + 3) == LUA_TNUMBER);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float F(IntPtr L, int i) => (float)lua_tonumber(L, i);

    /// <summary>The value from its fields at c.. when they are all numbers, else read from the argument at idx as usual.</summary>
    public static void CheckFields(IntPtr L, int c, int idx, out Vector2 v)
    {
        if (Numbers(L, c, 2)) v = new Vector2(F(L, c), F(L, c + 1));
        else Check(L, idx, out v);
    }

    public static void CheckFields(IntPtr L, int c, int idx, out Vector3 v)
    {
        if (Numbers(L, c, 3)) v = new Vector3(F(L, c), F(L, c + 1), F(L, c + 2));
        else Check(L, idx, out v);
    }

    public static void CheckFields(IntPtr L, int c, int idx, out Vector4 v)
    {
        if (Numbers(L, c, 4)) v = new Vector4(F(L, c), F(L, c + 1), F(L, c + 2), F(L, c + 3));
        else Check(L, idx, out v);
    }

    public static void CheckFields(IntPtr L, int c, int idx, out Quaternion v)
    {
        if (Numbers(L, c, 4)) v = new Quaternion(F(L, c), F(L, c + 1), F(L, c + 2), F(L, c + 3));
        else Check(L, idx, out v);
    }

    public static void CheckFields(IntPtr L, int c, int idx, out Color v)
    {
        if (Numbers(L, c, 4)) v = new Color(F(L, c), F(L, c + 1), F(L, c + 2), F(L, c + 3));
        else Check(L, idx, out v);
    }

    /// <summary>A Color32 from its fields' numbers, read as a Color32 table is.</summary>
    public static Color32 Color32Of(double r, double g, double b, double a) =>
        new(Channel((float)r), Channel((float)g), Channel((float)b), Channel((float)a));

    public static void CheckFields(IntPtr L, int c, int idx, out Color32 v)
    {
        if (Numbers(L, c, 4)) v = Color32Of(lua_tonumber(L, c), lua_tonumber(L, c + 1), lua_tonumber(L, c + 2), lua_tonumber(L, c + 3));
        else Check(L, idx, out v);
    }

    public static void CheckFields(IntPtr L, int c, int idx, out Rect v)
    {
        if (Numbers(L, c, 4)) v = new Rect(F(L, c), F(L, c + 1), F(L, c + 2), F(L, c + 3));
        else Check(L, idx, out v);
    }

    /// <summary>Writes a value's fields, in the order its table holds them, to a fast call's result buffer.</summary>
    public static void WriteFields(double* o, Vector2 v) { o[0] = v.X; o[1] = v.Y; }
    public static void WriteFields(double* o, Vector3 v) { o[0] = v.X; o[1] = v.Y; o[2] = v.Z; }
    public static void WriteFields(double* o, Vector4 v) { o[0] = v.X; o[1] = v.Y; o[2] = v.Z; o[3] = v.W; }
    public static void WriteFields(double* o, Quaternion v) { o[0] = v.X; o[1] = v.Y; o[2] = v.Z; o[3] = v.W; }
    public static void WriteFields(double* o, Color v) { o[0] = v.R; o[1] = v.G; o[2] = v.B; o[3] = v.A; }
    public static void WriteFields(double* o, Color32 v) { o[0] = v.R; o[1] = v.G; o[2] = v.B; o[3] = v.A; }
    public static void WriteFields(double* o, Rect v) { o[0] = v.X; o[1] = v.Y; o[2] = v.Width; o[3] = v.Height; }

    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, int, float*, void> s_setNumbers =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, int, float*, void>)Interop.LuaLibrary.SetNumbers;

    /// <summary>
    /// Fills the result table the adapter made (at idx, built from a template that holds the
    /// fields, so nothing is allocated) with a value's fields and pushes it; returns 1.
    /// </summary>
    static int Fill(IntPtr L, int idx, VK kind, int n, float a, float b, float c, float d)
    {
        float* v = stackalloc float[4] { a, b, c, d };
        fixed (int* keys = LuaState.FromL(L).KindKeyRefs((int)kind)) s_setNumbers(L, idx, keys, n, v);
        lua_pushvalue(L, idx);
        return 1;
    }

    public static int PushFields(IntPtr L, int idx, Vector2 v) => Fill(L, idx, VK.Vector2, 2, v.X, v.Y, 0, 0);
    public static int PushFields(IntPtr L, int idx, Vector3 v) => Fill(L, idx, VK.Vector3, 3, v.X, v.Y, v.Z, 0);
    public static int PushFields(IntPtr L, int idx, Vector4 v) => Fill(L, idx, VK.Vector4, 4, v.X, v.Y, v.Z, v.W);
    public static int PushFields(IntPtr L, int idx, Quaternion v) => Fill(L, idx, VK.Quaternion, 4, v.X, v.Y, v.Z, v.W);
    public static int PushFields(IntPtr L, int idx, Color v) => Fill(L, idx, VK.Color, 4, v.R, v.G, v.B, v.A);
    public static int PushFields(IntPtr L, int idx, Color32 v) => Fill(L, idx, VK.Color32, 4, v.R, v.G, v.B, v.A);
    public static int PushFields(IntPtr L, int idx, Rect v) => Fill(L, idx, VK.Rect, 4, v.X, v.Y, v.Width, v.Height);

    /// <summary>A colour table needs its r, g and b; alpha may be left out.</summary>
    static void RequireFields(IntPtr L, int t, int[] k, string what, VK kind)
    {
        Key[] rgb = [Key.r, Key.g, Key.b];
        int mask = 0;
        for (int i = 0; i < rgb.Length; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, k[(int)rgb[i]]);
            lua_rawget(L, t);
            if (lua_type(L, -1) == LUA_TNUMBER) mask |= 1 << i;
            lua_settop(L, -2);
        }
        if (mask != 7) throw MissingField(t, what, kind, mask, 3);
    }

    static Vector3 FieldVector3(IntPtr L, int t, Key key, string what)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, Keys(L)[(int)key]);
        lua_rawget(L, t);
        if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, -2); throw new LuaArgumentException(t, what, "a table without " + key); }
        Check(L, -1, out Vector3 v);
        lua_settop(L, -2);
        return v;
    }

    public static void Check(IntPtr L, int idx, out Bounds v)
    {
        RequireTable(L, idx, "Bounds");
        int t = Abs(L, idx);
        v = new Bounds { Center = FieldVector3(L, t, Key.center, "Bounds"), Extents = FieldVector3(L, t, Key.extents, "Bounds") };
    }

    public static void Check(IntPtr L, int idx, out Ray v)
    {
        RequireTable(L, idx, "Ray");
        int t = Abs(L, idx);
        v = new Ray(FieldVector3(L, t, Key.origin, "Ray"), FieldVector3(L, t, Key.direction, "Ray"));
    }

    // ---- generic paths (boxed values, generic containers, overload tests)

    static bool TryPushValueType(IntPtr L, object v)
    {
        switch (v)
        {
            case Vector3 a: Push(L, a); return true;
            case Vector2 a: Push(L, a); return true;
            case Vector4 a: Push(L, a); return true;
            case Quaternion a: Push(L, a); return true;
            case Color a: Push(L, a); return true;
            case Color32 a: Push(L, a); return true;
            case Rect a: Push(L, a); return true;
            case Bounds a: Push(L, a); return true;
            case Ray a: Push(L, a); return true;
            default: return false;
        }
    }

    /// <summary>A table with one of the value classes as metatable, boxed as that engine value; null otherwise.</summary>
    static object? TryToValueType(IntPtr L, int idx)
    {
        int kind = ValueKindOf(L, idx);
        switch ((VK)kind)
        {
            case VK.Vector2: { Check(L, idx, out Vector2 v); return v; }
            case VK.Vector3: { Check(L, idx, out Vector3 v); return v; }
            case VK.Vector4: { Check(L, idx, out Vector4 v); return v; }
            case VK.Quaternion: { Check(L, idx, out Quaternion v); return v; }
            case VK.Color: { Check(L, idx, out Color v); return v; }
            case VK.Color32: { Check(L, idx, out Color32 v); return v; }
            case VK.Rect: { Check(L, idx, out Rect v); return v; }
            case VK.Bounds: { Check(L, idx, out Bounds v); return v; }
            case VK.Ray: { Check(L, idx, out Ray v); return v; }
            default: return null;
        }
    }

    /// <summary>Which value class the table's metatable is (-1: none).</summary>
    static int ValueKindOf(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return -1;
        int abs = Abs(L, idx);
        if (lua_getmetatable(L, abs) == 0) return -1;
        LuaState s = LuaState.FromL(L);
        for (int k = 0; k < (int)VK.Count; k++)
        {
            int r = s.ValueMetaRef(k);
            if (r == 0) continue;
            lua_getref(L, r);
            bool eq = lua_rawequal(L, -1, -2) != 0;
            lua_settop(L, -2);
            if (eq) { lua_settop(L, -2); return k; }
        }
        lua_settop(L, -2);
        return -1;
    }

    static int KindOf<T>() =>
        typeof(T) == typeof(Vector2) ? (int)VK.Vector2 : typeof(T) == typeof(Vector3) ? (int)VK.Vector3 :
        typeof(T) == typeof(Vector4) ? (int)VK.Vector4 : typeof(T) == typeof(Quaternion) ? (int)VK.Quaternion :
        typeof(T) == typeof(Color) ? (int)VK.Color : typeof(T) == typeof(Color32) ? (int)VK.Color32 :
        typeof(T) == typeof(Rect) ? (int)VK.Rect : typeof(T) == typeof(Bounds) ? (int)VK.Bounds :
        typeof(T) == typeof(Ray) ? (int)VK.Ray : -1;

    static bool PushValueType<T>(IntPtr L, T v)
    {
        if (KindOf<T>() < 0) return false;
        TryPushValueType(L, v!);
        return true;
    }

    static bool CheckValueType<T>(IntPtr L, int idx, out T v)
    {
        if (typeof(T) == typeof(Vector3)) { Check(L, idx, out Vector3 x); v = Unsafe.As<Vector3, T>(ref x); return true; }
        if (typeof(T) == typeof(Vector2)) { Check(L, idx, out Vector2 x); v = Unsafe.As<Vector2, T>(ref x); return true; }
        if (typeof(T) == typeof(Vector4)) { Check(L, idx, out Vector4 x); v = Unsafe.As<Vector4, T>(ref x); return true; }
        if (typeof(T) == typeof(Quaternion)) { Check(L, idx, out Quaternion x); v = Unsafe.As<Quaternion, T>(ref x); return true; }
        if (typeof(T) == typeof(Color)) { Check(L, idx, out Color x); v = Unsafe.As<Color, T>(ref x); return true; }
        if (typeof(T) == typeof(Color32)) { Check(L, idx, out Color32 x); v = Unsafe.As<Color32, T>(ref x); return true; }
        if (typeof(T) == typeof(Rect)) { Check(L, idx, out Rect x); v = Unsafe.As<Rect, T>(ref x); return true; }
        if (typeof(T) == typeof(Bounds)) { Check(L, idx, out Bounds x); v = Unsafe.As<Bounds, T>(ref x); return true; }
        if (typeof(T) == typeof(Ray)) { Check(L, idx, out Ray x); v = Unsafe.As<Ray, T>(ref x); return true; }
        v = default!;
        return false;
    }

    /// <summary>A table of that value class (or, when the class is not open, any table).</summary>
    static bool IsValueType<T>(IntPtr L, int idx, int luaType)
    {
        int kind = KindOf<T>();
        if (kind < 0) return luaType == LUA_TUSERDATA && ToObjectRaw(L, idx) is T;
        if (luaType != LUA_TTABLE) return false;
        if (LuaState.FromL(L).ValueMetaRef(kind) == 0) return true;
        int k = ValueKindOf(L, idx);
        return k == kind || k < 0;
    }

    /// <summary>Destroyed engine objects read as nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDestroyed(object o) => o is EngineObject e && e.IsDestroyed;
}
