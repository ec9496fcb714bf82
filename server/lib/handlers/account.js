'use strict';
// Accounts on a connection: registration, sign-in with a password (throttled by signin.js), sign-in again with
// a session token after a reconnect, and the rule of one live session per account across every node.
const { EV, envelope, isObject, text, newPlayer, accountChannel, USERNAME_MIN, USERNAME_MAX, SIGNIN_TEXT_MAX } = require('../protocol');

function install(svc, c) {
  const { socket } = c;
  const { metrics, log, sessions, guard } = svc;

  socket.on('ServerEvent', c.guarded(async (msg) => {
    if (isObject(msg) && isObject(msg.payload) && isObject(msg.data) && msg.payload.eventId === EV.RELOGIN) {
      await relogin(svc, c, msg.data.token);
      return;
    }
    if (!isObject(msg) || !isObject(msg.payload) || !isObject(msg.data) || msg.payload.eventId !== EV.LOGIN) {
      c.drop('malformed');
      return;
    }
    if (c.signingIn) {
      c.drop('busy'); // one sign-in at a time per connection
      return;
    }
    // The sign-in carries "username" twice (session name, then e-mail); JSON.parse keeps the last one.
    const email = text(msg.data.username);
    const password = text(msg.data.password);
    let result;
    if (email === null || password === null || email === '' || password === '') result = { reason: 'incorrectUser' };
    else if (email.includes('-') || password.includes('-')) result = { reason: 'ContainsUnsupportedSymbol' };
    else if (email.length > SIGNIN_TEXT_MAX || password.length > SIGNIN_TEXT_MAX) result = { reason: 'incorrectUser' };
    else {
      c.signingIn = true;
      try {
        result = await guard.signIn(c.failures, email, password);
      } catch (e) {
        log.error('sign-in failed', { error: e.message });
        result = { reason: 'Error' };
      } finally {
        c.signingIn = false;
      }
    }
    metrics.inc('tc_signins_total', `result="${result.ok ? '200' : result.reason}"`);
    if (!socket.connected) return;
    if (!result.ok) {
      c.emit('ServerEvent', EV.LOGIN_DONE, result.reason, { id: -1, username: '' });
      return;
    }
    if (!(await signedIn(svc, c, result.id, result.username))) return;
    const token = await sessions.issue(result.id, result.username);
    c.emit('ServerEvent', EV.LOGIN_DONE, '200', { id: result.id, username: result.username, token });
  }));

  socket.on('chatevent', c.guarded(async (msg) => {
    if (!isObject(msg) || msg.event !== EV.REGISTER) {
      c.drop('malformed');
      return;
    }
    const email = text(msg.username);
    const password = text(msg.password);
    let code;
    if (email === null || password === null || email.length < USERNAME_MIN || email.length > USERNAME_MAX || password.length < 1 || password.length > SIGNIN_TEXT_MAX) code = 'Error';
    else if (email.includes('-') || password.includes('-')) code = 'ContainsUnsupportedSymbol';
    else {
      try {
        const r = await guard.register(c.failures, email, password);
        code = r.ok ? 'Success' : r.reason;
      } catch (e) {
        log.error('registration failed', { error: e.message });
        code = 'Error';
      }
    }
    metrics.inc('tc_registrations_total', `result="${code}"`);
    if (socket.connected) socket.emit('chatevent', envelope(EV.REGISTER_DONE, code, -1, {}));
  }));
}

// A reconnect signs in with its session token, never with a stored password, and keeps the seat it held.
async function relogin(svc, c, token) {
  const s = await svc.sessions.resolve(token);
  if (!s) {
    svc.metrics.inc('tc_relogins_total', 'result="sessionExpired"');
    c.emit('ServerEvent', EV.RELOGIN_DONE, 'sessionExpired', { id: -1, username: '' });
    return;
  }
  if (!(await signedIn(svc, c, s.accountId, s.username, true))) return;
  c.emit('ServerEvent', EV.RELOGIN_DONE, '200', { id: s.accountId, username: s.username });
  const seated = await svc.flow.onReturn(c);
  svc.metrics.inc('tc_relogins_total', `result="${seated ? 'seated' : 'lobby'}"`);
  // No seat to go back to (released after the grace time, or never held): the lobby, as after any sign-in,
  // so a client that was in a room or a race does not stay on a screen for a room it is no longer in. From
  // the lobby this reloads it, with lists fresh after the time the connection was away.
  if (!seated && c.me && c.socket.connected) await svc.flow.moveTo(c, 'Lobby', null);
}

// Makes this connection the account's one live session: any other connection of the account, on any node,
// is told why and closed. A sign-in with the password is a new session: a seat the account held is given up
// (a reconnect that keeps it signs in with its token instead: keepSeat). False when the connection went while
// signing in: its disconnect found no player to take out, so the record written here goes again at once.
async function signedIn(svc, c, id, username, keepSeat = false) {
  const { io, store, log, flow, players } = svc;
  const { socket } = c;
  if (c.me && c.me.id !== id) {
    await flow.leaveRoom(c);
    await signOut(svc, c);
  }
  const channel = accountChannel(id);
  const notice = envelope(EV.PLAYER_REMOVE_DONE, 'signedInElsewhere', id, { playerId: id, message: 'Signed in on another device' });
  io.to(channel).except(socket.id).emit('ServerEvent', notice);
  io.in(channel).except(socket.id).disconnectSockets(true);
  if (!keepSeat) await flow.leaveSeatOf(id);
  c.me = { id, username };
  socket.join(channel);
  players.signedIn(id, c);
  await store.putPlayer(newPlayer(id, username, c.conn));
  if (!socket.connected) {
    players.signedOut(id, c);
    c.me = null;
    await store.removePlayer(id, c.conn);
    return false;
  }
  log.info('signed in', { player: id });
  return true;
}

/** Takes the connection's player out of the lobby, unless a newer sign-in owns the record. Seats are the room flow's. */
async function signOut(svc, c) {
  if (!c.me) return;
  const me = c.me;
  c.socket.leave(accountChannel(me.id));
  svc.players.signedOut(me.id, c);
  c.me = null;
  await svc.store.removePlayer(me.id, c.conn);
}

module.exports = { install, signOut };
