/*
 * The host's stand-in: exports every function the runtime calls, copies every bridge record it
 * is handed, and keeps an ordered log of every call with its arguments. Test exports (prefix
 * stand_in_) read the log, read stored entry addresses and call entries through them.
 *
 * Compile definitions select hosts that lack one export:
 *   ORVY_STAND_IN_OMIT_READY   no VqNativeBridge_NotifyBridge_Ready
 *   ORVY_STAND_IN_OMIT_EIGHTH  no PvIntSceneObjectAction_bridge_register (the eighth record)
 */
#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#define EXPORT __attribute__((visibility("default")))

/* ---- event log ------------------------------------------------------------------------- */

#define MAX_ARGS 9

typedef struct
{
    char type; /* 'i' int32, 'l' int64, 'f' float, 's' text (NULL text allowed), 'p' pointer */
    int64_t i;
    double f;
    char *s;
} stand_in_arg;

typedef struct
{
    const char *name;
    int argc;
    stand_in_arg args[MAX_ARGS];
} stand_in_event;

static pthread_mutex_t log_lock = PTHREAD_MUTEX_INITIALIZER;
static stand_in_event *events;
static int event_count;
static int event_capacity;
static stand_in_event *pending_dump; /* the event begun last, not yet dumped; guarded by log_lock */

static char *copy_text(const char *text)
{
    if (text == NULL)
        return NULL;
    size_t n = strlen(text) + 1;
    char *copy = malloc(n);
    if (copy != NULL)
        memcpy(copy, text, n);
    return copy;
}

/* Appends one event and returns with the log locked, so the caller can add the arguments
 * before anyone reads the event; end_event unlocks. */
static stand_in_event *begin_event(const char *name)
{
    pthread_mutex_lock(&log_lock);
    if (event_count == event_capacity)
    {
        int capacity = event_capacity == 0 ? 256 : event_capacity * 2;
        stand_in_event *grown = realloc(events, (size_t)capacity * sizeof *grown);
        if (grown == NULL)
            return NULL; /* still locked: end_event unlocks, and the call goes unlogged */
        events = grown;
        event_capacity = capacity;
    }
    stand_in_event *e = &events[event_count++];
    memset(e, 0, sizeof *e);
    pending_dump = e;
    e->name = name;
    return e;
}

/* ---- event dump for child processes ------------------------------------------------------
 * When ORVY_STAND_IN_LOG names a file, every event is also appended to it as one line, so a test
 * can read what a process it started received: the name, then one tab-separated field per
 * argument, "i:" int32, "l:" int64, "f:" float, "s:" text (\\, \t, \n escaped) or "n:" null text. */

static FILE *dump_file;
static int dump_opened;

static void dump_text(const char *text)
{
    for (const char *c = text; *c; c++)
    {
        if (*c == '\\') fputs("\\\\", dump_file);
        else if (*c == '\n') fputs("\\n", dump_file);
        else if (*c == '\t') fputs("\\t", dump_file);
        else fputc(*c, dump_file);
    }
}

static void dump_event(const stand_in_event *e)
{
    if (!dump_opened)
    {
        dump_opened = 1;
        const char *path = getenv("ORVY_STAND_IN_LOG");
        if (path != NULL && path[0] != '\0')
            dump_file = fopen(path, "a");
    }
    if (dump_file == NULL)
        return;
    fputs(e->name, dump_file);
    for (int a = 0; a < e->argc; a++)
    {
        const stand_in_arg *arg = &e->args[a];
        switch (arg->type)
        {
        case 'i': fprintf(dump_file, "\ti:%lld", (long long)arg->i); break;
        case 'l': fprintf(dump_file, "\tl:%lld", (long long)arg->i); break;
        case 'f': fprintf(dump_file, "\tf:%.9g", arg->f); break;
        default:
            if (arg->s == NULL)
                fputs("\tn:", dump_file);
            else
            {
                fputs("\ts:", dump_file);
                dump_text(arg->s);
            }
        }
    }
    fputc('\n', dump_file);
    fflush(dump_file);
}

/* Unlocks the log after the event's arguments are in; the event is dumped first. */
static void end_event(void)
{
    if (pending_dump != NULL)
        dump_event(pending_dump);
    pending_dump = NULL;
    pthread_mutex_unlock(&log_lock);
}

