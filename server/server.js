#!/usr/bin/env node
'use strict';
// Throttle Circuit reference multiplayer server.
//   node server.js [--host 127.0.0.1] [--port 2558] [--db accounts.db] [--database-url postgres://...]
//                  [--redis redis://...] [--adapter pubsub|plain|sharded|streams] [--node-id NAME] [--scrypt-log2n 17] [--extra-rooms N]
//                  [--ping-interval MS] [--ping-timeout MS] [--max-payload BYTES] [--test-hooks] [--trace]
//                  [--start-delay MS] [--grace MS] [--session-ttl MS] [--write-window MS] [--workers N]
// --workers N runs the node as N worker processes sharing its one port (see lib/workers.js); 1, the default, is one
// process.
// --port 0 picks a free port. Once listening it prints one line on standard output: "listening HOST PORT" (then,
// with --trace, one line per packet received). Logs go to standard error, one JSON record per line.
const { startServer } = require('./lib/app');
const { makeLogger } = require('./lib/log');
const { runPrimary, joinNode, isWorker } = require('./lib/workers');

const USAGE = 'usage: node server.js [--host H] [--port P] [--db FILE] [--database-url postgres://...] [--redis redis://...] [--adapter pubsub|plain|sharded|streams] [--node-id NAME] [--scrypt-log2n N] [--extra-rooms N] [--write-window MS] [--workers N] [--ping-interval MS] [--ping-timeout MS] [--max-payload BYTES] [--start-delay MS] [--grace MS] [--session-ttl MS] [--test-hooks] [--trace]\n';

function parse(argv) {
  const opts = { host: '127.0.0.1', port: 2558, db: 'accounts.db', workers: 1 };
  const num = (name, v) => {
    const n = Number(v);
    if (!Number.isInteger(n) || n < 0) throw new Error(`${name} needs a whole number, got ${v}`);
    return n;
  };
  for (let i = 0; i < argv.length; i++) {
    const a = argv[i];
    const next = () => {
      if (i + 1 >= argv.length) throw new Error(`${a} needs a value`);
      return argv[++i];
    };
    switch (a) {
      case '--host': opts.host = next(); break;
      case '--port': opts.port = num(a, next()); break;
      case '--db': opts.db = next(); break;
      case '--database-url': opts.databaseUrl = next(); break;
      case '--redis': opts.redis = next(); break;
      case '--adapter': opts.adapterKind = next(); break;
      case '--node-id': opts.nodeId = next(); break;
      case '--scrypt-log2n': opts.scryptLog2n = num(a, next()); break;
      case '--extra-rooms': opts.extraRooms = num(a, next()); break;
      case '--write-window': opts.writeWindowMs = num(a, next()); break;
      case '--workers': opts.workers = num(a, next()); break;
      case '--ping-interval': opts.pingInterval = num(a, next()); break;
      case '--ping-timeout': opts.pingTimeout = num(a, next()); break;
      case '--max-payload': opts.maxPayload = num(a, next()); break;
      case '--start-delay': opts.startDelayMs = num(a, next()); break;
      case '--grace': opts.graceMs = num(a, next()); break;
      case '--session-ttl': opts.sessionTtlMs = num(a, next()); break;
      case '--test-hooks': opts.testHooks = true; break;
      case '--trace': opts.trace = (line) => process.stdout.write(line + '\n'); break;
      case '--help': case '-h':
        process.stdout.write(USAGE);
        process.exit(0);
        break;
      default: throw new Error(`unknown option ${a}`);
    }
  }
  if (opts.workers < 1 || opts.workers > 256) throw new Error('--workers must be 1..256');
  if (opts.port > 65535) throw new Error('--port must be 0..65535');
  if (opts.scryptLog2n !== undefined && (opts.scryptLog2n < 10 || opts.scryptLog2n > 20)) throw new Error('--scrypt-log2n must be 10..20');
  if (opts.databaseUrl !== undefined && !/^postgres(ql)?:\/\//.test(opts.databaseUrl)) throw new Error('--database-url must start with postgres://');
  if (opts.redis !== undefined && !/^rediss?:\/\//.test(opts.redis)) throw new Error('--redis must start with redis://');
  if (opts.adapterKind !== undefined && !['pubsub', 'plain', 'sharded', 'streams'].includes(opts.adapterKind)) throw new Error('--adapter must be pubsub, plain, sharded or streams');
  return opts;
}

async function main() {
  let opts;
  try {
    opts = parse(process.argv.slice(2));
  } catch (e) {
    process.stderr.write(`${e.message}\n${USAGE}`);
    process.exit(2);
  }
  if (opts.workers > 1 && !isWorker()) return primary(opts);
  const worker = isWorker() ? await joinNode(opts) : null;
  if (worker) Object.assign(opts, worker.extra, { nodeId: worker.nodeId });
  const log = makeLogger(undefined, opts.nodeId ? { node: opts.nodeId } : {});
  // A promise that fails out of reach of any handler (a broadcast while Redis is away, say) is logged; the
  // server carries on serving.
  process.on('unhandledRejection', (e) => log.error('unhandled failure', { error: e instanceof Error ? e.message : String(e) }));
  let server;
  try {
    server = await startServer({ ...opts, log });
  } catch (e) {
    process.stderr.write(`could not start: ${e.message}\n`);
    process.exit(1);
  }
  if (worker) {
    worker.mesh.log = log;
    worker.mesh.metrics = server.metrics;
    worker.listening(server.port);
  } else process.stdout.write(`listening ${opts.host} ${server.port}\n`);
  let stopping = false;
  const stop = (signal) => {
    if (stopping) return;
    stopping = true;
    log.info('stopping', { signal });
    // Past ten seconds the process ends whatever is still open.
    setTimeout(() => process.exit(0), 10000).unref();
    server.drain(9000).then(() => process.exit(0), () => process.exit(1));
  };
  process.on('SIGINT', () => stop('SIGINT'));
  process.on('SIGTERM', () => stop('SIGTERM'));
}

// The primary of a node of several workers: it prints the node's one "listening" line once every worker listens,
// and passes a stop signal on to them (each drains its own players).
async function primary(opts) {
  const nodeId = String(opts.nodeId ?? `${require('node:os').hostname()}-${process.pid}`).replace(/[^A-Za-z0-9_.-]/g, '-');
  const log = makeLogger(undefined, { node: nodeId });
  let node;
  try {
    node = await runPrimary(opts, nodeId, log);
  } catch (e) {
    process.stderr.write(`could not start: ${e.message}\n`);
    process.exit(1);
  }
  log.info('node listening', { host: opts.host, port: node.port, workers: opts.workers });
  process.stdout.write(`listening ${opts.host} ${node.port}\n`);
  let stopping = false;
  const stop = (signal) => {
    if (stopping) return;
    stopping = true;
    log.info('stopping', { signal });
    node.stop(signal).then(() => process.exit(0), () => process.exit(1));
  };
  process.on('SIGINT', () => stop('SIGINT'));
  process.on('SIGTERM', () => stop('SIGTERM'));
}

main();
