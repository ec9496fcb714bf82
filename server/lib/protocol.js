'use strict';
// The game's wire vocabulary: event codes, the envelope every answer travels in, the checks every handler
// applies to what a client sent, and the views of players and rooms that other players may see.

const EV = {
  LOGIN: 2, LOGIN_DONE: 3, CREATE_ROOM: 7, CREATE_ROOM_DONE: 8, JOIN_ROOM: 11, JOIN_ROOM_DONE: 12,
  RELOGIN: 15, RELOGIN_DONE: 16, REGISTER: 19, REGISTER_DONE: 20,
  LEAVE_ROOM: 21, LEAVE_ROOM_DONE: 22, GET_ROOM_PLAYER: 23, GET_ROOM_PLAYER_DONE: 24,
  ROOM_PLAYER_SET_READY: 25, ROOM_PLAYER_SET_READY_DONE: 26, ROOM_GAME_START: 27, ROOM_GAME_START_DONE: 28,
  ROOM_PLAYER_KICK: 29, ROOM_PLAYER_KICK_DONE: 30, ROOM_PLAYER_TICKET_UPDATE: 32, ROOM_PLAYER_POSITION_INIT: 34,
  ROOM_PING: 202, ROOM_PING_DONE: 203, PLAY_PING: 204, PLAY_PING_DONE: 205,
  PLAYERS_SYNC: 302, PLAYERS_SYNC_DONE: 303, PLAYER_SYNC: 304, PLAYER_SYNC_DONE: 305, PLAYER_REMOVE: 306, PLAYER_REMOVE_DONE: 307,
  ROOMS_SYNC: 402, ROOMS_SYNC_DONE: 403, ROOM_SYNC: 404, ROOM_SYNC_DONE: 405, ROOM_SYNC_REMOVE: 406,
  CONTEXT_SYNC: 500, CONTEXT_SYNC_DONE: 501,
};

const USERNAME_MIN = 3;
const USERNAME_MAX = 24;
// Longest name or password a sign-in is looked up with; longer ones cannot be an account.
const SIGNIN_TEXT_MAX = 256;
// Scene names a client may ask to be moved to are short identifiers.
const SCENE_RE = /^[A-Za-z0-9_]{1,32}$/;

const HEADER = Object.freeze({ protocol: 'Tarvo', protocolVersion: '0.99', sequence: '', accessToken: '' });

function envelope(eventId, resultCode, userId, data) {
  return {
    header: { ...HEADER },
    payload: { resultCode, resultMessage: resultCode === '200' ? 'OK' : resultCode, userId, deviceId: '', eventId },
    data: { event: eventId, ...data },
  };
}

const isObject = (v) => v !== null && typeof v === 'object' && !Array.isArray(v);
const text = (v) => (typeof v === 'string' ? v : null);
const intId = (v) => (Number.isInteger(v) && v > 0 && v <= 2 ** 31 ? v : null);

// What other players may see of a player: the record without the connection that owns it.
function playerView(p) {
  const { conn, ...rest } = p;
  return { ...rest, UDDI: '', playerId: p.id };
}

function newPlayer(id, username, conn) {
  return {
    username, eventId: 0, activeplayerid: id, id, UDDI: '', registertionNum: 0, winner: 0, isReady: 0, isHostMode: 0,
    endgame: 0, lastRoomId: -1, roomId: -1, roomName: '', error: '', state: 0, pingStartTime: 0, pingMilliseconds: 0,
    playerContext: 'Lobby', spawnPosition: 0, coinBets: '', bikeNumber: 0, conn,
  };
}

const roomChannel = (roomId) => `room:${roomId}`;
const accountChannel = (id) => `account:${id}`;

module.exports = {
  EV, HEADER, envelope, isObject, text, intId, playerView, newPlayer, roomChannel, accountChannel,
  USERNAME_MIN, USERNAME_MAX, SIGNIN_TEXT_MAX, SCENE_RE,
};
