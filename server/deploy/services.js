'use strict';
// Starts the pieces of a local cluster on loopback, each on a free port, each stopped by its own process id:
// Redis, PostgreSQL (initialised in a temporary folder; as an unprivileged user when run as root, since
// PostgreSQL refuses to run as root), HAProxy and server nodes. Used by the cluster tests, the benchmark and
// deploy/local-cluster.js.
const { spawn, execFileSync } = require('node:child_process');
const fs = require('node:fs');
const net = require('node:net');
const os = require('node:os');
const path = require('node:path');

const SERVER = path.join(__dirname, '..', 'server.js');

function freePort() {
  return new Promise((resolve, reject) => {
    const s = net.createServer();
    s.unref();
    s.on('error', reject);
    s.listen(0, '127.0.0.1', () => {
      const { port } = s.address();
      s.close(() => resolve(port));
    });
  });
}

function which(cmd) {
  for (const dir of (process.env.PATH ?? '').split(path.delimiter)) {
    const f = path.join(dir, cmd);
    if (dir && fs.existsSync(f)) return f;
  }
  return null;
}

function postgresBin() {
  const found = which('postgres');
  if (found) return path.dirname(fs.realpathSync(found));
  const root = '/usr/lib/postgresql';
  if (!fs.existsSync(root)) return null;
  const versions = fs.readdirSync(root).filter((v) => fs.existsSync(path.join(root, v, 'bin', 'postgres'))).sort((a, b) => Number(b) - Number(a));
  return versions.length ? path.join(root, versions[0], 'bin') : null;
}

/** What is installed: { redis, postgres, haproxy } (paths or null). */
function available() {
  return { redis: which('redis-server'), postgres: postgresBin(), haproxy: which('haproxy') };
}

const sleep = (ms) => new Promise((r) => setTimeout(r, ms));

async function waitPort(port, ms = 15000) {
  const until = Date.now() + ms;
  for (;;) {
    const ok = await new Promise((resolve) => {
      const s = net.connect(port, '127.0.0.1', () => {
        s.destroy();
        resolve(true);
      });
      s.on('error', () => resolve(false));
    });
    if (ok) return;
    if (Date.now() > until) throw new Error(`nothing listens on ${port}`);
    await sleep(50);
  }
}

// Everything started here dies with the process that started it, even when a test fails half-way.
const running = new Set();
process.on('exit', () => {
  for (const p of running) p.forceStop();
});

class Proc {
  constructor(name, cmd, args, opts = {}) {
    this.name = name;
    running.add(this);
    this.lines = [];
    this.child = spawn(cmd, args, { stdio: ['ignore', 'pipe', 'pipe'], ...opts });
    const keep = (d) => {
      for (const l of String(d).split('\n')) if (l) this.lines.push(l);
      if (this.lines.length > 2000) this.lines.splice(0, 1000);
    };
    this.child.stdout.on('data', keep);
    this.child.stderr.on('data', keep);
    this.exited = new Promise((resolve) => this.child.once('exit', (code, signal) => {
      running.delete(this);
      resolve({ code, signal });
    }));
    this.extraPid = null; // a process behind this one (PostgreSQL behind runuser)
  }

  forceStop() {
    for (const pid of [this.extraPid, this.child.pid]) {
      try {
        if (pid) process.kill(pid, 'SIGKILL');
      } catch {
        // Gone already.
      }
    }
  }

  get pid() {
    return this.child.pid;
  }

  kill(signal = 'SIGTERM') {
    if (this.child.exitCode === null && this.child.signalCode === null) this.child.kill(signal);
    return this.exited;
  }
}

// Runs a command as an unprivileged user when we are root (PostgreSQL will not run as root).
function asUser(cmd, args) {
  if (process.getuid && process.getuid() === 0) return ['runuser', ['-u', 'nobody', '--', cmd, ...args]];
  return [cmd, args];
}

class Redis {
  static async start(port) {
    const r = new Redis();
    r.port = port ?? (await freePort());
    r.url = `redis://127.0.0.1:${r.port}`;
    await r.run();
    return r;
  }

  async run() {
    // No persistence: a restart comes back empty, the harder case for the service.
    this.proc = new Proc('redis', 'redis-server', ['--port', String(this.port), '--bind', '127.0.0.1', '--save', '', '--appendonly', 'no', '--protected-mode', 'yes']);
    await waitPort(this.port);
  }

  async restart(downMs = 1000) {
    await this.proc.kill('SIGKILL');
    await sleep(downMs);
    await this.run();
  }

  stop() {
    return this.proc?.kill('SIGKILL');
  }
}

