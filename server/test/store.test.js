'use strict';
const test = require('node:test');
const { MemoryStore } = require('../lib/store');
const storeContract = require('./store-contract');

storeContract(test, async (rooms) => {
  const s = new MemoryStore();
  await s.init(rooms);
  return s;
});
