'use strict';
// The rules of a room, as changes to its record: seats in join order within the capacity, the host and its
// hand-over, ready flags with each member's bike and paint, the host's start, kicks, a member's seat held over a
// dropped connection, and the race refereed by race.js. A room record is plain JSON kept in the state store; every
// rule takes a copy of it and returns what changed, so the store can apply it atomically (and run it again on a
// conflicting write from another node). Rules never reach a socket or a timer: the room flow (rooms.js) does.
//
// A rule returns { doc, ... }: doc is the changed record, null when the room is gone, undefined when nothing
// changed; the other fields say what the flow must tell whom (reason: a refusal).
const { Race, FINISH_WINDOW_MS } = require('./race');

const ROOM_NAME_MAX = 24;
const MAX_ROOMS = 100;
const COLOR = /^#[0-9a-fA-F]{6}$/;
const isInt = (v) => Number.isInteger(v);

class RoomRules {
  /** circuits: the catalogue (circuits.json). */
  constructor(circuits) {
    this.circuits = circuits;
  }

  circuit(id) {
    return this.circuits.find((x) => x.circuit === id);
  }

  /** A new room's record; fixed rooms stay when they empty. */
  make(id, name, circuit, laps, max, fixed = false) {
    const c = this.circuit(circuit);
    return {
      id, roomName: name, circuit, circuitName: c.name, laps, maxRoomPlayers: Math.min(max, c.racerLimit),
      hostPlayerId: -1, members: [], race: null, lastResults: null, fixed, roomState: 0,
    };
  }

  /** The rooms every server starts with: three on catalogue circuits, and count more rooms of 8 (ids from 100). */
  fixedRooms(extra = 0) {
    const rooms = [];
    let id = 1;
    for (const [name, circuit, laps, max] of [['Harbour Sprint', 0, 2, 8], ['Canyon Loop', 1, 3, 8], ['Night City', 3, 2, 16]]) {
      if (this.circuit(circuit)) rooms.push(this.make(id++, name, circuit, laps, max, true));
    }
    for (let i = 0; i < extra; i++) rooms.push(this.make(100 + i, `Room ${i + 1}`, this.circuits[0].circuit, 3, 8, true));
    return rooms;
  }

