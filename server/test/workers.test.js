'use strict';
// One node of two worker processes sharing its port (--workers 2): players who land on different workers are on
// one server, under the same rules as in one process.
const test = require('node:test');
const assert = require('node:assert/strict');
const { io } = require('socket.io-client');
const { Node } = require('../deploy/services');
const { envelope, next, nextCode, register, login, joinRoom, bikeState, sleep, metricsText, metric, EV } = require('./helpers');

/**
 * Each call gets its own socket, because forceNew stops the client library from sharing one
 * connection between calls to the same address. With reconnection off, a client dropped by a
 * killed worker stays dropped instead of quietly landing on another one.
 */
const connect = async (port) => {
  const c = io(`ws://127.0.0.1:${port}`, { transports: ['websocket'], reconnection: false, forceNew: true });
  await next(c, 'connect', 10000);
  return c;
};
/**
 * The server answers through the event's acknowledgement. Callers read the worker's name from node
 * and its process id from pid.
 */
const whereIs = (c) => new Promise((resolve) => c.emit('Node', resolve));

/** A connection that landed on the worker named like want (the primary deals connections out in turn). */
async function connectOn(port, want) {
  // A worker that is starting (a replacement) takes a moment before it is dealt any.
  for (let i = 0; i < 100; i++) {
    const c = await connect(port);
    const at = await whereIs(c);
    // The pattern is anchored at the end and allows an optional r with digits: for w2, names
    // ending in -w2 and -w2r1 match but -w21 does not. The answer is kept on the socket as at,
    // where the kill test finds the pid.
    if (new RegExp(`-${want}(r\\d+)?$`).test(at.node)) return Object.assign(c, { at });
    // A connection on the wrong worker is closed before the next try, so misses do not pile up. A
    // hundred tries with a pause of 50 after each bound the wait.
    c.close();
    await sleep(50);
  }
  throw new Error(`no connection landed on ${want}`);
}

/**
 * The returned record is what joinRoom takes, and its token is what the relogin test sends later.
 * The account must have been registered with the password pw.
 */
async function signedIn(port, name, worker) {
  const c = await connectOn(port, worker);
  const answer = await login(c, name, 'pw');
  assert.equal(answer.payload.resultCode, '200', `${name} signs in on ${worker}`);
  return { c, name, id: answer.data.id, token: answer.data.token };
}

/**
 * The listener is in place before the request goes out, so a fast answer cannot be missed. The
 * answer code defaults to the request's plus one, as 601 answers 600.
 */
async function ask(c, code, data = {}, answerCode = code + 1) {
  const got = nextCode(c, 'RoomEvent', answerCode);
  c.emit('RoomEvent', envelope(code, data));
  return got;
}

/**
 * Names are sorted so that assertions do not depend on the order in which the server lists
 * players.
 */
async function lobby(c) {
  const got = nextCode(c, 'DataSync', EV.PLAYERS_SYNC_DONE);
  c.emit('DataSync', envelope(EV.PLAYERS_SYNC));
  return (await got).data.listPlayer.map((p) => p.username).sort();
}

