using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Scenes;

/// <summary>
/// A race scene: the circuit its definition describes, the race manager with one waypoint per stretch of
/// road (trigger across the road, coin above it), a spawn point and racer record per racer slot, the race
/// camera rig, the HUD and the race's windows. Each catalogue race is one subclass with its own circuit.
/// </summary>
public abstract class RaceSceneDefinition : IRaceSceneDefinition
{
    public abstract string Name { get; }

    /// <summary>Spawn points, racer records and standings rows the scene provides.</summary>
    public virtual int RacerSlots => 16;

    /// <summary>Number of waypoints of the chain (20 .. 60).</summary>
    public virtual int WaypointCount => 30;

    /// <summary>Countdown length, seconds.</summary>
    public virtual float ReadyTime => 4f;

    public abstract TrackDefinition Track { get; }

    /// <summary>The last built circuit (tests and tools read its centre line).</summary>
    public TrackModel? Model { get; private set; }

    public void Build(Scene scene)
    {
        TrackDefinition def = Track;
        def.Look.Atmosphere.Apply();
        def.Look.AddSun();

        TrackModel track = TrackBuilder.Build(def);
        Model = track;
        Collide(track.Road, track.RoadCollider, def.RoadTag ?? "street");
        Collide(track.Verge, track.VergeCollider, def.GroundTag ?? "grass");
        Collide(track.Barriers, track.WallCollider, def.WallTag ?? "wall");
        Collide(track.Terrain, track.TerrainCollider, def.GroundTag ?? "grass");
        new GameObject("Skid Marks").AddComponent<SkidMarks>();

        // The manager sits at the origin without rotation: the wrong-way test reads waypoints relative to it.
        var managerObject = new GameObject(Zel_Scene_Manager.ObjectName);
        WaypointCircuit circuit = managerObject.AddComponent<WaypointCircuit>();
        Zel_Scene_Manager manager = managerObject.AddComponent<Zel_Scene_Manager>();
        managerObject.AddComponent<RaceCourseGuide>().manager = manager;
        manager.readyTime = ReadyTime;
        manager.managerReference.waypointCircut = circuit;
        manager.configureMode = Switch.On;
        manager.TotalWaypoints = Math.Clamp(WaypointCount, 1, 150);
        manager.CalculateWaypoints();
        manager.configureMode = Switch.Off;
        PlaceWaypoints(manager, track);
        circuit.AssignWaypoints();

        for (int i = 0; i < RacerSlots; i++)
        {
            (Vector3 pos, Quaternion rot) = track.GridSlot(i);
            var spawn = new GameObject("Spawn Point " + (i + 1));
            spawn.transform.SetPositionAndRotation(pos + Vector3.UnitY * 0.3f, rot);
            manager.spawnPoints.Add(spawn);
            manager.racerInfo.Add(new ZelRacerInfo());
        }

        Zel_BikeCamera camera = RaceCameraRig.Build(track);
        RaceHud hud = RaceHud.Build(manager, RacerSlots, Name);
        if (GamePrefs.GameMode.Get() == GamePrefs.TimeTrial)
        {
            TimeTrial trial = managerObject.AddComponent<TimeTrial>();
            trial.manager = manager;
            trial.circuit = Name;
            trial.hud = TimeTrialHud.Build(manager, hud);
            // Alone on the circuit: no standings, no balance to win.
            Zel_Scene_Manager.Show(manager.managerReference.racePositionWindow, false);
            Zel_Scene_Manager.Show(manager.managerReference.currency?.transform.parent?.gameObject, false);
        }
        RaceLog log = managerObject.AddComponent<RaceLog>();
        log.manager = manager;
        if (manager.managerReference.raceCompleteWindow?.transform.Find("Panel") is Transform resultsPanel)
        {
            RaceCharts.Build(resultsPanel.gameObject, manager, log);
        }
        RaceDirector director = managerObject.AddComponent<RaceDirector>();
        director.manager = manager;
        director.track = track;
        director.cameraRig = camera;
        director.hud = hud;

        var music = new GameObject("Race Music");
        AudioSource a = music.AddComponent<AudioSource>();
        a.clip = SoundBank.Shared.MusicRace;
        a.loop = true;
        a.bus = AudioBus.Music;
        // Under the engine: the race track sits 5 dB below the menus' music on the same bus.
        a.volume = 0.55f;
        a.playOnAwake = true;
        manager.raceMusicAudioSource = a;
        AudioSource sting = music.AddComponent<AudioSource>();
        sting.clip = SoundBank.Shared.FinishSting;
        sting.bus = AudioBus.UI;
        sting.volume = 0.9f;
        RaceSoundtrack soundtrack = managerObject.AddComponent<RaceSoundtrack>();
        soundtrack.manager = manager;
        soundtrack.sting = sting;
    }

