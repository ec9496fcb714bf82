'use strict';
// Hostile clients, one per rule the server enforces.
const test = require('node:test');
const assert = require('node:assert/strict');
const crypto = require('node:crypto');
const fs = require('node:fs');
const os = require('node:os');
const path = require('node:path');
const Database = require('better-sqlite3');
const { start, client, next, nextCode, sleep, register, login, player, joinRoom, bikeState, metricsText, metric, envelope, EV } = require('./helpers');

/**
 * Fields in over replace members of the valid bike state, while extra is spread last and can add
 * members no state has. An undefined value in over vanishes when the message is turned into JSON,
 * so it stands for a member left out.
 */
const stateMsg = (over = {}, extra = {}) => envelope(EV.ROOM_PLAYER_TICKET_UPDATE, { ...bikeState(over), ...extra });

/**
 * Both racers are registered, signed in and seated in room 1 before the pair is handed back, so a
 * test's first message already has a listener in the same room. The joins run one after the other,
 * which makes alice the earlier member.
 */
async function pair(t, options) {
  const server = await start(options);
  t.after(() => server.close());
  const a = await player(server.port, 'alice@example.com');
  const b = await player(server.port, 'bob@example.com');
  t.after(() => [a, b].forEach((p) => p.c.close()));
  assert.equal(await joinRoom(a, 1), '200');
  assert.equal(await joinRoom(b, 1), '200');
  return { server, a, b };
}

test('relays are rebuilt from accepted members and carry the sender\'s identity', async (t) => {
  const { a, b } = await pair(t);
  // The wait is set up before the emit, because nextCode sees only messages that arrive after it
  // has been called.
  const got = nextCode(b.c, 'RoomEvent', EV.ROOM_PLAYER_TICKET_UPDATE);
  // Claims bob's id and name, smuggles a list of phantom riders and a large blob.
  a.c.emit('RoomEvent', stateMsg({}, { playerId: b.id, id: b.id, username: 'bob@example.com', listPlayer: [{ playerId: 99 }], blob: 'x'.repeat(900000) }));
  const m = await got;
  assert.equal(m.data.playerId, a.id);
  assert.equal(m.data.id, a.id);
  assert.equal(m.data.username, 'alice@example.com');
  assert.equal(m.payload.userId, a.id);
  // deepEqual on the key list checks order as well as names: the bike members first, then the four
  // the server adds. A copied listPlayer or blob would show up as an extra key and fail here.
  assert.deepEqual(Object.keys(m.data), [...Object.keys(bikeState()), 'event', 'username', 'id', 'playerId']);
  // The sent message holds a blob of 900000 characters, yet it has to be accepted for this relay
  // to exist at all. A result under 1000 characters shows the relay was built from known members
  // and not by copying.
  assert.ok(JSON.stringify(m).length < 1000, 'the relay is the size of a state, not of what was sent');
});

/**
 * Each entry is a label and one change to an otherwise valid state, so a drop can have just one
 * cause. JSON has no infinite numbers and writes them as null, which is why null plays the speed
 * that is not finite; undefined is left out of the JSON, which makes grounded truly missing.
 */
const badStates = [
  ['position past the world bound', { posx: 1e39 }],
  ['position as text', { posy: '12' }],
  ['quaternion component out of range', { rotw: 3 }],
  ['speed not finite', { speed: null }],
  ['gear not whole', { currentGear: 2.5 }],
  ['flag as number', { crash: 1 }],
  ['member missing', { grounded: undefined }],
];

