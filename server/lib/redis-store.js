'use strict';
// The live game state in Redis, shared by every server process of a cluster: the same operations as MemoryStore.
// Seat changes (capacity check, host hand-over) run as Lua scripts so two nodes never give the last seat twice.
// Each node keeps a heartbeat key; players owned by a node whose heartbeat has expired (killed, cut off) are
// swept out of the lobby and their seats freed by whichever node gets the sweep lock.
// When Redis comes back empty (restarted without persistence), the default rooms are seeded again and each node
// writes its own connected players back (see onReset).
const { createClient, defineScript } = require('redis');
const { defaultRooms } = require('./store');

const HEARTBEAT_MS = 2000;
const NODE_TTL_MS = 6000;

const MERGE = defineScript({
  NUMBER_OF_KEYS: 1,
  SCRIPT: `
    local v = redis.call('HGET', KEYS[1], ARGV[1])
    if not v then return false end
    local rec = cjson.decode(v)
    for k, x in pairs(cjson.decode(ARGV[2])) do rec[k] = x end
    if ARGV[3] ~= '' then rec.id = tonumber(ARGV[1]) end
    v = cjson.encode(rec)
    redis.call('HSET', KEYS[1], ARGV[1], v)
    return v`,
  transformArguments: (key, field, patch, keepId = false) => [key, String(field), JSON.stringify(patch), keepId ? '1' : ''],
});

const REMOVE_IF_OWNER = defineScript({
  NUMBER_OF_KEYS: 1,
  SCRIPT: `
    local v = redis.call('HGET', KEYS[1], ARGV[1])
    if not v then return 0 end
    if ARGV[2] ~= '' and cjson.decode(v).conn ~= ARGV[2] then return 0 end
    redis.call('HDEL', KEYS[1], ARGV[1])
    return 1`,
  transformArguments: (key, id, conn) => [key, String(id), conn ?? ''],
});

// KEYS: rooms hash, members zset, sequence. ARGV: room id, player id.
const JOIN = defineScript({
  NUMBER_OF_KEYS: 3,
  SCRIPT: `
    local v = redis.call('HGET', KEYS[1], ARGV[1])
    if not v then return {'noRoom'} end
    local room = cjson.decode(v)
    if not redis.call('ZSCORE', KEYS[2], ARGV[2]) then
      if redis.call('ZCARD', KEYS[2]) >= tonumber(room.maxRoomPlayers) then return {'roomFull'} end
      redis.call('ZADD', KEYS[2], redis.call('INCR', KEYS[3]), ARGV[2])
    end
    if not redis.call('ZSCORE', KEYS[2], tostring(room.hostPlayerId)) then
      room.hostPlayerId = tonumber(redis.call('ZRANGE', KEYS[2], 0, 0)[1])
      v = cjson.encode(room)
      redis.call('HSET', KEYS[1], ARGV[1], v)
    end
    return {'ok', v, redis.call('ZCARD', KEYS[2])}`,
  transformArguments: (rooms, members, seq, roomId, playerId) => [rooms, members, seq, String(roomId), String(playerId)],
});

// KEYS: rooms hash, members zset, race hash. ARGV: room id, player id.
const LEAVE = defineScript({
  NUMBER_OF_KEYS: 3,
  SCRIPT: `
    local v = redis.call('HGET', KEYS[1], ARGV[1])
    if not v then return false end
    redis.call('ZREM', KEYS[2], ARGV[2])
    redis.call('HDEL', KEYS[3], ARGV[2])
    local room = cjson.decode(v)
    if not redis.call('ZSCORE', KEYS[2], tostring(room.hostPlayerId)) then
      local first = redis.call('ZRANGE', KEYS[2], 0, 0)[1]
      room.hostPlayerId = first and tonumber(first) or -1
      v = cjson.encode(room)
      redis.call('HSET', KEYS[1], ARGV[1], v)
    end
    return {v, redis.call('ZCARD', KEYS[2])}`,
  transformArguments: (rooms, members, race, roomId, playerId) => [rooms, members, race, String(roomId), String(playerId)],
});

