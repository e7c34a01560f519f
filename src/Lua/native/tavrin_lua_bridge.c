/*
 * Error bridge between LuaJIT and managed callbacks.
 *
 * LuaJIT raises errors by unwinding the native stack up to the nearest protected call. That
 * unwinder cannot walk managed frames, so a managed callback must never raise. Managed
 * callbacks therefore return a status: a count >= 0 of results, or -1 with the error message on
 * top of the Lua stack. This trampoline is what Lua actually calls; it calls the managed
 * function found in its first upvalue and raises the error only after the managed frame has
 * returned, from a plain C frame that the unwinder understands.
 *
 * The few Lua prototypes used are declared here; the symbols resolve at load time against the
 * LuaJIT library, which the host opens with global symbol visibility before this one.
 */
typedef struct lua_State lua_State;
typedef int (*tavrin_lua_managed_fn)(lua_State *L);

extern void *lua_touserdata(lua_State *L, int idx);
extern int lua_error(lua_State *L);
extern int lua_type(lua_State *L, int idx);
extern __SIZE_TYPE__ lua_objlen(lua_State *L, int idx);

#define TAVRIN_LUA_GLOBALSINDEX (-10002)
#define tavrin_lua_upvalueindex(i) (TAVRIN_LUA_GLOBALSINDEX - (i))

int tavrin_lua_trampoline(lua_State *L)
{
    tavrin_lua_managed_fn fn = (tavrin_lua_managed_fn)lua_touserdata(L, tavrin_lua_upvalueindex(1));
    int n = fn(L);
    if (n < 0)
        return lua_error(L);
    return n;
}

/*
 * A table of trampolines that each call the managed function in their own slot: the same as
 * tavrin_lua_trampoline, without reading an upvalue on every call. The host takes one slot per
 * managed function and pushes the slot's trampoline as a plain C function; once all slots are
 * taken it pushes tavrin_lua_trampoline with the function as upvalue.
 */
#define TAVRIN_LUA_THUNKS 8192
static tavrin_lua_managed_fn tavrin_lua_slots[TAVRIN_LUA_THUNKS];

#define TAVRIN_THUNK(n) \
    static int tavrin_thunk##n(lua_State *L) \
    { \
        int r = tavrin_lua_slots[n](L); \
        if (r < 0) \
            return lua_error(L); \
        return r; \
    }