test('states out of range or of the wrong type are dropped and counted, never relayed', async (t) => {
  const { server, a, b } = await pair(t);
  let relayed = 0;
  // This listener stays on for the whole test and is registered before the later nextCode wait, so
  // by the time that wait resolves, the good state has already been counted here.
  b.c.on('RoomEvent', (m) => {
    if (m.data.event === EV.ROOM_PLAYER_TICKET_UPDATE) relayed++;
  });
  for (const [, over] of badStates) {
    a.c.emit('RoomEvent', stateMsg(over));
    // One state every 60 ms is about 16 a second, below the limit of about 20, so these drops are
    // counted as malformed and not as too fast.
    await sleep(60); // stay under the state rate
  }
  // envelope spreads its data, so this text becomes members "0" to "12" beside the event, and the
  // state arrives with none of its bike members.
  a.c.emit('RoomEvent', envelope(EV.ROOM_PLAYER_TICKET_UPDATE, 'not an object'));
  const good = nextCode(b.c, 'RoomEvent', EV.ROOM_PLAYER_TICKET_UPDATE);
  // One connection's messages arrive in order, so this good state comes after every bad one. If a
  // bad state had been relayed before it, the wait would have resolved with posx 1.5 or 1e39
  // instead of 7, or the count would be above 1.
  a.c.emit('RoomEvent', stateMsg({ posx: 7 }));
  assert.equal((await good).data.posx, 7);
  assert.equal(relayed, 1, badStates.map((x) => x[0]).join(', '));
  // Seven table entries and the text message make eight bad states; the check asks for at least
  // the seven. The counter is read from the metrics page, where metric gives 0 for a line that is
  // not there.
  assert.ok(metric(await metricsText(server.port), 'tc_dropped_total{reason="malformed"}') >= badStates.length);
  assert.ok(a.c.connected);
});

test('states past about 20 a second are dropped; a sustained flood disconnects the sender', async (t) => {
  const { a, b } = await pair(t);
  let relayed = 0;
  b.c.on('RoomEvent', (m) => {
    if (m.data.event === EV.ROOM_PLAYER_TICKET_UPDATE) relayed++;
  });
  // All 50 go out at once, so what gets through is the burst allowance, about one second's worth.
  // The bounds of 18 to 26 leave room for refill while the burst is being handled.
  for (let i = 0; i < 50; i++) a.c.emit('RoomEvent', stateMsg({ posx: i }));
  await sleep(300);
  assert.ok(relayed >= 18 && relayed <= 26, `relayed ${relayed} of a burst of 50`);
  // The first burst lost over 20 states without costing the connection; the 200 that follow must.
  // "io server disconnect" is the reason socket.io gives a client when the server itself ended the
  // connection, which rules out a network close or a crash.
  const closed = next(a.c, 'disconnect');
  for (let i = 0; i < 200; i++) a.c.emit('RoomEvent', stateMsg({ posx: i }));
  assert.equal(await closed, 'io server disconnect');
  assert.ok(b.c.connected, 'the other racer stays');
});

test('a node that falls behind sheds states instead of queueing them, and relays all again once it catches up', async (t) => {
  const { server, a, b } = await pair(t);
  let relayed = 0;
  b.c.on('RoomEvent', (m) => {
    if (m.data.event === EV.ROOM_PLAYER_TICKET_UPDATE) relayed++;
  });
  // The server runs in this process: hold its event loop as an overloaded node's would be held.
  const until = Date.now() + 900;
  // Client and server share one event loop, so this empty loop stalls both for 900 ms, and the
  // server's next look at its own delay finds it far behind.
  while (Date.now() < until);
  // Six states are well within the burst allowance of about 20, so the rate limit drops none of
  // them and a missing state can only have been shed.
  for (let i = 0; i < 6; i++) {
    a.c.emit('RoomEvent', stateMsg({ posx: i }));
    await sleep(20);
  }
  await sleep(200);
  const shed = metric(await metricsText(server.port), 'tc_states_shed_total');
  // Relayed and shed must add up to 6, for example 2 and 4, so no state is lost without being
  // counted. At least 2 shed shows that the stall had an effect.
  assert.ok(shed >= 2 && relayed + shed === 6, `relayed ${relayed}, shed ${shed}`);
  // The pause gives the server time to see its loop running freely again. The count then starts
  // from zero so that all six of the second run can be demanded.
  await sleep(1500);
  relayed = 0;
  for (let i = 0; i < 6; i++) {
    a.c.emit('RoomEvent', stateMsg({ posx: i }));
    await sleep(60);
  }
  await sleep(200);
  assert.equal(relayed, 6);
});

