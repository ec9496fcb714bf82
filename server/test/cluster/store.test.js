'use strict';
// The state store's contract on a real Redis, one key prefix per test.
const test = require('node:test');
const assert = require('node:assert/strict');
const { available, Redis } = require('../../deploy/services');
const { RedisStore } = require('../../lib/redis-store');
const storeContract = require('../store-contract');

if (!available().redis) {
  test('redis store', { skip: 'needs redis-server' }, () => {});
} else {
  let redis;
  let n = 0;
  test.before(async () => {
    redis = await Redis.start();
  });
  test.after(() => redis.stop());
  storeContract(test, async () => {
    const s = new RedisStore(redis.url, { nodeId: `t${++n}`, prefix: `t${n}:` });
    await s.init();
    return s;
  });

  test('a stopped node\'s players leave the lobby and are handed on for their seats, unless they signed in elsewhere', async () => {
    const prefix = `sweep${++n}:`;
    const a = new RedisStore(redis.url, { nodeId: 'na', prefix });
    const b = new RedisStore(redis.url, { nodeId: 'nb', prefix });
    await a.init();
    await b.init();
    const orphans = [];
    b.onOrphan = async (p) => orphans.push([p.id, p.conn]);
    await a.putPlayer({ id: 1, username: 'gone', conn: 'na:s1' });
    await a.putPlayer({ id: 2, username: 'back', conn: 'na:s2' });
    await b.putPlayer({ id: 2, username: 'back', conn: 'nb:s3' }); // already signed in again on b
    await b.putPlayer({ id: 3, username: 'stays', conn: 'nb:s4' });
    // a stops dead: no more heartbeats, and its last one has run out.
    clearInterval(a.timer);
    await a.client.del(a.k('node:na'));
    const sweep = async () => {
      await b.client.del(b.k('sweepLock'));
      await b.sweep();
    };
    await sweep();
    assert.deepEqual(orphans, [[1, 'na:s1']]);
    assert.deepEqual((await b.listPlayers()).map((p) => [p.id, p.conn]).sort(), [[2, 'nb:s3'], [3, 'nb:s4']]);
    await sweep(); // done once: the stopped node is forgotten
    assert.equal(orphans.length, 1);
    await a.client.quit();
    await b.close();
  });
}
