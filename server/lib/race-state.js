'use strict';
// A relayed race state is rebuilt from these members only, in the order the game sends them. Anything else in
// the sender's message is left behind; a member that is missing, of the wrong type or out of range drops the
// whole state.
// This runs for every state every racer sends (10 a second each), so the members are read and written by name
// in straight-line code: the new object is built in one literal with one fixed shape, which both this check and
// the JSON encoding of each relay run through on V8's fast paths (a loop over a table of names, as this was,
// made every read a keyed lookup and every copy of the result a slow one).

// Positions are metres in the circuit's world; no circuit reaches this far from its origin.
const WORLD_BOUND = 20000;
// The race clock's stamp, in ms: a day.
const RACE_TIME_MAX = 24 * 3600 * 1000;

// A finite number within [lo, hi]: NaN fails every comparison, and the infinities lie outside any range.
const within = (v, lo, hi) => typeof v === 'number' && v >= lo && v <= hi;
const inWorld = (v) => within(v, -WORLD_BOUND, WORLD_BOUND);
// A unit quaternion's component, with slack for float rounding on the sender.
const unit = (v) => within(v, -1.01, 1.01);
const bool = (v) => typeof v === 'boolean';

/**
 * Rebuilds a race state from a received data object. Returns the new object (the bike members in the game's
 * order, then raceTime when the sender stamped one) or null when the state is not acceptable.
 */
function sanitizeState(d) {
  if (d === null || typeof d !== 'object' || Array.isArray(d)) return null;
  const { posx, posy, posz, rotx, roty, rotz, rotw, wheelRotation, accelFwd, accelBack, brake, shift } = d;
  const { steerAmount, speed, crash, grounded, currentGear, Backward, raceTime } = d;
  const ok =
    inWorld(posx) && inWorld(posy) && inWorld(posz) &&
    unit(rotx) && unit(roty) && unit(rotz) && unit(rotw) &&
    within(wheelRotation, -1e7, 1e7) &&
    within(accelFwd, -10, 10) && within(accelBack, -10, 10) &&
    bool(brake) && bool(shift) &&
    within(steerAmount, -360, 360) &&
    within(speed, -2000, 2000) &&
    bool(crash) && bool(grounded) &&
    Number.isInteger(currentGear) && currentGear >= -1 && currentGear <= 32 &&
    bool(Backward) &&
    (raceTime === undefined || within(raceTime, 0, RACE_TIME_MAX));
  if (!ok) return null;
  const s = {
    posx, posy, posz, rotx, roty, rotz, rotw, wheelRotation, accelFwd, accelBack, brake, shift,
    steerAmount, speed, crash, grounded, currentGear, Backward,
  };
  if (raceTime !== undefined) s.raceTime = raceTime;
  return s;
}

/**
 * The relay other members get: the checked state s with the sender's own identity (me: { id, username }), the
 * event code, and the race clock's stamp (raceTime; null keeps the sender's own, if any).
 */
function relayData(s, event, me, raceTime) {
  const data = {
    posx: s.posx, posy: s.posy, posz: s.posz, rotx: s.rotx, roty: s.roty, rotz: s.rotz, rotw: s.rotw,
    wheelRotation: s.wheelRotation, accelFwd: s.accelFwd, accelBack: s.accelBack, brake: s.brake, shift: s.shift,
    steerAmount: s.steerAmount, speed: s.speed, crash: s.crash, grounded: s.grounded, currentGear: s.currentGear,
    Backward: s.Backward,
    event, username: me.username, id: me.id, playerId: me.id,
  };
  const t = raceTime ?? s.raceTime;
  if (t !== undefined) data.raceTime = t;
  return data;
}

module.exports = { sanitizeState, relayData, WORLD_BOUND };
