'use strict';
// Rooms players make and race in, shared by every node: the room records live in the state store and change
// only through the rules of room-rules.js, applied in one atomic step; this flow reads what a rule decided and
// tells the players (a room's broadcasts reach its members on every node through the Socket.IO adapter).
// A member's connection is on one node; where a seat changes on another node (a kick, a new sign-in), the
// node holding the connection is told, so its socket leaves or joins the room's channel. Held seats and finish
// windows run out on timers here and, should this node stop, on any node's tick through the store's due times.
const circuits = require('./circuits.json');
const { GRACE_MS } = require('./race');
const { RoomRules } = require('./room-rules');
const { EV, envelope, intId, roomChannel, accountChannel } = require('./protocol');

/** Codes of our own, for what the shared vocabulary has no word for (listed in README.md). */
const RACE = { WAYPOINT: 600, WAYPOINT_DONE: 601, RESULTS: 602, RESULTS_DONE: 603 };

const CODES = new Set([
  EV.CREATE_ROOM, EV.JOIN_ROOM, EV.LEAVE_ROOM, EV.GET_ROOM_PLAYER, EV.ROOM_PLAYER_SET_READY, EV.ROOM_GAME_START,
  EV.ROOM_PLAYER_KICK, EV.ROOM_PING, EV.PLAY_PING, RACE.WAYPOINT, RACE.RESULTS,
]);
// A node learns a race's start instant when it starts or ends one, or from other nodes; failing that it reads the
// room again after this long.
const RACE_CLOCK_REFRESH_MS = 5000;

class RoomFlow {
  /**
   * svc: the node's services (io, store, log, metrics, players, cluster). options: circuits, extraRooms,
   * startDelayMs, graceMs, clock (ms, the same on every node; the wall clock by default).
   */
  constructor(svc, options = {}) {
    this.svc = svc;
    this.rules = new RoomRules(options.circuits ?? circuits);
    this.extraRooms = options.extraRooms ?? 0;
    this.clock = options.clock ?? (() => Date.now());
    this.startDelayMs = options.startDelayMs ?? 6000;
    this.graceMs = options.graceMs ?? GRACE_MS;
    this.timers = new Map(); // "room:player" -> this node's timer for a held seat
    this.raceClocks = new Map(); // room id -> { startAt (null: not racing), at }
    this.refreshing = new Set();
    this.known = new Map(); // room id -> its last record this node wrote, put back should Redis lose it
    // Other nodes' word on seats and race clocks.
    svc.io.on('tc:seat', (playerId, roomId) => this.applySeat(playerId, roomId));
    svc.io.on('tc:race', (roomId, startAt) => this.raceClocks.set(roomId, { startAt, at: this.clock() }));
  }

  handles(code) {
    return CODES.has(code);
  }

  /** Puts the fixed rooms in the store (each node does; a room that is there already stays as it is). */
  seed() {
    return this.svc.store.seedRooms(this.rules.fixedRooms(this.extraRooms));
  }

  async mutate(roomId, fn) {
    const res = await this.svc.store.mutateRoom(roomId, fn);
    if (res.doc) this.known.set(roomId, res.doc);
    else if (res.doc === null) this.known.delete(roomId);
    return res;
  }

  async list() {
    return (await this.svc.store.roomDocs()).map((r) => this.rules.view(r));
  }

  async get(id) {
    return this.svc.store.roomDoc(id);
  }

  view(r) {
    return this.rules.view(r);
  }

  // ---- telling players ----
  send(c, code, result, data) {
    if (c.socket.connected) c.socket.emit('RoomEvent', envelope(code, result, c.me ? c.me.id : -1, data));
  }

  toRoom(roomId, code, data, eventName = 'RoomEvent') {
    this.svc.io.to(roomChannel(roomId)).emit(eventName, envelope(code, '200', -1, data));
  }

  sendMembers(doc) {
    this.toRoom(doc.id, EV.GET_ROOM_PLAYER_DONE, { roomId: doc.id, room: this.rules.view(doc), listPlayer: this.rules.memberList(doc) });
  }

