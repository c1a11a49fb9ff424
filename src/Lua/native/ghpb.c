/* The wire codec of the "pb" module: Lua tables to protobuf bytes and back.
 *
 * The host keeps the descriptors and compiles them into a plan: int32 records
 * (pb_msg, its dense number index, its pb_field array) in a userdata whose
 * uservalue is the constants table: field names, type names, enum tables
 * (name -> number and number -> name) and map-entry defaults, all referenced
 * by index, so keys are interned strings pushed with one raw read.
 *
 * pb.encode and pb.decode are C closures over
 *   upvalue 1: the module's state table {plan, type name -> record offset, spare buffer}
 *   upvalue 2: the host's argument checker, called for any call the fast path does
 *              not take, so those errors read exactly like the rest of the module.
 * Lua calls these functions directly, with no managed frame in between, so they
 * raise their errors themselves. Every read of the input is bounds-checked. */
#include "ghlua.h"

#if !defined(__BYTE_ORDER__) || __BYTE_ORDER__ != __ORDER_LITTLE_ENDIAN__
#error "the pb codec reads fixed-width values in place and expects a little-endian host"
#endif

#define MAXDEPTH 100
/* Fresh containers are sized for the run of elements ahead. Array elements all land in the
 * table; map entries may repeat a key, so their guess is capped. */
#define MAXPRESIZE_ARRAY (1 << 24)
#define MAXPRESIZE_MAP 4096

/* protobuf field types, as in descriptor.proto */
enum {
    T_DOUBLE = 1, T_FLOAT, T_INT64, T_UINT64, T_INT32, T_FIXED64, T_FIXED32, T_BOOL, T_STRING,
    T_GROUP, T_MESSAGE, T_BYTES, T_UINT32, T_ENUM, T_SFIXED32, T_SFIXED64, T_SINT32, T_SINT64
};

enum { F_REPEATED = 1, F_PACKED = 2, F_MAP = 4, F_PRESENCE = 8, F_PACKABLE = 16 };

/* Slots of the module state table. */
enum { S_PLAN = 1, S_TYPES = 2, S_BUFFER = 3 };

typedef struct {
    int32_t nfields;  /* fields, sorted by number */
    int32_t name;     /* constant: full type name */
    int32_t ndense;   /* numbers below this are found through dense[] */
    int32_t dense;    /* plan offset of int32 dense[ndense]: field index or -1 */
    int32_t fields;   /* plan offset of pb_field[nfields] */
    int32_t key;      /* map entries: index of field 1, or -1 */
    int32_t value;    /* map entries: index of field 2, or -1 */
    int32_t hint;     /* hash size of a fresh table */
} pb_msg;

typedef struct {
    int32_t number, type, flags, wire;
    int32_t name;     /* constant: field name */
    int32_t sub;      /* message: plan offset of its record, -1 when not loaded; enum: constant of its table, 0 when not loaded */
    int32_t text;     /* constant: declared type name of messages and enums */
    int32_t dflt;     /* constant: default value (map-entry fields), 0 for nil */
} pb_field;

typedef struct {
    lua_State *L;
    const int32_t *plan;
    int k;            /* stack index of the constants table */
} pb_ctx;

#define MSG(c, off) ((const pb_msg *)((c)->plan + (off)))
#define FIELDS(c, m) ((const pb_field *)((c)->plan + (m)->fields))

static void pb_fail(pb_ctx *c, const char *fmt, ...) __attribute__((noreturn, cold));
static void pb_fail(pb_ctx *c, const char *fmt, ...) {
    va_list ap;
    va_start(ap, fmt);
    lua_pushvfstring(c->L, fmt, ap);
    va_end(ap);
    lua_error(c->L);
    __builtin_unreachable();
}

/* A constant as C text for an error message (left on the stack, which is about to unwind). */
__attribute__((cold)) static const char *ktext(pb_ctx *c, int idx) {
    lua_checkstack(c->L, 4);
    lua_rawgeti(c->L, c->k, idx);
    const char *s = lua_tolstring(c->L, -1, NULL);
    return s ? s : "?";
}

static const char *tname(pb_ctx *c, int idx) { return lua_typename(c->L, lua_type(c->L, idx)); }

/* ------------------------------------------------------------------ decode */

