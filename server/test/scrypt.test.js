'use strict';
// The password hash: every native ROMix variant gives crypto.scrypt's bytes, and the server falls back to
// crypto.scrypt, saying so once, when the native part is not there.
const test = require('node:test');
const assert = require('node:assert/strict');
const crypto = require('node:crypto');
const fs = require('node:fs');
const os = require('node:os');
const path = require('node:path');
const { spawn } = require('node:child_process');
const { scrypt, implementation } = require('../lib/scrypt');

/**
 * Either reports native with a list of variants, or not native with the reason it could not be
 * loaded.
 */
const impl = implementation();
/**
 * The 'node' variant is in the list even without the addon, so the test vectors below run on every
 * machine; the native names join it only when the addon is loaded.
 */
const variants = ['node', ...(impl.native ? impl.variants : [])];
/**
 * The skip option of node:test takes false to run a test, or a string to skip it and show that
 * string as the reason.
 */
const nativeMissing = impl.native ? false : `the native ROMix is not built (${impl.reason})`;

// RFC 7914, section 12 (the fourth, N = 2^20, needs 1 GiB).
const vectors = [
  ['', '', 16, 1, 1, '77d6576238657b203b19ca42c18a0497f16b4844e3074ae8dfdffa3fede21442fcd0069ded0948f8326a753a0fc81f17e8d3e0fb2e0d3628cf35e20c38d18906'],
  ['password', 'NaCl', 1024, 8, 16, 'fdbabe1c9d3472007856e7190d01e9fe7c6ad7cbc8237830e77376634b3731622eaf30d92e22a3886ff109279d9830dac727afb94a83ee6d8360cbdfa2cc0640'],
  ['pleaseletmein', 'SodiumChloride', 16384, 8, 1, '7023bdcb3afd7348461c06cd81fd38ebfda8fbba904f8e3ea9b543f6545da1f2d5432955613f0fcf62d49705242a9af9e61e85dc0d651e40dfcf017b45575887'],
];

test('every implementation gives RFC 7914\'s test vectors', async () => {
  for (const variant of variants) {
    for (const [password, salt, N, r, p, hex] of vectors) {
      // The key length of 64 bytes matches the 128 hex digits of each expected value; another
      // length would not compare equal.
      const key = await scrypt(password, salt, 64, { N, r, p }, { variant });
      assert.equal(key.toString('hex'), hex, `${variant}, N ${N} r ${r} p ${p}`);
    }
  }
});

test('every native variant gives crypto.scrypt\'s bytes', { skip: nativeMissing }, async () => {
  // Odd r and p, the smallest N, a non-ASCII password, a key longer than one SHA-256 block, and the cost the
  // server uses.
  const cases = [
    ['x', 2, 1, 1, 32],
    ['pässwörd ✓', 16, 3, 2, 64],
    ['', 256, 1, 3, 100],
    ['a'.repeat(200), 1024, 5, 1, 64],
    ['p', 4096, 8, 1, 17],
    ['server cost', 2 ** 17, 8, 1, 64],
  ];
  for (const [password, N, r, p, len] of cases) {
    const salt = crypto.randomBytes(16);
    // Node refuses scrypt above 32 MiB unless maxmem is raised. The largest case needs 128 * N * r
    // = 128 * 131072 * 8 bytes, which is 128 MiB, so the limit here is 256 MiB.
    const want = crypto.scryptSync(password, salt, len, { N, r, p, maxmem: 256 * 1024 * 1024 });
    for (const variant of impl.variants) {
      // The strict comparison also looks at the type, so each variant must resolve to a Buffer and
      // not just to equal bytes.
      assert.deepEqual(await scrypt(password, salt, len, { N, r, p }, { variant }), want, `${variant}, N ${N} r ${r} p ${p}`);
    }
  }
});

