'use strict';
// Broadcasts between the workers of one node: frames cross as the same bytes, in order, whole however the stream
// cuts them, and only for connections that open with the node's key.
const test = require('node:test');
const assert = require('node:assert/strict');
const net = require('node:net');
const { Mesh, frameHeaderLength } = require('../lib/worker-mesh');
const { sleep } = require('./helpers');

const KEY = 'a'.repeat(48);
/**
 * On Linux the name carries the process id, so test runs side by side do not meet; elsewhere a new
 * temporary directory does the same.
 */
const dir = process.platform === 'linux' ? `abstract:tc-mesh-test-${process.pid}` : require('node:fs').mkdtempSync(require('node:path').join(require('node:os').tmpdir(), 'tc-mesh-'));

/** A text frame as the server writes it (unmasked), of a Socket.IO message of n bytes. */
function frame(text) {
  // The leading 4 is the Engine.IO mark for a message. The length is taken from the bytes, as é
  // and 😀 need more than one each.
  const data = Buffer.from('4' + text);
  const len = data.length;
  // WebSocket lengths have three forms: below 126 in the second byte, below 65536 as 126 and two
  // bytes, else 127 and eight bytes. For 300 letters the data is 301 bytes, so the header ends in
  // 126, 1, 45.
  const head = len < 126 ? Buffer.from([0x81, len]) : len < 65536 ? Buffer.from([0x81, 126, len >> 8, len & 0xff]) : Buffer.concat([Buffer.from([0x81, 127]), (() => { const b = Buffer.alloc(8); b.writeBigUInt64BE(BigInt(len)); return b; })()]);
  return Buffer.concat([head, data]);
}

async function pair(t) {
  const a = new Mesh(dir, 1, KEY);
  const b = new Mesh(dir, 2, KEY);
  // b must be listening before a connects to it below.
  await b.listen();
  const got = [];
  // The frame is copied so that what is compared later cannot change with the buffer it came in.
  b.adapters.set('/', { deliverFrame: (h, f) => got.push({ h, f: Buffer.from(f) }), onMessage: (m) => got.push({ m }) });
  t.after(() => {
    a.close();
    b.close();
  });
  await a.connect([1, 2]);
  return { a, b, got };
}

test('frames and messages reach the other worker in order, byte for byte, at every size', async (t) => {
  const { a, got } = await pair(t);
  // With the mark, the lengths cover all three header forms, and a short frame follows the
  // 70001-byte one to show that the stream is still in step.
  const texts = ['["RoomEvent",{"s":"é😀"}]', 'x'.repeat(300), 'y'.repeat(70000), 'z'.repeat(10)];
  const opts = { rooms: new Set(['room:7']), except: new Set(['sid1']), flags: { volatile: true } };
  a.sendFrame('/', opts, frame(texts[0]));
  a.sendMessage({ nsp: '/', type: 9, data: { packet: ['tc:seat', 5, 7] } });
  await sleep(10); // a later round: written apart
  for (const x of texts.slice(1)) a.sendFrame('/', opts, frame(x));
  // Polls for up to two seconds for four frames and one message.
  for (let i = 0; i < 100 && got.length < 5; i++) await sleep(20);
  assert.deepEqual(got[0].h, { n: '/', r: ['room:7'], e: ['sid1'], f: { volatile: true } });
  assert.deepEqual(got[1].m.data.packet, ['tc:seat', 5, 7]);
  const frames = got.filter((g) => g.f);
  // Skips the header and the one byte of the mark to get back the text.
  assert.deepEqual(frames.map((g) => g.f.toString('utf8', frameHeaderLength(g.f) + 1)), texts);
  assert.ok(frames.every((g, i) => g.f.equals(frame(texts[i]))));
});

test('a connection that does not open with the node\'s key is closed and heard no further', { timeout: 5000 }, async (t) => {
  const { b, got } = await pair(t);
  // Node reaches Linux's abstract sockets through a leading NUL byte; slice(9) drops the
  // 'abstract:' prefix.
  const path = dir.startsWith('abstract:') ? `\0${dir.slice(9)}-w2` : require('node:path').join(dir, 'w2.sock');
  const stranger = net.connect(path);
  const closed = new Promise((r) => stranger.on('close', r));
  // Without a listener, a connection reset would be thrown as an uncaught error.
  stranger.on('error', () => {});
  const body = Buffer.from('{"n":"/","r":["room:7"],"e":[],"f":{}}');
  const rec = Buffer.alloc(7);
  // The length leaves out its own four bytes: 3 for the rest of the record head, 38 for the body
  // and 3 for the frame make 44.
  rec.writeUInt32LE(3 + body.length + 3, 0);
  rec[4] = 1;
  rec.writeUInt16LE(body.length, 5);
  // The wrong key has the right length and goes out together with the record, so the record is
  // already there when the key is checked.
  stranger.write(Buffer.concat([Buffer.from('b'.repeat(48)), rec, body, Buffer.from([0x81, 1, 0x34])]));
  await closed;
  assert.equal(got.length, 0);
  assert.equal(b.peers.size, 0);
});