class RedisStore {
  /** url: redis://...; nodeId: this process's name in the cluster; log: a logger. */
  constructor(url, { nodeId, log, prefix = 'tc:' } = {}) {
    this.nodeId = nodeId;
    this.log = log;
    this.p = prefix;
    this.onReset = null; // set by the server: writes this node's players back after Redis lost its data
    this.client = createClient({
      url,
      scripts: { merge: MERGE, removeIfOwner: REMOVE_IF_OWNER, join: JOIN, leave: LEAVE },
      socket: { reconnectStrategy: (retries) => Math.min(100 * 2 ** retries, 1000) },
    });
    this.client.on('error', (e) => {
      const now = Date.now();
      if (!this.lastError || now - this.lastError > 5000) log?.warn('redis unavailable', { error: e.message });
      this.lastError = now;
    });
    this.client.on('ready', () => {
      if (this.started) this.checkReset().catch((e) => log?.error('redis recovery failed', { error: e.message }));
    });
  }

  k(name) {
    return this.p + name;
  }

  async init(rooms = defaultRooms()) {
    this.rooms = rooms;
    await this.client.connect();
    await this.seed(rooms);
    this.started = true;
    await this.beat();
    this.timer = setInterval(() => {
      this.beat().catch(() => {});
      this.sweep().catch(() => {});
    }, HEARTBEAT_MS);
    this.timer.unref();
  }

  async seed(rooms) {
    const multi = this.client.multi();
    for (const r of rooms) multi.hSetNX(this.k('rooms'), String(r.id), JSON.stringify(r));
    const maxId = Math.max(0, ...rooms.map((r) => r.id));
    multi.set(this.k('nextRoomId'), String(maxId), { NX: true });
    // Each node's own mark: gone after a restart without persistence, so every node sees the reset itself.
    multi.set(this.k(`seen:${this.nodeId}`), String(Date.now()));
    await multi.exec();
  }

  // Redis without our keys after a reconnect means it restarted empty: seed the rooms, then let the server put
  // its own players back.
  async checkReset() {
    const exists = await this.client.exists(this.k(`seen:${this.nodeId}`));
    await this.beat();
    if (exists) return;
    this.log?.warn('redis came back empty: restoring rooms and this node\'s players');
    await this.seed(this.rooms);
    if (this.onReset) await this.onReset();
  }

  async beat() {
    await this.client.set(this.k(`node:${this.nodeId}`), String(Date.now()), { PX: NODE_TTL_MS });
  }

  /** Frees the seats and lobby entries of players whose node has stopped beating. */
  async sweep() {
    const got = await this.client.set(this.k('sweepLock'), this.nodeId, { NX: true, PX: HEARTBEAT_MS });
    if (!got) return;
    const all = await this.client.hGetAll(this.k('players'));
    const nodes = [...new Set(Object.values(all).map((v) => JSON.parse(v).conn?.split(':')[0]).filter(Boolean))];
    if (!nodes.length) return;
    const alive = await this.client.mGet(nodes.map((n) => this.k(`node:${n}`)));
    const dead = new Set(nodes.filter((n, i) => alive[i] === null));
    if (!dead.size) return;
    for (const v of Object.values(all)) {
      const p = JSON.parse(v);
      if (!dead.has(p.conn?.split(':')[0])) continue;
      if (await this.removePlayer(p.id, p.conn)) {
        if (p.roomId > 0) await this.leaveRoom(p.roomId, p.id);
      }
    }
    this.log?.info('swept players of stopped nodes', { nodes: [...dead] });
  }

  async close() {
    clearInterval(this.timer);
    try {
      await this.client.del([this.k(`node:${this.nodeId}`), this.k(`seen:${this.nodeId}`)]);
      await this.client.quit();
    } catch {
      this.client.disconnect().catch(() => {});
    }
  }

  // ---- players ----
  async putPlayer(p) {
    await this.client.hSet(this.k('players'), String(p.id), JSON.stringify(p));
  }

  async getPlayer(id) {
    const v = await this.client.hGet(this.k('players'), String(id));
    return v ? JSON.parse(v) : null;
  }

  async updatePlayer(id, patch) {
    const v = await this.client.merge(this.k('players'), id, patch);
    return v ? JSON.parse(v) : null;
  }

