'use strict';
// Per-socket rate limits. Each event name has a token bucket; an event without a token is dropped. A socket that
// keeps sending past its limits (drops within a short window) is a flood and is disconnected.

class TokenBucket {
  /** rate: tokens per second; burst: most tokens held. */
  constructor(rate, burst, now) {
    this.rate = rate;
    this.burst = burst;
    this.tokens = burst;
    this.at = now;
  }

  take(now) {
    this.tokens = Math.min(this.burst, this.tokens + ((now - this.at) / 1000) * this.rate);
    this.at = now;
    if (this.tokens < 1) return false;
    this.tokens -= 1;
    return true;
  }
}

// Events per second a well-behaved game sends, with room to spare. Race states have their own, tighter limit.
const DEFAULT_LIMITS = {
  ServerEvent: { rate: 2, burst: 6 }, // sign-in, relogin
  chatevent: { rate: 1, burst: 5 }, // registration
  DataSync: { rate: 20, burst: 40 },
  RoomEvent: { rate: 40, burst: 60 },
  '*': { rate: 10, burst: 20 }, // any other event name
};

// About 20 states a second (the game sends 10); the burst absorbs a second's hiccup of the sender's network
// (or of this server's, when it falls behind and reads a backlog at once).
const STATE_LIMIT = { rate: 20, burst: 20 };

// Drops tolerated within FLOOD_WINDOW_MS before the socket is cut.
const FLOOD_DROPS = 60;
const FLOOD_WINDOW_MS = 3000;

class SocketLimits {
  constructor(limits = DEFAULT_LIMITS, now = Date.now()) {
    this.limits = limits;
    this.buckets = new Map();
    this.state = new TokenBucket(STATE_LIMIT.rate, STATE_LIMIT.burst, now);
    this.drops = [];
  }

  /** True when an event of this name may be handled now. */
  allow(name, now = Date.now()) {
    // Unknown names share one bucket, so a client cannot mint fresh buckets by inventing names.
    const key = Object.hasOwn(this.limits, name) ? name : '*';
    let b = this.buckets.get(key);
    if (!b) {
      const l = this.limits[key];
      b = new TokenBucket(l.rate, l.burst, now);
      this.buckets.set(key, b);
    }
    return b.take(now);
  }

  allowState(now = Date.now()) {
    return this.state.take(now);
  }

  /** Records a dropped event; true when the socket has dropped enough recently to count as a flood. */
  dropped(now = Date.now()) {
    this.drops.push(now);
    while (this.drops.length && now - this.drops[0] > FLOOD_WINDOW_MS) this.drops.shift();
    return this.drops.length >= FLOOD_DROPS;
  }
}

module.exports = { TokenBucket, SocketLimits, DEFAULT_LIMITS, STATE_LIMIT, FLOOD_DROPS, FLOOD_WINDOW_MS };
