/* Trampolines between Lua 5.3 and managed code.
 *
 * Managed callbacks never raise Lua errors themselves: a long jump across a
 * managed frame corrupts the runtime. They return a negative count after
 * pushing the error value, and the C frame here raises it once the managed
 * frame is gone. */
#include "ghalloc.h"

typedef int (*gh_managed)(lua_State *L);
typedef void (*gh_reporter)(lua_State *L);

/* While the managed function runs, no allocation may raise (see ghalloc.c): the collector carries
 * its credit, and a request refused meanwhile is raised here, once the managed frame is gone. */
static int gh_trampoline(lua_State *L) {
    gh_managed f = (gh_managed)lua_touserdata(L, UPV(1));
    ghstate *g = gh_state(L);
    gh_credit(L, g);
    g->cb_depth++;
    int n = f(L);
    g->cb_depth--;
    if (g->oom_pending) {
        g->oom_pending = 0;
        lua_pushlstring(L, "not enough memory", 17);
        return lua_error(L);
    }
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

/* ------------------------------------------------------------------ every host-made protected call */

/* Receives the errors of collection steps that the host's calls run before they start. Kept in the state, not in
 * the library: each load context of the host has its own copy of the reporting code. */
void gh_setreporter(lua_State *L, gh_reporter f) { gh_state(L)->report = (void (*)(void *))f; }

static int settle_fn(lua_State *L) {
    gh_uncredit(L, gh_state(L));
    return 0;
}

/* The one way host code enters Lua. A top-level call starts a new time budget; host-side
 * allocation since the collector last ran is paid first, protected, so that a long row of short
 * calls still collects; afterwards the collector carries its credit again and the depths are
 * what they were, whichever way the call ended. */
static int host_call(lua_State *L, int nargs, int nresults, int errfunc) {
    ghstate *g = gh_state(L);
    int cb = g->cb_depth;
    if (g->lua_depth == 0) g->gen++;
    g->lua_depth++;
    if (gh_owes(g)) {
        lua_pushcclosure(L, settle_fn, 0);
        if (lua_pcallk(L, 0, 0, 0, 0, NULL) != 0) {
            if (g->report != NULL) g->report(L);
            else lua_settop(L, -2);
        }
    }
    int status = lua_pcallk(L, nargs, nresults, errfunc, 0, NULL);
    g->lua_depth--;
    g->cb_depth = cb;
    gh_credit(L, g);
    return status;
}

/* lua_pcall with a given handler index (the host keeps one in slot 1 of the main stack). */
int gh_pcallh(lua_State *L, int nargs, int nresults, int errfunc) { return host_call(L, nargs, nresults, errfunc); }

/* lua_pcall with a traceback handler placed below the function. */
int gh_pcall(lua_State *L, int nargs, int nresults) {
    int base = lua_gettop(L) - nargs; /* index of the function */
    int status;
    lua_pushcclosure(L, gh_msgh, 0);
    lua_rotate(L, base, 1);
    status = host_call(L, nargs, nresults, base);
    lua_rotate(L, base, -1);
    lua_settop(L, -2);
    return status;
}

/* ------------------------------------------------------------------ the count hook */

#define HOOK_COUNT 10000

static void gh_hook(lua_State *L, lua_Debug *ar);

/* Inside Lua: the collector gets its debt back (a finalizer error here is an ordinary script
 * error), and a host call past its time budget is stopped. Once past, the hook runs at every
 * instruction of each thread it reaches and raises again, so a script's own pcall cannot keep the
 * call alive; the next call puts the count back. */
static void gh_hook(lua_State *L, lua_Debug *ar) {
    ghstate *g = gh_state(L);
    (void)ar;
    if (g->credited) gh_uncredit(L, g);
    if (g->time_limit <= 0) return;
    if (g->seen != g->gen) {
        g->seen = g->gen;
        g->started = gh_now();
        g->expired = 0;
        lua_sethook(L, gh_hook, LUA_MASKCOUNT, HOOK_COUNT);
        return;
    }
    if (!g->expired && gh_now() - g->started <= g->time_limit) return;
    if (!g->expired) {
        g->expired = 1;
        lua_sethook(L, gh_hook, LUA_MASKCOUNT, 1);
    }
    luaL_error(L, "script stopped: the call ran longer than its time limit (%f s)", (lua_Number)g->time_limit);
}

/* Installs the hook on a thread; coroutines made later inherit it. */
void gh_sethook(lua_State *L) { lua_sethook(L, gh_hook, LUA_MASKCOUNT, HOOK_COUNT); }

/* ------------------------------------------------------------------ chunks and libraries */

/* Every chunk the host compiles is text: precompiled chunks are refused. */
int gh_loadtext(lua_State *L, const char *buff, size_t sz, const char *name) {
    return luaL_loadbufferx(L, buff, sz, name, "t");
}

extern int luaopen_base(lua_State *L);
extern int luaopen_package(lua_State *L);
extern int luaopen_coroutine(lua_State *L);
extern int luaopen_table(lua_State *L);
extern int luaopen_string(lua_State *L);
extern int luaopen_math(lua_State *L);
extern int luaopen_utf8(lua_State *L);
extern int luaopen_os(lua_State *L);
extern int luaopen_debug(lua_State *L);
extern int gh_collectgarbage(lua_State *L);

/* The standard libraries game scripts may use (io is not opened); the sandbox script then trims
 * os, debug, package and the base library to what scripts need. */
void gh_openlibs(lua_State *L) {
    static const struct { const char *name; lua_CFunction open; } libs[] = {
        {"_G", luaopen_base}, {"package", luaopen_package}, {"coroutine", luaopen_coroutine},
        {"table", luaopen_table}, {"string", luaopen_string}, {"math", luaopen_math},
        {"utf8", luaopen_utf8}, {"os", luaopen_os}, {"debug", luaopen_debug},
    };
    for (size_t i = 0; i < sizeof libs / sizeof libs[0]; i++) {
        luaL_requiref(L, libs[i].name, libs[i].open, 1);
        lua_settop(L, -2);
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, 2 /* LUA_RIDX_GLOBALS */);
    lua_pushlstring(L, "collectgarbage", 14);
    lua_pushcclosure(L, gh_collectgarbage, 0);
    lua_rawset(L, -3);
    lua_settop(L, -2);
    gh_sethook(L);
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
    status = host_call(L, 2, 1, 0);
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
    status = host_call(L, 3, 0, 0);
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
    int status = errfunc ? host_call(L, 2, 0, errfunc) : gh_pcall(L, 2, 0);
    if (status != 0) lua_copy(L, -1, -2); /* the error takes the table's slot */
    lua_settop(L, -2);
    return status;
}
