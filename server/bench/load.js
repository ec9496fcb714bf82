#!/usr/bin/env node
'use strict';
// The server's load benchmark. Simulated players are official socket.io-client peers (bench/peers.js workers)
// speaking the game's protocol, each in a room of 8, sending 10 states a second. Prints one line per figure,
// "server.NAME value unit"; notes go to standard error.
//   node bench/load.js [relay1000] [cluster] [signin]      (all three when none is named)
// relay1000: 1,000 players on one node: relay p99 (sender to receiver) and the node's CPU per 1,000 players.
// cluster:   3,000 players over three nodes through Redis (accounts in PostgreSQL): relay p99, then one node
//            killed with SIGKILL and the time until all its players are back in their rooms.
// signin:    p99 of a clean sign-in (real hash cost) during a flood of 1,000 bad sign-ins a second.
const { fork, execFileSync } = require('node:child_process');
const fs = require('node:fs');
const path = require('node:path');
const { io } = require('socket.io-client');
const { available, nodeEnv, Redis, Postgres, Node, sleep } = require('../deploy/services');

const WARMUP_MS = 3000;
const MEASURE_MS = 10000;
// Simulated players per worker process (TC_BENCH_PER_WORKER): a worker that cannot keep up delays what it times.
const PER_WORKER = Number(process.env.TC_BENCH_PER_WORKER) || 100;

const note = (t) => process.stderr.write(`# ${t}\n`);
const figure = (name, value, unit) => process.stdout.write(`server.${name} ${Number.isInteger(value) ? value : value.toFixed(2)} ${unit}\n`);

function cpuSeconds(pid, task = '', which = [11, 12]) {
  const f = fs.readFileSync(`/proc/${pid}${task}/stat`, 'utf8');
  const parts = f.slice(f.lastIndexOf(')') + 2).split(' ');
  return which.reduce((sum, i) => sum + Number(parts[i]), 0) / 100; // utime + stime, in clock ticks of 1/100 s
}

/** Connections this machine's listening sockets had no room for (their accept queue was full): the client retries. */
function listenOverflows() {
  const lines = fs.readFileSync('/proc/net/netstat', 'utf8').split('\n').filter((l) => l.startsWith('TcpExt:'));
  const i = lines[0].split(' ').indexOf('ListenOverflows');
  return i > 0 ? Number(lines[1].split(' ')[i]) : NaN;
}

/** A process and its children (a node of several workers is its primary and the workers). */
function processTree(pid) {
  const kids = new Map();
  for (const d of fs.readdirSync('/proc')) {
    if (!/^\d+$/.test(d)) continue;
    try {
      const f = fs.readFileSync(`/proc/${d}/stat`, 'utf8');
      const ppid = Number(f.slice(f.lastIndexOf(')') + 2).split(' ')[1]);
      if (!kids.has(ppid)) kids.set(ppid, []);
      kids.get(ppid).push(Number(d));
    } catch {
      // The process ended.
    }
  }
  const out = [];
  const walk = (p) => {
    out.push(p);
    for (const k of kids.get(p) ?? []) walk(k);
  };
  walk(pid);
  return out;
}

/** Write system calls a process has made (sockets included). */
function writeCalls(pid) {
  const m = /syscw: (\d+)/.exec(fs.readFileSync(`/proc/${pid}/io`, 'utf8'));
  return m ? Number(m[1]) : 0;
}

/** CPU seconds of each thread of a process, by thread name (the main thread is the one named like the process). */
function threadSeconds(pid) {
  const out = new Map();
  for (const t of fs.readdirSync(`/proc/${pid}/task`)) {
    try {
      const name = fs.readFileSync(`/proc/${pid}/task/${t}/comm`, 'utf8').trim() + (t === String(pid) ? ' (main)' : '');
      out.set(name, (out.get(name) ?? 0) + cpuSeconds(pid, `/task/${t}`));
      if (t === String(pid)) out.set('main in the kernel', cpuSeconds(pid, `/task/${t}`, [12]));
    } catch {
      // The thread ended.
    }
  }
  return out;
}

