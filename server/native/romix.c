// scrypt's memory-hard core, ROMix with BlockMix over Salsa20/8 (RFC 7914, sections 3 to 5), for the server's
// password hashes. The two PBKDF2-HMAC-SHA256 steps around it take microseconds and stay in Node; this is the
// part that costs, so it runs off the main thread as async work.
//
// Why not Node's crypto.scrypt: every hash there maps, faults in, wipes and unmaps its 128 MiB, and its
// Salsa20/8 works through memory. Here the 128 MiB blocks are kept for the next hash (on huge pages, so a
// fresh one is 64 page faults rather than 32,768), and Salsa20/8 runs in registers: either on general-purpose
// registers (scalar.h) or with the four quarter-rounds of a round side by side in the lanes of vector
// registers (salsa.h, for SSE2 and for AVX-512's one-instruction rotate). Which of those is fastest depends on
// the core, so each is timed once when the module loads and the fastest one hashes.
// The output is byte for byte scrypt's: the tests compare every variant with crypto.scrypt and RFC 7914.
#if !defined(__x86_64__)
#error "this ROMix is written for x86-64; elsewhere the server uses crypto.scrypt"
#endif

#include <errno.h>
#include <pthread.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <sys/mman.h>
#include <time.h>
#include <immintrin.h>
#include <node_api.h>

// ROMix's second loop reads the blocks of V in an order nobody can foresee, and its next step needs the block's
// last 64 bytes and then its first at once: asking for all of its cache lines together, the moment its index
// is known, waits for memory once per block rather than two or three times (about a fifth of a hash here).
static inline __attribute__((always_inline)) void prefetch_block(const void *block, size_t r) {
  for (size_t k = 0; k < 2 * r; k++) __builtin_prefetch((const uint8_t *)block + k * 64);
}

#include "scalar.h"

// The vector variants keep word k of each 64-byte block at position PERM[k]'s place: rows
// (x0 x5 x10 x15) (x4 x9 x14 x3) (x8 x13 x2 x7) (x12 x1 x6 x11), so a column round is four vector steps
// and only whole-row lane rotations sit between it and the row round.
static const uint8_t PERM[16] = { 0, 5, 10, 15, 4, 9, 14, 3, 8, 13, 2, 7, 12, 1, 6, 11 };

static void to_lanes(uint32_t *x, const uint8_t *b, size_t r) {
  for (size_t i = 0; i < 2 * r; i++)
    for (int w = 0; w < 16; w++) memcpy(&x[i * 16 + w], b + i * 64 + PERM[w] * 4, 4);
}

static void from_lanes(uint8_t *b, const uint32_t *x, size_t r) {
  for (size_t i = 0; i < 2 * r; i++)
    for (int w = 0; w < 16; w++) memcpy(b + i * 64 + PERM[w] * 4, &x[i * 16 + w], 4);
}

#define SALSA_VARIANT sse2
#define ROTL(v, n) _mm_or_si128(_mm_slli_epi32((v), (n)), _mm_srli_epi32((v), 32 - (n)))
#include "salsa.h"
#undef SALSA_VARIANT
#undef ROTL

#pragma GCC push_options
#pragma GCC target("avx512f,avx512vl")
#define SALSA_VARIANT avx512
#define ROTL(v, n) _mm_rol_epi32((v), (n))
#include "salsa.h"
#undef SALSA_VARIANT
#undef ROTL
#pragma GCC pop_options

typedef void (*romix_fn)(uint8_t *B, uint8_t *work, uint8_t *V, uint32_t N, size_t r);
typedef struct {
  const char *name;
  romix_fn fn;
  int usable;
} variant_t;

static variant_t variants[] = { { "scalar", romix_scalar, 1 }, { "sse2", romix_sse2, 1 }, { "avx512", romix_avx512, 0 } };
#define VARIANTS (sizeof variants / sizeof variants[0])
static size_t chosen;

// Memory for hashes: V and the two working blocks, in a pool that keeps what it made for the next hash (as
// many as ran at once, at most POOL_MAX kept). Huge pages when the kernel grants them.
#define HUGE_PAGE ((size_t)2 << 20)
#define POOL_MAX 8

typedef struct {
  uint8_t *base; // what mmap gave
  size_t len;
  uint8_t *mem; // base rounded up to a huge page
  size_t used;  // how much the last hash wrote, wiped before it is used again or kept
} area_t;

static pthread_mutex_t pool_lock = PTHREAD_MUTEX_INITIALIZER;
static area_t pool[POOL_MAX];
static size_t pooled;

static void area_free(area_t *a) {
  if (a->base) munmap(a->base, a->len);
  a->base = NULL;
}

