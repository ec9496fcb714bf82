'use strict';
// A relayed race state is rebuilt from these members only, in the order the game sends them. Anything else in
// the sender's message is left behind; a member that is missing, of the wrong type or out of range drops the
// whole state.

// Positions are metres in the circuit's world; no circuit reaches this far from its origin.
const WORLD_BOUND = 20000;

const num = (lo, hi) => (v) => typeof v === 'number' && Number.isFinite(v) && v >= lo && v <= hi;
const int = (lo, hi) => (v) => Number.isInteger(v) && v >= lo && v <= hi;
const bool = (v) => typeof v === 'boolean';

function stateFields(bound = WORLD_BOUND) {
  return [
    ['posx', num(-bound, bound)], ['posy', num(-bound, bound)], ['posz', num(-bound, bound)],
    // A unit quaternion, with slack for float rounding on the sender.
    ['rotx', num(-1.01, 1.01)], ['roty', num(-1.01, 1.01)], ['rotz', num(-1.01, 1.01)], ['rotw', num(-1.01, 1.01)],
    ['wheelRotation', num(-1e7, 1e7)],
    ['accelFwd', num(-10, 10)], ['accelBack', num(-10, 10)],
    ['brake', bool], ['shift', bool],
    ['steerAmount', num(-360, 360)],
    ['speed', num(-2000, 2000)],
    ['crash', bool], ['grounded', bool],
    ['currentGear', int(-1, 32)],
    ['Backward', bool],
  ];
}

// Optional members a newer client may add (the race clock's stamp); kept when valid, dropped when absent.
const OPTIONAL = [['raceTime', num(0, 24 * 3600 * 1000)]];

const DEFAULT_FIELDS = stateFields();

/**
 * Rebuilds a race state from a received data object. Resolves to the new object (bike members, then optional
 * members) or null when the state is not acceptable.
 */
function sanitizeState(d, fields = DEFAULT_FIELDS) {
  if (d === null || typeof d !== 'object' || Array.isArray(d)) return null;
  const out = {};
  for (const [name, ok] of fields) {
    const v = d[name];
    if (!ok(v)) return null;
    out[name] = v;
  }
  for (const [name, ok] of OPTIONAL) {
    if (d[name] !== undefined) {
      if (!ok(d[name])) return null;
      out[name] = d[name];
    }
  }
  return out;
}

module.exports = { sanitizeState, stateFields, WORLD_BOUND };
