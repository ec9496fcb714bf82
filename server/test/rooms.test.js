'use strict';
const test = require('node:test');
const assert = require('node:assert/strict');
const { startServer, EV } = require('../lib/app');
const { RACE } = require('../lib/rooms');
const { envelope, client, sleep } = require('./helpers');

/**
 * One lap is three passes, so a race of one lap ends at waypoint 3. The other limits are set to be
 * overstepped below: 4 laps, 5 players, or a first pass after 0.01 seconds, where 0.05 is the
 * least.
 */
const CIRCUITS = [{ circuit: 0, name: 'Test Ring', waypoints: 3, lapLimit: 3, racerLimit: 4, minWaypointSeconds: 0.05 }];

/** Every message a socket receives, and a way to wait for the next one that matches. */
function inbox(sock) {
  // Messages stay in got for good, and taken marks those already handed out. A test can therefore
  // read the whole history later, while each message satisfies one wait at most.
  const got = [];
  const waiters = [];
  for (const name of ['ServerEvent', 'RoomEvent', 'DataSync', 'chatevent']) {
    sock.on(name, (m) => {
      const item = { name, code: m.data ? m.data.event : -1, m };
      got.push(item);
      // The loop runs over a copy because a matching waiter is removed from the real list on the
      // way. match also marks the item as taken, so a second waiter for the same code does not get
      // the same message.
      for (const w of [...waiters]) if (w.match(item)) { waiters.splice(waiters.indexOf(w), 1); w.resolve(item.m); }
    });
  }
  return {
    got,
    wait(code, pred = () => true, ms = 3000) {
      // Messages that came before the call are searched first, oldest first, so a test may send,
      // do other work and wait later. It also means an old answer left untaken can satisfy a wait
      // meant for a newer one.
      const found = got.find((i) => i.code === code && pred(i.m) && !i.taken);
      if (found) { found.taken = true; return Promise.resolve(found.m); }
      return new Promise((resolve, reject) => {
        // match does more than test: on success it sets taken as its last step, after the code and
        // the predicate have passed. The predicate sees every untaken message with that code, so
        // it must cope with each shape such a message can have.
        const w = { match: (i) => i.code === code && pred(i.m) && !i.taken && (i.taken = true), resolve };
        waiters.push(w);
        // The timer is not cleared on success, since rejecting a settled promise does nothing;
        // unref keeps it from holding the process open.
        setTimeout(() => reject(new Error(`no message ${code} within ${ms} ms`)), ms).unref();
      });
    },
    // True if no untaken message with this code has arrived so far. It does not wait, so a test
    // that expects silence has to sleep first.
    none(code) { return !got.some((i) => i.code === code && !i.taken); },
    /** From now on only what comes next. */
    skipAll() { for (const i of got) i.taken = true; },
  };
}

/** A new connection back with a session token: its socket, its inbox and the sign-in answer. */
async function comeBack(t, port, token) {
  const c = client(port);
  // The inbox is attached before the connection is up, so messages the server sends right after
  // the sign-in answer, such as the context or a race start, are kept.
  const box = inbox(c);
  t.after(() => c.close());
  await new Promise((r) => c.once('connect', r));
  c.emit('ServerEvent', envelope(EV.RELOGIN, { token }));
  return { c, box, answer: await box.wait(EV.RELOGIN_DONE) };
}

async function player(port, email) {
  const c = client(port);
  const box = inbox(c);
  await new Promise((r) => c.once('connect', r));
  c.emit('chatevent', { event: EV.REGISTER, username: email, password: 'secret1' });
  // The result is not checked, which lets a test call player twice for one account: the second
  // registration changes nothing and the sign-in that follows is what counts.
  await box.wait(EV.REGISTER_DONE);
  // JSON.parse keeps the last of two equal names, so the object sent has the email as its
  // username. The email is put into the text without escaping and must hold no quotes or
  // backslashes.
  const raw = `{"header":{},"payload":{"eventId":2},"data":{"event":2,"username":"","id":-1,"username":"${email}","password":"secret1"}}`;
  c.emit('ServerEvent', JSON.parse(raw));
  const ok = await box.wait(EV.LOGIN_DONE);
  assert.equal(ok.payload.resultCode, '200');
  const room = (code, data = {}) => c.emit('RoomEvent', envelope(code, data));
  return { c, box, id: ok.data.id, token: ok.data.token, room };
}

