/* The states' allocator, their limits and the collector's place in host code.
 *
 * Blocks up to 2 KB come from the state's pool (ghpool.h), larger ones from
 * malloc. Lua passes the size of every block it frees or resizes, so the count
 * of bytes held is exact without headers. Past
 * the state's limit a request is refused and Lua reports "not enough memory"
 * after an emergency collection.
 *
 * No Lua error may long-jump across a managed frame, and two things raise at an
 * allocation: a refused request and a finalizer run by the collector step that
 * the allocation triggers. So while managed code runs (at top level between
 * calls, and inside host callbacks):
 *   - a request past the limit is granted and, inside a callback, the refusal is
 *     raised by the trampoline once the managed frame is gone; a failure of the
 *     system allocator there falls back on a reserve block;
 *   - the collector's debt is shifted down by a large credit, so no allocation
 *     runs a step. The credit is taken back inside Lua (the count hook, the
 *     script's own collectgarbage) and in the host's protected collection steps,
 *     where a finalizer error is an ordinary, caught Lua error.
 * A state is used from one thread at a time, so there is no locking. */
#include "ghalloc.h"
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <malloc.h>

extern lua_State *lua_newstate(lua_Alloc f, void *ud);
extern lua_Alloc lua_getallocf(lua_State *L, void **ud);
extern lua_CFunction lua_atpanic(lua_State *L, lua_CFunction panicf);
extern void lua_close(lua_State *L);
extern int lua_gc(lua_State *L, int what, int data);

#define CREDIT_KB (1 << 30) /* 1 TB: more than any state may hold */
#define SETTLE_BYTES (256 * 1024) /* host-side allocation after which a call first pays the collector */
#define RESERVE_BYTES (1024 * 1024)

static void set_cap(ghstate *g) { g->cap = g->fail_after == 0 ? 0 : g->limit != 0 ? g->limit : (size_t)-1; }

static inline void release(ghstate *g, void *ptr) {
    if (ghpool_owns(&g->pool, ptr)) ghpool_free(&g->pool, ptr);
    else free(ptr);
}

/* The block itself: pooled or malloc'd by size, told apart by address when given back. */
static void *resize(ghstate *g, void *ptr, size_t osize, size_t nsize) {
    int pooled = ptr != NULL && ghpool_owns(&g->pool, ptr);
    if (nsize <= GHPOOL_MAX || pooled || ptr == NULL) {
        if (pooled && ghpool_fits(&g->pool, ptr, nsize)) return ptr;
        void *r = nsize <= GHPOOL_MAX ? ghpool_alloc(&g->pool, nsize) : NULL;
        if (r == NULL) r = malloc(nsize);
        if (r == NULL) return NULL;
        if (ptr != NULL) {
            memcpy(r, ptr, osize < nsize ? osize : nsize);
            release(g, ptr);
        }
        return r;
    }
    return realloc(ptr, nsize);
}

static void *gh_alloc(void *ud, void *ptr, size_t osize, size_t nsize) {
    ghstate *g = (ghstate *)ud;
    if (ptr == NULL) osize = 0; /* Lua passes the object's type here */
    if (nsize == 0) {
        if (ptr != NULL) release(g, ptr);
        g->total -= osize;
        return NULL;
    }
    /* g->cap is the limit, or SIZE_MAX without one; 0 while a test makes allocations fail. */
    if (nsize > osize && (g->total - osize + nsize > g->cap || g->fail_after > 0)) {
        int refuse = g->total - osize + nsize > g->cap;
        if (g->fail_after > 0 && --g->fail_after == 0) g->cap = 0;
        if (refuse) {
            if (GH_IN_LUA(g)) {
                /* Lua collects (an emergency collection resets the collector's debt) and retries once. */
                g->credited = 0;
                return NULL;
            }
            if (g->cb_depth > 0) g->oom_pending = 1;
        }
    }
    void *r = resize(g, ptr, osize, nsize);
    if (r == NULL) {
        if (nsize <= osize) return ptr; /* a shrink never fails: the block is large enough */
        if (GH_IN_LUA(g) || g->reserve == NULL) return NULL;
        free(g->reserve);
        g->reserve = NULL;
        if (g->cb_depth > 0) g->oom_pending = 1;
        r = resize(g, ptr, osize, nsize);
        if (r == NULL) return NULL;
    }
    g->total = g->total - osize + nsize;
    return r;
}

/* Only reached by an error outside any protected call, which the host never makes. */
static int gh_panic(lua_State *L) {
    const char *msg = lua_type(L, -1) == LUA_TSTRING ? lua_tolstring(L, -1, NULL) : "error object is not a string";
    fprintf(stderr, "PANIC: unprotected error in call to Lua API (%s)\n", msg);
    return 0; /* Lua aborts */
}

ghstate *gh_state(lua_State *L) {
    void *ud;
    lua_getallocf(L, &ud);
    return (ghstate *)ud;
}

void gh_credit(lua_State *L, ghstate *g) {
    if (g->credited || !lua_gc(L, LUA_GCISRUNNING, 0)) return;
    lua_gc(L, LUA_GCSTEP, -CREDIT_KB); /* a negative step only moves the debt: never runs the collector */
    g->credited = 1;
    g->credit_base = g->total;
}

/* May run finalizers and raise: callers are inside Lua or a protected call. */
void gh_uncredit(lua_State *L, ghstate *g) {
    if (!g->credited || !lua_gc(L, LUA_GCISRUNNING, 0)) return;
    g->credited = 0;
    lua_gc(L, LUA_GCSTEP, CREDIT_KB); /* the debt as it was, plus what host code allocated: paid now */
}

int gh_owes(ghstate *g) { return g->credited && g->total - g->credit_base > SETTLE_BYTES; }

