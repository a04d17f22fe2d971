/*
 * Native helpers of the Orrery Lua layer.
 *
 * LuaJIT raises errors by unwinding the C stack; that unwinding cannot cross a .NET frame. Managed
 * functions callable from Lua therefore never raise: on failure they leave the message on the stack and
 * return a negative count. orrery_trampoline calls the managed function (upvalue 1, a light userdata
 * holding its address) and raises the error from this C frame, after the managed frame has returned.
 */
#define _GNU_SOURCE
#include <lua.h>
#include <lauxlib.h>
#include <pthread.h>
#include <stdint.h>
#include <string.h>

/*
 * Pushes "chunk:line: " of the Lua code that called the running C function, as luaL_where(L, 1) does, but
 * skipping the frames of the Lua member lookup (members.lua, chunk "=orrery members") that sits in front of
 * the native one for some classes: the position named is the script's, not the lookup's.
 */
void orrery_where(lua_State *L)
{
    lua_Debug ar;
    int level = 1;
    while (lua_getstack(L, level, &ar))
    {
        lua_getinfo(L, "S", &ar);
        if (strcmp(ar.source, "=orrery members") != 0) break;
        level++;
    }
    luaL_where(L, level);
}

static int orrery_trampoline(lua_State *L)
{
    lua_CFunction f = (lua_CFunction)lua_touserdata(L, lua_upvalueindex(1));
    int n = f(L);
    return n < 0 ? lua_error(L) : n;
}

/* Pushes a C closure that calls the managed function fn through the trampoline.
   Extra upvalues (nup, on top of the stack) follow the function pointer as upvalues 2..nup+1. */
void orrery_pushfunction(lua_State *L, lua_CFunction fn, int nup)
{
    lua_pushlightuserdata(L, (void *)fn);
    if (nup > 0)
        lua_insert(L, -(nup + 1));
    lua_pushcclosure(L, orrery_trampoline, nup + 1);
}

/* The trampoline itself, for callers that build closures on their own. */
lua_CFunction orrery_trampoline_address(void)
{
    return orrery_trampoline;
}

/*
 * Member lookup of bound objects, without a Lua frame or a second closure on the way to the managed accessor.
 * __index:    upvalue 1 the getters table, upvalue 2 the methods table, upvalue 3 the accessor cache,
 *             upvalue 4 the miss function, upvalue 5 the methods found so far by name (a flat table: a method of
 *             a base class is found with one raw look-up from the second call on; method tables do not change
 *             once the classes are bound).
 * __newindex: upvalue 1 the setters table, upvalue 2 the miss function, upvalue 3 the accessor cache.
 * A miss function takes the key and returns the message for a member the class does not have (with the
 * nearest name it does have); the error is raised here, at the position of the script that named the member.
 * Misses are never cached, so a known member's read does not pay for the check. A nil miss function makes a
 * lenient reader (an unknown member reads as nil), kept to measure the strict one against.
 * An accessor entry is a light userdata holding the managed function (getter: self at 1, pushes the value;
 * setter: self at 1, value at 2) or a Lua function that raises (a write-only or read-only property).
 * The tables fall back to the base class's tables through their metatables, so lua_gettable finds inherited
 * members. The cache (a small direct-mapped table in a userdata of the same VM) maps the address of a key
 * string to its accessor; only keys found in an accessor table are cached, and those strings are kept alive
 * by that table, so an address in the cache always names the same string.
 */
#include <stdint.h>

#define ORRERY_CACHE_SIZE 32

typedef struct { const char *key; lua_CFunction fn; } orrery_cached;

static orrery_cached *orrery_cache_slot(lua_State *L, const char *key)
{
    orrery_cached *cache = (orrery_cached *)lua_touserdata(L, lua_upvalueindex(3));
    uintptr_t h = (uintptr_t)key;
    return &cache[((h >> 4) ^ (h >> 10)) & (ORRERY_CACHE_SIZE - 1)];
}

static int orrery_miss(lua_State *L, int missfn)
{
    lua_settop(L, 2);
    if (lua_isnil(L, missfn))                   /* a lenient class: an unknown member reads as nil */
    {
        lua_pushnil(L);
        return 1;
    }
    lua_pushvalue(L, missfn);
    lua_pushvalue(L, 2);
    lua_call(L, 1, 1);
    orrery_where(L);                            /* the script's line, past the Lua member lookup's frames */
    lua_insert(L, -2);
    lua_concat(L, 2);
    return lua_error(L);
}

