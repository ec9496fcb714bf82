// BlockMix and ROMix for one instruction set, included once per variant by romix.c with SALSA_VARIANT (a name
// suffix) and ROTL (a 32-bit lane rotate) defined. Blocks are kept in romix.c's lane layout (see PERM).
#define CAT_(a, b) a##_##b
#define CAT(a, b) CAT_(a, b)
#define FN(name) CAT(name, SALSA_VARIANT)

// BlockMix: Y = BlockMix(B xor W) when W is given, else BlockMix(B). Y must not overlap B.
static inline __attribute__((always_inline)) void FN(blockmix)(const __m128i *B, const __m128i *W, __m128i *Y, size_t r, int with_w) {
  size_t last = (2 * r - 1) * 4;
  __m128i X0 = B[last], X1 = B[last + 1], X2 = B[last + 2], X3 = B[last + 3];
  if (with_w) {
    X0 = _mm_xor_si128(X0, W[last]);
    X1 = _mm_xor_si128(X1, W[last + 1]);
    X2 = _mm_xor_si128(X2, W[last + 2]);
    X3 = _mm_xor_si128(X3, W[last + 3]);
  }
  for (size_t i = 0; i < 2 * r; i++) {
    const __m128i *b = B + i * 4;
    X0 = _mm_xor_si128(X0, b[0]);
    X1 = _mm_xor_si128(X1, b[1]);
    X2 = _mm_xor_si128(X2, b[2]);
    X3 = _mm_xor_si128(X3, b[3]);
    if (with_w) {
      const __m128i *w = W + i * 4;
      X0 = _mm_xor_si128(X0, w[0]);
      X1 = _mm_xor_si128(X1, w[1]);
      X2 = _mm_xor_si128(X2, w[2]);
      X3 = _mm_xor_si128(X3, w[3]);
    }
    __m128i Z0 = X0, Z1 = X1, Z2 = X2, Z3 = X3, T;
    for (int round = 0; round < 8; round += 2) {
      // Column round: each line is the same step of all four quarter-rounds.
      T = _mm_add_epi32(X0, X3);
      X1 = _mm_xor_si128(X1, ROTL(T, 7));
      T = _mm_add_epi32(X1, X0);
      X2 = _mm_xor_si128(X2, ROTL(T, 9));
      T = _mm_add_epi32(X2, X1);
      X3 = _mm_xor_si128(X3, ROTL(T, 13));
      T = _mm_add_epi32(X3, X2);
      X0 = _mm_xor_si128(X0, ROTL(T, 18));
      // Turn the rows so the row round's quarter-rounds line up in the lanes, and back after it.
      X1 = _mm_shuffle_epi32(X1, 0x93);
      X2 = _mm_shuffle_epi32(X2, 0x4E);
      X3 = _mm_shuffle_epi32(X3, 0x39);
      T = _mm_add_epi32(X0, X1);
      X3 = _mm_xor_si128(X3, ROTL(T, 7));
      T = _mm_add_epi32(X3, X0);
      X2 = _mm_xor_si128(X2, ROTL(T, 9));
      T = _mm_add_epi32(X2, X3);
      X1 = _mm_xor_si128(X1, ROTL(T, 13));
      T = _mm_add_epi32(X1, X2);
      X0 = _mm_xor_si128(X0, ROTL(T, 18));
      X1 = _mm_shuffle_epi32(X1, 0x39);
      X2 = _mm_shuffle_epi32(X2, 0x4E);
      X3 = _mm_shuffle_epi32(X3, 0x93);
    }
    X0 = _mm_add_epi32(X0, Z0);
    X1 = _mm_add_epi32(X1, Z1);
    X2 = _mm_add_epi32(X2, Z2);
    X3 = _mm_add_epi32(X3, Z3);
    // Even outputs go to the first half, odd ones to the second.
    __m128i *y = Y + ((i & 1) ? r + i / 2 : i / 2) * 4;
    y[0] = X0;
    y[1] = X1;
    y[2] = X2;
    y[3] = X3;
  }
}

// B: the block (128 r bytes, scrypt's word order) in, ROMix of it out; work: two blocks; V: N blocks.
static void FN(romix)(uint8_t *B, uint8_t *work, uint8_t *Vb, uint32_t N, size_t r) {
  size_t words = 8 * r; // 128-bit words in a block
  __m128i *V = (__m128i *)Vb, *a = (__m128i *)work, *b = a + words;
  to_lanes((uint32_t *)V, B, r);
  for (uint32_t i = 0; i + 1 < N; i++) FN(blockmix)(V + i * words, NULL, V + (i + 1) * words, r, 0);
  FN(blockmix)(V + (size_t)(N - 1) * words, NULL, a, r, 0);
  for (uint32_t i = 0; i < N; i++) {
    // Integerify: the first word of the last 64 bytes, which the layout keeps first.
    uint32_t j = (uint32_t)_mm_cvtsi128_si32(a[(2 * r - 1) * 4]) & (N - 1);
    prefetch_block(V + (size_t)j * words, r);
    FN(blockmix)(a, V + (size_t)j * words, b, r, 1);
    __m128i *t = a;
    a = b;
    b = t;
  }
  from_lanes(B, (const uint32_t *)a, r);
}

#undef FN
#undef CAT
#undef CAT_
