'use strict';
// Broadcasts between nodes as ready frames (lib/frame-adapter.js), on real Redis: two plain Socket.IO servers,
// one with the relay's write path (coalesce.js) and one without, so both ways a frame reaches a connection run.
const test = require('node:test');
const assert = require('node:assert/strict');
const http = require('node:http');
const { Server } = require('socket.io');
const { io: connect } = require('socket.io-client');
const { createClient } = require('redis');
const { available, Redis } = require('../../deploy/services');
const { createFrameAdapter } = require('../../lib/frame-adapter');
const { coalesceWrites, joinBroadcastFrames } = require('../../lib/coalesce');

async function node(t, url, { coalesce }) {
  const pub = createClient({ url });
  const sub = pub.duplicate();
  await Promise.all([pub.connect(), sub.connect()]);
  const httpServer = http.createServer();
  const io = new Server(httpServer, { transports: ['websocket'], serveClient: false, adapter: createFrameAdapter(pub, sub) });
  if (coalesce) {
    coalesceWrites(io.engine);
    joinBroadcastFrames(io.of('/').adapter);
  }
  // A client names the rooms its socket joins.
  io.use((socket, next) => {
    for (const r of socket.handshake.auth.rooms ?? []) socket.join(r);
    next();
  });
  await new Promise((r) => httpServer.listen(0, '127.0.0.1', r));
  t.after(async () => {
    await new Promise((r) => io.close(() => r()));
    await Promise.all([pub.quit(), sub.quit()]);
  });
  const client = async (rooms) => {
    const c = connect(`ws://127.0.0.1:${httpServer.address().port}`, { transports: ['websocket'], reconnection: false, forceNew: true, auth: { rooms } });
    t.after(() => c.close());
    await new Promise((resolve, reject) => {
      c.once('connect', resolve);
      c.once('connect_error', reject);
    });
    return c;
  };
  return { io, client };
}

/** Collects what a client hears of event name until quiet for a moment. */
function heard(c, name) {
  const got = [];
  c.on(name, (...args) => got.push(args));
  return got;
}

const settle = () => new Promise((r) => setTimeout(r, 300));

/** Waits until the subscriptions of every node are in place (a broadcast sent before is lost, as with any pub/sub). */
async function linked(a, b) {
  for (let i = 0; i < 100; i++) {
    const counts = await Promise.all([a.io.of('/').adapter.serverCount(), b.io.of('/').adapter.serverCount()]);
    if (counts.every((n) => n >= 2)) return;
    await new Promise((r) => setTimeout(r, 50));
  }
  throw new Error('the nodes never saw each other');
}

if (!available().redis) {
  test('frame adapter', { skip: 'needs redis-server' }, () => {});
} else {
  let redis;
  test.before(async () => {
    redis = await Redis.start();
  });
  test.after(() => redis.stop());

  for (const coalesce of [true, false]) {
    test(`a room's broadcast reaches its members on the other node once each, intact, and no one else (write path ${coalesce ? 'on' : 'off'})`, async (t) => {
      const a = await node(t, redis.url, { coalesce: true });
      const b = await node(t, redis.url, { coalesce });
      await linked(a, b);
      const sender = await a.client(['race']);
      const members = [await b.client(['race']), await b.client(['race', 'muted'])];
      const outsider = await b.client(['other']);
      const got = [...members, outsider, sender].map((c) => heard(c, 'm'));
      // Sizes either side of the WebSocket header's 1-, 2- and 8-byte lengths, with multi-byte text.
      const texts = ['é', 'ß'.repeat(100), 'ü'.repeat(40000)];
      const senderSocket = [...a.io.of('/').sockets.values()][0];
      for (const s of texts) senderSocket.to('race').emit('m', s, { n: s.length });
      a.io.to('race').except('muted').emit('m', 'not for the muted one');
      a.io.emit('m', 'everyone');
      await settle();
      const all = texts.map((s) => [s, { n: s.length }]);
      assert.deepEqual(got[0], [...all, ['not for the muted one'], ['everyone']]);
      assert.deepEqual(got[1], [...all, ['everyone']]);
      assert.deepEqual(got[2], [['everyone']]);
      assert.deepEqual(got[3], [['not for the muted one'], ['everyone']], 'the sender hears only what was not sent past it');
    });
  }

  test('what one node sends arrives in order: frames, a broadcast that cannot be one, and server-side messages', async (t) => {
    const a = await node(t, redis.url, { coalesce: true });
    const b = await node(t, redis.url, { coalesce: true });
    await linked(a, b);
    const member = await b.client(['race']);
    const got = [];
    member.on('m', (k) => got.push(k));
    member.on('bin', (k, data) => got.push(`${k}:${Buffer.from(data).toString()}`));
    member.on('mark', (k) => got.push(`mark${k}`));
    // Told by a's server-side message, b sends its member a mark of its own: everything a broadcast before it
    // must already be there.
    b.io.on('mark', (k) => b.io.local.emit('mark', k));
    for (let k = 0; k < 60; k++) {
      if (k === 20) a.io.to('race').emit('bin', k, Buffer.from('raw')); // binary: Socket.IO's own path
      else a.io.to('race').emit('m', k);
      if (k % 10 === 9) a.io.serverSideEmit('mark', k);
      if (k % 7 === 0) await new Promise((r) => setImmediate(r));
    }
    await settle();
    const want = [];
    for (let k = 0; k < 60; k++) {
      want.push(k === 20 ? '20:raw' : k);
      if (k % 10 === 9) want.push(`mark${k}`);
    }
    assert.deepEqual(got, want);
  });
}
