'use strict';
// Counters for the Prometheus text endpoint. Gauges that describe the whole service (players, rooms, races) are
// read from the store when scraped; the rest are this process's own.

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

  /** gauges: { name: [help, value] }. */
  text(gauges) {
    const lines = [];
    for (const [name, [help, value]] of Object.entries(gauges)) {
      lines.push(`# HELP ${name} ${help}`, `# TYPE ${name} gauge`, `${name} ${value}`);
    }
    const byName = new Map();
    for (const [key, v] of this.counters) {
      const name = key.split('{')[0];
      if (!byName.has(name)) byName.set(name, []);
      byName.get(name).push(`${key} ${v}`);
    }
    for (const [name, rows] of byName) lines.push(`# TYPE ${name} counter`, ...rows);
    return lines.join('\n') + '\n';
  }
}

module.exports = { Metrics };