#define TAVRIN_ENTRY(n) tavrin_thunk##n,
/* n is a hexadecimal literal: the same token names the function and indexes its slot */
#define TAVRIN_X16(F, p) F(p##0) F(p##1) F(p##2) F(p##3) F(p##4) F(p##5) F(p##6) F(p##7) \
                         F(p##8) F(p##9) F(p##a) F(p##b) F(p##c) F(p##d) F(p##e) F(p##f)
#define TAVRIN_X256(F, p) TAVRIN_X16(F, p##0) TAVRIN_X16(F, p##1) TAVRIN_X16(F, p##2) TAVRIN_X16(F, p##3) \
                          TAVRIN_X16(F, p##4) TAVRIN_X16(F, p##5) TAVRIN_X16(F, p##6) TAVRIN_X16(F, p##7) \
                          TAVRIN_X16(F, p##8) TAVRIN_X16(F, p##9) TAVRIN_X16(F, p##a) TAVRIN_X16(F, p##b) \
                          TAVRIN_X16(F, p##c) TAVRIN_X16(F, p##d) TAVRIN_X16(F, p##e) TAVRIN_X16(F, p##f)
#define TAVRIN_X4096(F, p) TAVRIN_X256(F, p##0) TAVRIN_X256(F, p##1) TAVRIN_X256(F, p##2) TAVRIN_X256(F, p##3) \
                           TAVRIN_X256(F, p##4) TAVRIN_X256(F, p##5) TAVRIN_X256(F, p##6) TAVRIN_X256(F, p##7) \
                           TAVRIN_X256(F, p##8) TAVRIN_X256(F, p##9) TAVRIN_X256(F, p##a) TAVRIN_X256(F, p##b) \
                           TAVRIN_X256(F, p##c) TAVRIN_X256(F, p##d) TAVRIN_X256(F, p##e) TAVRIN_X256(F, p##f)

TAVRIN_X4096(TAVRIN_THUNK, 0x0)
TAVRIN_X4096(TAVRIN_THUNK, 0x1)

static int (*const tavrin_lua_thunks[TAVRIN_LUA_THUNKS])(lua_State *) = {
    TAVRIN_X4096(TAVRIN_ENTRY, 0x0)
    TAVRIN_X4096(TAVRIN_ENTRY, 0x1)
};

int tavrin_lua_thunk_count(void)
{
    return TAVRIN_LUA_THUNKS;
}

/* Puts fn into slot i and returns that slot's trampoline. */
void *tavrin_lua_thunk(int i, tavrin_lua_managed_fn fn)
{
    if (i < 0 || i >= TAVRIN_LUA_THUNKS)
        return 0;
    tavrin_lua_slots[i] = fn;
    return (void *)tavrin_lua_thunks[i];
}

/*
 * The host object index stored in a userdata of the run time ({ int index; int tag; }), or -1
 * when the value at idx is not such a userdata. One call instead of three for every exported
 * call's "self". It neither allocates nor raises.
 */
int tavrin_lua_objindex(lua_State *L, int idx, int tag)
{
    /* lua_touserdata is null for everything but full and light userdata; lua_objlen is the size
       of a full userdata and 0 for a light one (it is only asked once the value is no number,
       which it would turn into a string) */
    const int *box = (const int *)lua_touserdata(L, idx);
    if (box == 0 || lua_objlen(L, idx) != 2 * sizeof(int) || box[1] != tag)
        return -1;
    return box[0];
}

extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_rawset(lua_State *L, int idx);
extern double lua_tonumber(lua_State *L, int idx);
extern void lua_settop(lua_State *L, int idx);
extern int lua_gettop(lua_State *L);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void lua_pushnumber(lua_State *L, double n);
extern int lua_setmetatable(lua_State *L, int idx);

#define TAVRIN_LUA_REGISTRYINDEX (-10000)

/*
 * Reads n number fields of the table at idx (keys are registry references of interned strings)
 * into out; a missing or non-number field reads as 0. Returns a mask with bit i set when field i
 * is a number, so the caller can reject a table that lacks a field. Neither allocates nor raises.
 */
int tavrin_lua_getnumbers(lua_State *L, int idx, const int *keyrefs, int n, float *out)
{
    int i, mask = 0;
    if (idx < 0 && idx > TAVRIN_LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, TAVRIN_LUA_REGISTRYINDEX, keyrefs[i]);
        lua_rawget(L, idx);
        if (lua_type(L, -1) == 3 /* LUA_TNUMBER */) {
            out[i] = (float)lua_tonumber(L, -1);
            mask |= 1 << i;
        } else {
            out[i] = 0.0f;
        }
        lua_settop(L, -2);
    }
    return mask;
}

/*
 * Pushes a new table with n number fields and the metatable found under the registry reference
 * mtref (none when 0). Allocates, so it may run a GC step: call it with a normal transition.
 */
void tavrin_lua_newnumbers(lua_State *L, int mtref, const int *keyrefs, int n, const float *values)
{
    int i;
    lua_createtable(L, 0, n);
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, TAVRIN_LUA_REGISTRYINDEX, keyrefs[i]);
        lua_pushnumber(L, (double)values[i]);
        lua_rawset(L, -3);
    }
    if (mtref != 0) {
        lua_rawgeti(L, TAVRIN_LUA_REGISTRYINDEX, mtref);
        lua_setmetatable(L, -2);
    }
}

/*
 * Sets n number fields of the table at idx, whose keys it already holds (the table comes from a
 * template with those fields), so no slot is allocated and no GC step runs.
 */
void tavrin_lua_setnumbers(lua_State *L, int idx, const int *keyrefs, int n, const float *values)
{
    int i;
    if (idx < 0 && idx > TAVRIN_LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, TAVRIN_LUA_REGISTRYINDEX, keyrefs[i]);
        lua_pushnumber(L, (double)values[i]);
        lua_rawset(L, idx);
    }
}
