using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;

namespace ThrottleCircuit.Race;

/// <summary>
/// One waypoint of the circuit: a trigger across the road whose first child is its coin. Tells the race
/// manager (its parent) which racer passed. The player's bike is recognised by the name of the collider's
/// root, an opponent's by the object two levels above the collider (bike, body part, collider).
/// </summary>
public sealed class Zel_Waypoint : MonoBehaviour
{
    public Zel_Scene_Manager? sceneManager;

    /// <summary>1-based place in the chain: waypoint k is entry k − 1 of the manager's Waypoints.</summary>
    public int waypointNumber;
    public AudioSource? itemCollect;

    protected override void Start() => sceneManager = transform.parent?.GetComponent<Zel_Scene_Manager>();

    protected override void OnTriggerEnter(Collider other) => SendTrigger(other);

    /// <summary>A collider entered the trigger: find the racer it belongs to and report the pass.</summary>
    public void SendTrigger(Collider other)
    {
        Zel_Scene_Manager? m = sceneManager;
        if (m is null || m.racerInfo.Count == 0)
        {
            return;
        }
        int n = m.RacerCount;
        string rootName = other.transform.root.gameObject.name;
        Transform? up2 = other.transform.parent?.parent;
        string[] names = m.opponentBikes?.opponentNames ?? [];
        for (int r = 0; r < n; r++)
        {
            if (r == m.localSpawnPosition)
            {
                if (m.localPlayerName.Length > 0 && rootName == m.localPlayerName)
                {
                    m.ChangeTarget(r, waypointNumber);
                }
            }
            else if (up2 is not null && r < names.Length && up2.gameObject.name == names[r])
            {
                m.ChangeTarget(r, waypointNumber);
            }
        }
    }
}
