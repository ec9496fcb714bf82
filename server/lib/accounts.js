'use strict';
// Accounts in SQLite. Passwords are stored as scrypt hashes with a per-account salt, never in the clear.
const crypto = require('node:crypto');
const Database = require('better-sqlite3');

const SCRYPT = { N: 16384, r: 8, p: 1, maxmem: 64 * 1024 * 1024 };
const KEY_LEN = 64;

function scrypt(password, salt) {
  return new Promise((resolve, reject) => {
    crypto.scrypt(password, salt, KEY_LEN, SCRYPT, (err, key) => (err ? reject(err) : resolve(key)));
  });
}

class Accounts {
  constructor(file) {
    this.db = new Database(file);
    this.db.pragma('journal_mode = WAL');
    this.db.exec(`CREATE TABLE IF NOT EXISTS accounts (
      id INTEGER PRIMARY KEY AUTOINCREMENT,
      username TEXT NOT NULL UNIQUE COLLATE NOCASE,
      salt BLOB NOT NULL,
      hash BLOB NOT NULL,
      created TEXT NOT NULL
    )`);
    this.findStmt = this.db.prepare('SELECT id, username, salt, hash FROM accounts WHERE username = ?');
    this.insertStmt = this.db.prepare('INSERT INTO accounts (username, salt, hash, created) VALUES (?, ?, ?, ?)');
  }

  /** Resolves { ok: true, id } or { ok: false, reason: 'usernameInUse' }. */
  async register(username, password) {
    if (this.findStmt.get(username)) return { ok: false, reason: 'usernameInUse' };
    const salt = crypto.randomBytes(16);
    const hash = await scrypt(password, salt);
    try {
      const info = this.insertStmt.run(username, salt, hash, new Date().toISOString());
      return { ok: true, id: Number(info.lastInsertRowid) };
    } catch (e) {
      if (e && e.code === 'SQLITE_CONSTRAINT_UNIQUE') return { ok: false, reason: 'usernameInUse' };
      throw e;
    }
  }

  /** Resolves { ok: true, id, username } or { ok: false, reason: 'incorrectUser' | 'incorrectPass' }. */
  async verify(username, password) {
    const row = this.findStmt.get(username);
    if (!row) return { ok: false, reason: 'incorrectUser' };
    const hash = await scrypt(password, row.salt);
    if (hash.length !== row.hash.length || !crypto.timingSafeEqual(hash, row.hash)) {
      return { ok: false, reason: 'incorrectPass' };
    }
    return { ok: true, id: row.id, username: row.username };
  }

  close() {
    this.db.close();
  }
}

module.exports = { Accounts };
