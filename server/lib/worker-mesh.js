'use strict';
// Room broadcasts between the worker processes of one node (--workers N). Each worker listens on a Unix socket
// of its own and keeps one connection to every other worker. A broadcast's WebSocket frame, encoded once by the
// sending worker, travels as it is: each receiving worker hands the same bytes to its members of the room, with
// no decoding and no encoding again. What a worker sends its peers during one round of incoming messages goes
// out as one write per peer at the end of the round (the same round in which coalesce.js writes to players), so
// the cost between workers is a few system calls a round, not one per broadcast.
// Everything else the Socket.IO adapter carries (a sign-in elsewhere closing this worker's socket, the room
// flow's word on seats and race clocks, heartbeats) goes the same way in order, as Socket.IO's own cluster
// messages (ClusterAdapterWithHeartbeat), serialized with v8.
const crypto = require('node:crypto');
const net = require('node:net');
const path = require('node:path');
const v8 = require('node:v8');
const { Adapter, ClusterAdapterWithHeartbeat } = require('socket.io-adapter');

const FRAME = 1;
const MESSAGE = 2;
// A peer that stops reading is not fed forever: past this much waiting, its broadcasts are dropped.
const MAX_BACKLOG = 64 * 1024 * 1024;

// dir: a folder, or "abstract:NAME" for names in Linux's abstract namespace.
const socketPath = (dir, index) => (dir.startsWith('abstract:') ? `\0${dir.slice(9)}-w${index}` : path.join(dir, `w${index}.sock`));

/** Length of a server-to-client WebSocket frame's header (unmasked). */
function frameHeaderLength(frame) {
  const len = frame[1] & 0x7f;
  return len === 126 ? 4 : len === 127 ? 10 : 2;
}

class Mesh {
  /**
   * dir: where the workers' sockets are; index: this worker's number; key: the node's secret (text), which every
   * connection between its workers opens with: an abstract socket is open to any local process, and only the
   * node's own workers may speak on it.
   */
  constructor(dir, index, key, log) {
    this.dir = dir;
    this.index = index;
    this.key = Buffer.from(key);
    this.log = log;
    this.metrics = null;
    this.peers = new Map(); // worker number -> { sock, out: [buffers], bytes }
    this.waiting = new Set();
    this.scheduled = false;
    this.adapters = new Map(); // namespace -> adapter
    this.server = null;
  }

  listen() {
    this.server = net.createServer((sock) => this.receive(sock));
    return new Promise((resolve, reject) => {
      this.server.once('error', reject);
      this.server.listen(socketPath(this.dir, this.index), resolve);
    });
  }

  /** Connects to each listed worker not connected yet; resolves once all are. */
  connect(indexes) {
    const waits = [];
    for (const j of indexes) {
      if (j === this.index || this.peers.has(j)) continue;
      const sock = net.connect(socketPath(this.dir, j));
      sock.write(this.key);
      const peer = { sock, out: [], bytes: 0 };
      this.peers.set(j, peer);
      waits.push(new Promise((resolve) => {
        sock.once('connect', resolve);
        sock.once('error', resolve);
      }));
      sock.on('error', () => {});
      sock.on('close', () => {
        if (this.peers.get(j) === peer) this.peers.delete(j);
        this.waiting.delete(peer);
      });
    }
    return Promise.all(waits);
  }

  close() {
    for (const { sock } of this.peers.values()) sock.destroy();
    this.peers.clear();
    this.server?.close();
  }

  // ---- sending ----
  queue(parts, bytes) {
    if (this.peers.size === 0) return;
    for (const peer of this.peers.values()) {
      if (peer.sock.writableLength + peer.bytes > MAX_BACKLOG) {
        this.metrics?.inc('tc_worker_backlog_drops_total');
        continue;
      }
      for (const p of parts) peer.out.push(p);
      peer.bytes += bytes;
      this.waiting.add(peer);
    }
    if (!this.scheduled) {
      this.scheduled = true;
      setImmediate(() => this.flush());
    }
  }

  flush() {
    this.scheduled = false;
    for (const peer of this.waiting) {
      const { out } = peer;
      peer.out = [];
      peer.bytes = 0;
      if (!peer.sock.destroyed) peer.sock.write(out.length === 1 ? out[0] : Buffer.concat(out));
    }
    this.waiting.clear();
  }

  /** A broadcast's ready frame for the other workers' members of its rooms. */
  sendFrame(nsp, opts, frame) {
    const header = Buffer.from(JSON.stringify({ n: nsp, r: [...opts.rooms], e: [...opts.except], f: opts.flags ?? {} }));
    const head = Buffer.allocUnsafe(7 + header.length);
    head.writeUInt32LE(3 + header.length + frame.length, 0);
    head[4] = FRAME;
    head.writeUInt16LE(header.length, 5);
    header.copy(head, 7);
    this.queue([head, frame], head.length + frame.length);
  }

