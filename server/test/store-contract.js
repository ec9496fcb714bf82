'use strict';
// What every state store must do, run against MemoryStore (store.test.js) and RedisStore on a real Redis
// (cluster/store.test.js). make() resolves a fresh, initialised store.
const assert = require('node:assert/strict');
const { RoomRules } = require('../lib/room-rules');
const circuits = require('../lib/circuits.json');

const rules = new RoomRules(circuits);
/**
 * A player record as it stands outside any room, where roomId is -1. The conn field names the
 * connection that owns the record and decides who may remove it.
 */
const player = (id, conn) => ({ id, username: `p${id}`, roomId: -1, roomName: '', playerContext: 'Lobby', conn });
const who = (id) => ({ playerId: id, username: `p${id}`, conn: `n1:s${id}` });

// The test function is passed in, so each store's test file registers the same cases under its own
// runner.
module.exports = function storeContract(test, make) {
  // Every case gets its own store holding the fixed rooms 1, 2, 3 and 100. The close is registered
  // before seeding, so it also runs when seeding or the test fails.
  const fresh = async (t) => {
    const s = await make();
    t.after(() => s.close());
    await s.seedRooms(rules.fixedRooms(1));
    return s;
  };

  test('seats: capacity and host in one step under concurrent joins, the host passes to the longest seated', async (t) => {
    const s = await fresh(t);
    // Twelve players go for the eight seats of room 100 at once, so four must be refused. A store
    // that read the room and wrote it back in separate steps could lose joins or seat too many.
    const results = await Promise.all(Array.from({ length: 12 }, (_, i) => s.mutateRoom(100, (doc) => rules.join(doc, who(i + 1)))));
    assert.equal(results.filter((r) => r.doc).length, 8);
    // The Set folds the four refusals into one reason; a second kind of refusal would show up as
    // an extra entry.
    assert.deepEqual([...new Set(results.filter((r) => r.reason).map((r) => r.reason))], ['roomFull']);
    const doc = await s.roomDoc(100);
    const members = doc.members.map((m) => m.playerId);
    assert.equal(new Set(members).size, 8);
    // Members stand in the order they sat down, so the first one is the host.
    assert.equal(doc.hostPlayerId, members[0]);
    // The lookup from player to room must agree with the room's own member list, although the
    // callback changes only the document.
    for (const id of members) assert.equal(await s.seatOf(id), 100);
    const leave = (id) => s.mutateRoom(100, (d) => rules.leave(d, id, Date.now()));
    assert.equal((await leave(members[0])).doc.hostPlayerId, members[1]);
    // When someone other than the host leaves, the host stays. The leave before it was the host's
    // own and moved the role to the next in line.
    assert.equal((await leave(members[3])).doc.hostPlayerId, members[1]);
    assert.equal(await s.seatOf(members[0]), -1);
    // This list still includes members[3], who has already left, so leaving a second time must do
    // no harm.
    for (const m of members.slice(1)) await leave(m);
    const empty = await s.roomDoc(100);
    assert.deepEqual([empty.hostPlayerId, empty.members.length], [-1, 0], 'a fixed room stays when it empties');
    // A room that does not exist gives a reason, not an exception.
    assert.equal((await s.mutateRoom(999, (d) => rules.join(d, who(1)))).reason, 'Error');
    await s.mutateRoom(100, (d) => rules.join(d, who(5)));
    await s.mutateRoom(100, (d) => rules.join(d, who(5)));
    assert.equal((await s.roomDoc(100)).members.length, 1, 'joining twice takes one seat');
  });

  test('players: a record is removed only by the connection that owns it; patches merge', async (t) => {
    const s = await fresh(t);
    await s.putPlayer(player(7, 'n1:a'));
    await s.putPlayer(player(7, 'n2:b')); // a newer sign-in took it over
    // The old connection may close after the newer sign-in; its clean-up must then leave the
    // record alone, and false tells the caller so.
    assert.equal(await s.removePlayer(7, 'n1:a'), false);
    // The update returns the whole merged record, with conn and the other fields not named in the
    // patch kept.
    assert.deepEqual(await s.updatePlayer(7, { roomId: 2, roomName: 'Canyon Loop' }), { ...player(7, 'n2:b'), roomId: 2, roomName: 'Canyon Loop' });
    // Patching an unknown player gives null and creates nothing, as the list on the next line
    // shows.
    assert.equal(await s.updatePlayer(8, { roomId: 1 }), null);
    assert.deepEqual((await s.listPlayers()).map((p) => p.id), [7]);
    assert.equal(await s.countPlayers(), 1);
    assert.equal(await s.removePlayer(7, 'n2:b'), true);
    assert.deepEqual(await s.listPlayers(), []);
    assert.equal(await s.countPlayers(), 0);
  });

  test('rooms: made with fresh ids, seeded only where missing, removed with their seats', async (t) => {
    const s = await fresh(t);
    const fixed = (await s.roomDocs()).map((r) => r.id);
    assert.deepEqual(fixed, [1, 2, 3, 100]);
    // The store picks the id and hands it to the callback, which builds the room and seats its
    // creator. The join returns a result object, so the document is taken out of it.
    const mine = await s.createRoom((id) => rules.join(rules.make(id, 'Mine', 0, 1, 4), who(9)).doc);
    assert.ok(!fixed.includes(mine.id));
    // The seat lookup has to follow rooms made this way as well as those changed through
    // mutateRoom.
    assert.equal(await s.seatOf(9), mine.id);
    // A node seeding the fixed rooms again leaves the rooms as they are.
    await s.mutateRoom(1, (d) => rules.join(d, who(4)));
    await s.seedRooms(rules.fixedRooms(1));
    assert.equal((await s.roomDoc(1)).members.length, 1);
    // Four fixed rooms and the one made above; seeding again has added none.
    assert.equal(await s.countRooms(), 5);
    // A rule that changes nothing writes nothing; the last member of a made room takes it away.
    assert.equal((await s.mutateRoom(mine.id, (d) => rules.setReady(d, 404, {}))).reason, 'Error');
    const left = await s.mutateRoom(mine.id, (d) => rules.leave(d, 9, Date.now()));
    assert.equal(left.gone, true);
    assert.equal(await s.roomDoc(mine.id), null);
    assert.equal(await s.seatOf(9), -1);
    assert.deepEqual((await s.roomDocs()).map((r) => r.id), fixed);
  });

  test('due times: each due key is handed out once, a later time moves it', async (t) => {
    const s = await fresh(t);
    const now = Date.now();
    await s.schedule('grace:1:5', now - 10);
    await s.schedule('grace:1:6', now + 60000);
    await s.schedule('finish:2', now + 60000);
    // Scheduling the same key again replaces its time: finish:2 goes from a minute ahead to 5 ms
    // ago and so becomes due.
    await s.schedule('finish:2', now - 5);
    // Three claims at once stand for several nodes polling together. Which of them gets a key is
    // open, so the results are joined and sorted, and a key handed out twice would appear twice.
    const claims = await Promise.all([s.claimDue(now), s.claimDue(now), s.claimDue(now)]);
    assert.deepEqual(claims.flat().sort(), ['finish:2', 'grace:1:5']);
    assert.deepEqual(await s.claimDue(now), []);
  });

  test('failed sign-ins: counted per name, free ones first, then doubling waits; cleared and forgotten', async (t) => {
    const s = await fresh(t);
    const policy = { freeFailures: 2, baseDelayMs: 1000, maxDelayMs: 4000, forgetMs: 60 };
    const now = Date.now();
    const waits = [];
    // The same time is passed for each failure, so the waits can be compared exactly.
    for (let i = 0; i < 6; i++) waits.push((await s.failSignin('ann', now, policy)).nextAt);
    // The wait starts with the failure that reaches freeFailures: the second gives 1000 ms, the
    // third 2000, the fourth 4000, and the fifth would give 8000 but is held at maxDelayMs. A
    // nextAt of 0 means no wait.
    assert.deepEqual(waits.map((w) => (w === 0 ? 0 : w - now)), [0, 1000, 2000, 4000, 4000, 4000]);
    assert.deepEqual(await s.signinRecord('ann', now), { failures: 6, nextAt: now + 4000 });
    assert.equal(await s.signinRecord('bob', now), null);
    await s.clearSignin('ann');
    assert.equal(await s.signinRecord('ann', now), null);
    await s.failSignin('cat', Date.now(), policy);
    // Waits twice forgetMs in real time, so the record has run out.
    await new Promise((r) => setTimeout(r, 120));
    assert.equal(await s.signinRecord('cat', Date.now()), null, 'forgotten after forgetMs');
  });

  test('sessions: a token stands for its account until it expires or a newer one is issued', async (t) => {
    const s = await fresh(t);
    await s.issueSession('tok-a', { accountId: 3, username: 'c' }, 60000);
    assert.deepEqual(await s.resolveSession('tok-a'), { accountId: 3, username: 'c' });
    // A new token for account 3 ends tok-a at once, although its 60 seconds have barely begun.
    await s.issueSession('tok-b', { accountId: 3, username: 'c' }, 60000);
    assert.equal(await s.resolveSession('tok-a'), null);
    // Sessions are revoked by account id, not by token.
    await s.revokeSessions(3);
    assert.equal(await s.resolveSession('tok-b'), null);
    await s.issueSession('tok-c', { accountId: 4, username: 'd' }, 30);
    await new Promise((r) => setTimeout(r, 80));
    assert.equal(await s.resolveSession('tok-c'), null);
  });

  test('race state: the last state of each racer, gone when the racer leaves', async (t) => {
    const s = await fresh(t);
    await s.mutateRoom(1, (d) => rules.join(d, who(5)));
    await s.putRaceStates(new Map([[1, new Map([[5, { posx: 1 }]])]]));
    // The batch maps room to player to state. The newer state replaces the older one, and a room
    // with an empty map must be accepted.
    await s.putRaceStates(new Map([[1, new Map([[5, { posx: 2 }]])], [2, new Map()]]));
    assert.deepEqual(await s.raceStatesOf(1), { 5: { posx: 2 } });
    // The leave goes through mutateRoom like any other, and the store itself has to drop the
    // racer's state along with the seat.
    await s.mutateRoom(1, (d) => rules.leave(d, 5, Date.now()));
    assert.deepEqual(await s.raceStatesOf(1), {});
  });
};