  /** Checks a request to make a room; resolves null when it is good, else the refusal. */
  checkCreate(d, roomCount) {
    const name = typeof d.roomName === 'string' ? d.roomName.trim() : '';
    const c = this.circuit(d.circuit);
    if (name.length === 0 || name.length > ROOM_NAME_MAX || !/^[\p{L}\p{N} '!&.,#]+$/u.test(name)) return 'badName';
    if (!c) return 'badCircuit';
    if (!isInt(d.laps) || d.laps < 1 || d.laps > c.lapLimit) return 'badLaps';
    if (!isInt(d.maxRoomPlayers) || d.maxRoomPlayers < 1 || d.maxRoomPlayers > c.racerLimit) return 'badMaxPlayers';
    if (roomCount >= MAX_ROOMS) return 'tooManyRooms';
    return null;
  }

  /** A room as the RoomInfo record of the protocol, with our circuit, laps and state beside it. */
  view(r) {
    const n = r.members.length;
    return {
      roomState: r.roomState, roomName: r.roomName, hostPlayerId: r.hostPlayerId, currentActivePlayer: n, id: r.id, roomId: r.id,
      pingMilliseconds: 0, maxRoomPlayers: r.maxRoomPlayers, isReady: n > 0 && r.members.every((m) => m.isReady) ? 1 : 0,
      playerNumber: n, roomReady: 0, circuit: r.circuit, circuitName: r.circuitName, laps: r.laps, state: r.race ? 'racing' : 'waiting',
    };
  }

  /** The members as the room's player list: slot is the join order. */
  memberList(r) {
    return r.members.map((m, slot) => ({
      playerId: m.playerId, username: m.username, isReady: m.isReady, isHostMode: m.playerId === r.hostPlayerId ? 1 : 0,
      bikeNumber: m.bikeNumber, bikeColor: m.bikeColor, spawnPosition: slot, connected: m.connected ? 1 : 0,
    }));
  }

  member(r, playerId) {
    return r.members.find((m) => m.playerId === playerId);
  }

  /** Seats who ({ playerId, username, conn }) if the room has space and is not racing; a member is seated again. */
  join(doc, who) {
    if (!doc) return { reason: 'Error' };
    const m = this.member(doc, who.playerId);
    if (m) {
      Object.assign(m, { connected: 1, conn: who.conn, heldUntil: 0 });
      return { doc };
    }
    if (doc.race) return { reason: 'roomRacing' };
    if (doc.members.length >= doc.maxRoomPlayers) return { reason: 'roomFull' };
    doc.members.push({ playerId: who.playerId, username: who.username, isReady: 0, bikeNumber: 0, bikeColor: '', connected: 1, conn: who.conn, heldUntil: 0 });
    if (!this.member(doc, doc.hostPlayerId)) doc.hostPlayerId = who.playerId;
    return { doc };
  }

  /**
   * Takes the player out: out of its race (DNF), host to the longest-seated member left, a made room that empties
   * goes. Result: dropped (was racing), results (the race ended with it), gone (the room was removed).
   */
  leave(doc, playerId, now) {
    if (!doc || !this.member(doc, playerId)) return { doc: undefined };
    doc.members = doc.members.filter((m) => m.playerId !== playerId);
    const out = { doc };
    if (doc.race) {
      const race = Race.fromJSON(doc.race, this.circuit(doc.circuit));
      if (race.entries.has(playerId)) {
        race.dropOut(playerId);
        doc.race = race.toJSON();
        out.dropped = true;
        out.results = this.checkOver(doc, now).results;
      }
    }
    if (!this.member(doc, doc.hostPlayerId)) doc.hostPlayerId = doc.members.length > 0 ? doc.members[0].playerId : -1;
    if (doc.members.length === 0) {
      if (!doc.fixed) return { ...out, doc: null, gone: true };
      doc.race = null;
      doc.roomState = 0;
    }
    return out;
  }

  setReady(doc, playerId, d) {
    const m = doc && this.member(doc, playerId);
    if (!m || doc.race) return { reason: 'Error' };
    m.isReady = d.isReady === 1 || d.isReady === true ? 1 : 0;
    if (isInt(d.bikeNumber) && d.bikeNumber >= 0 && d.bikeNumber < 64) m.bikeNumber = d.bikeNumber;
    if (typeof d.bikeColor === 'string' && COLOR.test(d.bikeColor)) m.bikeColor = d.bikeColor;
    return { doc, isReady: m.isReady };
  }

  /** The host's start once every member is ready: grid slots in join order, the start instant startAt. */
  start(doc, playerId, startAt) {
    if (!doc || !this.member(doc, playerId)) return { reason: 'Error' };
    if (doc.hostPlayerId !== playerId) return { reason: 'notHost' };
    if (doc.race) return { reason: 'roomRacing' };
    if (!doc.members.every((m) => m.isReady)) return { reason: 'notReady' };
    const grid = doc.members.map((m) => ({ playerId: m.playerId, username: m.username, bikeNumber: m.bikeNumber, bikeColor: m.bikeColor }));
    doc.race = new Race(this.circuit(doc.circuit), doc.laps, grid, startAt).toJSON();
    doc.roomState = 1;
    doc.lastResults = null;
    return { doc };
  }

  /** What a racer is sent at the start, and again when they come back (with where they stood). */
  startData(doc, now, playerId) {
    const race = Race.fromJSON(doc.race, this.circuit(doc.circuit));
    const data = {
      roomId: doc.id, circuit: doc.circuit, circuitName: doc.circuitName, laps: doc.laps, waypoints: race.circuit.waypoints,
      startAt: race.startAt, serverTime: now, startIn: race.startAt - now, grid: race.grid(),
    };
    if (playerId !== undefined) data.progress = race.progressOf(playerId);
    return data;
  }

  kick(doc, hostId, targetId, now) {
    if (!doc || doc.hostPlayerId !== hostId || targetId === hostId || !this.member(doc, targetId)) return { reason: 'Error' };
    return this.leave(doc, targetId, now);
  }

  /** A waypoint pass reported by the sender; progress when accepted, results when the race ended with it. */
  waypoint(doc, playerId, d, now) {
    if (!doc || !doc.race) return { doc: undefined };
    const race = Race.fromJSON(doc.race, this.circuit(doc.circuit));
    const r = race.report(playerId, d.waypoint, d.lap, d.raceTime, now);
    if (!r.ok) return { doc: undefined, ignored: r.reason };
    doc.race = race.toJSON();
    const over = this.checkOver(doc, now);
    return { doc, progress: { roomId: doc.id, ...r.progress, finished: r.finished ? 1 : 0 }, results: over.results, finishBy: this.finishBy(doc) };
  }

  /** When the finish window of a running race closes (null before anyone is home). */
  finishBy(doc) {
    return doc.race && doc.race.firstFinishAt !== null ? doc.race.firstFinishAt + FINISH_WINDOW_MS : null;
  }

  /** Ends the race when everyone is home or out, or its finish window ran out: the results, ready flags cleared. */
  checkOver(doc, now) {
    if (!doc || !doc.race) return { doc: undefined };
    const race = Race.fromJSON(doc.race, this.circuit(doc.circuit));
    if (race.closed || !race.isOver(now)) return { doc: undefined };
    doc.lastResults = { roomId: doc.id, circuit: doc.circuit, laps: doc.laps, racers: race.entries.size, results: race.results() };
    doc.race = null;
    doc.roomState = 0;
    for (const m of doc.members) m.isReady = 0;
    return { doc, results: doc.lastResults };
  }

  /** The member's connection conn dropped: its seat is held until until. held is false when conn no longer owns it. */
  hold(doc, playerId, conn, until) {
    const m = doc && this.member(doc, playerId);
    if (!m || m.conn !== conn) return { doc: undefined, held: false };
    Object.assign(m, { connected: 0, heldUntil: until });
    return { doc, held: true };
  }

  /** A held seat whose time ran out is given up. */
  expire(doc, playerId, now) {
    const m = doc && this.member(doc, playerId);
    if (!m || m.connected || m.heldUntil > now) return { doc: undefined };
    return this.leave(doc, playerId, now);
  }

  /** The member is back on a new connection; racing says whether they are back in a running race. */
  rebind(doc, playerId, conn) {
    const m = doc && this.member(doc, playerId);
    if (!m) return { doc: undefined, seated: false };
    Object.assign(m, { connected: 1, conn, heldUntil: 0 });
    const entry = doc.race && doc.race.entries.find((e) => e.playerId === playerId);
    return { doc, seated: true, racing: Boolean(entry && !entry.dnf) };
  }
}

module.exports = { RoomRules, MAX_ROOMS, ROOM_NAME_MAX };
