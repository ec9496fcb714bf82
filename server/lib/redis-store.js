'use strict';
// The live game state in Redis, shared by every server process of a cluster: the same operations as MemoryStore.
// A room changes by compare-and-set of its whole record (a Lua script, with the seats it moves), so two nodes
// never give the last seat twice nor both become host.
// Each node keeps a heartbeat key; players owned by a node whose heartbeat has expired (killed, cut off) are
// swept out of the lobby by whichever node gets the sweep lock, and their seats held for the grace time.
// When Redis comes back empty (restarted without persistence), each node puts the rooms it knows and its own
// connected players back (see onReset).
const { createClient, defineScript } = require('redis');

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

// Compare-and-set of one room record. KEYS: room hash (v, doc), room id set, seats hash, race-state hash.
// ARGV: room id, the version read ('' = there was none), the new record ('' = remove the room), the member ids
// that left (JSON), the member ids seated now (JSON). Seats follow the record in the same step.
const ROOM_CAS = defineScript({
  NUMBER_OF_KEYS: 4,
  SCRIPT: `
    local v = redis.call('HGET', KEYS[1], 'v')
    if (v or '') ~= ARGV[2] then return 0 end
    if ARGV[3] == '' then
      redis.call('DEL', KEYS[1], KEYS[4])
      redis.call('SREM', KEYS[2], ARGV[1])
    else
      redis.call('HSET', KEYS[1], 'v', tostring((tonumber(v) or 0) + 1), 'doc', ARGV[3])
      redis.call('SADD', KEYS[2], ARGV[1])
    end
    for _, pid in ipairs(cjson.decode(ARGV[4])) do
      if redis.call('HGET', KEYS[3], pid) == ARGV[1] then redis.call('HDEL', KEYS[3], pid) end
      redis.call('HDEL', KEYS[4], pid)
    end
    for _, pid in ipairs(cjson.decode(ARGV[5])) do redis.call('HSET', KEYS[3], pid, ARGV[1]) end
    return 1`,
  transformArguments: (room, ids, seats, race, roomId, version, doc, left, seated) =>
    [room, ids, seats, race, String(roomId), version, doc, JSON.stringify(left), JSON.stringify(seated)],
});

// Hands out the keys that are due, each to one caller. KEYS: the due zset. ARGV: now (ms).
const CLAIM_DUE = defineScript({
  NUMBER_OF_KEYS: 1,
  SCRIPT: `
    local keys = redis.call('ZRANGEBYSCORE', KEYS[1], '-inf', ARGV[1], 'LIMIT', 0, 200)
    for _, k in ipairs(keys) do redis.call('ZREM', KEYS[1], k) end
    return keys`,
  transformArguments: (due, now) => [due, String(now)],
});

// One more failed sign-in under a name. KEYS: its hash. ARGV: now, free failures, base delay, longest delay, forget
// after (ms). The same doubling as nextAttemptAt in signin.js.
const FAIL_SIGNIN = defineScript({
  NUMBER_OF_KEYS: 1,
  SCRIPT: `
    local f = redis.call('HINCRBY', KEYS[1], 'failures', 1)
    local over = f - tonumber(ARGV[2])
    local nextAt = 0
    if over >= 0 then nextAt = tonumber(ARGV[1]) + math.min(tonumber(ARGV[4]), tonumber(ARGV[3]) * 2 ^ over) end
    nextAt = string.format('%d', nextAt)
    redis.call('HSET', KEYS[1], 'nextAt', nextAt)
    redis.call('PEXPIRE', KEYS[1], ARGV[5])
    return {f, nextAt}`,
  transformArguments: (key, now, p) => [key, String(now), String(p.freeFailures), String(p.baseDelayMs), String(p.maxDelayMs), String(p.forgetMs)],
});

const nodeOf = (conn) => (typeof conn === 'string' ? conn.split(':')[0] : '');

