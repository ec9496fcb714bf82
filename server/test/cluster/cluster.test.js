'use strict';
// Three server nodes on loopback sharing real Redis (state, broadcasts) and PostgreSQL (accounts), with HAProxy
// in front: one lobby across nodes, a node killed mid-race, Redis restarted mid-race.
const test = require('node:test');
const assert = require('node:assert/strict');
const { io } = require('socket.io-client');
const { available, Redis, Postgres, Node, Haproxy, sleep } = require('../../deploy/services');
const { envelope, next, nextCode, register, login, joinRoom, bikeState, metricsText, metric, EV } = require('../helpers');

// A run that hangs past this ends the process; the services it started go down with it (services.js).
setTimeout(() => {
  process.stderr.write('cluster tests took too long\n');
  process.exit(1);
}, 170000).unref();

const have = available();
const missing = Object.entries(have).filter(([, v]) => !v).map(([k]) => k);

const connect = async (port) => {
  const c = io(`ws://127.0.0.1:${port}`, { transports: ['websocket'], reconnection: false, forceNew: true });
  await next(c, 'connect', 10000);
  return c;
};

/** A racer that signs in on port, joins roomId and sends its state ten times a second; records what it hears. */
async function racer(port, name, roomId) {
  const r = { name, heard: new Map(), c: await connect(port) };
  await signIn(r, port);
  assert.equal(await joinRoom(r, roomId), '200', `${name} joins room ${roomId}`);
  r.timer = setInterval(() => {
    if (r.c.connected) r.c.emit('RoomEvent', envelope(EV.ROOM_PLAYER_TICKET_UPDATE, { ...bikeState({ posx: Date.now() % 1000 }), playerId: r.id }));
  }, 100);
  return r;
}

async function signIn(r, port) {
  const answer = await login(r.c, r.name, 'pw');
  assert.equal(answer.payload.resultCode, '200', `${r.name} signs in on ${port}`);
  r.id = answer.data.id;
  r.token = answer.data.token;
  listen(r);
}

function listen(r) {
  r.c.on('RoomEvent', (m) => {
    if (m.data.event === EV.ROOM_PLAYER_TICKET_UPDATE) r.heard.set(m.data.playerId, Date.now());
  });
}

/** Resolves once r has heard from every one of ids after since. */
async function hears(r, ids, since, ms = 10000) {
  const until = Date.now() + ms;
  while (!ids.every((id) => (r.heard.get(id) ?? 0) > since)) {
    if (Date.now() > until) throw new Error(`${r.name} did not hear ${ids.filter((id) => !((r.heard.get(id) ?? 0) > since))}`);
    await sleep(50);
  }
}

/** Sends a room event and resolves the answer (code + 1). */
async function ask(c, code, data = {}, answerCode = code + 1) {
  const got = nextCode(c, 'RoomEvent', answerCode);
  c.emit('RoomEvent', envelope(code, data));
  return got;
}

/** The room as a node's DataSync answer gives it. */
async function roomOf(c, roomId) {
  const got = nextCode(c, 'DataSync', EV.ROOM_SYNC_DONE);
  c.emit('DataSync', envelope(EV.ROOM_SYNC, { roomId }));
  return (await got).data.room;
}

/** Both ready, then the host starts; resolves each racer's start message. */
async function startRace(host, other) {
  for (const r of [host, other]) assert.equal((await ask(r.c, EV.ROOM_PLAYER_SET_READY, { isReady: 1, bikeNumber: 1 })).payload.resultCode, '200');
  const starts = [host, other].map((r) => nextCode(r.c, 'RoomEvent', EV.ROOM_GAME_START_DONE));
  host.c.emit('RoomEvent', envelope(EV.ROOM_GAME_START));
  return Promise.all(starts);
}

async function lobby(c) {
  const got = nextCode(c, 'DataSync', EV.PLAYERS_SYNC_DONE);
  c.emit('DataSync', envelope(EV.PLAYERS_SYNC));
  return (await got).data.listPlayer.map((p) => [p.username, p.roomId]).sort();
}

