'use strict';
// The relay's write path. Each race state goes to every other member of its room as its own WebSocket frame: at
// 1,000 players that is 70,000 frames a second, against 10,000 received. Two costs dominate a busy node there:
// - each write to a TCP socket is one system call, and on loopback that call also runs the receiving side's TCP
//   stack and wakes the receiver;
// - Engine.IO's path for one packet to one connection (a packet object, its events, a flush, the transport's
//   completion and drain) is several times the cost of the write itself.
// So everything a connection is sent is gathered in one queue per connection and written in one go, either at
// the end of the current round of incoming messages (windowMs 0) or once every windowMs for all connections at
// once (one timer, whatever the number of players). A full room sends a player about 70 frames a second, so a
// window of a few ms spares a good share of the writes at a cost of at most the window in latency. And a
// broadcast's frame, already encoded once for all its receivers, goes straight into that queue instead of
// through Engine.IO's per-packet path. Nothing is reordered: packets Engine.IO holds back (its transport still
// busy with an earlier write) keep broadcast frames behind them, and every packet passes the same queue.

/**
 * Applies to every Engine.IO connection of engine that uses the WebSocket transport. windowMs: how long frames
 * may wait for others to the same connection (0: until the round of incoming messages is over).
 */
function coalesceWrites(engine, { windowMs = 0 } = {}) {
  let waiting = new Set(); // connections with something gathered
  let spare = new Set();
  let scheduled = false;

  const flushAll = () => {
    scheduled = false;
    // A write that fails can close a connection and so hand over more while these are written: that waits for
    // the next round.
    const now = waiting;
    waiting = spare;
    spare = now;
    for (const out of now) out.flush();
    now.clear();
  };
  const schedule = () => {
    if (scheduled) return;
    scheduled = true;
    if (windowMs > 0) setTimeout(flushAll, windowMs);
    else setImmediate(flushAll);
  };

  engine.on('connection', (raw) => {
    const transport = raw.transport;
    const tcp = transport && transport.socket && transport.socket._socket;
    if (!tcp || typeof tcp.cork !== 'function' || typeof transport.send !== 'function' || typeof raw.write !== 'function') return;
    const out = new Outbox(transport, tcp);
    const enqueue = (item) => {
      if (out.items.push(item) === 1) {
        waiting.add(out);
        schedule();
      }
    };
    // Engine.IO sees a transport that is ready again at once, so it hands over each packet as it comes; the
    // transport's own completion still follows every real write, so a connection whose socket cannot keep up
    // makes Engine.IO hold packets back as before.
    transport.send = (packets) => enqueue(packets);
    const write = raw.write.bind(raw);
    raw.write = raw.send = (data, options, callback) => {
      const frame = options && options.wsPreEncodedFrame;
      if (Array.isArray(frame) && frame.length === 1 && callback === undefined && raw.readyState === 'open' && raw.writeBuffer.length === 0) {
        enqueue(frame[0]);
        return raw;
      }
      return write(data, options, callback);
    };
    // What was sent before a close (a disconnect's reason, a notice) goes out before the close itself.
    const close = transport.close.bind(transport);
    transport.close = (fn) => {
      if (out.items.length) {
        waiting.delete(out);
        out.flush();
      }
      close(fn);
    };
  });
}

/** What one connection has been sent since its last write: Engine.IO's batches of packets and ready frames. */
class Outbox {
  constructor(transport, tcp) {
    this.transport = transport;
    this.tcp = tcp;
    this.send = transport.send.bind(transport); // the transport's own
    this.items = [];
  }

  flush() {
    const { items, tcp } = this;
    this.items = [];
    // A WebSocket that is closing (either side sent its close frame) takes no more frames.
    if (tcp.destroyed || this.transport.readyState === 'closed' || this.transport.socket.readyState !== 1) return;
    tcp.cork();
    let frames = null; // ready frames in a row, written as one buffer
    for (const item of items) {
      if (Buffer.isBuffer(item)) {
        (frames ??= []).push(item);
        continue;
      }
      if (frames) {
        this.writeFrames(frames);
        frames = null;
      }
      // Each batch keeps its own completion, as Engine.IO expects one per hand-over.
      this.send(item);
    }
    if (frames) this.writeFrames(frames);
    tcp.uncork();
  }

  writeFrames(frames) {
    this.tcp.write(frames.length === 1 ? frames[0] : Buffer.concat(frames));
  }
}

/**
 * A broadcast's WebSocket frame is computed once for all its receivers as a header and a payload. Joined into
 * one buffer (once per broadcast), it is what coalesceWrites queues for each receiver.
 * adapter: a Socket.IO namespace's adapter (the in-memory one or one built on it, as the Redis adapters are).
 */
function joinBroadcastFrames(adapter) {
  const encode = adapter._encode;
  if (typeof encode !== 'function') return;
  adapter._encode = function (packet, packetOpts) {
    const encoded = encode.call(this, packet, packetOpts);
    const frame = packetOpts.wsPreEncodedFrame;
    if (Array.isArray(frame) && frame.length === 2) packetOpts.wsPreEncodedFrame = [Buffer.concat(frame)];
    return encoded;
  };
}

module.exports = { coalesceWrites, joinBroadcastFrames };