async function serverFor(t, extra = {}) {
  // The 150 ms start delay and 400 ms grace time keep the tests short, and extra can override
  // either. No hash cost is given, so sign-ins here run at the server's default and take
  // noticeably longer than with the helper's start.
  const server = await startServer({ port: 0, db: ':memory:', circuits: CIRCUITS, startDelayMs: 150, graceMs: 400, ...extra });
  t.after(() => server.close());
  return server;
}

async function roomOfTwo(t, extra) {
  const server = await serverFor(t, extra);
  const a = await player(server.port, 'ann@example.com');
  const b = await player(server.port, 'bob@example.com');
  t.after(() => { a.c.close(); b.c.close(); });
  // The creator is seated first and becomes host, so ann has spawn position 0 and bob, joining
  // next, has 1. One lap keeps a full race down to three passes.
  a.room(EV.CREATE_ROOM, { roomName: 'Sunday Run', circuit: 0, laps: 1, maxRoomPlayers: 4 });
  const made = await a.box.wait(EV.CREATE_ROOM_DONE);
  assert.equal(made.payload.resultCode, '200');
  const roomId = made.data.roomId;
  b.room(EV.JOIN_ROOM, { roomId });
  assert.equal((await b.box.wait(EV.JOIN_ROOM_DONE)).payload.resultCode, '200');
  // Taking bob's Room context here removes it from his inbox, so later waits for a context do not
  // find this one.
  assert.equal((await b.box.wait(EV.CONTEXT_SYNC_DONE)).data.playerContext, 'Room');
  return { server, a, b, roomId };
}

async function started(t, extra) {
  const r = await roomOfTwo(t, extra);
  r.a.room(EV.ROOM_PLAYER_SET_READY, { isReady: 1, bikeNumber: 2, bikeColor: '#ff8800' });
  r.b.room(EV.ROOM_PLAYER_SET_READY, { isReady: 1, bikeNumber: 1, bikeColor: '#0044cc' });
  // Each change of readiness sends a new member list. Waiting for one where both are ready makes
  // sure the server has handled both messages, which came over separate connections; a start sent
  // sooner could be refused as notReady.
  await r.a.box.wait(EV.GET_ROOM_PLAYER_DONE, (m) => m.data.listPlayer.every((p) => p.isReady === 1));
  r.a.room(EV.ROOM_GAME_START, {});
  const sa = await r.a.box.wait(EV.ROOM_GAME_START_DONE);
  const sb = await r.b.box.wait(EV.ROOM_GAME_START_DONE);
  return { ...r, start: sa, startB: sb };
}

