'use strict';
// The race relay, the hot path: no store round trip before the relay. A state is rebuilt from the accepted
// members, in the game's order, with the sender's own identity in place of whatever the message claimed.
const { EV, HEADER, roomChannel } = require('../protocol');
const { sanitizeState, relayData } = require('../race-state');

// How often this node writes its racers' last states to the store, all in one batch (each state is relayed as
// it comes regardless).
const RACE_STATE_FLUSH_MS = 1000;

/** The last state of each of this node's racers since the last write, written to the store in one batch. */
class RaceStateBuffer {
  constructor(store, metrics) {
    this.store = store;
    this.metrics = metrics;
    this.pending = new Map(); // room id -> Map(player id -> state)
    this.timer = setInterval(() => this.flush(), RACE_STATE_FLUSH_MS);
    this.timer.unref();
  }

  put(roomId, playerId, state) {
    let room = this.pending.get(roomId);
    if (!room) this.pending.set(roomId, (room = new Map()));
    room.set(playerId, state);
  }

  /** The racer left the room: a state still waiting is not written after its seat was given up. */
  drop(roomId, playerId) {
    this.pending.get(roomId)?.delete(playerId);
  }

  flush() {
    if (this.pending.size === 0) return;
    const batch = this.pending;
    this.pending = new Map();
    this.store.putRaceStates(batch).catch(() => this.metrics.inc('tc_store_errors_total'));
  }

  close() {
    clearInterval(this.timer);
  }
}

// A node over capacity sheds states rather than queue them: a state is superseded a tenth of a second later,
// so one that waits is worth nothing, while the sign-ins and seats of players failing over from another node
// must still get through. Past these event-loop delays (ms) a sender's states are relayed one in 2, then 1 in 4
// (the game draws between the states it gets).
const SHED_LAG_MS = [200, 500];

/** How many of a sender's states are relayed per one kept, at this event-loop delay. */
const shedEvery = (lag) => (lag < SHED_LAG_MS[0] ? 1 : lag < SHED_LAG_MS[1] ? 2 : 4);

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
  const every = shedEvery(svc.lagMs());
  if (every > 1 && c.shed++ % every !== 0) {
    svc.metrics.inc('tc_states_shed_total');
    return;
  }
  const me = c.me;
  // The state carries the sender's race time on the race clock (server seconds since the start, less half the
  // sender's round trip: when it left them); outside a race, the sender's own stamp if it sent one.
  const data = relayData(state, d.event, me, svc.flow.stateTimeOf(c));
  c.socket.to(roomChannel(c.roomId)).emit('RoomEvent', {
    header: HEADER,
    payload: { resultCode: '200', resultMessage: 'OK', userId: me.id, deviceId: '', eventId: d.event },
    data,
  });
  svc.metrics.inc('tc_states_relayed_total');
  svc.raceStates.put(c.roomId, me.id, state);
}

module.exports = { relayState, isStateEvent, shedEvery, RaceStateBuffer, RACE_STATE_FLUSH_MS };
