'use strict';
// Where the live game state is kept: players (the lobby), rooms with their members, ready flags and race (one
// record per room, changed by the rules of room-rules.js), each player's seat, sessions, the last race state of
// each racer, and the times at which held seats and finish windows run out. MemoryStore serves one process;
// RedisStore (redis-store.js) has the same operations over Redis so several processes share one lobby and one
// set of rooms. Every operation is async so callers never care which it is.
// Records are plain JSON objects; a player's "conn" (the connection that owns it) never leaves the server.

const { nextAttemptAt } = require('./signin');

const clone = (v) => (v == null ? null : structuredClone(v));
const memberIds = (doc) => (doc ? doc.members.map((m) => m.playerId) : []);

class MemoryStore {
  constructor() {
    this.players = new Map();
    this.rooms = new Map(); // room id -> room record
    this.seats = new Map(); // player id -> room id
    this.sessions = new Map(); // token -> { record, expires }
    this.sessionOf = new Map(); // account id -> its live token
    this.raceStates = new Map(); // room id -> Map(player id -> state)
    this.due = new Map(); // key -> instant (ms)
    this.signins = new Map(); // account name -> { failures, nextAt, expires }
    this.nextRoomId = 1;
  }

  async init() {}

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
  async roomDoc(id) {
    return clone(this.rooms.get(id));
  }

  /** Every room, by id. */
  async roomDocs() {
    return [...this.rooms.values()].sort((a, b) => a.id - b.id).map(clone);
  }

  async countRooms() {
    return this.rooms.size;
  }

  /** The room the player holds a seat in, or -1. */
  async seatOf(playerId) {
    return this.seats.get(playerId) ?? -1;
  }

  /**
   * Changes a room in one step: fn gets a copy of its record (null when there is none) and returns { doc, ... }
   * (see room-rules.js); doc, when not undefined, is written (null removes the room). Resolves fn's result.
   * fn may run more than once (RedisStore runs it again when another node changed the room meanwhile).
   */
  async mutateRoom(id, fn) {
    const cur = this.rooms.get(id) ?? null;
    const res = fn(clone(cur)) ?? {};
    if (res.doc !== undefined) this.write(id, cur, res.doc);
    return res;
  }

  /** Adds a room with a fresh id: make(id) returns its record. Resolves the record. */
  async createRoom(make) {
    let id = this.nextRoomId++;
    while (this.rooms.has(id)) id = this.nextRoomId++;
    const doc = make(id);
    this.write(id, null, doc);
    return clone(doc);
  }

  /** Adds each room that is not there yet (the fixed rooms every node starts with). */
  async seedRooms(docs) {
    for (const d of docs) if (!this.rooms.has(d.id)) this.write(d.id, null, d);
  }

  write(id, old, doc) {
    const now = new Set(memberIds(doc));
    for (const pid of memberIds(old)) {
      if (now.has(pid)) continue;
      if (this.seats.get(pid) === id) this.seats.delete(pid);
      this.raceStates.get(id)?.delete(pid);
    }
    for (const pid of now) this.seats.set(pid, id);
    if (doc === null) {
      this.rooms.delete(id);
      this.raceStates.delete(id);
    } else {
      this.rooms.set(id, clone(doc));
    }
  }

  // ---- times ----
  /** Remembers that key falls due at the instant at (ms, wall clock); a later call for the same key moves it. */
  async schedule(key, at) {
    this.due.set(key, at);
  }

  /** The keys due by now, each handed out once (in a cluster, to one node only). */
  async claimDue(now) {
    const keys = [];
    for (const [k, at] of this.due) {
      if (at <= now) {
        keys.push(k);
        this.due.delete(k);
      }
    }
    return keys;
  }

  // ---- failed sign-ins per account name ----
  /** The failures counted under key, or null when there are none (or they are forgotten). */
  async signinRecord(key, now) {
    const r = this.signins.get(key);
    if (!r) return null;
    if (r.expires <= now) {
      this.signins.delete(key);
      return null;
    }
    return { failures: r.failures, nextAt: r.nextAt };
  }

  /** Counts one more failure (policy: see signin.js); resolves { failures, nextAt }. */
  async failSignin(key, now, policy) {
    const failures = ((await this.signinRecord(key, now))?.failures ?? 0) + 1;
    const nextAt = nextAttemptAt(failures, now, policy);
    this.signins.delete(key); // re-inserted last, so the map stays in order of last failure
    this.signins.set(key, { failures, nextAt, expires: now + policy.forgetMs });
    // Forgotten records go from the front (the oldest failures).
    for (const [k, r] of this.signins) {
      if (r.expires > now) break;
      this.signins.delete(k);
    }
    return { failures, nextAt };
  }

  async clearSignin(key) {
    this.signins.delete(key);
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
  /** Writes racers' last states: batch is a Map of room id -> Map(player id -> state). */
  async putRaceStates(batch) {
    for (const [roomId, states] of batch) {
      let m = this.raceStates.get(roomId);
      if (!m) this.raceStates.set(roomId, (m = new Map()));
      for (const [playerId, state] of states) m.set(playerId, state);
    }
  }

  async raceStatesOf(roomId) {
    return Object.fromEntries(this.raceStates.get(roomId) ?? []);
  }
}

module.exports = { MemoryStore, memberIds };