test('rooms: create, join, members, ready and the host start with grid slots and one start instant', async (t) => {
  const { server, a, b, roomId } = await roomOfTwo(t);
  // The inbox may still hold a list from when ann was alone, so the predicate passes over it to
  // the one with two members.
  const members = await a.box.wait(EV.GET_ROOM_PLAYER_DONE, (m) => m.data.listPlayer.length === 2);
  assert.deepEqual(members.data.listPlayer.map((p) => [p.playerId, p.isHostMode, p.spawnPosition]), [[a.id, 1, 0], [b.id, 0, 1]]);
  assert.equal(members.data.room.circuitName, 'Test Ring');

  // Listed with circuit, laps, players and state.
  a.c.emit('DataSync', envelope(EV.ROOMS_SYNC));
  const list = await a.box.wait(EV.ROOMS_SYNC_DONE);
  const mine = list.data.listRoom.find((r) => r.id === roomId);
  assert.deepEqual([mine.roomName, mine.laps, mine.playerNumber, mine.maxRoomPlayers, mine.state], ['Sunday Run', 1, 2, 4, 'waiting']);

  // Only the host starts, and only when every member is ready.
  b.room(EV.ROOM_GAME_START, {});
  // Taking this refusal out of the inbox matters later: left there, it would be mistaken for the
  // answer to the real start. The same goes for the host's notReady.
  assert.equal((await b.box.wait(EV.ROOM_GAME_START_DONE)).payload.resultCode, 'notHost');
  a.room(EV.ROOM_PLAYER_SET_READY, { isReady: 1, bikeNumber: 2, bikeColor: '#ff8800' });
  await a.box.wait(EV.ROOM_PLAYER_SET_READY_DONE);
  a.room(EV.ROOM_GAME_START, {});
  assert.equal((await a.box.wait(EV.ROOM_GAME_START_DONE)).payload.resultCode, 'notReady');
  // A colour that is not accepted does not block being ready: bob still counts as ready, and the
  // grid below shows his colour as empty.
  b.room(EV.ROOM_PLAYER_SET_READY, { isReady: 1, bikeNumber: 1, bikeColor: 'javascript:' });
  await b.box.wait(EV.ROOM_PLAYER_SET_READY_DONE);
  a.room(EV.ROOM_GAME_START, {});
  const sa = await a.box.wait(EV.ROOM_GAME_START_DONE);
  const sb = await b.box.wait(EV.ROOM_GAME_START_DONE);
  assert.equal(sa.payload.resultCode, '200');
  // Both get the same absolute instant, so the racers start together even if the message reaches
  // them at different times. startIn gives the same moment as a remaining time, at most the 150 ms
  // delay.
  assert.equal(sa.data.startAt, sb.data.startAt);
  assert.ok(sa.data.startAt > sa.data.serverTime);
  assert.ok(sa.data.startIn > 0 && sa.data.startIn <= 150);
  a.room(EV.PLAY_PING, { clientTime: 5 });
  const ping = await a.box.wait(EV.PLAY_PING_DONE);
  // The race clock runs in seconds and is negative before the start; with a delay of 150 ms it
  // cannot be below -0.15.
  assert.ok(ping.data.raceTime < 0 && ping.data.raceTime > -0.2, String(ping.data.raceTime));
  assert.deepEqual(sa.data.grid.map((g) => [g.playerId, g.spawnPosition, g.bikeNumber, g.bikeColor]),
    [[a.id, 0, 2, '#ff8800'], [b.id, 1, 1, '']]);
  assert.deepEqual([sa.data.laps, sa.data.waypoints, sa.data.circuit], [1, 3, 0]);

  // A racing room takes nobody new.
  const c = await player(server.port, 'cat@example.com');
  t.after(() => c.c.close());
  c.room(EV.JOIN_ROOM, { roomId });
  assert.equal((await c.box.wait(EV.JOIN_ROOM_DONE)).payload.resultCode, 'roomRacing');
});

test('race: passes only in order, never too fast, only for the sender; both get the same results', async (t) => {
  const { a, b, start } = await started(t);
  const wp = (p, waypoint, lap, raceTime, extra = {}) => p.room(RACE.WAYPOINT, { waypoint, lap, raceTime, ...extra });
  // startAt minus serverTime is the wait until the start, up to 150 ms; 400 ms more put the race
  // clock near 0.4 s. Claimed times such as 0.1 or 0.3 are then in the past and not refused as
  // being ahead of the clock.
  await sleep(start.data.startAt - start.data.serverTime + 400);
  wp(a, 2, 1, 0.1); // out of order
  wp(a, 1, 1, 0.01); // faster than the circuit allows
  wp(b, 1, 1, 0.2, { playerId: a.id }); // another's identity in the message changes nothing
  // The first pass ann hears of is bob's, so her two bad ones were dropped without a broadcast. It
  // carries bob's id although his message named hers.
  const pb = await a.box.wait(RACE.WAYPOINT_DONE);
  assert.deepEqual([pb.data.playerId, pb.data.waypoint, pb.data.lap], [b.id, 1, 1]);
  // The refused passes left ann's progress alone: waypoint 1 of lap 1 is still the one due, and
  // 0.1 s is above the minimum of 0.05.
  wp(a, 1, 1, 0.1);
  wp(a, 2, 1, 0.2);
  // Waypoint 3 of lap 1 is the finish. Ann's time stays 0.3, so the repeat at 0.4 must not
  // overwrite it.
  wp(a, 3, 1, 0.3);
  wp(a, 3, 1, 0.4); // a repeat after the finish
  wp(b, 2, 1, 0.3);
  wp(b, 3, 1, 0.45);
  wp(b, 1, 1, 999); // a race time ahead of the race clock
  // The results go out once both have finished. Ann wins with 0.3 against 0.45, and both clients
  // must hold identical lists.
  const ra = await a.box.wait(RACE.RESULTS_DONE);
  const rb = await b.box.wait(RACE.RESULTS_DONE);
  assert.deepEqual(ra.data.results, rb.data.results);
  assert.deepEqual(ra.data.results.map((r) => [r.place, r.playerId, r.time, r.dnf]), [[1, a.id, 0.3, 0], [2, b.id, 0.45, 0]]);
  assert.equal(ra.data.racers, 2);
  // got is read directly here, since it keeps messages whether taken or not. Of ten passes sent,
  // six were accepted, and the order shows that the sender hears of its own passes too.
  const progress = a.box.got.filter((i) => i.code === RACE.WAYPOINT_DONE).map((i) => [i.m.data.playerId === a.id ? 'a' : 'b', i.m.data.waypoint]);
  assert.deepEqual(progress, [['b', 1], ['a', 1], ['a', 2], ['a', 3], ['b', 2], ['b', 3]]);
});

