'use strict';
// The game's multiplayer protocol on the official Socket.IO server: sign-in and registration, lobby and room
// sync from the live players and rooms, scene moves, and race updates relayed within a room.
// Nothing a client sends is used as received: every message is checked for shape, identity, range and rate,
// and relays are rebuilt from the members the server accepts, stamped with the sender's own identity.
const http = require('node:http');
const os = require('node:os');
const { performance } = require('node:perf_hooks');
const { Server } = require('socket.io');
const { SqliteAccounts } = require('./accounts');
const { Passwords, DEFAULT_LOG2N } = require('./passwords');
const { SigninGuard } = require('./signin');
const { SocketLimits } = require('./limits');
const { sanitizeState } = require('./race-state');
const { MemoryStore, roomsWith } = require('./store');
const { Metrics } = require('./metrics');
const { makeLogger } = require('./log');
const { Sessions } = require('./sessions');
const { RoomFlow } = require('./rooms');

const EV = {
  LOGIN: 2, LOGIN_DONE: 3, CREATE_ROOM: 7, CREATE_ROOM_DONE: 8, JOIN_ROOM: 11, JOIN_ROOM_DONE: 12,
  RELOGIN: 15, RELOGIN_DONE: 16, REGISTER: 19, REGISTER_DONE: 20,
  LEAVE_ROOM: 21, LEAVE_ROOM_DONE: 22, GET_ROOM_PLAYER: 23, GET_ROOM_PLAYER_DONE: 24,
  ROOM_PLAYER_SET_READY: 25, ROOM_PLAYER_SET_READY_DONE: 26, ROOM_GAME_START: 27, ROOM_GAME_START_DONE: 28,
  ROOM_PLAYER_KICK: 29, ROOM_PLAYER_KICK_DONE: 30, ROOM_PLAYER_TICKET_UPDATE: 32, ROOM_PLAYER_POSITION_INIT: 34,
  ROOM_PING: 202, ROOM_PING_DONE: 203, PLAY_PING: 204, PLAY_PING_DONE: 205,
  PLAYERS_SYNC: 302, PLAYERS_SYNC_DONE: 303, PLAYER_SYNC: 304, PLAYER_SYNC_DONE: 305, PLAYER_REMOVE: 306, PLAYER_REMOVE_DONE: 307,
  ROOMS_SYNC: 402, ROOMS_SYNC_DONE: 403, ROOM_SYNC: 404, ROOM_SYNC_DONE: 405, ROOM_SYNC_REMOVE: 406,
  CONTEXT_SYNC: 500, CONTEXT_SYNC_DONE: 501,
};

const USERNAME_MIN = 3;
const USERNAME_MAX = 24;
// Longest name or password a sign-in is looked up with; longer ones cannot be an account.
const SIGNIN_TEXT_MAX = 256;
// Scene names a client may ask to be moved to are short identifiers.
const SCENE_RE = /^[A-Za-z0-9_]{1,32}$/;
// How often a racer's last state is written to the store (it is relayed at every update regardless).
const RACE_STATE_SAVE_MS = 500;

const LOOPBACK = new Set(['127.0.0.1', 'localhost', '::1']);
const isLoopback = (host) => LOOPBACK.has(host) || /^127\.\d{1,3}\.\d{1,3}\.\d{1,3}$/.test(host);

function envelope(eventId, resultCode, userId, data) {
  return {
    header: { protocol: 'Tarvo', protocolVersion: '0.99', sequence: '', accessToken: '' },
    payload: { resultCode, resultMessage: resultCode === '200' ? 'OK' : resultCode, userId, deviceId: '', eventId },
    data: { event: eventId, ...data },
  };
}

const isObject = (v) => v !== null && typeof v === 'object' && !Array.isArray(v);
const text = (v) => (typeof v === 'string' ? v : null);
const intId = (v) => (Number.isInteger(v) && v > 0 && v <= 2 ** 31 ? v : null);

