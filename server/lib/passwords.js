'use strict';
// Password hashing and the account checks built on it, over any account table (SQLite or PostgreSQL).
// Hashes are scrypt with a per-account salt; the cost is kept with each hash so older, cheaper hashes are
// recognised and replaced at their owner's next successful sign-in.
const crypto = require('node:crypto');
const { scrypt: derive } = require('./scrypt');

const KEY_LEN = 64;
const DEFAULT_LOG2N = 17; // N = 131072, r = 8, p = 1: 128 MiB and a fifth to a quarter of a second per hash
const LEGACY_LOG2N = 14; // what accounts made before the cost was stored were hashed with

function scrypt(password, salt, log2n) {
  return derive(password, salt, KEY_LEN, { N: 2 ** log2n, r: 8, p: 1 });
}

class Passwords {
  /** table: { find(name), create(name, salt, hash, log2n), rehash(id, salt, hash, log2n) }, all async. */
  constructor(table, log2n = DEFAULT_LOG2N) {
    this.table = table;
    this.log2n = log2n;
  }

  /** Resolves { ok: true, id } or { ok: false, reason: 'usernameInUse' }. */
  async register(username, password) {
    if (await this.table.find(username)) return { ok: false, reason: 'usernameInUse' };
    const salt = crypto.randomBytes(16);
    const hash = await scrypt(password, salt, this.log2n);
    return this.table.create(username, salt, hash, this.log2n);
  }

  /** The stored account of this name, or null. */
  find(username) {
    return this.table.find(username);
  }

  /** Checks a password against a found account; upgrades its hash when it was made at a lower cost. */
  async check(row, password) {
    const hash = await scrypt(password, row.salt, row.log2n);
    if (hash.length !== row.hash.length || !crypto.timingSafeEqual(hash, row.hash)) return false;
    if (row.log2n < this.log2n) {
      const salt = crypto.randomBytes(16);
      const fresh = await scrypt(password, salt, this.log2n);
      await this.table.rehash(row.id, salt, fresh, this.log2n);
    }
    return true;
  }
}

module.exports = { Passwords, scrypt, DEFAULT_LOG2N, LEGACY_LOG2N };
