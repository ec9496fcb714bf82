'use strict';
// What every state store must do, run against MemoryStore (store.test.js) and RedisStore on a real Redis
// (cluster/store.test.js). make() resolves a fresh, initialised store.
const assert = require('node:assert/strict');
const { roomsWith } = require('../lib/store');

const player = (id, conn) => ({ id, username: `p${id}`, roomId: -1, roomName: '', playerContext: 'Lobby', conn });

module.exports = function storeContract(test, make) {
  test('seats: capacity in one step, host to the first member, then to the longest seated', async (t) => {
    const s = await make(roomsWith(1));
    t.after(() => s.close());
    const results = await Promise.all(Array.from({ length: 12 }, (_, i) => s.joinRoom(100, i + 1)));
    assert.equal(results.filter((r) => r.ok).length, 8);
    assert.deepEqual([...new Set(results.filter((r) => !r.ok).map((r) => r.reason))], ['roomFull']);
    const members = await s.roomMembers(100);
    assert.equal(members.length, 8);
    const room = await s.getRoom(100);
    assert.deepEqual([room.playerNumber, room.hostPlayerId], [8, members[0]]);
    assert.equal((await s.leaveRoom(100, members[0])).hostPlayerId, members[1]);
    assert.equal((await s.leaveRoom(100, members[3])).hostPlayerId, members[1]);
    for (const m of members.slice(1)) await s.leaveRoom(100, m);
    assert.deepEqual([(await s.getRoom(100)).hostPlayerId, (await s.getRoom(100)).playerNumber], [-1, 0]);
    assert.deepEqual(await s.joinRoom(999, 1), { ok: false, reason: 'noRoom' });
    assert.equal((await s.joinRoom(100, 5)).ok, true);
    assert.equal((await s.joinRoom(100, 5)).room.playerNumber, 1, 'joining twice takes one seat');
  });

  test('players: a record is removed only by the connection that owns it; patches merge', async (t) => {
    const s = await make(roomsWith(0));
    t.after(() => s.close());
    await s.putPlayer(player(7, 'n1:a'));
    await s.putPlayer(player(7, 'n2:b')); // a newer sign-in took it over
    assert.equal(await s.removePlayer(7, 'n1:a'), false);
    assert.deepEqual(await s.updatePlayer(7, { roomId: 2, roomName: 'Canyon Loop' }), { ...player(7, 'n2:b'), roomId: 2, roomName: 'Canyon Loop' });
    assert.equal(await s.updatePlayer(8, { roomId: 1 }), null);
    assert.deepEqual((await s.listPlayers()).map((p) => p.id), [7]);
    assert.equal(await s.countPlayers(), 1);
    assert.equal(await s.removePlayer(7, 'n2:b'), true);
    assert.deepEqual(await s.listPlayers(), []);
    assert.equal(await s.countPlayers(), 0);
  });

  test('rooms: added with fresh ids, updated in place, removed with their seats', async (t) => {
    const s = await make(roomsWith(0));
    t.after(() => s.close());
    const r = await s.addRoom({ roomName: 'Mine', maxRoomPlayers: 4 });
    assert.ok(r.id > 3);
    assert.equal((await s.updateRoom(r.id, { roomState: 1, id: 99 })).roomState, 1);
    assert.equal((await s.listRooms()).filter((x) => x.roomState > 0).length, 1);
    await s.joinRoom(r.id, 1);
    await s.removeRoom(r.id);
    assert.equal(await s.getRoom(r.id), null);
    assert.deepEqual(await s.roomMembers(r.id), []);
  });

  test('sessions: a token stands for its account until it expires or a newer one is issued', async (t) => {
    const s = await make(roomsWith(0));
    t.after(() => s.close());
    await s.issueSession('tok-a', { accountId: 3, username: 'c' }, 60000);
    assert.deepEqual(await s.resolveSession('tok-a'), { accountId: 3, username: 'c' });
    await s.issueSession('tok-b', { accountId: 3, username: 'c' }, 60000);
    assert.equal(await s.resolveSession('tok-a'), null);
    await s.revokeSessions(3);
    assert.equal(await s.resolveSession('tok-b'), null);
    await s.issueSession('tok-c', { accountId: 4, username: 'd' }, 30);
    await new Promise((r) => setTimeout(r, 80));
    assert.equal(await s.resolveSession('tok-c'), null);
  });

  test('race state: the last state of each racer, gone when the racer leaves', async (t) => {
    const s = await make(roomsWith(0));
    t.after(() => s.close());
    await s.joinRoom(1, 5);
    await s.putRaceState(1, 5, { posx: 1 });
    await s.putRaceState(1, 5, { posx: 2 });
    assert.deepEqual(await s.raceStatesOf(1), { 5: { posx: 2 } });
    await s.leaveRoom(1, 5);
    assert.deepEqual(await s.raceStatesOf(1), {});
  });
};
