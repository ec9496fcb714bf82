#!/usr/bin/env node
'use strict';
// Starts a local cluster on loopback to try the service: Redis, PostgreSQL, three server nodes and HAProxy in
// front of them. Prints where to point the game, then runs until Ctrl-C (or SIGTERM), and stops everything.
//   node deploy/local-cluster.js [--port 2558] [--workers N]     (--workers: each node's worker processes, default 1)
const { available, Redis, Postgres, Node, Haproxy } = require('./services');

async function main() {
  const i = process.argv.indexOf('--port');
  const port = i > 0 ? Number(process.argv[i + 1]) : 2558;
  const w = process.argv.indexOf('--workers');
  const workers = w > 0 ? ['--workers', process.argv[w + 1]] : [];
  const have = available();
  const missing = Object.entries(have).filter(([, v]) => !v).map(([k]) => k);
  if (missing.length) {
    process.stderr.write(`missing: ${missing.join(', ')} (Debian: apt-get install redis-server postgresql haproxy)\n`);
    process.exit(1);
  }
  const parts = [];
  const stop = async () => {
    for (const p of parts.reverse()) await p.stop();
    process.exit(0);
  };
  process.on('SIGINT', stop);
  process.on('SIGTERM', stop);
  try {
    const redis = await Redis.start();
    parts.push(redis);
    const pg = await Postgres.start();
    parts.push(pg);
    const nodes = [];
    for (let n = 1; n <= 3; n++) {
      const node = await Node.start({ nodeId: `node${n}`, redis: redis.url, databaseUrl: pg.url, log2n: 17, extra: workers });
      nodes.push(node);
      parts.push(node);
    }
    const lb = await Haproxy.start(nodes.map((n) => n.port), port);
    parts.push(lb);
    process.stdout.write(`redis ${redis.url}\npostgres ${pg.url}\n${nodes.map((n) => `${n.nodeId} 127.0.0.1:${n.port}`).join('\n')}\n`);
    process.stdout.write(`haproxy 127.0.0.1:${lb.port}: point the game at server address 127.0.0.1, port ${lb.port}. Ctrl-C stops it all.\n`);
  } catch (e) {
    process.stderr.write(`could not start the cluster: ${e.message}\n`);
    await stop();
  }
}

main();
