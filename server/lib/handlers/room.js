'use strict';
// Room events on a connection: race states go to the relay, the room's own events to the room flow (rooms.js),
// one at a time per connection so they take effect in the order the player sent them.
const { isObject } = require('../protocol');
const { relayState, isStateEvent } = require('./relay');

function install(svc, c) {
  c.socket.on('RoomEvent', (msg) => {
    if (!isObject(msg) || !isObject(msg.data)) {
      c.drop('malformed');
      return;
    }
    if (!c.me) {
      c.drop('signedOut');
      return;
    }
    const d = msg.data;
    if (isStateEvent(d.event)) relayState(svc, c, d);
    else if (svc.flow.handles(d.event)) c.serial(() => (c.me ? svc.flow.handle(c, d) : undefined));
    else c.drop('malformed');
  });
}

module.exports = { install };
