using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Bike;

// Applying the player's tuning tables, upgrade levels and paint to the spawned bike.
public partial class BikeControl
{
    /// <summary>
    /// Copies bike b's tuning into this controller, scaled by its upgrade levels, and paints it. Runs after
    /// creation, so values the wheel colliders took at creation (springs, dampers, radius, mass) stay as built.
    /// A table too short for b is reported once and leaves the template's values in place.
    /// </summary>
    public void SetPlayerData(PlayerPrefsData playerPrefsData, PlayableBikes playableBikes, int bikeNumber)
    {
        PlayerPrefsData p = playerPrefsData;
        PlayableBikes lv = playableBikes;
        int b = bikeNumber;
        if (!HasEntry(b, p.Radius, p.Weight, p.Distance, p.maxWheelie, p.speedWheelie, p.slipBrake, p.dampers, p.shiftPower,
                p.maxTurn, p.shiftUpRPM, p.shiftDownRPM, p.idleRPM, p.LimitForwardSpeed, p.bikePower, p.brakePower, p.stiffness,
                p.maxSteerAngle, p.springs, p.redValues, p.greenValues, p.blueValues, p.redRimValues, p.greenRimValues, p.blueRimValues) ||
            b >= p.automaticGear.Length ||
            !HasLevel(b, lv.unlockMaxSpeedLevel, lv.accelerationLevel, lv.brakeTorqueLevel, lv.tireTractionLevel,
                lv.steerSensitivityLevel, lv.springSensitivityLevel))
        {
            Debug.LogError("Tuning tables have no entry for bike " + b + "; the bike keeps its template values.");
            return;
        }
        BikeSetting s = bikeSetting;
        WheelSetting w = bikeWheels.setting;
        w.Radius = p.Radius[b];
        w.Weight = p.Weight[b];
        w.Distance = p.Distance[b];
        s.maxWheelie = p.maxWheelie[b];
        s.speedWheelie = p.speedWheelie[b];
        s.slipBrake = p.slipBrake[b];
        s.dampers = p.dampers[b];
        s.shiftPower = p.shiftPower[b];
        s.maxTurn = p.maxTurn[b];
        s.shiftUpRPM = p.shiftUpRPM[b];
        s.shiftDownRPM = p.shiftDownRPM[b];
        s.idleRPM = p.idleRPM[b];
        s.LimitForwardSpeed = BikeUtility.ulockCalculating(p.LimitForwardSpeed[b], lv.unlockMaxSpeedLevel[b]);
        s.bikePower = BikeUtility.powerCalculating(p.bikePower[b], lv.accelerationLevel[b]);
        s.brakePower = BikeUtility.brakeCalculating(p.brakePower[b], lv.brakeTorqueLevel[b]);
        s.stiffness = BikeUtility.tireCalculating(p.stiffness[b], lv.tireTractionLevel[b]);
        s.maxSteerAngle = p.maxSteerAngle[b] + lv.steerSensitivityLevel[b];
        s.springs = BikeUtility.springCalculating(p.springs[b], lv.springSensitivityLevel[b]);
        s.automaticGear = p.automaticGear[b];

        ApplyPaint(p, b);
    }

    /// <summary>
    /// Paints the body and rims in bike b's colours (alpha = bikeAlpha). The scene-wide lookups by name find this
    /// bike's parts because it is the only bike in the scene when this runs.
    /// </summary>
    internal void ApplyPaint(PlayerPrefsData p, int b)
    {
        if (!HasEntry(b, p.redValues, p.greenValues, p.blueValues, p.redRimValues, p.greenRimValues, p.blueRimValues))
        {
            return;
        }
        BikeSetting s = bikeSetting;
        MeshRenderer? body = Paint("Body", new Color(p.redValues[b], p.greenValues[b], p.blueValues[b], bikeAlpha));
        if (body is not null)
        {
            s.bikeBodyObjectRef = body;
        }
        var rim = new Color(p.redRimValues[b], p.greenRimValues[b], p.blueRimValues[b], bikeAlpha);
        MeshRenderer? front = Paint("WheelFront", rim);
        if (front is not null)
        {
            s.bikeRimObjectRef = front;
        }
        MeshRenderer? back = Paint("WheelBack", rim);
        if (back is not null)
        {
            s.bikeRimObjectRef = back;
        }
    }

    private static MeshRenderer? Paint(string objectName, Color color)
    {
        MeshRenderer? r = GameObject.Find(objectName)?.GetComponent<MeshRenderer>();
        if (r is null)
        {
            Debug.LogWarning("No painted part \"" + objectName + "\" found; it keeps its colour.");
            return null;
        }
        Material? m = r.material;
        if (m is not null)
        {
            m.color = color;
        }
        return r;
    }

    private static bool HasEntry(int b, params float[][] tables)
    {
        if (b < 0)
        {
            return false;
        }
        foreach (float[] t in tables)
        {
            if (t is null || b >= t.Length)
            {
                return false;
            }
        }
        return true;
    }

    private static bool HasLevel(int b, params int[][] tables)
    {
        foreach (int[] t in tables)
        {
            if (t is null || b >= t.Length)
            {
                return false;
            }
        }
        return true;
    }
}
