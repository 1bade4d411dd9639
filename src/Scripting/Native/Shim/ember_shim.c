/*
 * The one piece of native code of the binding layer: the C function Lua calls for every bound member.
 * It calls the managed dispatcher and, when that reports an error, raises it from C with lua_error.
 * Raising from managed code would unwind managed frames with longjmp, which .NET does not allow; without
 * this shim every bound member needs a Lua wrapper function around it to raise the error instead.
 *
 * The Lua functions it uses are handed over at start-up (ember_shim_init), so the library needs no Lua
 * headers and links against nothing: it works with whichever Lua library the process has loaded.
 */
#include <stddef.h>

typedef struct lua_State lua_State;
typedef int (*managed_fn)(lua_State *L);

static managed_fn s_dispatch;
static void *s_error_marker;
static void *s_raw_error_marker;
static int (*s_lua_error)(lua_State *L);
static void *(*s_lua_touserdata)(lua_State *L, int idx);
static int (*s_lua_gettop)(lua_State *L);
static void (*s_lua_rotate)(lua_State *L, int idx, int n);
static void (*s_lua_settop)(lua_State *L, int idx);
static void (*s_luaL_where)(lua_State *L, int level);
static void (*s_lua_concat)(lua_State *L, int n);

#if defined(_WIN32)
#define EMBER_EXPORT __declspec(dllexport)
#else
#define EMBER_EXPORT __attribute__((visibility("default")))
#endif

EMBER_EXPORT int ember_shim_version(void) { return 1; }

EMBER_EXPORT void ember_shim_init(void *dispatch, void *error_marker, void *raw_error_marker, void *lua_error,
                                  void *lua_touserdata, void *lua_gettop, void *lua_rotate, void *lua_settop,
                                  void *luaL_where, void *lua_concat)
{
    s_dispatch = (managed_fn)dispatch;
    s_error_marker = error_marker;
    s_raw_error_marker = raw_error_marker;
    s_lua_error = (int (*)(lua_State *))lua_error;
    s_lua_touserdata = (void *(*)(lua_State *, int))lua_touserdata;
    s_lua_gettop = (int (*)(lua_State *))lua_gettop;
    s_lua_rotate = (void (*)(lua_State *, int, int))lua_rotate;
    s_lua_settop = (void (*)(lua_State *, int))lua_settop;
    s_luaL_where = (void (*)(lua_State *, int))luaL_where;
    s_lua_concat = (void (*)(lua_State *, int))lua_concat;
}

/* A bound member: the managed dispatcher returns its result count, or (marker, message) on failure. */
EMBER_EXPORT int ember_shim_call(lua_State *L)
{
    int n = s_dispatch(L);
    if (n == 2 && s_lua_gettop(L) == 2) {
        void *marker = s_lua_touserdata(L, 1);
        if (marker == s_error_marker) {
            /* where the caller stands, then the message: what luaL_error gives */
            s_luaL_where(L, 1);
            s_lua_rotate(L, -2, 1);
            s_lua_concat(L, 2);
            return s_lua_error(L);
        }
        if (marker == s_raw_error_marker) {
            /* a Lua error caught on the way: its message already says where */
            return s_lua_error(L);
        }
    }
    return n;
}