test('a node of two workers is one server', { timeout: 60000 }, async (t) => {
  const node = await Node.start({ nodeId: 'wk', extra: ['--workers', '2', '--test-hooks', '--start-delay', '300', '--grace', '3000'] });
  // Sockets are collected here so the after hook can close them before the node stops, even when a
  // subtest fails.
  const open = [];
  t.after(async () => {
    for (const c of open) c.close();
    await node.stop('SIGTERM');
  });
  const setup = await connect(node.port);
  for (const name of ['ann@wk.test', 'ben@wk.test', 'cat@wk.test', 'fay@wk.test']) assert.equal(await register(setup, name, 'pw'), 'Success');
  // One accounts table: a name taken through one worker is taken on the other.
  const other = await connectOn(node.port, /-w1$/.test((await whereIs(setup)).node) ? 'w2' : 'w1');
  // The capitals and the different password show that names are compared without regard to case,
  // whatever password comes with them.
  assert.equal(await register(other, 'ANN@wk.test', 'x'), 'usernameInUse');
  setup.close();
  other.close();

  const a = await signedIn(node.port, 'ann@wk.test', 'w1');
  const b = await signedIn(node.port, 'ben@wk.test', 'w2');
  open.push(a.c, b.c);
  // Set in the capacity subtest and used again after the worker is killed. The subtests build on
  // each other's rooms and sign-ins, so they cannot be reordered or run alone.
  let cat;

  await t.test('one lobby, one room and race updates across workers', async () => {
    assert.deepEqual(await lobby(a.c), ['ann@wk.test', 'ben@wk.test']);
    assert.equal(await joinRoom(a, 1), '200');
    const seen = nextCode(a.c, 'RoomEvent', EV.GET_ROOM_PLAYER_DONE, 5000);
    assert.equal(await joinRoom(b, 1), '200');
    assert.deepEqual((await seen).data.listPlayer.map((m) => m.playerId), [a.id, b.id], 'the join on w2 is heard on w1');
    // A state claiming another rider's id arrives stamped with the sender's own.
    const heard = nextCode(b.c, 'RoomEvent', EV.ROOM_PLAYER_TICKET_UPDATE, 5000);
    // playerId follows the spread, so it overrides whatever bikeState supplies. 7.25 has an exact
    // binary form, so strict equality holds even if the value passes through a 32-bit float.
    a.c.emit('RoomEvent', envelope(EV.ROOM_PLAYER_TICKET_UPDATE, { ...bikeState({ posx: 7.25 }), playerId: b.id }));
    const got = await heard;
    assert.deepEqual([got.data.playerId, got.data.posx], [a.id, 7.25]);
    const back = nextCode(a.c, 'RoomEvent', EV.ROOM_PLAYER_TICKET_UPDATE, 5000);
    // 1e39 is a finite JavaScript number but lies above the 32-bit float maximum of about 3.4e38.
    // The valid -2.5 sent after it on the same socket is the marker: a relayed 1e39 would arrive
    // first and fail the check, so no timeout is needed.
    b.c.emit('RoomEvent', envelope(EV.ROOM_PLAYER_TICKET_UPDATE, bikeState({ posx: 1e39 })));
    b.c.emit('RoomEvent', envelope(EV.ROOM_PLAYER_TICKET_UPDATE, bikeState({ posx: -2.5 })));
    assert.equal((await back).data.posx, -2.5, 'an out-of-range state is not relayed to the other worker');
  });

  await t.test('one scrape counts the events of both workers', async () => {
    const echo = (c) => new Promise((resolve) => c.emit('Echo', {}, resolve));
    // Whichever worker answers the scrape, it reports the node: the 5 events on w1 and the 7 on w2.
    for (let round = 0; round < 2; round++) {
      const before = await metricsText(node.port);
      // Every echo is awaited, so all are counted before the second scrape. One worker's own
      // figures would grow by only 5 or 7, not 12.
      for (let i = 0; i < 5; i++) await echo(a.c);
      for (let i = 0; i < 7; i++) await echo(b.c);
      const after = await metricsText(node.port);
      assert.equal(metric(after, 'tc_events_received_total') - metric(before, 'tc_events_received_total'), 12);
      assert.equal(metric(after, 'tc_workers_unanswered'), 0);
      assert.ok(metric(after, 'tc_node_connections') >= 2, 'connections of both workers');
      // Ann signed in on w1 and ben on w2, so a single worker's count would be 1 and miss the
      // range.
      assert.match(after, /^tc_signins_total\{result="200"\} [2-9]$/m, 'sign-ins on w1 and w2 summed');
    }
  });

  await t.test('capacity, host hand-over and the race across workers', async () => {
    const made = await ask(a.c, EV.CREATE_ROOM, { roomName: 'Two Seats', circuit: 0, laps: 1, maxRoomPlayers: 2 });
    assert.equal(made.payload.resultCode, '200');
    const roomId = made.data.roomId;
    assert.equal(await joinRoom(b, roomId), '200');
    cat = await signedIn(node.port, 'cat@wk.test', 'w1');
    open.push(cat.c);
    assert.equal(await joinRoom(cat, roomId), 'roomFull');
    // The host leaves on w1: the host passes to ben on w2, and the seat is free for cat.
    const told = nextCode(b.c, 'RoomEvent', EV.GET_ROOM_PLAYER_DONE, 5000);
    assert.equal((await ask(a.c, EV.LEAVE_ROOM)).payload.resultCode, '200');
    assert.equal((await told).data.room.hostPlayerId, b.id);
    assert.equal(await joinRoom(cat, roomId), '200');
    for (const r of [b, cat]) assert.equal((await ask(r.c, EV.ROOM_PLAYER_SET_READY, { isReady: 1, bikeNumber: 1 })).payload.resultCode, '200');
    // Both riders are ready by now, so only the missing host role explains this refusal.
    assert.equal((await ask(cat.c, EV.ROOM_GAME_START)).payload.resultCode, 'notHost');
    const starts = [b, cat].map((r) => nextCode(r.c, 'RoomEvent', EV.ROOM_GAME_START_DONE));
    b.c.emit('RoomEvent', envelope(EV.ROOM_GAME_START));
    const [sb, sc] = await Promise.all(starts);
    assert.equal(sb.data.startAt, sc.data.startAt, 'one start instant on both workers');
    // Waits out the countdown with 400 to spare, so the waypoint is sent once the race is running.
    await sleep(sb.data.startIn + 400);
    const passes = [b, cat].map((r) => nextCode(r.c, 'RoomEvent', 601, 5000));
    cat.c.emit('RoomEvent', envelope(600, { waypoint: 1, lap: 1, raceTime: 0.35 }));
    for (const p of await Promise.all(passes)) assert.equal(p.data.playerId, cat.id);
  });

  await t.test('one live session per account, and failed sign-ins counted across workers', async () => {
    // Both listeners are set before the second sign-in, because the notice and the disconnect may
    // arrive while signedIn is still waiting.
    const notice = nextCode(a.c, 'ServerEvent', EV.PLAYER_REMOVE_DONE, 5000);
    const dropped = next(a.c, 'disconnect', 5000);
    const again = await signedIn(node.port, 'ann@wk.test', 'w2');
    open.push(again.c);
    assert.equal((await notice).payload.resultCode, 'signedInElsewhere');
    await dropped;
    assert.equal(again.c.connected, true);
    // Each wrong password uses a fresh connection on w1, so the delay measured on w2 cannot come
    // from a count kept per connection or per worker. The right password is slowed, not refused.
    for (let i = 0; i < 4; i++) {
      const c = await connectOn(node.port, 'w1');
      assert.equal((await login(c, 'fay@wk.test', 'wrong')).payload.resultCode, 'incorrectPass');
      c.close();
    }
    const t0 = Date.now();
    await signedIn(node.port, 'fay@wk.test', 'w2').then((f) => open.push(f.c));
    assert.ok(Date.now() - t0 >= 1500, `the right password on w2 was checked after ${Date.now() - t0} ms`);
  });

  await t.test('a worker killed: its players\' seats are held, it is replaced, and they come back', async () => {
    const w2 = b.c.at.pid;
    // cat on w1 shares a room with ben on w2.
    const held = nextCode(cat.c, 'RoomEvent', EV.GET_ROOM_PLAYER_DONE, 8000);
    // SIGKILL cannot be caught, so the worker gets no chance to announce its end; the rest of the
    // node has to notice.
    process.kill(w2, 'SIGKILL');
    await next(b.c, 'disconnect', 5000);
    const members = (await held).data.listPlayer;
    assert.deepEqual(members.map((m) => [m.playerId, m.connected]), [[b.id, 0], [cat.id, 1]], 'ben\'s seat is held');
    const c = await connectOn(node.port, 'w2');
    assert.notEqual(c.at.pid, w2, 'a new worker took w2\'s place');
    open.push(c);
    const answer = nextCode(c, 'ServerEvent', EV.RELOGIN_DONE);
    const back = nextCode(cat.c, 'RoomEvent', EV.GET_ROOM_PLAYER_DONE, 8000);
    // The token was issued through the killed process, so its acceptance shows that a session
    // outlives its worker.
    c.emit('ServerEvent', envelope(EV.RELOGIN, { token: b.token }));
    assert.equal((await answer).payload.resultCode, '200');
    assert.deepEqual((await back).data.listPlayer.map((m) => [m.playerId, m.connected]), [[b.id, 1], [cat.id, 1]], 'back in the seat');
    // ann's and fay's last connections were on w2 too: they are out of the lobby until they come back.
    assert.deepEqual(await lobby(c), ['ben@wk.test', 'cat@wk.test']);
  });
});
