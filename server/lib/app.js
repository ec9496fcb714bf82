'use strict';
// The game's multiplayer protocol on the official Socket.IO server. This file builds one node and wires its
// parts; the handlers live by concern in handlers/: accounts and sign-in (account.js), lobby sync (lobby.js),
// rooms (room.js, with the room flow of rooms.js) and the race relay (relay.js).
// Nothing a client sends is used as received: every message is checked for shape, identity, range and rate,
// and relays are rebuilt from the members the server accepts, stamped with the sender's own identity.
const os = require('node:os');
const { performance, monitorEventLoopDelay } = require('node:perf_hooks');
const { Server } = require('socket.io');
const { SqliteAccounts } = require('./accounts');
const { Passwords, DEFAULT_LOG2N } = require('./passwords');
const { implementation: scryptImplementation } = require('./scrypt');
const { SigninGuard } = require('./signin');
const { MemoryStore } = require('./store');
const { Metrics, addCounters } = require('./metrics');
const { makeLogger } = require('./log');
const { Sessions } = require('./sessions');
const { RoomFlow } = require('./rooms');
const { LocalPlayers } = require('./players');
const { Connection } = require('./connection');
const { createHttpServer, isLoopback } = require('./http');
const { installTestHooks } = require('./test-hooks');
const { coalesceWrites, joinBroadcastFrames } = require('./coalesce');
const { EV, envelope, newPlayer, USERNAME_MIN, USERNAME_MAX } = require('./protocol');
const account = require('./handlers/account');
const lobby = require('./handlers/lobby');
const room = require('./handlers/room');
const { RaceStateBuffer } = require('./handlers/relay');

/**
 * Starts a server. options: host, port (0 = any free port), db (SQLite file or ':memory:'), accounts (an account
 * table to use instead), databaseUrl (accounts in PostgreSQL), redis (a Redis URL: state in Redis and broadcasts
 * between nodes through it), store (a state store; MemoryStore by default), adapter (a Socket.IO adapter),
 * extraRooms (more rooms of 8, for load tests), writeWindowMs (how long frames to one connection may wait to be
 * written together; 0, the default: until the round of incoming messages is over), scryptLog2n, signin (throttle settings), pingInterval, pingTimeout, maxPayload, testHooks (enables the
 * "TestHook", "Echo" and "Count" events used by tests and benchmarks), trace (function called with one line per
 * Engine.IO packet received from a client), log (a logger from log.js), nodeId, workerMetrics (a node's worker: how
 * /metrics gathers the other workers' figures and serves this one's, see workers.js).
 * Resolves { port, io, store, metrics, drain(), close() }.
 */