static void arg_int(stand_in_event *e, int32_t v)
{
    if (e && e->argc < MAX_ARGS) { e->args[e->argc].type = 'i'; e->args[e->argc++].i = v; }
}
static void arg_long(stand_in_event *e, int64_t v)
{
    if (e && e->argc < MAX_ARGS) { e->args[e->argc].type = 'l'; e->args[e->argc++].i = v; }
}
static void arg_float(stand_in_event *e, float v)
{
    if (e && e->argc < MAX_ARGS) { e->args[e->argc].type = 'f'; e->args[e->argc++].f = v; }
}
static void arg_text(stand_in_event *e, const char *v)
{
    if (e && e->argc < MAX_ARGS) { e->args[e->argc].type = 's'; e->args[e->argc++].s = copy_text(v); }
}

static stand_in_arg *find_arg(int index, int arg)
{
    if (index < 0 || index >= event_count || arg < 0 || arg >= events[index].argc)
        return NULL;
    return &events[index].args[arg];
}

EXPORT int stand_in_event_count(void)
{
    pthread_mutex_lock(&log_lock);
    int n = event_count;
    pthread_mutex_unlock(&log_lock);
    return n;
}

EXPORT const char *stand_in_event_name(int index)
{
    pthread_mutex_lock(&log_lock);
    const char *name = index >= 0 && index < event_count ? events[index].name : NULL;
    pthread_mutex_unlock(&log_lock);
    return name;
}

EXPORT int stand_in_event_arg_count(int index)
{
    pthread_mutex_lock(&log_lock);
    int n = index >= 0 && index < event_count ? events[index].argc : -1;
    pthread_mutex_unlock(&log_lock);
    return n;
}

EXPORT int stand_in_event_arg_type(int index, int arg)
{
    pthread_mutex_lock(&log_lock);
    stand_in_arg *a = find_arg(index, arg);
    int t = a ? a->type : 0;
    pthread_mutex_unlock(&log_lock);
    return t;
}

EXPORT int64_t stand_in_event_arg_int(int index, int arg)
{
    pthread_mutex_lock(&log_lock);
    stand_in_arg *a = find_arg(index, arg);
    int64_t v = a ? a->i : 0;
    pthread_mutex_unlock(&log_lock);
    return v;
}

EXPORT double stand_in_event_arg_float(int index, int arg)
{
    pthread_mutex_lock(&log_lock);
    stand_in_arg *a = find_arg(index, arg);
    double v = a ? a->f : 0.0;
    pthread_mutex_unlock(&log_lock);
    return v;
}

/* The copy stays valid until stand_in_clear; NULL for a null text. */
EXPORT const char *stand_in_event_arg_text(int index, int arg)
{
    pthread_mutex_lock(&log_lock);
    stand_in_arg *a = find_arg(index, arg);
    const char *v = a ? a->s : NULL;
    pthread_mutex_unlock(&log_lock);
    return v;
}

/* Forgets the logged events; stored records are kept, since the runtime hands them over once. */
EXPORT void stand_in_clear(void)
{
    pthread_mutex_lock(&log_lock);
    for (int i = 0; i < event_count; i++)
        for (int a = 0; a < events[i].argc; a++)
            free(events[i].args[a].s);
    event_count = 0;
    pthread_mutex_unlock(&log_lock);
}

EXPORT void stand_in_free(void *text) { free(text); }

/* ---- bridge records ---------------------------------------------------------------------- */

#define RECORD_COUNT 27
#define MAX_SLOTS 34

static const int slot_counts[RECORD_COUNT + 1] = {
    0, 6, 8, 0, 27, 2, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 12, 0, 34, 5, 3,
};

static void *records[RECORD_COUNT + 1][MAX_SLOTS];
static int received[RECORD_COUNT + 1];

static void store_record(const char *name, int number, void **record)
{
    stand_in_event *e = begin_event(name);
    arg_int(e, number);
    arg_int(e, slot_counts[number]);
    arg_int(e, record != NULL);
    memset(records[number], 0, sizeof records[number]);
    if (record != NULL)
        memcpy(records[number], record, (size_t)slot_counts[number] * sizeof(void *));
    received[number]++;
    end_event();
}

EXPORT int stand_in_slot_count(int record)
{
    return record >= 1 && record <= RECORD_COUNT ? slot_counts[record] : -1;
}

EXPORT int stand_in_record_received(int record)
{
    pthread_mutex_lock(&log_lock);
    int n = record >= 1 && record <= RECORD_COUNT ? received[record] : 0;
    pthread_mutex_unlock(&log_lock);
    return n;
}

EXPORT void *stand_in_slot(int record, int slot)
{
    if (record < 1 || record > RECORD_COUNT || slot < 0 || slot >= slot_counts[record])
        return NULL;
    pthread_mutex_lock(&log_lock);
    void *p = records[record][slot];
    pthread_mutex_unlock(&log_lock);
    return p;
}

