/*
 * Binds the Lua C API as static P/Invokes over a raw state pointer, with the constants those calls
 * take and return, and adds a thin managed layer on top. The first use of a method here runs the
 * static constructor, which loads the native library before the import is resolved. Data moves
 * through the Lua stack of the state passed in: push calls add slots, readers take an index, and
 * the caller keeps the stack balanced. The managed helpers turn strings and spans into pointer and
 * length pairs for the native calls, and copy Lua's bytes out into managed memory on the way back.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavrin.Lua.Interop;

/// <summary>
/// The LuaJIT 2.1 C interface as far as this run time uses it. Strings cross as UTF-8 bytes
/// (<c>byte*</c>), never marshalled. Calls marked <see cref="SuppressGCTransitionAttribute"/>
/// are the ones that can neither allocate (and so run a Lua GC step, whose finalizers call
/// back into managed code) nor raise a Lua error.
/// </summary>
public static unsafe partial class LuaNative
{
    internal const string Lib = "tavrin-luajit";

    /// <summary>
    /// These three are pseudo-indices, not stack slots. They name the same table whatever the stack
    /// height, so code that turns negative indices into absolute ones must leave them alone.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// As nresults in lua_pcall this keeps every value the function returns, so the caller has to
    /// compare lua_gettop before and after to learn how many there are.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// luaL_ref hands out LUA_REFNIL when the value it pops is nil, and luaL_unref ignores both
    /// negative values, so a field can start as LUA_NOREF and be released without a test.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// The type of an index beyond the top of the stack, which is how a missing argument differs
    /// from an explicit nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    /// <summary>
    /// A coroutine that yields makes lua_resume return this, so for that call a result other than
    /// LUA_OK is not necessarily an error.
    /// </summary>
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the remaining bytes: results of 3 and 100
    /// mean 3 * 1024 + 100 = 3172 bytes in use.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    /// <summary>
    /// Upvalues of the running C closure lie just below the globals index and count from 1, so i =
    /// 1 gives -10003.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>
    /// An explicit static constructor runs before the first call of a static method here, so the
    /// library is loaded before an import needs it. Reading the constants does not trigger it,
    /// since they are compiled into their users.
    /// </summary>
    static LuaNative() => LuaLibrary.EnsureLoaded();

    // --- state ---
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr luaL_newstate();
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_close(IntPtr L);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_openlibs(IntPtr L);
    /// <summary>
    /// Leaves the new thread on the stack of L. It is garbage collected like other Lua objects, so
    /// it needs a reference, such as one from luaL_ref, to outlive that slot.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_newthread(IntPtr L);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc(IntPtr L, int what, int data);

    // --- stack ---
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gettop(IntPtr L);
    /// <summary>
    /// A negative idx counts from the top, so -2 drops one value and -1 changes nothing.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow. Pushing does not check for room, so call this before
    /// pushing many values.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_checkstack(IntPtr L, int sz);
    /// <summary>
    /// Pops n values from one thread and pushes them on the other; both must belong to the same Lua
    /// state.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    // --- reading ---
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Also true for a string that converts to a number; compare lua_type with LUA_TNUMBER when
    /// strings must not pass.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_isnumber(IntPtr L, int idx);
    /// <summary>
    /// Gives 0 for a value that is not convertible, which looks the same as a real 0, so check the
    /// type first where that matters.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial double lua_tonumber(IntPtr L, int idx);
    /// <summary>The number (or numeric string) at idx; isnum 0 when it is neither. Never allocates.</summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Zero just for nil, false and an invalid index; the number 0 and the empty string count as
    /// true.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_toboolean(IntPtr L, int idx);
    /// <summary>May convert a number in place to a string (and allocate): no GC-transition suppression.</summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    /// <summary>Converts a number in place to a string (and allocates) in LuaJIT: call it on tables, strings and userdata only.</summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial nuint lua_objlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawequal(IntPtr L, int a, int b);
    /// <summary>
    /// Pushes the metatable when it returns nonzero and pushes nothing when it returns 0, so pop
    /// only in the first case.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getmetatable(IntPtr L, int idx);

    // --- pushing ---
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>
    /// Lua makes its own copy of the bytes, so the buffer need only stay valid during the call.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pushthread(IntPtr L);

    // --- tables (raw access never runs metamethods) ---
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    /// <summary>
    /// Replaces the key on top with the value found, leaving the height unchanged. A negative idx
    /// must count the key too.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    /// <summary>
    /// Pops the value on top and the key under it. With both pushed, a table just below them is at
    /// -3.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Raw set into a table created with room for the key (no allocation, hence no GC step and no
    /// finalizer): the fast path for building value tables. Use <see cref="lua_rawset"/> elsewhere.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset_presized(IntPtr L, int idx);
    /// <summary>Sets a metatable (never allocates).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_setmetatable"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable_fast(IntPtr L, int idx);
    /// <summary>t[k] = top with k a NUL-terminated key; only on tables whose metatable cannot raise.</summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_newuserdata(IntPtr L, nuint size);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end;
    /// start with nil. Do not call lua_tolstring on a number key during the walk, as converting it
    /// in place breaks the next step.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(IntPtr L, int idx);

    // --- calls ---
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_resume(IntPtr L, int narg);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_status(IntPtr L);

    // --- references ---
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(IntPtr L, int t);
    /// <summary>
    /// Frees the slot for reuse by a later luaL_ref, so r must not be used afterwards.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(IntPtr L, int t, int r);

    // --- helpers ---
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static void lua_pushcfunction(IntPtr L, IntPtr fn) => lua_pushcclosure(L, fn, 0);
    public static void lua_getref(IntPtr L, int r) => lua_rawgeti(L, LUA_REGISTRYINDEX, r);

    /// <summary>Pushes a .NET string as UTF-8.</summary>
    public static void lua_pushstring(IntPtr L, string? s)
    {
        // Null becomes nil, so one value is pushed in either case.
        if (s == null) { lua_pushnil(L); return; }
        // A UTF-16 unit takes at most 3 UTF-8 bytes, and a surrogate pair takes 4 for two units,
        // so this bound suffices without a counting pass. 170 chars give 510 and use the stack;
        // 171 give 513 and use an array.
        int max = s.Length * 3;
        if (max <= 512)
        {
            // An empty string still gets one byte, so that buf is a real address; the length
            // passed on is then 0.
            byte* buf = stackalloc byte[max == 0 ? 1 : max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes raw bytes as a Lua string (zeros included).</summary>
    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> s)
    {
        // Pinning an empty span yields null, so the address of the local p stands in as a non-null
        // pointer. With length 0 nothing is read through it.
        fixed (byte* p = s) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)s.Length);
    }

    /// <summary>Pushes a UTF-8 literal (e.g. <c>"name"u8</c>) as a Lua string.</summary>
    public static void lua_pushutf8(IntPtr L, ReadOnlySpan<byte> s) => lua_pushbytes(L, s);

    /// <summary>The string at idx decoded as UTF-8, or null when it is neither a string nor a number.</summary>
    public static string? lua_tostring(IntPtr L, int idx)
    {
        // Checking the type first limits the conversion to strings and numbers. For a number,
        // lua_tolstring rewrites the stack slot, so the slot holds a string after this call.
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        // The pointer refers to memory Lua owns and is good while the string stays reachable,
        // hence the immediate copy. Using len rather than a terminator keeps embedded zeros.
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Works like lua_tostring but skips decoding, so bytes that are not valid UTF-8 survive
    /// unchanged. An empty string gives an empty array, not null.
    /// </summary>
    public static byte[]? lua_tobytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public static string lua_typename(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        10 => "cdata",
        _ => "unknown",
    };

    /// <summary>Loads a chunk; pushes the function, or the error message when it does not compile.</summary>
    public static int luaL_loadbuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name)
    {
        // The extra byte stays zero and ends the name, which the native call reads as a C string:
        // "ab" needs 3 bytes.
        byte[] nameBytes = new byte[System.Text.Encoding.UTF8.GetByteCount(name) + 1];
        System.Text.Encoding.UTF8.GetBytes(name, nameBytes);
        // An empty chunk pins as null, so the address of the name's final zero byte is passed
        // instead, with size 0.
        fixed (byte* c = chunk)
        fixed (byte* n = nameBytes)
            return luaL_loadbuffer(L, c == null ? n + nameBytes.Length - 1 : c, (nuint)chunk.Length, n);
    }
}
