/* Per-state bookkeeping of the shim: the allocator's count and limit, the depth of
 * host-made protected calls and of managed callbacks, and the call time limit. */
#ifndef GHALLOC_H
#define GHALLOC_H

#include "ghlua.h"
#include "ghpool.h"

#define LUA_GCSTOP 0
#define LUA_GCRESTART 1
#define LUA_GCCOLLECT 2
#define LUA_GCCOUNT 3
#define LUA_GCCOUNTB 4
#define LUA_GCSTEP 5
#define LUA_GCSETPAUSE 6
#define LUA_GCSETSTEPMUL 7
#define LUA_GCISRUNNING 9

typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);

typedef struct ghstate {
    ghpool pool;        /* small blocks */
    size_t total;       /* bytes held by the state */
    size_t limit;       /* 0: none */
    size_t cap;         /* what a request is checked against: the limit, SIZE_MAX, or 0 while failing on purpose */
    long fail_after;    /* tests: growing requests left before refusals; -1: off */
    void *reserve;      /* freed when the system allocator fails while managed code runs */
    int lua_depth;      /* host-made protected calls in progress */
    int cb_depth;       /* managed callbacks in progress */
    int oom_pending;    /* a request granted past the limit inside a callback, raised on its way out */
    int credited;       /* the collector's debt carries the credit (no step runs in host code) */
    size_t credit_base; /* total when the credit was taken */
    double time_limit;  /* seconds; 0: none */
    unsigned long gen;  /* bumped by each top-level host call */
    unsigned long seen; /* the call the hook has timed */
    double started;     /* when the hook first saw that call */
    int expired;        /* that call is past its time limit */
    void (*report)(void *L); /* reports (and pops) an error value on top of the stack; per state, since several
                                host runtimes (one per load context) may share this library in one process */
} ghstate;

/* Lua code is the innermost runner: more host-made calls than callbacks in progress. */
#define GH_IN_LUA(g) ((g)->lua_depth > (g)->cb_depth)

ghstate *gh_state(lua_State *L);
void gh_credit(lua_State *L, ghstate *g);
void gh_uncredit(lua_State *L, ghstate *g);
int gh_owes(ghstate *g);
double gh_now(void);

#endif