test('every event name has a rate limit; a flood of any of them disconnects', async (t) => {
  const server = await start();
  t.after(() => server.close());
  // Each case has a function that makes its message, called afresh for each emit. The sign-in name
  // has no account, the name "ab" is too short to register, and SomethingElse stands for a name
  // outside the game's own. RoomEvent is flooded in the state test above.
  const cases = [
    ['DataSync', () => envelope(EV.ROOMS_SYNC)],
    ['ServerEvent', () => envelope(EV.LOGIN, { username: 'x@example.com', password: 'p' })],
    ['chatevent', () => ({ event: EV.REGISTER, username: 'ab', password: 'p' })],
    ['SomethingElse', () => ({})],
  ];
  const p = await player(server.port, 'sync@example.com');
  t.after(() => p.c.close());
  let answers = 0;
  p.c.on('DataSync', () => answers++);
  for (let i = 0; i < 70; i++) p.c.emit('DataSync', envelope(EV.ROOMS_SYNC));
  await sleep(300);
  // Of 70 requests 40 to 49 are answered and the rest dropped, while the connection stays.
  // Dropping therefore comes first and disconnecting needs more excess, which the 150 messages per
  // case below supply.
  assert.ok(answers >= 40 && answers < 50, `answered ${answers} of 70 sync requests sent at once`);
  assert.ok(p.c.connected, 'a burst is not yet a flood');
  for (const [name, msg] of cases) {
    const c = client(server.port);
    t.after(() => c.close());
    await next(c, 'connect');
    const closed = next(c, 'disconnect');
    for (let i = 0; i < 150; i++) c.emit(name, msg());
    assert.equal(await closed, 'io server disconnect', name);
  }
});

test('failed sign-ins wait longer and longer, per account and per connection', async (t) => {
  // The first two failures cost nothing; from the third try on the wait starts at 150 ms and
  // doubles.
  const server = await start({ signin: { freeFailures: 2, baseDelayMs: 150 } });
  t.after(() => server.close());
  const reg = client(server.port);
  t.after(() => reg.close());
  await next(reg, 'connect');
  assert.equal(await register(reg, 'target@example.com', 'right'), 'Success');

  // Gives the result code and the milliseconds from sending to answer. A delayed sign-in is still
  // answered with its normal code, just later, so the wait shows up in the time alone.
  const timed = async (sock, name, pw) => {
    const t0 = Date.now();
    const m = await login(sock, name, pw);
    return [m.payload.resultCode, Date.now() - t0];
  };
  // Per account: each try from a fresh connection, so only the account's record slows them.
  const perAccount = [];
  for (let i = 0; i < 5; i++) {
    const c = client(server.port);
    await next(c, 'connect');
    perAccount.push(await timed(c, 'target@example.com', 'wrong'));
    c.close();
  }
  assert.deepEqual(perAccount.map((x) => x[0]), Array(5).fill('incorrectPass'));
  const [, , d3, d4, d5] = perAccount.map((x) => x[1]);
  // Waits of 150, 300 and 600 ms count from the previous failure, so a new connection's set-up eats into them.
  assert.ok(d3 >= 100 && d4 >= 250 && d5 >= 500 && d4 > d3 && d5 > d4, `delays ${perAccount.map((x) => x[1])}`);
  // Per connection: one connection trying many names.
  const c = client(server.port);
  t.after(() => c.close());
  await next(c, 'connect');
  const perConn = [];
  // Four names without accounts, each used once, leave no account with more than one failure, so
  // any wait comes from the connection's own record. Tries three and four wait about 150 and 300
  // ms; the bounds are tighter than above because no new connection is set up in between.
  for (let i = 0; i < 4; i++) perConn.push(await timed(c, `nobody${i}@example.com`, 'x'));
  assert.deepEqual(perConn.map((x) => x[0]), Array(4).fill('incorrectUser'));
  assert.ok(perConn[2][1] >= 120 && perConn[3][1] >= 270, `delays ${perConn.map((x) => x[1])}`);
  // The right password still works once its wait is over, and clears the account's record.
  const ok = client(server.port);
  t.after(() => ok.close());
  await next(ok, 'connect');
  assert.equal((await login(ok, 'target@example.com', 'right')).payload.resultCode, '200');
  const again = client(server.port);
  t.after(() => again.close());
  await next(again, 'connect');
  // After five failures the account would wait well over 100 ms. An answer below that, on a fresh
  // connection, shows that the good sign-in reset the account's count and the free failures are
  // back.
  assert.ok((await timed(again, 'target@example.com', 'wrong'))[1] < 100);
});

