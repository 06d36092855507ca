/*
 * The binding's entry points on the C side of the Lua state.
 *
 * A native function of the binding cannot raise a Lua error itself: the error would jump over
 * managed frames. Without this library each native function sits inside a small Lua function that
 * raises the error the native function answered. Here that step is done in C, after the managed
 * call has returned, so calls from scripts into native code cost one C frame instead of a Lua one;
 * the __index and __newindex of native objects also answer the names cached in their tables
 * without entering managed code at all.
 *
 * Only the Lua API calls below are used; their addresses come from the binding, which has the
 * Lua library loaded already, so this library links against nothing.
 */
#define _GNU_SOURCE
#include <pthread.h>
#include <signal.h>
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <unistd.h>

#define GLUE_EXPORT __attribute__((visibility("default")))

typedef struct lua_State lua_State;
typedef int64_t lua_Integer;

#define REGISTRYINDEX (-1000000 - 1000)
#define UPVALUE(i) (REGISTRYINDEX - (i))
#define T_NIL 0
#define T_LIGHTUSERDATA 2
#define T_STRING 4
#define T_NUMBER 3
#define T_USERDATA 7

/* Filled by the binding: the Lua calls used here, its own two entry points and its error marker.
   Every field is pointer-sized, in this order. */
typedef struct glue_api {
    int (*type)(lua_State *L, int idx);
    void *(*touserdata)(lua_State *L, int idx);
    lua_Integer (*tointegerx)(lua_State *L, int idx, int *isnum);
    int (*rawget)(lua_State *L, int idx);
    void (*settop)(lua_State *L, int idx);
    void (*rotate)(lua_State *L, int idx, int n);
    void (*pushvalue)(lua_State *L, int idx);
    int (*error)(lua_State *L);
    void (*where)(lua_State *L, int level);
    void (*concat)(lua_State *L, int n);
    int (*getmetatable)(lua_State *L, int idx);
    const void *(*topointer)(lua_State *L, int idx);
    void (*pushstring)(lua_State *L, const char *s);
    void (*sethook)(lua_State *L, void (*hook)(lua_State *L, void *ar), int mask, int count);
    int (*gethookcount)(lua_State *L);
    lua_State *(*tothread)(lua_State *L, int idx);
    int (*gettop)(lua_State *L);
    int (*pcallk)(lua_State *L, int nargs, int nresults, int msgh, intptr_t ctx, void *k);
    void (*callk)(lua_State *L, int nargs, int nresults, intptr_t ctx, void *k);
    const char *(*getupvalue)(lua_State *L, int funcindex, int n);
    void (*pushcclosure)(lua_State *L, int (*fn)(lua_State *L), int n);
    int (*typeerror)(lua_State *L, int arg, const char *tname);
    void (*checktype)(lua_State *L, int arg, int t);
    /* runs the binding's function whose number is upvalue 1 of the running closure */
    int (*run)(lua_State *L);
    /* runs the binding's function of the given number */
    int (*run_at)(lua_State *L, int number);
    void *error_marker;
} glue_api;

static glue_api api;

/* The limits of one state, shared with the binding (LuaLimits.cs, same layout); its address is the
   allocator's user data and sits in the state's extra space, so every thread of the state finds it. */
typedef struct glue_limits {
    void *owner;            /* the binding's handle of its runtime */
    size_t used;            /* bytes the state holds, with what native objects count toward the cap */
    size_t cap;             /* past it an allocation fails where raising is safe */
    int32_t raise_ok;       /* 1 while Lua runs inside a protected call of its own or of the host's:
                               a failing allocation may raise; 0 while managed code runs */
    int32_t host_depth;     /* protected calls the host has open */
    int64_t serial;         /* number of the host's outermost call now open */
    int64_t expired_serial; /* set by the binding's watchdog: that call is past its limit */
    int64_t limit_ns;       /* the open call's limit, for the watchdog and the message */
    char message[48];       /* "script ran longer than N s" */
    int64_t call_limit_ns;  /* the binding's settings: a host call, a whole chunk (0: no limit) */
    int64_t run_limit_ns;
    int32_t run_scopes;     /* while above 0, host calls are bounded as whole runs */
    int32_t dead;           /* the state is closed: a late signal leaves it alone */
    lua_State *main_thread;
    lua_State *running;     /* the coroutine that runs now (resumed through the functions below); NULL: main */
    uint64_t os_thread;     /* the thread that owns the state */
} glue_limits;

