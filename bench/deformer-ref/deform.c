/*
 * The deformer's reference loop in plain C: sparse blend shapes over the rest data, then
 * linear-blend skinning that sums the weighted bone matrices once per vertex and transforms the
 * position and the normal once, the normal normalised. The workload: 10,000 vertices with random
 * positions and normals, 4 random bone influences per vertex with normalised weights, 60 bone
 * matrices, 52 sparse blend shapes each moving 15% of the vertices (position and normal deltas),
 * 20 of them at half weight; every frame starts from the rest data.
 *
 *   deform-ref THREADS SECONDS    prints the vertices deformed per second over all threads
 * Each thread deforms its own output from the shared inputs.
 */
#include <math.h>
#include <omp.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

enum { VERTICES = 10000, BONES = 60, INFLUENCES = 4, SHAPES = 52, ACTIVE = 20 };

typedef struct { float x, y, z; } vec3;

/* A bone's affine matrix in row-vector order: p' = x*r0 + y*r1 + z*r2 + r3, three floats a row. */
typedef struct { float m[12]; } bone;

typedef struct {
    int count;
    int *index;
    vec3 *dp, *dn;
} shape;

static vec3 rest_p[VERTICES], rest_n[VERTICES];
static int bone_index[VERTICES * INFLUENCES];
static float bone_weight[VERTICES * INFLUENCES];
static bone bones[BONES];
static shape shapes[SHAPES];
static float shape_weight[SHAPES];

static unsigned long long rng = 88172645463325252ull;
static float uniform(void)
{
    rng ^= rng << 13; rng ^= rng >> 7; rng ^= rng << 17;
    return (float)((rng >> 40) * (1.0 / 16777216.0));
}

static void make_workload(void)
{
    for (int v = 0; v < VERTICES; v++) {
        rest_p[v] = (vec3){uniform(), uniform() * 2.f, uniform()};
        vec3 n = {uniform() - .5f, uniform() - .5f, uniform() - .5f};
        float l = 1.f / sqrtf(n.x * n.x + n.y * n.y + n.z * n.z + 1e-12f);
        rest_n[v] = (vec3){n.x * l, n.y * l, n.z * l};
        float sum = 0;
        for (int k = 0; k < INFLUENCES; k++) {
            bone_index[v * INFLUENCES + k] = (int)(uniform() * BONES) % BONES;
            sum += bone_weight[v * INFLUENCES + k] = uniform() + 1e-3f;
        }
        for (int k = 0; k < INFLUENCES; k++) bone_weight[v * INFLUENCES + k] /= sum;
    }
    for (int b = 0; b < BONES; b++) {
        float a = .1f * (b % 5), c = cosf(a), s = sinf(a);
        bone r = {{c, s, 0, -s, c, 0, 0, 0, 1, .01f * b, .02f, -.01f * b}};
        bones[b] = r;
    }
    for (int s = 0; s < SHAPES; s++) {
        shape *sh = &shapes[s];
        sh->index = malloc(sizeof(int) * VERTICES);
        sh->dp = malloc(sizeof(vec3) * VERTICES);
        sh->dn = malloc(sizeof(vec3) * VERTICES);
        for (int v = 0; v < VERTICES; v++) {
            if (uniform() < .15f) {
                sh->index[sh->count] = v;
                sh->dp[sh->count] = (vec3){(uniform() - .5f) * .01f, (uniform() - .5f) * .01f, (uniform() - .5f) * .01f};
                sh->dn[sh->count] = sh->dp[sh->count];
                sh->count++;
            }
        }
        shape_weight[s] = s % 2 == 0 && s / 2 < ACTIVE ? .5f : 0.f;
    }
}

static void deform(vec3 *restrict bp, vec3 *restrict bn, vec3 *restrict out_p, vec3 *restrict out_n)
{
    memcpy(bp, rest_p, sizeof rest_p);
    memcpy(bn, rest_n, sizeof rest_n);
    for (int s = 0; s < SHAPES; s++) {
        float w = shape_weight[s];
        if (w == 0.f) continue;
        const shape *sh = &shapes[s];
        for (int k = 0; k < sh->count; k++) {
            int i = sh->index[k];
            bp[i].x += sh->dp[k].x * w; bp[i].y += sh->dp[k].y * w; bp[i].z += sh->dp[k].z * w;
            bn[i].x += sh->dn[k].x * w; bn[i].y += sh->dn[k].y * w; bn[i].z += sh->dn[k].z * w;
        }
    }
    for (int v = 0; v < VERTICES; v++) {
        float m[12] = {0};
        for (int k = 0; k < INFLUENCES; k++) {
            const float *b = bones[bone_index[v * INFLUENCES + k]].m;
            float w = bone_weight[v * INFLUENCES + k];
            for (int j = 0; j < 12; j++) m[j] += b[j] * w;
        }
        vec3 p = bp[v], n = bn[v];
        out_p[v] = (vec3){p.x * m[0] + p.y * m[3] + p.z * m[6] + m[9],
                          p.x * m[1] + p.y * m[4] + p.z * m[7] + m[10],
                          p.x * m[2] + p.y * m[5] + p.z * m[8] + m[11]};
        vec3 q = {n.x * m[0] + n.y * m[3] + n.z * m[6],
                  n.x * m[1] + n.y * m[4] + n.z * m[7],
                  n.x * m[2] + n.y * m[5] + n.z * m[8]};
        float l = q.x * q.x + q.y * q.y + q.z * q.z;
        if (l > 1e-20f) {
            float r = sqrtf(l);
            out_n[v] = (vec3){q.x / r, q.y / r, q.z / r};
        } else {
            out_n[v] = (vec3){0, 1, 0};
        }
    }
}

static double now(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec + t.tv_nsec * 1e-9;
}

int main(int argc, char **argv)
{
    int threads = argc > 1 ? atoi(argv[1]) : 1;
    double seconds = argc > 2 ? atof(argv[2]) : 1.0;
    if (threads < 1) threads = omp_get_num_procs();
    make_workload();
    long long frames = 0;
    double checksum = 0, start = 0, elapsed = 0;
#pragma omp parallel num_threads(threads) reduction(+ : frames, checksum)
    {
        vec3 *bp = malloc(sizeof rest_p), *bn = malloc(sizeof rest_n);
        vec3 *op = malloc(sizeof rest_p), *on = malloc(sizeof rest_n);
        deform(bp, bn, op, on); /* warm */
#pragma omp barrier
#pragma omp single
        start = now();
        while (now() - start < seconds) {
            deform(bp, bn, op, on);
            frames++;
        }
        checksum += op[VERTICES / 2].x + on[VERTICES / 3].y;
        free(bp); free(bn); free(op); free(on);
    }
    elapsed = now() - start;
    printf("%.0f\n", frames * (double)VERTICES / elapsed);
    fprintf(stderr, "checksum %g\n", checksum);
    return 0;
}