  /** Stores where the player now is, then tells them. A failed write is logged; the player still moves. */
  async moveTo(c, scene, doc) {
    await this.writePlayer(c.me.id, { playerContext: scene, roomId: c.roomId, roomName: doc && c.roomId > 0 ? doc.roomName : '' });
    if (c.socket.connected) c.socket.emit('DataSync', envelope(EV.CONTEXT_SYNC_DONE, '200', c.me.id, { playerId: c.me.id, playerContext: scene }));
  }

  async writePlayer(id, patch) {
    try {
      await this.svc.store.updatePlayer(id, patch);
    } catch (e) {
      this.svc.metrics.inc('tc_store_errors_total');
      this.svc.log.error('player record not written', { player: id, error: e.message });
    }
  }

  /** The connection's socket follows its seat: in the room's channel while seated. */
  seat(c, roomId) {
    if (c.roomId > 0 && c.roomId !== roomId) {
      c.socket.leave(roomChannel(c.roomId));
      if (c.me) this.svc.raceStates.drop(c.roomId, c.me.id);
    }
    c.roomId = roomId;
    if (roomId > 0) c.socket.join(roomChannel(roomId));
  }

  /** A seat changed for a player whose connection may be on any node. */
  seatFor(playerId, roomId) {
    this.applySeat(playerId, roomId);
    if (this.svc.cluster) this.svc.io.serverSideEmit('tc:seat', playerId, roomId);
  }

  applySeat(playerId, roomId) {
    const c = this.svc.players.connectionOf(playerId);
    if (c) this.seat(c, roomId);
  }

  setRaceClock(roomId, startAt) {
    this.raceClocks.set(roomId, { startAt, at: this.clock() });
    if (this.svc.cluster) this.svc.io.serverSideEmit('tc:race', roomId, startAt);
  }

  // ---- the room events ----
  /** Handles a RoomEvent of the signed-in connection c (one at a time per connection: see Connection.serial). */
  async handle(c, d) {
    switch (d.event) {
      case EV.CREATE_ROOM: return this.create(c, d);
      case EV.JOIN_ROOM: return this.join(c, d);
      case EV.LEAVE_ROOM:
        await this.leaveRoom(c);
        this.send(c, EV.LEAVE_ROOM_DONE, '200', {});
        return this.moveTo(c, 'Lobby', null);
      case EV.GET_ROOM_PLAYER: {
        const doc = c.roomId > 0 ? await this.svc.store.roomDoc(c.roomId) : null;
        if (!doc || !this.rules.member(doc, c.me.id)) this.send(c, EV.GET_ROOM_PLAYER_DONE, 'Error', { roomId: c.roomId, listPlayer: [] });
        else this.send(c, EV.GET_ROOM_PLAYER_DONE, '200', { roomId: doc.id, room: this.rules.view(doc), listPlayer: this.rules.memberList(doc) });
        return undefined;
      }
      case EV.ROOM_PLAYER_SET_READY: return this.setReady(c, d);
      case EV.ROOM_GAME_START: return this.start(c);
      case EV.ROOM_PLAYER_KICK: return this.kick(c, d);
      case EV.ROOM_PING:
      case EV.PLAY_PING: {
        // Clients read numbers as 32-bit floats, so times travel small: the client's own stamp comes back as
        // sent, and the race clock is seconds since the room's start instant (negative while counting down).
        const clientTime = typeof d.clientTime === 'number' && Number.isFinite(d.clientTime) ? d.clientTime : 0;
        // The client's own measure of its round trip: half of it is how late its states reach us.
        if (typeof d.rtt === 'number' && Number.isFinite(d.rtt) && d.rtt >= 0 && d.rtt <= 5) c.halfTrip = d.rtt / 2;
        const raceTime = this.raceTimeOf(c.roomId);
        this.send(c, d.event + 1, '200', raceTime === null ? { clientTime } : { clientTime, raceTime });
        return undefined;
      }
      case RACE.WAYPOINT: return this.waypoint(c, d);
      case RACE.RESULTS: {
        const doc = c.roomId > 0 ? await this.svc.store.roomDoc(c.roomId) : null;
        if (doc && doc.lastResults) this.send(c, RACE.RESULTS_DONE, '200', doc.lastResults);
        return undefined;
      }
      default: return undefined;
    }
  }

