/*
 * Edge coverage of the Lua shim for afl, built into the fuzz copy of libghlua.so only. gcc's
 * -fsanitize-coverage=trace-pc calls __sanitizer_cov_trace_pc at every basic block of the instrumented files;
 * each call marks the edge from the previous block in afl's shared map, the one the managed targets write to
 * (afl names it in __AFL_SHM_ID). Outside afl the marks go to a private map. This file itself is built without
 * the flag, or it would call itself.
 */
#include <stdint.h>
#include <stdlib.h>
#include <sys/shm.h>

#define EDGE_MAP_SIZE 65536

static uint8_t edge_private_map[EDGE_MAP_SIZE];
static uint8_t *edge_map;
static __thread uintptr_t edge_previous;

static uint8_t *edge_map_get(void) {
    if (edge_map == NULL) {
        const char *id = getenv("__AFL_SHM_ID");
        void *shared = id != NULL ? shmat(atoi(id), NULL, 0) : (void *)-1;
        edge_map = shared == (void *)-1 ? edge_private_map : (uint8_t *)shared;
    }
    return edge_map;
}

void __sanitizer_cov_trace_pc(void) {
    uintptr_t pc = (uintptr_t)__builtin_return_address(0);
    /* Spread the block addresses over the map, as afl's own instrumentation does with its random ids. */
    uintptr_t current = (pc ^ (pc >> 11)) * 0x9E3779B1u;
    current = (current >> 16) & (EDGE_MAP_SIZE - 1);
    edge_map_get()[current ^ edge_previous]++;
    edge_previous = current >> 1;
}
