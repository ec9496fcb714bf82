'use strict';
// Fewer system calls for the relay. Each race state goes to every other member of its room as its own WebSocket
// frame, and each frame written alone is one system call (on loopback, that call also runs the receiving side's
// TCP stack): the bulk of a busy node's time. Frames written to one connection while this process handles a
// round of incoming messages go out together: the connection's TCP socket is corked at its first frame and
// uncorked when the round is over (setImmediate runs once the poll phase ends). Under light load a round is
// short and nothing waits for long; under heavy load rounds grow and more frames share one write, which is when
// it counts. Frames are never reordered or held past the round.

/** Applies to every Engine.IO connection of engine that uses the WebSocket transport. */
function coalesceWrites(engine) {
  engine.on('connection', (raw) => {
    const transport = raw.transport;
    const tcp = transport && transport.socket && transport.socket._socket;
    if (!tcp || typeof tcp.cork !== 'function' || typeof transport.send !== 'function') return;
    const send = transport.send.bind(transport);
    let corked = false;
    const release = () => {
      corked = false;
      tcp.uncork();
    };
    transport.send = (packets) => {
      if (!corked && !tcp.destroyed) {
        corked = true;
        tcp.cork();
        setImmediate(release);
      }
      send(packets);
    };
  });
}

module.exports = { coalesceWrites };