  who(c) {
    return { playerId: c.me.id, username: c.me.username, conn: c.conn };
  }

  async create(c, d) {
    const reason = this.rules.checkCreate(d, await this.svc.store.countRooms());
    if (reason) {
      this.send(c, EV.CREATE_ROOM_DONE, reason, { roomId: -1 });
      return;
    }
    await this.leaveRoom(c);
    const doc = await this.svc.store.createRoom((id) => {
      const r = this.rules.make(id, d.roomName.trim(), d.circuit, d.laps, d.maxRoomPlayers);
      this.rules.join(r, this.who(c));
      return r;
    });
    this.known.set(doc.id, doc);
    this.seat(c, doc.id);
    await this.moveToRoom(c, doc, () => this.send(c, EV.CREATE_ROOM_DONE, '200', { roomId: doc.id, room: this.rules.view(doc) }));
    this.sendMembers(doc);
  }

  /** The seat is written before the answer: a joined player is in the room on every node when told so. */
  async join(c, d) {
    const roomId = intId(d.roomId);
    let res;
    try {
      res = roomId ? await this.mutate(roomId, (doc) => this.rules.join(doc, this.who(c))) : { reason: 'Error' };
    } catch (e) {
      this.svc.metrics.inc('tc_store_errors_total');
      this.svc.log.error('seat not written', { player: c.me.id, room: roomId, error: e.message });
      res = { reason: 'Error' };
    }
    if (res.reason) {
      this.send(c, EV.JOIN_ROOM_DONE, res.reason, { roomId: d.roomId });
      return;
    }
    if (c.roomId > 0 && c.roomId !== roomId) await this.leaveRoom(c);
    this.seat(c, roomId);
    await this.moveToRoom(c, res.doc, () => this.send(c, EV.JOIN_ROOM_DONE, '200', { roomId }));
    this.sendMembers(res.doc);
  }

  async moveToRoom(c, doc, answer) {
    await this.writePlayer(c.me.id, { playerContext: 'Room', roomId: doc.id, roomName: doc.roomName });
    answer();
    if (c.socket.connected) c.socket.emit('DataSync', envelope(EV.CONTEXT_SYNC_DONE, '200', c.me.id, { playerId: c.me.id, playerContext: 'Room' }));
  }

  /** Takes the connection's player out of its room (DNF if racing); the room hears of it. */
  async leaveRoom(c) {
    const roomId = c.roomId;
    if (roomId <= 0) return;
    const res = await this.mutate(roomId, (doc) => this.rules.leave(doc, c.me.id, this.clock()));
    this.afterLeave(roomId, c.me.id, res);
    this.seat(c, -1);
  }

  /** Gives up the seat an account holds anywhere (a password sign-in starts a new session). */
  async leaveSeatOf(playerId) {
    const roomId = await this.svc.store.seatOf(playerId);
    if (roomId <= 0) return;
    const res = await this.mutate(roomId, (doc) => this.rules.leave(doc, playerId, this.clock()));
    this.afterLeave(roomId, playerId, res);
    this.seatFor(playerId, -1);
  }

  afterLeave(roomId, playerId, res) {
    if (res.doc === undefined) return;
    if (res.dropped) this.toRoom(roomId, EV.PLAYER_REMOVE, { playerId, roomId });
    if (res.results) this.raceOver(roomId, res.results);
    if (res.gone) this.svc.io.emit('DataSync', envelope(EV.ROOM_SYNC_REMOVE, '200', -1, { roomId }));
    else if (res.doc) this.sendMembers(res.doc);
  }

  raceOver(roomId, results) {
    this.toRoom(roomId, RACE.RESULTS_DONE, results);
    this.setRaceClock(roomId, null);
  }