static int orrery_index(lua_State *L)
{
    const char *key = lua_type(L, 2) == LUA_TSTRING ? lua_tolstring(L, 2, NULL) : NULL;
    orrery_cached *slot = key ? orrery_cache_slot(L, key) : NULL;
    if (slot && slot->key == key)
    {
        int n = slot->fn(L);                        /* self at 1, the key above it */
        return n < 0 ? lua_error(L) : n;
    }
    lua_settop(L, 2);
    if (key)
    {
        /* methods found before, in one flat table: no walk of the getter and method tables of each base class */
        lua_pushvalue(L, 2);
        lua_rawget(L, lua_upvalueindex(5));
        if (!lua_isnil(L, -1))
            return 1;
        lua_settop(L, 2);
    }
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(1));
    if (lua_type(L, -1) == LUA_TLIGHTUSERDATA)
    {
        lua_CFunction f = (lua_CFunction)lua_touserdata(L, -1);
        if (slot) { slot->key = key; slot->fn = f; }
        lua_settop(L, 1);
        int n = f(L);
        return n < 0 ? lua_error(L) : n;
    }
    if (!lua_isnil(L, -1))
    {
        lua_pushvalue(L, 1);
        lua_call(L, 1, 1);
        return 1;
    }
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(2));
    if (!lua_isnil(L, -1))
    {
        if (key)
        {
            lua_pushvalue(L, 2);
            lua_pushvalue(L, -2);
            lua_rawset(L, lua_upvalueindex(5));
        }
        return 1;
    }
    return orrery_miss(L, lua_upvalueindex(4));
}

static int orrery_newindex(lua_State *L)
{
    lua_settop(L, 3);
    const char *key = lua_type(L, 2) == LUA_TSTRING ? lua_tolstring(L, 2, NULL) : NULL;
    orrery_cached *slot = key ? orrery_cache_slot(L, key) : NULL;
    lua_CFunction f = NULL;
    if (slot && slot->key == key)
        f = slot->fn;
    else
    {
        lua_pushvalue(L, 2);
        lua_gettable(L, lua_upvalueindex(1));
        if (lua_type(L, -1) == LUA_TLIGHTUSERDATA)
        {
            f = (lua_CFunction)lua_touserdata(L, -1);
            if (slot) { slot->key = key; slot->fn = f; }
        }
        else if (!lua_isnil(L, -1))
        {
            lua_pushvalue(L, 1);
            lua_pushvalue(L, 3);
            lua_call(L, 2, 0);
            return 0;
        }
    }
    if (f)
    {
        lua_settop(L, 3);
        lua_remove(L, 2);                           /* self at 1, value at 2 */
        int n = f(L);
        return n < 0 ? lua_error(L) : 0;
    }
    return orrery_miss(L, lua_upvalueindex(2));
}

/* Pushes the __index (getters, methods and the miss function on top, in that order) or __newindex (setters and
   the miss function) closure with a fresh accessor cache; those values are popped. */
void orrery_pushindexer(lua_State *L, int newindex)
{
    void *cache = lua_newuserdata(L, sizeof(orrery_cached) * ORRERY_CACHE_SIZE);
    memset(cache, 0, sizeof(orrery_cached) * ORRERY_CACHE_SIZE);
    if (!newindex)
    {
        lua_insert(L, -2);                      /* getters, methods, cache, miss */
        lua_createtable(L, 0, 16);              /* the methods found so far */
    }
    lua_pushcclosure(L, newindex ? orrery_newindex : orrery_index, newindex ? 3 : 5);
}

/*
 * The object translator's userdata, in one call each instead of several.
 * orrery_newobject: a new userdata of size bytes with the metatable at registry reference mt, stored at slot in
 * the slot -> userdata table at registry reference slots, left on top; the caller fills the block. The caller
 * takes the slot before: a __gc run by the allocation only frees other slots.
 * orrery_pushobject: pushes the userdata stored at slot and returns 1, or pushes nothing and returns 0 (none,
 * or dropped by the collector). Neither runs a metamethod; only the allocation runs the collector.
 */
