'use strict';
// One worker of the load benchmark: a share of the simulated players, each an official socket.io-client peer
// speaking the game's protocol. Driven by bench/load.js over IPC:
//   { cmd: 'start', players: [{ name, room, ports: [first, fallbacks...] }], register }  -> { ready }
//   { cmd: 'go', epoch }   players send their state 10 times a second, stamped with the send time
//   { cmd: 'report' }      -> { hist, count, lost }  one-way relay times heard since 'go' (0.1 ms buckets)
//   { cmd: 'watch' }       players whose connection drops reconnect to their next address and sign in again
//                          with their session token, as the game does; -> { back: name, at, stages } once a
//                          player is back in its room
//   { cmd: 'pending' }     -> { pending: [{ name, attempts, connected, signedIn, error }] } players not back yet
const { io } = require('socket.io-client');
const { monitorEventLoopDelay } = require('node:perf_hooks');

// How late this worker runs its own callbacks: a worker that falls behind adds its delay to every relay it
// times, so the benchmark reports it beside the relay figures.
const loop = monitorEventLoopDelay({ resolution: 10 });
loop.enable();

const BUCKET_MS = 0.1;
const BUCKETS = 20000; // up to 2 s; later ones go in the last bucket
let hist = new Uint32Array(BUCKETS);
let count = 0;
let epoch = 0;
let sending = false;
let watching = false;
const now = () => performance.timeOrigin + performance.now() - epoch;

const envelope = (event, data = {}) => ({
  header: { protocol: 'Tarvo', protocolVersion: '0.99', sequence: '', accessToken: '' },
  payload: { resultCode: '200', resultMessage: 'OK', userId: -1, deviceId: '', eventId: event },
  data: { event, ...data },
});

function once(sock, name, pred, ms = 30000) {
  return new Promise((resolve, reject) => {
    const done = () => {
      clearTimeout(t);
      sock.off(name, on);
      sock.off('disconnect', cut);
      sock.off('connect_error', cut);
    };
    const t = setTimeout(() => {
      done();
      reject(new Error(`no ${name}`));
    }, ms);
    const on = (m) => {
      if (!pred || pred(m)) {
        done();
        resolve(m);
      }
    };
    const cut = (why) => {
      done();
      reject(new Error(`cut before ${name}: ${why?.message ?? why}${why?.description ? ` (${why.description.message ?? why.description})` : ''}`));
    };
    sock.on(name, on);
    sock.on('disconnect', cut);
    sock.on('connect_error', cut);
  });
}

async function connect(port) {
  const c = io(`ws://127.0.0.1:${port}`, { transports: ['websocket'], reconnection: false, forceNew: true, timeout: 5000 });
  try {
    await once(c, 'connect', null, 10000);
  } catch (e) {
    c.close();
    throw e;
  }
  return c;
}

async function signIn(p, register) {
  if (register) {
    const r = once(p.c, 'chatevent');
    p.c.emit('chatevent', { event: 19, username: p.name, password: 'pw' });
    await r;
  }
  const answer = once(p.c, 'ServerEvent', (m) => m.payload?.eventId === 3);
  p.c.emit('ServerEvent', JSON.parse(`{"header":{},"payload":{"eventId":2},"data":{"event":2,"username":"","id":-1,"username":${JSON.stringify(p.name)},"password":"pw"}}`));
  const m = await answer;
  if (m.payload.resultCode !== '200') throw new Error(`sign-in of ${p.name}: ${m.payload.resultCode}`);
  p.id = m.data.id;
  p.token = m.data.token;
  const joined = once(p.c, 'RoomEvent', (x) => x.data?.event === 12);
  p.c.emit('RoomEvent', envelope(11, { roomId: p.room }));
  const j = await joined;
  if (j.payload.resultCode !== '200') throw new Error(`join of ${p.name} to ${p.room}: ${j.payload.resultCode}`);
  listen(p);
}

function listen(p) {
  p.c.on('RoomEvent', (x) => {
    const d = x.data;
    if (d && d.event === 32 && typeof d.raceTime === 'number' && sending) {
      const ms = now() - d.raceTime;
      hist[Math.min(BUCKETS - 1, Math.max(0, Math.floor(ms / BUCKET_MS)))]++;
      count++;
    }
  });
  p.c.on('disconnect', () => {
    if (watching) reconnect(p);
  });
}

