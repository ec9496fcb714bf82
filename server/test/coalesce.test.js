'use strict';
// The relay's write path (lib/coalesce.js) on a plain Socket.IO server: broadcast frames skip Engine.IO's
// per-packet path, so these check that nothing overtakes what Engine.IO still holds and nothing is lost.
const test = require('node:test');
const assert = require('node:assert/strict');
const http = require('node:http');
const { Server } = require('socket.io');
const { io: connect } = require('socket.io-client');
const { coalesceWrites, joinBroadcastFrames } = require('../lib/coalesce');

async function serve(t, windowMs, onConnection) {
  const httpServer = http.createServer();
  const io = new Server(httpServer, { transports: ['websocket'], serveClient: false });
  coalesceWrites(io.engine, { windowMs });
  joinBroadcastFrames(io.of('/').adapter);
  io.on('connection', (socket) => onConnection(io, socket));
  await new Promise((r) => httpServer.listen(0, '127.0.0.1', r));
  t.after(() => new Promise((r) => io.close(() => r())));
  const clients = [];
  t.after(() => clients.forEach((c) => c.close()));
  const client = () => {
    const c = connect(`ws://127.0.0.1:${httpServer.address().port}`, { transports: ['websocket'], reconnection: false, forceNew: true });
    clients.push(c);
    return c;
  };
  return { io, client };
}

const turn = () => new Promise((r) => setImmediate(r));

for (const windowMs of [0, 3]) {
  test(`frames reach a connection in the order sent, by either path, while its socket is backed up (window ${windowMs} ms)`, async (t) => {
    const COUNT = 90;
    const big = 'x'.repeat(4 * 1024 * 1024); // fills the socket, so Engine.IO holds packets back while it drains
    const { client } = await serve(t, windowMs, async (io, socket) => {
      socket.join('room');
      for (let k = 0; k < COUNT; k++) {
        // One packet to this socket alone (Engine.IO's path), then broadcasts (the direct path), over many
        // rounds so the queue is written while Engine.IO still holds some.
        if (k % 3 === 0) socket.emit('m', k, k % 9 === 0 ? big : '');
        else io.to('room').emit('m', k);
        if (k % 2 === 0) await turn();
      }
    });
    const c = client();
    const got = [];
    await new Promise((resolve, reject) => {
      const timer = setTimeout(() => reject(new Error(`only ${got.length} of ${COUNT} arrived`)), 20000);
      c.on('m', (k) => {
        got.push(k);
        if (got.length === COUNT) {
          clearTimeout(timer);
          resolve();
        }
      });
    });
    assert.deepEqual(got, Array.from({ length: COUNT }, (_, k) => k));
  });
}

test('a broadcast reaches every member but the sender, once, with the payload intact', async (t) => {
  const members = new Map(); // socket id -> server socket
  let all;
  const joined = new Promise((resolve) => (all = resolve));
  const { client } = await serve(t, 0, (io, socket) => {
    socket.join('room');
    members.set(socket.id, socket);
    if (members.size === 3) all();
  });
  const clients = [client(), client(), client()];
  await Promise.all([joined, ...clients.map((c) => new Promise((r) => c.once('connect', r)))]);
  const heard = new Map(clients.map((c) => [c, []]));
  for (const c of clients) c.on('m', (v) => heard.get(c).push(v));
  const text = 'é🏍'.repeat(40); // multi-byte text, longer than a one-byte frame length
  const [a, b, c] = clients;
  members.get(a.id).to('room').emit('m', { text, n: 1 });
  members.get(b.id).to('room').emit('m', { text, n: 2 });
  await new Promise((r) => setTimeout(r, 300));
  assert.deepEqual(heard.get(a), [{ text, n: 2 }]);
  assert.deepEqual(heard.get(b), [{ text, n: 1 }]);
  assert.deepEqual(heard.get(c), [{ text, n: 1 }, { text, n: 2 }]);
});