  async removePlayer(id, conn) {
    return (await this.client.removeIfOwner(this.k('players'), id, conn)) === 1;
  }

  async listPlayers() {
    return (await this.client.hVals(this.k('players'))).map((v) => JSON.parse(v));
  }

  async countPlayers() {
    return this.client.hLen(this.k('players'));
  }

  // ---- rooms ----
  async counts(ids) {
    if (!ids.length) return [];
    const multi = this.client.multi();
    for (const id of ids) multi.zCard(this.k(`members:${id}`));
    return multi.exec();
  }

  async getRoom(id) {
    const v = await this.client.hGet(this.k('rooms'), String(id));
    if (!v) return null;
    const r = JSON.parse(v);
    r.playerNumber = await this.client.zCard(this.k(`members:${id}`));
    return r;
  }

  async listRooms() {
    const rooms = Object.values(await this.client.hGetAll(this.k('rooms'))).map((v) => JSON.parse(v)).sort((a, b) => a.id - b.id);
    const n = await this.counts(rooms.map((r) => r.id));
    rooms.forEach((r, i) => (r.playerNumber = Number(n[i])));
    return rooms;
  }

  async addRoom(room) {
    const id = await this.client.incr(this.k('nextRoomId'));
    const r = { roomState: 0, hostPlayerId: -1, currentActivePlayer: 0, pingMilliseconds: 0, isReady: 0, playerNumber: 0, roomReady: 0, ...room, id };
    await this.client.hSet(this.k('rooms'), String(id), JSON.stringify(r));
    return r;
  }

  async updateRoom(id, patch) {
    const v = await this.client.merge(this.k('rooms'), id, patch, true);
    return v ? this.getRoom(id) : null;
  }

  async removeRoom(id) {
    await this.client.multi().hDel(this.k('rooms'), String(id)).del(this.k(`members:${id}`)).del(this.k(`race:${id}`)).exec();
  }

  // ---- membership ----
  async roomMembers(roomId) {
    return (await this.client.zRange(this.k(`members:${roomId}`), 0, -1)).map(Number);
  }

  async joinRoom(roomId, playerId) {
    const res = await this.client.join(this.k('rooms'), this.k(`members:${roomId}`), this.k('seq'), roomId, playerId);
    if (res[0] !== 'ok') return { ok: false, reason: res[0] };
    const room = JSON.parse(res[1]);
    room.playerNumber = Number(res[2]);
    return { ok: true, room };
  }

  async leaveRoom(roomId, playerId) {
    const res = await this.client.leave(this.k('rooms'), this.k(`members:${roomId}`), this.k(`race:${roomId}`), roomId, playerId);
    if (!res) return null;
    const room = JSON.parse(res[0]);
    room.playerNumber = Number(res[1]);
    return room;
  }

  // ---- sessions ----
  async issueSession(token, record, ttlMs) {
    const px = Math.max(1, Math.round(ttlMs));
    const old = await this.client.get(this.k(`sessionOf:${record.accountId}`));
    const multi = this.client.multi();
    if (old) multi.del(this.k(`session:${old}`));
    multi.set(this.k(`session:${token}`), JSON.stringify(record), { PX: px });
    multi.set(this.k(`sessionOf:${record.accountId}`), token, { PX: px });
    await multi.exec();
  }

  async resolveSession(token) {
    const v = await this.client.get(this.k(`session:${token}`));
    return v ? JSON.parse(v) : null;
  }

  async revokeSessions(accountId) {
    const t = await this.client.get(this.k(`sessionOf:${accountId}`));
    if (t) await this.client.del([this.k(`session:${t}`), this.k(`sessionOf:${accountId}`)]);
  }

  // ---- race state ----
  async putRaceState(roomId, playerId, state) {
    const key = this.k(`race:${roomId}`);
    await this.client.multi().hSet(key, String(playerId), JSON.stringify(state)).pExpire(key, 3600 * 1000).exec();
  }

  async raceStatesOf(roomId) {
    const all = await this.client.hGetAll(this.k(`race:${roomId}`));
    return Object.fromEntries(Object.entries(all).map(([k, v]) => [k, JSON.parse(v)]));
  }
}

module.exports = { RedisStore, HEARTBEAT_MS, NODE_TTL_MS };
