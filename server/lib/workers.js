'use strict';
// One node on several cores (--workers N): the primary process forks N workers under Node's cluster module; they
// share the node's one port (the primary accepts and hands each connection to a worker in turn). Clients use the
// WebSocket transport only, so a connection lives on one worker from its handshake on and no sticky sessions are
// needed. The workers form one node: the state store and accounts are the primary's (worker-store.js) and room
// broadcasts cross between workers over worker-mesh.js. With --redis the workers are simply nodes of the
// cluster, sharing Redis as separate nodes do.
// A worker that dies is replaced; its players are taken out of the lobby and their seats held for the grace time,
// as a stopped node's are. When the primary goes, its workers go with it.
const cluster = require('node:cluster');
const crypto = require('node:crypto');
const fs = require('node:fs');
const os = require('node:os');
const path = require('node:path');
const { SqliteAccounts } = require('./accounts');
const { VersionedMemoryStore, StoreHost, Rpc, WorkerStore, WorkerAccounts } = require('./worker-store');
const { Mesh, createWorkerAdapter } = require('./worker-mesh');

// How long a scrape waits for the other workers' figures (a scrape should answer well within a second).
const METRICS_WAIT_MS = 500;

// A replacement takes a name of its own (r1, r2...): with Redis, a worker under its predecessor's name would beat
// that name's heartbeat again, and the predecessor's players would never be swept.
const workerNodeId = (nodeId, index, generation = 0) => `${nodeId}-w${index}${generation ? `r${generation}` : ''}`;

/**
 * The primary: forks opts.workers workers and serves their store; resolves { port, stop(signal) } once every
 * worker listens. nodeId: the node's name (each worker is nodeId-wK).
 */
async function runPrimary(opts, nodeId, log) {
  // On Linux the workers' sockets are abstract (named in no folder, gone with the processes, even after SIGKILL);
  // elsewhere they live in a folder of their own, removed when the node stops.
  const dir = process.platform === 'linux' ? `abstract:tc-node-${process.pid}` : fs.mkdtempSync(path.join(os.tmpdir(), 'tc-node-'));
  const removeDir = () => {
    if (!dir.startsWith('abstract:')) fs.rmSync(dir, { recursive: true, force: true });
  };
  const key = crypto.randomBytes(24).toString('hex'); // what the workers open their connections to each other with
  const shared = !opts.redis; // with Redis the workers share Redis instead
  const host = new StoreHost(shared ? new VersionedMemoryStore() : null, opts.databaseUrl ? null : new SqliteAccounts(opts.db ?? ':memory:'));
  cluster.setupPrimary({ serialization: 'advanced' });
  const byIndex = new Map(); // worker number -> { worker, meshed, port }
  let stopping = false;
  let started = false;
  let orphans = []; // players of a stopped worker, until a worker can hold their seats

  const live = () => [...byIndex.values()].filter((w) => w.meshed);
  // At the start every worker waits to hear of all the others, so each has its way to every other one before any
  // takes a player; a replacement later is connected to as soon as it is there.
  const tellPeers = () => {
    if (!started && live().length < opts.workers) return;
    const peers = live().map((w) => w.index);
    for (const w of live()) w.worker.send({ tc: 'peers', peers });
  };
  const handOrphans = () => {
    const w = live().find((x) => x.port);
    if (!w || orphans.length === 0) return;
    w.worker.send({ tc: 'orphans', players: orphans });
    orphans = [];
  };

  // A scrape of one worker: the primary asks every other listening worker for its figures and hands the asker
  // what came back within METRICS_WAIT_MS; a worker that is stuck or gone is left out and counted as missing.
  const parts = new Map(); // ask id -> { add(part) }
  let askId = 0;
  const gatherMetrics = (asker, rpcId) => {
    const others = [...byIndex.values()].filter((w) => w !== asker && w.port && w.worker.isConnected());
    const id = ++askId;
    const got = [];
    const done = () => {
      clearTimeout(timer);
      parts.delete(id);
      if (asker.worker.isConnected()) asker.worker.send({ tc: 'rpc', id: rpcId, ok: true, value: { parts: got, missing: others.length - got.length } });
    };
    const timer = setTimeout(done, METRICS_WAIT_MS);
    parts.set(id, { add: (part) => got.push(part) === others.length && done() });
    for (const w of others) w.worker.send({ tc: 'metrics-ask', id });
    if (others.length === 0) done();
  };

  let ready;
  const allListening = new Promise((resolve, reject) => (ready = { resolve, reject }));
  const fork = (index, generation = 0) => {
    const name = workerNodeId(nodeId, index, generation);
    const worker = cluster.fork({ TC_WORKER_INDEX: String(index), TC_WORKER_DIR: dir, TC_WORKER_KEY: key, TC_WORKER_NODE: name });
    const entry = { index, worker, meshed: false, port: 0 };
    byIndex.set(index, entry);
    worker.on('message', (m) => {
      if (m?.tc === 'rpc' && m.on === 'metrics') return gatherMetrics(entry, m.id);
      if (m?.tc === 'metrics-part') return parts.get(m.id)?.add(m.part);
      if (host.handle(m, (r) => worker.isConnected() && worker.send(r))) return;
      if (m?.tc === 'meshed') {
        entry.meshed = true;
        tellPeers();
      } else if (m?.tc === 'listening') {
        entry.port = m.port;
        if (!started && [...byIndex.values()].every((w) => w.port)) ready.resolve(m.port);
        handOrphans();
      }
    });
    worker.on('exit', (code, signal) => {
      if (byIndex.get(index) === entry) byIndex.delete(index);
      if (stopping) return;
      if (!started) {
        ready.reject(new Error(`worker ${index} exited (${signal ?? code}) while starting`));
        return;
      }
      log.warn('worker stopped: starting another', { worker: index, code, signal });
      if (shared) orphans.push(...host.store.takePlayersOf(name));
      tellPeers();
      handOrphans();
      fork(index, generation + 1);
    });
  };
  for (let i = 1; i <= opts.workers; i++) fork(i);
  let port;
  try {
    port = await allListening;
  } catch (e) {
    stopping = true;
    for (const w of byIndex.values()) w.worker.process.kill('SIGKILL');
    removeDir();
    throw e;
  }
  started = true;

  /** Passes the signal to every worker (each drains its players) and resolves once they are all gone. */
  const stop = async (signal) => {
    stopping = true;
    const gone = [...byIndex.values()].map((w) => new Promise((r) => (w.worker.isDead() ? r() : w.worker.once('exit', r))));
    for (const w of byIndex.values()) w.worker.process.kill(signal);
    await Promise.race([Promise.all(gone), new Promise((r) => setTimeout(r, 10500).unref())]);
    await host.accounts?.close();
    removeDir();
  };
  return { port, stop };
}

