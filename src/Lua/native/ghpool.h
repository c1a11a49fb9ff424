/* Small-block pool of one state (see ghpool.c). */
#ifndef GHPOOL_H
#define GHPOOL_H

#include <stddef.h>

#define GHPOOL_MAX 2048 /* larger blocks come from malloc */
#define GHPOOL_CLASSES (512 / 16 + (2048 - 512) / 128)
#define GHPOOL_CHUNK (64 * 1024)
#define GHPOOL_RANGE ((size_t)8 << 30) /* address space only: pages are taken as chunks are used */

typedef struct ghchunk ghchunk;

typedef struct ghpool {
    void *map;                       /* the reserved range (NULL: none, everything from malloc) */
    char *base, *end, *top;          /* chunk-aligned start, end, first never-used chunk */
    ghchunk *avail[GHPOOL_CLASSES];  /* per class: chunks with room */
    ghchunk *empty;                  /* chunks given back, to reuse first */
    size_t chunks;                   /* chunks in use */
    int no_chunks;                   /* tests: as if no new chunk could be had */
} ghpool;

int ghpool_init(ghpool *p);
void ghpool_destroy(ghpool *p);
int ghpool_owns(const ghpool *p, const void *ptr);
void *ghpool_alloc(ghpool *p, size_t n); /* NULL when no chunk can be had */
void ghpool_free(ghpool *p, void *ptr);
int ghpool_fits(const void *ptr, size_t n); /* the block's class is the one of n */
size_t ghpool_resident(const ghpool *p);

#endif