test('a racer who drops is held for the grace time, then DNF for everyone; one who comes back with the token races on', async (t) => {
  const { server, a, b, start } = await started(t, { graceMs: 600 });
  await sleep(start.data.startAt - start.data.serverTime + 300);
  b.room(RACE.WAYPOINT, { waypoint: 1, lap: 1, raceTime: 0.2 });
  await a.box.wait(RACE.WAYPOINT_DONE);
  b.c.close();
  // 150 ms is well within the grace time of 600, so the seat is still held when the token sign-in
  // arrives.
  await sleep(150);
  // Back within the grace time with the session token, no password: the race start comes again with where it was.
  const { c: b2, box: box2, answer: back } = await comeBack(t, server.port, b.token);
  assert.deepEqual([back.payload.resultCode, back.data.id], ['200', b.id]);
  const again = await box2.wait(EV.ROOM_GAME_START_DONE);
  // The repeated start message tells the client where to go on: waypoint 1 of lap 1 is behind it,
  // so the next pass it sends is waypoint 2.
  assert.deepEqual(again.data.progress, { waypoint: 1, lap: 1, finished: false });
  b2.emit('RoomEvent', envelope(RACE.WAYPOINT, { waypoint: 2, lap: 1, raceTime: 0.4 }));
  await a.box.wait(RACE.WAYPOINT_DONE, (m) => m.data.playerId === b.id && m.data.waypoint === 2);
  // The others were never told that bob had gone for good, so a short drop does not take him out
  // of their race.
  assert.ok(a.box.none(EV.PLAYER_REMOVE));

  // Gone for longer than the grace time: removed and DNF.
  b2.close();
  // The grace time starts anew with this second drop, so the removal comes about 600 ms later; the
  // wait allows 2000.
  await a.box.wait(EV.PLAYER_REMOVE, (m) => m.data.playerId === b.id, 2000);
  a.room(RACE.WAYPOINT, { waypoint: 1, lap: 1, raceTime: 0.1 });
  a.room(RACE.WAYPOINT, { waypoint: 2, lap: 1, raceTime: 0.2 });
  a.room(RACE.WAYPOINT, { waypoint: 3, lap: 1, raceTime: 0.3 });
  // With bob removed, ann's finish alone completes the race. Bob is still listed, after her and
  // marked DNF, despite the two waypoints he passed.
  const res = await a.box.wait(RACE.RESULTS_DONE);
  assert.deepEqual(res.data.results.map((r) => [r.playerId, r.dnf]), [[a.id, 0], [b.id, 1]]);
});