static uint64_t rd_varint_long(pb_ctx *c, const uint8_t **pp, const uint8_t *end) {
    const uint8_t *p = *pp;
    uint64_t v = 0;
    for (int shift = 0; shift < 70; shift += 7) {
        if (p >= end) pb_fail(c, "pb: truncated varint");
        uint8_t b = *p++;
        v |= (uint64_t)(b & 0x7F) << shift;
        if (b < 0x80) { *pp = p; return v; }
    }
    pb_fail(c, "pb: malformed varint");
}

/* Most varints (tags, small numbers, short lengths) are one byte. */
static inline uint64_t rd_varint(pb_ctx *c, const uint8_t **pp, const uint8_t *end) {
    const uint8_t *p = *pp;
    if (__builtin_expect(p < end && *p < 0x80, 1)) { *pp = p + 1; return *p; }
    return rd_varint_long(c, pp, end);
}

static inline const uint8_t *rd_fixed(pb_ctx *c, const uint8_t **pp, const uint8_t *end, size_t n) {
    const uint8_t *p = *pp;
    if ((size_t)(end - p) < n) pb_fail(c, "pb: truncated fixed-width value");
    *pp = p + n;
    return p;
}

static inline const uint8_t *rd_slice(pb_ctx *c, const uint8_t **pp, const uint8_t *end, size_t *len) {
    uint64_t n = rd_varint(c, pp, end);
    const uint8_t *p = *pp;
    if (n > (uint64_t)(end - p)) pb_fail(c, "pb: length-delimited field runs past the end");
    *pp = p + n;
    *len = (size_t)n;
    return p;
}

static void skip(pb_ctx *c, const uint8_t **pp, const uint8_t *end, int wt, uint64_t number, int depth) {
    size_t len;
    switch (wt) {
    case 0: rd_varint(c, pp, end); break;
    case 1: rd_fixed(c, pp, end, 8); break;
    case 2: rd_slice(c, pp, end, &len); break;
    case 5: rd_fixed(c, pp, end, 4); break;
    case 3:
        if (depth > MAXDEPTH) pb_fail(c, "pb: groups nested too deep");
        for (;;) {
            uint64_t key = rd_varint(c, pp, end);
            int w = (int)(key & 7);
            if (w == 4) {
                if ((key >> 3) != number) pb_fail(c, "pb: mismatched end of group");
                return;
            }
            skip(c, pp, end, w, key >> 3, depth + 1);
        }
    default: pb_fail(c, "pb: invalid wire type %d", wt);
    }
}

/* Like skip for one value, but only reports whether it could (used to count ahead, never raises). */
static int try_skip(const uint8_t **pp, const uint8_t *end, int wt) {
    const uint8_t *p = *pp;
    uint64_t n = 0;
    switch (wt) {
    case 0:
        for (int i = 0; i < 10; i++) {
            if (p >= end) return 0;
            if (*p++ < 0x80) { *pp = p; return 1; }
        }
        return 0;
    case 1: if (end - p < 8) return 0; *pp = p + 8; return 1;
    case 5: if (end - p < 4) return 0; *pp = p + 4; return 1;
    case 2:
        for (int shift = 0; shift < 64; shift += 7) {
            if (p >= end) return 0;
            uint8_t b = *p++;
            n |= (uint64_t)(b & 0x7F) << shift;
            if (b < 0x80) {
                if (n > (uint64_t)(end - p)) return 0;
                *pp = p + n;
                return 1;
            }
        }
        return 0;
    default: return 0;
    }
}

/* Consumes the next key when it equals key (the next element of a run). */
static int next_is(const uint8_t **pp, const uint8_t *end, uint64_t key) {
    const uint8_t *p = *pp;
    if (p >= end) return 0;
    if (key < 0x80) {
        if (*p != key) return 0;
        *pp = p + 1;
        return 1;
    }
    uint64_t k = 0;
    for (int shift = 0; shift < 64 && p < end; shift += 7) {
        uint8_t b = *p++;
        k |= (uint64_t)(b & 0x7F) << shift;
        if (b < 0x80) {
            if (k != key) return 0;
            *pp = p;
            return 1;
        }
    }
    return 0;
}

/* Fields in a row with this key, counting the one whose value starts at p. Table sizes only. */
static int run_length(const uint8_t *p, const uint8_t *end, uint64_t key, int cap) {
    int n = 1;
    int wt = (int)(key & 7);
    while (n < cap && try_skip(&p, end, wt) && next_is(&p, end, key)) n++;
    return n;
}

