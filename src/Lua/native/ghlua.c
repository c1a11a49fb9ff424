/* Trampolines between Lua 5.3 and managed code.
 *
 * Managed callbacks never raise Lua errors themselves: a long jump across a
 * managed frame corrupts the runtime. They return a negative count after
 * pushing the error value, and the C frame here raises it once the managed
 * frame is gone. Prototypes are declared here so the build needs no headers. */
#include <stddef.h>
#include <stdint.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef long long lua_Integer;
typedef intptr_t lua_KContext;
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);

#define LUA_REGISTRYINDEX (-1001000)
#define UPV(i) (LUA_REGISTRYINDEX - (i))

extern int lua_error(lua_State *L);
extern void *lua_touserdata(lua_State *L, int idx);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_pushinteger(lua_State *L, lua_Integer n);
extern int lua_gettable(lua_State *L, int idx);
extern void lua_settable(lua_State *L, int idx);
extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_rotate(lua_State *L, int idx, int n);
extern void lua_pushvalue(lua_State *L, int idx);
extern int lua_absindex(lua_State *L, int idx);
extern int lua_pcallk(lua_State *L, int nargs, int nresults, int errfunc, lua_KContext ctx, lua_KFunction k);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern int luaL_callmeta(lua_State *L, int obj, const char *e);
extern int lua_type(lua_State *L, int idx);
extern const char *lua_typename(lua_State *L, int tp);
extern const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
extern void luaL_traceback(lua_State *L, lua_State *L1, const char *msg, int level);

typedef int (*gh_managed)(lua_State *L);

static int gh_trampoline(lua_State *L) {
    gh_managed f = (gh_managed)lua_touserdata(L, UPV(1));
    int n = f(L);
    if (n < 0) return lua_error(L);
    return n;
}

/* Pushes a Lua function that calls f; upvalue 1 is f, upvalue 2 (when
 * withId) an integer the managed side uses to find its target. */
void gh_pushfunction(lua_State *L, gh_managed f) {
    lua_pushlightuserdata(L, (void *)f);
    lua_pushcclosure(L, gh_trampoline, 1);
}

void gh_pushfunction_id(lua_State *L, gh_managed f, lua_Integer id) {
    lua_pushlightuserdata(L, (void *)f);
    lua_pushinteger(L, id);
    lua_pushcclosure(L, gh_trampoline, 2);
}

/* Message handler of every host-made protected call: message plus traceback. */
int gh_msgh(lua_State *L) {
    const char *msg = lua_tolstring(L, 1, NULL);
    if (msg == NULL) {
        if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == 4 /* LUA_TSTRING */)
            msg = lua_tolstring(L, -1, NULL);
        else
            msg = lua_pushfstring(L, "(error object is a %s value)", lua_typename(L, lua_type(L, 1)));
    }
    luaL_traceback(L, L, msg, 1);
    return 1;
}

/* lua_pcall with a traceback handler placed below the function. */
int gh_pcall(lua_State *L, int nargs, int nresults) {
    int base = lua_gettop(L) - nargs; /* index of the function */
    int status;
    lua_pushcclosure(L, gh_msgh, 0);
    lua_rotate(L, base, 1);
    status = lua_pcallk(L, nargs, nresults, base, 0, NULL);
    lua_rotate(L, base, -1);
    lua_settop(L, -2);
    return status;
}

static int gh_get(lua_State *L) { lua_gettable(L, 1); return 1; }
static int gh_set(lua_State *L) { lua_settable(L, 1); return 0; }

/* t[k] with metamethods, protected: stack [.., k] -> [.., value or error]. */
int gh_pgettable(lua_State *L, int idx) {
    int status;
    idx = lua_absindex(L, idx);
    lua_pushcclosure(L, gh_get, 0);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -3);
    status = lua_pcallk(L, 2, 1, 0, 0, NULL);
    lua_rotate(L, -2, -1);
    lua_settop(L, -2);
    return status;
}

/* t[k] = v with metamethods, protected: stack [.., k, v] -> [..] or [.., error]. */
int gh_psettable(lua_State *L, int idx) {
    int status;
    idx = lua_absindex(L, idx);
    lua_pushcclosure(L, gh_set, 0);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -4);
    lua_pushvalue(L, -4);
    status = lua_pcallk(L, 3, 0, 0, 0, NULL);
    if (status == 0) {
        lua_settop(L, -3);
    } else {
        lua_rotate(L, -3, 1);
        lua_settop(L, -3);
    }
    return status;
}

extern int lua_rawgeti(lua_State *L, int idx, lua_Integer n);
extern int lua_rawget(lua_State *L, int idx);

/* Pushes t[name] (raw) where t and name are registry references; returns the value's type.
 * Never allocates, so the host may call it without a GC transition. */