/* A new state over this allocator (NULL when out of memory). */
lua_State *gh_newstate(void) {
    ghstate *g = (ghstate *)calloc(1, sizeof(ghstate));
    if (g == NULL) return NULL;
    g->fail_after = -1;
    g->cap = (size_t)-1;
    g->reserve = malloc(RESERVE_BYTES);
    ghpool_init(&g->pool);
    lua_State *L = lua_newstate(gh_alloc, g);
    if (L == NULL) {
        ghpool_destroy(&g->pool);
        free(g->reserve);
        free(g);
        return NULL;
    }
    lua_atpanic(L, gh_panic);
    gh_credit(L, g);
    return L;
}

/* Closes a state made by gh_newstate. */
void gh_closestate(lua_State *L) {
    ghstate *g = gh_state(L);
    g->fail_after = -1;
    set_cap(g);
    g->pool.no_chunks = 0;
    lua_close(L);
    ghpool_destroy(&g->pool);
    free(g->reserve);
    free(g);
    malloc_trim(0);
}

/* Limits: bytes the state may hold (0: no limit) and seconds a host call may run (0: no limit). */
void gh_setlimits(lua_State *L, size_t bytes, double seconds) {
    ghstate *g = gh_state(L);
    g->limit = bytes;
    g->time_limit = seconds;
    set_cap(g);
}

/* Tests: the next `after` growing requests succeed, then every one is refused until called with -1. */
void gh_failalloc(lua_State *L, long after) {
    ghstate *g = gh_state(L);
    g->fail_after = after;
    set_cap(g);
}

/* Tests: the pool can (0) or cannot (1) have new chunks. */
void gh_failchunks(lua_State *L, int on) { gh_state(L)->pool.no_chunks = on; }

size_t gh_memory(lua_State *L) { return gh_state(L)->total; }

/* Bytes of pool chunks in use (what the pool keeps from the system beyond malloc). */
size_t gh_poolbytes(lua_State *L) { return ghpool_resident(&gh_state(L)->pool); }

/* Host and Lua depths, for tests of the bookkeeping. */
int gh_depths(lua_State *L) {
    ghstate *g = gh_state(L);
    return g->lua_depth * 1000 + g->cb_depth;
}

double gh_now(void) {
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (double)ts.tv_sec + ts.tv_nsec * 1e-9;
}

/* ------------------------------------------------------------------ collection the host starts */

static int gc_step(lua_State *L) {
    ghstate *g = gh_state(L);
    int kb = (int)lua_tointegerx(L, 1, NULL);
    gh_uncredit(L, g);
    lua_gc(L, LUA_GCSTEP, kb);
    return 0;
}

static int gc_full(lua_State *L) {
    ghstate *g = gh_state(L);
    gh_uncredit(L, g);
    lua_gc(L, LUA_GCCOLLECT, 0);
    malloc_trim(0); /* what the collection freed goes back to the system, not only to malloc's free lists */
    return 0;
}

static int gc_run(lua_State *L, lua_CFunction f, int kb) {
    ghstate *g = gh_state(L);
    lua_pushcclosure(L, f, 0);
    lua_pushinteger(L, kb);
    g->lua_depth++;
    int status = lua_pcallk(L, 1, 0, 0, 0, NULL);
    g->lua_depth--;
    gh_credit(L, g);
    return status; /* after an error its value is on the stack */
}

/* A collector step (kb as for lua_gc) run protected: 0, or the status with the error on the stack. */
int gh_gcstep(lua_State *L, int kb) { return gc_run(L, gc_step, kb); }

/* A full collection run protected: 0, or the status with the error on the stack. */
int gh_gccollect(lua_State *L) { return gc_run(L, gc_full, 0); }

/* ------------------------------------------------------------------ the scripts' collectgarbage */

/* collectgarbage with the base library's options; the ones that run or restart the collector first
 * take the credit back, so the collector's debt is Lua's own again. */
int gh_collectgarbage(lua_State *L) {
    static const char *const opts[] = {"stop", "restart", "collect", "count", "step", "setpause", "setstepmul", "isrunning", NULL};
    static const int codes[] = {LUA_GCSTOP, LUA_GCRESTART, LUA_GCCOLLECT, LUA_GCCOUNT, LUA_GCSTEP, LUA_GCSETPAUSE, LUA_GCSETSTEPMUL, LUA_GCISRUNNING};
    ghstate *g = gh_state(L);
    const char *name = lua_type(L, 1) <= LUA_TNIL ? "collect" : lua_tolstring(L, 1, NULL);
    int o = -1;
    if (name != NULL)
        for (int i = 0; opts[i] != NULL; i++)
            if (strcmp(name, opts[i]) == 0) o = i;
    if (o < 0) {
        lua_pushfstring(L, "bad argument #1 to 'collectgarbage' (invalid option '%s')", name == NULL ? "?" : name);
        return lua_error(L);
    }
    int data = lua_type(L, 2) == LUA_TNUMBER ? (int)lua_tointegerx(L, 2, NULL) : 0;
    int what = codes[o];
    if (what == LUA_GCCOLLECT || what == LUA_GCSTEP || what == LUA_GCRESTART) gh_uncredit(L, g);
    int res = lua_gc(L, what, data);
    if (what == LUA_GCRESTART || what == LUA_GCCOLLECT || what == LUA_GCSTEP) g->credited = 0;
    switch (what) {
    case LUA_GCCOUNT: {
        int b = lua_gc(L, LUA_GCCOUNTB, 0);
        lua_pushnumber(L, (lua_Number)res + ((lua_Number)b / 1024));
        return 1;
    }
    case LUA_GCSTEP:
    case LUA_GCISRUNNING:
        lua_pushboolean(L, res);
        return 1;
    default:
        lua_pushinteger(L, res);
        return 1;
    }
}
