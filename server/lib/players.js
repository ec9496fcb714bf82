'use strict';
// This node's own connections, indexed so no handler scans them: by socket id, and by the account each has
// signed in as (a seat change decided on any node reaches the one connection of that account here).

class LocalPlayers {
  constructor() {
    this.bySocket = new Map(); // socket id -> connection
    this.byAccount = new Map(); // account id -> its signed-in connection
  }

  add(socketId, c) {
    this.bySocket.set(socketId, c);
  }

  remove(socketId) {
    const c = this.bySocket.get(socketId);
    this.bySocket.delete(socketId);
    if (c && c.me) this.signedOut(c.me.id, c);
  }

  /** Every connection of this node. */
  all() {
    return this.bySocket.values();
  }

  connection(socketId) {
    return this.bySocket.get(socketId);
  }

  /** The connection the account is signed in on here, if any. */
  connectionOf(accountId) {
    return this.byAccount.get(accountId);
  }

  signedIn(accountId, c) {
    this.byAccount.set(accountId, c);
  }

  signedOut(accountId, c) {
    if (this.byAccount.get(accountId) === c) this.byAccount.delete(accountId);
  }
}

module.exports = { LocalPlayers };