static int area_get(area_t *out, size_t need) {
  pthread_mutex_lock(&pool_lock);
  int found = 0;
  for (size_t i = 0; i < pooled; i++) {
    if (pool[i].len >= need + HUGE_PAGE) {
      *out = pool[i];
      pool[i] = pool[--pooled];
      found = 1;
      break;
    }
  }
  pthread_mutex_unlock(&pool_lock);
  if (found) return 0;
  size_t len = ((need + HUGE_PAGE - 1) & ~(HUGE_PAGE - 1)) + HUGE_PAGE;
  void *p = mmap(NULL, len, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
  if (p == MAP_FAILED) return ENOMEM;
  out->base = p;
  out->len = len;
  out->mem = (uint8_t *)(((uintptr_t)p + HUGE_PAGE - 1) & ~(HUGE_PAGE - 1));
  out->used = 0;
  madvise(out->mem, len - HUGE_PAGE, MADV_HUGEPAGE); // only a hint: small pages without it
  return 0;
}

// What a hash leaves in its memory would let a guess be checked for a fraction of a hash's cost, so it is
// wiped before the memory is kept (or unmapped, which the kernel zeroes).
static void area_put(area_t *a) {
  memset(a->mem, 0, a->used);
  __asm__ __volatile__("" : : "r"(a->mem) : "memory");
  a->used = 0;
  pthread_mutex_lock(&pool_lock);
  if (pooled < POOL_MAX) {
    pool[pooled++] = *a;
    a->base = NULL;
  }
  pthread_mutex_unlock(&pool_lock);
  area_free(a);
}

// B: p blocks of 128 r bytes, each replaced by its ROMix. The memory used is left in area for the caller
// to wipe and give back.
static int romix(uint8_t *B, uint32_t N, size_t r, size_t p, romix_fn fn, area_t *area) {
  size_t block = 128 * r;
  size_t vlen = block * N;
  int err = area_get(area, vlen + 2 * block);
  if (err) return err;
  area->used = vlen + 2 * block;
  for (size_t k = 0; k < p; k++) fn(B + k * block, area->mem + vlen, area->mem, N, r);
  return 0;
}

typedef struct {
  napi_async_work work;
  napi_deferred deferred;
  napi_ref buffer;
  uint8_t *data;
  uint32_t N;
  size_t r, p;
  romix_fn fn;
  area_t area;
  int err;
} job_t;

static void hash_execute(napi_env env, void *arg) {
  (void)env;
  job_t *job = arg;
  job->err = romix(job->data, job->N, job->r, job->p, job->fn, &job->area);
}

static void wipe_execute(napi_env env, void *arg) {
  (void)env;
  job_t *job = arg;
  area_put(&job->area);
}

static void wipe_complete(napi_env env, napi_status status, void *arg) {
  (void)status;
  job_t *job = arg;
  if (job->area.base) area_put(&job->area); // the wipe never ran (the environment is going away)
  napi_delete_async_work(env, job->work);
  free(job);
}

static void hash_complete(napi_env env, napi_status status, void *arg) {
  job_t *job = arg;
  napi_value result;
  if (status == napi_ok && job->err == 0) {
    napi_get_undefined(env, &result);
    napi_resolve_deferred(env, job->deferred, result);
  } else {
    napi_value msg;
    napi_create_string_utf8(env, job->err == ENOMEM ? "romix: out of memory" : "romix: cancelled", NAPI_AUTO_LENGTH, &msg);
    napi_create_error(env, NULL, msg, &result);
    napi_reject_deferred(env, job->deferred, result);
  }
  napi_delete_reference(env, job->buffer);
  napi_delete_async_work(env, job->work);
  // The answer is out; the wipe follows on a worker thread, off the caller's time.
  if (!job->area.base) {
    free(job);
    return;
  }
  napi_value name;
  napi_create_string_utf8(env, "romix-wipe", NAPI_AUTO_LENGTH, &name);
  if (napi_create_async_work(env, NULL, name, wipe_execute, wipe_complete, job, &job->work) != napi_ok ||
      napi_queue_async_work(env, job->work) != napi_ok) {
    area_put(&job->area);
    free(job);
  }
}

static napi_value fail(napi_env env, const char *msg) {
  napi_throw_range_error(env, NULL, msg);
  return NULL;
}

// romix(buffer, N, r, p[, variant]): a promise; the buffer (p * 128 * r bytes) holds the result when it resolves.
static napi_value start(napi_env env, napi_callback_info info) {
  size_t argc = 5;
  napi_value argv[5];
  if (napi_get_cb_info(env, info, &argc, argv, NULL, NULL) != napi_ok || argc < 4) return fail(env, "romix(buffer, N, r, p[, variant])");
  bool isbuf = false;
  napi_is_buffer(env, argv[0], &isbuf);
  if (!isbuf) return fail(env, "romix: the first argument must be a Buffer");
  void *data;
  size_t len;
  uint32_t N, r, p;
  if (napi_get_buffer_info(env, argv[0], &data, &len) != napi_ok || napi_get_value_uint32(env, argv[1], &N) != napi_ok ||
      napi_get_value_uint32(env, argv[2], &r) != napi_ok || napi_get_value_uint32(env, argv[3], &p) != napi_ok)
    return fail(env, "romix: N, r and p must be whole numbers");
  if (N < 2 || (N & (N - 1)) != 0) return fail(env, "romix: N must be a power of two above 1");
  if (r < 1 || p < 1 || r > (1u << 20) / p) return fail(env, "romix: r and p out of range");
  if ((uint64_t)128 * r * N > ((uint64_t)1 << 36)) return fail(env, "romix: N and r need too much memory");
  if (len != (size_t)128 * r * p) return fail(env, "romix: the buffer must be p * 128 * r bytes");
  romix_fn fn = variants[chosen].fn;
  if (argc > 4) {
    char want[16];
    size_t got;
    if (napi_get_value_string_utf8(env, argv[4], want, sizeof want, &got) != napi_ok) return fail(env, "romix: the variant is a name");
    fn = NULL;
    for (size_t i = 0; i < VARIANTS; i++)
      if (variants[i].usable && strcmp(want, variants[i].name) == 0) fn = variants[i].fn;
    if (!fn) return fail(env, "romix: no such variant on this processor");
  }

  job_t *job = calloc(1, sizeof *job);
  if (!job) return fail(env, "romix: out of memory");
  job->data = data;
  job->N = N;
  job->r = r;
  job->p = p;
  job->fn = fn;
  napi_value promise, name;
  napi_create_promise(env, &job->deferred, &promise);
  napi_create_reference(env, argv[0], 1, &job->buffer);
  napi_create_string_utf8(env, "romix", NAPI_AUTO_LENGTH, &name);
  napi_create_async_work(env, NULL, name, hash_execute, hash_complete, job, &job->work);
  napi_queue_async_work(env, job->work);
  return promise;
}

static double seconds(void) {
  struct timespec t;
  clock_gettime(CLOCK_MONOTONIC, &t);
  return t.tv_sec + t.tv_nsec * 1e-9;
}

// Times each usable variant on a small ROMix that stays in the cache and picks the fastest. The variants take
// turns, so a burst of other work on the machine slows all of them alike; a few milliseconds in all.
static void choose(void) {
  enum { N = 32, R = 8, ROUNDS = 24 };
  static uint8_t V[128 * R * N], work[2 * 128 * R], B[128 * R];
  double best[VARIANTS];
  for (size_t i = 0; i < VARIANTS; i++) best[i] = 1e9;
  for (int k = 0; k < ROUNDS; k++) {
    for (size_t i = 0; i < VARIANTS; i++) {
      if (!variants[i].usable) continue;
      double s = seconds();
      variants[i].fn(B, work, V, N, R);
      double d = seconds() - s;
      if (d < best[i]) best[i] = d;
    }
  }
  for (size_t i = 0; i < VARIANTS; i++)
    if (variants[i].usable && best[i] < best[chosen]) chosen = i;
  memset(V, 0, sizeof V);
}

static napi_value init(napi_env env, napi_value exports) {
  static pthread_once_t once = PTHREAD_ONCE_INIT;
  __builtin_cpu_init();
  variants[2].usable = __builtin_cpu_supports("avx512f") && __builtin_cpu_supports("avx512vl");
  pthread_once(&once, choose);
  napi_value fn, name, list;
  napi_create_function(env, "romix", NAPI_AUTO_LENGTH, start, NULL, &fn);
  napi_set_named_property(env, exports, "romix", fn);
  napi_create_string_utf8(env, variants[chosen].name, NAPI_AUTO_LENGTH, &name);
  napi_set_named_property(env, exports, "variant", name);
  napi_create_array(env, &list);
  uint32_t n = 0;
  for (size_t i = 0; i < VARIANTS; i++) {
    if (!variants[i].usable) continue;
    napi_create_string_utf8(env, variants[i].name, NAPI_AUTO_LENGTH, &name);
    napi_set_element(env, list, n++, name);
  }
  napi_set_named_property(env, exports, "variants", list);
  return exports;
}

NAPI_MODULE(NODE_GYP_MODULE_NAME, init)