  /** One of Socket.IO's cluster messages, for every other worker. */
  sendMessage(message) {
    const body = v8.serialize(message);
    const head = Buffer.allocUnsafe(5);
    head.writeUInt32LE(1 + body.length, 0);
    head[4] = MESSAGE;
    this.queue([head, body], head.length + body.length);
  }

  // ---- receiving ----
  receive(sock) {
    let chunks = [];
    let have = 0;
    let known = false;
    sock.on('error', () => {});
    sock.on('data', (chunk) => {
      chunks.push(chunk);
      have += chunk.length;
      if (!known) {
        if (have < this.key.length) return;
        const all = Buffer.concat(chunks, have);
        if (!crypto.timingSafeEqual(all.subarray(0, this.key.length), this.key)) {
          this.log?.warn('a connection to a worker without the node\'s key: closed');
          sock.destroy();
          return;
        }
        known = true;
        chunks = [all.subarray(this.key.length)];
        have -= this.key.length;
      }
      if (have < 4) return;
      let buf = chunks.length === 1 ? chunks[0] : Buffer.concat(chunks, have);
      chunks = [buf];
      if (buf.length < 4 + buf.readUInt32LE(0)) return; // the first record is not all here yet
      let off = 0;
      while (buf.length - off >= 4) {
        const len = buf.readUInt32LE(off);
        if (buf.length - off < 4 + len) break;
        this.dispatch(buf.subarray(off + 4, off + 4 + len));
        off += 4 + len;
      }
      buf = buf.subarray(off);
      chunks = buf.length ? [buf] : [];
      have = buf.length;
    });
  }

  dispatch(record) {
    try {
      if (record[0] === FRAME) {
        const hlen = record.readUInt16LE(1);
        const h = JSON.parse(record.toString('utf8', 3, 3 + hlen));
        this.adapters.get(h.n)?.deliverFrame(h, record.subarray(3 + hlen));
      } else if (record[0] === MESSAGE) {
        const m = v8.deserialize(record.subarray(1));
        this.adapters.get(m.nsp)?.onMessage(m);
      }
    } catch (e) {
      this.log?.error('broken message between workers', { error: e.message });
    }
  }
}

/** The Socket.IO adapter class for a worker of a node, over mesh. */
function createWorkerAdapter(mesh) {
  return class WorkerAdapter extends ClusterAdapterWithHeartbeat {
    constructor(nsp) {
      super(nsp, {});
      mesh.adapters.set(nsp.name, this);
    }

    doPublish(message) {
      mesh.sendMessage(message);
      return Promise.resolve('');
    }

    doPublishResponse(requesterUid, response) {
      mesh.sendMessage(response);
      return Promise.resolve();
    }

    broadcast(packet, opts) {
      if (opts.flags?.local || mesh.peers.size === 0) return Adapter.prototype.broadcast.call(this, packet, opts);
      const flags = opts.flags || {};
      const packetOpts = { preEncoded: true, volatile: flags.volatile, compress: flags.compress };
      packet.nsp = this.nsp.name;
      const encoded = this._encode(packet, packetOpts);
      const frame = packetOpts.wsPreEncodedFrame;
      // Binary attachments and the like go as Socket.IO's own message.
      if (!Array.isArray(frame) || encoded.length !== 1 || typeof encoded[0] !== 'string') {
        return ClusterAdapterWithHeartbeat.prototype.broadcast.call(this, packet, opts);
      }
      mesh.sendFrame(this.nsp.name, opts, frame.length === 1 ? frame[0] : Buffer.concat(frame));
      this.apply(opts, (socket) => {
        socket.notifyOutgoingListeners?.(packet);
        socket.client.writeToEngine(encoded, packetOpts);
      });
      return undefined;
    }

    /** Another worker's broadcast: its frame as it came, to this worker's members. */
    deliverFrame(h, frame) {
      const packetOpts = { preEncoded: true, volatile: h.f.volatile, compress: h.f.compress, wsPreEncodedFrame: [frame] };
      const encoded = [frame.toString('utf8', frameHeaderLength(frame) + 1)];
      this.apply({ rooms: new Set(h.r), except: new Set(h.e), flags: h.f }, (socket) => socket.client.writeToEngine(encoded, packetOpts));
    }

    close() {
      super.close();
      if (mesh.adapters.get(this.nsp.name) === this) mesh.adapters.delete(this.nsp.name);
    }
  };
}

module.exports = { Mesh, createWorkerAdapter, frameHeaderLength };
