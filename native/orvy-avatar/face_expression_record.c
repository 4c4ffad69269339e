/*
 * The face-tracking record as a host lays it out in C, with its layout pinned by static asserts,
 * and a test export that writes one sample at a chosen misalignment for the runtime to read.
 */
#include <stddef.h>
#include <stdint.h>
#include <string.h>

#define EXPORT __attribute__((visibility("default")))

#define FACE_EXPRESSION_COUNT 52
#define FACE_LANDMARK_COUNT 464

typedef struct
{
    int32_t index;
    float angleX;
    float angleY;
    float angleZ;
    float expressions[FACE_EXPRESSION_COUNT];
    float landmarks[FACE_LANDMARK_COUNT];
    int64_t timeStamp;
    int64_t seq;
} orvy_face_expression;

_Static_assert(__BYTE_ORDER__ == __ORDER_LITTLE_ENDIAN__, "the record is little-endian");
_Static_assert(sizeof(float) == 4, "float32 fields");
_Static_assert(sizeof(orvy_face_expression) == 2096, "the record is 2096 bytes");
_Static_assert(offsetof(orvy_face_expression, index) == 0, "index at 0");
_Static_assert(offsetof(orvy_face_expression, angleX) == 4, "angleX at 4");
_Static_assert(offsetof(orvy_face_expression, angleY) == 8, "angleY at 8");
_Static_assert(offsetof(orvy_face_expression, angleZ) == 12, "angleZ at 12");
_Static_assert(offsetof(orvy_face_expression, expressions) == 16, "expressions at 16");
_Static_assert(offsetof(orvy_face_expression, landmarks) == 224, "landmarks at 224");
_Static_assert(offsetof(orvy_face_expression, timeStamp) == 2080, "timeStamp at 2080");
_Static_assert(offsetof(orvy_face_expression, seq) == 2088, "seq at 2088");

static unsigned char face_buffer[sizeof(orvy_face_expression) + 16];

/* The record's size as compiled. */
EXPORT int32_t stand_in_face_record_size(void)
{
    return (int32_t)sizeof(orvy_face_expression);
}

/*
 * Writes one sample `misalign` bytes (0 to 15) into a buffer of the library and returns its
 * address, which stays valid and writable until the next call. Weight i is i / 64 and landmark i
 * is -i / 2, so every array element is exact and different.
 */
EXPORT void *stand_in_face_record(int32_t misalign, int32_t index, float angleX, float angleY, float angleZ,
                                  int64_t timeStamp, int64_t seq)
{
    if (misalign < 0 || misalign > 15)
        return NULL;

    orvy_face_expression sample;
    memset(&sample, 0, sizeof sample);
    sample.index = index;
    sample.angleX = angleX;
    sample.angleY = angleY;
    sample.angleZ = angleZ;
    for (int i = 0; i < FACE_EXPRESSION_COUNT; i++)
        sample.expressions[i] = (float)i / 64.0f;
    for (int i = 0; i < FACE_LANDMARK_COUNT; i++)
        sample.landmarks[i] = -(float)i / 2.0f;
    sample.timeStamp = timeStamp;
    sample.seq = seq;

    memset(face_buffer, 0xA5, sizeof face_buffer);
    memcpy(face_buffer + misalign, &sample, sizeof sample);
    return face_buffer + misalign;
}
