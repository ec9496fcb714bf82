'use strict';
// Where the live game state is kept: players, rooms, room membership (in join order), sessions and the last race
// state of each racer. MemoryStore serves one process; RedisStore (redis-store.js) has the same operations over
// Redis so several processes share one lobby. Every operation is async so callers never care which it is.
// Records are plain JSON objects; a player's "conn" (the connection that owns it) never leaves the server.

function defaultRooms() {
  return [
    { id: 1, roomName: 'Harbour Sprint', maxRoomPlayers: 8 },
    { id: 2, roomName: 'Canyon Loop', maxRoomPlayers: 8 },
    { id: 3, roomName: 'Night City', maxRoomPlayers: 16 },
  ].map((r) => ({ roomState: 0, hostPlayerId: -1, currentActivePlayer: 0, pingMilliseconds: 0, isReady: 0, playerNumber: 0, roomReady: 0, ...r }));
}

class MemoryStore {
  constructor() {
    this.players = new Map();
    this.rooms = new Map();
    this.members = new Map(); // room id -> player ids in join order
    this.sessions = new Map(); // token -> { record, expires }
    this.sessionOf = new Map(); // account id -> its live token
    this.raceStates = new Map(); // room id -> Map(player id -> state)
    this.nextRoomId = 1;
  }

  async init(rooms = defaultRooms()) {
    for (const r of rooms) {
      if (!this.rooms.has(r.id)) this.rooms.set(r.id, { ...r });
      this.nextRoomId = Math.max(this.nextRoomId, r.id + 1);
    }
  }

  async close() {}

  // ---- players ----
  async putPlayer(p) {
    this.players.set(p.id, { ...p });
  }

  async getPlayer(id) {
    const p = this.players.get(id);
    return p ? { ...p } : null;
  }

  /** Merges patch into the player; resolves the updated record, or null when there is none. */
  async updatePlayer(id, patch) {
    const p = this.players.get(id);
    if (!p) return null;
    Object.assign(p, patch);
    return { ...p };
  }

  /** Removes the player only while conn still owns it (a newer sign-in may have taken it over). */
  async removePlayer(id, conn) {
    const p = this.players.get(id);
    if (!p || (conn !== undefined && p.conn !== conn)) return false;
    this.players.delete(id);
    return true;
  }

  async listPlayers() {
    return [...this.players.values()].map((p) => ({ ...p }));
  }

  async countPlayers() {
    return this.players.size;
  }

  // ---- rooms ----
  async getRoom(id) {
    const r = this.rooms.get(id);
    return r ? { ...r, playerNumber: this.memberList(id).length } : null;
  }

  async listRooms() {
    return [...this.rooms.keys()].map((id) => ({ ...this.rooms.get(id), playerNumber: this.memberList(id).length }));
  }

  /** Adds a room with a fresh id; resolves it. */
  async addRoom(room) {
    const id = this.nextRoomId++;
    const r = { roomState: 0, hostPlayerId: -1, currentActivePlayer: 0, pingMilliseconds: 0, isReady: 0, playerNumber: 0, roomReady: 0, ...room, id };
    this.rooms.set(id, r);
    return { ...r };
  }

  async updateRoom(id, patch) {
    const r = this.rooms.get(id);
    if (!r) return null;
    Object.assign(r, patch, { id });
    return this.getRoom(id);
  }

  async removeRoom(id) {
    this.rooms.delete(id);
    this.members.delete(id);
    this.raceStates.delete(id);
  }

  // ---- membership ----
  memberList(roomId) {
    return this.members.get(roomId) ?? [];
  }

  async roomMembers(roomId) {
    return [...this.memberList(roomId)];
  }

  /**
   * Seats the player if the room has space (capacity checked and seat taken in one step). The first member
   * becomes the host. Resolves { ok: true, room } or { ok: false, reason: 'noRoom' | 'roomFull' }.
   */
  async joinRoom(roomId, playerId) {
    const r = this.rooms.get(roomId);
    if (!r) return { ok: false, reason: 'noRoom' };
    const m = this.members.get(roomId) ?? [];
    if (!m.includes(playerId)) {
      if (m.length >= r.maxRoomPlayers) return { ok: false, reason: 'roomFull' };
      m.push(playerId);
      this.members.set(roomId, m);
    }
    if (!m.includes(r.hostPlayerId)) r.hostPlayerId = m[0];
    return { ok: true, room: await this.getRoom(roomId) };
  }

  /** Unseats the player; the host passes to the longest-seated member left (-1 when empty). Resolves the room. */
  async leaveRoom(roomId, playerId) {
    const r = this.rooms.get(roomId);
    if (!r) return null;
    const m = this.memberList(roomId).filter((x) => x !== playerId);
    this.members.set(roomId, m);
    this.raceStates.get(roomId)?.delete(playerId);
    if (!m.includes(r.hostPlayerId)) r.hostPlayerId = m.length ? m[0] : -1;
    return this.getRoom(roomId);
  }

  // ---- sessions ----
  // A session token stands for one account until it expires or the account signs in with its password again.
  async issueSession(token, record, ttlMs) {
    const old = this.sessionOf.get(record.accountId);
    if (old) this.sessions.delete(old);
    this.sessionOf.set(record.accountId, token);
    this.sessions.set(token, { record: { ...record }, expires: Date.now() + ttlMs });
  }

  async resolveSession(token) {
    const s = this.sessions.get(token);
    if (!s) return null;
    if (s.expires <= Date.now()) {
      this.sessions.delete(token);
      if (this.sessionOf.get(s.record.accountId) === token) this.sessionOf.delete(s.record.accountId);
      return null;
    }
    return { ...s.record };
  }

  async revokeSessions(accountId) {
    const t = this.sessionOf.get(accountId);
    if (t) this.sessions.delete(t);
    this.sessionOf.delete(accountId);
  }

  // ---- race state ----
  async putRaceState(roomId, playerId, state) {
    let m = this.raceStates.get(roomId);
    if (!m) this.raceStates.set(roomId, (m = new Map()));
    m.set(playerId, state);
  }

  async raceStatesOf(roomId) {
    return Object.fromEntries(this.raceStates.get(roomId) ?? []);
  }
}

/** The default rooms and, for load tests, count more rooms of 8 (ids from 100). */
function roomsWith(count = 0) {
  const extra = Array.from({ length: count }, (_, i) => ({
    id: 100 + i, roomName: `Room ${i + 1}`, maxRoomPlayers: 8, roomState: 0, hostPlayerId: -1, currentActivePlayer: 0,
    pingMilliseconds: 0, isReady: 0, playerNumber: 0, roomReady: 0,
  }));
  return [...defaultRooms(), ...extra];
}

module.exports = { MemoryStore, defaultRooms, roomsWith };
