'use strict';
// Rooms players make and race in: creation on a catalogue circuit, membership in join order, ready flags with each
// member's bike and paint, the host's start (grid slots in join order and a start instant on the server clock),
// kicks, host hand-over, removal of a room that empties, the race clock pings, and a racer's place held over a
// dropped connection. The race itself is refereed by race.js.
const { performance } = require('node:perf_hooks');
const circuits = require('./circuits.json');
const { Race, GRACE_MS } = require('./race');

/** Codes of our own, for what the shared vocabulary has no word for (listed in README.md). */
const RACE = { WAYPOINT: 600, WAYPOINT_DONE: 601, RESULTS: 602, RESULTS_DONE: 603 };

const ROOM_NAME_MAX = 24;
const MAX_ROOMS = 100;
const COLOR = /^#[0-9a-fA-F]{6}$/;
const isInt = (v) => Number.isInteger(v);

class RoomFlow {
  /**
   * ctx: { io, EV, envelope, moveTo(socket, player, scene), socketOf(player), playerById(id), forget(player),
   * startDelayMs, graceMs, clock() }
   */
  constructor(ctx) {
    this.ctx = ctx;
    this.EV = ctx.EV;
    this.clock = ctx.clock ?? (() => performance.now());
    this.startDelayMs = ctx.startDelayMs ?? 6000;
    this.graceMs = ctx.graceMs ?? GRACE_MS;
    this.rooms = new Map();
    this.nextId = 1;
    this.timers = new Set();
    this.circuits = ctx.circuits ?? circuits;
    for (const r of [['Harbour Sprint', 0, 2, 8], ['Canyon Loop', 1, 3, 8], ['Night City', 3, 2, 16]]) {
      if (!this.circuits.some((c) => c.circuit === r[1])) continue;
      const room = this.make(r[0], r[1], r[2], r[3]);
      room.fixed = true;
    }
    // Load tests ask for many rooms of 8 (ids from 100, kept when empty).
    for (let i = 0; i < (ctx.extraRooms ?? 0); i++) this.make(`Room ${i + 1}`, this.circuits[0].circuit, 3, 8, 100 + i).fixed = true;
  }

  make(name, circuit, laps, max, id = this.nextId++) {
    const c = this.circuits.find((x) => x.circuit === circuit);
    const room = {
      id, roomName: name, circuit, circuitName: c.name, laps, maxRoomPlayers: Math.min(max, c.racerLimit),
      hostPlayerId: -1, members: [], ready: new Map(), race: null, fixed: false, roomState: 0,
    };
    this.rooms.set(id, room);
    return room;
  }

  /** A room as the RoomInfo record of the protocol, with our circuit, laps and state beside it. */
  view(r) {
    const n = r.members.length;
    return {
      roomState: r.roomState, roomName: r.roomName, hostPlayerId: r.hostPlayerId, currentActivePlayer: n, id: r.id, roomId: r.id,
      pingMilliseconds: 0, maxRoomPlayers: r.maxRoomPlayers, isReady: n > 0 && r.members.every((m) => r.ready.get(m)?.isReady) ? 1 : 0,
      playerNumber: n, roomReady: 0, circuit: r.circuit, circuitName: r.circuitName, laps: r.laps, state: r.race ? 'racing' : 'waiting',
    };
  }

  list() {
    return [...this.rooms.values()].map((r) => this.view(r));
  }

  get(id) {
    return this.rooms.get(id);
  }

  send(socket, code, result, me, data) {
    if (socket) socket.emit('RoomEvent', this.ctx.envelope(code, result, me ? me.id : -1, data));
  }

  toRoom(room, code, data, eventName = 'RoomEvent') {
    this.ctx.io.to(`room:${room.id}`).emit(eventName, this.ctx.envelope(code, '200', -1, data));
  }

  members(room) {
    return room.members.map((id, slot) => {
      const p = this.ctx.playerById(id);
      const ready = room.ready.get(id) ?? { isReady: 0, bikeNumber: 0, bikeColor: '' };
      return {
        playerId: id, username: p ? p.username : '', isReady: ready.isReady, isHostMode: id === room.hostPlayerId ? 1 : 0,
        bikeNumber: ready.bikeNumber, bikeColor: ready.bikeColor, spawnPosition: slot, connected: p && p.connected !== false ? 1 : 0,
      };
    });
  }

  sendMembers(room) {
    this.toRoom(room, this.EV.GET_ROOM_PLAYER_DONE, { roomId: room.id, room: this.view(room), listPlayer: this.members(room) });
  }

