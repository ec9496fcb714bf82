// BlockMix and ROMix with Salsa20/8 on general-purpose registers, blocks in scrypt's own word order. Included
// by romix.c. On cores whose vector integer operations take two cycles (AMD's Zen 5, for one) this beats the
// vector code: Salsa20/8 is one long chain of dependent steps, and each step is an add, a rotate and an xor.
#define ROL32(a, b) (((a) << (b)) | ((a) >> (32 - (b))))
#define QR(a, b, c, d) \
  b ^= ROL32(a + d, 7);  \
  c ^= ROL32(b + a, 9);  \
  d ^= ROL32(c + b, 13); \
  a ^= ROL32(d + c, 18);
#define XOR16(p) \
  x0 ^= (p)[0], x1 ^= (p)[1], x2 ^= (p)[2], x3 ^= (p)[3], x4 ^= (p)[4], x5 ^= (p)[5], x6 ^= (p)[6], x7 ^= (p)[7], \
  x8 ^= (p)[8], x9 ^= (p)[9], x10 ^= (p)[10], x11 ^= (p)[11], x12 ^= (p)[12], x13 ^= (p)[13], x14 ^= (p)[14], x15 ^= (p)[15]

// Y = BlockMix(B xor W) when with_w, else BlockMix(B). Y must not overlap B.
static inline __attribute__((always_inline)) void blockmix_scalar(const uint32_t *B, const uint32_t *W, uint32_t *Y, size_t r, int with_w) {
  const uint32_t *l = B + (2 * r - 1) * 16;
  uint32_t x0 = l[0], x1 = l[1], x2 = l[2], x3 = l[3], x4 = l[4], x5 = l[5], x6 = l[6], x7 = l[7], x8 = l[8], x9 = l[9],
           x10 = l[10], x11 = l[11], x12 = l[12], x13 = l[13], x14 = l[14], x15 = l[15];
  if (with_w) XOR16(W + (2 * r - 1) * 16);
  for (size_t i = 0; i < 2 * r; i++) {
    XOR16(B + i * 16);
    if (with_w) XOR16(W + i * 16);
    // Even outputs go to the first half, odd ones to the second. The input waits there for the
    // feed-forward, which leaves the registers to the rounds.
    uint32_t *y = Y + ((i & 1) ? r + i / 2 : i / 2) * 16;
    y[0] = x0, y[1] = x1, y[2] = x2, y[3] = x3, y[4] = x4, y[5] = x5, y[6] = x6, y[7] = x7;
    y[8] = x8, y[9] = x9, y[10] = x10, y[11] = x11, y[12] = x12, y[13] = x13, y[14] = x14, y[15] = x15;
    _Pragma("GCC unroll 4") for (int round = 0; round < 8; round += 2) {
      QR(x0, x4, x8, x12) QR(x5, x9, x13, x1) QR(x10, x14, x2, x6) QR(x15, x3, x7, x11)
      QR(x0, x1, x2, x3) QR(x5, x6, x7, x4) QR(x10, x11, x8, x9) QR(x15, x12, x13, x14)
    }
    y[0] = x0 += y[0], y[1] = x1 += y[1], y[2] = x2 += y[2], y[3] = x3 += y[3];
    y[4] = x4 += y[4], y[5] = x5 += y[5], y[6] = x6 += y[6], y[7] = x7 += y[7];
    y[8] = x8 += y[8], y[9] = x9 += y[9], y[10] = x10 += y[10], y[11] = x11 += y[11];
    y[12] = x12 += y[12], y[13] = x13 += y[13], y[14] = x14 += y[14], y[15] = x15 += y[15];
  }
}

// B: the block (128 r bytes) in, ROMix of it out; Y: a second block to work in; V: N blocks.
static void romix_scalar(uint8_t *B, uint8_t *Yb, uint8_t *Vb, uint32_t N, size_t r) {
  size_t words = 32 * r;
  uint32_t *V = (uint32_t *)Vb, *Y = (uint32_t *)Yb;
  memcpy(V, B, 128 * r);
  for (uint32_t i = 0; i + 1 < N; i++) blockmix_scalar(V + i * words, NULL, V + (i + 1) * words, r, 0);
  uint32_t *a = Y + words, *b = Y; // the working pair: the second half of the work area and its first
  blockmix_scalar(V + (size_t)(N - 1) * words, NULL, a, r, 0);
  for (uint32_t i = 0; i < N; i++) {
    uint32_t j = a[(2 * r - 1) * 16] & (N - 1); // Integerify
    prefetch_block(V + (size_t)j * words, r);
    blockmix_scalar(a, V + (size_t)j * words, b, r, 1);
    uint32_t *t = a;
    a = b;
    b = t;
  }
  memcpy(B, a, 128 * r);
}

#undef XOR16
#undef QR
#undef ROL32
