/*
 * Moves each racer along a closed chain of waypoints and keeps that chain in order while a circuit
 * is being authored. A waypoint's trigger calls ChangeTarget, which advances the racer's nextWP,
 * handles the coin, and then wraps the lap, finishes the racer or picks the next target. nextWP
 * counts the waypoints passed in the current lap, so it is also the 0-based index of the next one,
 * and recovery reads it to find the last one passed. The authoring methods do nothing unless
 * configureMode is On.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Dynamics;

namespace ThrottleCircuit.Race;

// Waypoint passes, coins, laps, the finish, recovery, and the waypoint authoring step of the scene builder.
public sealed partial class Zel_Scene_Manager
{
    /// <summary>The racer in slot racerNumber reached waypoint waypointNumber (1-based); only the next one in order counts.</summary>
    public void ChangeTarget(int racerNumber, int waypointNumber)
    {
        if (racerNumber < 0 || racerNumber >= racerInfo.Count || raceData is null)
        {
            return;
        }
        // A time trial counts its own laps, so the local racer's pass goes there and leaves score,
        // coins and nextWP untouched.
        if (timeTrial is not null && racerNumber == localSpawnPosition)
        {
            timeTrial.OnPass(waypointNumber);
            return;
        }
        ZelRacerInfo r = racerInfo[racerNumber];
        // Rejects skipped waypoints and repeats: with nextWP 4 only waypoint 5 counts, and a
        // second collider of the same bike reporting 5 then fails because 6 is expected.
        if (waypointNumber != r.nextWP + 1)
        {
            return;
        }
        if (racerNumber > 0)
        {
            r.aIHelper?.ResetTimer();
        }
        if (r.nextWP >= TotalWaypoints)
        {
            return;
        }
        r.nextWP++;
        r.positionScore += 2f;
        // Raised before the lap can advance, so listeners get the last waypoint with the lap it
        // completes.
        OnWaypointPassed(racerNumber, waypointNumber, r.lap);

        // currentWaypoint still points at the waypoint just reached; it moves on only further
        // down.
        GameObject? coin = Coin(r.currentWaypoint);
        if (coin is null)
        {
            Debug.LogError("Waypoint " + waypointNumber + " has no coin child; the rest of this pass is skipped.");
            return;
        }
        // Any unfinished racer uses up the coin, but only the local one is paid.
        if (coin.activeSelf && !r.finishedRace)
        {
            coin.SetActive(false);
            if (racerNumber == localSpawnPosition)
            {
                raceData.currency += coinReward;
                SetCurrencyText();
            }
        }

        // With 24 waypoints and 3 laps, the 24th pass on lap 2 resets nextWP to 0 and starts lap
        // 3; on lap 3 it finishes the racer instead.
        if (r.nextWP == TotalWaypoints)
        {
            r.nextWP = 0;
            if (r.lap < raceData.raceLaps[raceData.raceNumber])
            {
                r.currentWaypoint = WaypointAt(0);
                r.lap++;
                r.positionScore += 100f;
            }
            else if (!r.finishedRace)
            {
                FinishRacer(racerNumber);
            }
        }
        else
        {
            r.currentWaypoint = WaypointAt(r.nextWP);
        }

        // The leader relights the coin ahead of it, which brings back coins taken on earlier laps.
        if (!r.finishedRace && r.position == 1 && playerNumber > 1)
        {
            GameObject? next = Coin(r.currentWaypoint);
            if (next is null)
            {
                Debug.LogError("The next waypoint has no coin child.");
                return;
            }
            next.SetActive(true);
        }
    }

    /// <summary>
    /// Takes a 0-based index, so WaypointAt(r.nextWP) after passing waypoint 5 gives waypoint 6.
    /// </summary>
    private Transform? WaypointAt(int index) => index >= 0 && index < Waypoints.Count ? Waypoints[index] : null;

    private static GameObject? Coin(Transform? waypoint) =>
        waypoint is not null && waypoint.childCount > 0 ? waypoint.GetChild(0).gameObject : null;

    /// <summary>Puts the racer back on the last waypoint it passed (position only).</summary>
    public void ResetLostPlayer(int playerNumber)
    {
        // The parameter hides the field playerNumber; here it is a racer slot.
        if (playerNumber < 0 || playerNumber >= racerInfo.Count || Waypoints.Count == 0)
        {
            return;
        }
        ZelRacerInfo r = racerInfo[playerNumber];
        int k = r.nextWP - 1;
        // nextWP 0 means the lap has just wrapped or nothing is passed yet, so the last waypoint
        // of the chain is used.
        if (k < 0)
        {
            k = Waypoints.Count - 1;
        }
        Transform? w = Waypoints[k];
        if (r.racer is null || w is null)
        {
            return;
        }
        r.racer.transform.position = w.position;
        Rigidbody? rb = r.racer.GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.position = w.position;
        }
    }

    /// <summary>Authoring: builds the chain "Waypoint 1" .. "Waypoint N" under this object and rebuilds the circuit.</summary>
    public void CalculateWaypoints()
    {
        if (configureMode != Switch.On)
        {
            return;
        }
        // Keeps the chain at 1 to 150 entries: 0 gives 1, 200 gives 150.
        int total = Math.Clamp(TotalWaypoints, 1, 150);
        Resize(Waypoints, total, null);
        Resize(waypointScripts, total, null);
        for (int i = 0; i < total; i++)
        {
            string name = "Waypoint " + (i + 1);
            // Filled entries are kept and a child with the right name is adopted before anything
            // is created, so running this again adds no duplicates.
            if (Waypoints[i] is null)
            {
                for (int c = 0; c < transform.childCount; c++)
                {
                    Transform child = transform.GetChild(c);
                    if (child.gameObject.name == name)
                    {
                        Waypoints[i] = child;
                        waypointScripts[i] = child.GetComponent<Zel_Waypoint>();
                    }
                }
            }
            if (Waypoints[i] is null)
            {
                GameObject w = Instantiate(waypointTemplate);
                w.name = name;
                w.transform.SetParent(transform, false);
                Waypoints[i] = w.transform;
                Zel_Waypoint? script = w.GetComponent<Zel_Waypoint>();
                waypointScripts[i] = script;
                if (script is null)
                {
                    Debug.LogError("The waypoint resource has no waypoint component.");
                    return;
                }
                // Must be the index plus one, since ChangeTarget compares it with nextWP + 1.
                script.waypointNumber = i + 1;
                Debug.LogDebug("Waypoint Controller created a new Waypoint: " + name);
            }
        }
        // Runs after the resize because it measures surplus against Waypoints.Count, and before
        // the circuit is rebuilt.
        CleanUpWaypoints();
        managerReference.waypointCircut?.AssignWaypoints();
    }

    /// <summary>Authoring: removes waypoint children numbered beyond the chain.</summary>
    public void CleanUpWaypoints()
    {
        if (configureMode != Switch.On || transform.childCount <= Waypoints.Count)
        {
            return;
        }
        // Goes backwards because destroying a child at once shifts the indices of those after it.
        for (int c = transform.childCount - 1; c >= 0; c--)
        {
            Transform child = transform.GetChild(c);
            Zel_Waypoint? w = child.GetComponent<Zel_Waypoint>();
            if (w is null)
            {
                Debug.LogError("Child \"" + child.gameObject.name + "\" of the race manager is not a waypoint.");
                return;
            }
            if (w.waypointNumber > Waypoints.Count)
            {
                DestroyImmediate(child.gameObject);
            }
        }
    }
}
