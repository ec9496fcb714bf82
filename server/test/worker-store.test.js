'use strict';
// The store of a node of several workers: the primary's store reached over a channel that copies every message,
// as the cluster's IPC channel does.
const test = require('node:test');
const { EventEmitter } = require('node:events');
const { VersionedMemoryStore, StoreHost, Rpc, WorkerStore } = require('../lib/worker-store');
const storeContract = require('./store-contract');

function channelTo(host) {
  const worker = new EventEmitter();
  worker.send = (msg) => {
    const copy = structuredClone(msg);
    setImmediate(() => host.handle(copy, (reply) => setImmediate(() => worker.emit('message', structuredClone(reply)))));
  };
  return worker;
}

storeContract(test, async () => {
  const host = new StoreHost(new VersionedMemoryStore(), null);
  const s = new WorkerStore(new Rpc(channelTo(host)));
  await s.init();
  return s;
});