#define LIMITS(L) (*(glue_limits **)((char *)(L) - sizeof(void *)))
#define LUA_MASKCOUNT (1 << 3)
#define T_FUNCTION 6
#define T_THREAD 8
#define MULTRET (-1)
#define ERRMEM 4

/* The state's allocator: counts what it hands out; past the cap it fails only where Lua may raise. */
GLUE_EXPORT void *luaglue_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    glue_limits *lim = (glue_limits *)ud;
    size_t old = ptr ? osize : 0;
    if (nsize == 0) {
        free(ptr);
        lim->used -= old;
        return NULL;
    }
    if (nsize > old && lim->raise_ok && lim->used + (nsize - old) > lim->cap) return NULL;
    void *p = realloc(ptr, nsize);
    if (p == NULL) return NULL;
    lim->used += nsize - old;
    return p;
}

static int expired(const glue_limits *lim)
{
    return lim->host_depth > 0 && lim->expired_serial == lim->serial;
}

/* Time limit. No hook is set while scripts keep to their time: a count hook makes the interpreter stop at
   every instruction. The binding's watchdog thread marks a host call past its limit and signals the
   state's thread; the signal handler (Lua allows setting a hook from one) sets this hook, on the thread
   that runs, to run at every instruction. It raises the limit's error at each, so that a script's own pcall
   cannot keep the call going, until the host's call has returned; then it takes itself off. */
static void count_hook(lua_State *L, void *ar)
{
    glue_limits *lim = LIMITS(L);
    (void)ar;
    if (!expired(lim)) {
        api.sethook(L, NULL, 0, 0);
        return;
    }
    api.where(L, 0); /* the interrupted function: a C hook has no level of its own */
    api.pushstring(L, lim->message);
    api.concat(L, 2);
    api.error(L);
}

static int watch_signal;

static void on_signal(int sig, siginfo_t *si, void *context)
{
    (void)sig;
    (void)context;
    if (si->si_code != SI_QUEUE || si->si_pid != getpid()) return;
    glue_limits *lim = (glue_limits *)si->si_value.sival_ptr;
    if (lim == NULL || lim->dead || !expired(lim)) return;
    api.sethook(lim->running ? lim->running : lim->main_thread, count_hook, LUA_MASKCOUNT, 1);
}

/* Prepares a state for the watchdog: its main thread and the thread that owns it. Answers the signal the
   watchdog sends, or 0 when none could be set up. */
GLUE_EXPORT int luaglue_watch(lua_State *L)
{
    glue_limits *lim = LIMITS(L);
    lim->main_thread = L;
    lim->running = NULL;
    lim->os_thread = (uint64_t)pthread_self();
    if (watch_signal == 0) {
        int sig = SIGRTMIN + 5;
        struct sigaction sa;
        sa.sa_sigaction = on_signal;
        sa.sa_flags = SA_SIGINFO | SA_RESTART;
        sigemptyset(&sa.sa_mask);
        if (sig > SIGRTMAX || sigaction(sig, &sa, NULL) != 0) return 0;
        watch_signal = sig;
    }
    return watch_signal;
}

/* Called by the watchdog thread for a state whose host call is past its limit. */
GLUE_EXPORT int luaglue_interrupt(glue_limits *lim)
{
    union sigval v;
    v.sival_ptr = lim;
    return watch_signal == 0 ? -1 : pthread_sigqueue((pthread_t)lim->os_thread, watch_signal, v);
}

/* coroutine.resume and the functions of coroutine.wrap as scripts find them: Lua's own (upvalue 1), with
   the coroutine they run noted for the signal handler while it runs. */
static int tracked_resume(lua_State *L)
{
    glue_limits *lim = LIMITS(L);
    lua_State *co = api.tothread(L, 1);
    if (co == NULL) return api.typeerror(L, 1, "coroutine");
    lua_State *was = lim->running;
    int n = api.gettop(L);
    api.pushvalue(L, UPVALUE(1));
    api.rotate(L, 1, 1);
    lim->running = co;
    int status = api.pcallk(L, n, MULTRET, 0, 0, NULL);
    lim->running = was;
    if (status != 0) return api.error(L);
    return api.gettop(L);
}

