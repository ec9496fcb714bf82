'use strict';
// scrypt (RFC 7914) with its memory-hard middle, ROMix, in the native addon of native/ when it built, and
// Node's crypto.scrypt otherwise. Both give the same bytes, so stored hashes do not depend on which one ran.
const crypto = require('node:crypto');
const path = require('node:path');

let native = null;
let whyNot = null;
try {
  native = require(path.join(__dirname, '..', 'native', 'build', 'Release', 'romix.node'));
} catch (e) {
  whyNot = e.code === 'MODULE_NOT_FOUND' ? 'not built' : e.message;
}

/** Which implementation hashes: { native: true, variant, variants } or { native: false, reason }. */
function implementation() {
  return native ? { native: true, variant: native.variant, variants: [...native.variants] } : { native: false, reason: whyNot };
}

function nodeScrypt(password, salt, keyLen, N, r, p) {
  const maxmem = 128 * r * (N + p) + 16 * 1024 * 1024;
  return new Promise((resolve, reject) => {
    crypto.scrypt(password, salt, keyLen, { N, r, p, maxmem }, (err, key) => (err ? reject(err) : resolve(key)));
  });
}

/**
 * scrypt(password, salt, keyLen, { N, r, p }, { variant }) resolves the derived key as a Buffer. variant: 'node'
 * for crypto.scrypt, or one of the native ROMix's variants (tests compare them); the fastest by default.
 */
async function scrypt(password, salt, keyLen, { N, r = 8, p = 1 }, { variant } = {}) {
  if (!native || variant === 'node') return nodeScrypt(password, salt, keyLen, N, r, p);
  // The two PBKDF2 steps have one iteration each: microseconds, so on this thread.
  const B = crypto.pbkdf2Sync(password, salt, 1, p * 128 * r, 'sha256');
  await (variant ? native.romix(B, N, r, p, variant) : native.romix(B, N, r, p));
  const key = crypto.pbkdf2Sync(password, B, 1, keyLen, 'sha256');
  B.fill(0);
  return key;
}

module.exports = { scrypt, implementation };
