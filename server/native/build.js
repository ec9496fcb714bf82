'use strict';
// Run by `npm ci` / `npm install` (the package's install script): compiles the native ROMix with node-gyp.
// It is optional: when it cannot be built (no compiler, not x86-64, no Node headers) the install goes on and
// the server hashes with crypto.scrypt, saying so in one log line when it starts.
const { spawnSync } = require('node:child_process');
const fs = require('node:fs');
const path = require('node:path');

const gyp = process.env.npm_config_node_gyp || path.join(path.dirname(process.execPath), '..', 'lib', 'node_modules', 'npm', 'node_modules', 'node-gyp', 'bin', 'node-gyp.js');
const args = [gyp, 'rebuild', '--directory', __dirname];
// With the headers of the running Node at hand (Debian's nodejs and the official tarballs ship them under its
// prefix), node-gyp needs no download, which a machine with only the package registry could not make.
const prefix = path.join(path.dirname(process.execPath), '..');
if (!process.env.npm_config_nodedir && fs.existsSync(path.join(prefix, 'include', 'node', 'common.gypi'))) args.push(`--nodedir=${prefix}`);

const run = spawnSync(process.execPath, args, { encoding: 'utf8' });
if (run.status === 0) {
  process.stdout.write('native ROMix built\n');
} else {
  const why = `${run.error?.message ?? ''}${run.stderr ?? ''}`.split('\n').find((l) => /error/i.test(l)) ?? `node-gyp exited ${run.status}`;
  process.stdout.write(`native ROMix not built (the server will use crypto.scrypt): ${why.trim()}\n`);
}