static int tracked_wrapped(lua_State *L)
{
    glue_limits *lim = LIMITS(L);
    lua_State *was = lim->running;
    int n = api.gettop(L);
    api.pushvalue(L, UPVALUE(1));
    api.rotate(L, 1, 1);
    lim->running = api.tothread(L, UPVALUE(2));
    int status = api.pcallk(L, n, MULTRET, 0, 0, NULL);
    lim->running = was;
    if (status != 0) {
        /* as a wrap function called by the script: its position in front of a message */
        if (status != ERRMEM && api.type(L, -1) == T_STRING) {
            api.where(L, 1);
            api.rotate(L, -2, 1);
            api.concat(L, 2);
        }
        return api.error(L);
    }
    return api.gettop(L);
}

static int tracked_wrap(lua_State *L)
{
    api.checktype(L, 1, T_FUNCTION);
    api.settop(L, 1);
    api.pushvalue(L, UPVALUE(1));
    api.rotate(L, 1, 1);
    api.callk(L, 1, 1, 0, NULL);                 /* Lua's wrap: its function, the coroutine its upvalue 1 */
    if (api.getupvalue(L, 1, 1) == NULL || api.type(L, -1) != T_THREAD) {
        api.settop(L, 1);
        return 1;
    }
    api.pushcclosure(L, tracked_wrapped, 2);
    return 1;
}

GLUE_EXPORT int luaglue_tracked_resume(lua_State *L) { return tracked_resume(L); }
GLUE_EXPORT int luaglue_tracked_wrap(lua_State *L) { return tracked_wrap(L); }

GLUE_EXPORT int luaglue_init(const glue_api *given, int size)
{
    if (given == NULL || size != (int)sizeof(glue_api)) return 0;
    api = *given;
    return (int)sizeof(glue_api);
}

/* A native function that failed answers three values: the marker, the error value and the level
   that error() would be given (0: the value as it is; 2: a message at the script's position). */
static int failed(lua_State *L, int n)
{
    return n == 3 && api.type(L, -3) == T_LIGHTUSERDATA && api.touserdata(L, -3) == api.error_marker;
}

static int raise_error(lua_State *L)
{
    int level = (int)api.tointegerx(L, -1, NULL);
    api.settop(L, -2);
    if (level > 0 && api.type(L, -1) == T_STRING) {
        /* error(v, level) from a Lua wrapper counts that wrapper as level 1; here the running
           C function is level 0, so the script's position is one level nearer */
        api.where(L, level - 1);
        api.rotate(L, -2, 1);
        api.concat(L, 2);
    }
    return api.error(L);
}

static int finish(lua_State *L, int n)
{
    return failed(L, n) ? raise_error(L) : n;
}

/* A native function as scripts call it: upvalue 1 is its number, any further upvalues are its own. */
GLUE_EXPORT int luaglue_call(lua_State *L)
{
    return finish(L, api.run_at(L, (int)api.tointegerx(L, UPVALUE(1), NULL)));
}

/* __index of native objects: upvalue 1 is the native lookup, 2 the methods found before (answered as
   they are), 3 the numbers of the readers of fields and properties read before (run with the object
   and the key). */
GLUE_EXPORT int luaglue_index(lua_State *L)
{
    /* the object and the key: only the interpreter calls this (the metatable is locked) */
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(2)) != T_NIL) return 1;
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(3)) == T_NUMBER) {
        int number = (int)api.tointegerx(L, 4, NULL);
        api.settop(L, 2);
        return finish(L, api.run_at(L, number));
    }
    api.settop(L, 2);
    return finish(L, api.run(L));
}

/* __newindex of native objects: upvalue 1 is the native store, 2 the numbers of the writers of names
   written before (run with the object, the key and the value). */
GLUE_EXPORT int luaglue_newindex(lua_State *L)
{
    int n;
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(2)) == T_NUMBER) {
        int number = (int)api.tointegerx(L, 4, NULL);
        api.settop(L, 3);
        n = api.run_at(L, number);
    } else {
        api.settop(L, 3);
        n = api.run(L);
    }
    finish(L, n);
    return 0;
}

/* The block of the full userdata at idx and the address of its metatable; NULL when the value is no
   userdata or has no metatable. One call where the binding would make five. */
GLUE_EXPORT void *luaglue_userdata(lua_State *L, int idx, const void **metatable)
{
    if (api.type(L, idx) != T_USERDATA || !api.getmetatable(L, idx)) return NULL;
    *metatable = api.topointer(L, -1);
    api.settop(L, -2);
    return api.touserdata(L, idx);
}