test('an unknown name and a wrong password take the same time (real hash cost)', async (t) => {
  // The helper's cost of 2^10 would make a hash too quick to stand out from noise; 2^14 is 16
  // times the work. With 1000 free failures, none of the eight wrong passwords brings in a sign-in
  // delay that would distort the times.
  const server = await start({ scryptLog2n: 14, signin: { freeFailures: 1000 } });
  t.after(() => server.close());
  const setup = client(server.port);
  t.after(() => setup.close());
  await next(setup, 'connect');
  assert.equal(await register(setup, 'real@example.com', 'right'), 'Success');
  const times = { incorrectUser: [], incorrectPass: [] };
  for (let i = 0; i < 8; i++) {
    const c = client(server.port); // a fresh connection each round keeps under the sign-in rate
    t.after(() => c.close());
    await next(c, 'connect');
    // Both kinds are timed in turn within each round, so a slow spell of the machine falls on both
    // lists. The ghost name changes each round, while the real one stays the same.
    for (const [name, reason] of [[`ghost${i}@example.com`, 'incorrectUser'], ['real@example.com', 'incorrectPass']]) {
      const t0 = process.hrtime.bigint();
      const m = await login(c, name, 'wrong');
      assert.equal(m.payload.resultCode, reason);
      times[reason].push(Number(process.hrtime.bigint() - t0) / 1e6);
    }
  }
  // Sorts the list in place and takes the upper middle: of 8 times, index 4, the fifth smallest. A
  // median keeps one slow round from deciding the result.
  const median = (xs) => xs.sort((x, y) => x - y)[xs.length >> 1];
  const u = median(times.incorrectUser);
  const p = median(times.incorrectPass);
  // Hash times vary on a busy machine; an unpadded unknown name answers in about a millisecond, far outside this.
  assert.ok(Math.min(u, p) / Math.max(u, p) > 0.5, `incorrectUser ${u.toFixed(1)} ms, incorrectPass ${p.toFixed(1)} ms; ${JSON.stringify(times)}`);
});

test('a flood of bad sign-ins does not hold up a clean one', async (t) => {
  const server = await start({ scryptLog2n: 14 });
  t.after(() => server.close());
  const setup = client(server.port);
  t.after(() => setup.close());
  await next(setup, 'connect');
  assert.equal(await register(setup, 'victim@example.com', 'v'), 'Success');
  assert.equal(await register(setup, 'legit@example.com', 'l'), 'Success');
  const flood = [];
  for (let i = 0; i < 10; i++) {
    const c = client(server.port);
    await next(c, 'connect');
    flood.push(c);
  }
  t.after(() => flood.forEach((c) => c.close()));
  let stop = false;
  const attack = (async () => {
    // Ten connections with one guess each per 100 ms make about 100 tries a second on one account,
    // sent without waiting for answers so that they can pile up in the server.
    while (!stop) {
      for (const c of flood) c.emit('ServerEvent', envelope(EV.LOGIN, { username: 'victim@example.com', password: 'guess' }));
      await sleep(100);
    }
  })();
  // The flood gets 1.5 seconds to build a backlog before the clean sign-in starts. That one has
  // its own account and connection without failures, so only work shared with the flood could
  // delay it.
  await sleep(1500);
  const legit = client(server.port);
  t.after(() => legit.close());
  await next(legit, 'connect');
  const t0 = Date.now();
  assert.equal((await login(legit, 'legit@example.com', 'l')).payload.resultCode, '200');
  const took = Date.now() - t0;
  stop = true;
  // The loop is awaited before the time is judged, so a slow result fails the test without leaving
  // messages still being sent.
  await attack;
  assert.ok(took < 1000, `clean sign-in took ${took} ms during the flood`);
});