static void dec_msg(pb_ctx *c, const pb_msg *m, const uint8_t *p, const uint8_t *end, int t, int depth);

static void push_message(pb_ctx *c, const pb_field *f, const uint8_t **pp, const uint8_t *end, int depth) {
    size_t len;
    const uint8_t *q = rd_slice(c, pp, end, &len);
    if (f->sub < 0) pb_fail(c, "pb: type %s is not loaded", ktext(c, f->text));
    const pb_msg *sm = MSG(c, f->sub);
    lua_createtable(c->L, 0, sm->hint);
    dec_msg(c, sm, q, q + len, lua_gettop(c->L), depth + 1);
}

/* Pushes one value of f read with wire type wt (inlined: it is the per-field path). */
static inline __attribute__((always_inline))
void push_value(pb_ctx *c, const pb_field *f, int wt, const uint8_t **pp, const uint8_t *end, int depth) {
    lua_State *L = c->L;
    uint64_t v;
    const uint8_t *q;
    size_t len;
    if (wt != f->wire) pb_fail(c, "pb: field '%s': wrong wire type %d", ktext(c, f->name), wt);
    switch (f->type) {
    case T_INT32: lua_pushinteger(L, (int32_t)rd_varint(c, pp, end)); break;
    case T_INT64: case T_UINT64: lua_pushinteger(L, (lua_Integer)rd_varint(c, pp, end)); break;
    case T_UINT32: lua_pushinteger(L, (uint32_t)rd_varint(c, pp, end)); break;
    case T_SINT32: { uint32_t u = (uint32_t)rd_varint(c, pp, end); lua_pushinteger(L, (int32_t)(u >> 1) ^ -(int32_t)(u & 1)); break; }
    case T_SINT64: { v = rd_varint(c, pp, end); lua_pushinteger(L, (lua_Integer)(v >> 1) ^ -(lua_Integer)(v & 1)); break; }
    case T_BOOL: lua_pushboolean(L, rd_varint(c, pp, end) != 0); break;
    case T_ENUM: {
        int32_t e = (int32_t)rd_varint(c, pp, end);
        if (f->sub > 0) {
            lua_rawgeti(L, c->k, f->sub);
            if (lua_rawgeti(L, -1, e) == LUA_TSTRING) {
                lua_copy(L, -1, -2);
                lua_settop(L, -2);
                break;
            }
            lua_settop(L, -3);
        }
        lua_pushinteger(L, e);
        break;
    }
    case T_FIXED32: { uint32_t u; q = rd_fixed(c, pp, end, 4); __builtin_memcpy(&u, q, 4); lua_pushinteger(L, u); break; }
    case T_SFIXED32: { int32_t i; q = rd_fixed(c, pp, end, 4); __builtin_memcpy(&i, q, 4); lua_pushinteger(L, i); break; }
    case T_FIXED64: case T_SFIXED64: { int64_t i; q = rd_fixed(c, pp, end, 8); __builtin_memcpy(&i, q, 8); lua_pushinteger(L, i); break; }
    case T_FLOAT: { float x; q = rd_fixed(c, pp, end, 4); __builtin_memcpy(&x, q, 4); lua_pushnumber(L, x); break; }
    case T_DOUBLE: { double x; q = rd_fixed(c, pp, end, 8); __builtin_memcpy(&x, q, 8); lua_pushnumber(L, x); break; }
    case T_STRING: case T_BYTES: q = rd_slice(c, pp, end, &len); lua_pushlstring(L, (const char *)q, len); break;
    case T_MESSAGE: push_message(c, f, pp, end, depth); break;
    default: pb_fail(c, "pb: field '%s': groups are not supported", ktext(c, f->name));
    }
}

/* Pushes t[f.name] when it is a table, else a new table of the given sizes stored there. */
static void push_container(pb_ctx *c, int t, const pb_field *f, int narr, int nrec) {
    lua_State *L = c->L;
    lua_rawgeti(L, c->k, f->name);
    if (lua_rawget(L, t) == LUA_TTABLE) return;
    lua_settop(L, -2);
    lua_createtable(L, narr, nrec);
    lua_rawgeti(L, c->k, f->name);
    lua_pushvalue(L, -2);
    lua_rawset(L, t);
}

static void push_default(pb_ctx *c, const pb_field *f) {
    if (f->type == T_MESSAGE) {
        lua_createtable(c->L, 0, f->sub >= 0 ? MSG(c, f->sub)->hint : 0);
    } else if (f->dflt > 0) {
        lua_rawgeti(c->L, c->k, f->dflt);
    } else {
        lua_pushnil(c->L);
    }
}