  /** Handles a RoomEvent of the signed-in player me; false when the code is not ours. */
  handle(socket, me, d) {
    const EV = this.EV;
    switch (d.event) {
      case EV.CREATE_ROOM: this.create(socket, me, d); return true;
      case EV.JOIN_ROOM: this.join(socket, me, d); return true;
      case EV.LEAVE_ROOM: {
        const was = me.roomId;
        this.leave(me);
        socket.leave(`room:${was}`);
        this.send(socket, EV.LEAVE_ROOM_DONE, '200', me, {});
        this.ctx.moveTo(socket, me, 'Lobby');
        return true;
      }
      case EV.GET_ROOM_PLAYER: {
        const room = this.rooms.get(me.roomId);
        if (!room) this.send(socket, EV.GET_ROOM_PLAYER_DONE, 'Error', me, { roomId: me.roomId, listPlayer: [] });
        else this.send(socket, EV.GET_ROOM_PLAYER_DONE, '200', me, { roomId: room.id, room: this.view(room), listPlayer: this.members(room) });
        return true;
      }
      case EV.ROOM_PLAYER_SET_READY: this.setReady(socket, me, d); return true;
      case EV.ROOM_GAME_START: this.start(socket, me); return true;
      case EV.ROOM_PLAYER_KICK: this.kick(socket, me, d); return true;
      case EV.ROOM_PING:
      case EV.PLAY_PING: {
        // Clients read numbers as 32-bit floats, so times travel small: the client's own stamp comes back as
        // sent, and the race clock is seconds since the room's start instant (negative while counting down).
        const clientTime = typeof d.clientTime === 'number' && Number.isFinite(d.clientTime) ? d.clientTime : 0;
        // The client's own measure of its round trip: half of it is how late its states reach us.
        if (typeof d.rtt === 'number' && Number.isFinite(d.rtt) && d.rtt >= 0 && d.rtt <= 5) me.halfTrip = d.rtt / 2;
        const raceTime = this.raceTimeOf(me);
        this.send(socket, d.event + 1, '200', me, raceTime === null ? { clientTime } : { clientTime, raceTime });
        return true;
      }
      case RACE.WAYPOINT: this.waypoint(socket, me, d); return true;
      case RACE.RESULTS: {
        const room = this.rooms.get(me.roomId);
        if (room && room.lastResults) this.send(socket, RACE.RESULTS_DONE, '200', me, room.lastResults);
        return true;
      }
      default: return false;
    }
  }