async function startServer(options = {}) {
  const host = options.host ?? '127.0.0.1';
  const log = options.log ?? makeLogger();
  // Names a node in connection owners ("node:socket") and heartbeat keys, so it carries no colon.
  const nodeId = String(options.nodeId ?? `${os.hostname()}-${process.pid}`).replace(/[^A-Za-z0-9_.-]/g, '-');
  const metrics = new Metrics();
  let accounts = options.accounts;
  if (!accounts && options.databaseUrl) {
    const { PgAccounts } = require('./pg-accounts');
    accounts = new PgAccounts(options.databaseUrl);
    await accounts.init();
  }
  accounts ??= new SqliteAccounts(options.db ?? ':memory:');
  const passwords = new Passwords(accounts, options.scryptLog2n ?? DEFAULT_LOG2N);
  const { store, adapter } = await openStore(options, nodeId, log);
  const guard = new SigninGuard(passwords, store, options.signin);
  const players = new LocalPlayers();

  // When this process falls behind, it reads each connection's backlog at once: a burst that is the server's
  // doing, not the sender's. Messages past the limits are still dropped then, but nobody is cut for flooding.
  let behindUntil = 0;
  let lastBeat = performance.now();
  let lagMs = 0; // how late the last beat ran, smoothed
  const lagTimer = setInterval(() => {
    const now = performance.now();
    const late = Math.max(0, now - lastBeat - 100);
    if (late > 150) behindUntil = now + 3000;
    lagMs = late > lagMs ? late : lagMs * 0.8 + late * 0.2;
    lastBeat = now;
  }, 100);
  lagTimer.unref();
  // How late this process runs its callbacks: the first sign of a node that is over capacity.
  const loopDelay = monitorEventLoopDelay({ resolution: 10 });
  loopDelay.enable();
  let draining = false;

  // What every handler shares (see connection.js and handlers/).
  const svc = {
    options, log, metrics, nodeId, store, guard, players, cluster: Boolean(adapter),
    sessions: new Sessions(store, { ttlMs: options.sessionTtlMs }),
    raceStates: new RaceStateBuffer(store, metrics),
    draining: () => draining,
    behind: () => performance.now() <= behindUntil,
    lagMs: () => lagMs,
  };

  const httpServer = createHttpServer(svc, gauges);
  const io = new Server(httpServer, {
    transports: ['websocket'],
    pingInterval: options.pingInterval ?? 25000,
    pingTimeout: options.pingTimeout ?? 20000,
    maxHttpBufferSize: options.maxPayload ?? 1e6,
    serveClient: false,
    cors: { origin: false },
    ...(adapter ? { adapter } : {}),
  });
  svc.io = io;
  coalesceWrites(io.engine, { windowMs: options.writeWindowMs ?? 0 });
  joinBroadcastFrames(io.of('/').adapter);

  // Redis came back without its data: put the rooms, this node's players and their seats back.
  store.onReset = async () => {
    // Rooms as this node last wrote them first, so a race survives where this node knew it; then the fixed
    // rooms no node knew.
    await svc.flow.restore(players.all());
    await svc.flow.seed();
    for (const c of players.all()) {
      if (!c.me) continue;
      const p = newPlayer(c.me.id, c.me.username, c.conn);
      if (c.roomId > 0) Object.assign(p, { roomId: c.roomId, roomName: svc.flow.known.get(c.roomId)?.roomName ?? '', playerContext: 'Room' });
      await store.putPlayer(p);
    }
  };
  // A player of a node that stopped keeps their seat for the grace time, to come back to on this node or another.
  store.onOrphan = (p) => svc.flow.onOrphan(p);

  function loopDelayP99() {
    const ms = loopDelay.count > 0 ? loopDelay.percentile(99) / 1e6 : 0;
    loopDelay.reset();
    return ms.toFixed(1);
  }

  // What this process adds to its node's figures; the other workers of a node ask for it when they are scraped.
  const ownPart = () => ({
    counters: [...metrics.counters],
    eventsPerSecond: metrics.eventsPerSecond(),
    connections: io.engine.clientsCount,
    loopDelayP99: Number(loopDelayP99()),
  });
  options.workerMetrics?.serve(ownPart);

  async function gauges() {
    const rooms = await svc.flow.list();
    // A node of workers is scraped as one: this worker's figures plus those of every worker that answered in time.
    const own = ownPart();
    const peers = options.workerMetrics ? await options.workerMetrics.gather() : { parts: [], missing: 0 };
    const parts = [own, ...peers.parts];
    const counters = new Map();
    for (const p of parts) addCounters(counters, p.counters);
    const sum = (f) => parts.reduce((n, p) => n + (Number(p[f]) || 0), 0);
    const g = {
      tc_players: ['Signed-in players in the service', await store.countPlayers()],
      tc_rooms: ['Rooms in the service', rooms.length],
      tc_races: ['Rooms racing in the service', rooms.filter((r) => r.roomState > 0).length],
      tc_node_connections: ['Socket.IO connections to this node', sum('connections')],
      tc_events_per_second: ['Client events per second received by this node (last 10 s)', sum('eventsPerSecond').toFixed(1)],
      tc_event_loop_delay_p99_ms: ['99th percentile of this node\'s event loop delay since the last scrape (ms), its slowest worker\'s', Math.max(...parts.map((p) => Number(p.loopDelayP99) || 0)).toFixed(1)],
    };
    if (options.workerMetrics) g.tc_workers_unanswered = ['Workers of this node left out of this scrape (no answer in time)', peers.missing];
    return { gauges: g, counters };
  }

  if (options.trace) {
    io.engine.on('connection', (raw) => {
      // Passwords never reach the trace.
      const redact = (t) => t.replace(/("(?:password|token)"\s*:\s*)"(?:[^"\\]|\\.)*"/g, '$1"***"');
      raw.on('packet', (p) => options.trace(`recv ${raw.id} ${p.type} ${typeof p.data === 'string' ? redact(p.data) : ''}`));
      raw.on('close', (reason) => options.trace(`close ${raw.id} ${reason}`));
    });
  }

  // The room flow and race referee (rooms.js, race.js, room-rules.js): room records in the store, shared by
  // every node.
  svc.flow = new RoomFlow(svc, {
    circuits: options.circuits, extraRooms: options.extraRooms, startDelayMs: options.startDelayMs, graceMs: options.graceMs,
  });
  await svc.flow.seed();
  const ticker = setInterval(() => svc.flow.tick().catch((e) => log.warn('room tick failed', { error: e.message })), 1000);
  ticker.unref();

  io.on('connection', (socket) => {
    const c = new Connection(svc, socket);
    metrics.inc('tc_connections_total');
    players.add(socket.id, c);
    c.installLimits();
    account.install(svc, c);
    lobby.install(svc, c);
    room.install(svc, c);
    socket.on('disconnect', () => {
      // After whatever the connection was still doing: a member of a room keeps their place for the grace
      // time, and the player leaves the lobby.
      c.serial(async () => {
        players.remove(socket.id);
        await svc.flow.onDisconnect(c);
        await account.signOut(svc, c);
      });
    });
    if (options.testHooks) installTestHooks(socket, nodeId);
  });

  await new Promise((resolve, reject) => {
    httpServer.once('error', reject);
    httpServer.listen(options.port ?? 2558, host, resolve);
  });
  const port = httpServer.address().port;
  if (!isLoopback(host)) log.warn('listening beyond loopback: players on other machines can reach this server', { host, port });
  log.info('listening', { host, port, node: nodeId });
  const hashing = scryptImplementation();
  if (!hashing.native) log.warn("password hashing uses Node's crypto.scrypt: the native ROMix is not built (cd server && npm ci builds it)", { reason: hashing.reason });

  let closing = null;
  const close = () =>
    (closing ??= new Promise((resolve) => {
      guard.close();
      clearInterval(lagTimer);
      clearInterval(ticker);
      loopDelay.disable();
      svc.flow.close();
      svc.raceStates.close();
      io.close(() => resolve());
    }).then(async () => {
      await Promise.allSettled([accounts.close(), store.close()]);
    }));

  /**
   * Stops taking new players, tells every connected one the server is going away (their clients reconnect,
   * to another node in a cluster), lets the notice reach them, then closes. Resolves once closed (within
   * limitMs even when clients hang).
   */
  const drain = async (limitMs = 10000) => {
    draining = true;
    httpServer.close(); // no new connections; open ones stay until told
    log.info('draining', { connections: io.engine.clientsCount });
    // This node's own players only: through a cluster adapter io.emit would tell every node's.
    io.local.emit('ServerEvent', envelope(EV.PLAYER_REMOVE_DONE, 'serverShutdown', -1, { message: 'Server is restarting' }));
    await new Promise((r) => setTimeout(r, Math.min(1000, limitMs / 4)));
    io.local.disconnectSockets(true);
    await Promise.race([close(), new Promise((r) => setTimeout(r, limitMs).unref())]);
  };

  return { port, io, store, metrics, drain, close };
}