// After a reconnect the game signs in again with its session token (RELOGIN), never with the password, and the
// server puts it back in the room it held a seat in; the answer is its room context.
async function relogin(p, stages, t0) {
  const context = once(p.c, 'DataSync', (m) => m.data?.event === 501);
  context.catch(() => {});
  const answer = once(p.c, 'ServerEvent', (m) => m.payload?.eventId === 16);
  p.c.emit('ServerEvent', envelope(15, { token: p.token }));
  const m = await answer;
  if (m.payload.resultCode !== '200') throw new Error(`token sign-in of ${p.name}: ${m.payload.resultCode}`);
  stages.signedIn = Date.now() - t0;
  const ctx = await context;
  if (ctx.data.playerContext !== 'Room') throw new Error(`${p.name} came back to ${ctx.data.playerContext}`);
  stages.seated = Date.now() - t0;
}

// The game's own reconnect: at once to the next address, then, while that fails, after a growing, jittered
// wait (1 s doubling up to 5 s, each times 0.5..1.5), so a node's players do not all come back in lockstep.
async function reconnect(p) {
  const t0 = Date.now();
  const stages = { attempts: 0 };
  p.stages = stages;
  p.c.removeAllListeners();
  p.c.close();
  for (let failures = 0; ; failures++) {
    if (failures > 0) await new Promise((r) => setTimeout(r, Math.min(1000 * 2 ** (failures - 1), 5000) * (0.5 + Math.random())));
    p.at = (p.at + 1) % p.ports.length;
    stages.attempts++;
    try {
      p.c = await connect(p.ports[p.at]);
      stages.connected = Date.now() - t0;
      await relogin(p, stages, t0);
      listen(p);
      p.stages = null;
      process.send({ back: p.name, at: Date.now(), stages });
      return;
    } catch (e) {
      p.c.removeAllListeners();
      p.c.close();
      stages.error = e.message;
      if (Date.now() - t0 > 60000) {
        process.send({ lostPlayer: p.name, error: e.message });
        return;
      }
    }
  }
}

const players = [];

function state(p) {
  const t = now();
  return envelope(32, {
    posx: (t % 1000) / 10, posy: 0.5, posz: 3, rotx: 0, roty: 0.7071, rotz: 0, rotw: 0.7071, wheelRotation: t % 360,
    accelFwd: 1, accelBack: 0, brake: false, shift: true, steerAmount: 0.1, speed: 120, crash: false, grounded: true,
    currentGear: 4, Backward: false, raceTime: t, playerId: p.id,
  });
}

process.on('message', async (m) => {
  try {
    if (m.cmd === 'start') {
      // A few at a time, so sign-ins do not arrive as one burst.
      const list = m.players.map((x) => ({ ...x, at: 0 }));
      for (let i = 0; i < list.length; i += 25) {
        await Promise.all(list.slice(i, i + 25).map(async (p) => {
          p.c = await connect(p.ports[0]);
          await signIn(p, m.register);
          players.push(p);
        }));
      }
      process.send({ ready: players.length });
    } else if (m.cmd === 'go') {
      epoch = m.epoch; // a wall-clock instant, the same in every process on this machine
      sending = true;
      for (const p of players) {
        // Spread the players' send instants over the 100 ms period.
        setTimeout(() => {
          p.timer = setInterval(() => {
            if (p.c.connected) p.c.emit('RoomEvent', state(p));
          }, 100);
        }, Math.random() * 100);
      }
    } else if (m.cmd === 'reset') {
      hist = new Uint32Array(BUCKETS);
      count = 0;
      loop.reset();
    } else if (m.cmd === 'report') {
      process.send({ hist: Array.from(hist), count, loopP99: loop.percentile(99) / 1e6 });
    } else if (m.cmd === 'watch') {
      watching = true;
    } else if (m.cmd === 'pending') {
      process.send({ pending: players.filter((p) => p.stages).map((p) => ({ name: p.name, ...p.stages })) });
    } else if (m.cmd === 'stop') {
      sending = false;
      watching = false;
      for (const p of players) {
        clearInterval(p.timer);
        p.c.close();
      }
      process.exit(0);
    }
  } catch (e) {
    process.send({ error: e.message });
  }
});