void *orrery_newobject(lua_State *L, size_t size, int mt, int slots, int slot)
{
    void *p = lua_newuserdata(L, size);
    lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
    lua_setmetatable(L, -2);
    lua_rawgeti(L, LUA_REGISTRYINDEX, slots);
    lua_pushvalue(L, -2);
    lua_rawseti(L, -2, slot);
    lua_pop(L, 1);
    return p;
}

int orrery_pushobject(lua_State *L, int slots, int slot)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, slots);
    lua_rawgeti(L, -1, slot);
    if (lua_type(L, -1) == LUA_TUSERDATA) {
        lua_remove(L, -2);
        return 1;
    }
    lua_pop(L, 2);
    return 0;
}

/*
 * __gc of the object translator's userdata, without entering .NET for each object. The block is
 * { int slot; unsigned short state; unsigned short tag; int dead; }. Upvalue 1 is the VM's release queue (a light
 * userdata): the slot is queued, and .NET frees the queued slots before it next uses its slots; drain (a managed
 * function) empties a full queue. The tag is cleared, so that a block is released once.
 */
typedef struct orrery_releases {
    int *slots;
    int count, capacity;
    int state, tag;
    void (*drain)(struct orrery_releases *q);
} orrery_releases;

typedef struct { int slot; unsigned short state, tag; int dead; } orrery_objectblock;

static int orrery_objectgc(lua_State *L)
{
    orrery_objectblock *b = (orrery_objectblock *)lua_touserdata(L, 1);
    orrery_releases *q = (orrery_releases *)lua_touserdata(L, lua_upvalueindex(1));
    if (b == NULL || lua_objlen(L, 1) != sizeof(*b) || b->tag != q->tag || b->state != q->state)
        return 0;                   /* not a block of this VM (a light userdata has length 0) */
    b->tag = 0;
    if (q->count == q->capacity)
        q->drain(q);
    if (q->count < q->capacity)
        q->slots[q->count++] = b->slot;
    return 0;
}

/* Pushes the __gc closure of the object userdata of the VM whose release queue is q. */
void orrery_pushobjectgc(lua_State *L, orrery_releases *q)
{
    lua_pushlightuserdata(L, q);
    lua_pushcclosure(L, orrery_objectgc, 1);
}

/*
 * Value tables (Vector3 and the like) in one call each instead of one per field. The field names are interned
 * once per VM and kept at fixed registry slots (key slot i holds name i), so no call hashes a key string; keys
 * packs up to four key slot numbers, one a byte, the first field in the lowest byte. The class table, the new
 * table's metatable, sits at registry slot mt.
 * orrery_pushvalue: a new table with the n fields, left on top (allocates: may run the collector).
 * orrery_readvalue: reads the n fields of the table at idx (raw, no metamethod) into out and returns a bit mask
 * of the fields that are numbers; a field that is not a number reads as 0.
 */
void orrery_pushvalue(lua_State *L, int mt, int keys, int n, double v0, double v1, double v2, double v3)
{
    double v[4] = { v0, v1, v2, v3 };
    lua_createtable(L, 0, n);
    lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
    lua_setmetatable(L, -2);
    for (int i = 0; i < n; i++, keys >>= 8)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys & 0xff);
        lua_pushnumber(L, v[i]);
        lua_rawset(L, -3);
    }
}

int orrery_readvalue(lua_State *L, int idx, int keys, int n, double *out)
{
    int mask = 0;
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
    for (int i = 0; i < n; i++, keys >>= 8)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys & 0xff);
        lua_rawget(L, idx);
        if (lua_type(L, -1) == LUA_TNUMBER) { out[i] = lua_tonumber(L, -1); mask |= 1 << i; }
        else out[i] = 0;
        lua_settop(L, -2);
    }
    return mask;
}

/* Writes the n fields into the table at idx (raw): a value written back in place. */
void orrery_writevalue(lua_State *L, int idx, int keys, int n, double v0, double v1, double v2, double v3)
{
    double v[4] = { v0, v1, v2, v3 };
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
    for (int i = 0; i < n; i++, keys >>= 8)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys & 0xff);
        lua_pushnumber(L, v[i]);
        lua_rawset(L, idx);
    }
}

