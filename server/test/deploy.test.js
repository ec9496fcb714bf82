'use strict';
// The server as operators run it: its health and metrics endpoints, its log lines, its stop on SIGTERM.
const test = require('node:test');
const assert = require('node:assert/strict');
const { spawn } = require('node:child_process');
const path = require('node:path');
const { start, client, next, nextCode, player, joinRoom, metric, EV } = require('./helpers');

/**
 * Starts server.js as a child process and returns at once; callers await port before connecting.
 * The extra args come last, and since the option parser keeps the last value it sees, a test can
 * override the defaults here. 10 is the lowest scrypt setting the parser accepts.
 */
function runServer(args) {
  const child = spawn(process.execPath, [path.join(__dirname, '..', 'server.js'), '--port', '0', '--db', ':memory:', '--scrypt-log2n', '10', ...args], { stdio: ['ignore', 'pipe', 'pipe'] });
  const logs = [];
  let err = '';
  child.stderr.on('data', (d) => {
    // A chunk may end in the middle of a record, so the unfinished tail waits in err for the next
    // chunk: "a\nb" logs "a" and keeps "b".
    err += d;
    const lines = err.split('\n');
    err = lines.pop();
    logs.push(...lines);
  });
  const port = new Promise((resolve, reject) => {
    child.stdout.once('data', (d) => {
      const m = /^listening \S+ (\d+)$/m.exec(String(d));
      if (m) resolve(Number(m[1]));
      else reject(new Error(String(d)));
    });
    // An exit before the listening line fails the wait with the logs so far; once port has
    // resolved, this rejection changes nothing.
    child.once('exit', (code) => reject(new Error(`exited ${code}: ${logs.join('\n')}`)));
  });
  const exited = new Promise((resolve) => child.once('exit', (code, signal) => resolve({ code, signal })));
  return { child, logs, port, exited };
}

test('health and metrics endpoints', async (t) => {
  const server = await start();
  t.after(() => server.close());
  const health = await fetch(`http://127.0.0.1:${server.port}/healthz`);
  assert.equal(health.status, 200);
  const a = await player(server.port, 'met@example.com');
  t.after(() => a.c.close());
  await joinRoom(a, 2);
  const res = await fetch(`http://127.0.0.1:${server.port}/metrics`);
  assert.match(res.headers.get('content-type'), /^text\/plain/);
  const body = await res.text();
  assert.equal(metric(body, 'tc_players'), 1);
  assert.equal(metric(body, 'tc_rooms'), 3);
  assert.equal(metric(body, 'tc_races'), 0);
  assert.equal(metric(body, 'tc_node_connections'), 1);
  assert.ok(metric(body, 'tc_events_received_total') >= 3);
  assert.match(body, /^# TYPE tc_events_per_second gauge$/m);
  assert.equal(metric(body, 'tc_signins_total{result="200"}'), 1);
  assert.equal((await fetch(`http://127.0.0.1:${server.port}/nothing`)).status, 404);
});

test('logs are one JSON record per line; binding beyond loopback says so', async () => {
  const s = runServer(['--host', '0.0.0.0']);
  const port = await s.port;
  const c = client(port);
  await next(c, 'connect');
  c.close();
  s.child.kill('SIGTERM');
  await s.exited;
  assert.ok(s.logs.length >= 2, s.logs.join('\n'));
  const records = s.logs.map((l) => JSON.parse(l));
  for (const r of records) assert.deepEqual([typeof r.t, typeof r.level, typeof r.msg], ['string', 'string', 'string']);
  assert.ok(records.some((r) => r.level === 'warn' && /beyond loopback/.test(r.msg) && r.host === '0.0.0.0'));
  assert.ok(!s.logs.some((l) => /password/i.test(l)));
});

test('SIGTERM tells the players, stops taking new ones and ends within 10 s', async () => {
  const s = runServer([]);
  const port = await s.port;
  const p = await player(port, 'drain@example.com');
  // Both waits are set up before the signal goes out, so neither event can slip past unheard.
  const notice = nextCode(p.c, 'ServerEvent', EV.PLAYER_REMOVE_DONE);
  const gone = next(p.c, 'disconnect', 10000);
  const t0 = Date.now();
  s.child.kill('SIGTERM');
  assert.equal((await notice).payload.resultCode, 'serverShutdown');
  // A refused connection counts as an answer too, because the listener may already be closed when
  // this request arrives.
  const health = await fetch(`http://127.0.0.1:${port}/healthz`).then((r) => r.status, () => 'closed');
  assert.ok(health === 503 || health === 'closed', String(health));
  await gone;
  const { code } = await s.exited;
  // A process ended by the signal itself would give a null code, so 0 shows that the handler ran.
  assert.equal(code, 0);
  // The server's fallback timer also exits with 0, but only 10000 ms after the signal, so this
  // bound tells a finished drain from a forced end.
  assert.ok(Date.now() - t0 < 10000);
  p.c.close();
});
