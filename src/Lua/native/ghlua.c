/* Trampolines between Lua 5.3 and managed code.
 *
 * Managed callbacks never raise Lua errors themselves: a long jump across a
 * managed frame corrupts the runtime. They return a negative count after
 * pushing the error value, and the C frame here raises it once the managed
 * frame is gone. */
#include "ghlua.h"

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


/* The per-frame call t[name](a, b) in one step: t and name are registry references. On success
 * the stack is left as it was; after an error its value is left on top. Returns the pcall status,
 * or -1 - type (stack as it was) when the raw field is not a function, for the caller's slower
 * lookup. errfunc 0 places a handler below the function. */
int gh_callfield2(lua_State *L, int tref, int nref, double a, double b, int errfunc) {
    /* The table stays below the function; popping it afterwards restores the caller's stack. */
    lua_rawgeti(L, LUA_REGISTRYINDEX, tref);
    lua_rawgeti(L, LUA_REGISTRYINDEX, nref);
    int t = lua_rawget(L, -2);
    if (t != LUA_TFUNCTION) {
        lua_settop(L, -3);
        return -1 - t;
    }
    lua_pushnumber(L, a);
    lua_pushnumber(L, b);
    int status = errfunc ? lua_pcallk(L, 2, 0, errfunc, 0, NULL) : gh_pcall(L, 2, 0);
    if (status != 0) lua_copy(L, -1, -2); /* the error takes the table's slot */
    lua_settop(L, -2);
    return status;
}