/* One map entry into the table at map. */
static void dec_entry(pb_ctx *c, const pb_msg *entry, const uint8_t *p, const uint8_t *end, int map, int depth) {
    lua_State *L = c->L;
    if (entry->key < 0) pb_fail(c, "pb: map entry %s has no key", ktext(c, entry->name));
    if (entry->value < 0) pb_fail(c, "pb: map entry %s has no value", ktext(c, entry->name));
    const pb_field *kf = FIELDS(c, entry) + entry->key, *vf = FIELDS(c, entry) + entry->value;
    int top = lua_gettop(L);
    int have = 0;
    lua_pushnil(L);
    lua_pushnil(L);
    while (p < end) {
        uint64_t key = rd_varint(c, &p, end);
        uint64_t number = key >> 3;
        int wt = (int)(key & 7);
        if (number == 1 || number == 2) {
            const pb_field *f = number == 1 ? kf : vf;
            push_value(c, f, wt, &p, end, depth);
            lua_copy(L, -1, top + (int)number);
            lua_settop(L, -2);
            have |= (int)number;
        } else {
            skip(c, &p, end, wt, number, 0);
        }
    }
    if (!(have & 1)) { push_default(c, kf); lua_copy(L, -1, top + 1); lua_settop(L, -2); }
    if (!(have & 2)) { push_default(c, vf); lua_copy(L, -1, top + 2); lua_settop(L, -2); }
    lua_rawset(L, map);
}

static inline const pb_field *find_field(pb_ctx *c, const pb_msg *m, uint64_t number) {
    if (number < (uint64_t)m->ndense) {
        int32_t i = c->plan[m->dense + (int32_t)number];
        return i < 0 ? NULL : FIELDS(c, m) + i;
    }
    const pb_field *fs = FIELDS(c, m);
    int lo = 0, hi = m->nfields - 1;
    while (lo <= hi) {
        int mid = (lo + hi) >> 1;
        uint64_t n = (uint64_t)fs[mid].number;
        if (n == number) return fs + mid;
        if (n < number) lo = mid + 1; else hi = mid - 1;
    }
    return NULL;
}

/* Decodes [p, end) into the table at t. */
static void dec_msg(pb_ctx *c, const pb_msg *m, const uint8_t *p, const uint8_t *end, int t, int depth) {
    lua_State *L = c->L;
    if (depth > MAXDEPTH) pb_fail(c, "pb: message nesting too deep in %s", ktext(c, m->name));
    if (!lua_checkstack(L, 16)) pb_fail(c, "pb: out of stack");
    while (p < end) {
        uint64_t key = rd_varint(c, &p, end);
        uint64_t number = key >> 3;
        int wt = (int)(key & 7);
        if (number == 0 || number > 0x7FFFFFFF) pb_fail(c, "pb: invalid field number in %s", ktext(c, m->name));
        const pb_field *f = find_field(c, m, number);
        if (f == NULL) {
            skip(c, &p, end, wt, number, 0);
            continue;
        }
        int flags = f->flags;
        if (flags & F_MAP) {
            /* Entries come in a row from every writer: size the table for the run, then fill it. */
            if (wt != 2) pb_fail(c, "pb: field '%s': wrong wire type %d", ktext(c, f->name), wt);
            push_container(c, t, f, 0, run_length(p, end, key, MAXPRESIZE_MAP));
            int map = lua_gettop(L);
            do {
                size_t len;
                const uint8_t *q = rd_slice(c, &p, end, &len);
                dec_entry(c, MSG(c, f->sub), q, q + len, map, depth);
            } while (next_is(&p, end, key));
            lua_settop(L, map - 1);
        } else if (flags & F_REPEATED) {
            lua_Integer n;
            if (wt == 2 && (flags & F_PACKABLE)) {
                size_t len;
                const uint8_t *q = rd_slice(c, &p, end, &len), *qend = q + len;
                size_t count = 0;
                if (f->wire == 0) {
                    for (const uint8_t *s = q; s < qend; s++) count += *s < 0x80;
                } else {
                    count = len / (f->wire == 1 ? 8 : 4);
                }
                push_container(c, t, f, count < MAXPRESIZE_ARRAY ? (int)count : MAXPRESIZE_ARRAY, 0);
                int arr = lua_gettop(L);
                n = (lua_Integer)lua_rawlen(L, arr);
                while (q < qend) {
                    push_value(c, f, f->wire, &q, qend, depth);
                    lua_rawseti(L, arr, ++n);
                }
                lua_settop(L, arr - 1);
            } else {
                push_container(c, t, f, run_length(p, end, key, MAXPRESIZE_ARRAY), 0);
                int arr = lua_gettop(L);
                n = (lua_Integer)lua_rawlen(L, arr);
                do {
                    push_value(c, f, wt, &p, end, depth);
                    lua_rawseti(L, arr, ++n);
                } while (next_is(&p, end, key));
                lua_settop(L, arr - 1);
            }
        } else if (f->type == T_MESSAGE && wt == 2) {
            /* Repeated occurrences of a message field merge into one table. */
            size_t len;
            lua_rawgeti(L, c->k, f->name);
            lua_pushvalue(L, -1);
            const uint8_t *q = rd_slice(c, &p, end, &len);
            if (f->sub < 0) pb_fail(c, "pb: type %s is not loaded", ktext(c, f->text));
            const pb_msg *sm = MSG(c, f->sub);
            if (lua_rawget(L, t) != LUA_TTABLE) {
                lua_settop(L, -2);
                lua_createtable(L, 0, sm->hint);
            }
            dec_msg(c, sm, q, q + len, lua_gettop(L), depth + 1);
            lua_rawset(L, t);
        } else {
            lua_rawgeti(L, c->k, f->name);
            push_value(c, f, wt, &p, end, depth);
            lua_rawset(L, t);
        }
    }
}