/*
 * The calling thread's stack as [low, low + size): 0 on success. Stacks of live threads do not overlap, so an
 * address inside this range proves that code runs on this thread (the managed side checks a local's address
 * against the VM owner's range instead of reading thread-local storage on every callback).
 */
int orrery_stack_range(uintptr_t *low, size_t *size)
{
    pthread_attr_t attr;
    void *addr;
    size_t n;
    if (pthread_getattr_np(pthread_self(), &attr) != 0) return -1;
    int failed = pthread_attr_getstack(&attr, &addr, &n);
    pthread_attr_destroy(&attr);
    if (failed != 0) return -1;
    *low = (uintptr_t)addr;
    *size = n;
    return 0;
}

/*
 * Stopping a script that runs past its budget (the managed watchdog decides when; see CallBudget.cs).
 * LuaJIT runs no hook inside a compiled trace, and `while true do end` is compiled after a few iterations into a
 * trace that loops with no exit at all, so a hook alone never fires there. What does reach compiled code is
 * LuaJIT's own profiler: started in line mode ('l') it compiles a test of the VM's hook mask into every trace at
 * every line change, and its SIGPROF handler sets that mask, so the trace exits to the interpreter at the next
 * line. The profiler is started with an interval of weeks (its timer never fires) and is triggered here instead.
 * Both steps run in a signal handler on the VM's own thread, which the watchdog signals: that is where LuaJIT's
 * own interpreter sets its Ctrl+C hook, and calling lua_sethook from another thread races the VM's own changes
 * to its dispatch table. Measured in docs/measured-here.md.
 */
#include <luajit.h>
#include <signal.h>
#include <sys/syscall.h>
#include <unistd.h>

#define ORRERY_WATCH_PENDING 16
#define ORRERY_WATCH_SIGNAL SIGURG          /* ignored by default and used by nothing else in the process */

/* A stop the watchdog asked for and the VM's thread has not taken yet: VM and thread. L NULL: the entry is free.
   Entries are filled by the watchdog only (under its lock), emptied by the handler on the VM's thread or by
   orrery_watch_forget on that thread before the VM closes, so the handler never sees a closed VM. */
typedef struct {
    lua_State *volatile L;
    volatile pid_t tid;
} orrery_watchfire;

/* The managed check: the running code's "chunk:line" on top; returns 1 with the message pushed above it to stop. */
typedef int (*orrery_stopcheck)(lua_State *L);

static orrery_watchfire orrery_fires[ORRERY_WATCH_PENDING];
static orrery_stopcheck orrery_stop_check;
static struct sigaction orrery_watch_chained;
static pthread_mutex_t orrery_watch_lock = PTHREAD_MUTEX_INITIALIZER;
static int orrery_watch_installed;
static lua_State *volatile orrery_profiled;  /* the VM that holds LuaJIT's profiler (one per process) */

/* The position named is the innermost one in a script file ("@" chunks): a loop stopped inside the layer's own
   chunks (a member lookup, a value operator: "=" chunks) is the script's loop. */
static void orrery_stophook(lua_State *L, lua_Debug *ar)
{
    lua_Debug at;
    lua_sethook(L, NULL, 0, 0);
    lua_getinfo(L, "Sl", ar);
    for (int level = 1; ar->source[0] != '@' && lua_getstack(L, level, &at); level++)
    {
        lua_getinfo(L, "Sl", &at);
        if (at.source[0] == '@') { *ar = at; break; }
    }
    lua_pushfstring(L, "%s:%d", ar->short_src, ar->currentline);
    if (orrery_stop_check && orrery_stop_check(L))
        lua_error(L);
    lua_pop(L, 1);
}

static void orrery_profile_quiet(void *data, lua_State *L, int samples, int vmstate)
{
    (void)data; (void)L; (void)samples; (void)vmstate;
}

