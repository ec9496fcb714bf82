'use strict';
// The game's multiplayer protocol on the official Socket.IO server: sign-in and registration, lobby and room
// sync from the live players and rooms, scene moves, and race updates relayed within a room.
const http = require('node:http');
const { Server } = require('socket.io');
const { Accounts } = require('./accounts');
const { Sessions } = require('./sessions');
const { RoomFlow } = require('./rooms');

const EV = {
  LOGIN: 2, LOGIN_DONE: 3, CREATE_ROOM: 7, CREATE_ROOM_DONE: 8, JOIN_ROOM: 11, JOIN_ROOM_DONE: 12,
  RELOGIN: 15, RELOGIN_DONE: 16, REGISTER: 19, REGISTER_DONE: 20,
  LEAVE_ROOM: 21, LEAVE_ROOM_DONE: 22, GET_ROOM_PLAYER: 23, GET_ROOM_PLAYER_DONE: 24,
  ROOM_PLAYER_SET_READY: 25, ROOM_PLAYER_SET_READY_DONE: 26, ROOM_GAME_START: 27, ROOM_GAME_START_DONE: 28,
  ROOM_PLAYER_KICK: 29, ROOM_PLAYER_KICK_DONE: 30, ROOM_PLAYER_TICKET_UPDATE: 32, ROOM_PLAYER_POSITION_INIT: 34,
  ROOM_PING: 202, ROOM_PING_DONE: 203, PLAY_PING: 204, PLAY_PING_DONE: 205,
  PLAYERS_SYNC: 302, PLAYERS_SYNC_DONE: 303, PLAYER_SYNC: 304, PLAYER_SYNC_DONE: 305, PLAYER_REMOVE: 306,
  ROOMS_SYNC: 402, ROOMS_SYNC_DONE: 403, ROOM_SYNC: 404, ROOM_SYNC_DONE: 405, ROOM_SYNC_REMOVE: 406,
  CONTEXT_SYNC: 500, CONTEXT_SYNC_DONE: 501,
};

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

/**
 * Starts a server. options: host, port (0 = any free port), db (file or ':memory:'), pingInterval, pingTimeout,
 * maxPayload, testHooks (enables the "TestHook", "Echo" and "Count" events used by tests and benchmarks),
 * trace (function called with one line per Engine.IO packet received from a client).
 * Resolves { port, io, close() }.
 */