class Workers {
  constructor(n) {
    this.list = Array.from({ length: n }, () => fork(path.join(__dirname, 'peers.js'), { stdio: ['ignore', 'inherit', 'inherit', 'ipc'] }));
    this.back = [];
    for (const w of this.list) w.on('message', (m) => {
      if (m.back) this.back.push(m);
      if (m.error) note(`peer error: ${m.error}`);
      if (m.lostPlayer) note(`lost ${m.lostPlayer}: ${m.error}`);
    });
  }

  ask(w, msg, key) {
    return new Promise((resolve, reject) => {
      const on = (m) => {
        if (m[key] !== undefined) {
          w.off('message', on);
          resolve(m);
        } else if (m.error) {
          w.off('message', on);
          reject(new Error(m.error));
        }
      };
      w.on('message', on);
      w.send(msg);
    });
  }

  async start(players, register) {
    const shares = this.list.map(() => []);
    players.forEach((p, i) => shares[i % shares.length].push(p));
    await Promise.all(this.list.map((w, i) => this.ask(w, { cmd: 'start', players: shares[i], register }, 'ready')));
  }

  send(msg) {
    for (const w of this.list) w.send(msg);
  }

  async p99() {
    const reports = await Promise.all(this.list.map((w) => this.ask(w, { cmd: 'report' }, 'hist')));
    const hist = new Float64Array(reports[0].hist.length);
    let total = 0;
    for (const r of reports) {
      r.hist.forEach((v, i) => (hist[i] += v));
      total += r.count;
    }
    const loops = reports.map((r) => r.loopP99).sort((a, b) => a - b);
    note(`peer workers' event-loop delay p99: median ${loops[loops.length >> 1].toFixed(0)} ms, worst ${loops[loops.length - 1].toFixed(0)} ms`);
    let seen = 0;
    for (let i = 0; i < hist.length; i++) {
      seen += hist[i];
      if (seen >= 0.99 * total) return { p99: (i + 1) * 0.1, total };
    }
    return { p99: NaN, total };
  }

  stop() {
    this.send({ cmd: 'stop' });
  }
}

/**
 * count players, rooms of 8 from id 100; player i on node nodeOf(i), then the other nodes in turn, starting at a
 * different one for every other player, as a balancer would spread a stopped node's players over the rest.
 */
function roster(count, ports, tag, nodeOf = () => 0) {
  return Array.from({ length: count }, (_, i) => {
    const first = nodeOf(i);
    const others = ports.filter((_, k) => k !== first);
    const turn = others.length ? i % others.length : 0;
    return { name: `${tag}${i}@bench.test`, room: 100 + Math.floor(i / 8), ports: [ports[first], ...others.slice(turn), ...others.slice(0, turn)] };
  });
}

