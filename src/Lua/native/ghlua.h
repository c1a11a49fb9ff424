/* The part of the Lua 5.3 C API the shim uses, declared here so the build needs
 * no development headers (Debian's liblua5.3-0 is all that is installed). */
#ifndef GHLUA_H
#define GHLUA_H

#include <stdarg.h>
#include <stddef.h>
#include <stdint.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef long long lua_Integer;
typedef double lua_Number;
typedef intptr_t lua_KContext;
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);

#define LUA_REGISTRYINDEX (-1001000)
#define UPV(i) (LUA_REGISTRYINDEX - (i))
#define LUA_MULTRET (-1)

#define LUA_TNIL 0
#define LUA_TBOOLEAN 1
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TFUNCTION 6
#define LUA_TUSERDATA 7

extern int lua_error(lua_State *L);
extern void *lua_touserdata(lua_State *L, int idx);
extern void *lua_newuserdata(lua_State *L, size_t size);
extern int lua_getuservalue(lua_State *L, int idx);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_pushinteger(lua_State *L, lua_Integer n);
extern void lua_pushnumber(lua_State *L, lua_Number n);
extern void lua_pushboolean(lua_State *L, int b);
extern void lua_pushnil(lua_State *L);
extern const char *lua_pushlstring(lua_State *L, const char *s, size_t len);
extern const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
extern const char *lua_pushvfstring(lua_State *L, const char *fmt, va_list argp);
extern int lua_gettable(lua_State *L, int idx);
extern void lua_settable(lua_State *L, int idx);
extern int lua_rawget(lua_State *L, int idx);
extern int lua_rawgeti(lua_State *L, int idx, lua_Integer n);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_rawseti(lua_State *L, int idx, lua_Integer n);
extern size_t lua_rawlen(lua_State *L, int idx);
extern int lua_next(lua_State *L, int idx);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_rotate(lua_State *L, int idx, int n);
extern void lua_copy(lua_State *L, int fromidx, int toidx);
extern void lua_pushvalue(lua_State *L, int idx);
extern int lua_absindex(lua_State *L, int idx);
extern int lua_checkstack(lua_State *L, int n);
extern int lua_pcallk(lua_State *L, int nargs, int nresults, int errfunc, lua_KContext ctx, lua_KFunction k);
extern void lua_callk(lua_State *L, int nargs, int nresults, lua_KContext ctx, lua_KFunction k);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern int lua_isinteger(lua_State *L, int idx);
extern lua_Integer lua_tointegerx(lua_State *L, int idx, int *isnum);
extern lua_Number lua_tonumberx(lua_State *L, int idx, int *isnum);
extern int lua_toboolean(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern const char *lua_typename(lua_State *L, int tp);
extern int luaL_callmeta(lua_State *L, int obj, const char *e);
extern void luaL_traceback(lua_State *L, lua_State *L1, const char *msg, int level);
extern int luaL_error(lua_State *L, const char *fmt, ...);
extern void luaL_requiref(lua_State *L, const char *modname, lua_CFunction openf, int glb);
extern int luaL_loadbufferx(lua_State *L, const char *buff, size_t sz, const char *name, const char *mode);

typedef struct lua_Debug lua_Debug;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);
#define LUA_MASKCOUNT (1 << 3)
extern void lua_sethook(lua_State *L, lua_Hook func, int mask, int count);

#endif