class Postgres {
  static async start() {
    const bin = postgresBin();
    if (!bin) throw new Error('PostgreSQL is not installed');
    const p = new Postgres();
    p.port = await freePort();
    p.dir = fs.mkdtempSync(path.join(os.tmpdir(), 'tc-pg-'));
    fs.chmodSync(p.dir, 0o777);
    const data = path.join(p.dir, 'data');
    const [initCmd, initArgs] = asUser(path.join(bin, 'initdb'), ['-D', data, '-U', 'tc', '-A', 'trust', '--no-sync', '-E', 'UTF8']);
    execFileSync(initCmd, initArgs, { stdio: 'ignore' });
    const [cmd, args] = asUser(path.join(bin, 'postgres'), ['-D', data, '-p', String(p.port), '-h', '127.0.0.1', '-k', p.dir, '-c', 'fsync=off', '-c', 'synchronous_commit=off', '-c', 'full_page_writes=off']);
    p.proc = new Proc('postgres', cmd, args);
    await waitPort(p.port, 30000);
    p.proc.extraPid = p.postmasterPid();
    p.url = `postgres://tc@127.0.0.1:${p.port}/postgres`;
    return p;
  }

  async stop() {
    // Fast shutdown of the server itself (runuser does not pass signals on): clients are cut, nothing waits.
    try {
      process.kill(this.postmasterPid(), 'SIGINT');
    } catch {
      this.proc?.child.kill('SIGKILL');
    }
    await Promise.race([this.proc?.exited, sleep(10000)]);
    this.proc?.forceStop();
    fs.rmSync(this.dir, { recursive: true, force: true });
  }

  postmasterPid() {
    return Number(fs.readFileSync(path.join(this.dir, 'data', 'postmaster.pid'), 'utf8').split('\n')[0]);
  }
}

// A busy node makes many short-lived objects (a message, its relay, each recipient's packet); a larger young
// generation lets most of them die before a collection has to copy them (the server's README says so too).
const NODE_FLAGS = ['--max-semi-space-size=64', ...(process.env.TC_NODE_FLAGS ? process.env.TC_NODE_FLAGS.split(' ') : [])];

/**
 * The environment a node runs in: glibc's malloc asks for transparent huge pages for its large blocks, so each
 * password hash (128 MiB of scrypt memory) takes 64 page faults instead of 32,768 (README: Run it).
 */
function nodeEnv(env = process.env) {
  const hugepages = 'glibc.malloc.hugetlb=1';
  const tunables = env.GLIBC_TUNABLES ? `${env.GLIBC_TUNABLES}:${hugepages}` : hugepages;
  return { ...env, GLIBC_TUNABLES: tunables };
}

class Node {
  /** A server node. opts: redis, databaseUrl, nodeId, port, extra (more arguments). */
  static async start(opts) {
    const n = new Node();
    n.nodeId = opts.nodeId;
    n.port = opts.port ?? (await freePort());
    const args = [...NODE_FLAGS, SERVER, '--port', String(n.port), '--node-id', opts.nodeId, '--scrypt-log2n', String(opts.log2n ?? 10)];
    if (opts.redis) args.push('--redis', opts.redis);
    if (opts.databaseUrl) args.push('--database-url', opts.databaseUrl);
    else args.push('--db', ':memory:');
    args.push(...(opts.extra ?? []));
    n.args = args;
    await n.run();
    return n;
  }

  async run() {
    this.proc = new Proc(this.nodeId, process.execPath, this.args, { env: nodeEnv() });
    await new Promise((resolve, reject) => {
      const t = setInterval(() => {
        if (this.proc.lines.some((l) => l.startsWith('listening '))) {
          clearInterval(t);
          resolve();
        }
      }, 20);
      this.proc.exited.then(({ code }) => {
        clearInterval(t);
        reject(new Error(`${this.nodeId} exited ${code}: ${this.proc.lines.slice(-5).join('\n')}`));
      });
    });
  }

  stop(signal = 'SIGTERM') {
    return this.proc?.kill(signal);
  }
}

class Haproxy {
  /** Balances WebSocket connections over the nodes' ports, with the configuration in deploy/haproxy.cfg. */
  static async start(nodePorts, port) {
    const h = new Haproxy();
    h.port = port || (await freePort());
    const env = { ...process.env, TC_LISTEN: `127.0.0.1:${h.port}` };
    nodePorts.forEach((p, i) => (env[`TC_NODE${i + 1}`] = `127.0.0.1:${p}`));
    h.proc = new Proc('haproxy', 'haproxy', ['-db', '-f', path.join(__dirname, 'haproxy.cfg')], { env });
    await waitPort(h.port);
    return h;
  }

  stop() {
    return this.proc?.kill('SIGTERM');
  }
}

module.exports = { available, freePort, nodeEnv, Redis, Postgres, Node, Haproxy, sleep };
