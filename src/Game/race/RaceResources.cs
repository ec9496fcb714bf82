using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Garage;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Race;

/// <summary>The race's game resources: the start sound object and the waypoint (trigger across the road with its coin).</summary>
public static class RaceResources
{
    /// <summary>
    /// Layer of the waypoints, coins and racer sensors: rays (the AI's eyes, the rider's crash probe) pass
    /// through them, while triggers still see them.
    /// </summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Plays the start sequence once and removes itself.</summary>
    public static readonly Template RaceTimer = new(Zel_Scene_Manager.RaceTimerResource, () =>
    {
        var go = new GameObject(Zel_Scene_Manager.RaceTimerResource);
        AudioSource a = go.AddComponent<AudioSource>();
        a.clip = SoundBank.Shared.RaceStart;
        a.playOnAwake = true;
        a.bus = AudioBus.UI;
        a.volume = 1f;
        go.AddComponent<DestroyAudio>();
        return go;
    });

    /// <summary>Width and height of a waypoint's trigger; the scene turns and stretches it across its road.</summary>
    public static readonly Vector3 TriggerSize = new(30f, 6f, 3f);

    private static readonly Lazy<Mesh> CoinMesh = new(() => BikeMeshes.Cylinder(0.55f, 0.12f, 18));

    /// <summary>A waypoint: trigger box tagged "Waypoint", and its first child, a spinning coin (hidden until a leader nears it).</summary>
    public static readonly Template Waypoint = new("Waypoint", () =>
    {
        var go = new GameObject("Waypoint") { tag = Zel_AIHelper.WaypointTag, layer = IgnoreRaycastLayer };
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = TriggerSize;
        box.center = new Vector3(0f, TriggerSize.Y / 2f, 0f);
        go.AddComponent<Zel_Waypoint>();
        var coin = new GameObject("Coin") { layer = IgnoreRaycastLayer };
        coin.transform.SetParent(go.transform, false);
        coin.transform.localPosition = new Vector3(0f, 1.4f, 0f);
        var face = new GameObject("Face");
        face.transform.SetParent(coin.transform, false);
        face.transform.localRotation = Quat.Euler(0f, 90f, 0f);
        face.AddComponent<MeshFilter>().mesh = CoinMesh.Value;
        face.AddComponent<MeshRenderer>().sharedMaterial = CoinMaterial;
        coin.AddComponent<CoinSpin>();
        coin.SetActive(false);
        return go;
    });

    private static readonly Material CoinMaterial = new("coin")
    {
        color = new Color(1f, 0.78f, 0.15f),
        emissionColor = new Color(0.45f, 0.3f, 0.02f),
    };
}

/// <summary>Turns a coin about the vertical axis.</summary>
public sealed class CoinSpin : MonoBehaviour
{
    public float degreesPerSecond = 180f;

    protected override void Update() => transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
}