/* Calls the host's argument checker with the original arguments (it raises the error). */
static int defer(lua_State *L, int nargs) {
    lua_settop(L, nargs);
    lua_pushvalue(L, UPV(2));
    lua_rotate(L, 1, 1);
    lua_callk(L, nargs, LUA_MULTRET, 0, NULL);
    return lua_gettop(L);
}

/* The record offset of the type named by argument 1, or -1. */
static lua_Integer find_type(lua_State *L) {
    lua_rawgeti(L, UPV(1), S_TYPES);
    lua_pushvalue(L, 1);
    lua_Integer off = lua_rawget(L, -2) == LUA_TNUMBER ? lua_tointegerx(L, -1, NULL) : -1;
    lua_settop(L, -3);
    return off;
}

/* The start of encode and decode: argument 1 names a loaded type and argument 2 has Lua type arg2.
 * Keeps `keep` arguments, with the plan and its constants above them. Returns the type's record, or
 * NULL for a call that belongs to the host's checker. */
static const pb_msg *begin(lua_State *L, int arg2, int keep, pb_ctx *c) {
    lua_Integer off;
    if (lua_type(L, 1) != LUA_TSTRING || lua_type(L, 2) != arg2 || (off = find_type(L)) < 0) return NULL;
    lua_settop(L, keep);
    lua_rawgeti(L, UPV(1), S_PLAN);
    c->L = L;
    c->plan = (const int32_t *)lua_touserdata(L, keep + 1);
    lua_getuservalue(L, keep + 1);
    c->k = keep + 2;
    return MSG(c, off);
}

/* pb.decode(type, bytes [, table]) -> table */
int gh_pb_decode(lua_State *L) {
    int nargs = lua_gettop(L);
    pb_ctx c;
    const pb_msg *m = begin(L, LUA_TSTRING, 3, &c);
    if (m == NULL) return defer(L, nargs);
    if (lua_type(L, 3) != LUA_TTABLE) {
        lua_createtable(L, 0, m->hint);
        lua_copy(L, -1, 3);
        lua_settop(L, -2);
    }
    size_t len;
    const uint8_t *data = (const uint8_t *)lua_tolstring(L, 2, &len);
    dec_msg(&c, m, data, data + len, 3, 0);
    lua_settop(L, 3);
    return 1;
}

/* ------------------------------------------------------------------ encode */

/* The output lives in a userdata kept at a fixed stack slot, so an error leaks nothing. */
typedef struct {
    uint8_t *p;
    size_t n, cap;
    int slot;
} pb_buf;