  async setReady(c, d) {
    const res = c.roomId > 0 ? await this.mutate(c.roomId, (doc) => this.rules.setReady(doc, c.me.id, d)) : { reason: 'Error' };
    if (res.reason) {
      this.send(c, EV.ROOM_PLAYER_SET_READY_DONE, 'Error', { roomId: c.roomId });
      return;
    }
    this.send(c, EV.ROOM_PLAYER_SET_READY_DONE, '200', { roomId: c.roomId, isReady: res.isReady });
    this.sendMembers(res.doc);
  }

  async start(c) {
    const startAt = this.clock() + this.startDelayMs;
    const res = c.roomId > 0 ? await this.mutate(c.roomId, (doc) => this.rules.start(doc, c.me.id, startAt)) : { reason: 'Error' };
    if (res.reason) {
      this.send(c, EV.ROOM_GAME_START_DONE, res.reason, { roomId: c.roomId });
      return;
    }
    this.setRaceClock(c.roomId, startAt);
    this.toRoom(c.roomId, EV.ROOM_GAME_START_DONE, this.rules.startData(res.doc, this.clock()));
  }

  async kick(c, d) {
    const roomId = c.roomId;
    const target = intId(d.playerId);
    const res = roomId > 0 && target ? await this.mutate(roomId, (doc) => this.rules.kick(doc, c.me.id, target, this.clock())) : { reason: 'Error' };
    if (res.reason) {
      this.send(c, EV.ROOM_PLAYER_KICK_DONE, 'Error', { roomId, playerId: d.playerId });
      return;
    }
    this.afterLeave(roomId, target, res);
    // The kicked player may be on any node: told through their account's channel.
    const toTarget = this.svc.io.to(accountChannel(target));
    toTarget.emit('RoomEvent', envelope(EV.ROOM_PLAYER_KICK_DONE, '200', target, { roomId, playerId: target }));
    this.seatFor(target, -1);
    await this.writePlayer(target, { playerContext: 'Lobby', roomId: -1, roomName: '' });
    toTarget.emit('DataSync', envelope(EV.CONTEXT_SYNC_DONE, '200', target, { playerId: target, playerContext: 'Lobby' }));
    this.send(c, EV.ROOM_PLAYER_KICK_DONE, '200', { roomId, playerId: target });
  }

  async waypoint(c, d) {
    if (c.roomId <= 0) return;
    const roomId = c.roomId;
    const res = await this.mutate(roomId, (doc) => this.rules.waypoint(doc, c.me.id, d, this.clock()));
    if (res.ignored) this.svc.log.warn(`race report ignored: ${res.ignored}`);
    if (res.progress) this.toRoom(roomId, RACE.WAYPOINT_DONE, res.progress);
    if (res.results) this.raceOver(roomId, res.results);
    else if (res.finishBy) await this.svc.store.schedule(`finish:${roomId}`, res.finishBy);
  }

  // ---- held seats and due times ----
  /** The connection dropped: a seated member's place is held for the grace time. False when nothing is held. */
  async onDisconnect(c) {
    if (!c.me || c.roomId <= 0) return false;
    return this.hold(c.roomId, c.me.id, c.conn);
  }

  /** A player of a node that stopped: their seat is held as if their connection had dropped. */
  async onOrphan(p) {
    const roomId = await this.svc.store.seatOf(p.id);
    if (roomId > 0) await this.hold(roomId, p.id, p.conn);
  }

  async hold(roomId, playerId, conn) {
    const until = this.clock() + this.graceMs;
    const res = await this.mutate(roomId, (doc) => this.rules.hold(doc, playerId, conn, until));
    if (!res.held) return false;
    this.sendMembers(res.doc);
    await this.svc.store.schedule(`grace:${roomId}:${playerId}`, until);
    const key = `${roomId}:${playerId}`;
    clearTimeout(this.timers.get(key));
    const timer = setTimeout(() => {
      this.timers.delete(key);
      this.expire(roomId, playerId).catch((e) => this.svc.log.error('held seat not released', { error: e.message }));
    }, this.graceMs);
    this.timers.set(key, timer);
    return true;
  }