test('hashes running at once keep to their own memory', { skip: nativeMissing }, async () => {
  // N runs through 1024, 2048, 4096 and round again, so jobs of unequal size overlap and each has
  // its own password and salt. A shared work area would mix their results.
  const jobs = Array.from({ length: 6 }, (_, i) => ({ password: `pw${i}`, salt: crypto.randomBytes(16), N: 2 ** (10 + (i % 3)) }));
  const got = await Promise.all(jobs.map((j) => scrypt(j.password, j.salt, 64, { N: j.N, r: 8, p: 1 })));
  jobs.forEach((j, i) => assert.deepEqual(got[i], crypto.scryptSync(j.password, j.salt, 64, { N: j.N, r: 8, p: 1 })));
});

test('the native ROMix refuses arguments it cannot use', { skip: nativeMissing }, () => {
  // Loaded inside the test because a require at the top would throw where the addon is not built;
  // the skip keeps this body from running there.
  const romix = require('../native/build/Release/romix.node').romix;
  // A fitting buffer is 128 * r * p bytes, 1024 for r 8 and p 1, so a case breaks one thing at a
  // time. For r of 0 the empty buffer has the matching size, which leaves r itself as the fault.
  const cases = [
    ['N not a power of two', [Buffer.alloc(1024), 1000, 8, 1]],
    ['N of 1', [Buffer.alloc(1024), 1, 8, 1]],
    ['a buffer of the wrong size', [Buffer.alloc(1000), 1024, 8, 1]],
    ['no buffer', ['text', 1024, 8, 1]],
    ['r of 0', [Buffer.alloc(0), 1024, 0, 1]],
    ['more memory than it allows', [Buffer.alloc(1024), 2 ** 30, 8, 1]],
    ['an unknown variant', [Buffer.alloc(1024), 1024, 8, 1, 'mmx']],
    ['too few arguments', [Buffer.alloc(1024), 1024]],
  ];
  // Wrong types and missing arguments must give a RangeError too; a TypeError would fail here.
  for (const [what, args] of cases) assert.throws(() => romix(...args), RangeError, what);
});

test('without the native part the server hashes with crypto.scrypt and says so in one line', async (t) => {
  // A preload that makes the addon unloadable, as on a machine where it did not build.
  const hide = `const M = require('node:module'); const load = M._load;
    M._load = function (request, ...rest) { if (request.endsWith('romix.node')) { const e = new Error('not built'); e.code = 'MODULE_NOT_FOUND'; throw e; } return load.call(this, request, ...rest); };`;
  // The script gets a directory of its own, so the recursive removal afterwards takes nothing else
  // with it.
  const preload = path.join(fs.mkdtempSync(path.join(os.tmpdir(), 'tc-no-native-')), 'hide.js');
  fs.writeFileSync(preload, hide);
  t.after(() => fs.rmSync(path.dirname(preload), { recursive: true, force: true }));
  // The -r option runs the preload before server.js, so the loader is already patched when the
  // server first asks for the addon.
  const child = spawn(process.execPath, ['-r', preload, path.join(__dirname, '..', 'server.js'), '--port', '0', '--db', ':memory:', '--scrypt-log2n', '10'], { stdio: ['ignore', 'pipe', 'pipe'] });
  t.after(() => child.kill('SIGKILL'));
  let err = '';
  child.stderr.on('data', (d) => (err += d));
  const port = await new Promise((resolve, reject) => {
    let out = '';
    child.stdout.on('data', (d) => {
      // Output is gathered because a chunk may end before the port has been printed.
      out += d;
      const m = /listening \S+ (\d+)/.exec(out);
      if (m) resolve(Number(m[1]));
    });
    // An early exit fails the test with the server's own error text. Once the port has resolved
    // the promise, the exit caused by the final kill has no effect on it.
    child.once('exit', (code) => reject(new Error(`exited ${code}: ${err}`)));
  });
  const { client, next, register, login } = require('./helpers');
  const c = client(port);
  t.after(() => c.close());
  await next(c, 'connect');
  // Registering and signing in make the server hash twice, once to store the password and once to
  // check it, so a warning given per hash would show up as two lines.
  assert.equal(await register(c, 'plain@example.com', 'pw'), 'Success');
  assert.equal((await login(c, 'plain@example.com', 'pw')).payload.resultCode, '200');
  const lines = err.split('\n').filter((l) => l.includes('crypto.scrypt'));
  assert.equal(lines.length, 1, err);
  assert.equal(JSON.parse(lines[0]).level, 'warn');
});