test('a cluster of three nodes on Redis and PostgreSQL', { skip: missing.length ? `needs ${missing.join(', ')}` : false, timeout: 120000 }, async (t) => {
  const redis = await Redis.start();
  const pg = await Postgres.start();
  const nodes = [];
  // A short countdown so the race tests need not wait the game's six seconds.
  for (let i = 1; i <= 3; i++) nodes.push(await Node.start({ nodeId: `n${i}`, redis: redis.url, databaseUrl: pg.url, extra: ['--start-delay', '300', ...(process.env.TC_CLUSTER_ADAPTER ? ['--adapter', process.env.TC_CLUSTER_ADAPTER] : [])] }));
  const lb = await Haproxy.start(nodes.map((n) => n.port));
  const racers = [];
  t.after(async () => {
    for (const r of racers) {
      clearInterval(r.timer);
      r.c.close();
    }
    await lb.stop();
    for (const n of nodes) await n.stop('SIGKILL');
    await redis.stop();
    await pg.stop();
  });
  const [n1, n2, n3] = nodes;

  for (const [name, node] of [['ann@cluster.test', n1], ['ben@cluster.test', n2], ['cat@cluster.test', n3], ['dan@cluster.test', n1], ['fay@cluster.test', n2]]) {
    const c = await connect(node.port);
    assert.equal(await register(c, name, 'pw'), 'Success');
    c.close();
  }

  await t.test('players on different nodes share one lobby and one room, and race each other', async () => {
    const a = await racer(n1.port, 'ann@cluster.test', 1);
    const b = await racer(n2.port, 'ben@cluster.test', 1);
    racers.push(a, b);
    // The lobby's seats are written just after the join answers; give them a moment.
    const want = [['ann@cluster.test', 1], ['ben@cluster.test', 1]];
    let list = await lobby(a.c);
    for (let i = 0; i < 20 && JSON.stringify(list) !== JSON.stringify(want); i++) {
      await sleep(100);
      list = await lobby(a.c);
    }
    assert.deepEqual(list, want);
    // One room, seen alike from every node: its members in join order, the first of them host.
    for (const r of [a, b]) {
      const room = await roomOf(r.c, 1);
      assert.deepEqual([room.playerNumber, room.hostPlayerId], [2, a.id], `room 1 as node of ${r.name} sees it`);
    }
    const members = (await ask(b.c, EV.GET_ROOM_PLAYER)).data.listPlayer;
    assert.deepEqual(members.map((m) => [m.playerId, m.isHostMode, m.spawnPosition, m.connected]), [[a.id, 1, 0, 1], [b.id, 0, 1, 1]]);
    const since = Date.now();
    await Promise.all([hears(a, [b.id], since), hears(b, [a.id], since)]);
  });

  await t.test('an account made on one node signs in on another; the names stay unique across nodes', async () => {
    const c = await connect(n3.port);
    assert.equal((await login(c, 'ann@cluster.test', 'pw')).payload.resultCode, '200');
    assert.equal(await register(c, 'ANN@cluster.test', 'other'), 'usernameInUse');
    c.close();
    // That sign-in took over ann's session from node 1; she signs in there again for the next steps.
    await sleep(200);
    const a = racers[0];
    a.c.close();
    clearInterval(a.timer);
    racers[0] = await racer(n1.port, 'ann@cluster.test', 1);
  });

  await t.test('failed sign-ins counted on one node hold up the next attempt on another', async () => {
    // Four wrong passwords on node 1, each from its own connection: three are free, the fourth sets a wait.
    for (let i = 0; i < 4; i++) {
      const c = await connect(n1.port);
      assert.equal((await login(c, 'fay@cluster.test', 'wrong')).payload.resultCode, 'incorrectPass');
      c.close();
    }
    const c = await connect(n3.port);
    const t0 = Date.now();
    assert.equal((await login(c, 'fay@cluster.test', 'pw')).payload.resultCode, '200');
    const took = Date.now() - t0;
    c.close();
    assert.ok(took >= 1500, `the right password on node 3 was checked after ${took} ms`);
  });

  await t.test('a room made on one node is one room on every node: capacity, ready, start and the race', async () => {
    const [a, b] = racers; // ann on node 1, ben on node 2
    const made = await ask(a.c, EV.CREATE_ROOM, { roomName: 'Cluster Cup', circuit: 0, laps: 1, maxRoomPlayers: 2 });
    assert.equal(made.payload.resultCode, '200');
    const roomId = made.data.roomId;
    assert.equal(await joinRoom(b, roomId), '200');
    // The last seat is taken on node 2; node 3 sees the room full.
    const cat = { c: await connect(n3.port), name: 'cat@cluster.test' };
    await signIn(cat, n3.port);
    assert.equal(await joinRoom(cat, roomId), 'roomFull');
    assert.equal((await roomOf(cat.c, roomId)).playerNumber, 2);
    cat.c.close();

    assert.equal((await ask(b.c, EV.ROOM_GAME_START)).payload.resultCode, 'notHost');
    const [sa, sb] = await startRace(a, b);
    assert.equal(sa.payload.resultCode, '200');
    assert.equal(sa.data.startAt, sb.data.startAt, 'one start instant on both nodes');
    assert.deepEqual(sb.data.grid.map((g) => g.playerId), [a.id, b.id]);

    // The race clock and the referee are the same on both nodes.
    await sleep(sa.data.startIn + 400);
    const ping = (await ask(b.c, EV.PLAY_PING, { clientTime: 1 })).data.raceTime;
    assert.ok(ping > 0.3 && ping < 3, `race clock on node 2: ${ping}`);
    const passes = [a, b].map((r) => nextCode(r.c, 'RoomEvent', 601, 5000));
    b.c.emit('RoomEvent', envelope(600, { waypoint: 1, lap: 1, raceTime: 0.35 }));
    for (const p of await Promise.all(passes)) assert.deepEqual([p.data.playerId, p.data.waypoint], [b.id, 1]);
    const again = nextCode(a.c, 'RoomEvent', 601, 5000);
    b.c.emit('RoomEvent', envelope(600, { waypoint: 1, lap: 1, raceTime: 0.4 })); // a repeat: refused
    a.c.emit('RoomEvent', envelope(600, { waypoint: 1, lap: 1, raceTime: 0.35 }));
    assert.equal((await again).data.playerId, a.id);
    const racing = (await ask(b.c, EV.GET_ROOM_PLAYER)).data.room;
    assert.deepEqual([racing.state, racing.playerNumber], ['racing', 2]);
  });

  await t.test('a node killed mid-race: its players come back through HAProxy to another node, in their room, within 10 s', async () => {
    const count = () => Promise.all(nodes.map(async (n) => metric(await metricsText(n.port), 'tc_node_connections')));
    const before = await count();
    const c = await racer(lb.port, 'cat@cluster.test', 2);
    const after = await count();
    const victim = nodes[after.findIndex((x, i) => x > before[i])];
    // dan races on a node that stays, and so does the earlier pair unless HAProxy put cat beside one of them.
    const d = await racer(nodes.find((n) => n !== victim).port, 'dan@cluster.test', 2);
    racers.push(c, d);
    await hears(d, [c.id], Date.now());
    const [start] = await startRace(c, d);
    await sleep(start.data.startIn + 400);
    assert.equal((await ask(c.c, 600, { waypoint: 1, lap: 1, raceTime: 0.35 }, 601)).data.playerId, c.id);

    const killedAt = Date.now();
    const dropped = next(c.c, 'disconnect', 10000);
    await victim.stop('SIGKILL');
    await dropped;
    // The game's client reconnects to the address it was given: here HAProxy.
    for (;;) {
      try {
        c.c.close();
        c.c = await connect(lb.port);
        // Back with the session token, never the password: back in the race it left, where it stood.
        const answer = nextCode(c.c, 'ServerEvent', EV.RELOGIN_DONE);
        const rejoined = nextCode(c.c, 'RoomEvent', EV.ROOM_GAME_START_DONE);
        c.c.emit('ServerEvent', envelope(EV.RELOGIN, { token: c.token }));
        assert.equal((await answer).payload.resultCode, '200');
        listen(c);
        const again = await rejoined;
        assert.deepEqual([again.data.roomId, again.data.startAt, again.data.progress.waypoint], [2, start.data.startAt, 1]);
        break;
      } catch (e) {
        if (Date.now() - killedAt > 10000) throw e;
        await sleep(200);
      }
    }
    await Promise.all([hears(d, [c.id], killedAt), hears(c, [d.id], killedAt)]);
    const took = Date.now() - killedAt;
    assert.ok(took < 10000, `back in the room after ${took} ms`);
    // The other racer's node sees the same seat, connected again.
    const members = (await ask(d.c, EV.GET_ROOM_PLAYER)).data.listPlayer;
    assert.deepEqual(members.map((m) => [m.playerId, m.connected]), [[c.id, 1], [d.id, 1]]);
    t.victim = victim;
  });

  await t.test('Redis restarted mid-race: the service recovers without restarting a server', async () => {
    const [c, d] = racers.slice(-2); // both on nodes that are up
    const [a, b] = [c, d];
    await redis.restart(1000);
    const back = Date.now();
    await Promise.all([hears(a, [b.id], back, 15000), hears(b, [a.id], back, 15000)]);
    // Each node wrote its own players and their seats back.
    const until = Date.now() + 10000;
    let list;
    do {
      list = await lobby(a.c);
      if ([a, b].every((r) => list.some(([n]) => n === r.name))) break;
      await sleep(200);
    } while (Date.now() < until);
    for (const r of [a, b]) assert.ok(list.some(([n, room]) => n === r.name && room === 2), JSON.stringify(list));
    assert.equal((await roomOf(a.c, 2)).playerNumber, 2, 'both seats back in room 2');
    const fresh = await connect(nodes.find((n) => n !== t.victim).port);
    assert.equal(await register(fresh, 'eve@cluster.test', 'pw'), 'Success');
    assert.equal((await login(fresh, 'eve@cluster.test', 'pw')).payload.resultCode, '200');
    fresh.close();
  });
});

if (missing.length) process.stdout.write(`server cluster tests skipped: ${missing.join(', ')} not installed\n`);