/**
 * A worker's part of the node: its mesh to the other workers, and the store, accounts and adapter that make
 * it one node with them. Resolves { nodeId, extra (options for startServer), listening(port), mesh }.
 */
async function joinNode(opts) {
  const index = Number(process.env.TC_WORKER_INDEX);
  const nodeId = process.env.TC_WORKER_NODE;
  // Without the primary this worker is nobody's: its players reconnect elsewhere.
  process.on('disconnect', () => process.exit(1));
  const rpc = new Rpc(process);
  const mesh = new Mesh(process.env.TC_WORKER_DIR, index, process.env.TC_WORKER_KEY);
  delete process.env.TC_WORKER_KEY;
  const extra = {};
  extra.workerMetrics = {
    gather: () => rpc.call('metrics', 'gather', []),
    serve: (part) => rpc.listeners.set('metrics-ask', (m) => process.connected && process.send({ tc: 'metrics-part', id: m.id, part: part() })),
  };
  if (!opts.databaseUrl) extra.accounts = new WorkerAccounts(rpc);
  if (!opts.redis) {
    await mesh.listen();
    extra.store = new WorkerStore(rpc);
    extra.adapter = createWorkerAdapter(mesh);
    const first = new Promise((resolve) => {
      rpc.listeners.set('peers', (m) => mesh.connect(m.peers).then(resolve));
    });
    process.send({ tc: 'meshed' });
    await first;
  }
  return {
    nodeId,
    extra,
    mesh,
    listening: (port) => process.send({ tc: 'listening', port }),
  };
}

const isWorker = () => cluster.isWorker && process.env.TC_WORKER_INDEX !== undefined;

module.exports = { runPrimary, joinNode, isWorker, workerNodeId };
