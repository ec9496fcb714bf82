'use strict';
const test = require('node:test');
const { MemoryStore } = require('../lib/store');
const storeContract = require('./store-contract');

// Each call builds its own MemoryStore, so cases share no rooms.
storeContract(test, async () => {
  const s = new MemoryStore();
  await s.init();
  return s;
});