async function relayRun(label, nodes, players, register, redis) {
  const workers = new Workers(Math.ceil(players.length / PER_WORKER));
  try {
    const t0 = Date.now();
    await workers.start(players, register);
    note(`${label}: ${players.length} players signed in and seated in ${((Date.now() - t0) / 1000).toFixed(1)} s`);
    workers.send({ cmd: 'go', epoch: Date.now() - 1000 });
    await sleep(WARMUP_MS);
    workers.send({ cmd: 'reset' });
    // A node of several workers is all its processes.
    const trees = nodes.map((n) => processTree(n.proc.pid));
    const cpuOf = (pids) => pids.map((pid) => cpuSeconds(pid));
    const per0 = trees.map(cpuOf);
    const threads0 = threadSeconds(nodes[0].proc.pid);
    const writes0 = trees[0].reduce((a, pid) => a + writeCalls(pid), 0);
    const peers0 = workers.list.map((w) => cpuSeconds(w.pid));
    const redis0 = redis ? cpuSeconds(redis.proc.pid) : 0;
    const w0 = Date.now();
    await sleep(MEASURE_MS);
    const { p99, total } = await workers.p99();
    const wall = (Date.now() - w0) / 1000;
    const per = trees.map((pids, i) => cpuOf(pids).map((c, k) => (c - per0[i][k]) / wall));
    const cpu = per.map((xs) => xs.reduce((a, b) => a + b, 0));
    if (trees[0].length > 1) note(`${label} ${nodes[0].nodeId}: ${trees[0].length} processes (primary first), CPU ${per[0].map((c) => `${(c * 100).toFixed(0)}%`).join(' ')}`);
    const peers = workers.list.map((w, i) => (cpuSeconds(w.pid) - peers0[i]) / wall).sort((a, b) => a - b);
    note(`${label}: ${peers.length} peer workers, CPU median ${(peers[peers.length >> 1] * 100).toFixed(0)}%, busiest ${(peers[peers.length - 1] * 100).toFixed(0)}%`);
    const threads = [...threadSeconds(nodes[0].proc.pid)].map(([k, v]) => [k, (v - (threads0.get(k) ?? 0)) / wall]).filter(([, v]) => v >= 0.01);
    note(`${label} ${nodes[0].nodeId}: ${Math.round((trees[0].reduce((a, pid) => a + writeCalls(pid), 0) - writes0) / wall)} write calls/s`);
    note(`${label} ${nodes[0].nodeId} primary's threads: ${threads.sort((a, b) => b[1] - a[1]).map(([k, v]) => `${k} ${(v * 100).toFixed(0)}%`).join(', ')}`);
    if (redis) note(`${label}: Redis CPU ${(((cpuSeconds(redis.proc.pid) - redis0) / wall) * 100).toFixed(0)}%`);
    for (const n of nodes) {
      const body = await fetch(`http://127.0.0.1:${n.port}/metrics`, { signal: AbortSignal.timeout(15000) }).then((r) => r.text(), () => "metrics did not answer within 15 s");
      const rows = body.split('\n').filter((l) => /^tc_(dropped_total|states_relayed_total|states_shed_total|flood|event_loop)/.test(l));
      note(`${label} ${n.nodeId}: ${rows.join(', ')}`);
    }
    note(`${label}: ${total} relays heard in ${wall.toFixed(1)} s (${Math.round(total / wall)}/s); node CPU ${cpu.map((c) => `${(c * 100).toFixed(0)}%`).join(' ')}`);
    return { p99, cpu, workers };
  } catch (e) {
    workers.stop();
    throw e;
  }
}

// Worker processes of the one node in relay1000 (TC_BENCH_NODE_WORKERS): what this 15-core machine's node runs
// with (README: One node on several cores).
const NODE_WORKERS = Number(process.env.TC_BENCH_NODE_WORKERS) || 6;

async function relay1000() {
  note(`relay1000: one node of ${NODE_WORKERS} worker process${NODE_WORKERS === 1 ? '' : 'es'}`);
  const node = await Node.start({ nodeId: 'bench1', extra: ['--extra-rooms', '125', '--workers', String(NODE_WORKERS), ...(process.env.TC_BENCH_WRITE_WINDOW ? ['--write-window', process.env.TC_BENCH_WRITE_WINDOW] : [])] });
  try {
    const { p99, cpu, workers } = await relayRun('relay1000', [node], roster(Number(process.env.TC_BENCH_PLAYERS) || 1000, [node.port], 'r'), true);
    workers.stop();
    figure('relay_p99_ms.1000', p99, 'ms');
    figure('cpu_per_1000_players', cpu[0] * 100, '%core');
  } finally {
    await node.stop(process.env.TC_NODE_FLAGS ? 'SIGTERM' : 'SIGKILL');
  }
}

