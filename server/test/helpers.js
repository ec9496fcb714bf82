'use strict';
// Test helpers: official socket.io-client peers speaking the game's messages to a server started in-process.
const assert = require('node:assert/strict');
const { io } = require('socket.io-client');
const { startServer, EV } = require('../lib/app');
const { silentLogger } = require('../lib/log');

const envelope = (event, data = {}, userId = -1) => ({
  header: { protocol: 'Tarvo', protocolVersion: '0.99', sequence: '', accessToken: '' },
  payload: { resultCode: '200', resultMessage: 'OK', userId, deviceId: '', eventId: event },
  data: { event, ...data },
});

// A cheap hash cost keeps tests quick; the tests of the hashing itself use the real default.
const start = (options = {}) => startServer({ port: 0, db: ':memory:', scryptLog2n: 10, log: silentLogger, ...options });

function client(port, opts = {}) {
  return io(`ws://127.0.0.1:${port}`, { transports: ['websocket'], reconnection: false, forceNew: true, ...opts });
}
const next = (sock, name, ms = 5000) =>
  new Promise((resolve, reject) => {
    const t = setTimeout(() => reject(new Error(`no ${name} within ${ms} ms`)), ms);
    sock.once(name, (m) => {
      clearTimeout(t);
      resolve(m);
    });
  });
const sleep = (ms) => new Promise((r) => setTimeout(r, ms));

/** Resolves the next message on name whose data.event (or payload.eventId) is code. */
function nextCode(sock, name, code, ms = 5000) {
  return new Promise((resolve, reject) => {
    const t = setTimeout(() => {
      sock.off(name, on);
      reject(new Error(`no ${name} ${code} within ${ms} ms`));
    }, ms);
    const on = (m) => {
      if (m?.data?.event === code || m?.payload?.eventId === code) {
        clearTimeout(t);
        sock.off(name, on);
        resolve(m);
      }
    };
    sock.on(name, on);
  });
}

// The game's sign-in repeats "username"; a literal object cannot, so build it from text.
const loginMessage = (email, password) =>
  JSON.parse(`{"header":{},"payload":{"eventId":2},"data":{"event":2,"username":"","id":-1,"username":${JSON.stringify(email)},"password":${JSON.stringify(password)}}}`);

async function register(sock, email, password) {
  const answer = next(sock, 'chatevent');
  sock.emit('chatevent', { event: EV.REGISTER, username: email, password });
  return (await answer).payload.resultCode;
}

async function login(sock, email, password) {
  const answer = nextCode(sock, 'ServerEvent', EV.LOGIN_DONE, 20000);
  sock.emit('ServerEvent', loginMessage(email, password));
  return answer;
}

/** A connected, registered, signed-in player: { c, id, name }. */
async function player(port, name, password = 'pw') {
  const c = client(port);
  await next(c, 'connect');
  await register(c, name, password);
  const answer = await login(c, name, password);
  assert.equal(answer.payload.resultCode, '200', `sign-in of ${name}`);
  return { c, id: answer.data.id, name };
}

async function joinRoom(p, roomId) {
  const answer = nextCode(p.c, 'RoomEvent', EV.JOIN_ROOM_DONE);
  p.c.emit('RoomEvent', envelope(EV.JOIN_ROOM, { roomId }));
  return (await answer).payload.resultCode;
}

/** A valid bike state, as the game sends it. */
const bikeState = (over = {}) => ({
  posx: 1.5, posy: 0.2, posz: -3, rotx: 0, roty: 0.7071, rotz: 0, rotw: 0.7071, wheelRotation: 12.5,
  accelFwd: 1, accelBack: 0, brake: false, shift: true, steerAmount: -0.25, speed: 88.5, crash: false,
  grounded: true, currentGear: 3, Backward: false, ...over,
});

async function metricsText(port) {
  const res = await fetch(`http://127.0.0.1:${port}/metrics`);
  return res.text();
}
const metric = (textBody, name) => {
  const m = new RegExp(`^${name.replace(/[{}"=]/g, (c) => '\\' + c)} (\\S+)$`, 'm').exec(textBody);
  return m ? Number(m[1]) : 0;
};

module.exports = { envelope, start, client, next, nextCode, sleep, loginMessage, register, login, player, joinRoom, bikeState, metricsText, metric, EV };