  async expire(roomId, playerId) {
    const res = await this.mutate(roomId, (doc) => this.rules.expire(doc, playerId, this.clock()));
    this.afterLeave(roomId, playerId, res);
  }

  /** Called every second on every node: held seats and finish windows whose time has come, each run once. */
  async tick() {
    for (const key of await this.svc.store.claimDue(this.clock())) {
      const [kind, room, player] = key.split(':');
      if (kind === 'grace') await this.expire(Number(room), Number(player));
      else if (kind === 'finish') {
        const roomId = Number(room);
        const res = await this.mutate(roomId, (doc) => this.rules.checkOver(doc, this.clock()));
        if (res.results) this.raceOver(roomId, res.results);
      }
    }
  }

  /**
   * The account is back on connection c (a sign-in with its session token): back in the room it holds a seat
   * in, on whatever node, and, if that room races, in its race. False when it holds no seat.
   */
  async onReturn(c) {
    const me = c.me;
    if (!me) return false;
    const roomId = await this.svc.store.seatOf(me.id);
    if (roomId <= 0) return false;
    const res = await this.mutate(roomId, (doc) => this.rules.rebind(doc, me.id, c.conn));
    if (!res.seated) return false;
    const key = `${roomId}:${me.id}`;
    clearTimeout(this.timers.get(key));
    this.timers.delete(key);
    if (c.me !== me || !c.socket.connected) {
      // The connection went while its seat was being given to it, after its disconnect had found no seat to
      // hold: held now, as if it had dropped this moment, so the seat cannot stay bound to a dead connection.
      await this.hold(roomId, me.id, c.conn);
      return false;
    }
    this.seat(c, roomId);
    this.sendMembers(res.doc);
    if (res.racing) {
      this.raceClocks.set(roomId, { startAt: res.doc.race.startAt, at: this.clock() });
      await this.writePlayer(me.id, { roomId, roomName: res.doc.roomName });
      this.send(c, EV.ROOM_GAME_START_DONE, '200', this.rules.startData(res.doc, this.clock(), me.id));
    } else {
      await this.moveTo(c, 'Room', res.doc);
    }
    return true;
  }

  /** After Redis lost its data: this node's seated players back in their rooms (from what this node knew). */
  async restore(connections) {
    for (const c of connections) {
      if (!c.me || c.roomId <= 0) continue;
      const known = this.known.get(c.roomId);
      await this.mutate(c.roomId, (doc) => {
        const r = doc ?? (known ? structuredClone(known) : null);
        return r ? { doc: this.rules.join(r, this.who(c)).doc } : { doc: undefined };
      });
    }
  }

  // ---- the race clock ----
  /** When a state the player sends now left them, on the race clock: now less half their round trip. */
  stateTimeOf(c) {
    const t = this.raceTimeOf(c.roomId);
    return t === null ? null : t - (c.halfTrip ?? 0);
  }

  /** The race clock of a room: seconds since its start instant, null when it is not racing (or not known yet). */
  raceTimeOf(roomId) {
    if (roomId <= 0) return null;
    const e = this.raceClocks.get(roomId);
    if (!e || this.clock() - e.at > RACE_CLOCK_REFRESH_MS) this.refreshRaceClock(roomId);
    return e && e.startAt !== null ? (this.clock() - e.startAt) / 1000 : null;
  }

  refreshRaceClock(roomId) {
    if (this.refreshing.has(roomId)) return;
    this.refreshing.add(roomId);
    this.svc.store.roomDoc(roomId)
      .then((doc) => this.raceClocks.set(roomId, { startAt: doc && doc.race ? doc.race.startAt : null, at: this.clock() }))
      .catch(() => {})
      .finally(() => this.refreshing.delete(roomId));
  }

  close() {
    for (const t of this.timers.values()) clearTimeout(t);
    this.timers.clear();
  }
}

module.exports = { RoomFlow, RACE, circuits };
