using ThrottleCircuit.Bike;
using ThrottleCircuit.Net;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Race;

/// <summary>One racer slot of a race: who drives, where they stand and how far they have come.</summary>
public sealed class ZelRacerInfo
{
    /// <summary>Display name; also the name of the racer's bike object, by which waypoints recognise it.</summary>
    public string racerName = "";

    /// <summary>Network ids, −1 when none.</summary>
    public int playerId = -1;
    public int roomId = -1;
    public GameObject? racer;

    /// <summary>Current standing, 1 = leader.</summary>
    public int position = 1;

    /// <summary>Lap being driven, from 1.</summary>
    public int lap = 1;
    public bool finishedRace;
    public int finalStanding;

    /// <summary>Race clock (seconds) at the finish.</summary>
    public float finishTime;

    /// <summary>The waypoint to pass next.</summary>
    public Transform? currentWaypoint;

    /// <summary>Waypoints passed in the current lap.</summary>
    public int nextWP;
    public float checkpointDistance;

    /// <summary>2 per waypoint passed, 100 more per completed lap.</summary>
    public float positionScore;
    public float distanceScore;
    public float totalScore;
    public Zel_AIHelper? aIHelper;
    public BikeNetControl? bikeNetControl;
    public BikeAiControl? aIController;
    public WaypointProgressTracker? waypointController;

    /// <summary>Takes the AI parts of the bike in this slot; its obstacle helper learns which racer it rides with.</summary>
    public void TakeAiParts(GameObject bike, int slot)
    {
        aIHelper = bike.GetComponent<Zel_AIHelper>();
        if (aIHelper is not null)
        {
            aIHelper.opponentNumber = slot;
        }
        aIController = bike.GetComponent<BikeAiControl>();
    }
}
