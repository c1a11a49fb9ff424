/* The allocator of our Lua states: small blocks come from per-size free lists
 * carved out of 64 KB chunks, larger ones from malloc.
 *
 * Lua allocates and frees small objects (tables, strings, closures, hash parts
 * of small tables) at a high rate and always tells the allocator the size of
 * the block it hands back, so a block needs no header and a free is a push onto
 * its list. Chunks go back to the system when the state is closed. A state is
 * used from one thread at a time, so there is no locking. */
#include "ghlua.h"
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
extern lua_State *lua_newstate(lua_Alloc f, void *ud);
extern lua_Alloc lua_getallocf(lua_State *L, void **ud);
extern lua_CFunction lua_atpanic(lua_State *L, lua_CFunction panicf);
extern void lua_close(lua_State *L);

/* Classes: 16-byte steps up to 512 bytes, then 128-byte steps up to 2 KB. */
#define FINE_STEP 16
#define FINE_MAX 512
#define COARSE_STEP 128
#define POOL_MAX 2048
#define NCLASSES (FINE_MAX / FINE_STEP + (POOL_MAX - FINE_MAX) / COARSE_STEP)
#define CHUNK_SIZE (64 * 1024)
#define CHUNK_HEADER 16 /* keeps blocks 16-byte aligned */

typedef struct block { struct block *next; } block;
typedef struct chunk { struct chunk *next; } chunk;

typedef struct {
    block *free[NCLASSES];
    chunk *chunks;
    char *cur, *end; /* unused tail of the newest chunk */
} pool;

static inline int class_of(size_t n) {
    if (n <= FINE_MAX) return (int)((n + FINE_STEP - 1) / FINE_STEP) - 1;
    return FINE_MAX / FINE_STEP + (int)((n - FINE_MAX + COARSE_STEP - 1) / COARSE_STEP) - 1;
}

static inline size_t class_size(int c) {
    if (c < FINE_MAX / FINE_STEP) return (size_t)(c + 1) * FINE_STEP;
    return FINE_MAX + (size_t)(c - FINE_MAX / FINE_STEP + 1) * COARSE_STEP;
}

static void *pool_get(pool *p, int c) {
    block *b = p->free[c];
    if (b) {
        p->free[c] = b->next;
        return b;
    }
    size_t size = class_size(c);
    if ((size_t)(p->end - p->cur) < size) {
        /* The old tail feeds the list of the largest class it can hold. */
        size_t rest = (size_t)(p->end - p->cur);
        if (rest >= FINE_STEP) {
            int rc = class_of(rest);
            if (class_size(rc) > rest) rc--;
            block *t = (block *)p->cur;
            t->next = p->free[rc];
            p->free[rc] = t;
        }
        chunk *k = (chunk *)malloc(CHUNK_SIZE);
        if (k == NULL) return NULL;
        k->next = p->chunks;
        p->chunks = k;
        p->cur = (char *)k + CHUNK_HEADER;
        p->end = (char *)k + CHUNK_SIZE;
    }
    void *r = p->cur;
    p->cur += size;
    return r;
}

static inline void pool_put(pool *p, void *ptr, int c) {
    block *b = (block *)ptr;
    b->next = p->free[c];
    p->free[c] = b;
}

static void *gh_alloc(void *ud, void *ptr, size_t osize, size_t nsize) {
    pool *p = (pool *)ud;
    if (ptr == NULL) osize = 0; /* Lua passes the object's type here */
    if (nsize == 0) {
        if (ptr != NULL) {
            if (osize <= POOL_MAX) pool_put(p, ptr, class_of(osize));
            else free(ptr);
        }
        return NULL;
    }
    if (osize > POOL_MAX && nsize > POOL_MAX) {
        void *r = realloc(ptr, nsize);
        /* A shrink must not fail; the old block is still large enough. */
        return r != NULL ? r : (nsize <= osize ? ptr : NULL);
    }
    if (ptr != NULL && osize <= POOL_MAX && nsize <= POOL_MAX && class_of(osize) == class_of(nsize)) return ptr;
    void *r = nsize <= POOL_MAX ? pool_get(p, class_of(nsize)) : malloc(nsize);
    if (r == NULL) {
        /* Shrinking cannot fail: keep the block. Lua frees it with the new size later, which for a
         * pooled size files it under a class no larger than the block really is. */
        return nsize <= osize ? ptr : NULL;
    }
    if (ptr != NULL) {
        memcpy(r, ptr, osize < nsize ? osize : nsize);
        if (osize <= POOL_MAX) pool_put(p, ptr, class_of(osize));
        else free(ptr);
    }
    return r;
}

/* Only reached by an error outside any protected call, which the host never makes. */
static int gh_panic(lua_State *L) {
    const char *msg = lua_type(L, -1) == LUA_TSTRING ? lua_tolstring(L, -1, NULL) : "error object is not a string";
    fprintf(stderr, "PANIC: unprotected error in call to Lua API (%s)\n", msg);
    return 0; /* Lua aborts */
}

/* A new state using the pool allocator (NULL when out of memory). */
lua_State *gh_newstate(void) {
    pool *p = (pool *)calloc(1, sizeof(pool));
    if (p == NULL) return NULL;
    lua_State *L = lua_newstate(gh_alloc, p);
    if (L == NULL) {
        free(p);
        return NULL;
    }
    lua_atpanic(L, gh_panic);
    return L;
}

/* Closes a state made by gh_newstate and returns its chunks to the system. */
void gh_closestate(lua_State *L) {
    void *ud;
    lua_getallocf(L, &ud);
    lua_close(L);
    pool *p = (pool *)ud;
    for (chunk *k = p->chunks; k != NULL;) {
        chunk *next = k->next;
        free(k);
        k = next;
    }
    free(p);
}