static void buf_grow(pb_ctx *c, pb_buf *b, size_t need) {
    size_t cap = b->cap * 2;
    if (cap < b->n + need) cap = b->n + need;
    uint8_t *p = (uint8_t *)lua_newuserdata(c->L, cap);
    __builtin_memcpy(p, b->p, b->n);
    lua_copy(c->L, -1, b->slot);
    lua_settop(c->L, -2);
    b->p = p;
    b->cap = cap;
}

static inline uint8_t *buf_room(pb_ctx *c, pb_buf *b, size_t need) {
    if (b->cap - b->n < need) buf_grow(c, b, need);
    return b->p + b->n;
}

static inline void put_varint(pb_ctx *c, pb_buf *b, uint64_t v) {
    uint8_t *p = buf_room(c, b, 10), *s = p;
    while (v >= 0x80) { *p++ = (uint8_t)(v | 0x80); v >>= 7; }
    *p++ = (uint8_t)v;
    b->n += (size_t)(p - s);
}

static inline void put_tag(pb_ctx *c, pb_buf *b, int number, int wire) {
    put_varint(c, b, (uint32_t)number << 3 | (uint32_t)wire);
}

static void put_bytes(pb_ctx *c, pb_buf *b, const void *s, size_t n) {
    __builtin_memcpy(buf_room(c, b, n), s, n);
    b->n += n;
}

/* Nested lengths: one byte is reserved, and the block moves only when its length needs more. */
static size_t len_begin(pb_ctx *c, pb_buf *b) {
    buf_room(c, b, 1);
    return b->n++;
}

static void len_end(pb_ctx *c, pb_buf *b, size_t mark) {
    size_t len = b->n - mark - 1;
    if (len < 0x80) { b->p[mark] = (uint8_t)len; return; }
    if (len > 0xFFFFFFFFu) pb_fail(c, "pb: message too large");
    int k = 0;
    for (size_t v = len; v; v >>= 7) k++;
    buf_room(c, b, (size_t)k - 1);
    __builtin_memmove(b->p + mark + k, b->p + mark + 1, len);
    uint8_t *p = b->p + mark;
    size_t v = len;
    while (v >= 0x80) { *p++ = (uint8_t)(v | 0x80); v >>= 7; }
    *p = (uint8_t)v;
    b->n += (size_t)k - 1;
}

/* The number of an enum value named by the string at idx; 0 when the enum has no such name. */
static int enum_number(pb_ctx *c, const pb_field *f, int idx, lua_Integer *out) {
    lua_State *L = c->L;
    if (f->sub <= 0) return 0;
    lua_rawgeti(L, c->k, f->sub);
    lua_pushvalue(L, idx);
    int found = lua_rawget(L, -2) == LUA_TNUMBER;
    if (found) *out = lua_tointegerx(L, -1, NULL);
    lua_settop(L, -3);
    return found;
}

/* What a field of this type expects, for the message of a value of the wrong kind. */
__attribute__((cold, noreturn)) static void mismatch(pb_ctx *c, const pb_field *f, int idx) {
    const char *want;
    switch (f->type) {
    case T_DOUBLE: case T_FLOAT: want = "number"; break;
    case T_BOOL: want = "boolean"; break;
    case T_STRING: case T_BYTES: want = "string"; break;
    case T_MESSAGE:
        if (f->sub < 0) pb_fail(c, "pb: field '%s': type %s is not loaded", ktext(c, f->name), ktext(c, f->text));
        want = "table";
        break;
    case T_GROUP: pb_fail(c, "pb: field '%s': groups are not supported", ktext(c, f->name));
    default: want = "integer"; break;
    }
    pb_fail(c, "pb: field '%s': %s expected, got %s", ktext(c, f->name), want, tname(c, idx));
}

static int is_integer_type(int type) {
    switch (type) {
    case T_INT32: case T_INT64: case T_UINT64: case T_UINT32: case T_SINT32: case T_SINT64:
    case T_FIXED32: case T_SFIXED32: case T_FIXED64: case T_SFIXED64: case T_ENUM: return 1;
    default: return 0;
    }
}

static void put_integer(pb_ctx *c, pb_buf *b, const pb_field *f, lua_Integer i) {
    switch (f->type) {
    case T_INT32: case T_ENUM: put_varint(c, b, (uint64_t)(int64_t)(int32_t)i); break;
    case T_INT64: case T_UINT64: put_varint(c, b, (uint64_t)i); break;
    case T_UINT32: put_varint(c, b, (uint32_t)i); break;
    case T_SINT32: { int32_t v = (int32_t)i; put_varint(c, b, ((uint32_t)v << 1) ^ (uint32_t)(v >> 31)); break; }
    case T_SINT64: put_varint(c, b, ((uint64_t)i << 1) ^ (uint64_t)(i >> 63)); break;
    case T_FIXED32: case T_SFIXED32: { uint32_t v = (uint32_t)i; put_bytes(c, b, &v, 4); break; }
    default: put_bytes(c, b, &i, 8); break; /* fixed64, sfixed64 */
    }
}

