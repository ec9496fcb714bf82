#!/usr/bin/env node
'use strict';
// Throttle Circuit reference multiplayer server.
//   node server.js [--host 127.0.0.1] [--port 2558] [--db accounts.db]
//                  [--ping-interval MS] [--ping-timeout MS] [--max-payload BYTES] [--test-hooks] [--trace]
//                  [--start-delay MS] [--grace MS] [--session-ttl MS]
// --port 0 picks a free port. Once listening it prints one line: "listening 127.0.0.1 PORT".
const { startServer } = require('./lib/app');

function parse(argv) {
  const opts = { host: '127.0.0.1', port: 2558, db: 'accounts.db' };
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
      case '--ping-interval': opts.pingInterval = num(a, next()); break;
      case '--ping-timeout': opts.pingTimeout = num(a, next()); break;
      case '--max-payload': opts.maxPayload = num(a, next()); break;
      case '--start-delay': opts.startDelayMs = num(a, next()); break;
      case '--grace': opts.graceMs = num(a, next()); break;
      case '--session-ttl': opts.sessionTtlMs = num(a, next()); break;
      case '--test-hooks': opts.testHooks = true; break;
      case '--trace': opts.trace = (line) => process.stdout.write(line + '\n'); break;
      case '--help': case '-h':
        process.stdout.write('usage: node server.js [--host H] [--port P] [--db FILE] [--ping-interval MS] [--ping-timeout MS] [--max-payload BYTES] [--start-delay MS] [--grace MS] [--session-ttl MS] [--test-hooks] [--trace]\n');
        process.exit(0);
        break;
      default: throw new Error(`unknown option ${a}`);
    }
  }
  if (opts.port > 65535) throw new Error('--port must be 0..65535');
  return opts;
}

async function main() {
  let opts;
  try {
    opts = parse(process.argv.slice(2));
  } catch (e) {
    process.stderr.write(`${e.message}\n`);
    process.exit(2);
  }
  let server;
  try {
    server = await startServer(opts);
  } catch (e) {
    process.stderr.write(`could not start: ${e.message}\n`);
    process.exit(1);
  }
  process.stdout.write(`listening ${opts.host} ${server.port}\n`);
  const stop = () => server.close().then(() => process.exit(0));
  process.on('SIGINT', stop);
  process.on('SIGTERM', stop);
}

main();