class RedisStore {
  /** url: redis://...; nodeId: this process's name in the cluster; log: a logger. */
  constructor(url, { nodeId, log, prefix = 'tc:' } = {}) {
    this.nodeId = nodeId;
    this.log = log;
    this.p = prefix;
    this.onReset = null; // set by the server: puts rooms and this node's players back after Redis lost its data
    this.onOrphan = null; // set by the server: a player of a node that stopped, taken out of the lobby
    this.extraClients = []; // more connections to the same Redis (the adapter's subscriber), closed with this one
    this.client = createClient({
      url,
      scripts: { merge: MERGE, removeIfOwner: REMOVE_IF_OWNER, roomCas: ROOM_CAS, claimDue: CLAIM_DUE, failSignin: FAIL_SIGNIN },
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

  async init() {
    await this.client.connect();
    await this.mark();
    this.started = true;
    await this.beat();
    this.timer = setInterval(() => {
      this.beat().catch(() => {});
      this.sweep().catch((e) => this.log?.warn('sweep failed', { error: e.message }));
    }, HEARTBEAT_MS);
    this.timer.unref();
  }

  // Each node's own mark: gone after a restart without persistence, so every node sees the reset itself.
  async mark() {
    await this.client.multi().set(this.k(`seen:${this.nodeId}`), String(Date.now())).sAdd(this.k('nodes'), this.nodeId).exec();
  }

  // Redis without our keys after a reconnect means it restarted empty: let the server put its rooms and players
  // back.
  async checkReset() {
    const exists = await this.client.exists(this.k(`seen:${this.nodeId}`));
    await this.beat();
    if (exists) return;
    this.log?.warn('redis came back empty: restoring rooms and this node\'s players');
    await this.mark();
    if (this.onReset) await this.onReset();
  }

  async beat() {
    await this.client.set(this.k(`node:${this.nodeId}`), String(Date.now()), { PX: NODE_TTL_MS });
  }

  /** Takes the players of nodes that have stopped beating out of the lobby; the server holds their seats. */
  async sweep() {
    const got = await this.client.set(this.k('sweepLock'), this.nodeId, { NX: true, PX: HEARTBEAT_MS });
    if (!got) return;
    const nodes = (await this.client.sMembers(this.k('nodes'))).filter((n) => n !== this.nodeId);
    if (!nodes.length) return;
    const alive = await this.client.mGet(nodes.map((n) => this.k(`node:${n}`)));
    const dead = nodes.filter((n, i) => alive[i] === null);
    for (const n of dead) {
      const ids = await this.client.sMembers(this.k(`nodePlayers:${n}`));
      // One read for all of them: most of a stopped node's players have signed in elsewhere by now.
      const records = ids.length ? await this.client.hmGet(this.k('players'), ids) : [];
      for (const v of records) {
        const p = v ? JSON.parse(v) : null;
        if (p && nodeOf(p.conn) === n && (await this.removePlayer(p.id, p.conn)) && this.onOrphan) await this.onOrphan(p);
      }
      await this.client.multi().del(this.k(`nodePlayers:${n}`)).sRem(this.k('nodes'), n).exec();
      this.log?.info('swept players of a stopped node', { node: n, players: ids.length });
    }
  }

  async close() {
    clearInterval(this.timer);
    try {
      await this.client.del([this.k(`node:${this.nodeId}`), this.k(`seen:${this.nodeId}`)]);
      await this.client.quit();
    } catch {
      this.client.disconnect().catch(() => {});
    }
    for (const c of this.extraClients) await c.quit().catch(() => c.disconnect().catch(() => {}));
  }

  // ---- players ----
  // Each node's players are also listed under the node, so a sweep reads only a stopped node's own players.
  async putPlayer(p) {
    const multi = this.client.multi().hSet(this.k('players'), String(p.id), JSON.stringify(p));
    if (nodeOf(p.conn)) multi.sAdd(this.k(`nodePlayers:${nodeOf(p.conn)}`), String(p.id));
    await multi.exec();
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
    const removed = (await this.client.removeIfOwner(this.k('players'), id, conn)) === 1;
    if (removed && nodeOf(conn)) await this.client.sRem(this.k(`nodePlayers:${nodeOf(conn)}`), String(id));
    return removed;
  }

  async listPlayers() {
    return (await this.client.hVals(this.k('players'))).map((v) => JSON.parse(v));
  }

  async countPlayers() {
    return this.client.hLen(this.k('players'));
  }

  // ---- rooms ----
  roomKeys(id) {
    return [this.k(`room:${id}`), this.k('roomIds'), this.k('seats'), this.k(`race:${id}`)];
  }

  async roomDoc(id) {
    const v = await this.client.hGet(this.k(`room:${id}`), 'doc');
    return v ? JSON.parse(v) : null;
  }

  async roomDocs() {
    const ids = (await this.client.sMembers(this.k('roomIds'))).map(Number).sort((a, b) => a - b);
    if (!ids.length) return [];
    const multi = this.client.multi();
    for (const id of ids) multi.hGet(this.k(`room:${id}`), 'doc');
    return (await multi.exec()).filter(Boolean).map((v) => JSON.parse(v));
  }

  async countRooms() {
    return this.client.sCard(this.k('roomIds'));
  }

  async seatOf(playerId) {
    const v = await this.client.hGet(this.k('seats'), String(playerId));
    return v ? Number(v) : -1;
  }

  // Read, change, compare-and-set; another node's write in between means read and change again.
  async mutateRoom(id, fn) {
    const [room, ids, seats, race] = this.roomKeys(id);
    for (let attempt = 0; attempt < 50; attempt++) {
      const [v, json] = await this.client.hmGet(room, ['v', 'doc']);
      const cur = json ? JSON.parse(json) : null;
      const res = fn(json ? JSON.parse(json) : null) ?? {};
      if (res.doc === undefined) return res;
      if (await this.cas(room, ids, seats, race, id, v ?? '', cur, res.doc)) return res;
    }
    throw new Error(`room ${id} kept changing under a write`);
  }

  async cas(room, ids, seats, race, id, version, cur, doc) {
    const seated = doc ? doc.members.map((m) => String(m.playerId)) : [];
    const now = new Set(seated);
    const left = (cur ? cur.members.map((m) => String(m.playerId)) : []).filter((x) => !now.has(x));
    return (await this.client.roomCas(room, ids, seats, race, id, version, doc ? JSON.stringify(doc) : '', left, seated)) === 1;
  }

  async createRoom(make) {
    for (;;) {
      const id = await this.client.incr(this.k('nextRoomId'));
      const [room, ids, seats, race] = this.roomKeys(id);
      const doc = make(id);
      if (await this.cas(room, ids, seats, race, id, '', null, doc)) return doc;
    }
  }

  async seedRooms(docs) {
    for (const d of docs) {
      const [room, ids, seats, race] = this.roomKeys(d.id);
      await this.cas(room, ids, seats, race, d.id, '', null, d);
    }
  }

  // ---- times ----
  async schedule(key, at) {
    await this.client.zAdd(this.k('due'), { score: at, value: key });
  }

  async claimDue(now) {
    return this.client.claimDue(this.k('due'), now);
  }

  // ---- failed sign-ins per account name ----
  async signinRecord(key) {
    const [failures, nextAt] = await this.client.hmGet(this.k(`signin:${key}`), ['failures', 'nextAt']);
    return failures ? { failures: Number(failures), nextAt: Number(nextAt) } : null;
  }

  async failSignin(key, now, policy) {
    const [failures, nextAt] = await this.client.failSignin(this.k(`signin:${key}`), now, policy);
    return { failures: Number(failures), nextAt: Number(nextAt) };
  }

  async clearSignin(key) {
    await this.client.del(this.k(`signin:${key}`));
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
  // One round trip for the whole batch; a room's states expire an hour after its last write.
  async putRaceStates(batch) {
    const multi = this.client.multi();
    for (const [roomId, states] of batch) {
      if (states.size === 0) continue;
      const key = this.k(`race:${roomId}`);
      multi.hSet(key, Object.fromEntries([...states].map(([id, st]) => [String(id), JSON.stringify(st)])));
      multi.pExpire(key, 3600 * 1000);
    }
    await multi.exec();
  }

  async raceStatesOf(roomId) {
    const all = await this.client.hGetAll(this.k(`race:${roomId}`));
    return Object.fromEntries(Object.entries(all).map(([k, v]) => [k, JSON.parse(v)]));
  }
}

module.exports = { RedisStore, HEARTBEAT_MS, NODE_TTL_MS };
