using System.Globalization;
using System.Runtime.CompilerServices;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

/// <summary>
/// Conversions between Lua values and host values, used by the generated wrappers (which call
/// <c>Check(L, i, out T)</c>, <c>Is&lt;T&gt;(L, i)</c> and <c>Push(L, v)</c> and let the compiler
/// pick the overload) and by the handles.
///
/// Numbers: Lua has one number type, a double. Integral host types are read by truncating
/// toward zero and saturating at the type's range.
/// 64-bit integers (long, ulong): pushed as Lua numbers, exact for magnitudes up to 2^53;
/// beyond that they are rounded to the nearest double (precision is lost, the value is not
/// wrapped). Reading accepts a number (truncated and saturated) or a decimal string, which is
/// parsed exactly, so scripts can hand exact 64-bit ids to the host as strings; host code that
/// must hand exact ids above 2^53 to scripts passes them as strings.
///
/// Strings are UTF-8; byte[] crosses as a Lua string of the same bytes (zeros included, length
/// explicit). Host objects are userdata, one per object; enums are numbers; Lua functions and
/// tables become handles; delegates are made from Lua functions by <see cref="LuaDelegates"/>.
/// </summary>
public static unsafe partial class LuaConvert
{
    // ------------------------------------------------------------------ host objects

    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> s_objIndex =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)Interop.LuaLibrary.ObjIndex;

    /// <summary>The host object of a userdata of this run time, or null (other libraries' userdata and light userdata included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToObjectRaw(IntPtr L, int idx)
    {
        int index = s_objIndex(L, idx, LuaState.UserTag);
        return index < 0 ? null : LuaState.FromL(L).Objects.Get(index);
    }

    /// <summary>
    /// What an argument error says of a destroyed object. Lua 5.1 never calls __eq between a
    /// userdata and nil, so a reference kept from before the destroy does not compare == nil;
    /// the message tells the script author what to use instead.
    /// </summary>
    internal const string DestroyedObject = "destroyed object; a reference kept from before the destroy is not == nil, test it with IsNull(x)";

    /// <summary>
    /// Pushes a host object as its userdata (the same userdata for the same object); null and
    /// destroyed objects as nil. A userdata pushed before its object was destroyed stays a
    /// userdata: scripts test it with IsNull (see TavrinCore.lua).
    /// </summary>
    public static void PushObject(IntPtr L, object? o)
    {
        if (o == null || IsDestroyed(o)) { lua_pushnil(L); return; }
        LuaState s = LuaState.FromL(L);
        LuaObjectTable objs = s.Objects;
        bool isRef = !o.GetType().IsValueType;
        if (isRef && objs.TryGetIndex(o, out int index))
        {
            lua_getref(L, s.UboxRef);
            lua_rawgeti(L, -1, index);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            // its userdata waits for finalization: the object gets a new index and userdata
            lua_settop(L, -3);
        }
        index = objs.Add(o);
        var box = (LuaState.UserBox*)lua_newuserdata(L, (nuint)sizeof(LuaState.UserBox));
        box->Index = index;
        box->Tag = LuaState.UserTag;
        lua_getref(L, s.MetaRefFor(o.GetType()));
        lua_setmetatable(L, -2);
        if (isRef)
        {
            lua_getref(L, s.UboxRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, index);
            lua_settop(L, -2);
        }
    }

    /// <summary>Argument 1 as the object a method is called on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckSelf<T>(IntPtr L, out T self) where T : class
    {
        object? o = ToObjectRaw(L, 1);
        if (o is T t && !IsDestroyed(o)) { self = t; return; }
        throw SelfError(L, o, typeof(T));
    }

    static Exception SelfError(IntPtr L, object? o, Type t)
    {
        if (o != null && IsDestroyed(o)) return new LuaArgumentException(1, $"{t.Name} (the object has been destroyed)", DestroyedObject);
        return new LuaArgumentException(1, t.Name + " (call with ':')", Describe(L, 1));
    }

    /// <summary>The Lua type name, or the host type name for a host object.</summary>
    public static string Describe(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA)
        {
            object? o = ToObjectRaw(L, idx);
            if (o != null) return o.GetType().Name;
        }
        return lua_typename(t);
    }

    // ------------------------------------------------------------------ any value

    /// <summary>Pushes a host value of any runtime type.</summary>
    public static void PushAny(IntPtr L, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(L); return;
            case string s: lua_pushstring(L, s); return;
            case double d: lua_pushnumber(L, d); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushnumber(L, i); return;
            case float f: lua_pushnumber(L, f); return;
            case long l: lua_pushnumber(L, l); return;
            case byte[] bytes: lua_pushbytes(L, bytes); return;
            case LuaRef r: r.Push(L); return;
            case uint ui: lua_pushnumber(L, ui); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case char c: lua_pushnumber(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, CultureInfo.InvariantCulture)); return;
        }
        if (TryPushValueType(L, v)) return;
        PushObject(L, v);
    }

    /// <summary>A Lua value as a host value: nil, bool, double, string, host object, handle, or an engine value type.</summary>
    public static object? ToAny(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return lua_tostring(L, idx);
            case LUA_TUSERDATA:
                {
                    object? o = ToObjectRaw(L, idx);
                    return o != null && IsDestroyed(o) ? null : o;
                }
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(LuaState.FromL(L), luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TTABLE:
                {
                    object? vt = TryToValueType(L, idx);
                    if (vt != null) return vt;
                    lua_pushvalue(L, idx);
                    return new LuaTable(LuaState.FromL(L), luaL_ref(L, LUA_REGISTRYINDEX));
                }
            default: return null;
        }
    }

    /// <summary>A Lua value converted to a host type known only at run time (generic containers' fallback).</summary>
    public static object? ToAnyAs(IntPtr L, int idx, Type t)
    {
        object? v = ToAny(L, idx);
        if (v == null || t.IsInstanceOfType(v)) return v;
        if (v is double d)
        {
            if (t.IsEnum) return Enum.ToObject(t, (long)d);
            return Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }
        if (v is LuaFunction f && typeof(Delegate).IsAssignableFrom(t)) return LuaDelegates.Create(t, f, null);
        if (v is string s && t == typeof(byte[])) return lua_tobytes(L, idx);
        throw new LuaArgumentException(idx, t.Name, Describe(L, idx));
    }

    // ------------------------------------------------------------------ pushing

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, double v) => lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, float v) => lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, int v) => lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, long v) => lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void Push(IntPtr L, string? v) => lua_pushstring(L, v);
    public static void Push(IntPtr L, byte[]? v) { if (v == null) lua_pushnil(L); else lua_pushbytes(L, v); }
    public static void Push(IntPtr L, object? v) => PushAny(L, v);
    public static void Push(IntPtr L, LuaRef? v) { if (v == null) lua_pushnil(L); else v.Push(L); }

    /// <summary>Pushes a value of a static type T (no boxing for numbers, enums and engine value types).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T v)
    {
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref v)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref v)); return; }
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, Unsafe.As<T, int>(ref v)); return; }
        if (typeof(T) == typeof(long)) { lua_pushnumber(L, Unsafe.As<T, long>(ref v)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0); return; }
        if (typeof(T) == typeof(uint)) { lua_pushnumber(L, Unsafe.As<T, uint>(ref v)); return; }
        if (typeof(T) == typeof(short)) { lua_pushnumber(L, Unsafe.As<T, short>(ref v)); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushnumber(L, Unsafe.As<T, ushort>(ref v)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushnumber(L, Unsafe.As<T, byte>(ref v)); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushnumber(L, Unsafe.As<T, sbyte>(ref v)); return; }
        if (typeof(T) == typeof(ulong)) { lua_pushnumber(L, Unsafe.As<T, ulong>(ref v)); return; }
        if (typeof(T) == typeof(char)) { lua_pushnumber(L, Unsafe.As<T, char>(ref v)); return; }
        if (typeof(T).IsEnum) { lua_pushnumber(L, EnumToDouble(v)); return; }
        if (typeof(T).IsValueType && PushValueType(L, v)) return;
        PushAny(L, v);
    }

    static double EnumToDouble<T>(T v)
    {
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, sbyte>(ref v),
            2 => Unsafe.As<T, short>(ref v),
            4 => Unsafe.As<T, int>(ref v),
            _ => Unsafe.As<T, long>(ref v),
        };
    }

    static T EnumFromLong<T>(long l)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { sbyte x = (sbyte)l; return Unsafe.As<sbyte, T>(ref x); }
            case 2: { short x = (short)l; return Unsafe.As<short, T>(ref x); }
            case 4: { int x = (int)l; return Unsafe.As<int, T>(ref x); }
            default: return Unsafe.As<long, T>(ref l);
        }
    }

    // ------------------------------------------------------------------ reading (Check throws LuaArgumentException)

    static LuaArgumentException ArgError(IntPtr L, int idx, string expected) => new(idx, expected, Describe(L, idx));

    /// <summary>
    /// The error of a call that left out required arguments: names the first missing one
    /// (positions from <paramref name="first"/>, whose expected kinds are <paramref name="expected"/>).
    /// </summary>
    public static LuaArgumentException MissingArgument(IntPtr L, int first, string[] expected)
    {
        int pos = Math.Max(lua_gettop(L) + 1, first);
        int k = Math.Min(pos - first, expected.Length - 1);
        return new LuaArgumentException(pos, expected[k], "no value");
    }

    /// <summary>A number, or a string Lua itself would convert to one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int idx)
    {
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum != 0) return d;
        throw ArgError(L, idx, "number");
    }

    static long CheckInt64(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING &&
            long.TryParse(lua_tostring(L, idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out long exact))
            return exact;
        double d = CheckNumber(L, idx);
        return double.IsNaN(d) ? 0 : d >= 9.2233720368547758E18 ? long.MaxValue : d <= -9.2233720368547758E18 ? long.MinValue : (long)d;
    }

    static ulong CheckUInt64(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING &&
            ulong.TryParse(lua_tostring(L, idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong exact))
            return exact;
        double d = CheckNumber(L, idx);
        return double.IsNaN(d) || d <= 0 ? 0 : d >= 1.8446744073709552E19 ? ulong.MaxValue : (ulong)d;
    }

    /// <summary>A number read as an int the way an int argument is read (truncated, saturated, NaN as 0).</summary>
    public static int NumberToInt32(double d) => (int)Saturate(d, int.MinValue, int.MaxValue);

    static long Saturate(double d, long min, long max) =>
        double.IsNaN(d) ? 0 : d <= min ? min : d >= max ? max : (long)d;

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Check(IntPtr L, int idx, out double v) => v = CheckNumber(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Check(IntPtr L, int idx, out float v) => v = (float)CheckNumber(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Check(IntPtr L, int idx, out int v) => v = (int)Saturate(CheckNumber(L, idx), int.MinValue, int.MaxValue);
    public static void Check(IntPtr L, int idx, out long v) => v = CheckInt64(L, idx);
    public static void Check(IntPtr L, int idx, out ulong v) => v = CheckUInt64(L, idx);
    public static void Check(IntPtr L, int idx, out uint v) => v = (uint)Saturate(CheckNumber(L, idx), 0, uint.MaxValue);
    public static void Check(IntPtr L, int idx, out short v) => v = (short)Saturate(CheckNumber(L, idx), short.MinValue, short.MaxValue);
    public static void Check(IntPtr L, int idx, out ushort v) => v = (ushort)Saturate(CheckNumber(L, idx), 0, ushort.MaxValue);
    public static void Check(IntPtr L, int idx, out byte v) => v = (byte)Saturate(CheckNumber(L, idx), 0, byte.MaxValue);
    public static void Check(IntPtr L, int idx, out sbyte v) => v = (sbyte)Saturate(CheckNumber(L, idx), sbyte.MinValue, sbyte.MaxValue);
    public static void Check(IntPtr L, int idx, out char v) =>
        v = lua_type(L, idx) == LUA_TSTRING && lua_tostring(L, idx) is { Length: 1 } s ? s[0] : (char)Saturate(CheckNumber(L, idx), 0, char.MaxValue);
    public static void Check(IntPtr L, int idx, out decimal v) => v = (decimal)CheckNumber(L, idx);

    public static void Check(IntPtr L, int idx, out bool v)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) { v = lua_toboolean(L, idx) != 0; return; }
        if (t == LUA_TNIL || t == LUA_TNONE) { v = false; return; }
        throw ArgError(L, idx, "boolean");
    }

    public static void Check(IntPtr L, int idx, out string? v)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) { v = lua_tostring(L, idx); return; }
        if (t == LUA_TNIL || t == LUA_TNONE) { v = null; return; }
        throw ArgError(L, idx, "string");
    }

    /// <summary>A Lua string as its exact bytes (zeros included); a byte[] host object is taken as it is.</summary>
    public static void Check(IntPtr L, int idx, out byte[]? v)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) { v = lua_tobytes(L, idx); return; }
        if (t == LUA_TNIL || t == LUA_TNONE) { v = null; return; }
        if (t == LUA_TUSERDATA && ToObjectRaw(L, idx) is byte[] b) { v = b; return; }
        throw ArgError(L, idx, "string (bytes)");
    }

    public static void Check(IntPtr L, int idx, out object? v) => v = ToAny(L, idx);

    public static void Check(IntPtr L, int idx, out LuaFunction? v)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TFUNCTION) { lua_pushvalue(L, idx); v = new LuaFunction(LuaState.FromL(L), luaL_ref(L, LUA_REGISTRYINDEX)); return; }
        if (t == LUA_TNIL || t == LUA_TNONE) { v = null; return; }
        throw ArgError(L, idx, "function");
    }

    public static void Check(IntPtr L, int idx, out LuaTable? v)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE) { lua_pushvalue(L, idx); v = new LuaTable(LuaState.FromL(L), luaL_ref(L, LUA_REGISTRYINDEX)); return; }
        if (t == LUA_TNIL || t == LUA_TNONE) { v = null; return; }
        throw ArgError(L, idx, "table");
    }

    /// <summary>A type object, or a class table standing for its type.</summary>
    public static void Check(IntPtr L, int idx, out Type? v)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) { v = null; return; }
        if (t == LUA_TUSERDATA && ToObjectRaw(L, idx) is Type ty) { v = ty; return; }
        if (t == LUA_TTABLE)
        {
            lua_pushlightuserdata(L, LuaState.TypeKey);
            lua_rawget(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx);
            object? o = ToObjectRaw(L, -1);
            lua_settop(L, -2);
            if (o is Type ct) { v = ct; return; }
        }
        throw ArgError(L, idx, "Type");
    }

    /// <summary>Any other type: host objects, enums, delegates, engine value types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Check<T>(IntPtr L, int idx, out T v)
    {
        if (typeof(T) == typeof(double)) { double d = CheckNumber(L, idx); v = Unsafe.As<double, T>(ref d); return; }
        if (typeof(T) == typeof(float)) { float d = (float)CheckNumber(L, idx); v = Unsafe.As<float, T>(ref d); return; }
        if (typeof(T) == typeof(int)) { Check(L, idx, out int d); v = Unsafe.As<int, T>(ref d); return; }
        if (typeof(T) == typeof(long)) { long d = CheckInt64(L, idx); v = Unsafe.As<long, T>(ref d); return; }
        if (typeof(T) == typeof(bool)) { Check(L, idx, out bool d); v = Unsafe.As<bool, T>(ref d); return; }
        if (typeof(T) == typeof(char)) { Check(L, idx, out char d); v = Unsafe.As<char, T>(ref d); return; }
        if (typeof(T).IsEnum)
        {
            v = EnumFromLong<T>(CheckInt64(L, idx));
            return;
        }
        if (typeof(T).IsValueType && CheckValueType(L, idx, out v)) return;
        v = CheckSlow<T>(L, idx);
    }

    static T CheckSlow<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE)
        {
            if (default(T) == null) return default!;
            throw ArgError(L, idx, typeof(T).Name);
        }
        if (t == LUA_TUSERDATA)
        {
            object? o = ToObjectRaw(L, idx);
            if (o is T tv)
            {
                if (IsDestroyed(o)) throw new LuaArgumentException(idx, typeof(T).Name, DestroyedObject);
                return tv;
            }
        }
        else if (t == LUA_TFUNCTION && typeof(Delegate).IsAssignableFrom(typeof(T)))
        {
            Check(L, idx, out LuaFunction? f);
            return (T)(object)LuaDelegates.Create(typeof(T), f!, null);
        }
        else if (typeof(T) == typeof(string) || typeof(T) == typeof(byte[]) || typeof(T) == typeof(Type) ||
                 typeof(T) == typeof(LuaFunction) || typeof(T) == typeof(LuaTable) || typeof(T) == typeof(object))
        {
            return (T)ToAnyAs(L, idx, typeof(T))!;
        }
        else if (t == LUA_TNUMBER && typeof(T).IsPrimitive)
        {
            return (T)ToAnyAs(L, idx, typeof(T))!;
        }
        throw ArgError(L, idx, typeof(T).Name);
    }

    /// <summary>A Lua sequence table (or a host array) as an array.</summary>
    public static void CheckArray<T>(IntPtr L, int idx, out T[]? v)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) { v = null; return; }
        if (t == LUA_TUSERDATA && ToObjectRaw(L, idx) is T[] a) { v = a; return; }
        if (t != LUA_TTABLE) throw ArgError(L, idx, typeof(T).Name + "[]");
        int abs = idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
        int n = (int)lua_objlen(L, abs);
        var r = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, abs, i + 1);
            try { Check(L, -1, out r[i]); }
            catch (LuaArgumentException) { throw new LuaArgumentException(idx, $"{typeof(T).Name}[] (element {i + 1})", Describe(L, -1)); }
            finally { lua_settop(L, -2); }
        }
        v = r;
    }

    /// <summary>A Lua sequence table (or a host list) as a list.</summary>
    public static void CheckList<T>(IntPtr L, int idx, out List<T>? v)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && ToObjectRaw(L, idx) is List<T> l) { v = l; return; }
        CheckArray(L, idx, out T[]? a);
        v = a == null ? null : new List<T>(a);
    }

    /// <summary>
    /// A Lua sequence table or a host collection as a sequence parameter (IEnumerable&lt;T&gt;,
    /// IList&lt;T&gt;, ...): a host object of that interface is taken as it is, a table is read
    /// element by element into a list.
    /// </summary>
    public static void CheckCollection<TColl, T>(IntPtr L, int idx, out TColl? v) where TColl : class, IEnumerable<T>
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && ToObjectRaw(L, idx) is TColl c) { v = c; return; }
        CheckList(L, idx, out List<T>? l);
        v = (TColl?)(object?)l;
    }

    /// <summary>
    /// The arguments from idx to the top as a params array, the way C# reads a params call:
    /// each value is one element, except that one single argument which is already an array
    /// (a host T[], or a plain Lua table holding exactly the keys 1..n) is the array itself.
    /// A value that is not a T is an error naming its position.
    /// </summary>
    public static void CheckParams<T>(IntPtr L, int idx, out T[] v)
    {
        int top = lua_gettop(L);
        int n = Math.Max(0, top - idx + 1);
        if (n == 1)
        {
            int t = lua_type(L, idx);
            if (t == LUA_TUSERDATA && ToObjectRaw(L, idx) is T[] a) { v = a; return; }
            if (t == LUA_TTABLE && IsPlainSequence(L, idx)) { CheckArray(L, idx, out T[]? arr); v = arr!; return; }
        }
        v = new T[n];
        for (int i = 0; i < n; i++) Check(L, idx + i, out v[i]);
    }

    /// <summary>A table without a metatable whose keys are exactly 1..#t (the empty table included).</summary>
    static bool IsPlainSequence(IntPtr L, int idx)
    {
        int abs = idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
        if (lua_getmetatable(L, abs) != 0) { lua_settop(L, -2); return false; }
        int len = (int)lua_objlen(L, abs);
        int count = 0;
        lua_pushnil(L);
        while (lua_next(L, abs) != 0)
        {
            lua_settop(L, -2);
            if (++count > len) { lua_settop(L, -2); return false; }
        }
        return count == len;
    }

    /// <summary>A nullable value: nil gives null.</summary>
    public static void CheckNullable<T>(IntPtr L, int idx, out T? v) where T : struct
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) { v = null; return; }
        Check(L, idx, out T x);
        v = x;
    }

    public static void Push<T>(IntPtr L, T? v) where T : struct
    {
        if (v.HasValue) Push(L, v.Value); else lua_pushnil(L);
    }

    // ------------------------------------------------------------------ type tests for overload choice

    /// <summary>
    /// Whether the argument can be read as a sequence of T (an array, list or sequence
    /// parameter): nil, a host collection of that type, or a table whose first element is a T
    /// (an empty table fits any sequence), so AddOptions({'a'}) and AddOptions({option}) find
    /// their own overloads.
    /// </summary>
    public static bool IsSequence<TColl, T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL) return true;
        if (t == LUA_TUSERDATA) return ToObjectRaw(L, idx) is TColl;
        if (t != LUA_TTABLE) return false;
        int abs = idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
        lua_rawgeti(L, abs, 1);
        try { return lua_type(L, -1) == LUA_TNIL || Is<T>(L, -1); }
        finally { lua_settop(L, -2); }
    }

    /// <summary>Whether the argument can be read as T (used to choose among overloads of the same arity).</summary>
    public static bool Is<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long) ||
            typeof(T) == typeof(uint) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) ||
            typeof(T) == typeof(sbyte) || typeof(T) == typeof(ulong) || typeof(T) == typeof(decimal) || typeof(T).IsEnum)
            return t == LUA_TNUMBER;
        if (typeof(T) == typeof(bool)) return t == LUA_TBOOLEAN;
        if (typeof(T) == typeof(char)) return t == LUA_TNUMBER || t == LUA_TSTRING;
        if (typeof(T).IsValueType)
        {
            if (Nullable.GetUnderlyingType(typeof(T)) != null) return t == LUA_TNIL || t == LUA_TNUMBER || t == LUA_TBOOLEAN || t == LUA_TTABLE;
            return IsValueType<T>(L, idx, t);
        }
        if (t == LUA_TNIL) return true;
        if (typeof(T) == typeof(object)) return true;
        if (typeof(T) == typeof(string)) return t == LUA_TSTRING;
        if (typeof(T) == typeof(byte[])) return t == LUA_TSTRING || (t == LUA_TUSERDATA && ToObjectRaw(L, idx) is byte[]);
        if (typeof(T) == typeof(LuaFunction)) return t == LUA_TFUNCTION;
        if (typeof(T) == typeof(LuaTable)) return t == LUA_TTABLE;
        if (typeof(T) == typeof(Type)) return (t == LUA_TUSERDATA && ToObjectRaw(L, idx) is Type) || t == LUA_TTABLE;
        if (typeof(Delegate).IsAssignableFrom(typeof(T))) return t == LUA_TFUNCTION || (t == LUA_TUSERDATA && ToObjectRaw(L, idx) is T);
        if (typeof(T).IsArray || typeof(T).IsGenericType) return t == LUA_TTABLE || (t == LUA_TUSERDATA && ToObjectRaw(L, idx) is T);
        return t == LUA_TUSERDATA && ToObjectRaw(L, idx) is T;
    }
}
