'use strict';
// Accounts in PostgreSQL, for a cluster of server processes (--database-url). Same table shape and the same
// operations as the SQLite store; names are unique without regard to case. Queries are parameterised only.
const { Pool } = require('pg');

class PgAccounts {
  constructor(url) {
    this.pool = new Pool({ connectionString: url, max: 8 });
    this.pool.on('error', () => {}); // an idle client that dies is replaced on next use
  }

  // Every process of a cluster runs this at its start, several at once when a node starts its workers; two
  // CREATE ... IF NOT EXISTS at the same moment can still both try to create, so they take turns.
  async init() {
    const c = await this.pool.connect();
    try {
      await c.query('BEGIN');
      await c.query("SELECT pg_advisory_xact_lock(hashtext('throttle-circuit accounts schema'))");
      await c.query(`CREATE TABLE IF NOT EXISTS accounts (
        id SERIAL PRIMARY KEY,
        username TEXT NOT NULL,
        salt BYTEA NOT NULL,
        hash BYTEA NOT NULL,
        log2n INTEGER NOT NULL,
        created TIMESTAMPTZ NOT NULL DEFAULT now()
      )`);
      await c.query('CREATE UNIQUE INDEX IF NOT EXISTS accounts_username_ci ON accounts (lower(username))');
      await c.query('COMMIT');
    } catch (e) {
      await c.query('ROLLBACK').catch(() => {});
      throw e;
    } finally {
      c.release();
    }
  }

  async find(username) {
    const r = await this.pool.query('SELECT id, username, salt, hash, log2n FROM accounts WHERE lower(username) = lower($1)', [username]);
    return r.rows[0] ?? null;
  }

  async create(username, salt, hash, log2n) {
    try {
      const r = await this.pool.query('INSERT INTO accounts (username, salt, hash, log2n) VALUES ($1, $2, $3, $4) RETURNING id', [username, salt, hash, log2n]);
      return { ok: true, id: r.rows[0].id };
    } catch (e) {
      if (e && e.code === '23505') return { ok: false, reason: 'usernameInUse' };
      throw e;
    }
  }

  async rehash(id, salt, hash, log2n) {
    await this.pool.query('UPDATE accounts SET salt = $1, hash = $2, log2n = $3 WHERE id = $4', [salt, hash, log2n, id]);
  }

  async close() {
    await this.pool.end();
  }
}

module.exports = { PgAccounts };
