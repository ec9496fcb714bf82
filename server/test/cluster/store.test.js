'use strict';
// The state store's contract on a real Redis, one key prefix per test.
const test = require('node:test');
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
}
