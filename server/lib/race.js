'use strict';
// The referee of one room's race. Clients simulate their own bikes and report their waypoint passes with their
// race time; the referee accepts a pass only in order, only from the racer it belongs to and never sooner than the
// circuit allows, keeps the standings, and decides the finish order and the results. The race clock is the
// servers' wall clock (milliseconds): every node of a cluster reads the same one, so a race started on one node
// is refereed on any other. A race travels through the state store as plain JSON (toJSON / fromJSON).

/** How long a racer who dropped out is held before they are marked DNF. */
const GRACE_MS = 10000;
/** Once the first racer is home, the others have this long to finish. */
const FINISH_WINDOW_MS = 90000;
/** A reported race time may run ahead of the server's own reading by this much (clock estimate error). */
const CLOCK_SLACK_S = 1.0;

class Race {
  /**
   * circuit: { circuit, name, waypoints, minWaypointSeconds }; grid: [{ playerId, username, bikeNumber, bikeColor }]
   * in join order (slot = index); startAt: the start instant on the server clock (ms).
   */
  constructor(circuit, laps, grid, startAt) {
    this.circuit = circuit;
    this.laps = laps;
    this.startAt = startAt;
    this.firstFinishAt = null;
    this.closed = false;
    this.entries = new Map();
    grid.forEach((g, slot) => {
      this.entries.set(g.playerId, {
        playerId: g.playerId, username: g.username, spawnPosition: slot, bikeNumber: g.bikeNumber, bikeColor: g.bikeColor,
        passed: 0, lap: 1, lastTime: 0, finished: false, time: null, dnf: false,
      });
    });
  }

  toJSON() {
    return { laps: this.laps, startAt: this.startAt, firstFinishAt: this.firstFinishAt, closed: this.closed, entries: [...this.entries.values()] };
  }

  /** A race stored by toJSON, on its circuit. */
  static fromJSON(j, circuit) {
    const race = new Race(circuit, j.laps, [], j.startAt);
    race.firstFinishAt = j.firstFinishAt;
    race.closed = j.closed;
    for (const e of j.entries) race.entries.set(e.playerId, { ...e });
    return race;
  }

  /** The grid as it is sent with the start (slot order). */
  grid() {
    return [...this.entries.values()].map((e) => ({
      playerId: e.playerId, username: e.username, spawnPosition: e.spawnPosition, bikeNumber: e.bikeNumber, bikeColor: e.bikeColor,
    }));
  }

  /** Where a racer stands, for a racer who comes back after a reconnect. */
  progressOf(playerId) {
    const e = this.entries.get(playerId);
    return e ? { waypoint: e.passed, lap: e.lap, finished: e.finished } : null;
  }

  /**
   * A pass reported by the racer playerId (the sender's own identity, never a field of the message).
   * Returns { ok: true, progress, finished } or { ok: false, reason }.
   */
  report(playerId, waypoint, lap, raceTime, now) {
    const e = this.entries.get(playerId);
    if (!e) return { ok: false, reason: 'not in this race' };
    if (this.closed || e.finished || e.dnf) return { ok: false, reason: 'race over for this racer' };
    if (now < this.startAt) return { ok: false, reason: 'before the start' };
    if (!Number.isInteger(waypoint) || !Number.isInteger(lap) || typeof raceTime !== 'number' || !Number.isFinite(raceTime)) {
      return { ok: false, reason: 'malformed' };
    }
    if (lap !== e.lap || waypoint !== e.passed + 1) return { ok: false, reason: 'out of order' };
    const serverTime = (now - this.startAt) / 1000;
    if (raceTime < 0 || raceTime > serverTime + CLOCK_SLACK_S) return { ok: false, reason: 'race time out of range' };
    if (raceTime < e.lastTime + this.circuit.minWaypointSeconds) return { ok: false, reason: 'faster than the circuit allows' };
    e.lastTime = raceTime;
    e.passed = waypoint;
    if (e.passed >= this.circuit.waypoints) {
      if (e.lap >= this.laps) {
        e.finished = true;
        e.time = raceTime;
        if (this.firstFinishAt === null) this.firstFinishAt = now;
      } else {
        e.lap++;
        e.passed = 0;
      }
    }
    return { ok: true, progress: { playerId, waypoint, lap, raceTime }, finished: e.finished };
  }

  /** A racer who left or was not back within the grace time. */
  dropOut(playerId) {
    const e = this.entries.get(playerId);
    if (e && !e.finished) e.dnf = true;
  }

  /** Everyone is home or out, or the finish window after the first finisher has run out (the rest are DNF). */
  isOver(now) {
    const all = [...this.entries.values()];
    if (all.every((e) => e.finished || e.dnf)) return true;
    if (this.firstFinishAt !== null && now - this.firstFinishAt >= FINISH_WINDOW_MS) {
      for (const e of all) if (!e.finished) e.dnf = true;
      return true;
    }
    return false;
  }

  /** Finishers by race time (ties by slot), then DNFs by progress. */
  results() {
    const all = [...this.entries.values()];
    const done = all.filter((e) => e.finished).sort((a, b) => a.time - b.time || a.spawnPosition - b.spawnPosition);
    const out = all.filter((e) => !e.finished)
      .sort((a, b) => b.lap - a.lap || b.passed - a.passed || a.lastTime - b.lastTime || a.spawnPosition - b.spawnPosition);
    return [...done, ...out].map((e, i) => ({
      place: i + 1, playerId: e.playerId, username: e.username, time: e.finished ? e.time : -1, dnf: e.finished ? 0 : 1,
    }));
  }
}

module.exports = { Race, GRACE_MS, FINISH_WINDOW_MS };
