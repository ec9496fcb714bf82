'use strict';
// The race relay, the hot path: no store round trip before the relay. A state is rebuilt from the accepted
// members, in the game's order, with the sender's own identity in place of whatever the message claimed.
const { EV, HEADER, roomChannel } = require('../protocol');
const { sanitizeState } = require('../race-state');

// How often a racer's last state is written to the store (it is relayed at every update regardless).
const RACE_STATE_SAVE_MS = 500;

const isStateEvent = (code) => code === EV.ROOM_PLAYER_TICKET_UPDATE || code === EV.ROOM_PLAYER_POSITION_INIT;

function relayState(svc, c, d) {
  if (c.roomId <= 0) {
    c.drop('notInRoom');
    return;
  }
  if (!c.limits.allowState()) {
    c.drop('stateRate');
    return;
  }
  const state = sanitizeState(d);
  if (!state) {
    c.drop('malformed');
    return;
  }
  const me = c.me;
  const data = { ...state, event: d.event, username: me.username, id: me.id, playerId: me.id };
  // The state carries the sender's race time on the race clock (server seconds since the start, less
  // half the sender's round trip: when it left them).
  const raceTime = svc.flow.stateTimeOf(c);
  if (raceTime !== null) data.raceTime = raceTime;
  c.socket.to(roomChannel(c.roomId)).emit('RoomEvent', {
    header: HEADER,
    payload: { resultCode: '200', resultMessage: 'OK', userId: me.id, deviceId: '', eventId: d.event },
    data,
  });
  svc.metrics.inc('tc_states_relayed_total');
  const now = Date.now();
  if (now - c.lastSaved >= RACE_STATE_SAVE_MS) {
    c.lastSaved = now;
    svc.store.putRaceState(c.roomId, me.id, state).catch(() => svc.metrics.inc('tc_store_errors_total'));
  }
}

module.exports = { relayState, isStateEvent, RACE_STATE_SAVE_MS };
