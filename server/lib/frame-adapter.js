'use strict';
// Room broadcasts between the nodes of a cluster, on Redis publish/subscribe: Socket.IO's Redis adapter with its
// broadcast path replaced. In a race every member's state goes to the other members ten times a second, and with
// players spread over the nodes nearly every state crosses Redis. Socket.IO's adapter publishes each broadcast as
// its own message (the packet in msgpack) and every receiving node decodes it, encodes the packet again and builds
// the WebSocket frame again. At 1,000 players a node that is 10,000 publishes a second: more than node-redis
// writes in a loop turn of a busy node (it writes until the socket's 16 KB buffer is full, the rest waits for the
// next turn), so the queue grew without bound and every store command waited behind it.
// Here a broadcast's frame is built once, by the node that sends it, and travels as it is: what a node
// broadcasts during one round of incoming messages goes out as one message on one channel, and each receiving
// node hands the same bytes to its members of the room, with no decoding and no encoding again. A broadcast that
// cannot travel as one ready frame (binary attachments, acknowledgements) takes Socket.IO's own path, after the
// frames gathered before it, and so does every other cluster message (server-side emits, remote joins and
// disconnects), so the order in which one node sends them is the order in which the others see them.
// Every node of a cluster must run this adapter: it does not read Socket.IO's per-broadcast messages for plain
// broadcasts, nor they its batches.
const { RedisAdapter } = require('@socket.io/redis-adapter');

const VERSION = 1;
// Flag bits of one broadcast.
const VOLATILE = 1;
const COMPRESS = 2;
// A round that gathers more than this goes out in more than one message.
const MAX_MESSAGE = 1 << 20;

/** A growing buffer of one batch: the version byte, the sender's uid, then one entry per broadcast. */
class Batch {
  constructor() {
    this.buf = Buffer.allocUnsafe(64 * 1024);
    this.len = 0;
    this.count = 0;
  }

  room(n) {
    if (this.len + n <= this.buf.length) return;
    const bigger = Buffer.allocUnsafe(Math.max(this.buf.length * 2, this.len + n));
    this.buf.copy(bigger, 0, 0, this.len);
    this.buf = bigger;
  }

  start(uid) {
    this.len = 0;
    this.count = 0;
    this.room(1 + uid.length);
    this.buf[this.len++] = VERSION;
    this.len += uid.copy(this.buf, this.len);
  }

  u16(v) {
    this.room(2);
    this.len = this.buf.writeUInt16LE(v, this.len);
  }

  text(s) {
    const n = Buffer.byteLength(s);
    this.u16(n);
    this.room(n);
    this.len += this.buf.write(s, this.len);
  }

  /** One broadcast: flags, rooms, rooms excepted, the frame. */
  add(flags, rooms, except, frame) {
    this.room(1);
    this.buf[this.len++] = flags;
    this.u16(rooms.size);
    for (const r of rooms) this.text(String(r));
    this.u16(except.size);
    for (const r of except) this.text(String(r));
    this.room(4 + frame.length);
    this.len = this.buf.writeUInt32LE(frame.length, this.len);
    this.len += frame.copy(this.buf, this.len);
    this.count++;
  }

  /** A copy of what was gathered (the buffer is reused for the next round). */
  take() {
    return Buffer.from(this.buf.subarray(0, this.len));
  }
}

/** Reads a batch: calls fn(flags, rooms, except, frame) per broadcast; frame is a view into msg. */
function readBatch(msg, uidLength, fn) {
  let at = 1 + uidLength;
  const text = () => {
    const n = msg.readUInt16LE(at);
    at += 2;
    const s = msg.toString('utf8', at, at + n);
    at += n;
    return s;
  };
  while (at < msg.length) {
    const flags = msg[at++];
    const rooms = [];
    for (let n = msg.readUInt16LE((at += 2) - 2); n > 0; n--) rooms.push(text());
    const except = [];
    for (let n = msg.readUInt16LE((at += 2) - 2); n > 0; n--) except.push(text());
    const len = msg.readUInt32LE(at);
    at += 4;
    fn(flags, rooms, except, msg.subarray(at, at + len));
    at += len;
  }
}

/** Length of a server-to-client WebSocket frame's header (unmasked). */
function frameHeaderLength(frame) {
  const len = frame[1] & 0x7f;
  return len === 126 ? 4 : len === 127 ? 10 : 2;
}