static int number_is_zero(lua_State *L, int idx) {
    if (lua_isinteger(L, idx)) return lua_tointegerx(L, idx, NULL) == 0;
    double d = lua_tonumberx(L, idx, NULL);
    uint64_t bits;
    __builtin_memcpy(&bits, &d, 8);
    return bits == 0;
}

static void enc_msg(pb_ctx *c, pb_buf *b, const pb_msg *m, int t, int depth);

/* Writes the value at idx (absolute, Lua type ty) as f's type, without its tag. With skip_zero
 * (fields without presence) a zero value is not written and 1 is returned; zero goes by the Lua
 * value, whatever the field's type: 0, +0.0, false, "", or the name of an enum's value 0. */
static int enc_value(pb_ctx *c, pb_buf *b, const pb_field *f, int idx, int ty, int skip_zero, int depth) {
    lua_State *L = c->L;
    switch (ty) {
    case LUA_TNUMBER:
        if (is_integer_type(f->type)) {
            int ok;
            lua_Integer i = lua_tointegerx(L, idx, &ok);
            if (!ok) pb_fail(c, "pb: field '%s': integer expected, got number with a fraction", ktext(c, f->name));
            if (i == 0 && skip_zero && number_is_zero(L, idx)) return 1;
            put_integer(c, b, f, i);
        } else if (f->type == T_DOUBLE || f->type == T_FLOAT) {
            double d = lua_tonumberx(L, idx, NULL);
            if (skip_zero) {
                uint64_t bits;
                __builtin_memcpy(&bits, &d, 8);
                if (bits == 0) return 1;
            }
            if (f->type == T_DOUBLE) {
                put_bytes(c, b, &d, 8);
            } else {
                float x = (float)d;
                put_bytes(c, b, &x, 4);
            }
        } else {
            if (skip_zero && number_is_zero(L, idx)) return 1;
            mismatch(c, f, idx);
        }
        return 0;
    case LUA_TBOOLEAN: {
        int v = lua_toboolean(L, idx);
        if (skip_zero && !v) return 1;
        if (f->type != T_BOOL) mismatch(c, f, idx);
        *buf_room(c, b, 1) = (uint8_t)(v != 0);
        b->n++;
        return 0;
    }
    case LUA_TSTRING: {
        size_t len;
        const char *s = lua_tolstring(L, idx, &len);
        if (f->type == T_ENUM) {
            lua_Integer v;
            if (!enum_number(c, f, idx, &v))
                pb_fail(c, "pb: field '%s': unknown value '%s' of enum %s", ktext(c, f->name), s, ktext(c, f->text));
            if (skip_zero && v == 0) return 1;
            put_varint(c, b, (uint64_t)(int64_t)(int32_t)v);
            return 0;
        }
        if (skip_zero && len == 0) return 1;
        if (f->type != T_STRING && f->type != T_BYTES) mismatch(c, f, idx);
        put_varint(c, b, len);
        put_bytes(c, b, s, len);
        return 0;
    }
    case LUA_TTABLE:
        if (f->type == T_MESSAGE) {
            if (f->sub < 0) pb_fail(c, "pb: field '%s': type %s is not loaded", ktext(c, f->name), ktext(c, f->text));
            size_t mark = len_begin(c, b);
            enc_msg(c, b, MSG(c, f->sub), idx, depth + 1);
            len_end(c, b, mark);
            return 0;
        }
        mismatch(c, f, idx);
    default:
        mismatch(c, f, idx);
    }
}

