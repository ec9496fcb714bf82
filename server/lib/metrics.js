'use strict';
// Counters for the Prometheus text endpoint. Gauges that describe the whole service (players, rooms, races) are
// read from the store when scraped; the rest are this process's own, summed over a node's workers when it has
// several (a node is one scrape target).

class Metrics {
  constructor() {
    this.counters = new Map(); // name{labels} -> value
    this.eventTimes = new Float64Array(10); // events per second over the last ten whole seconds
    this.eventSecond = Math.floor(Date.now() / 1000);
  }

  inc(name, labels = '', by = 1) {
    const key = labels ? `${name}{${labels}}` : name;
    this.counters.set(key, (this.counters.get(key) ?? 0) + by);
  }

  event() {
    this.inc('tc_events_received_total');
    const s = Math.floor(Date.now() / 1000);
    this.roll(s);
    this.eventTimes[s % 10]++;
  }

  roll(s) {
    if (s === this.eventSecond) return;
    for (let t = this.eventSecond + 1; t <= s && t <= this.eventSecond + 10; t++) this.eventTimes[t % 10] = 0;
    this.eventSecond = s;
  }

  /** Events per second, averaged over the last complete seconds. */
  eventsPerSecond() {
    const s = Math.floor(Date.now() / 1000);
    this.roll(s);
    let sum = 0;
    for (let i = 0; i < 10; i++) if (i !== s % 10) sum += this.eventTimes[i];
    return sum / 9;
  }

  /** counters: a Map like this.counters (the node's sum when it has workers); gauges: { name: [help, value] }. */
  text(gauges, counters = this.counters) {
    const lines = [];
    for (const [name, [help, value]] of Object.entries(gauges)) {
      lines.push(`# HELP ${name} ${help}`, `# TYPE ${name} gauge`, `${name} ${value}`);
    }
    const byName = new Map();
    for (const [key, v] of counters) {
      const name = key.split('{')[0];
      if (!byName.has(name)) byName.set(name, []);
      byName.get(name).push(`${key} ${v}`);
    }
    for (const [name, rows] of byName) lines.push(`# TYPE ${name} counter`, ...rows);
    return lines.join('\n') + '\n';
  }
}

/** Adds counter rows ([key, value] pairs, as another worker sends them) into the Map into. */
function addCounters(into, rows) {
  for (const [key, v] of rows) if (typeof key === 'string' && Number.isFinite(v)) into.set(key, (into.get(key) ?? 0) + v);
  return into;
}

module.exports = { Metrics, addCounters };