test('a room takes no more players than its capacity', async (t) => {
  // A dropped member's seat is held for the grace time (rooms.js); here it is short.
  const server = await start({ graceMs: 50 });
  t.after(() => server.close());
  const players = [];
  for (let i = 0; i < 9; i++) players.push(await player(server.port, `rider${i}@example.com`));
  t.after(() => players.forEach((p) => p.c.close()));
  const codes = [];
  // Joins are made one at a time, so it is certain that the ninth rider is the one refused.
  for (const p of players) codes.push(await joinRoom(p, 1));
  assert.deepEqual(codes, [...Array(8).fill('200'), 'roomFull']);
  // The refused rider asks for the room from outside. A count of 8 shows that the failed join left
  // nothing behind in the seat list.
  const sync = nextCode(players[8].c, 'DataSync', EV.ROOM_SYNC_DONE);
  players[8].c.emit('DataSync', envelope(EV.ROOM_SYNC, { roomId: 1 }));
  assert.equal((await sync).data.room.playerNumber, 8);
  // A seat freed is a seat taken.
  players[0].c.close();
  // 150 ms covers the 50 ms grace time and the release that follows; before that the closed
  // rider's seat still counts as taken.
  await sleep(150);
  assert.equal(await joinRoom(players[8], 1), '200');
});

test('one live session per account: a new sign-in ends the old one with a message', async (t) => {
  const server = await start();
  t.after(() => server.close());
  const first = await player(server.port, 'twice@example.com');
  t.after(() => first.c.close());
  assert.equal(await joinRoom(first, 2), '200');
  // Both waits must exist before the second sign-in, since the notice and the close are its side
  // effects on the first connection.
  const notice = nextCode(first.c, 'ServerEvent', EV.PLAYER_REMOVE_DONE);
  const closed = next(first.c, 'disconnect');
  const second = client(server.port);
  t.after(() => second.close());
  await next(second, 'connect');
  assert.equal((await login(second, 'twice@example.com', 'pw')).payload.resultCode, '200');
  assert.equal((await notice).payload.resultCode, 'signedInElsewhere');
  await closed;
  await sleep(50);
  const list = nextCode(second, 'DataSync', EV.PLAYERS_SYNC_DONE);
  second.emit('DataSync', envelope(EV.PLAYERS_SYNC));
  // Exactly one entry, with the same player id and room -1: the new session takes over the
  // account's record but not the old session's place in room 2.
  assert.deepEqual((await list).data.listPlayer.map((p) => [p.id, p.roomId]), [[first.id, -1]]);
  const room = nextCode(second, 'DataSync', EV.ROOM_SYNC_DONE);
  second.emit('DataSync', envelope(EV.ROOM_SYNC, { roomId: 2 }));
  assert.equal((await room).data.room.playerNumber, 0, 'the old session\'s seat is given up');
});

test('usernames are 3 to 24 characters', async (t) => {
  const server = await start();
  t.after(() => server.close());
  const c = client(server.port);
  t.after(() => c.close());
  await next(c, 'connect');
  // Each bound is tried on both sides: 2 and 3, then 24 and 25. The name of 480000 characters must
  // still get an ordinary Error answer and not cost the connection.
  const cases = [['ab', 'Error'], ['abc', 'Success'], ['x'.repeat(24), 'Success'], ['y'.repeat(25), 'Error'], ['z'.repeat(480000), 'Error']];
  for (const [name, code] of cases) {
    assert.equal(await register(c, name, 'pw'), code, `${name.length} characters`);
    // chatevent has a rate limit, so the registrations are spaced to have each one judged by its
    // length.
    await sleep(250);
  }
});

