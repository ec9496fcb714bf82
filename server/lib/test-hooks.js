'use strict';
// Misbehaviour on request, for the client's robustness tests and the benchmarks. Never enabled by default.
const { isObject } = require('./protocol');

/** nodeId: the name of the process the socket is on (tests of a node of several workers ask it with "Node"). */
function installTestHooks(socket, nodeId) {
  let counted = 0;
  socket.on('Node', (ack) => {
    if (typeof ack === 'function') ack({ node: nodeId, pid: process.pid });
  });
  socket.on('Echo', (data, ack) => {
    if (typeof ack === 'function') ack(data ?? {});
    else if (typeof data === 'function') data({});
  });
  socket.on('Count', () => {
    counted++;
  });
  socket.on('CountTotal', (ack) => {
    if (typeof ack === 'function') ack({ count: counted });
    counted = 0;
  });
  socket.on('TestHook', (cmd) => {
    if (!isObject(cmd)) return;
    const ws = socket.conn.transport && socket.conn.transport.socket;
    switch (cmd.action) {
      case 'emit': // one event per entry, in order: [[name, data?], ...]
        for (const [name, data] of cmd.events ?? []) {
          if (data === undefined) socket.emit(name);
          else socket.emit(name, data);
        }
        break;
      case 'raw': // raw text frames, written past Socket.IO's encoder
        for (const t of cmd.frames ?? []) if (ws) ws.send(String(t));
        break;
      case 'binary':
        if (ws) ws.send(Buffer.from([0xff, 0x00, 0x42, 0x13]));
        break;
      case 'oversized':
        if (ws) ws.send(`42["Big",{"s":"${'x'.repeat(Math.max(0, Number(cmd.bytes) || 0))}"}]`);
        break;
      case 'kill': // drop TCP without a close frame
        if (ws && ws._socket) ws._socket.destroy();
        break;
      default:
        break;
    }
  });
}

module.exports = { installTestHooks };
