'use strict';
// Session tokens: a sign-in hands one out, a reconnect signs in again with it (RELOGIN) instead of a password.
// A token lives an hour and dies when its account signs in with a password elsewhere. Tokens are secrets:
// they are never logged and only their holder learns them.
const crypto = require('node:crypto');

const HOUR_MS = 60 * 60 * 1000;

class Sessions {
  constructor({ ttlMs = HOUR_MS, now = () => Date.now() } = {}) {
    this.ttlMs = ttlMs;
    this.now = now;
    this.byToken = new Map(); // token -> { accountId, username, expires }
  }

  /** A fresh token for a password sign-in; every older token of the account stops working. */
  issue(accountId, username) {
    this.revokeAccount(accountId);
    const token = crypto.randomBytes(24).toString('base64url');
    this.byToken.set(token, { accountId, username, expires: this.now() + this.ttlMs });
    return token;
  }

  /** The account a token stands for, or null when it is unknown, expired or revoked. */
  resolve(token) {
    if (typeof token !== 'string' || token.length === 0 || token.length > 128) return null;
    const s = this.byToken.get(token);
    if (!s) return null;
    if (this.now() >= s.expires) {
      this.byToken.delete(token);
      return null;
    }
    return { accountId: s.accountId, username: s.username };
  }

  revokeAccount(accountId) {
    for (const [t, s] of this.byToken) if (s.accountId === accountId) this.byToken.delete(t);
  }

  /** Forgets expired tokens (called now and then so a long-running server does not collect them). */
  sweep() {
    const now = this.now();
    for (const [t, s] of this.byToken) if (now >= s.expires) this.byToken.delete(t);
  }
}

module.exports = { Sessions, HOUR_MS };
