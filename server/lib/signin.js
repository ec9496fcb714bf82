'use strict';
// Sign-in throttling. Failed attempts are counted per account name (in the state store, so every node of a
// cluster counts the same failures) and per connection; past a few free failures each further attempt waits
// longer (doubling up to a cap) before it is checked. Password hashing
// runs through one queue in which attempts from connections or names with recent failures ("suspect") get at
// most part of the slots, so a flood of bad sign-ins cannot starve a player who signs in cleanly.
// An unknown name is answered after as long as a real check takes, so the answers "incorrectUser" and
// "incorrectPass" cannot be told apart by their timing and unknown names cost no hashing.

const sleep = (ms) => new Promise((r) => setTimeout(r, Math.max(0, ms)));
const pick = (o, keys) => Object.fromEntries(keys.filter((k) => o[k] !== undefined).map((k) => [k, o[k]]));

class HashQueue {
  constructor(slots = 4, suspectSlots = 2, suspectBacklog = 256) {
    this.slots = slots;
    this.suspectSlots = suspectSlots;
    this.suspectBacklog = suspectBacklog;
    this.active = 0;
    this.activeSuspect = 0;
    this.clean = [];
    this.suspect = [];
  }

  /** Runs fn when a slot is free; resolves null without running it when the suspect backlog is full. */
  run(suspect, fn) {
    if (suspect && this.suspect.length >= this.suspectBacklog) return Promise.resolve(null);
    return new Promise((resolve, reject) => {
      (suspect ? this.suspect : this.clean).push({ fn, resolve, reject, suspect });
      this.pump();
    });
  }

  pump() {
    while (this.active < this.slots) {
      let job = this.clean.shift();
      if (!job && this.activeSuspect < this.suspectSlots) job = this.suspect.shift();
      if (!job) return;
      this.active++;
      if (job.suspect) this.activeSuspect++;
      Promise.resolve()
        .then(job.fn)
        .then(job.resolve, job.reject)
        .finally(() => {
          this.active--;
          if (job.suspect) this.activeSuspect--;
          this.pump();
        });
    }
  }
}

// How failures turn into waits: a few are free, then each further one doubles the wait up to a cap; a name
// or connection without failures for forgetMs starts afresh.
const DEFAULT_POLICY = { freeFailures: 3, baseDelayMs: 1000, maxDelayMs: 30000, forgetMs: 15 * 60 * 1000 };

/** The instant from which the next attempt may be checked, after failures failures (the last one at now). */
function nextAttemptAt(failures, now, policy) {
  const over = failures - policy.freeFailures;
  return over < 0 ? 0 : now + Math.min(policy.maxDelayMs, policy.baseDelayMs * 2 ** over);
}

class SigninGuard {
  /**
   * passwords: a Passwords instance; book: the state store, which keeps the failures per name
   * (signinRecord, failSignin, clearSignin). options: freeFailures, baseDelayMs, maxDelayMs, forgetMs (growing
   * delays), slots / suspectSlots (hash queue), maxPendingPerName.
   */
  constructor(passwords, book, options = {}) {
    this.passwords = passwords;
    this.book = book;
    this.policy = { ...DEFAULT_POLICY, ...pick(options, Object.keys(DEFAULT_POLICY)) };
    this.queue = new HashQueue(options.slots ?? 4, options.suspectSlots ?? 2);
    this.maxPendingPerName = options.maxPendingPerName ?? 8;
    this.pending = new Map(); // name key -> attempts waiting or being checked
    this.typical = null; // moving average of a real check's duration (queue wait and hash)
    this.calibrated = this.calibrate();
  }

  // A hash on fresh memory is slower than the rest, and the native hash keeps its memory for the next one: so
  // first as many run at once as a flood's suspect attempts and a clean sign-in can use together, and none of
  // those is the one learnt.
  async calibrate() {
    try {
      await Promise.all(Array.from({ length: this.queue.suspectSlots + 1 }, () => this.throwaway()));
      const started = Date.now();
      await this.throwaway();
      if (this.typical === null) this.learn(Date.now() - started);
    } catch {
      // Learnt from real checks instead.
    }
  }

  throwaway() {
    return this.passwords.check({ id: 0, salt: Buffer.alloc(16), hash: Buffer.alloc(64), log2n: this.passwords.log2n }, 'x');
  }

  close() {}

  /**
   * One sign-in attempt. conn: the connection's own failure record { failures, nextAt } (kept by the caller).
   * Resolves { ok: true, id, username } or { ok: false, reason: 'incorrectUser' | 'incorrectPass' | 'Error' }.
   */
  async signIn(conn, username, password) {
    const key = username.toLowerCase();
    const pending = this.pending.get(key) ?? 0;
    if (pending >= this.maxPendingPerName) return { ok: false, reason: 'Error', throttled: true };
    this.pending.set(key, pending + 1);
    try {
      const rec = await this.book.signinRecord(key, Date.now());
      const now = Date.now();
      const wait = Math.max(rec ? rec.nextAt - now : 0, (conn.nextAt ?? 0) - now);
      if (wait > 0) await sleep(wait);
      const suspect = conn.failures > 0 || (rec?.failures ?? 0) > 0;
      const started = Date.now();
      const row = await this.passwords.find(username);
      let ok = false;
      if (row) {
        const res = await this.queue.run(suspect, () => this.passwords.check(row, password));
        if (res === null) return { ok: false, reason: 'Error', throttled: true };
        ok = res;
        this.learn(Date.now() - started);
      } else {
        await sleep((await this.typicalMs(suspect)) - (Date.now() - started));
      }
      if (ok) {
        if (rec) await this.book.clearSignin(key);
        conn.failures = 0;
        conn.nextAt = 0;
        return { ok: true, id: row.id, username: row.username };
      }
      await this.book.failSignin(key, Date.now(), this.policy);
      this.failConnection(conn);
      return { ok: false, reason: row ? 'incorrectPass' : 'incorrectUser' };
    } finally {
      const left = (this.pending.get(key) ?? 1) - 1;
      if (left > 0) this.pending.set(key, left);
      else this.pending.delete(key);
    }
  }

  /** Registration hashes through the same queue; a connection with failed sign-ins waits its turn as suspect. */
  register(conn, username, password) {
    return this.queue.run(conn.failures > 0, () => this.passwords.register(username, password)).then((r) => r ?? { ok: false, reason: 'Error' });
  }

  failConnection(conn) {
    conn.failures = (conn.failures ?? 0) + 1;
    conn.nextAt = nextAttemptAt(conn.failures, Date.now(), this.policy);
  }

  learn(ms) {
    this.typical = this.typical === null ? ms : this.typical * 0.7 + ms * 0.3;
  }

  /** How long a real check takes; measured once with a throwaway hash when nothing is known yet. */
  async typicalMs(suspect) {
    await this.calibrated;
    if (this.typical !== null) return this.typical;
    const started = Date.now();
    await this.queue.run(suspect, () => this.throwaway());
    this.learn(Date.now() - started);
    return 0; // the throwaway hash took the time already
  }
}

module.exports = { SigninGuard, HashQueue, nextAttemptAt, DEFAULT_POLICY };