test('no list carries a socket id', async (t) => {
  const server = await start();
  t.after(() => server.close());
  const a = await player(server.port, 'one@example.com');
  const b = await player(server.port, 'two@example.com');
  t.after(() => [a, b].forEach((p) => p.c.close()));
  // With one player seated, the room answers have a member in them whose connection id could leak.
  await joinRoom(a, 1);
  const answers = [];
  for (const [code, done, extra] of [[EV.PLAYERS_SYNC, EV.PLAYERS_SYNC_DONE, {}], [EV.PLAYER_SYNC, EV.PLAYER_SYNC_DONE, { playerId: a.id }], [EV.ROOMS_SYNC, EV.ROOMS_SYNC_DONE, {}], [EV.ROOM_SYNC, EV.ROOM_SYNC_DONE, { roomId: 1 }]]) {
    const got = nextCode(b.c, 'DataSync', done);
    b.c.emit('DataSync', envelope(code, extra));
    answers.push(JSON.stringify(await got));
  }
  for (const text of answers) {
    // A socket.io client has the same id as its socket on the server, so searching the raw JSON
    // for it finds a leak in any member, however deep.
    for (const id of [a.c.id, b.c.id]) assert.ok(!text.includes(id), text);
    assert.ok(!text.includes('"conn"'), text);
  }
  assert.ok(answers[0].includes('"UDDI":""'));
});

test('the host passes to the longest-seated member when the host leaves', async (t) => {
  const server = await start({ graceMs: 50 });
  t.after(() => server.close());
  const [a, b, c] = [await player(server.port, 'ha@example.com'), await player(server.port, 'hb@example.com'), await player(server.port, 'hc@example.com')];
  t.after(() => [a, b, c].forEach((p) => p.c.close()));
  // Asked through the third player, who never joins room 3, so the question works the same after
  // both members are gone.
  const host = async () => {
    const got = nextCode(c.c, 'DataSync', EV.ROOM_SYNC_DONE);
    c.c.emit('DataSync', envelope(EV.ROOM_SYNC, { roomId: 3 }));
    return (await got).data.room.hostPlayerId;
  };
  // Joining in turn fixes the seat order, which decides who is host: a first, then b.
  for (const p of [a, b]) assert.equal(await joinRoom(p, 3), '200');
  assert.equal(await host(), a.id);
  const left = nextCode(a.c, 'RoomEvent', EV.LEAVE_ROOM_DONE);
  a.c.emit('RoomEvent', envelope(EV.LEAVE_ROOM));
  await left;
  assert.equal(await host(), b.id);
  b.c.close();
  await sleep(150);
  // The last member's seat runs out after 50 ms. Room 3 still answers when empty, with -1 for no
  // host.
  assert.equal(await host(), -1);
});

test('new hashes use N = 2^17; an older, cheaper hash is replaced at the next sign-in', async (t) => {
  // A real file is needed because an in-memory database is gone once closed, and this one is
  // opened by the test, by two servers in turn and by the test again.
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'tc-hash-'));
  t.after(() => fs.rmSync(dir, { recursive: true, force: true }));
  const file = path.join(dir, 'accounts.db');
  // A file as the server wrote it before the cost was kept: N = 16384 for every hash.
  const old = new Database(file);
  old.exec('CREATE TABLE accounts (id INTEGER PRIMARY KEY AUTOINCREMENT, username TEXT NOT NULL UNIQUE COLLATE NOCASE, salt BLOB NOT NULL, hash BLOB NOT NULL, created TEXT NOT NULL)');
  const salt = crypto.randomBytes(16);
  // These settings need 128 * N * r = 128 * 16384 * 8 bytes, 16 MiB, well inside maxmem. They must
  // match what the server assumes for a row without a stored cost, or the old password would not
  // verify.
  const hash = crypto.scryptSync('oldpw', salt, 64, { N: 16384, r: 8, p: 1, maxmem: 64 * 1024 * 1024 });
  old.prepare('INSERT INTO accounts (username, salt, hash, created) VALUES (?, ?, ?, ?)').run('veteran@example.com', salt, hash, '2020-01-01T00:00:00Z');
  old.close();

  // The undefined overwrites the helper's cheap cost of 10, so the server falls back on its own
  // default, which the rows below show to be 17.
  const server = await start({ db: file, scryptLog2n: undefined });
  const c = client(server.port);
  await next(c, 'connect');
  assert.equal(await register(c, 'newbie@example.com', 'newpw'), 'Success');
  assert.equal((await login(c, 'veteran@example.com', 'oldpw')).payload.resultCode, '200');
  c.close();
  // The server is closed before the file is read, so the test does not look at it while the server
  // still has it open.
  await server.close();

  const db = new Database(file, { readonly: true });
  const rows = db.prepare('SELECT username, log2n, length(hash) AS n FROM accounts ORDER BY id').all();
  db.close();
  // The veteran's row went from 2^14 to 2^17, eight times the work, through one successful
  // sign-in; its hash length stays at 64 bytes.
  assert.deepEqual(rows.map((r) => [r.username, r.log2n, r.n]), [['veteran@example.com', 17, 64], ['newbie@example.com', 17, 64]]);
  const again = await start({ db: file, scryptLog2n: undefined });
  t.after(() => again.close());
  const d = client(again.port);
  t.after(() => d.close());
  await next(d, 'connect');
  // The replaced hash has to accept the same password and still refuse a wrong one after a
  // restart; a hash rewritten from the wrong input would lock the player out.
  assert.equal((await login(d, 'veteran@example.com', 'oldpw')).payload.resultCode, '200');
  assert.equal((await login(d, 'veteran@example.com', 'wrong')).payload.resultCode, 'incorrectPass');
});

