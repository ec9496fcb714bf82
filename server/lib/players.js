'use strict';
// This node's own players, indexed so no handler scans them: connections by socket id (what a connection has
// signed in as and where it sits, written back to the store after Redis lost its data), and the room flow's
// member records by account id and by socket id. A member record outlives its connection for the grace time.
const { newPlayer } = require('./protocol');

class LocalPlayers {
  constructor() {
    this.connections = new Map(); // socket id -> connection state
    this.members = new Map(); // account id -> member record
    this.memberBySocket = new Map(); // socket id -> member record
  }

  addConnection(socketId, c) {
    this.connections.set(socketId, c);
  }

  removeConnection(socketId) {
    this.connections.delete(socketId);
  }

  /** Every connection of this node. */
  allConnections() {
    return this.connections.values();
  }

  member(id) {
    return this.members.get(id);
  }

  memberOfSocket(socketId) {
    return this.memberBySocket.get(socketId);
  }

  /** The account's member record bound to this socket; returning is set when it was held in a room. */
  bind(socketId, id, username) {
    let rec = this.members.get(id);
    const returning = rec !== undefined && rec.roomId > 0;
    if (!rec) {
      rec = { ...newPlayer(id, username, ''), conn: undefined };
      this.members.set(id, rec);
    }
    if (rec.UDDI && this.memberBySocket.get(rec.UDDI) === rec) this.memberBySocket.delete(rec.UDDI);
    rec.UDDI = socketId;
    rec.connected = true;
    this.memberBySocket.set(socketId, rec);
    return { rec, returning };
  }

  /** Forgets a member record (gone for good: signed out, or its grace time ran out). */
  forget(rec) {
    if (this.members.get(rec.id) === rec) this.members.delete(rec.id);
    if (this.memberBySocket.get(rec.UDDI) === rec) this.memberBySocket.delete(rec.UDDI);
  }

  /** The socket the member record was last bound to dropped. */
  unbindSocket(socketId) {
    this.memberBySocket.delete(socketId);
  }
}

module.exports = { LocalPlayers };