static void enc_map(pb_ctx *c, pb_buf *b, const pb_field *f, int map, int depth) {
    lua_State *L = c->L;
    if (lua_type(L, map) != LUA_TTABLE)
        pb_fail(c, "pb: map field '%s': table expected, got %s", ktext(c, f->name), tname(c, map));
    const pb_msg *entry = MSG(c, f->sub);
    if (entry->key < 0) pb_fail(c, "pb: map entry %s has no key", ktext(c, entry->name));
    if (entry->value < 0) pb_fail(c, "pb: map entry %s has no value", ktext(c, entry->name));
    const pb_field *kf = FIELDS(c, entry) + entry->key, *vf = FIELDS(c, entry) + entry->value;
    lua_pushnil(L);
    while (lua_next(L, map)) {
        int top = lua_gettop(L);
        put_tag(c, b, f->number, 2);
        size_t mark = len_begin(c, b);
        put_tag(c, b, 1, kf->wire);
        enc_value(c, b, kf, top - 1, lua_type(L, top - 1), 0, depth);
        put_tag(c, b, 2, vf->wire);
        enc_value(c, b, vf, top, lua_type(L, top), 0, depth);
        len_end(c, b, mark);
        lua_settop(L, top - 1);
    }
}

/* Writes the fields of the table at t (absolute) in field-number order. Field values stay on
 * the stack until the message is done. */
static void enc_msg(pb_ctx *c, pb_buf *b, const pb_msg *m, int t, int depth) {
    lua_State *L = c->L;
    if (depth > MAXDEPTH) pb_fail(c, "pb: message nesting too deep in %s", ktext(c, m->name));
    if (!lua_checkstack(L, m->nfields + 16)) pb_fail(c, "pb: out of stack");
    const pb_field *fs = FIELDS(c, m);
    int base = lua_gettop(L);
    for (int i = 0; i < m->nfields; i++) {
        const pb_field *f = fs + i;
        lua_rawgeti(L, c->k, f->name);
        int ty = lua_rawget(L, t);
        if (ty == LUA_TNIL) continue;
        int v = base + 1 + i, flags = f->flags;
        if (flags & F_MAP) {
            enc_map(c, b, f, v, depth);
        } else if (flags & F_REPEATED) {
            if (ty != LUA_TTABLE)
                pb_fail(c, "pb: field '%s' of %s: table expected, got %s", ktext(c, f->name), ktext(c, m->name), tname(c, v));
            lua_Integer n = (lua_Integer)lua_rawlen(L, v);
            if (n > 0 && (flags & F_PACKED)) {
                put_tag(c, b, f->number, 2);
                size_t mark = len_begin(c, b);
                for (lua_Integer j = 1; j <= n; j++) {
                    enc_value(c, b, f, v + 1, lua_rawgeti(L, v, j), 0, depth);
                    lua_settop(L, v);
                }
                len_end(c, b, mark);
            } else {
                for (lua_Integer j = 1; j <= n; j++) {
                    int et = lua_rawgeti(L, v, j);
                    put_tag(c, b, f->number, f->wire);
                    enc_value(c, b, f, v + 1, et, 0, depth);
                    lua_settop(L, v);
                }
            }
        } else {
            /* The tag goes first; a skipped zero takes it back. */
            size_t mark = b->n;
            put_tag(c, b, f->number, f->wire);
            if (enc_value(c, b, f, v, ty, !(flags & F_PRESENCE) && f->type != T_MESSAGE, depth)) b->n = mark;
        }
    }
    lua_settop(L, base);
}

/* pb.encode(type, table) -> bytes */
int gh_pb_encode(lua_State *L) {
    int nargs = lua_gettop(L);
    pb_ctx c;
    const pb_msg *m = begin(L, LUA_TTABLE, 2, &c); /* plan 3, constants 4 */
    if (m == NULL) return defer(L, nargs);
    /* The spare buffer is taken out while in use, so a nested call (from a finalizer) makes its own. */
    pb_buf b = { NULL, 0, 0, 5 };
    if (lua_rawgeti(L, UPV(1), S_BUFFER) == LUA_TUSERDATA) {
        b.p = (uint8_t *)lua_touserdata(L, 5);
        b.cap = lua_rawlen(L, 5);
        lua_pushboolean(L, 0);
        lua_rawseti(L, UPV(1), S_BUFFER);
    } else {
        lua_settop(L, 4);
        b.cap = 4096;
        b.p = (uint8_t *)lua_newuserdata(L, b.cap);
    }
    enc_msg(&c, &b, m, 2, 0);
    lua_pushlstring(L, (const char *)b.p, b.n);
    /* Keep the buffer for the next call unless it grew past what is worth holding on to. */
    if (b.cap <= (1u << 20)) {
        lua_pushvalue(L, 5);
        lua_rawseti(L, UPV(1), S_BUFFER);
    }
    return 1;
}