/**
 * The state store and, in a cluster, the Socket.IO adapter that carries room broadcasts between nodes:
 * "pubsub" (Redis publish/subscribe, the default), "sharded" (Redis 7 sharded publish/subscribe, a channel per
 * room) or "streams" (one Redis stream all nodes read).
 */
async function openStore(options, nodeId, log) {
  let store = options.store;
  let adapter = options.adapter;
  if (!store && options.redis) {
    const { RedisStore } = require('./redis-store');
    store = new RedisStore(options.redis, { nodeId, log });
    await store.init();
    adapter ??= await clusterAdapter(options.adapterKind ?? 'pubsub', store, log);
  } else {
    store ??= new MemoryStore();
    await store.init();
  }
  return { store, adapter };
}

async function clusterAdapter(kind, store, log) {
  // Broadcasts go out on connections of their own: a node publishes thousands a second, and the store's commands
  // (sign-ins, seats, the metrics' reads) must not queue behind them.
  const connection = async (what) => {
    const c = store.client.duplicate();
    let lastError = 0;
    c.on('error', (e) => {
      if (Date.now() - lastError > 5000) log.warn(`redis ${what} unavailable`, { error: e.message });
      lastError = Date.now();
    });
    await c.connect();
    store.extraClients.push(c);
    return c;
  };
  if (kind === 'streams') {
    // One Redis stream; a node that was cut off reads on from where it stopped, so a Redis restart loses at most
    // what was sent while it was down. Every broadcast is stored, trimmed and read by every node.
    const { createAdapter } = require('@socket.io/redis-streams-adapter');
    return createAdapter(await connection('publisher'), { onlyPlaintext: true, maxLen: 100000, readCount: 1000, blockTimeInMs: 2000 });
  }
  // Publish/subscribe: nothing is stored, so what is sent while Redis is away is lost; the subscriber
  // connection subscribes again when Redis is back. "pubsub" (frame-adapter.js) carries each round's broadcasts
  // as ready WebSocket frames in one message; "plain" is Socket.IO's Redis adapter as it comes (a message per
  // broadcast, decoded and encoded again by every node). "sharded" (Redis 7's sharded publish/subscribe) gives
  // each room its own channel, which only the nodes with a member in that room subscribe to; the other two send
  // every node every room's broadcasts.
  const pub = await connection('publisher');
  const sub = await connection('subscriber');
  if (kind === 'pubsub') return require('./frame-adapter').createFrameAdapter(pub, sub);
  const { createAdapter, createShardedAdapter } = require('@socket.io/redis-adapter');
  return kind === 'sharded' ? createShardedAdapter(pub, sub, { subscriptionMode: 'dynamic' }) : createAdapter(pub, sub);
}

module.exports = { startServer, envelope, EV, isLoopback, USERNAME_MIN, USERNAME_MAX };