static void orrery_watch_handler(int sig, siginfo_t *info, void *context)
{
    pid_t self = (pid_t)syscall(SYS_gettid);
    int mine = 0;
    for (int i = 0; i < ORRERY_WATCH_PENDING; i++)
    {
        orrery_watchfire *f = &orrery_fires[i];
        lua_State *L = f->L;
        if (L == NULL || f->tid != self) continue;
        f->L = NULL;
        mine = 1;
        lua_sethook(L, orrery_stophook, LUA_MASKCOUNT, 1);
        if (L == orrery_profiled)
        {
            /* SIGPROF's default ends the process: only while LuaJIT's handler is still in place */
            struct sigaction prof;
            if (sigaction(SIGPROF, NULL, &prof) == 0 && (prof.sa_flags & SA_SIGINFO ? prof.sa_sigaction != NULL
                : prof.sa_handler != SIG_DFL && prof.sa_handler != SIG_IGN))
                syscall(SYS_tgkill, getpid(), self, SIGPROF);
        }
    }
    if (mine) return;
    if (orrery_watch_chained.sa_flags & SA_SIGINFO)
    {
        if (orrery_watch_chained.sa_sigaction) orrery_watch_chained.sa_sigaction(sig, info, context);
    }
    else if (orrery_watch_chained.sa_handler != SIG_DFL && orrery_watch_chained.sa_handler != SIG_IGN)
        orrery_watch_chained.sa_handler(sig);
}

/* Installs the signal handler and the managed check, once; 0 on success. */
int orrery_watch_install(orrery_stopcheck check)
{
    pthread_mutex_lock(&orrery_watch_lock);
    orrery_stop_check = check;
    if (!orrery_watch_installed)
    {
        struct sigaction sa;
        memset(&sa, 0, sizeof sa);
        sa.sa_sigaction = orrery_watch_handler;
        sa.sa_flags = SA_SIGINFO | SA_RESTART;
        sigemptyset(&sa.sa_mask);
        if (sigaction(ORRERY_WATCH_SIGNAL, &sa, &orrery_watch_chained) == 0) orrery_watch_installed = 1;
    }
    int ok = orrery_watch_installed ? 0 : -1;
    pthread_mutex_unlock(&orrery_watch_lock);
    return ok;
}

/* Takes LuaJIT's profiler for L when no VM has it; on L's thread while L runs no code (it flushes L's traces).
   Returns whether L's compiled code can be stopped. */
int orrery_watch_profile(lua_State *L)
{
    pthread_mutex_lock(&orrery_watch_lock);
    if (orrery_profiled == NULL)
    {
        struct sigaction before, after;
        sigaction(SIGPROF, NULL, &before);
        luaJIT_profile_start(L, "li2000000000", orrery_profile_quiet, NULL);
        sigaction(SIGPROF, NULL, &after);
        if (after.sa_handler != before.sa_handler)  /* started: not already taken by a script's jit.profile */
            orrery_profiled = L;
    }
    int profiled = orrery_profiled == L;
    pthread_mutex_unlock(&orrery_watch_lock);
    return profiled;
}

/* On L's thread before L closes: drops its pending stops, removes the hook, gives the profiler back. */
void orrery_watch_forget(lua_State *L)
{
    pthread_mutex_lock(&orrery_watch_lock);
    for (int i = 0; i < ORRERY_WATCH_PENDING; i++)
        if (orrery_fires[i].L == L) orrery_fires[i].L = NULL;
    lua_sethook(L, NULL, 0, 0);
    if (orrery_profiled == L)
    {
        orrery_profiled = NULL;
        luaJIT_profile_stop(L);
    }
    pthread_mutex_unlock(&orrery_watch_lock);
}

/* From the watchdog (one caller at a time): makes L, owned by thread tid, stop at its next instruction. */
int orrery_watch_fire(lua_State *L, int tid)
{
    if (L == NULL || tid == 0 || !orrery_watch_installed) return -1;
    for (int i = 0; i < ORRERY_WATCH_PENDING; i++)
    {
        orrery_watchfire *f = &orrery_fires[i];
        if (f->L == L && f->tid == tid) break;  /* already asked: signal again */
        if (f->L != NULL) continue;
        f->tid = (pid_t)tid;
        __atomic_store_n(&f->L, L, __ATOMIC_RELEASE);
        break;
    }
    return (int)syscall(SYS_tgkill, getpid(), (pid_t)tid, ORRERY_WATCH_SIGNAL);
}

/* The calling thread's kernel id (what the watchdog signals). */
int orrery_thread_id(void)
{
    return (int)syscall(SYS_gettid);
}

