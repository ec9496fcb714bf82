'use strict';
// Accounts in SQLite (the single-process default). Passwords are stored as scrypt hashes with a per-account salt,
// never in the clear; the hash's cost (log2 of N) is stored beside it.
const Database = require('better-sqlite3');
const { LEGACY_LOG2N } = require('./passwords');

class SqliteAccounts {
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
    // Files from before the cost was stored: their hashes were all made with the legacy cost.
    const cols = this.db.prepare('PRAGMA table_info(accounts)').all().map((c) => c.name);
    if (!cols.includes('log2n')) this.db.exec(`ALTER TABLE accounts ADD COLUMN log2n INTEGER NOT NULL DEFAULT ${LEGACY_LOG2N}`);
    this.findStmt = this.db.prepare('SELECT id, username, salt, hash, log2n FROM accounts WHERE username = ?');
    this.insertStmt = this.db.prepare('INSERT INTO accounts (username, salt, hash, log2n, created) VALUES (?, ?, ?, ?, ?)');
    this.rehashStmt = this.db.prepare('UPDATE accounts SET salt = ?, hash = ?, log2n = ? WHERE id = ?');
  }

  async find(username) {
    return this.findStmt.get(username) ?? null;
  }

  async create(username, salt, hash, log2n) {
    try {
      const info = this.insertStmt.run(username, salt, hash, log2n, new Date().toISOString());
      return { ok: true, id: Number(info.lastInsertRowid) };
    } catch (e) {
      if (e && e.code === 'SQLITE_CONSTRAINT_UNIQUE') return { ok: false, reason: 'usernameInUse' };
      throw e;
    }
  }

  async rehash(id, salt, hash, log2n) {
    this.rehashStmt.run(salt, hash, log2n, id);
  }

  async close() {
    this.db.close();
  }
}

module.exports = { SqliteAccounts };