async function cluster() {
  const have = available();
  if (!have.redis || !have.postgres) {
    note('server.relay_p99_ms.3000x3 and server.failover_s skipped: needs redis-server and PostgreSQL');
    return;
  }
  const redis = await Redis.start();
  const pg = await Postgres.start();
  const nodes = [];
  try {
    // TC_BENCH_ADAPTER=streams measures the Redis streams adapter instead of publish/subscribe.
    const adapter = process.env.TC_BENCH_ADAPTER ? ['--adapter', process.env.TC_BENCH_ADAPTER] : [];
    for (let i = 1; i <= 3; i++) nodes.push(await Node.start({ nodeId: `bench${i}`, redis: redis.url, databaseUrl: pg.url, extra: ['--extra-rooms', '375', ...adapter] }));
    const ports = nodes.map((n) => n.port);
    // Each room's eight members sit on all three nodes, so every relay crosses Redis.
    const players = roster(Number(process.env.TC_BENCH_CLUSTER_PLAYERS) || 3000, ports, 'c', (i) => i % 3);
    const { p99, workers } = await relayRun('cluster', nodes, players, true, redis);
    figure('relay_p99_ms.3000x3', p99, 'ms');
    if (process.env.TC_BENCH_RELAY_ONLY) {
      workers.stop();
      return;
    }

    workers.send({ cmd: 'watch' });
    await sleep(200);
    const victims = players.filter((_, i) => i % 3 === 2).length;
    const overflows0 = listenOverflows();
    const killed = Date.now();
    await nodes[2].stop('SIGKILL');
    const until = killed + 60000;
    // Each second: players back, each survivor's CPU and how long its health check takes to answer (its
    // event loop's delay, seen from outside), and the accept-queue overflows.
    const survivors = nodes.slice(0, 2);
    const treeCpu = (n) => processTree(n.proc.pid).reduce((sum, pid) => {
      try {
        return sum + cpuSeconds(pid);
      } catch {
        return sum; // a worker that ended
      }
    }, 0);
    let cpuAt = survivors.map(treeCpu);
    let tick = Date.now();
    const timeline = [];
    const probe = require('redis').createClient({ url: redis.url });
    await probe.connect();
    while (workers.back.length < victims && Date.now() < until) {
      await sleep(50);
      if (Date.now() - tick < 1000) continue;
      const health = await Promise.all(survivors.map(async (n) => {
        const t = Date.now();
        const ok = await fetch(`http://127.0.0.1:${n.port}/healthz`, { signal: AbortSignal.timeout(3000) }).then(() => true, () => false);
        const healthMs = ok ? `${Date.now() - t}ms` : '>3s';
        // A whole Socket.IO connect from this (lightly loaded) process, as a returning player makes one.
        const c0 = Date.now();
        const connected = await new Promise((resolve) => {
          const c = io(`ws://127.0.0.1:${n.port}`, { transports: ['websocket'], reconnection: false, forceNew: true, timeout: 3000 });
          c.once('connect', () => { c.close(); resolve(true); });
          c.once('connect_error', () => { c.close(); resolve(false); });
        });
        return `${healthMs}+${connected ? `${Date.now() - c0}ms` : 'x'}`;
      }));
      const cpu = survivors.map(treeCpu);
      const r0 = Date.now();
      const info = await probe.info();
      const field = (k) => new RegExp(`^${k}:(\\S+)`, 'm').exec(info)?.[1];
      const redisNote = `redis ${Date.now() - r0}ms ${field('instantaneous_ops_per_sec')} ops/s out-buf ${field('client_recent_max_output_buffer')} in-buf ${field('client_recent_max_input_buffer')}`;
      const wall = (Date.now() - tick) / 1000;
      timeline.push(`${((Date.now() - killed) / 1000).toFixed(0)}s: ${workers.back.length} back, CPU ${cpu.map((c, i) => `${(((c - cpuAt[i]) / wall) * 100).toFixed(0)}%`).join('/')}, health ${health.join('/')}, ${redisNote}, overflows ${listenOverflows() - overflows0}`);
      cpuAt = cpu;
      tick = Date.now();
    }
    note(`failover timeline: ${timeline.join('; ')}`);
    await probe.quit();
    note(`failover: ${listenOverflows() - overflows0} connections found a full accept queue (the whole machine's count)`);
    const took = workers.back.length ? (Math.max(...workers.back.map((b) => b.at)) - killed) / 1000 : NaN;
    if (workers.back.length < victims) {
      note(`failover: only ${workers.back.length} of ${victims} players back within 60 s`);
      const pending = (await Promise.all(workers.list.map((w) => workers.ask(w, { cmd: 'pending' }, 'pending')))).flatMap((r) => r.pending);
      for (const p of pending.slice(0, 5)) note(`not back: ${JSON.stringify(p)}`);
    }
    for (const n of nodes.slice(0, 2)) {
      const body = await fetch(`http://127.0.0.1:${n.port}/metrics`, { signal: AbortSignal.timeout(15000) }).then((r) => r.text(), () => 'metrics did not answer within 15 s');
      note(`failover ${n.nodeId}: ${body.split('\n').filter((l) => /^tc_(relogins_total|signins_total|handler_errors|store_errors)/.test(l)).join(', ')}`);
      // The node's warnings and errors, once each with how often.
      const seen = new Map();
      for (const l of n.proc.lines) {
        const m = /"level":"(warn|error)","msg":"([^"]*)"/.exec(l);
        const key = m && `${m[1]} ${m[2]} ${/"error":"([^"]*)"/.exec(l)?.[1] ?? ''}`;
        if (m) seen.set(key, (seen.get(key) ?? 0) + 1);
      }
      for (const [k, v] of seen) note(`failover ${n.nodeId} log: ${k} (${v}x)`);
    }
    const spread = (xs) => {
      const v = xs.filter((x) => x !== undefined).sort((a, b) => a - b);
      return v.length ? `${v[v.length >> 1]} / ${v[Math.floor(v.length * 0.9)]} / ${v[v.length - 1]}` : '-';
    };
    const backs = workers.back.map((b) => (b.at - killed) / 1000).sort((x, y) => x - y);
    if (backs.length) {
      note(`failover: players back after ${backs[backs.length >> 1].toFixed(2)} s (median), ${backs[Math.floor(backs.length * 0.9)].toFixed(2)} s (90%), ${backs[backs.length - 1].toFixed(2)} s (last)`);
      // From each player's own drop (median / 90% / last, ms): where the time goes.
      const st = workers.back.map((b) => b.stages);
      note(`failover stages (ms from the drop, median/90%/last): connected ${spread(st.map((s) => s.connected))}, token sign-in answered ${spread(st.map((s) => s.signedIn))}, back in the room ${spread(st.map((s) => s.seated))}; attempts ${spread(st.map((s) => s.attempts))}`);
    }
    figure('failover_s', workers.back.length < victims ? NaN : took, 's');
    workers.stop();
  } finally {
    for (const n of nodes) await n.stop(process.env.TC_NODE_FLAGS ? 'SIGTERM' : 'SIGKILL'); // a profile is written on a clean stop
    await redis.stop();
    await pg.stop();
  }
}

