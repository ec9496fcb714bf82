'use strict';
// The official socket.io-client doing what the game's net benchmark does, against the same server:
//   node bench/baseline.js PORT [RTT_COUNT] [EVENT_COUNT]
// Prints one JSON line: { p50, p99 } in microseconds, eventsPerS, count (events the server saw), samples (every
// round trip in microseconds). EVENT_COUNT 0 skips the throughput part.
const { io } = require('socket.io-client');

const port = Number(process.argv[2]);
const rttCount = Number(process.argv[3] || 2000);
const eventCount = Number(process.argv[4] || 20000);
const now = () => process.hrtime.bigint();
const echo = (s) => new Promise((resolve) => s.emit('Echo', resolve));

const socket = io(`ws://127.0.0.1:${port}`, { transports: ['websocket'], forceNew: true, reconnection: false });
socket.on('connect_error', (e) => {
  process.stderr.write(`connect failed: ${e.message}\n`);
  process.exit(1);
});
socket.once('connect', async () => {
  for (let i = 0; i < 200; i++) await echo(socket);
  const rtts = [];
  for (let i = 0; i < rttCount; i++) {
    const t0 = now();
    await echo(socket);
    rtts.push(Number(now() - t0) / 1000);
  }
  const samples = rtts.slice();
  rtts.sort((a, b) => a - b);
  const pick = (q) => rtts[Math.min(rtts.length - 1, Math.floor(q * rtts.length))];

  let seconds = 1;
  let total = { count: 0 };
  if (eventCount > 0) {
    const t0 = now();
    for (let i = 0; i < eventCount; i++) socket.emit('Count');
    total = await new Promise((resolve) => socket.emit('CountTotal', resolve));
    seconds = Number(now() - t0) / 1e9;
  }
  process.stdout.write(JSON.stringify({ p50: pick(0.5), p99: pick(0.99), eventsPerS: eventCount / seconds, count: total.count, samples }) + '\n');
  socket.close();
  process.exit(0);
});
