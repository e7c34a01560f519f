/*
 * Builds the Lua side of host classes and finds the metatable for a host object. BeginModule and
 * BeginClass push onto two stacks, the Reg calls fill the tables of the innermost open entry, and
 * EndClass and EndModule pop it and release its registry references. The tables come from helpers
 * in the runtime table, so the constructor must load those first. BeginClassIn records a class by
 * type, and MetaRefFor reads that record and adds cached answers for unregistered types.
 * RegisterObjectClass makes the fallback class by the same path. The callbacks turn exceptions
 * into the error bridge's return status, except the finalizer, which logs them.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tavrin.Lua.Interop.LuaNative;

namespace Tavrin.Lua;

/// <summary>Class registration, used by the generated wrappers and by hand-written bindings.</summary>
public sealed unsafe partial class LuaState
{
    readonly Stack<(int Ref, string Name)> _modules = new();
    readonly Stack<ClassFrame> _classes = new();
    int _hiddenModuleRef;

    /// <summary>
    /// These registry references belong to the open frame, and EndClass releases them; the class
    /// lives on through the separate references in _classByType and _metaByType.
    /// </summary>
    sealed class ClassFrame
    {
        public required Type Type;
        public required string FullName;
        /// <summary>
        /// Cls takes methods and constants, Get and Set the instance accessors, SGet and SSet the
        /// static ones, Meta the metamethods.
        /// </summary>
        public int Cls, Get, Set, SGet, SSet, Meta;
    }

    /// <summary>Opens a module (dotted names make nested modules); null or "" is the global module.</summary>
    public void BeginModule(string? name)
    {
        IntPtr L = _L;
        int parent = _modules.Count > 0 ? _modules.Peek().Ref : 0;
        string full = _modules.Count > 0 ? _modules.Peek().Name : "";
        if (string.IsNullOrEmpty(name))
        {
            // The globals table gets a reference of its own, so a parent of 0 only ever means that
            // no module is open.
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            _modules.Push((luaL_ref(L, LUA_REGISTRYINDEX), full));
            return;
        }
        int top = lua_gettop(L);
        if (parent == 0) lua_pushvalue(L, LUA_GLOBALSINDEX); else lua_getref(L, parent);
        // Each round calls the module helper with the current table and one part; the result is
        // the table for the next round. With "Game" open, "UI.Widgets" gives the full names
        // "Game.UI" and then "Game.UI.Widgets".
        foreach (string part in name.Split('.'))
        {
            lua_getref(L, _moduleFnRef);
            lua_insert(L, -2);
            lua_pushstring(L, part);
            PCallTop(2, 1);
            full = full.Length == 0 ? part : full + "." + part;
        }
        _modules.Push((luaL_ref(L, LUA_REGISTRYINDEX), full));
        lua_settop(L, top);
    }

    public void EndModule()
    {
        var (r, _) = _modules.Pop();
        luaL_unref(_L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>
    /// Opens (or reopens) the class of a host type in the current module. The base type must
    /// already be registered to be seen as the base; members added on reopening are seen by the
    /// subclasses.
    /// </summary>
    public void BeginClass(Type type, string name, Type? baseType = null)
    {
        int parent = _modules.Count > 0 ? _modules.Peek().Ref : 0;
        string module = _modules.Count > 0 ? _modules.Peek().Name : "";
        BeginClassIn(parent, module, type, name, baseType);
    }

    /// <summary>
    /// A parentRef of 0 means the globals. If the class helper fails, PCallTop resets the stack and
    /// throws before a frame is pushed, so _classes stays balanced.
    /// </summary>
    void BeginClassIn(int parentRef, string module, Type type, string name, Type? baseType)
    {
        IntPtr L = _L;
        int top = lua_gettop(L);
        bool reopen = _classByType.ContainsKey(type);
        string full = module.Length == 0 ? name : module + "." + name;
        lua_getref(L, _classFnRef);
        if (parentRef == 0) lua_pushvalue(L, LUA_GLOBALSINDEX); else lua_getref(L, parentRef);
        lua_pushstring(L, name);
        // Walks up to the nearest registered ancestor: for C : B : A with only A registered,
        // passing B yields A's class. With no match or no baseType, Lua gets nil; the type's own
        // BaseType is not consulted.
        Type? b = baseType;
        while (b != null && !_classByType.ContainsKey(b)) b = b.BaseType;
        if (b != null) lua_getref(L, _classByType[b]); else lua_pushnil(L);
        lua_pushstring(L, full);
        PCallTop(4, 6);
        var f = new ClassFrame { Type = type, FullName = full };
        // The helper returns class, get, set, static get, static set and metatable in that order;
        // luaL_ref pops the top value, so they are taken in reverse.
        f.Meta = luaL_ref(L, LUA_REGISTRYINDEX);
        f.SSet = luaL_ref(L, LUA_REGISTRYINDEX);
        f.SGet = luaL_ref(L, LUA_REGISTRYINDEX);
        f.Set = luaL_ref(L, LUA_REGISTRYINDEX);
        f.Get = luaL_ref(L, LUA_REGISTRYINDEX);
        f.Cls = luaL_ref(L, LUA_REGISTRYINDEX);
        // A reopened class already has its metamethods, type key and lasting references; it needs
        // only the new frame.
        if (!reopen)
        {
            // metamethods shared by every class, so __eq sees two host objects of any classes
            lua_getref(L, f.Meta);
            // The finalizer goes in without the error bridge, because ObjGc catches its exceptions
            // and returns 0.
            lua_pushutf8(L, "__gc"u8); PushRawFunction(_fnGc); lua_rawset(L, -3);
            lua_pushutf8(L, "__eq"u8); PushShared(ref _sharedEqRef, _fnEq); lua_rawset(L, -3);
            lua_pushutf8(L, "__tostring"u8); PushShared(ref _sharedToStringRef, _fnToString); lua_rawset(L, -3);
            lua_settop(L, top);
            // Second references to the same tables, since EndClass gives back the frame's. They
            // are recorded before PushObject below, so that the type object can already find a
            // metatable.
            lua_getref(L, f.Meta);
            _metaByType[type] = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_getref(L, f.Cls);
            _classByType[type] = luaL_ref(L, LUA_REGISTRYINDEX);
            // Only the first System.Object class, made by RegisterObjectClass, becomes the
            // fallback; a later registration of that type leaves it alone.
            if (_objectMetaRef == 0 && type == typeof(object)) _objectMetaRef = _metaByType[type];
            lua_getref(L, f.Cls);
            lua_pushlightuserdata(L, TypeKey);
            LuaConvert.PushObject(L, type);
            lua_rawset(L, -3);
        }
        lua_settop(L, top);
        _classes.Push(f);
    }

    int _sharedEqRef, _sharedToStringRef;

    /// <summary>
    /// Pushes the one closure this state keeps for a metamethod, making it when the cache is still
    /// 0. Between different metatables Lua calls __eq only if both hold the same function value,
    /// and a PushFunction per class would give each its own closure.
    /// </summary>
    void PushShared(ref int cache, IntPtr fn)
    {
        if (cache == 0)
        {
            PushFunction(fn);
            cache = luaL_ref(_L, LUA_REGISTRYINDEX);
        }
        lua_getref(_L, cache);
    }

    public void EndClass()
    {
        ClassFrame f = _classes.Pop();
        foreach (int r in new[] { f.Cls, f.Get, f.Set, f.SGet, f.SSet, f.Meta }) luaL_unref(_L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>An enum is a class whose table holds its values as numbers.</summary>
    public void BeginEnum(Type type, string name) => BeginClass(type, name, null);
    public void EndEnum() => EndClass();

    ClassFrame Current => _classes.Count > 0 ? _classes.Peek() : throw new InvalidOperationException("no class is open");

    int _adaptFnRef, _valueMetaTableRef;

    /// <summary>
    /// Without an adapter the function is stored directly and the fast arguments are ignored; with
    /// one, rt.adaptinto receives the pieces and raw is ignored.
    /// </summary>
    void RawSetIn(int tableRef, string name, IntPtr fn, bool raw = false, string? adapter = null, IntPtr fast = default, string? fastSig = null, string? fastDesc = null)
    {
        IntPtr L = _L;
        if (adapter != null)
        {
            // the member is called through a Lua adapter of this shape (see rt.adaptinto)
            lua_getref(L, _adaptFnRef);
            lua_getref(L, tableRef);
            lua_pushstring(L, name);
            PushFunction(fn);
            lua_pushstring(L, adapter);
            // Table, name, function and adapter make 4 arguments; a fast call adds pointer,
            // signature and description, making 7. The call consumes them and leaves no result, so
            // no settop is needed.
            if (fast != IntPtr.Zero)
            {
                lua_pushlightuserdata(L, fast);
                lua_pushstring(L, fastSig);
                lua_pushstring(L, fastDesc);
                PCallTop(7, 0);
            }
            else PCallTop(4, 0);
            return;
        }
        lua_getref(L, tableRef);
        lua_pushstring(L, name);
        if (raw) PushRawFunction(fn); else PushFunction(fn);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>A method, static function or constructor ("New") of the open class.</summary>
    public void RegFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => RawSetIn(Current.Cls, name, (IntPtr)fn);

    /// <summary>
    /// A method whose value-type arguments and result cross as numbers: Lua calls it through a
    /// value adapter of the given shape, which unpacks and builds the value tables on the Lua side.
    /// </summary>
    public void RegFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, string adapter) => RegFunction(name, fn, adapter, null, null, null);

    /// <summary>A method with a fast call as well (the FFI function, its C type and its description for the adapter).</summary>
    public void RegFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, string adapter, void* fast, string? fastSig, string? fastDesc) =>
        RawSetIn(Current.Cls, name, (IntPtr)fn, adapter: adapter, fast: (IntPtr)fast, fastSig: fastSig, fastDesc: fastDesc);

    /// <summary>A metamethod (operator) of the open class's instances, e.g. "__add".</summary>
    public void RegMetaMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => RawSetIn(Current.Meta, name, (IntPtr)fn);

    /// <summary>A field or property of the open class; a missing accessor makes it read-only or write-only.</summary>
    public void RegVar(string name, delegate* unmanaged[Cdecl]<IntPtr, int> get, delegate* unmanaged[Cdecl]<IntPtr, int> set, bool isStatic = false) =>
        RegVar(name, get, set, isStatic, null, null, null, null, null, null, null, null);

    /// <summary>
    /// A field or property whose accessors go through value adapters of the given shapes and may
    /// have fast calls as well (null: that accessor has none).
    /// </summary>
    public void RegVar(string name, delegate* unmanaged[Cdecl]<IntPtr, int> get, delegate* unmanaged[Cdecl]<IntPtr, int> set, bool isStatic,
        string? getAdapter, void* getFast, string? getSig, string? getDesc, string? setAdapter, void* setFast, string? setSig, string? setDesc)
    {
        ClassFrame f = Current;
        // Getter and setter are stored independently, so one may have an adapter or a fast call
        // and the other not.
        if (get != null) RawSetIn(isStatic ? f.SGet : f.Get, name, (IntPtr)get, adapter: getAdapter, fast: (IntPtr)getFast, fastSig: getSig, fastDesc: getDesc);
        if (set != null) RawSetIn(isStatic ? f.SSet : f.Set, name, (IntPtr)set, adapter: setAdapter, fast: (IntPtr)setFast, fastSig: setSig, fastDesc: setDesc);
    }

    /// <summary>An indexer: obj[key] for keys that are not names.</summary>
    public void RegIndexer(delegate* unmanaged[Cdecl]<IntPtr, int> get, delegate* unmanaged[Cdecl]<IntPtr, int> set)
    {
        IntPtr L = _L;
        int top = lua_gettop(L);
        lua_getref(L, _indexerFnRef);
        lua_getref(L, Current.Cls);
        if (get != null) PushFunction((IntPtr)get); else lua_pushnil(L);
        if (set != null) PushFunction((IntPtr)set); else lua_pushnil(L);
        PCallTop(3, 0);
        lua_settop(L, top);
    }

    /// <summary>An event: obj.Name:Add(f [, self]) / :Remove(f [, self]).</summary>
    public void RegEvent(string name, delegate* unmanaged[Cdecl]<IntPtr, int> add, delegate* unmanaged[Cdecl]<IntPtr, int> remove, bool isStatic = false)
    {
        IntPtr L = _L;
        ClassFrame f = Current;
        int top = lua_gettop(L);
        // The event is filed among the getters. Table and name are pushed before the helper call,
        // so that its single result lands on top as the value for rawset.
        lua_getref(L, isStatic ? f.SGet : f.Get);
        lua_pushstring(L, name);
        lua_getref(L, _eventFnRef);
        PushFunction((IntPtr)add);
        PushFunction((IntPtr)remove);
        lua_pushboolean(L, isStatic ? 1 : 0);
        PCallTop(3, 1);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>A constant (enum value) in the open class's table.</summary>
    public void RegConstant(string name, double value)
    {
        IntPtr L = _L;
        lua_getref(L, Current.Cls);
        lua_pushstring(L, name);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>A plain function in the open module (delegate constructors).</summary>
    public void RegModuleFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        // The global module has a reference too, so BeginModule("") is enough to register here.
        int parent = _modules.Count > 0 ? _modules.Peek().Ref : 0;
        if (parent == 0) throw new InvalidOperationException("no module is open");
        RawSetIn(parent, name, (IntPtr)fn);
    }

    /// <summary>Whether a class is registered for exactly this type.</summary>
    public bool IsRegistered(Type type) => _classByType.ContainsKey(type);

    /// <summary>The instance metatable for objects of a runtime type: its class, a base class, or the generic object class.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int MetaRefFor(Type t)
    {
        // A hit costs one dictionary lookup; a miss goes to MetaRefSlow, which stores its answer
        // for the next call.
        if (_metaByType.TryGetValue(t, out int r)) return r;
        return MetaRefSlow(t);
    }

    int MetaRefSlow(Type t)
    {
        for (Type? b = t.BaseType; b != null; b = b.BaseType)
            if (_metaByType.TryGetValue(b, out int r))
            {
                // For t : Base : object with Base registered, Base's metatable is taken. A hit on
                // System.Object itself is turned down once the generic class exists, so types with
                // no closer class get its Count, Length and indexer.
                if (b != typeof(object) || _objectMetaRef == 0) { _metaByType[t] = r; return r; }
                break;
            }
        // Because answers are cached here, an entry in _metaByType does not prove registration;
        // IsRegistered asks _classByType. A base class registered after this point is not seen for
        // t.
        _metaByType[t] = _objectMetaRef;
        return _objectMetaRef;
    }

    internal int UboxRef => _uboxRef;

    // ---------------------------------------------------------------- generic object class

    void RegisterObjectClass()
    {
        IntPtr L = _L;
        lua_newtable(L);
        _hiddenModuleRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // placeholder so that the class's own type object (pushed during registration) finds a metatable
        BeginClassIn(_hiddenModuleRef, "", typeof(object), "Object", null);
        // Forgetting the type makes a later BeginClass for System.Object count as a first
        // registration with its own tables. The generic class stays in use through _objectMetaRef
        // and the open frame.
        _metaByType.Remove(typeof(object));
        _classByType.Remove(typeof(object));
        RegFunction("ToString", &ObjectToString);
        RegFunction("Equals", &ObjectEquals);
        RegFunction("GetType", &ObjectGetType);
        RegFunction("GetHashCode", &ObjectHash);
        RegVar("Length", &ObjectCount, null);
        RegVar("Count", &ObjectCount, null);
        RegIndexer(&ObjectIndexGet, &ObjectIndexSet);
        lua_getref(L, Current.Meta);
        lua_pushutf8(L, "__len"u8);
        PushFunction(&ObjectCount);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        EndClass();
        // Lookups during registration may have cached the generic metatable for other types;
        // clearing lets those resolve afresh once their classes are registered.
        _metaByType.Clear();
    }

    // ---------------------------------------------------------------- shared metamethods

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjGc(IntPtr L)
    {
        try
        {
            // lua_close runs this for the objects still held, so Dispose takes the state off
            // FromL's list only after closing it. Userdata without the tag is left alone.
            var box = (UserBox*)lua_touserdata(L, 1);
            if (box != null && box->Tag == UserTag) FromL(L).Objects.Release(box->Index);
        }
        catch (Exception e) { LuaLog.Error("releasing a host object failed: " + e.Message); }
        return 0;
    }

    /// <summary>
    /// ReferenceEquals covers the same object on both sides and two nulls; otherwise the left
    /// operand's Equals decides, and a null left operand against an object gives false.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjEq(IntPtr L)
    {
        try
        {
            object? a = LuaConvert.ToObjectRaw(L, 1), b = LuaConvert.ToObjectRaw(L, 2);
            lua_pushboolean(L, ReferenceEquals(a, b) || (a != null && a.Equals(b)) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return Raise(L, e, "__eq"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjToString(IntPtr L)
    {
        try
        {
            object? o = LuaConvert.ToObjectRaw(L, 1);
            // A destroyed object gets a fixed text, so its own ToString is not run.
            lua_pushstring(L, o == null ? "null" : LuaConvert.IsDestroyed(o) ? "null (destroyed)" : o.ToString() ?? "");
            return 1;
        }
        catch (Exception e) { return Raise(L, e, "__tostring"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectToString(IntPtr L)
    {
        try { LuaConvert.CheckSelf(L, out object o); lua_pushstring(L, o.ToString()); return 1; }
        catch (Exception e) { return Raise(L, e, "Object.ToString"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectEquals(IntPtr L)
    {
        try { LuaConvert.CheckSelf(L, out object o); lua_pushboolean(L, o.Equals(LuaConvert.ToAny(L, 2)) ? 1 : 0); return 1; }
        catch (Exception e) { return Raise(L, e, "Object.Equals"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectGetType(IntPtr L)
    {
        try { LuaConvert.CheckSelf(L, out object o); LuaConvert.PushObject(L, o.GetType()); return 1; }
        catch (Exception e) { return Raise(L, e, "Object.GetType"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectHash(IntPtr L)
    {
        try { LuaConvert.CheckSelf(L, out object o); lua_pushnumber(L, o.GetHashCode()); return 1; }
        catch (Exception e) { return Raise(L, e, "Object.GetHashCode"); }
    }

    /// <summary>
    /// Serves Length, Count and the # operator. The test is for the non-generic ICollection, so an
    /// array or List&lt;T&gt; gives its size, while a HashSet&lt;T&gt; gives nil and no error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectCount(IntPtr L)
    {
        try
        {
            LuaConvert.CheckSelf(L, out object o);
            if (o is System.Collections.ICollection c) { lua_pushnumber(L, c.Count); return 1; }
            if (o is string s) { lua_pushnumber(L, s.Length); return 1; }
            lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return Raise(L, e, "Object.Count"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectIndexGet(IntPtr L)
    {
        try
        {
            LuaConvert.CheckSelf(L, out object o);
            if (o is System.Collections.IList list && lua_type(L, 2) == LUA_TNUMBER)
            {
                int i = (int)lua_tonumber(L, 2);
                // Indexes are zero-based and a fraction is cut off, so 2.9 reads element 2. As
                // uint, -1 becomes 4294967295, so one comparison rejects negative and too large
                // indexes alike.
                if ((uint)i >= (uint)list.Count) throw new IndexOutOfRangeException($"index {i} is outside 0..{list.Count - 1}");
                LuaConvert.PushAny(L, list[i]);
                return 1;
            }
            if (o is System.Collections.IDictionary d)
            {
                object? k = LuaConvert.ToAny(L, 2);
                // Null is tested first because Contains throws on it; a missing key gives nil.
                LuaConvert.PushAny(L, k != null && d.Contains(k) ? d[k] : null);
                return 1;
            }
            lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return Raise(L, e, "Object.this[]"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectIndexSet(IntPtr L)
    {
        try
        {
            LuaConvert.CheckSelf(L, out object o);
            if (o is System.Collections.IList list && lua_type(L, 2) == LUA_TNUMBER)
            {
                int i = (int)lua_tonumber(L, 2);
                // The Lua value is converted to the element type: int for an int[], string for a
                // List<string>, object for an ArrayList. The range check is left to the list's
                // setter, whose exception becomes a Lua error.
                Type et = o.GetType().IsArray ? o.GetType().GetElementType()! :
                    o.GetType().IsGenericType ? o.GetType().GetGenericArguments()[0] : typeof(object);
                list[i] = LuaConvert.ToAnyAs(L, 3, et);
                return 0;
            }
            throw new InvalidOperationException($"{o.GetType().Name} cannot be indexed");
        }
        catch (Exception e) { return Raise(L, e, "Object.this[]"); }
    }
}
