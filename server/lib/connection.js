'use strict';
// One client connection's state and the means every handler shares: its rate limits and flood rule, the
// answer it is sent, and a guard that keeps a failing handler from taking the server down with it.
const { SocketLimits } = require('./limits');
const { envelope } = require('./protocol');

// Events the test hooks answer; they bypass the rate limits.
const TEST_EVENTS = new Set(['Echo', 'Count', 'CountTotal', 'TestHook', 'Node']);

class Connection {
  /** svc: the node's shared services (see app.js); socket: the Socket.IO socket. */
  constructor(svc, socket) {
    this.svc = svc;
    this.socket = socket;
    this.conn = `${svc.nodeId}:${socket.id}`; // the owner of this connection's player record in the store
    this.limits = new SocketLimits();
    this.failures = { failures: 0, nextAt: 0 }; // this connection's failed sign-ins
    this.me = null; // { id, username } once signed in
    this.roomId = -1;
    this.signingIn = false;
    this.shed = 0; // states this connection sent while the node was over capacity (see relay.js)
    this.halfTrip = 0; // half the client's own measure of its round trip (s)
    this.queue = Promise.resolve();
  }

  /** Every event passes the per-name rate limit first (test hooks excepted); none is handled while draining. */
  installLimits() {
    const { svc } = this;
    this.socket.use(([name], next) => {
      svc.metrics.event();
      if (svc.draining()) return;
      if (svc.options.testHooks && TEST_EVENTS.has(name)) {
        next();
        return;
      }
      if (!this.limits.allow(name)) {
        this.drop('rate');
        return;
      }
      next();
    });
  }

  /** Every dropped message counts towards the flood limit; a flood ends the connection. */
  drop(reason) {
    const { svc, socket } = this;
    svc.metrics.inc('tc_dropped_total', `reason="${reason}"`);
    if (this.limits.dropped() && socket.connected && !svc.behind()) {
      svc.metrics.inc('tc_flood_disconnects_total');
      svc.log.warn('flood: connection closed', { player: this.me?.id ?? -1, reason });
      socket.disconnect(true);
    }
  }

  /** A handler's failure (a store that went away, say) loses that one message, never the server. */
  guarded(fn) {
    return (...args) => {
      Promise.resolve()
        .then(() => fn(...args))
        .catch((e) => {
          this.svc.metrics.inc('tc_handler_errors_total');
          this.svc.log.error('handler failed', { error: e.message });
        });
    };
  }

  /** Runs fn after this connection's earlier serial work: its room events are handled in the order sent. */
  serial(fn) {
    this.queue = this.queue.then(fn).catch((e) => {
      this.svc.metrics.inc('tc_handler_errors_total');
      this.svc.log.error('handler failed', { error: e.message });
    });
  }

  emit(name, eventId, code, data) {
    if (this.socket.connected) this.socket.emit(name, envelope(eventId, code, this.me?.id ?? -1, data));
  }
}

module.exports = { Connection, TEST_EVENTS };