async function startServer(options = {}) {
  const host = options.host ?? '127.0.0.1';
  if (!isLoopback(host)) throw new Error(`refusing to listen on ${host}: only loopback addresses are allowed`);
  const accounts = new Accounts(options.db ?? ':memory:');
  const players = new Map(); // socket id -> player record
  const sessions = new Sessions({ ttlMs: options.sessionTtlMs });
  const httpServer = http.createServer((req, res) => {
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
  });

  if (options.trace) {
    io.engine.on('connection', (raw) => {
      // Passwords never reach the trace.
      const redact = (t) => t.replace(/("(?:password|token)"\s*:\s*)"(?:[^"\\]|\\.)*"/g, '$1"***"');
      raw.on('packet', (p) => options.trace(`recv ${raw.id} ${p.type} ${typeof p.data === 'string' ? redact(p.data) : ''}`));
      raw.on('close', (reason) => options.trace(`close ${raw.id} ${reason}`));
    });
  }

  const roomOf = (player) => (player && player.roomId > 0 ? `room:${player.roomId}` : null);
  const playerView = (p) => {
    const { graceTimer, ...rest } = p;
    return { ...rest, playerId: p.id };
  };
  const findPlayerById = (id) => [...players.values()].find((p) => p.id === id);
  const socketOf = (p) => (p ? io.sockets.sockets.get(p.UDDI) : undefined);
  const flow = new RoomFlow({
    io, EV, envelope, moveTo: (s, p, scene) => moveTo(s, p, scene), socketOf, playerById: findPlayerById,
    forget: (p) => { if (players.get(p.UDDI) === p) players.delete(p.UDDI); },
    startDelayMs: options.startDelayMs, graceMs: options.graceMs, circuits: options.circuits, logOnce: logOnce(),
  });
  const ticker = setInterval(() => { flow.tick(); sessions.sweep(); }, 1000);
  ticker.unref();

  /** Binds the account's record to this socket: a new record, or the one held over a dropped connection. */
  function bind(socket, id, username) {
    let player = findPlayerById(id);
    if (player && player.UDDI !== socket.id) {
      const old = socketOf(player);
      players.delete(player.UDDI);
      if (old) {
        // The same account on a second connection: the older one ends here, its place goes to the new one.
        player.UDDI = '';
        old.disconnect(true);
      }
    }
    const returning = player !== undefined;
    if (!player) {
      player = {
        username, eventId: 0, activeplayerid: id, id, UDDI: socket.id,
        registertionNum: 0, winner: 0, isReady: 0, isHostMode: 0, endgame: 0, lastRoomId: -1, roomId: -1,
        roomName: '', error: '', state: 0, pingStartTime: 0, pingMilliseconds: 0, playerContext: 'Lobby',
        spawnPosition: 0, coinBets: '', bikeNumber: 0,
      };
    }
    player.UDDI = socket.id;
    player.connected = true;
    players.set(socket.id, player);
    return { player, returning };
  }

  function moveTo(socket, player, scene) {
    player.playerContext = scene;
    socket.emit('DataSync', envelope(EV.CONTEXT_SYNC_DONE, '200', player.id, { playerId: player.id, playerContext: scene }));
  }

  io.on('connection', (socket) => {
    socket.on('ServerEvent', async (msg) => {
      if (!isObject(msg) || !isObject(msg.payload) || !isObject(msg.data)) return;
      if (msg.payload.eventId === EV.RELOGIN) {
        // A reconnect signs in with its session token, never with a stored password.
        const s = sessions.resolve(msg.data.token);
        if (!s) {
          socket.emit('ServerEvent', envelope(EV.RELOGIN_DONE, 'sessionExpired', -1, { id: -1, username: '' }));
          return;
        }
        const { player, returning } = bind(socket, s.accountId, s.username);
        socket.emit('ServerEvent', envelope(EV.RELOGIN_DONE, '200', player.id, { id: player.id, username: player.username }));
        if (returning) flow.onReturn(socket, player);
        return;
      }
      if (msg.payload.eventId !== EV.LOGIN) return;
      // The sign-in carries "username" twice (session name, then e-mail); JSON.parse keeps the last one.
      const email = text(msg.data.username);
      const password = text(msg.data.password);
      let result;
      if (email === null || password === null || email === '' || password === '') result = { reason: 'incorrectUser' };
      else if (email.includes('-') || password.includes('-')) result = { reason: 'ContainsUnsupportedSymbol' };
      else {
        try {
          result = await accounts.verify(email, password);
        } catch (e) {
          console.error(`sign-in failed: ${e.message}`);
          result = { reason: 'Error' };
        }
      }
      if (!socket.connected) return;
      if (!result.ok) {
        socket.emit('ServerEvent', envelope(EV.LOGIN_DONE, result.reason, -1, { id: -1, username: '' }));
        return;
      }
      const { player, returning } = bind(socket, result.id, result.username);
      const token = sessions.issue(player.id, player.username);
      socket.emit('ServerEvent', envelope(EV.LOGIN_DONE, '200', player.id, { id: player.id, username: player.username, token }));
      if (returning) flow.onReturn(socket, player);
    });

    socket.on('chatevent', async (msg) => {
      if (!isObject(msg) || msg.event !== EV.REGISTER) return;
      const email = text(msg.username);
      const password = text(msg.password);
      let code;
      if (email === null || password === null || email.length < 5 || password.length < 1) code = 'Error';
      else if (email.includes('-') || password.includes('-')) code = 'ContainsUnsupportedSymbol';
      else {
        try {
          const r = await accounts.register(email, password);
          code = r.ok ? 'Success' : r.reason;
        } catch (e) {
          console.error(`registration failed: ${e.message}`);
          code = 'Error';
        }
      }
      if (socket.connected) socket.emit('chatevent', envelope(EV.REGISTER_DONE, code, -1, {}));
    });

    socket.on('DataSync', (msg) => {
      if (!isObject(msg) || !isObject(msg.data)) return;
      const me = players.get(socket.id);
      if (!me) return; // sync is for signed-in players only
      const d = msg.data;
      switch (d.event) {
        case EV.PLAYERS_SYNC:
          socket.emit('DataSync', envelope(EV.PLAYERS_SYNC_DONE, '200', me.id, { listPlayer: [...players.values()].map(playerView) }));
          break;
        case EV.PLAYER_SYNC: {
          const p = findPlayerById(d.playerId);
          if (p) socket.emit('DataSync', envelope(EV.PLAYER_SYNC_DONE, '200', me.id, { player: playerView(p) }));
          break;
        }
        case EV.ROOMS_SYNC:
          socket.emit('DataSync', envelope(EV.ROOMS_SYNC_DONE, '200', me.id, { listRoom: flow.list() }));
          break;
        case EV.ROOM_SYNC: {
          const r = flow.get(d.roomId);
          if (r) socket.emit('DataSync', envelope(EV.ROOM_SYNC_DONE, '200', me.id, { room: flow.view(r) }));
          break;
        }
        case EV.CONTEXT_SYNC: {
          const scene = text(d.playerContext);
          if (scene) moveTo(socket, me, scene);
          break;
        }
        default:
          break;
      }
    });

    socket.on('RoomEvent', (msg) => {
      if (!isObject(msg) || !isObject(msg.data)) return;
      const me = players.get(socket.id);
      if (!me) return;
      const d = msg.data;
      if (flow.handle(socket, me, d)) return;
      switch (d.event) {
        case EV.ROOM_PLAYER_TICKET_UPDATE:
        case EV.ROOM_PLAYER_POSITION_INIT: {
          const room = roomOf(me);
          // The relayed state carries the sender's race time on the race clock (server seconds since the start).
          const raceTime = flow.raceTimeOf(me);
          if (room) socket.to(room).emit('RoomEvent', raceTime === null ? msg : { ...msg, data: { ...msg.data, raceTime } });
          break;
        }
        default:
          break;
      }
    });

    socket.on('disconnect', () => {
      const me = players.get(socket.id);
      if (!me) return;
      // A member of a room keeps their place for the grace time; anyone else is gone at once.
      if (!flow.onDisconnect(me)) players.delete(socket.id);
    });

    if (options.testHooks) installTestHooks(socket);
  });

  await new Promise((resolve, reject) => {
    httpServer.once('error', reject);
    httpServer.listen(options.port ?? 2558, host, resolve);
  });
  const port = httpServer.address().port;
  return {
    port,
    io,
    close: () =>
      new Promise((resolve) => {
        clearInterval(ticker);
        flow.close();
        io.close(() => {
          accounts.close();
          resolve();
        });
      }),
  };
}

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

/** A log line per distinct text, then a count of repeats once a minute at most (a hostile client cannot flood it). */
function logOnce() {
  const seen = new Map();
  return (line) => {
    const n = (seen.get(line) ?? 0) + 1;
    seen.set(line, n);
    if (n === 1 || (n & (n - 1)) === 0) console.error(n === 1 ? line : `${line} (x${n})`);
    if (seen.size > 1000) seen.clear();
  };
}

module.exports = { startServer, envelope, EV, isLoopback };
