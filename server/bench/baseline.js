'use strict';
// The official socket.io-client doing what the game's net benchmark does, against the same server:
//   node bench/baseline.js PORT
// It connects once and then takes one command per line on stdin, answering each with one JSON line on stdout,
// so the benchmark can warm it up once and then measure it in turns with the game's client:
//   warm MS     echoes back to back for at least MS ms, until stable -> { echoes, stable }
//   rtt N       N echoes, one at a time                            -> { samples } (each round trip in microseconds)
//   events N    a burst of N events, then a counting acknowledgement -> { eventsPerS, count } (events the server saw)
//   quit
const readline = require('node:readline');
const { io } = require('socket.io-client');

const port = Number(process.argv[2]);
const now = () => process.hrtime.bigint();
const echo = (s) => new Promise((resolve) => s.emit('Echo', resolve));
const reply = (o) => process.stdout.write(JSON.stringify(o) + '\n');

const socket = io(`ws://127.0.0.1:${port}`, { transports: ['websocket'], forceNew: true, reconnection: false });
socket.on('connect_error', (e) => {
  process.stderr.write(`connect failed: ${e.message}\n`);
  process.exit(1);
});
socket.on('disconnect', (reason) => {
  process.stderr.write(`disconnected: ${reason}\n`);
  process.exit(1);
});

async function run(cmd, n) {
  switch (cmd) {
    case 'warm': {
      // Like the game's own warm-up: at least N ms, then until the last five 50 ms batches agree within 10 %
      // (at most ten seconds on a machine too busy to settle).
      const start = now();
      const least = BigInt(n) * 1_000_000n;
      const most = 10_000_000_000n;
      const recent = [];
      let echoes = 0;
      for (;;) {
        const b0 = now();
        let inBatch = 0;
        while (now() - b0 < 50_000_000n) {
          await echo(socket);
          inBatch++;
        }
        echoes += inBatch;
        recent.push(Number(now() - b0) / inBatch);
        if (recent.length > 5) recent.shift();
        const sorted = recent.slice().sort((a, b) => a - b);
        const stable = recent.length === 5 && (sorted[4] - sorted[0]) / sorted[2] <= 0.1;
        const elapsed = now() - start;
        if ((stable && elapsed >= least) || elapsed >= most) return { echoes, stable };
      }
    }
    case 'rtt': {
      const samples = new Array(n);
      for (let i = 0; i < n; i++) {
        const t0 = now();
        await echo(socket);
        samples[i] = Number(now() - t0) / 1000;
      }
      return { samples };
    }
    case 'events': {
      const t0 = now();
      for (let i = 0; i < n; i++) socket.emit('Count');
      const total = await new Promise((resolve) => socket.emit('CountTotal', resolve));
      return { eventsPerS: n / (Number(now() - t0) / 1e9), count: total.count };
    }
    default:
      throw new Error(`unknown command: ${cmd}`);
  }
}

socket.once('connect', async () => {
  reply({ connected: true });
  const lines = readline.createInterface({ input: process.stdin });
  for await (const line of lines) {
    const [cmd, arg] = line.trim().split(/\s+/);
    if (cmd === 'quit' || cmd === '') break;
    reply(await run(cmd, Number(arg)));
  }
  socket.close();
  process.exit(0);
});