for (const [where, extra] of [['a waiting room', {}], ['a race', { racing: true }]]) {
  test(`a token sign-in whose seat in ${where} is gone puts the player in the lobby`, async (t) => {
    const r = extra.racing ? await started(t) : await roomOfTwo(t);
    const { server, a, b } = r;
    // Without this, the list from before bob joined would already match "no bob in the list", and
    // the test would go on while his seat was still held.
    a.box.skipAll();
    b.c.close();
    // Held, then, after the grace time, released; the room hears of both.
    const members = (m) => m.data.listPlayer ?? [];
    // First the room hears that the seat is held: bob is still listed, with connected at 0.
    // Waiting for this before the removal checks that both steps are announced, in that order.
    await a.box.wait(EV.GET_ROOM_PLAYER_DONE, (m) => members(m).some((p) => p.playerId === b.id && p.connected === 0));
    if (extra.racing) await a.box.wait(EV.PLAYER_REMOVE, (m) => m.data.playerId === b.id, 2000);
    else await a.box.wait(EV.GET_ROOM_PLAYER_DONE, (m) => members(m).every((p) => p.playerId !== b.id), 2000);
    // The session outlives the seat: the token still signs the player in after the 400 ms grace
    // time has cost him his place.
    const { c: b2, box: box2, answer } = await comeBack(t, server.port, b.token);
    assert.equal(answer.payload.resultCode, '200');
    const ctx = await box2.wait(EV.CONTEXT_SYNC_DONE);
    assert.deepEqual([ctx.data.playerId, ctx.data.playerContext], [b.id, 'Lobby']);
    // The lobby lists the player there, in no room.
    b2.emit('DataSync', envelope(EV.PLAYER_SYNC, { playerId: b.id }));
    const me = (await box2.wait(EV.PLAYER_SYNC_DONE)).data.player;
    assert.deepEqual([me.playerContext, me.roomId], ['Lobby', -1]);
    // A player back in the lobby must not be sent into the race he was dropped from, so no start
    // message may have come.
    assert.ok(box2.none(EV.ROOM_GAME_START_DONE));
  });
}

test('a token sign-in back within the grace time returns to the room, not the lobby', async (t) => {
  const { server, b, roomId } = await roomOfTwo(t);
  b.c.close();
  // 100 ms of the 400 ms grace time, so the seat is still there to return to.
  await sleep(100);
  const { box: box2, answer } = await comeBack(t, server.port, b.token);
  assert.equal(answer.payload.resultCode, '200');
  assert.equal((await box2.wait(EV.CONTEXT_SYNC_DONE)).data.playerContext, 'Room');
  await box2.wait(EV.GET_ROOM_PLAYER_DONE, (m) => m.data.room?.roomId === roomId || m.data.listPlayer.some((p) => p.playerId === b.id));
  // A Lobby context sent wrongly after the Room one could arrive late; the pause gives it time to
  // show up before none looks.
  await sleep(100);
  assert.ok(box2.none(EV.CONTEXT_SYNC_DONE), 'one context only');
});

test('host hand-over, kick, and a made room that empties is removed', async (t) => {
  const { server, a, b, roomId } = await roomOfTwo(t);
  const c = await player(server.port, 'cat@example.com');
  t.after(() => c.c.close());
  c.room(EV.JOIN_ROOM, { roomId });
  await c.box.wait(EV.JOIN_ROOM_DONE);
  // Bob is a member but not host, so his kick is refused and the third player keeps the seat for
  // the host's kick that follows.
  b.room(EV.ROOM_PLAYER_KICK, { playerId: c.id });
  assert.equal((await b.box.wait(EV.ROOM_PLAYER_KICK_DONE)).payload.resultCode, 'Error');
  a.room(EV.ROOM_PLAYER_KICK, { playerId: c.id });
  assert.equal((await c.box.wait(EV.ROOM_PLAYER_KICK_DONE)).data.playerId, c.id);
  // The inbox still holds the Room context from joining, so the predicate picks the one that sends
  // the kicked player back to the lobby.
  assert.equal((await c.box.wait(EV.CONTEXT_SYNC_DONE, (m) => m.data.playerContext === 'Lobby')).data.playerId, c.id);

  a.room(EV.LEAVE_ROOM, {});
  // Ann's leaving makes a list of one, which bob has not seen before, since he joined a room that
  // already had her in it. The host flag and the room's hostPlayerId must agree on him.
  const handed = await b.box.wait(EV.GET_ROOM_PLAYER_DONE, (m) => m.data.listPlayer.length === 1);
  assert.deepEqual(handed.data.listPlayer.map((p) => [p.playerId, p.isHostMode]), [[b.id, 1]]);
  assert.equal(handed.data.room.hostPlayerId, b.id);
  b.room(EV.LEAVE_ROOM, {});
  // The kicked player is in the lobby and so hears that the room is gone, then checks that the
  // list agrees.
  assert.equal((await c.box.wait(EV.ROOM_SYNC_REMOVE)).data.roomId, roomId);
  c.c.emit('DataSync', envelope(EV.ROOMS_SYNC));
  const list = await c.box.wait(EV.ROOMS_SYNC_DONE);
  assert.ok(!list.data.listRoom.some((r) => r.id === roomId));
});