class FrameAdapter extends RedisAdapter {
  constructor(nsp, pubClient, subClient, opts = {}) {
    super(nsp, pubClient, subClient, opts);
    this.uidBytes = Buffer.from(this.uid);
    this.frameChannel = `${opts.key || 'socket.io'}-frames#${nsp.name}#`;
    this.batch = new Batch();
    this.batch.start(this.uidBytes);
    this.scheduled = false;
    this.flushFrames = this.flushFrames.bind(this);
    this.onFrames = this.onFrames.bind(this);
    this.subClient.subscribe(this.frameChannel, this.onFrames, true);
  }

  broadcast(packet, opts) {
    const flags = opts.flags || {};
    if (flags.local) return super.broadcast(packet, opts);
    packet.nsp = this.nsp.name;
    const packetOpts = { preEncoded: true, volatile: flags.volatile, compress: flags.compress };
    const encoded = this._encode(packet, packetOpts);
    const frame = packetOpts.wsPreEncodedFrame;
    if (encoded.length !== 1 || typeof encoded[0] !== 'string' || !frame) {
      this.flushFrames();
      return super.broadcast(packet, opts);
    }
    const bytes = frame.length === 1 ? frame[0] : Buffer.concat(frame);
    this.batch.add((flags.volatile ? VOLATILE : 0) | (flags.compress ? COMPRESS : 0), opts.rooms, opts.except ?? new Set(), bytes);
    if (this.batch.len >= MAX_MESSAGE) this.flushFrames();
    else if (!this.scheduled) {
      this.scheduled = true;
      setImmediate(this.flushFrames);
    }
    this.deliver(packet, opts, encoded, packetOpts);
  }

  /** To this node's members of the broadcast's rooms. */
  deliver(packet, opts, encoded, packetOpts) {
    this.apply(opts, (socket) => {
      if (packet && typeof socket.notifyOutgoingListeners === 'function') socket.notifyOutgoingListeners(packet);
      socket.client.writeToEngine(encoded, packetOpts);
    });
  }

  flushFrames() {
    this.scheduled = false;
    if (this.batch.count === 0) return;
    const msg = this.batch.take();
    this.batch.start(this.uidBytes);
    // While Redis is away a broadcast is lost, as with any publish/subscribe; the subscriber subscribes again
    // when it is back.
    this.pubClient.publish(this.frameChannel, msg).catch(() => {});
  }

  onFrames(msg) {
    if (!Buffer.isBuffer(msg) || msg.length < 1 + this.uidBytes.length || msg[0] !== VERSION) return;
    if (this.uidBytes.equals(msg.subarray(1, 1 + this.uidBytes.length))) return; // our own
    readBatch(msg, this.uidBytes.length, (flags, rooms, except, frame) => {
      if (rooms.length > 0 && !rooms.some((r) => this.rooms.has(r))) return;
      const packetOpts = {
        preEncoded: true, volatile: Boolean(flags & VOLATILE), compress: Boolean(flags & COMPRESS), wsPreEncodedFrame: [frame],
      };
      // The packet as Socket.IO encoded it, for a connection that cannot take the ready frame.
      const encoded = [frame.toString('utf8', frameHeaderLength(frame) + 1)];
      this.deliver(null, { rooms: new Set(rooms), except: new Set(except) }, encoded, packetOpts);
    });
  }

  close() {
    this.flushFrames();
    this.subClient.unsubscribe(this.frameChannel, this.onFrames, true);
    return super.close();
  }
}

// Cluster messages other than plain broadcasts go after the frames gathered before them.
for (const name of ['broadcastWithAck', 'serverSideEmit', 'fetchSockets', 'addSockets', 'delSockets', 'disconnectSockets']) {
  const own = RedisAdapter.prototype[name];
  FrameAdapter.prototype[name] = function (...args) {
    this.flushFrames();
    return own.apply(this, args);
  };
}

/** Socket.IO's adapter factory: publishes on pubClient, subscribes on subClient (a connection of its own). */
function createFrameAdapter(pubClient, subClient, opts) {
  // Socket.IO calls it with new.
  return function frameAdapter(nsp) {
    return new FrameAdapter(nsp, pubClient, subClient, opts);
  };
}

module.exports = { createFrameAdapter, FrameAdapter, readBatch, frameHeaderLength };
