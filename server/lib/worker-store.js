'use strict';
// The state store of a node run as several worker processes (--workers N): one MemoryStore in the primary
// process, reached by every worker over the cluster's IPC channel, so all workers of the node see one lobby, one
// set of rooms and seats, one session per account and one count of failed sign-ins. The accounts table (SQLite)
// lives in the primary too: a worker's ':memory:' table would be its own.
// A room changes as in RedisStore: the worker reads the record with its version, applies the rule and writes it
// back only if nobody wrote in between (else reads again), so a rule runs in the worker and never crosses IPC.
const { MemoryStore } = require('./store');

/** MemoryStore with a version per room, for compare-and-set from the workers. Lives in the primary. */
class VersionedMemoryStore extends MemoryStore {
  constructor() {
    super();
    this.versions = new Map(); // room id -> the write that last changed it
    this.writes = 0;
  }

  write(id, old, doc) {
    super.write(id, old, doc);
    this.versions.set(id, ++this.writes);
  }

  roomRead(id) {
    const doc = this.rooms.get(id);
    return { v: this.versions.get(id) ?? 0, doc: doc ? structuredClone(doc) : null };
  }

  /** Writes doc (null removes the room) when the room is still at version v; false when it moved on. */
  roomCas(id, v, doc) {
    if ((this.versions.get(id) ?? 0) !== v) return false;
    this.write(id, this.rooms.get(id) ?? null, doc);
    return true;
  }

  /** A fresh room id and the version to create it at. */
  allocRoomId() {
    let id = this.nextRoomId++;
    while (this.rooms.has(id)) id = this.nextRoomId++;
    return { id, v: this.versions.get(id) ?? 0 };
  }

  /** Takes the players of a worker that stopped out of the lobby; resolves their records. */
  takePlayersOf(nodeId) {
    const gone = [];
    for (const p of this.players.values()) {
      if (typeof p.conn === 'string' && p.conn.startsWith(`${nodeId}:`)) gone.push({ ...p });
    }
    for (const p of gone) this.players.delete(p.id);
    return gone;
  }
}

// What a worker may ask of the primary's store and accounts: nothing else is run.
const STORE_OPS = new Set([
  'putPlayer', 'getPlayer', 'updatePlayer', 'removePlayer', 'listPlayers', 'countPlayers',
  'roomDoc', 'roomDocs', 'countRooms', 'seatOf', 'roomRead', 'roomCas', 'allocRoomId', 'seedRooms',
  'schedule', 'claimDue', 'signinRecord', 'failSignin', 'clearSignin',
  'issueSession', 'resolveSession', 'revokeSessions', 'putRaceStates', 'raceStatesOf',
]);
const ACCOUNT_OPS = new Set(['find', 'create', 'rehash']);

/** The primary's side: answers the workers' requests. store: a VersionedMemoryStore; accounts: an account table. */
class StoreHost {
  constructor(store, accounts) {
    this.store = store;
    this.accounts = accounts;
  }

  /** Handles one message from a worker; reply(msg) sends the answer back. False when it was not a request. */
  handle(msg, reply) {
    if (!msg || msg.tc !== 'rpc') return false;
    const [target, ops] = msg.on === 'accounts' ? [this.accounts, ACCOUNT_OPS] : [this.store, STORE_OPS];
    Promise.resolve()
      .then(() => {
        if (!ops.has(msg.op) || !target) throw new Error(`no such operation ${msg.op}`);
        return target[msg.op](...msg.args);
      })
      .then(
        (value) => reply({ tc: 'rpc', id: msg.id, ok: true, value }),
        (e) => reply({ tc: 'rpc', id: msg.id, ok: false, error: e.message }),
      );
    return true;
  }
}

/** A worker's way to the primary: channel has send(msg) and on('message', fn) (the worker's process object). */
class Rpc {
  constructor(channel) {
    this.channel = channel;
    this.next = 1;
    this.pending = new Map();
    this.listeners = new Map(); // message kind (tc) -> handler, for what the primary sends unasked
    channel.on('message', (m) => {
      if (m && m.tc === 'rpc' && this.pending.has(m.id)) {
        const p = this.pending.get(m.id);
        this.pending.delete(m.id);
        if (m.ok) p.resolve(m.value);
        else p.reject(new Error(m.error));
      } else if (m && this.listeners.has(m.tc)) this.listeners.get(m.tc)(m);
    });
  }

  call(on, op, args) {
    return new Promise((resolve, reject) => {
      const id = this.next++;
      this.pending.set(id, { resolve, reject });
      try {
        this.channel.send({ tc: 'rpc', id, on, op, args });
      } catch (e) {
        this.pending.delete(id);
        reject(e);
      }
    });
  }
}

const passThrough = (names) => (cls) => {
  for (const name of names) cls.prototype[name] = function (...args) {
    return this.rpc.call('store', name, args);
  };
  return cls;
};

/** The store interface of store.js, served by the primary. */
class WorkerStore {
  constructor(rpc) {
    this.rpc = rpc;
    this.onReset = null; // the primary's store does not lose its data while the node runs
    this.onOrphan = null; // set by the server: a player of a worker that stopped, taken out of the lobby
    rpc.listeners.set('orphans', (m) => {
      for (const p of m.players) Promise.resolve(this.onOrphan?.(p)).catch(() => {});
    });
  }

  async init() {}

  async close() {}

  async mutateRoom(id, fn) {
    for (let attempt = 0; attempt < 50; attempt++) {
      const { v, doc } = await this.rpc.call('store', 'roomRead', [id]);
      const res = fn(doc) ?? {};
      if (res.doc === undefined) return res;
      if (await this.rpc.call('store', 'roomCas', [id, v, res.doc])) return res;
    }
    throw new Error(`room ${id} kept changing under a write`);
  }

  async createRoom(make) {
    for (;;) {
      const { id, v } = await this.rpc.call('store', 'allocRoomId', []);
      const doc = make(id);
      if (await this.rpc.call('store', 'roomCas', [id, v, doc])) return doc;
    }
  }
}
passThrough([...STORE_OPS].filter((n) => !['roomRead', 'roomCas', 'allocRoomId'].includes(n)))(WorkerStore);

/** The accounts table of accounts.js, served by the primary. */
class WorkerAccounts {
  constructor(rpc) {
    this.rpc = rpc;
  }

  find(username) {
    return this.rpc.call('accounts', 'find', [username]);
  }

  create(username, salt, hash, log2n) {
    return this.rpc.call('accounts', 'create', [username, salt, hash, log2n]);
  }

  rehash(id, salt, hash, log2n) {
    return this.rpc.call('accounts', 'rehash', [id, salt, hash, log2n]);
  }

  async close() {}
}

module.exports = { VersionedMemoryStore, StoreHost, Rpc, WorkerStore, WorkerAccounts };