#define REGISTER(name, number) \
    EXPORT void name(void **record) { store_record(#name, number, record); }

REGISTER(SceneObject_bridge_register, 1)
REGISTER(PvVector3_bridge_register, 2)
REGISTER(Behaviour_bridge_register, 3)
REGISTER(PvAvatarComponent_bridge_register, 4)
REGISTER(PvComponent_bridge_register, 5)
REGISTER(PvFloatAction_bridge_register, 6)
REGISTER(PvIntAction_bridge_register, 7)
#ifndef ORVY_STAND_IN_OMIT_EIGHTH
REGISTER(PvIntSceneObjectAction_bridge_register, 8)
#endif
REGISTER(PvIntPtrAction_bridge_register, 9)
REGISTER(PvIntPtrSceneObjectObjectAction_bridge_register, 10)
REGISTER(PvIntPtrIntSceneObjectSceneObjectAction_bridge_register, 11)
REGISTER(PvIntPtrIntSceneObjectIntAction_bridge_register, 12)
REGISTER(PvIntStringAction_bridge_register, 13)
REGISTER(PvIntStringStringAction_bridge_register, 14)
REGISTER(PvStringBoolAction_bridge_register, 15)
REGISTER(PvStringSceneObjectBoolAction_bridge_register, 16)
REGISTER(PvStringStringAction_bridge_register, 17)
REGISTER(PvStringStringBoolAction_bridge_register, 18)
REGISTER(PvStringStringSceneObjectBoolAction_bridge_register, 19)
REGISTER(PvStringStringStringAction_bridge_register, 20)
REGISTER(Type_bridge_register, 21)
REGISTER(OrvyAvatarFaceBikiniRoom_bridge_register, 22)
REGISTER(OrvyAvatarPreset_bridge_register, 23)
REGISTER(OrvyAvatarQRoom_bridge_register, 24)
REGISTER(OrvyAvatarRoom_bridge_register, 25)
REGISTER(OrvyAvatarEngineRoot_bridge_register, 26)
REGISTER(KxCameraCaptureComponent_bridge_register, 27)

/* ---- notices, callbacks and log sinks ---------------------------------------------------- */

#ifndef ORVY_STAND_IN_OMIT_READY
EXPORT void VqNativeBridge_NotifyBridge_Ready(void)
{
    begin_event("VqNativeBridge_NotifyBridge_Ready");
    end_event();
}
#endif

EXPORT void PvComponent_OnDestroy(int32_t component)
{
    stand_in_event *e = begin_event("PvComponent_OnDestroy");
    arg_int(e, component);
    end_event();
}

#ifndef ORVY_STAND_IN_OMIT_FRAME
EXPORT void KxCameraCaptureComponent_OnFrame(int32_t component, int64_t texture)
{
    stand_in_event *e = begin_event("KxCameraCaptureComponent_OnFrame");
    arg_int(e, component);
    arg_long(e, texture);
    end_event();
}
#endif

#define LOG_SINK(name) \
    EXPORT void name(const char *line) \
    { \
        stand_in_event *e = begin_event(#name); \
        arg_text(e, line); \
        end_event(); \
    }

LOG_SINK(engineLogDebug)
LOG_SINK(engineLogInfo)
LOG_SINK(engineLogWarn)
LOG_SINK(engineLogError)

#define CALLBACK_BEGIN(name, params) \
    EXPORT void name params \
    { \
        stand_in_event *e = begin_event(#name); \
        arg_int(e, wrapper);
#define CALLBACK_END end_event(); }

CALLBACK_BEGIN(PvFloatAction_PvFloatAction_CallBack, (int32_t wrapper, float a))
    arg_float(e, a);
CALLBACK_END
CALLBACK_BEGIN(PvIntAction_PvIntAction_CallBack, (int32_t wrapper, int32_t a))
    arg_int(e, a);
CALLBACK_END
CALLBACK_BEGIN(PvIntSceneObjectAction_PvIntSceneObjectAction_CallBack, (int32_t wrapper, int32_t a, int32_t object))
    arg_int(e, a); arg_int(e, object);
CALLBACK_END
CALLBACK_BEGIN(PvIntPtrAction_PvIntPtrAction_CallBack, (int32_t wrapper, int64_t a))
    arg_long(e, a);
CALLBACK_END
CALLBACK_BEGIN(PvIntPtrSceneObjectObjectAction_PvIntPtrSceneObjectObjectAction_CallBack,
               (int32_t wrapper, int64_t a, int32_t object))
    arg_long(e, a); arg_int(e, object);
CALLBACK_END
CALLBACK_BEGIN(PvIntPtrIntSceneObjectSceneObjectAction_PvIntPtrIntSceneObjectSceneObjectAction_CallBack,
               (int32_t wrapper, int64_t a, int32_t b, int32_t object1, int32_t object2))
    arg_long(e, a); arg_int(e, b); arg_int(e, object1); arg_int(e, object2);
CALLBACK_END
CALLBACK_BEGIN(PvIntPtrIntSceneObjectIntAction_MPvIntPtrIntSceneObjectIntAction_CallBack,
               (int32_t wrapper, int64_t a, int32_t b, int32_t object, int32_t c))
    arg_long(e, a); arg_int(e, b); arg_int(e, object); arg_int(e, c);
CALLBACK_END
CALLBACK_BEGIN(PvIntStringAction_PvIntStringAction_CallBack, (int32_t wrapper, int32_t a, const char *s))
    arg_int(e, a); arg_text(e, s);
CALLBACK_END
CALLBACK_BEGIN(PvIntStringStringAction_PvIntStringStringAction_CallBack,
               (int32_t wrapper, int32_t a, const char *s1, const char *s2))
    arg_int(e, a); arg_text(e, s1); arg_text(e, s2);
CALLBACK_END
CALLBACK_BEGIN(PvStringBoolAction_PvStringBoolAction_CallBack, (int32_t wrapper, const char *s, int32_t flag))
    arg_text(e, s); arg_int(e, flag);
CALLBACK_END
CALLBACK_BEGIN(PvStringSceneObjectBoolAction_PvStringSceneObjectBoolAction_CallBack,
               (int32_t wrapper, const char *s, int32_t object, int32_t flag))
    arg_text(e, s); arg_int(e, object); arg_int(e, flag);
CALLBACK_END
CALLBACK_BEGIN(PvStringStringAction_PvStringStringAction_CallBack, (int32_t wrapper, const char *s1, const char *s2))
    arg_text(e, s1); arg_text(e, s2);
CALLBACK_END
CALLBACK_BEGIN(PvStringStringBoolAction_PvStringStringBoolAction_CallBack,
               (int32_t wrapper, const char *s1, const char *s2, int32_t flag))
    arg_text(e, s1); arg_text(e, s2); arg_int(e, flag);
CALLBACK_END
CALLBACK_BEGIN(PvStringStringSceneObjectBoolAction_PvStringStringSceneObjectBoolAction_CallBack,
               (int32_t wrapper, const char *s1, const char *s2, int32_t object, int32_t flag))
    arg_text(e, s1); arg_text(e, s2); arg_int(e, object); arg_int(e, flag);
CALLBACK_END
CALLBACK_BEGIN(PvStringStringStringAction_PvStringStringStringAction_CallBack,
               (int32_t wrapper, const char *s1, const char *s2, const char *s3))
    arg_text(e, s1); arg_text(e, s2); arg_text(e, s3);
CALLBACK_END

/* ---- calling entries through stored addresses -------------------------------------------- */

/* One argument or result of stand_in_call: i for int32/int64/booleans, f for floats, p for
 * texts and pointers. */
typedef struct
{
    int64_t i;
    float f;
    void *p;
} stand_in_value;

typedef void R_v;
typedef int32_t R_i;
typedef float R_f;
typedef char *R_s;

#define A_i(n) ((int32_t)args[n].i)
#define A_l(n) ((int64_t)args[n].i)
#define A_f(n) (args[n].f)
#define A_s(n) ((const char *)args[n].p)
#define A_p(n) (args[n].p)

#define CALL_v(expr) (expr)
#define CALL_i(expr) (result->i = (expr))
#define CALL_f(expr) (result->f = (expr))
#define CALL_s(expr) (result->p = (void *)(expr))

#define SHAPE(R, text, params, call_args) \
    if (strcmp(shape, text) == 0) \
    { \
        typedef R_##R(*fn_t) params; \
        fn_t fn = (fn_t)entry; \
        CALL_##R(fn call_args); \
        return 0; \
    }

#define I int32_t
#define L int64_t
#define F float
#define S const char *
#define P void *

/*
 * Calls the entry at `entry` with the C signature `shape`: result letter, then the argument
 * letters in parentheses, where v = nothing, i = int32, l = int64, f = float, s = text, p = pointer; for example "i(is)".
 * Returns 0 when called, -1 for a shape this stand-in does not know, -2 for a null entry.
 * A text result is owned by the caller and released with stand_in_free.
 */
EXPORT int stand_in_call_address(void *entry, const char *shape, const stand_in_value *args,
                                 stand_in_value *result)
{
    stand_in_value ignored;
    if (result == NULL)
        result = &ignored;
    memset(result, 0, sizeof *result);
    if (entry == NULL)
        return -2;
    if (shape == NULL)
        return -1;

    SHAPE(i, "i()", (void), ())
    SHAPE(i, "i(s)", (S), (A_s(0)))
    SHAPE(i, "i(i)", (I), (A_i(0)))
    SHAPE(i, "i(is)", (I, S), (A_i(0), A_s(1)))
    SHAPE(i, "i(ii)", (I, I), (A_i(0), A_i(1)))
    SHAPE(i, "i(fff)", (F, F, F), (A_f(0), A_f(1), A_f(2)))
    SHAPE(f, "f(i)", (I), (A_i(0)))
    SHAPE(s, "s(i)", (I), (A_i(0)))
    SHAPE(s, "s(is)", (I, S), (A_i(0), A_s(1)))
    SHAPE(v, "v(i)", (I), (A_i(0)))
    SHAPE(v, "v(ii)", (I, I), (A_i(0), A_i(1)))
    SHAPE(v, "v(iii)", (I, I, I), (A_i(0), A_i(1), A_i(2)))
    SHAPE(v, "v(if)", (I, F), (A_i(0), A_f(1)))
    SHAPE(v, "v(il)", (I, L), (A_i(0), A_l(1)))
    SHAPE(v, "v(is)", (I, S), (A_i(0), A_s(1)))
    SHAPE(v, "v(ifff)", (I, F, F, F), (A_i(0), A_f(1), A_f(2), A_f(3)))
    SHAPE(v, "v(iil)", (I, I, L), (A_i(0), A_i(1), A_l(2)))
    SHAPE(v, "v(ili)", (I, L, I), (A_i(0), A_l(1), A_i(2)))
    SHAPE(v, "v(isf)", (I, S, F), (A_i(0), A_s(1), A_f(2)))
    SHAPE(v, "v(isi)", (I, S, I), (A_i(0), A_s(1), A_i(2)))
    SHAPE(v, "v(iss)", (I, S, S), (A_i(0), A_s(1), A_s(2)))
    SHAPE(v, "v(ils)", (I, L, S), (A_i(0), A_l(1), A_s(2)))
    SHAPE(v, "v(ipfff)", (I, P, F, F, F), (A_i(0), A_p(1), A_f(2), A_f(3), A_f(4)))
    SHAPE(v, "v(isii)", (I, S, I, I), (A_i(0), A_s(1), A_i(2), A_i(3)))
    SHAPE(v, "v(isiii)", (I, S, I, I, I), (A_i(0), A_s(1), A_i(2), A_i(3), A_i(4)))
    SHAPE(v, "v(isss)", (I, S, S, S), (A_i(0), A_s(1), A_s(2), A_s(3)))
    SHAPE(v, "v(ilsi)", (I, L, S, I), (A_i(0), A_l(1), A_s(2), A_i(3)))
    SHAPE(v, "v(ilss)", (I, L, S, S), (A_i(0), A_l(1), A_s(2), A_s(3)))
    SHAPE(v, "v(issii)", (I, S, S, I, I), (A_i(0), A_s(1), A_s(2), A_i(3), A_i(4)))
    SHAPE(v, "v(ilsii)", (I, L, S, I, I), (A_i(0), A_l(1), A_s(2), A_i(3), A_i(4)))
    SHAPE(v, "v(isfffi)", (I, S, F, F, F, I), (A_i(0), A_s(1), A_f(2), A_f(3), A_f(4), A_i(5)))
    SHAPE(v, "v(isifii)", (I, S, I, F, I, I), (A_i(0), A_s(1), A_i(2), A_f(3), A_i(4), A_i(5)))
    SHAPE(v, "v(ilsifii)", (I, L, S, I, F, I, I),
          (A_i(0), A_l(1), A_s(2), A_i(3), A_f(4), A_i(5), A_i(6)))
    SHAPE(v, "v(ilisiiipp)", (I, L, I, S, I, I, I, P, P),
          (A_i(0), A_l(1), A_i(2), A_s(3), A_i(4), A_i(5), A_i(6), A_p(7), A_p(8)))
    return -1;
}

/* As stand_in_call_address, with the entry stored in slot `slot` of record `record`. */
EXPORT int stand_in_call(int record, int slot, const char *shape, const stand_in_value *args,
                         stand_in_value *result)
{
    return stand_in_call_address(stand_in_slot(record, slot), shape, args, result);
}
