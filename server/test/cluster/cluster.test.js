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

async function lobby(c) {
  const got = nextCode(c, 'DataSync', EV.PLAYERS_SYNC_DONE);
  c.emit('DataSync', envelope(EV.PLAYERS_SYNC));
  return (await got).data.listPlayer.map((p) => [p.username, p.roomId]).sort();
}

test('a cluster of three nodes on Redis and PostgreSQL', { skip: missing.length ? `needs ${missing.join(', ')}` : false, timeout: 120000 }, async (t) => {
  const redis = await Redis.start();
  const pg = await Postgres.start();
  const nodes = [];
  for (let i = 1; i <= 3; i++) nodes.push(await Node.start({ nodeId: `n${i}`, redis: redis.url, databaseUrl: pg.url }));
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

  for (const [name, node] of [['ann@cluster.test', n1], ['ben@cluster.test', n2], ['cat@cluster.test', n3], ['dan@cluster.test', n1]]) {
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

    const killedAt = Date.now();
    const dropped = next(c.c, 'disconnect', 10000);
    await victim.stop('SIGKILL');
    await dropped;
    // The game's client reconnects to the address it was given: here HAProxy.
    for (;;) {
      try {
        c.c.close();
        c.c = await connect(lb.port);
        // Back with the session token, never the password.
        const answer = nextCode(c.c, 'ServerEvent', EV.RELOGIN_DONE);
        c.c.emit('ServerEvent', envelope(EV.RELOGIN, { token: c.token }));
        assert.equal((await answer).payload.resultCode, '200');
        listen(c);
        break;
      } catch (e) {
        if (Date.now() - killedAt > 10000) throw e;
        await sleep(200);
      }
    }
    assert.equal(await joinRoom(c, 2), '200');
    await Promise.all([hears(d, [c.id], killedAt), hears(c, [d.id], killedAt)]);
    const took = Date.now() - killedAt;
    assert.ok(took < 10000, `back in the room after ${took} ms`);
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
    const fresh = await connect(nodes.find((n) => n !== t.victim).port);
    assert.equal(await register(fresh, 'eve@cluster.test', 'pw'), 'Success');
    assert.equal((await login(fresh, 'eve@cluster.test', 'pw')).payload.resultCode, '200');
    fresh.close();
  });
});

if (missing.length) process.stdout.write(`server cluster tests skipped: ${missing.join(', ')} not installed\n`);