test('bad room requests are refused with a reason', async (t) => {
  const server = await serverFor(t);
  const a = await player(server.port, 'ann@example.com');
  t.after(() => a.c.close());
  // Each request breaks one rule and is otherwise valid, so the reason names that rule. The limits
  // come from the test circuit: 4 laps against 3, 5 players against 4, and circuit 9 does not
  // exist.
  for (const [req, reason] of [
    [{ roomName: '', circuit: 0, laps: 1, maxRoomPlayers: 2 }, 'badName'],
    [{ roomName: 'x'.repeat(25), circuit: 0, laps: 1, maxRoomPlayers: 2 }, 'badName'],
    [{ roomName: '<script>', circuit: 0, laps: 1, maxRoomPlayers: 2 }, 'badName'],
    [{ roomName: 'Ok', circuit: 9, laps: 1, maxRoomPlayers: 2 }, 'badCircuit'],
    [{ roomName: 'Ok', circuit: 0, laps: 4, maxRoomPlayers: 2 }, 'badLaps'],
    [{ roomName: 'Ok', circuit: 0, laps: 1.5, maxRoomPlayers: 2 }, 'badLaps'],
    [{ roomName: 'Ok', circuit: 0, laps: 1, maxRoomPlayers: 5 }, 'badMaxPlayers'],
  ]) {
    a.room(EV.CREATE_ROOM, req);
    assert.equal((await a.box.wait(EV.CREATE_ROOM_DONE)).payload.resultCode, reason, JSON.stringify(req));
  }
  a.room(EV.JOIN_ROOM, { roomId: 999 });
  assert.equal((await a.box.wait(EV.JOIN_ROOM_DONE)).payload.resultCode, 'Error');
});

test('play pings echo the client time with the server clock', async (t) => {
  const server = await serverFor(t);
  const a = await player(server.port, 'ann@example.com');
  t.after(() => a.c.close());
  a.room(EV.PLAY_PING, { clientTime: 1234.5 });
  const p = await a.box.wait(EV.PLAY_PING_DONE);
  assert.equal(p.data.clientTime, 1234.5);
  // Outside a race there is no race clock, so the member is absent and not 0, which a client could
  // take for the start instant.
  assert.equal(p.data.raceTime, undefined);
});

test('session tokens: refused once expired or after the account signs in with its password elsewhere', async (t) => {
  const server = await serverFor(t, { sessionTtlMs: 300 });
  const a = await player(server.port, 'ann@example.com');
  t.after(() => a.c.close());
  // Signs in on a new connection each time and gives just the result code, so the same token can
  // be tried again and again.
  const relogin = async (token) => (await comeBack(t, server.port, token)).answer.payload.resultCode;
  assert.equal(await relogin('not-a-token'), 'sessionExpired');
  assert.equal(await relogin(a.token), '200');
  // A password sign-in issues a new token and ends the session of the old one, so an earlier token
  // stops working at that moment and not just when its time is up.
  const again = await player(server.port, 'ann@example.com');
  t.after(() => again.c.close());
  assert.notEqual(again.token, a.token);
  assert.equal(await relogin(a.token), 'sessionExpired');
  // 350 ms is past the lifetime of 300, and nobody has signed in since, so this refusal comes from
  // age alone.
  await sleep(350);
  assert.equal(await relogin(again.token), 'sessionExpired');
});