    private static void Collide(GameObject holder, Mesh mesh, string tag)
    {
        var go = new GameObject(holder.name + " Collider") { tag = tag };
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
    }

    /// <summary>Waypoint k at k/N of the lap past the start line, so the last one is the finish line itself.</summary>
    private void PlaceWaypoints(Zel_Scene_Manager manager, TrackModel track)
    {
        int n = manager.Waypoints.Count;
        for (int i = 0; i < n; i++)
        {
            Transform? w = manager.Waypoints[i];
            if (w is null)
            {
                continue;
            }
            TrackSample s = track.SampleAt((i + 1) * track.Length / n);
            w.SetPositionAndRotation(s.Position, s.Rotation);
            if (w.GetComponent<BoxCollider>() is BoxCollider box)
            {
                box.size = new Vector3(s.Width + 2f * (track.Definition.KerbWidth + track.Definition.RunoffWidth), RaceResources.TriggerSize.Y, RaceResources.TriggerSize.Z);
            }
        }
    }
}

/// <summary>
/// The scene's own glue around the race manager: mounts the camera rig on the player's bike once it is
/// spawned, lights the start gantry during the countdown, and feeds the HUD's dash and mini map.
/// </summary>
public sealed class RaceDirector : MonoBehaviour
{
    public Zel_Scene_Manager? manager;
    public TrackModel? track;
    public Zel_BikeCamera? cameraRig;
    public RaceHud? hud;
    private int _lit = -1;

    protected override void Update()
    {
        if (manager is null)
        {
            return;
        }
        if (cameraRig is not null && cameraRig.bike is null && manager.playerController is not null)
        {
            Transform bike = manager.playerController.transform;
            cameraRig.transform.SetParent(bike, true);
            cameraRig.bike = bike;
            cameraRig.bikeBody = bike.GetComponent<Rigidbody>();
            cameraRig.rotationVector = new Vector3(0f, bike.eulerAngles.Y, 0f);
            RaceCameraRig.MountBikeViews(cameraRig, bike);
        }
        if (track is not null)
        {
            int lit = manager.countDown ? Math.Clamp(5 - (int)MathF.Ceiling(manager.gameTime), 0, 5) : 5;
            if (manager.countDown && manager.gameTime > 5f)
            {
                lit = 0;
            }
            if (lit != _lit)
            {
                track.SetStartLights(lit, manager.countDown ? new Color(1f, 0.1f, 0.05f) : new Color(0.1f, 1f, 0.2f));
                _lit = lit;
            }
        }
        if (!_finishView && cameraRig is not null && manager.playerController is BikeControl player &&
            manager.localSpawnPosition >= 0 && manager.localSpawnPosition < manager.racerInfo.Count && manager.racerInfo[manager.localSpawnPosition].finishedRace)
        {
            _finishView = true;
            RaceCameraRig.FinishView(cameraRig, player.transform);
        }
        hud?.Tick(manager);
    }

    private bool _finishView;
}