  create(socket, me, d) {
    const EV = this.EV;
    const name = typeof d.roomName === 'string' ? d.roomName.trim() : '';
    const c = this.circuits.find((x) => x.circuit === d.circuit);
    let reason = null;
    if (name.length === 0 || name.length > ROOM_NAME_MAX || !/^[\p{L}\p{N} '!&.,#]+$/u.test(name)) reason = 'badName';
    else if (!c) reason = 'badCircuit';
    else if (!isInt(d.laps) || d.laps < 1 || d.laps > c.lapLimit) reason = 'badLaps';
    else if (!isInt(d.maxRoomPlayers) || d.maxRoomPlayers < 1 || d.maxRoomPlayers > c.racerLimit) reason = 'badMaxPlayers';
    else if (this.rooms.size >= MAX_ROOMS) reason = 'tooManyRooms';
    if (reason) {
      this.send(socket, EV.CREATE_ROOM_DONE, reason, me, { roomId: -1 });
      return;
    }
    const room = this.make(name, c.circuit, d.laps, d.maxRoomPlayers);
    this.enter(socket, me, room);
    this.send(socket, EV.CREATE_ROOM_DONE, '200', me, { roomId: room.id, room: this.view(room) });
    this.ctx.moveTo(socket, me, 'Room');
    this.sendMembers(room);
  }

  join(socket, me, d) {
    const EV = this.EV;
    const room = this.rooms.get(d.roomId);
    let reason = null;
    if (!room) reason = 'Error';
    else if (room.members.includes(me.id)) reason = null;
    else if (room.race) reason = 'roomRacing';
    else if (room.members.length >= room.maxRoomPlayers) reason = 'roomFull';
    if (reason) {
      this.send(socket, EV.JOIN_ROOM_DONE, reason, me, { roomId: d.roomId });
      return;
    }
    this.enter(socket, me, room);
    this.send(socket, EV.JOIN_ROOM_DONE, '200', me, { roomId: room.id });
    this.ctx.moveTo(socket, me, 'Room');
    this.sendMembers(room);
  }

  enter(socket, me, room) {
    if (me.roomId > 0 && me.roomId !== room.id) {
      const was = me.roomId;
      this.leave(me);
      socket.leave(`room:${was}`);
    }
    me.lastRoomId = me.roomId;
    me.roomId = room.id;
    me.roomName = room.roomName;
    if (!room.members.includes(me.id)) room.members.push(me.id);
    if (!room.ready.has(me.id)) room.ready.set(me.id, { isReady: 0, bikeNumber: 0, bikeColor: '' });
    if (room.hostPlayerId < 0) room.hostPlayerId = me.id;
    me.isHostMode = room.hostPlayerId === me.id ? 1 : 0;
    socket.join(`room:${room.id}`);
  }

  /** Takes me out of my room: out of its race (DNF), host to the next member, a made room that empties goes. */
  leave(me) {
    const room = this.rooms.get(me.roomId);
    me.lastRoomId = me.roomId;
    me.roomId = -1;
    me.roomName = '';
    me.isHostMode = 0;
    me.isReady = 0;
    if (!room) return;
    room.members = room.members.filter((id) => id !== me.id);
    room.ready.delete(me.id);
    if (room.race && room.race.entries.has(me.id)) {
      room.race.dropOut(me.id);
      this.toRoom(room, this.EV.PLAYER_REMOVE, { playerId: me.id, roomId: room.id });
      this.checkOver(room);
    }
    if (room.hostPlayerId === me.id) {
      room.hostPlayerId = room.members.length > 0 ? room.members[0] : -1;
      const host = this.ctx.playerById(room.hostPlayerId);
      if (host) host.isHostMode = 1;
    }
    if (room.members.length === 0 && !room.fixed) {
      this.rooms.delete(room.id);
      this.ctx.io.emit('DataSync', this.ctx.envelope(this.EV.ROOM_SYNC_REMOVE, '200', -1, { roomId: room.id }));
      return;
    }
    if (room.members.length === 0) {
      room.race = null;
      room.roomState = 0;
    }
    this.sendMembers(room);
  }

  setReady(socket, me, d) {
    const EV = this.EV;
    const room = this.rooms.get(me.roomId);
    if (!room || room.race) {
      this.send(socket, EV.ROOM_PLAYER_SET_READY_DONE, 'Error', me, { roomId: me.roomId });
      return;
    }
    const r = room.ready.get(me.id);
    r.isReady = d.isReady === 1 || d.isReady === true ? 1 : 0;
    if (isInt(d.bikeNumber) && d.bikeNumber >= 0 && d.bikeNumber < 64) r.bikeNumber = d.bikeNumber;
    if (typeof d.bikeColor === 'string' && COLOR.test(d.bikeColor)) r.bikeColor = d.bikeColor;
    me.isReady = r.isReady;
    me.bikeNumber = r.bikeNumber;
    this.send(socket, EV.ROOM_PLAYER_SET_READY_DONE, '200', me, { roomId: room.id, isReady: r.isReady });
    this.sendMembers(room);
  }

  start(socket, me) {
    const EV = this.EV;
    const room = this.rooms.get(me.roomId);
    let reason = null;
    if (!room) reason = 'Error';
    else if (room.hostPlayerId !== me.id) reason = 'notHost';
    else if (room.race) reason = 'roomRacing';
    else if (!room.members.every((id) => room.ready.get(id)?.isReady)) reason = 'notReady';
    if (reason) {
      this.send(socket, EV.ROOM_GAME_START_DONE, reason, me, { roomId: me.roomId });
      return;
    }
    const circuit = this.circuits.find((x) => x.circuit === room.circuit);
    const grid = room.members.map((id) => {
      const p = this.ctx.playerById(id);
      const r = room.ready.get(id);
      return { playerId: id, username: p ? p.username : '', bikeNumber: r.bikeNumber, bikeColor: r.bikeColor };
    });
    room.race = new Race(circuit, room.laps, grid, this.clock() + this.startDelayMs);
    room.roomState = 1;
    room.lastResults = null;
    room.members.forEach((id, slot) => {
      const p = this.ctx.playerById(id);
      if (p) {
        p.spawnPosition = slot;
        p.playerContext = 'Play';
      }
    });
    this.toRoom(room, EV.ROOM_GAME_START_DONE, this.startData(room));
  }

  startData(room, playerId) {
    const race = room.race;
    const data = {
      roomId: room.id, circuit: room.circuit, circuitName: room.circuitName, laps: room.laps, waypoints: race.circuit.waypoints,
      startAt: race.startAt, serverTime: this.clock(), startIn: race.startAt - this.clock(), grid: race.grid(),
    };
    if (playerId !== undefined) data.progress = race.progressOf(playerId);
    return data;
  }

  kick(socket, me, d) {
    const EV = this.EV;
    const room = this.rooms.get(me.roomId);
    const target = this.ctx.playerById(d.playerId);
    if (!room || room.hostPlayerId !== me.id || !target || target.id === me.id || !room.members.includes(target.id)) {
      this.send(socket, EV.ROOM_PLAYER_KICK_DONE, 'Error', me, { roomId: me.roomId, playerId: d.playerId });
      return;
    }
    const ts = this.ctx.socketOf(target);
    this.leave(target);
    if (ts) {
      ts.leave(`room:${room.id}`);
      this.send(ts, EV.ROOM_PLAYER_KICK_DONE, '200', target, { roomId: room.id, playerId: target.id });
      this.ctx.moveTo(ts, target, 'Lobby');
    }
    this.send(socket, EV.ROOM_PLAYER_KICK_DONE, '200', me, { roomId: room.id, playerId: target.id });
  }

  waypoint(socket, me, d) {
    const room = this.rooms.get(me.roomId);
    if (!room || !room.race) return;
    const r = room.race.report(me.id, d.waypoint, d.lap, d.raceTime, this.clock());
    if (!r.ok) {
      this.ctx.logOnce?.(`race report ignored: ${r.reason}`);
      return;
    }
    this.toRoom(room, RACE.WAYPOINT_DONE, { roomId: room.id, ...r.progress, finished: r.finished ? 1 : 0 });
    this.checkOver(room);
  }

  checkOver(room) {
    const race = room.race;
    if (!race || race.closed || !race.isOver(this.clock())) return;
    race.closed = true;
    room.lastResults = { roomId: room.id, circuit: room.circuit, laps: room.laps, racers: race.entries.size, results: race.results() };
    this.toRoom(room, RACE.RESULTS_DONE, room.lastResults);
    room.race = null;
    room.roomState = 0;
    for (const r of room.ready.values()) r.isReady = 0;
    for (const id of room.members) {
      const p = this.ctx.playerById(id);
      if (p) {
        p.isReady = 0;
        p.playerContext = 'Room';
      }
    }
  }

  /** Called every second: finish windows that ran out. */
  tick() {
    for (const room of this.rooms.values()) if (room.race) this.checkOver(room);
  }

  /** A member's connection dropped: keep their place for the grace time, then take them out. */
  onDisconnect(me) {
    const room = this.rooms.get(me.roomId);
    if (!room) return false;
    me.connected = false;
    this.sendMembers(room);
    const timer = setTimeout(() => {
      this.timers.delete(timer);
      if (me.connected !== false) return;
      this.leave(me);
      this.ctx.forget(me);
    }, this.graceMs);
    this.timers.add(timer);
    me.graceTimer = timer;
    return true;
  }

  /** The same account is back on a new socket within the grace time: back in its room and, if running, its race. */
  onReturn(socket, me) {
    if (me.graceTimer) {
      clearTimeout(me.graceTimer);
      this.timers.delete(me.graceTimer);
      me.graceTimer = null;
    }
    me.connected = true;
    const room = this.rooms.get(me.roomId);
    if (!room) return;
    socket.join(`room:${room.id}`);
    this.sendMembers(room);
    if (room.race && room.race.entries.has(me.id) && !room.race.entries.get(me.id).dnf) {
      this.send(socket, this.EV.ROOM_GAME_START_DONE, '200', me, this.startData(room, me.id));
    } else {
      this.ctx.moveTo(socket, me, 'Room');
    }
  }

  /** When a state the player sends now left them, on the race clock: now less half their round trip. */
  stateTimeOf(me) {
    const t = this.raceTimeOf(me);
    return t === null ? null : t - (me.halfTrip ?? 0);
  }

  /** The race clock of the player's room: seconds since its start instant, null when it is not racing. */
  raceTimeOf(me) {
    const room = this.rooms.get(me.roomId);
    return room && room.race ? (this.clock() - room.race.startAt) / 1000 : null;
  }

  close() {
    for (const t of this.timers) clearTimeout(t);
    this.timers.clear();
  }
}

module.exports = { RoomFlow, RACE, circuits };