test('a message over the payload limit closes only its own connection', async (t) => {
  const server = await start({ maxPayload: 10000 });
  t.after(() => server.close());
  const a = await player(server.port, 'big@example.com');
  const b = await player(server.port, 'small@example.com');
  t.after(() => [a, b].forEach((p) => p.c.close()));
  const closed = next(a.c, 'disconnect');
  // The padding alone is twice the limit of 10000, while the request itself is one the server
  // would otherwise answer.
  a.c.emit('DataSync', { data: { event: EV.ROOMS_SYNC, pad: 'x'.repeat(20000) } });
  await closed;
  const got = nextCode(b.c, 'DataSync', EV.ROOMS_SYNC_DONE);
  b.c.emit('DataSync', envelope(EV.ROOMS_SYNC));
  assert.equal((await got).data.listRoom.length, 3);
});

test('malformed messages of every kind are dropped and counted, and the server carries on', async (t) => {
  const server = await start();
  t.after(() => server.close());
  const p = await player(server.port, 'junk@example.com');
  t.after(() => p.c.close());
  const junk = [
    ['ServerEvent', 42], ['ServerEvent', { payload: { eventId: 99 }, data: {} }],
    ['chatevent', 'text'], ['chatevent', { event: 19, username: 5, password: [] }],
    ['DataSync', null], ['DataSync', envelope(777)], ['DataSync', envelope(EV.PLAYER_SYNC, { playerId: 'me' })],
    ['DataSync', envelope(EV.ROOM_SYNC, { roomId: -4 })], ['DataSync', envelope(EV.CONTEXT_SYNC, { playerContext: '../../etc' })],
    ['RoomEvent', []], ['RoomEvent', envelope(EV.JOIN_ROOM, { roomId: 1e12 })], ['RoomEvent', envelope(EV.JOIN_ROOM, { roomId: 55 })],
    ['RoomEvent', envelope(EV.ROOM_PLAYER_TICKET_UPDATE, bikeState())], // not in a room
  ];
  for (const [name, msg] of junk) p.c.emit(name, msg);
  // Dropped messages get no answer to wait for, so a fixed pause lets the server work through all
  // 13.
  await sleep(200);
  const body = await metricsText(server.port);
  // The bike state sent outside a room is well formed and is counted under notInRoom, so both
  // reasons are added up. At least 10 of the 13 must be found there.
  const dropped = ['malformed', 'notInRoom'].reduce((s, r) => s + metric(body, `tc_dropped_total{reason="${r}"}`), 0);
  assert.ok(dropped >= junk.length - 3, body); // two answers say Error, the unknown room says Error
  const got = nextCode(p.c, 'DataSync', EV.ROOMS_SYNC_DONE);
  p.c.emit('DataSync', envelope(EV.ROOMS_SYNC));
  assert.equal((await got).data.listRoom.length, 3);
});
