'use strict';
const test = require('node:test');
const assert = require('node:assert/strict');
const { spawn } = require('node:child_process');
const path = require('node:path');
const { start, client, next, player: signedInPlayer, bikeState, EV, envelope: env } = require('./helpers');

/**
 * The user id is -1 unless a caller gives one, the same value the sign-in request below carries as
 * its id.
 */
const envelope = (event, data = {}, userId = -1) => env(event, data, userId);
const signedIn = async (port, email, password) => signedInPlayer(port, email, password);

// The steps share one server and one connection and build on each other: the account made first is
// the one that signs in, and its id is what the sync requests are checked against.
test('sign-in, registration and lobby sync', async (t) => {
  const server = await start();
  t.after(() => server.close());
  const a = client(server.port);
  t.after(() => a.close());
  await next(a, 'connect');

  const register = async (username, password) => {
    // Registration is a plain object on 'chatevent', without the envelope the other requests use,
    // yet its result code also comes back under payload.
    a.emit('chatevent', { event: EV.REGISTER, username, password });
    return (await next(a, 'chatevent')).payload.resultCode;
  };
  assert.equal(await register('ann@example.com', 'pw1'), 'Success');
  // Names are compared without regard to case, so the upper-case spelling hits the account just
  // made, even with another password.
  assert.equal(await register('ANN@example.com', 'pw2'), 'usernameInUse');
  assert.equal(await register('bad-name@example.com', 'pw'), 'ContainsUnsupportedSymbol');
  assert.equal(await register('ab', 'pw'), 'Error');

  const login = async (email, password) => {
    // An answer can only be handled in a later turn of the event loop, so waiting right after the
    // emit in the same turn does not miss it.
    a.emit('ServerEvent', envelope(EV.LOGIN, { event: 2, id: -1, username: email, password }));
    return next(a, 'ServerEvent');
  };
  assert.equal((await login('nobody@example.com', 'x')).payload.resultCode, 'incorrectUser');
  assert.equal((await login('ann@example.com', 'wrong')).payload.resultCode, 'incorrectPass');
  // A hyphen in the password is refused for its form, with the code registration gives for a
  // hyphen in the name, and not as a wrong password.
  assert.equal((await login('ann@example.com', 'p-w')).payload.resultCode, 'ContainsUnsupportedSymbol');
  // The refused tries above leave the connection usable: the same socket signs in.
  const ok = await login('ann@example.com', 'pw1');
  assert.equal(ok.payload.resultCode, '200');
  assert.equal(ok.payload.eventId, EV.LOGIN_DONE);
  assert.equal(ok.data.username, 'ann@example.com');
  const id = ok.data.id;
  assert.ok(id > 0);

  a.emit('DataSync', envelope(EV.PLAYERS_SYNC, { event: EV.PLAYERS_SYNC }));
  const players = await next(a, 'DataSync');
  assert.equal(players.data.event, EV.PLAYERS_SYNC_DONE);
  // The list holds just the one account that signed in; the failed tries put nobody in the lobby.
  assert.deepEqual(players.data.listPlayer.map((p) => p.id), [id]);

  a.emit('DataSync', envelope(EV.PLAYER_SYNC, { event: EV.PLAYER_SYNC, playerId: id }));
  const player = await next(a, 'DataSync');
  assert.equal(player.data.event, EV.PLAYER_SYNC_DONE);
  assert.equal(player.data.player.playerId, id);

  a.emit('DataSync', envelope(EV.ROOMS_SYNC, { event: EV.ROOMS_SYNC }));
  assert.equal((await next(a, 'DataSync')).data.listRoom.length, 3);
  a.emit('DataSync', envelope(EV.ROOM_SYNC, { event: EV.ROOM_SYNC, roomId: 2 }));
  const room = await next(a, 'DataSync');
  // The room's number is sent under two keys, roomId and id, and both must agree.
  assert.deepEqual([room.data.event, room.data.room.roomId, room.data.room.id], [EV.ROOM_SYNC_DONE, 2, 2]);
});

