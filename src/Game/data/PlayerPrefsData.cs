namespace ThrottleCircuit.Data;

/// <summary>
/// Per-bike physical tuning tables and per-bike colours (channels 0 .. 1). Each table is indexed by bike
/// number; the bike controller copies entry b into the spawned bike, scaled by the upgrade levels.
/// The "upgrade...Level" tables and gears are kept for the data layout but read by nothing.
/// </summary>
public sealed class PlayerPrefsData
{
    public float[] Radius = [];
    public float[] Weight = [];
    public float[] Distance = [];
    public float[] maxWheelie = [];
    public float[] speedWheelie = [];
    public float[] slipBrake = [];
    public float[] bikePower = [];
    public float[] upgradeBikePowerLevel = [];
    public float[] springs = [];
    public float[] upgradeSpringsLevel = [];
    public float[] dampers = [];
    public float[] shiftPower = [];
    public float[] brakePower = [];
    public float[] upgradeBrakePowerLevel = [];
    public float[] maxSteerAngle = [];
    public float[] upgradeMaxSteerAngleLevel = [];
    public float[] maxTurn = [];
    public float[] shiftUpRPM = [];
    public float[] shiftDownRPM = [];
    public float[] idleRPM = [];
    public float[] stiffness = [];
    public float[] LimitForwardSpeed = [];
    public float[] upgradeLimitForwardSpeedLevel = [];
    public bool[] automaticGear = [];
    public float[] gears = [];

    /// <summary>Opponent difficulty copied from "OpponentAILevel" at garage start.</summary>
    public int aiLevel;

    public float[] redValues = [];
    public float[] blueValues = [];
    public float[] greenValues = [];
    public float[] redRimValues = [];
    public float[] greenRimValues = [];
    public float[] blueRimValues = [];
}
