'use strict';
// Session tokens: a sign-in hands one out, a reconnect signs in again with it (RELOGIN) instead of a password.
// A token lives an hour and dies when its account signs in with a password again. Tokens are secrets: they
// are never logged and only their holder learns them. They live in the state store, so in a cluster a player
// whose node went away signs in again with the same token on any other node.
const crypto = require('node:crypto');

const HOUR_MS = 60 * 60 * 1000;

class Sessions {
  constructor(store, { ttlMs = HOUR_MS } = {}) {
    this.store = store;
    this.ttlMs = ttlMs;
  }

  /** A fresh token for a password sign-in; the account's older token stops working. */
  async issue(accountId, username) {
    const token = crypto.randomBytes(24).toString('base64url');
    await this.store.issueSession(token, { accountId, username }, this.ttlMs);
    return token;
  }

  /** The account a token stands for, or null when it is unknown, expired or replaced. */
  async resolve(token) {
    if (typeof token !== 'string' || token.length === 0 || token.length > 128) return null;
    return this.store.resolveSession(token);
  }
}

module.exports = { Sessions, HOUR_MS };
