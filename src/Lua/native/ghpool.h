/* Small blocks of a state: per-size-class 64 KB chunks inside one address range
 * reserved for the state, described by a dense side table (so the bookkeeping of
 * neighbouring chunks shares cache lines, and blocks fill their chunk whole).
 *
 * Lua allocates and frees small objects (tables, strings, closures, upvalues)
 * at a high rate; a pop from a chunk's free list beats malloc by a wide margin.
 * Whether a block is pooled is told by its address (inside the range or not),
 * never by the size Lua passes, so a block kept on a failed shrink, or one taken
 * from malloc when no chunk could be had, is freed the right way. Each chunk
 * counts its live blocks; an empty chunk goes back to the system (madvise) and
 * is reused by any class later, so memory the scripts free does not stay with
 * one size class for the life of the state. */
#ifndef GHPOOL_H
#define GHPOOL_H

#include <stddef.h>
#include <stdint.h>
#include <string.h>
#include <sys/mman.h>

#define GHPOOL_MAX 2048 /* larger blocks come from malloc */
#define GHPOOL_CLASSES (512 / 16 + (2048 - 512) / 128)
#define GHPOOL_CHUNK (64 * 1024)
#define GHPOOL_RANGE ((size_t)8 << 30) /* address space only: pages are taken as chunks are used */
#define GHPOOL_NCHUNKS (GHPOOL_RANGE / GHPOOL_CHUNK - 1)

typedef struct ghchunk ghchunk;

typedef struct ghpool {
    void *map;                       /* the reserved range (NULL: none, everything from malloc) */
    ghchunk *meta;                   /* one entry per chunk of the range */
    char *base, *end, *top;          /* chunk-aligned start, end, first never-used chunk */
    ghchunk *avail[GHPOOL_CLASSES];  /* per class: chunks with room */
    ghchunk *empty;                  /* chunks given back, to reuse first */
    size_t chunks;                   /* chunks in use */
    int no_chunks;                   /* tests: as if no new chunk could be had */
} ghpool;


/* Inline: these run on every allocation of Lua. */
#define FINE_STEP 16
#define FINE_MAX 512
#define COARSE_STEP 128

typedef struct block { struct block *next; } block;

struct ghchunk {
    struct ghchunk *prev, *next; /* the class's list of chunks with room */
    block *free;                 /* blocks given back */
    uint32_t bump;               /* offset of the never-used tail in the chunk */
    uint16_t cls;
    uint16_t live;
    uint8_t listed;
};

static inline int class_of(size_t n) {
    if (n <= FINE_MAX) return (int)((n + FINE_STEP - 1) / FINE_STEP) - 1;
    return FINE_MAX / FINE_STEP + (int)((n - FINE_MAX + COARSE_STEP - 1) / COARSE_STEP) - 1;
}

static inline size_t class_size(int c) {
    if (c < FINE_MAX / FINE_STEP) return (size_t)(c + 1) * FINE_STEP;
    return FINE_MAX + (size_t)(c - FINE_MAX / FINE_STEP + 1) * COARSE_STEP;
}

static inline int ghpool_init(ghpool *p) {
    memset(p, 0, sizeof *p);
    void *base = mmap(NULL, GHPOOL_RANGE, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE, -1, 0);
    if (base == MAP_FAILED) return 0; /* no range: every block comes from malloc */
    void *meta = mmap(NULL, GHPOOL_NCHUNKS * sizeof(ghchunk), PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE, -1, 0);
    if (meta == MAP_FAILED) {
        munmap(base, GHPOOL_RANGE);
        return 0;
    }
    /* Chunks are aligned to their size, so a block's chunk number is a shift of its offset. */
    uintptr_t start = ((uintptr_t)base + GHPOOL_CHUNK - 1) & ~(uintptr_t)(GHPOOL_CHUNK - 1);
    p->map = base;
    p->meta = (ghchunk *)meta;
    p->base = (char *)start;
    p->end = p->base + GHPOOL_NCHUNKS * (size_t)GHPOOL_CHUNK;
    p->top = p->base;
    return 1;
}

static inline void ghpool_destroy(ghpool *p) {
    if (p->map != NULL) {
        munmap(p->map, GHPOOL_RANGE);
        munmap(p->meta, GHPOOL_NCHUNKS * sizeof(ghchunk));
    }
    p->map = NULL;
    p->meta = NULL;
    p->base = p->end = p->top = NULL;
}

static inline int ghpool_owns(const ghpool *p, const void *ptr) { return (const char *)ptr >= p->base && (const char *)ptr < p->top; }

static inline ghchunk *chunk_of(const ghpool *p, const void *ptr) { return p->meta + (((const char *)ptr - p->base) >> 16); }

static inline char *memory_of(const ghpool *p, const ghchunk *k) { return p->base + (size_t)(k - p->meta) * GHPOOL_CHUNK; }

static inline void unlist(ghpool *p, ghchunk *k) {
    if (!k->listed) return;
    if (k->prev) k->prev->next = k->next;
    else p->avail[k->cls] = k->next;
    if (k->next) k->next->prev = k->prev;
    k->prev = k->next = NULL;
    k->listed = 0;
}

static inline void list(ghpool *p, ghchunk *k) {
    if (k->listed) return;
    k->prev = NULL;
    k->next = p->avail[k->cls];
    if (k->next) k->next->prev = k;
    p->avail[k->cls] = k;
    k->listed = 1;
}

static inline ghchunk *new_chunk(ghpool *p, int c) {
    if (p->no_chunks) return NULL;
    ghchunk *k = p->empty;
    if (k != NULL) {
        p->empty = k->next;
    } else {
        if (p->top == NULL || p->end - p->top < GHPOOL_CHUNK) return NULL;
        k = chunk_of(p, p->top);
        p->top += GHPOOL_CHUNK;
    }
    memset(k, 0, sizeof *k);
    k->cls = (uint16_t)c;
    p->chunks++;
    list(p, k);
    return k;
}

/* NULL when no chunk can be had: the caller takes the block from malloc, and the chunks in use go on serving. */
static inline void *ghpool_alloc(ghpool *p, size_t n) {
    int c = class_of(n);
    ghchunk *k = p->avail[c];
    if (k == NULL && (k = new_chunk(p, c)) == NULL) return NULL;
    void *r;
    if (k->free != NULL) {
        r = k->free;
        k->free = k->free->next;
    } else {
        r = memory_of(p, k) + k->bump;
        k->bump += (uint32_t)class_size(c);
    }
    k->live++;
    if (k->free == NULL && k->bump + class_size(c) > GHPOOL_CHUNK) unlist(p, k); /* full */
    return r;
}

static inline void ghpool_free(ghpool *p, void *ptr) {
    ghchunk *k = chunk_of(p, ptr);
    block *b = (block *)ptr;
    b->next = k->free;
    k->free = b;
    if (--k->live == 0 && (k->listed ? p->avail[k->cls] != k || k->next != NULL : p->avail[k->cls] != NULL)) {
        /* Empty and not the class's last chunk with room: back to the system, reusable by any class. */
        unlist(p, k);
        k->next = p->empty;
        p->empty = k;
        p->chunks--;
        madvise(memory_of(p, k), GHPOOL_CHUNK, MADV_DONTNEED);
        return;
    }
    list(p, k);
}

static inline int ghpool_fits(const ghpool *p, const void *ptr, size_t n) { return class_of(n) == chunk_of(p, ptr)->cls; }

static inline size_t ghpool_resident(const ghpool *p) { return p->chunks * (size_t)GHPOOL_CHUNK; }

#endif