/*
 * Headroom on the native stack. This LuaJIT counts no nested C calls (its luaconf.h has no LUAI_MAXCCALLS; the
 * only limits are each coroutine's Lua stack of 65,500 slots and the parser's nesting): every resume of a
 * coroutine, every callback of a C library function (string.gsub keeps an 8 KB buffer on the C stack per level)
 * and every call from C# back into Lua takes native stack, and endless nesting overflows the thread's stack and
 * ends the process (SIGSEGV, or .NET's "Stack overflow" abort). So the entry points that nest compare their frame's
 * address with a floor under which no new level starts: the thread's lowest stack address plus an eighth of its
 * size (at least 64 KB, at most 1 MB), room for the error to be raised, handled (traceback, the managed error
 * handler) and unwound. A thread whose stack glibc does not describe, or one smaller than 256 KB, is not checked.
 */
static __thread uintptr_t orrery_floor;         /* 0: not read yet; 1: not checked */

static uintptr_t orrery_read_floor(void)
{
    uintptr_t low;
    size_t size;
    if (orrery_stack_range(&low, &size) != 0 || size < ((size_t)256 << 10))
        return orrery_floor = 1;
    size_t headroom = size / 8;
    if (headroom < ((size_t)64 << 10)) headroom = (size_t)64 << 10;
    if (headroom > ((size_t)1 << 20)) headroom = (size_t)1 << 20;
    return orrery_floor = low + headroom;
}

static inline int orrery_stack_low(void)
{
    uintptr_t floor = orrery_floor;
    if (floor == 0) floor = orrery_read_floor();
    return (uintptr_t)__builtin_frame_address(0) < floor;
}

/* The calling thread's stack above its headroom, as [low, low + size): where a call may still start a level
   (the managed callbacks' own check). The whole stack where it is not checked. 0 on success. */
int orrery_stack_room(uintptr_t *low, size_t *size)
{
    uintptr_t l;
    size_t n;
    if (orrery_stack_range(&l, &n) != 0) return -1;
    uintptr_t floor = orrery_floor ? orrery_floor : orrery_read_floor();
    if (floor > l && floor - l < n) { *low = floor; *size = n - (floor - l); }
    else { *low = l; *size = n; }
    return 0;
}

/* Raises "chunk:line: stack overflow (what)" at the nearest Lua frame from level, skipping the layer's own chunk
   of guards: the position named is the script's whose calls nest. */
static int orrery_raise_overflow(lua_State *L, const char *what, int level)
{
    lua_Debug ar;
    int found = 0;
    for (; !found && lua_getstack(L, level, &ar); level++)
    {
        lua_getinfo(L, "Sl", &ar);
        if (ar.currentline > 0 && strcmp(ar.source, "=orrery guards") != 0)
        {
            lua_pushfstring(L, "%s:%d: ", ar.short_src, ar.currentline);
            found = 1;
        }
    }
    if (!found) lua_pushliteral(L, "");
    lua_pushfstring(L, "stack overflow (%s nested too deep for the native stack)", what);
    lua_concat(L, 2);
    return lua_error(L);
}

/* The guard in front of the library functions that nest on the C stack: check("string.gsub") raises once the
   stack is low, else returns nothing. */
static int orrery_checkcstack(lua_State *L)
{
    if (!orrery_stack_low()) return 0;
    const char *what = lua_tostring(L, 1);
    return orrery_raise_overflow(L, what ? what : "calls", 1);
}

lua_CFunction orrery_checkcstack_address(void)
{
    return orrery_checkcstack;
}

static int orrery_collect(lua_State *L)
{
    lua_gc(L, LUA_GCCOLLECT, 0);
    return 0;
}

lua_CFunction orrery_collect_address(void)
{
    return orrery_collect;
}

static int orrery_overflow(lua_State *L)
{
    return orrery_raise_overflow(L, "calls from C# into Lua", 1);
}

/*
 * lua_pcall for every call from C#: once the stack is low the function called is replaced by one that raises the
 * overflow, so the caller sees an ordinary run-time error, reported by its own message handler.
 */
int orrery_pcall(lua_State *L, int nargs, int nresults, int errfunc)
{
    if (orrery_stack_low())
    {
        lua_pushcfunction(L, orrery_overflow);
        lua_replace(L, -(nargs + 2));
    }
    return lua_pcall(L, nargs, nresults, errfunc);
}