test('a join is answered only once the seat and the lobby record are written; a failed write is refused and logged', async (t) => {
  // A store whose writes are slow, and can be made to fail.
  const { MemoryStore } = require('../lib/store');
  // Both writes a join needs take 80 ms each, so an answer sent without waiting for them would be
  // seen before the data is there. The failure is thrown before the real write, so nothing is
  // stored.
  class SlowStore extends MemoryStore {
    async mutateRoom(id, fn) {
      await sleep(80);
      if (this.broken) throw new Error('store went away');
      return super.mutateRoom(id, fn);
    }
    async updatePlayer(id, patch) {
      await sleep(80);
      return super.updatePlayer(id, patch);
    }
  }
  const store = new SlowStore();
  const errors = [];
  // child returns the same object, so errors from loggers derived from it end up in the one list
  // too.
  const log = { info() {}, warn() {}, error: (msg, f) => errors.push([msg, f.error]), child: () => log };
  const server = await serverFor(t, { store, log });
  const a = await player(server.port, 'ann@example.com');
  t.after(() => a.c.close());

  // The store is read inside the message listener, at the moment the answer arrives. Reading it
  // after an ordinary wait would give late writes more time and could hide a wrong order.
  const seen = new Promise((resolve) => a.c.on('RoomEvent', (m) => {
    if (m.data.event === EV.JOIN_ROOM_DONE) Promise.all([store.seatOf(a.id), store.getPlayer(a.id)]).then(resolve);
  }));
  a.room(EV.JOIN_ROOM, { roomId: 1 });
  const [seat, record] = await seen;
  assert.deepEqual([seat, record.roomId, record.playerContext], [1, 1, 'Room']);
  // The answer is taken from the inbox as well, or the wait for the failed join below would find
  // this older success first.
  await a.box.wait(EV.JOIN_ROOM_DONE);

  a.room(EV.LEAVE_ROOM, {});
  await a.box.wait(EV.LEAVE_ROOM_DONE);
  store.broken = true;
  a.room(EV.JOIN_ROOM, { roomId: 1 });
  assert.equal((await a.box.wait(EV.JOIN_ROOM_DONE)).payload.resultCode, 'Error');
  // Exactly one error with its cause is expected: the player gets a plain Error, while the reason
  // goes to the log.
  assert.deepEqual(errors, [['seat not written', 'store went away']]);
  store.broken = false;
  assert.equal(await store.seatOf(a.id), -1);
});

test('a connection that goes while signing in with its token leaves no ghost player and no seat bound to it', async (t) => {
  const { MemoryStore } = require('../lib/store');
  // Slow where the token sign-in waits, so the connection can go at each step.
  class SlowStore extends MemoryStore {
    async resolveSession(token) {
      // Without a set delay the wait is 0 ms, so the room can be set up quickly; each step then
      // slows just the call it is about.
      await sleep(this.sessionMs ?? 0);
      return super.resolveSession(token);
    }
    async mutateRoom(id, fn) {
      await sleep(this.roomMs ?? 0);
      return super.mutateRoom(id, fn);
    }
  }
  for (const step of ['while the token is looked up', 'while the seat is given back']) {
    await t.test(step, async (t) => {
      // Each step gets its own store and server, so a seat or player left over from the first
      // cannot affect the second.
      const store = new SlowStore();
      const errors = [];
      const log = { info() {}, warn() {}, error: (msg, f) => errors.push([msg, f.error]), child: () => log };
      const { server, a, b, roomId } = await roomOfTwo(t, { store, log, graceMs: 600 });
      b.c.close();
      await a.box.wait(EV.GET_ROOM_PLAYER_DONE, (m) => m.data.listPlayer.some((p) => p.playerId === b.id && p.connected === 0));
      const b2 = client(server.port);
      const box2 = inbox(b2);
      await new Promise((r) => b2.once('connect', r));
      if (step.includes('token')) store.sessionMs = 150;
      else store.roomMs = 150;
      b2.emit('ServerEvent', envelope(EV.RELOGIN, { token: b.token }));
      // In the seat step the connection closes after the sign-in is answered but while the seat is
      // being written; in the token step it closes right after sending, before the session is
      // known.
      if (step.includes('seat')) await box2.wait(EV.RELOGIN_DONE);
      b2.close();
      // 400 ms outlasts the 150 ms delay, so the interrupted sign-in has run to its end, yet it
      // stays below the 600 ms grace time, so the seat should still be held.
      await sleep(400);
      // Not in the lobby on a dead connection, and the seat is held (not connected) until its grace time ends.
      assert.equal(await store.getPlayer(b.id), null);
      const seat = (await store.roomDoc(roomId)).members.find((m) => m.playerId === b.id);
      assert.equal(seat.connected, 0);
      // Lists from before bob joined would match the next wait, so all that has come so far is
      // marked as taken.
      for (const i of a.box.got) i.taken = true; // only what comes from here on
      await a.box.wait(EV.GET_ROOM_PLAYER_DONE, (m) => !m.data.listPlayer.some((p) => p.playerId === b.id), 3000);
      // The seat is released on time, which shows that the broken sign-in did not cancel the grace
      // timer. The empty error list shows that a connection lost at this point is treated as
      // normal.
      assert.equal(await store.seatOf(b.id), -1);
      assert.deepEqual(errors, []);
    });
  }
});