/**
 * One password hash of the kind the sign-in runs, alone, in a process started as the nodes are: median of 5
 * (ms), for the implementation the server uses and for crypto.scrypt.
 */
function bareHashMs() {
  const code = `const { scrypt, implementation } = require(${JSON.stringify(path.join(__dirname, '..', 'lib', 'scrypt.js'))});
    (async () => {
      const out = {};
      for (const variant of [undefined, 'node']) {
        const t = [];
        for (let i = 0; i < 6; i++) { const s = performance.now(); await scrypt('pw', require('node:crypto').randomBytes(16), 64, { N: 2 ** 17, r: 8, p: 1 }, { variant }); t.push(performance.now() - s); }
        t.shift(); t.sort((a, b) => a - b);
        const im = implementation();
        out[variant === undefined && im.native ? 'native ' + im.variant : 'crypto.scrypt'] = t[2];
      }
      process.stdout.write(JSON.stringify(out));
    })();`;
  return JSON.parse(execFileSync(process.execPath, ['-e', code], { env: nodeEnv(), encoding: 'utf8' }));
}

async function signin() {
  // The real hash cost here: this is the figure a player waits for.
  const node = await Node.start({ nodeId: 'bench-signin', log2n: 17 });
  const sockets = [];
  const connect = () => new Promise((resolve, reject) => {
    const c = io(`ws://127.0.0.1:${node.port}`, { transports: ['websocket'], reconnection: false, forceNew: true });
    c.once('connect', () => resolve(c));
    c.once('connect_error', reject);
  });
  const answer = (c, pred) => new Promise((resolve) => {
    const on = (m) => {
      if (pred(m)) {
        c.off('ServerEvent', on);
        c.off('chatevent', on);
        resolve(m);
      }
    };
    c.on('ServerEvent', on);
    c.on('chatevent', on);
  });
  const login = (name, pw) => JSON.parse(`{"header":{},"payload":{"eventId":2},"data":{"event":2,"username":"","id":-1,"username":"${name}","password":"${pw}"}}`);
  let stop = false;
  try {
    const setup = await connect();
    for (const name of ['legit@bench.test', 'victim@bench.test']) {
      const done = answer(setup, (m) => m.payload?.eventId === 20);
      setup.emit('chatevent', { event: 19, username: name, password: 'pw' });
      await done;
    }
    setup.close();
    // 50 connections, 20 bad sign-ins a second each: wrong passwords for a real account and unknown names.
    // A connection cut for flooding comes straight back.
    let sent = 0;
    const flooder = async (k) => {
      while (!stop) {
        let c;
        try {
          c = await connect();
        } catch {
          await sleep(50);
          continue;
        }
        sockets.push(c);
        while (!stop && c.connected) {
          c.emit('ServerEvent', k % 2 ? login('victim@bench.test', `guess${sent}`) : login(`nobody${sent}@bench.test`, 'x'));
          sent++;
          await sleep(50);
        }
        c.close();
      }
    };
    const flood = Array.from({ length: 50 }, (_, k) => flooder(k));
    await sleep(WARMUP_MS);
    const sent0 = sent;
    const cpu0 = cpuSeconds(node.proc.pid);
    const t0 = Date.now();
    const times = [];
    const order = [];
    while (Date.now() - t0 < MEASURE_MS) {
      const c = await connect();
      const s = performance.now();
      const done = answer(c, (m) => m.payload?.eventId === 3);
      c.emit('ServerEvent', login('legit@bench.test', 'pw'));
      const m = await done;
      if (m.payload.resultCode !== '200') note(`clean sign-in answered ${m.payload.resultCode}`);
      times.push(performance.now() - s);
      order.push(times.at(-1));
      c.close();
      await sleep(200);
    }
    const wall = (Date.now() - t0) / 1000;
    const rate = (sent - sent0) / wall;
    const cpu = ((cpuSeconds(node.proc.pid) - cpu0) / wall) * 100;
    stop = true;
    await Promise.all(flood);
    times.sort((a, b) => a - b);
    note(`signin: ${times.length} clean sign-ins during ${Math.round(rate)} bad sign-ins/s; median ${times[times.length >> 1].toFixed(0)} ms, fastest ${times[0].toFixed(0)} ms (one scrypt hash at N = 2^17, r = 8 is most of it); node CPU ${cpu.toFixed(0)}% of a core, hashes included`);
    note(`signin: in order: ${order.map((t) => t.toFixed(0)).join(' ')}`);
    const metrics = await fetch(`http://127.0.0.1:${node.port}/metrics`).then((r) => r.text(), () => '');
    note(`signin: the node's answers: ${metrics.split('\n').filter((l) => /^tc_(signins_total|dropped_total|flood_disconnects_total)/.test(l)).join(', ')}`);
    const bare = bareHashMs();
    note(`signin: one hash alone, no flood, just after (median of 5): ${Object.entries(bare).map(([k, v]) => `${k} ${v.toFixed(0)} ms`).join(', ')}`);
    figure('signin_p99_ms', times[Math.min(times.length - 1, Math.floor(0.99 * times.length))], 'ms');
  } finally {
    stop = true;
    for (const c of sockets) c.close();
    await node.stop('SIGKILL');
  }
}

async function main() {
  const named = process.argv.slice(2);
  const runs = { relay1000, cluster, signin };
  const pick = named.length ? named : Object.keys(runs);
  for (const n of pick) {
    if (!runs[n]) {
      process.stderr.write(`unknown run ${n}; runs: ${Object.keys(runs).join(' ')}\n`);
      process.exit(2);
    }
    await runs[n]();
  }
  process.exit(0);
}

main().catch((e) => {
  process.stderr.write(`load benchmark failed: ${e.stack}\n`);
  process.exit(1);
});