// What other players may see of a player: the record without the connection that owns it.
function playerView(p) {
  const { conn, ...rest } = p;
  return { ...rest, UDDI: '', playerId: p.id };
}
const roomView = (r) => ({ ...r, roomId: r.id, currentActivePlayer: r.playerNumber });

function newPlayer(id, username, conn) {
  return {
    username, eventId: 0, activeplayerid: id, id, UDDI: '', registertionNum: 0, winner: 0, isReady: 0, isHostMode: 0,
    endgame: 0, lastRoomId: -1, roomId: -1, roomName: '', error: '', state: 0, pingStartTime: 0, pingMilliseconds: 0,
    playerContext: 'Lobby', spawnPosition: 0, coinBets: '', bikeNumber: 0, conn,
  };
}

/**
 * Starts a server. options: host, port (0 = any free port), db (SQLite file or ':memory:'), accounts (an account
 * table to use instead), databaseUrl (accounts in PostgreSQL), redis (a Redis URL: state in Redis and broadcasts
 * between nodes through it), store (a state store; MemoryStore by default), adapter (a Socket.IO adapter),
 * extraRooms (more rooms of 8, for load tests), scryptLog2n, signin (throttle settings), pingInterval, pingTimeout, maxPayload, testHooks (enables the
 * "TestHook", "Echo" and "Count" events used by tests and benchmarks), trace (function called with one line per
 * Engine.IO packet received from a client), log (a logger from log.js), nodeId.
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
  const guard = new SigninGuard(passwords, options.signin);
  let store = options.store;
  let adapter = options.adapter;
  if (!store && options.redis) {
    const { RedisStore } = require('./redis-store');
    const { createAdapter } = require('@socket.io/redis-streams-adapter');
    store = new RedisStore(options.redis, { nodeId, log });
    await store.init(roomsWith(options.extraRooms));
    // Room broadcasts between nodes go through one Redis stream; a node that was cut off reads on from where it
    // stopped, so a Redis restart loses at most what was sent while it was down.
    adapter ??= createAdapter(store.client, { onlyPlaintext: true, maxLen: 100000, readCount: 1000, blockTimeInMs: 2000 });
  } else {
    store ??= new MemoryStore();
    await store.init(roomsWith(options.extraRooms));
  }
  const local = new Map(); // socket id -> this node's connection state, to write back after a store reset
  // When this process falls behind, it reads each connection's backlog at once: a burst that is the server's
  // doing, not the sender's. Messages past the limits are still dropped then, but nobody is cut for flooding.
  let behindUntil = 0;
  let lastBeat = performance.now();
  const lagTimer = setInterval(() => {
    const now = performance.now();
    if (now - lastBeat > 100 + 150) behindUntil = now + 3000;
    lastBeat = now;
  }, 100);
  lagTimer.unref();
  let draining = false;

  const httpServer = http.createServer((req, res) => {
    const url = (req.url ?? '').split('?')[0];
    if (req.method === 'GET' && url === '/healthz') {
      res.writeHead(draining ? 503 : 200, { 'content-type': 'text/plain' });
      res.end(draining ? 'draining\n' : 'ok\n');
      return;
    }
    if (req.method === 'GET' && url === '/metrics') {
      gauges()
        .then((g) => {
          res.writeHead(200, { 'content-type': 'text/plain; version=0.0.4' });
          res.end(metrics.text(g));
        })
        .catch((e) => {
          res.writeHead(500, { 'content-type': 'text/plain' });
          res.end(`store unavailable: ${e.message}\n`);
        });
      return;
    }
    res.writeHead(404, { 'content-type': 'text/plain' });
    res.end('Throttle Circuit multiplayer server: connect with Socket.IO\n');
  });
  const io = new Server(httpServer, {
    transports: ['websocket'],
    pingInterval: options.pingInterval ?? 25000,
    pingTimeout: options.pingTimeout ?? 20000,
    maxHttpBufferSize: options.maxPayload ?? 1e6,
    serveClient: false,
    cors: { origin: false },
    ...(adapter ? { adapter } : {}),
  });

  // Redis came back without its data: put this node's players and their seats back.
  store.onReset = async () => {
    for (const c of local.values()) {
      if (!c.me) continue;
      const p = newPlayer(c.me.id, c.me.username, c.conn);
      if (c.roomId > 0) {
        const seat = await store.joinRoom(c.roomId, c.me.id);
        if (seat.ok) Object.assign(p, { roomId: c.roomId, roomName: seat.room.roomName, playerContext: 'Room' });
      }
      await store.putPlayer(p);
    }
  };

  async function gauges() {
    const players = await store.listPlayers();
    const rooms = flow.list();
    return {
      tc_players: ['Signed-in players in the service', players.length],
      tc_rooms: ['Rooms on this node', rooms.length],
      tc_races: ['Rooms racing on this node', rooms.filter((r) => r.roomState > 0).length],
      tc_node_connections: ['Socket.IO connections to this node', io.engine.clientsCount],
      tc_events_per_second: ['Client events per second received by this node (last 10 s)', metrics.eventsPerSecond().toFixed(1)],
    };
  }

  if (options.trace) {
    io.engine.on('connection', (raw) => {
      // Passwords never reach the trace.
      const redact = (t) => t.replace(/("(?:password|token)"\s*:\s*)"(?:[^"\\]|\\.)*"/g, '$1"***"');
      raw.on('packet', (p) => options.trace(`recv ${raw.id} ${p.type} ${typeof p.data === 'string' ? redact(p.data) : ''}`));
      raw.on('close', (reason) => options.trace(`close ${raw.id} ${reason}`));
    });
  }

  const roomChannel = (roomId) => `room:${roomId}`;
  const accountChannel = (id) => `account:${id}`;

  // The room flow and race referee (rooms.js, race.js) on this node: members by account id, each bound to the
  // connection it plays on, and held over a dropped connection for the grace time.
  const sessions = new Sessions(store, { ttlMs: options.sessionTtlMs });
  const members = new Map();
  const flow = new RoomFlow({
    io, EV, envelope, circuits: options.circuits, extraRooms: options.extraRooms, startDelayMs: options.startDelayMs, graceMs: options.graceMs,
    playerById: (id) => members.get(id),
    socketOf: (p) => (p ? io.sockets.sockets.get(p.UDDI) : undefined),
    moveTo: (s, p, scene) => {
      p.playerContext = scene;
      s.emit('DataSync', envelope(EV.CONTEXT_SYNC_DONE, '200', p.id, { playerId: p.id, playerContext: scene }));
      store.updatePlayer(p.id, { playerContext: scene, roomId: p.roomId, roomName: p.roomName }).catch(() => metrics.inc('tc_store_errors_total'));
    },
    forget: (p) => { if (p.connected === false) members.delete(p.id); },
    logOnce: (line) => log.warn(line),
  });
  const ticker = setInterval(() => flow.tick(), 1000);
  ticker.unref();
  /** The account's member record bound to this socket; returning is set when it was held in a room. */
  function bindMember(socket, id, username) {
    let rec = members.get(id);
    const returning = rec !== undefined && rec.roomId > 0;
    if (!rec) {
      rec = { ...newPlayer(id, username, ''), conn: undefined };
      members.set(id, rec);
    }
    rec.UDDI = socket.id;
    rec.connected = true;
    return { rec, returning };
  }

  io.on('connection', (socket) => {
    const conn = `${nodeId}:${socket.id}`;
    const ctx = {
      conn,
      limits: new SocketLimits(),
      failures: { failures: 0, nextAt: 0 }, // this connection's failed sign-ins
      me: null, // { id, username } once signed in
      roomId: -1,
      signingIn: false,
      lastSaved: 0,
    };
    metrics.inc('tc_connections_total');
    local.set(socket.id, ctx);

    // Every dropped message counts towards the flood limit; a flood ends the connection.
    const drop = (reason) => {
      metrics.inc('tc_dropped_total', `reason="${reason}"`);
      if (ctx.limits.dropped() && socket.connected && performance.now() > behindUntil) {
        metrics.inc('tc_flood_disconnects_total');
        log.warn('flood: connection closed', { player: ctx.me?.id ?? -1, reason });
        socket.disconnect(true);
      }
    };
    // A handler's failure (a store that went away, say) loses that one message, never the server.
    const guarded = (fn) => (...args) => {
      Promise.resolve()
        .then(() => fn(...args))
        .catch((e) => {
          metrics.inc('tc_handler_errors_total');
          log.error('handler failed', { error: e.message });
        });
    };

    socket.use(([name], next) => {
      metrics.event();
      if (draining) return;
      if (options.testHooks && TEST_EVENTS.has(name)) {
        next();
        return;
      }
      if (!ctx.limits.allow(name)) {
        drop('rate');
        return;
      }
      next();
    });

    const emit = (name, eventId, code, data) => {
      if (socket.connected) socket.emit(name, envelope(eventId, code, ctx.me?.id ?? -1, data));
    };
    const moveTo = async (scene) => {
      await store.updatePlayer(ctx.me.id, { playerContext: scene });
      emit('DataSync', EV.CONTEXT_SYNC_DONE, '200', { playerId: ctx.me.id, playerContext: scene });
    };
    const announceRoom = (room) => {
      if (room) io.to(roomChannel(room.id)).emit('DataSync', envelope(EV.ROOM_SYNC_DONE, '200', -1, { room: roomView(room) }));
    };
    const leaveCurrentRoom = async () => {
      const roomId = ctx.roomId;
      if (roomId <= 0) return;
      ctx.roomId = -1;
      socket.leave(roomChannel(roomId));
      const room = await store.leaveRoom(roomId, ctx.me.id);
      announceRoom(room);
    };

    socket.on('ServerEvent', guarded(async (msg) => {
      if (isObject(msg) && isObject(msg.payload) && isObject(msg.data) && msg.payload.eventId === EV.RELOGIN) {
        // A reconnect signs in with its session token, never with a stored password.
        const s = await sessions.resolve(msg.data.token);
        if (!s) {
          emit('ServerEvent', EV.RELOGIN_DONE, 'sessionExpired', { id: -1, username: '' });
          return;
        }
        await signedIn(s.accountId, s.username);
        const { rec, returning } = bindMember(socket, s.accountId, s.username);
        emit('ServerEvent', EV.RELOGIN_DONE, '200', { id: s.accountId, username: s.username });
        if (returning) {
          ctx.roomId = rec.roomId;
          socket.join(roomChannel(rec.roomId));
          flow.onReturn(socket, rec);
        }
        return;
      }
      if (!isObject(msg) || !isObject(msg.payload) || !isObject(msg.data) || msg.payload.eventId !== EV.LOGIN) {
        drop('malformed');
        return;
      }
      if (ctx.signingIn) {
        drop('busy'); // one sign-in at a time per connection
        return;
      }
      // The sign-in carries "username" twice (session name, then e-mail); JSON.parse keeps the last one.
      const email = text(msg.data.username);
      const password = text(msg.data.password);
      let result;
      if (email === null || password === null || email === '' || password === '') result = { reason: 'incorrectUser' };
      else if (email.includes('-') || password.includes('-')) result = { reason: 'ContainsUnsupportedSymbol' };
      else if (email.length > SIGNIN_TEXT_MAX || password.length > SIGNIN_TEXT_MAX) result = { reason: 'incorrectUser' };
      else {
        ctx.signingIn = true;
        try {
          result = await guard.signIn(ctx.failures, email, password);
        } catch (e) {
          log.error('sign-in failed', { error: e.message });
          result = { reason: 'Error' };
        } finally {
          ctx.signingIn = false;
        }
      }
      metrics.inc('tc_signins_total', `result="${result.ok ? '200' : result.reason}"`);
      if (!socket.connected) return;
      if (!result.ok) {
        emit('ServerEvent', EV.LOGIN_DONE, result.reason, { id: -1, username: '' });
        return;
      }
      await signedIn(result.id, result.username);
      const { rec, returning } = bindMember(socket, result.id, result.username);
      // A sign-in with the password is a new session: a seat the account held is given up (a reconnect that
      // keeps it signs in with its token instead).
      if (returning) flow.leave(rec);
      const token = await sessions.issue(result.id, result.username);
      emit('ServerEvent', EV.LOGIN_DONE, '200', { id: result.id, username: result.username, token });
    }));

    // Makes this connection the account's one live session: any other connection of the account, on any node,
    // is told why and closed; a seat it held is given up.
    async function signedIn(id, username) {
      if (ctx.me && ctx.me.id !== id) await signOut();
      const channel = accountChannel(id);
      const notice = envelope(EV.PLAYER_REMOVE_DONE, 'signedInElsewhere', id, { playerId: id, message: 'Signed in on another device' });
      io.to(channel).except(socket.id).emit('ServerEvent', notice);
      io.in(channel).except(socket.id).disconnectSockets(true);
      const old = await store.getPlayer(id);
      if (old && old.roomId > 0 && old.conn !== conn) announceRoom(await store.leaveRoom(old.roomId, id));
      if (ctx.me?.id === id && ctx.roomId > 0) await leaveCurrentRoom();
      ctx.me = { id, username };
      socket.join(channel);
      await store.putPlayer(newPlayer(id, username, conn));
      log.info('signed in', { player: id });
    }

    async function signOut() {
      if (!ctx.me) return;
      const me = ctx.me;
      socket.leave(accountChannel(me.id));
      if (await store.removePlayer(me.id, conn)) await leaveCurrentRoom();
      ctx.me = null;
      ctx.roomId = -1;
    }

    socket.on('chatevent', guarded(async (msg) => {
      if (!isObject(msg) || msg.event !== EV.REGISTER) {
        drop('malformed');
        return;
      }
      const email = text(msg.username);
      const password = text(msg.password);
      let code;
      if (email === null || password === null || email.length < USERNAME_MIN || email.length > USERNAME_MAX || password.length < 1 || password.length > SIGNIN_TEXT_MAX) code = 'Error';
      else if (email.includes('-') || password.includes('-')) code = 'ContainsUnsupportedSymbol';
      else {
        try {
          const r = await guard.register(ctx.failures, email, password);
          code = r.ok ? 'Success' : r.reason;
        } catch (e) {
          log.error('registration failed', { error: e.message });
          code = 'Error';
        }
      }
      metrics.inc('tc_registrations_total', `result="${code}"`);
      if (socket.connected) socket.emit('chatevent', envelope(EV.REGISTER_DONE, code, -1, {}));
    }));

    socket.on('DataSync', guarded(async (msg) => {
      if (!isObject(msg) || !isObject(msg.data)) {
        drop('malformed');
        return;
      }
      if (!ctx.me) {
        drop('signedOut'); // sync is for signed-in players only
        return;
      }
      const d = msg.data;
      switch (d.event) {
        case EV.PLAYERS_SYNC:
          emit('DataSync', EV.PLAYERS_SYNC_DONE, '200', { listPlayer: (await store.listPlayers()).map(playerView) });
          break;
        case EV.PLAYER_SYNC: {
          const id = intId(d.playerId);
          const p = id && (await store.getPlayer(id));
          if (p) emit('DataSync', EV.PLAYER_SYNC_DONE, '200', { player: playerView(p) });
          else drop('malformed');
          break;
        }
        case EV.ROOMS_SYNC:
          emit('DataSync', EV.ROOMS_SYNC_DONE, '200', { listRoom: flow.list() });
          break;
        case EV.ROOM_SYNC: {
          const id = intId(d.roomId);
          const r = id && flow.get(id);
          if (r) emit('DataSync', EV.ROOM_SYNC_DONE, '200', { room: flow.view(r) });
          else drop('malformed');
          break;
        }
        case EV.CONTEXT_SYNC: {
          const scene = text(d.playerContext);
          if (scene && SCENE_RE.test(scene)) await moveTo(scene);
          else drop('malformed');
          break;
        }
        default:
          drop('malformed');
          break;
      }
    }));

    socket.on('RoomEvent', (msg) => {
      if (!isObject(msg) || !isObject(msg.data)) {
        drop('malformed');
        return;
      }
      if (!ctx.me) {
        drop('signedOut');
        return;
      }
      const d = msg.data;
      if (d.event === EV.ROOM_PLAYER_TICKET_UPDATE || d.event === EV.ROOM_PLAYER_POSITION_INIT) relayState(d);
      else {
        const rec = members.get(ctx.me.id);
        if (rec && rec.UDDI === socket.id && flow.handle(socket, rec, d)) {
          ctx.roomId = rec.roomId;
          return;
        }
        guarded(roomAction)(d);
      }
    });

    async function roomAction(d) {
      switch (d.event) {
        case EV.JOIN_ROOM: {
          const roomId = intId(d.roomId);
          if (!roomId) {
            drop('malformed');
            emit('RoomEvent', EV.JOIN_ROOM_DONE, 'Error', { roomId: -1 });
            return;
          }
          if (roomId === ctx.roomId) {
            emit('RoomEvent', EV.JOIN_ROOM_DONE, '200', { roomId });
            return;
          }
          const from = ctx.roomId;
          await leaveCurrentRoom();
          const seat = await store.joinRoom(roomId, ctx.me.id);
          if (!seat.ok) {
            emit('RoomEvent', EV.JOIN_ROOM_DONE, seat.reason === 'roomFull' ? 'roomFull' : 'Error', { roomId });
            if (from > 0) {
              await store.updatePlayer(ctx.me.id, { lastRoomId: from, roomId: -1, roomName: '' });
              await moveTo('Lobby');
            }
            return;
          }
          if (!socket.connected) {
            announceRoom(await store.leaveRoom(roomId, ctx.me.id));
            return;
          }
          ctx.roomId = roomId;
          socket.join(roomChannel(roomId));
          await store.updatePlayer(ctx.me.id, { lastRoomId: from, roomId, roomName: seat.room.roomName });
          emit('RoomEvent', EV.JOIN_ROOM_DONE, '200', { roomId });
          await moveTo('Room');
          announceRoom(seat.room);
          return;
        }
        case EV.LEAVE_ROOM: {
          const from = ctx.roomId;
          await leaveCurrentRoom();
          await store.updatePlayer(ctx.me.id, { lastRoomId: from, roomId: -1, roomName: '' });
          emit('RoomEvent', EV.LEAVE_ROOM_DONE, '200', {});
          await moveTo('Lobby');
          return;
        }
        default:
          drop('malformed');
      }
    }

    // The hot path: no store round trip before the relay. The state is rebuilt from the accepted members, in the
    // game's order, with the sender's own identity in place of whatever the message claimed.
    function relayState(d) {
      if (ctx.roomId <= 0) {
        drop('notInRoom');
        return;
      }
      if (!ctx.limits.allowState()) {
        drop('stateRate');
        return;
      }
      const state = sanitizeState(d);
      if (!state) {
        drop('malformed');
        return;
      }
      const me = ctx.me;
      const data = { ...state, event: d.event, username: me.username, id: me.id, playerId: me.id };
      // The state carries the sender's race time on the race clock (server seconds since the start, less
      // half the sender's round trip: when it left them).
      const rec = members.get(me.id);
      const raceTime = rec ? flow.stateTimeOf(rec) : null;
      if (raceTime !== null) data.raceTime = raceTime;
      socket.to(roomChannel(ctx.roomId)).emit('RoomEvent', {
        header: { protocol: 'Tarvo', protocolVersion: '0.99', sequence: '', accessToken: '' },
        payload: { resultCode: '200', resultMessage: 'OK', userId: me.id, deviceId: '', eventId: d.event },
        data,
      });
      metrics.inc('tc_states_relayed_total');
      const now = Date.now();
      if (now - ctx.lastSaved >= RACE_STATE_SAVE_MS) {
        ctx.lastSaved = now;
        store.putRaceState(ctx.roomId, me.id, state).catch(() => metrics.inc('tc_store_errors_total'));
      }
    }

    socket.on('disconnect', guarded(async () => {
      local.delete(socket.id);
      const rec = ctx.me ? members.get(ctx.me.id) : undefined;
      // A member of a room keeps their place for the grace time; anyone else is gone at once.
      if (rec && rec.UDDI === socket.id && !flow.onDisconnect(rec)) members.delete(rec.id);
      await signOut();
    }));

    if (options.testHooks) installTestHooks(socket);
  });

  await new Promise((resolve, reject) => {
    httpServer.once('error', reject);
    httpServer.listen(options.port ?? 2558, host, resolve);
  });
  const port = httpServer.address().port;
  if (!isLoopback(host)) log.warn('listening beyond loopback: players on other machines can reach this server', { host, port });
  log.info('listening', { host, port, node: nodeId });

  let closing = null;
  const close = () =>
    (closing ??= new Promise((resolve) => {
      guard.close();
      clearInterval(lagTimer);
      clearInterval(ticker);
      flow.close();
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
    io.emit('ServerEvent', envelope(EV.PLAYER_REMOVE_DONE, 'serverShutdown', -1, { message: 'Server is restarting' }));
    await new Promise((r) => setTimeout(r, Math.min(1000, limitMs / 4)));
    io.local.disconnectSockets(true);
    await Promise.race([close(), new Promise((r) => setTimeout(r, limitMs).unref())]);
  };

  return { port, io, store, metrics, drain, close };
}

const TEST_EVENTS = new Set(['Echo', 'Count', 'CountTotal', 'TestHook']);

// Misbehaviour on request, for the client's robustness tests and the benchmarks. Never enabled by default.
function installTestHooks(socket) {
  let counted = 0;
  socket.on('Echo', (data, ack) => {
    if (typeof ack === 'function') ack(data ?? {});
    else if (typeof data === 'function') data({});
  });
  socket.on('Count', () => {
    counted++;
  });
  socket.on('CountTotal', (ack) => {
    if (typeof ack === 'function') ack({ count: counted });
    counted = 0;
  });
  socket.on('TestHook', (cmd) => {
    if (!isObject(cmd)) return;
    const ws = socket.conn.transport && socket.conn.transport.socket;
    switch (cmd.action) {
      case 'emit': // one event per entry, in order: [[name, data?], ...]
        for (const [name, data] of cmd.events ?? []) {
          if (data === undefined) socket.emit(name);
          else socket.emit(name, data);
        }
        break;
      case 'raw': // raw text frames, written past Socket.IO's encoder
        for (const t of cmd.frames ?? []) if (ws) ws.send(String(t));
        break;
      case 'binary':
        if (ws) ws.send(Buffer.from([0xff, 0x00, 0x42, 0x13]));
        break;
      case 'oversized':
        if (ws) ws.send(`42["Big",{"s":"${'x'.repeat(Math.max(0, Number(cmd.bytes) || 0))}"}]`);
        break;
      case 'kill': // drop TCP without a close frame
        if (ws && ws._socket) ws._socket.destroy();
        break;
      default:
        break;
    }
  });
}

module.exports = { startServer, envelope, EV, isLoopback, USERNAME_MIN, USERNAME_MAX };
