/* The raw baseline: the workloads' host side written by hand against the Lua C API, no managed code. */
#include <string.h>
#include "lua.h"
#include "lauxlib.h"

typedef struct { double value; } bench_object;
typedef struct { float x, y, z; } vector_object;

/* The registry reference of Vector3's shared metatable. */
static int vector3_ref;

static int bench_add(lua_State *L) {
  lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
  return 1;
}

static int bench_echo(lua_State *L) {
  size_t len;
  const char *s = lua_tolstring(L, 1, &len);
  lua_pushlstring(L, s, len);
  return 1;
}

static int object_add(lua_State *L) {
  bench_object *o = (bench_object *)lua_touserdata(L, 1);
  o->value += lua_tonumber(L, 2);
  lua_pushnumber(L, o->value);
  return 1;
}

static int object_index(lua_State *L) {
  bench_object *o = (bench_object *)lua_touserdata(L, 1);
  const char *key = lua_tostring(L, 2);
  if (strcmp(key, "Value") == 0) { lua_pushnumber(L, o->value); return 1; }
  if (strcmp(key, "Add") == 0) { lua_pushcfunction(L, object_add); return 1; }
  return 0;
}

static int object_newindex(lua_State *L) {
  bench_object *o = (bench_object *)lua_touserdata(L, 1);
  if (strcmp(lua_tostring(L, 2), "Value") == 0) o->value = lua_tonumber(L, 3);
  return 0;
}

static float field(lua_State *L, int idx, const char *name) {
  lua_getfield(L, idx, name);
  float v = (float)lua_tonumber(L, -1);
  lua_pop(L, 1);
  return v;
}

static int vector_index(lua_State *L) {
  vector_object *o = (vector_object *)lua_touserdata(L, 1);
  if (strcmp(lua_tostring(L, 2), "Position") != 0) return 0;
  lua_createtable(L, 0, 3);
  lua_pushnumber(L, o->x);
  lua_setfield(L, -2, "x");
  lua_pushnumber(L, o->y);
  lua_setfield(L, -2, "y");
  lua_pushnumber(L, o->z);
  lua_setfield(L, -2, "z");
  lua_rawgeti(L, LUA_REGISTRYINDEX, vector3_ref);
  lua_setmetatable(L, -2);
  return 1;
}

static int vector_newindex(lua_State *L) {
  vector_object *o = (vector_object *)lua_touserdata(L, 1);
  if (strcmp(lua_tostring(L, 2), "Position") != 0) return 0;
  o->x = field(L, 3, "x");
  o->y = field(L, 3, "y");
  o->z = field(L, 3, "z");
  return 0;
}

int luaopen_rawbench(lua_State *L) {
  lua_newtable(L);
  lua_pushcfunction(L, bench_add);
  lua_setfield(L, -2, "Add");
  lua_pushcfunction(L, bench_echo);
  lua_setfield(L, -2, "Echo");
  lua_setglobal(L, "Bench");

  bench_object *o = (bench_object *)lua_newuserdata(L, sizeof(bench_object));
  o->value = 0;
  lua_newtable(L);
  lua_pushcfunction(L, object_index);
  lua_setfield(L, -2, "__index");
  lua_pushcfunction(L, object_newindex);
  lua_setfield(L, -2, "__newindex");
  lua_setmetatable(L, -2);
  lua_setglobal(L, "obj");

  /* The method workload's object: its methods sit in the table __index names, so the VM finds them itself and the
     compiler keeps the lookup in the trace; only the call of the C function is left, as in W1. */
  bench_object *c = (bench_object *)lua_newuserdata(L, sizeof(bench_object));
  c->value = 0;
  lua_newtable(L);
  lua_newtable(L);
  lua_pushcfunction(L, object_add);
  lua_setfield(L, -2, "Add");
  lua_setfield(L, -2, "__index");
  lua_setmetatable(L, -2);
  lua_setglobal(L, "counter");

  lua_newtable(L);
  lua_pushvalue(L, -1);
  lua_setfield(L, -2, "__index");
  lua_pushvalue(L, -1);
  vector3_ref = luaL_ref(L, LUA_REGISTRYINDEX);
  lua_setglobal(L, "Vector3");

  vector_object *v = (vector_object *)lua_newuserdata(L, sizeof(vector_object));
  v->x = v->y = v->z = 0;
  lua_newtable(L);
  lua_pushcfunction(L, vector_index);
  lua_setfield(L, -2, "__index");
  lua_pushcfunction(L, vector_newindex);
  lua_setfield(L, -2, "__newindex");
  lua_setmetatable(L, -2);
  lua_setglobal(L, "vobj");
  return 0;
}
