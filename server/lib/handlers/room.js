'use strict';
// Room events on a connection: race states go to the relay, the room flow (rooms.js) takes the room's own
// events, and the plain seat moves (join, leave) of a player the flow does not hold go straight to the store.
const { EV, envelope, isObject, intId, roomChannel } = require('../protocol');
const { relayState, isStateEvent } = require('./relay');
const { moveTo } = require('./lobby');

const roomView = (r) => ({ ...r, roomId: r.id, currentActivePlayer: r.playerNumber });

function announceRoom(svc, room) {
  if (room) svc.io.to(roomChannel(room.id)).emit('DataSync', envelope(EV.ROOM_SYNC_DONE, '200', -1, { room: roomView(room) }));
}

async function leaveCurrentRoom(svc, c) {
  const roomId = c.roomId;
  if (roomId <= 0) return;
  c.roomId = -1;
  c.socket.leave(roomChannel(roomId));
  announceRoom(svc, await svc.store.leaveRoom(roomId, c.me.id));
}

function install(svc, c) {
  const { socket } = c;
  socket.on('RoomEvent', (msg) => {
    if (!isObject(msg) || !isObject(msg.data)) {
      c.drop('malformed');
      return;
    }
    if (!c.me) {
      c.drop('signedOut');
      return;
    }
    const d = msg.data;
    if (isStateEvent(d.event)) {
      relayState(svc, c, d);
      return;
    }
    const rec = svc.players.memberOfSocket(socket.id);
    if (rec && svc.flow.handle(socket, rec, d)) {
      c.roomId = rec.roomId;
      return;
    }
    c.guarded(seatMove)(svc, c, d);
  });
}

async function seatMove(svc, c, d) {
  const { store } = svc;
  switch (d.event) {
    case EV.JOIN_ROOM: {
      const roomId = intId(d.roomId);
      if (!roomId) {
        c.drop('malformed');
        c.emit('RoomEvent', EV.JOIN_ROOM_DONE, 'Error', { roomId: -1 });
        return;
      }
      if (roomId === c.roomId) {
        c.emit('RoomEvent', EV.JOIN_ROOM_DONE, '200', { roomId });
        return;
      }
      const from = c.roomId;
      await leaveCurrentRoom(svc, c);
      const seat = await store.joinRoom(roomId, c.me.id);
      if (!seat.ok) {
        c.emit('RoomEvent', EV.JOIN_ROOM_DONE, seat.reason === 'roomFull' ? 'roomFull' : 'Error', { roomId });
        if (from > 0) {
          await store.updatePlayer(c.me.id, { lastRoomId: from, roomId: -1, roomName: '' });
          await moveTo(svc, c, 'Lobby');
        }
        return;
      }
      if (!c.socket.connected) {
        announceRoom(svc, await store.leaveRoom(roomId, c.me.id));
        return;
      }
      c.roomId = roomId;
      c.socket.join(roomChannel(roomId));
      await store.updatePlayer(c.me.id, { lastRoomId: from, roomId, roomName: seat.room.roomName });
      c.emit('RoomEvent', EV.JOIN_ROOM_DONE, '200', { roomId });
      await moveTo(svc, c, 'Room');
      announceRoom(svc, seat.room);
      return;
    }
    case EV.LEAVE_ROOM: {
      const from = c.roomId;
      await leaveCurrentRoom(svc, c);
      await store.updatePlayer(c.me.id, { lastRoomId: from, roomId: -1, roomName: '' });
      c.emit('RoomEvent', EV.LEAVE_ROOM_DONE, '200', {});
      await moveTo(svc, c, 'Lobby');
      return;
    }
    default:
      c.drop('malformed');
  }
}

module.exports = { install, announceRoom, leaveCurrentRoom };