test('race updates are relayed to the other players of the room only', async (t) => {
  const server = await start();
  t.after(() => server.close());
  const a = await signedIn(server.port, 'a@example.com', 'pa');
  const b = await signedIn(server.port, 'b@example.com', 'pb');
  const c = await signedIn(server.port, 'c@example.com', 'pc');
  t.after(() => [a, b, c].forEach((x) => x.c.close()));

  for (const [who, roomId] of [[a, 1], [b, 1], [c, 2]]) {
    // A join is answered on two events. Both waits are set up before the emit, since waiting for
    // one after the other could miss the one that comes first.
    const answers = Promise.all([next(who.c, 'RoomEvent'), next(who.c, 'DataSync')]);
    who.c.emit('RoomEvent', envelope(EV.JOIN_ROOM, { event: EV.JOIN_ROOM, roomId }));
    const [joined, move] = await answers;
    assert.equal(joined.payload.resultCode, '200');
    // The second answer tells the player about itself: its own id, now in the 'Room' context.
    assert.deepEqual([move.data.event, move.data.playerId, move.data.playerContext], [EV.CONTEXT_SYNC_DONE, who.id, 'Room']);
  }
  let cGot = 0;
  let aGot = 0;
  // The counters are attached after the joins, so the join answers already awaited are not counted
  // as relayed updates.
  c.c.on('RoomEvent', () => cGot++);
  a.c.on('RoomEvent', () => aGot++);
  a.c.emit('RoomEvent', envelope(EV.ROOM_PLAYER_TICKET_UPDATE, { ...bikeState(), playerId: a.id }));
  // When b has the update, the relay has surely happened, which gives the two zero counts below a
  // meaning.
  const relayed = await next(b.c, 'RoomEvent');
  assert.equal(relayed.data.posx, 1.5);
  assert.equal(relayed.data.playerId, a.id);
  // A message that should not come cannot be awaited, so a stray copy gets 100 ms to arrive before
  // the counts are read.
  await new Promise((r) => setTimeout(r, 100));
  assert.equal(cGot, 0);
  // The sender does not get its own update back.
  assert.equal(aGot, 0);
});

test('requests before sign-in and malformed messages get no answer and do not break the server', async (t) => {
  const server = await start();
  t.after(() => server.close());
  const a = client(server.port);
  t.after(() => a.close());
  await next(a, 'connect');
  let answers = 0;
  a.on('DataSync', () => answers++);
  // The first request is well formed but comes before sign-in; the ones after it have the wrong
  // shape: a string, an array and null where an object is expected.
  a.emit('DataSync', envelope(EV.PLAYERS_SYNC, { event: EV.PLAYERS_SYNC }));
  a.emit('DataSync', 'text');
  a.emit('ServerEvent', [1, 2]);
  a.emit('RoomEvent', null);
  a.emit('TestHook', { action: 'kill' }); // hooks are off by default
  // Socket.IO keeps the order of messages on a connection, so the answer to this last request
  // shows that the server has received all the earlier ones and still works.
  a.emit('chatevent', { event: EV.REGISTER, username: 'late@example.com', password: 'p' });
  assert.equal((await next(a, 'chatevent')).payload.resultCode, 'Success');
  assert.equal(answers, 0);
  assert.ok(a.connected);
});

test('the command line prints the free port it picked and refuses unknown options', async () => {
  const child = spawn(process.execPath, [path.join(__dirname, '..', 'server.js'), '--port', '0', '--db', ':memory:'], { stdio: ['ignore', 'pipe', 'pipe'] });
  const line = await new Promise((resolve, reject) => {
    child.stdout.once('data', (d) => resolve(String(d)));
    // Fails the test if the server quits before printing. After the line has arrived, the exit
    // that SIGTERM causes finds the promise already settled.
    child.once('exit', (code) => reject(new Error(`exited ${code}`)));
  });
  // The anchors with the m flag require a whole line in exactly this form, with the loopback
  // address as the default host.
  const m = /^listening 127\.0\.0\.1 (\d+)$/m.exec(line);
  assert.ok(m, line);
  const c = client(Number(m[1]));
  // Connecting shows that the printed port is the one really listened on, not the 0 that was asked
  // for.
  await next(c, 'connect');
  c.close();
  child.kill('SIGTERM');
  // The test goes on only when the process has ended, so a server that ignores SIGTERM would hang
  // here.
  await new Promise((r) => child.once('exit', r));
  // One unknown option, two URLs with a scheme that does not fit, and a number out of range. Each
  // must end the process with exit code 2 and not start a server.
  for (const args of [['--bogus'], ['--redis', 'http://x'], ['--database-url', 'mysql://x'], ['--scrypt-log2n', '40']]) {
    const bad = spawn(process.execPath, [path.join(__dirname, '..', 'server.js'), ...args], { stdio: 'ignore' });
    assert.equal(await new Promise((r) => bad.once('exit', r)), 2, args.join(' '));
  }
});