int gh_rawfield(lua_State *L, int tref, int nref) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, tref);
    lua_rawgeti(L, LUA_REGISTRYINDEX, nref);
    int t = lua_rawget(L, -2);
    lua_rotate(L, -2, -1);
    lua_settop(L, -2);
    return t;
}

extern int lua_isinteger(lua_State *L, int idx);
extern lua_Integer lua_tointegerx(lua_State *L, int idx, int *isnum);
extern double lua_tonumberx(lua_State *L, int idx, int *isnum);
extern int lua_toboolean(lua_State *L, int idx);

/* The scalar at the top of the stack of Lua type ty: integers (reported as 9) and booleans in
 * *val, floats as their bits, strings as pointer and length. Returns the reported type. */
static int gh_scalar(lua_State *L, int ty, long long *val, size_t *len) {
    switch (ty) {
    case 3:
        if (lua_isinteger(L, -1)) { *val = lua_tointegerx(L, -1, NULL); return 9; }
        { double d = lua_tonumberx(L, -1, NULL); __builtin_memcpy(val, &d, sizeof d); }
        return 3;
    case 1: *val = lua_toboolean(L, -1); return 1;
    case 4: *val = (long long)(intptr_t)lua_tolstring(L, -1, len); return 4;
    default: return ty;
    }
}

/* Pushes t[names[idx[i]]] (raw) for i < n (t and names absolute stack indices) and hands back
 * their types and scalar values (see gh_scalar). Every value stays on the stack; tables are
 * read from there. No allocation. */
void gh_getfieldvalues(lua_State *L, int t, int names, const int *idx, int n, int *types, long long *vals, size_t *lens) {
    for (int i = 0; i < n; i++) {
        lua_rawgeti(L, names, idx[i]);
        types[i] = gh_scalar(L, lua_rawget(L, t), &vals[i], &lens[i]);
    }
}

/* The same for items 1..n of the array at arr, without leaving them on the stack (strings stay
 * alive through the array). No allocation. */
void gh_getarrayvalues(lua_State *L, int arr, int n, int *types, long long *vals, size_t *lens) {
    for (int i = 0; i < n; i++) {
        types[i] = gh_scalar(L, lua_rawgeti(L, arr, i + 1), &vals[i], &lens[i]);
        lua_settop(L, -2);
    }
}

/* Stores n scalar values into the table at t: under the keys names[keys[i]], or, with keys NULL,
 * at t[start + i]. kinds: 0 integer, 1 float bits, 2 boolean, 3 string (pointer, length),
 * 4 the string names[vals[i]]. Allocates. */
void gh_setvalues(lua_State *L, int t, int names, const int *keys, lua_Integer start,
                  const int *kinds, const long long *vals, const size_t *lens, int n) {
    extern void lua_rawset(lua_State *L, int idx);
    extern void lua_rawseti(lua_State *L, int idx, lua_Integer n);
    extern void lua_pushnumber(lua_State *L, double n);
    extern void lua_pushboolean(lua_State *L, int b);
    extern const char *lua_pushlstring(lua_State *L, const char *s, size_t len);
    for (int i = 0; i < n; i++) {
        if (keys) lua_rawgeti(L, names, keys[i]);
        switch (kinds[i]) {
        case 0: lua_pushinteger(L, vals[i]); break;
        case 1: { double d; __builtin_memcpy(&d, &vals[i], sizeof d); lua_pushnumber(L, d); break; }
        case 2: lua_pushboolean(L, vals[i] != 0); break;
        case 3: lua_pushlstring(L, (const char *)(intptr_t)vals[i], lens[i]); break;
        default: lua_rawgeti(L, names, vals[i]); break;
        }
        if (keys) lua_rawset(L, t); else lua_rawseti(L, t, start + i);
    }
}

/* The per-frame call t[name](a, b) in one step: t and name are registry references. Returns the
 * pcall status, or -1 - type when the raw field is not a function (the caller then restores the
 * stack and takes the slower lookup). errfunc 0 places a handler below the function. */
int gh_callfield2(lua_State *L, int tref, int nref, double a, double b, int errfunc) {
    extern void lua_pushnumber(lua_State *L, double n);
    /* The table stays below the function: the caller restores the stack top afterwards. */
    lua_rawgeti(L, LUA_REGISTRYINDEX, tref);
    lua_rawgeti(L, LUA_REGISTRYINDEX, nref);
    int t = lua_rawget(L, -2);
    if (t != 6 /* LUA_TFUNCTION */) return -1 - t;
    lua_pushnumber(L, a);
    lua_pushnumber(L, b);
    return errfunc ? lua_pcallk(L, 2, 0, errfunc, 0, NULL) : gh_pcall(L, 2, 0);
}
