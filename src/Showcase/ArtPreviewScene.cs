/*
 * Builds still scenes that frame the generated bikes, garage and circuits for viewing. Each Build
 * places its subjects, sets up light and camera, and leaves nothing moving. Most scenes rely on
 * the static ArtPreview helpers for light, ground, camera or a demo circuit. The two abstract
 * scenes take their subject as constructor arguments, which their one-line subclasses fill in.
 * Fog, ambient light and quality are static settings, so a scene that needs its own values writes
 * them after the helpers have run.
 */
using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Showcase;

/// <summary>
/// A look at the procedural art in the real renderer: a bike with rider on a stretch of track, with the
/// garage room beside it. Opened with --dev --scene ArtPreview to judge the models by screenshot; the
/// ArtPreview.* scenes frame one subject each.
/// </summary>
public sealed class ArtPreviewScene : ISceneDefinition
{
    public string Name => "ArtPreview";

    public void Build(Scene scene)
    {
        // Left: a sport bike on the grid of the demo circuit. Right: the garage, far off, with a naked bike
        // on the turntable. Two cameras split the screen.
        TrackModel track = ArtPreview.DemoTrack();
        (Vector3 pos, Quaternion rot) = track.GridSlot(0);
        BikeModel bike = BikeModelBuilder.Build(BikeLook.Sport(), "Preview Bike");
        bike.Root.transform.SetPositionAndRotation(pos, rot);
        // The offset is turned with the grid slot, so the bike is seen from the same angle
        // whichever way the grid faces.
        Vector3 eye = pos + Vector3.Transform(new Vector3(2.8f, 1.5f, 3.4f), rot);
        Camera left = ArtPreview.Camera(eye, pos + new Vector3(0, 0.7f, 0), 50f);
        left.rect = new Rect(0f, 0f, 0.5f, 1f);

        GarageRoom room = GarageRoomBuilder.Build();
        // The room is moved before CameraSpot is read below, because the world position taken
        // there has to include this drop of 200.
        room.Root.transform.position = new Vector3(0, -200f, 0);
        BikeModel shown = BikeModelBuilder.Build(BikeLook.Naked(), "Garage Bike");
        // Passing false keeps the bike's local pose, so it lands on the mount instead of staying
        // at its world position.
        shown.Root.transform.SetParent(room.BikeMount, false);
        room.Turntable.localRotation = Quat.Euler(0, 115f, 0);
        var rightGo = new GameObject("Garage Camera");
        // Built directly, so it does not carry the MainCamera tag that ArtPreview.Camera gives the
        // left one. Its rect starts at 0.5, where the left view ends.
        Camera right = rightGo.AddComponent<Camera>();
        right.fieldOfView = 50f;
        right.depth = 1f;
        right.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        rightGo.transform.SetPositionAndRotation(room.CameraSpot.position, room.CameraSpot.rotation);
    }
}

/// <summary>The garage room with a bike on the turntable.</summary>
public sealed class ArtPreviewGarageScene : ISceneDefinition
{
    public string Name => "ArtPreview.Garage";

    public void Build(Scene scene)
    {
        GarageRoomBuilder.Look.Apply();
        GarageRoom room = GarageRoomBuilder.Build();
        BikeModel shown = BikeModelBuilder.Build(BikeLook.Sport(), "Garage Bike");
        shown.Root.transform.SetParent(room.BikeMount, false);
        room.Turntable.localRotation = Quat.Euler(0, 115f, 0);
        // ArtPreview.Look is not called here: the room brings its own look, and this key light is
        // weaker, 0.7 against 1.1.
        var sun = new GameObject("Key Light");
        Light light = sun.AddComponent<Light>();
        light.intensity = 0.7f;
        sun.transform.rotation = Quat.Euler(55f, 20f, 0f);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        camGo.transform.SetPositionAndRotation(room.CameraSpot.position, room.CameraSpot.rotation);
    }
}

/// <summary>The five bike kinds side by side, close up.</summary>
public sealed class ArtPreviewBikesScene : ISceneDefinition
{
    public string Name => "ArtPreview.Bikes";

    /// <summary>
    /// Bikes lays its row from (0, 0, 0) to (-6, 0, 3.6), so the camera stands just past the far
    /// end in x and looks back across it.
    /// </summary>
    public void Build(Scene scene) => ArtPreview.Bikes(new Vector3(-7.5f, 2.4f, -4.5f), new Vector3(-1.5f, 0.6f, 1.5f));
}

/// <summary>One bike kind, three-quarter view from the front right.</summary>
public abstract class ArtPreviewBikeScene(BikeKind kind, bool side = false) : ISceneDefinition
{
    /// <summary>
    /// The enum member's name becomes part of the scene name: Police with side set gives
    /// "ArtPreview.Bike.Police.Side". Renaming the member renames the scene.
    /// </summary>
    public string Name => "ArtPreview.Bike." + kind + (side ? ".Side" : "");

    public void Build(Scene scene)
    {
        ArtPreview.Look();
        ArtPreview.Camera(side ? new Vector3(4.2f, 0.9f, 0.2f) : new Vector3(2.6f, 1.5f, 2.4f), new Vector3(0, 0.65f, 0), 40f);
        ArtPreview.Ground(40f, Palette.Concrete);
        // Sport is the fallback, so a kind without an arm of its own is drawn as a sport bike,
        // though the scene name still shows that kind.
        BikeLook style = kind switch
        {
            BikeKind.Naked => BikeLook.Naked(),
            BikeKind.Chopper => BikeLook.Chopper(),
            BikeKind.Dirt => BikeLook.Dirt(),
            BikeKind.Police => BikeLook.Police(),
            _ => BikeLook.Sport(),
        };
        // The bike is left where the builder puts it, and the camera aims just above the origin.
        BikeModelBuilder.Build(style, style.Name);
    }
}

public sealed class ArtPreviewSportScene() : ArtPreviewBikeScene(BikeKind.Sport);

public sealed class ArtPreviewNakedScene() : ArtPreviewBikeScene(BikeKind.Naked);

public sealed class ArtPreviewChopperScene() : ArtPreviewBikeScene(BikeKind.Chopper);

public sealed class ArtPreviewDirtScene() : ArtPreviewBikeScene(BikeKind.Dirt);

public sealed class ArtPreviewPoliceScene() : ArtPreviewBikeScene(BikeKind.Police);

/// <summary>
/// The second argument selects the side view and adds ".Side", which keeps the name distinct from
/// that of ArtPreviewSportScene.
/// </summary>
public sealed class ArtPreviewSportSideScene() : ArtPreviewBikeScene(BikeKind.Sport, true);

public sealed class ArtPreviewPoliceSideScene() : ArtPreviewBikeScene(BikeKind.Police, true);

/// <summary>A circuit from above and from the grid.</summary>
public sealed class ArtPreviewTrackScene : ISceneDefinition
{
    public string Name => "ArtPreview.Track";

    public void Build(Scene scene)
    {
        TrackModel track = ArtPreview.DemoTrack();
        // Distances run along the lap from the start line, so the camera stands 30 before it and
        // looks at a point 20 past it.
        TrackSample s = track.SampleAt(-30f);
        ArtPreview.Camera(s.Offset(-3f, 6f), track.SampleAt(20f).Offset(0f, 3f), 60f);
    }
}

/// <summary>The tightest corner of the demo circuit: kerbs, gravel, tyre walls.</summary>
public sealed class ArtPreviewCornerScene : ISceneDefinition
{
    public string Name => "ArtPreview.Corner";

    public void Build(Scene scene)
    {
        TrackModel track = ArtPreview.DemoTrack();
        TrackSample[] s = track.Samples;
        int best = 0;
        float bestTurn = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            // The turn is the change of direction between the two neighbouring samples, measured
            // along the sample's right vector so that a change of slope counts for little. The
            // absolute value treats left and right bends alike. The modulo closes the lap: with
            // 100 samples, index 0 uses 1 and 99, and index 99 uses 0 and 98.
            float turn = MathF.Abs(Vector3.Dot(s[(i + 1) % s.Length].Tangent - s[(i + s.Length - 1) % s.Length].Tangent, s[i].Right));
            if (turn > bestTurn)
            {
                bestTurn = turn;
                best = i;
            }
        }
        TrackSample at = s[best];
        // A corner less than 35 past the start gives a negative distance, for example 20 - 35 =
        // -15, so this depends on SampleAt accepting values outside the lap.
        TrackSample before = track.SampleAt(at.Distance - 35f);
        ArtPreview.Camera(before.Offset(0f, 5f), at.Offset(0f, 0.5f), 60f);
    }
}

/// <summary>A circuit seen from high above.</summary>
public sealed class ArtPreviewTrackMapScene : ISceneDefinition
{
    public string Name => "ArtPreview.TrackMap";

    public void Build(Scene scene)
    {
        TrackModel track = ArtPreview.DemoTrack();
        ArtPreview.Camera(new Vector3(120f, 330f, -260f), new Vector3(120f, 0, 60f), 60f).farClipPlane = 2000f;
        // Written after DemoTrack, which applies the circuit's atmosphere, so that it has the last
        // word. The camera is about 460 from its target, and the fog now ends at the far plane.
        RenderSettings.fogEndDistance = 2000f;
        QualitySettings.SetQualityLevel(3);
        // Only the objects DemoTrack creates are needed, not the model it returns.
        _ = track;
    }
}

/// <summary>Each catalogue circuit from its grid and from above.</summary>
public abstract class ArtPreviewCircuitScene(string race, bool map) : ISceneDefinition
{
    public string Name => "ArtPreview.Circuit." + race + (map ? ".Map" : "");

    public void Build(Scene scene)
    {
        // The race name has to be one that TrackDesigns knows; a null result would fail on the
        // next line.
        TrackDefinition def = TrackDesigns.ForRace(race)!;
        def.Look.Atmosphere.Apply();
        def.Look.AddSun();
        TrackModel track = TrackBuilder.Build(def);
        if (map)
        {
            QualitySettings.SetQualityLevel(3);
            (Vector3 c, float size) = (Vector3.Zero, 0f);
            // The first pass averages the samples into a centre, and the second takes the farthest
            // sample from it as the radius. The camera distance then scales with the circuit: a
            // radius of 300 puts it 390 up and 330 back.
            foreach (TrackSample s in track.Samples)
            {
                c += s.Position;
            }
            c /= track.Samples.Length;
            foreach (TrackSample s in track.Samples)
            {
                size = MathF.Max(size, Vector3.Distance(s.Position, c));
            }
            ArtPreview.Camera(c + new Vector3(0, size * 1.3f, -size * 1.1f), c, 60f).farClipPlane = 3000f;
            RenderSettings.fogEndDistance = 3000f;
            // The map view ends here, without bikes on the grid.
            return;
        }
        for (int i = 0; i < 6; i++)
        {
            (Vector3 p, Quaternion r) = track.GridSlot(i);
            // Six slots share five looks, so slot 5 wraps round to Sport, the same as slot 0.
            BikeLook look = (i % 5) switch { 0 => BikeLook.Sport(), 1 => BikeLook.Naked(), 2 => BikeLook.Dirt(), 3 => BikeLook.Chopper(), _ => BikeLook.Police() };
            BikeModel bike = BikeModelBuilder.Build(look, "Bike " + i);
            bike.Root.transform.SetPositionAndRotation(p, r);
        }
        TrackSample back = track.SampleAt(-38f);
        ArtPreview.Camera(back.Offset(-2f, 3.5f), track.SampleAt(10f).Offset(0f, 2f), 55f);
    }
}

/// <summary>
/// Each circuit has a pair of these classes: false gives the view from the grid, true the map from
/// above.
/// </summary>
public sealed class PreviewHarbourside() : ArtPreviewCircuitScene("Harbourside", false);

public sealed class PreviewHarboursideMap() : ArtPreviewCircuitScene("Harbourside", true);

public sealed class PreviewRedrock() : ArtPreviewCircuitScene("Redrock", false);

public sealed class PreviewRedrockMap() : ArtPreviewCircuitScene("Redrock", true);

public sealed class PreviewPinewood() : ArtPreviewCircuitScene("Pinewood", false);

public sealed class PreviewPinewoodMap() : ArtPreviewCircuitScene("Pinewood", true);

public sealed class PreviewNeonport() : ArtPreviewCircuitScene("Neonport", false);

public sealed class PreviewNeonportMap() : ArtPreviewCircuitScene("Neonport", true);

public sealed class PreviewDuneline() : ArtPreviewCircuitScene("Duneline", false);

public sealed class PreviewDunelineMap() : ArtPreviewCircuitScene("Duneline", true);

/// <summary>Bikes posed as the controller draws them: leaning into a bend, a wheelie, steering at rest.</summary>
public sealed class ArtPreviewRidingScene : ISceneDefinition
{
    public string Name => "ArtPreview.Riding";

    public void Build(Scene scene)
    {
        ArtPreview.Look();
        ArtPreview.Ground(80f, Palette.Asphalt);
        ArtPreview.Camera(new Vector3(-3.5f, 1.8f, -5.5f), new Vector3(0.5f, 0.8f, 1.5f), 50f);
        BikeModel lean = BikeModelBuilder.Build(BikeLook.Sport(), "Leaning");
        lean.Root.transform.position = new Vector3(-1.5f, 0, 2f);
        lean.MainBody.localRotation = Quat.Euler(0, 0, 35f);
        // Multiplying adds the steering to the rotation the builder gave the fork; a plain
        // assignment would discard it.
        lean.ForkPivot.localRotation *= Quat.Euler(0, -6f, 0);
        // Called once body and fork are turned, so that the rider is posed on the bike's final
        // attitude.
        lean.PoseRider();
        BikeModel wheelie = BikeModelBuilder.Build(BikeLook.Dirt(), "Wheelie");
        wheelie.Root.transform.position = new Vector3(1.8f, 0, 1f);
        wheelie.MainBody.localRotation = Quat.Euler(-25f, 0, 0);
        BikeModel steer = BikeModelBuilder.Build(BikeLook.Chopper(), "Steering");
        steer.Root.transform.position = new Vector3(4.5f, 0, 4f);
        steer.Root.transform.rotation = Quat.Euler(0, -30f, 0);
        steer.ForkPivot.localRotation *= Quat.Euler(0, 25f, 0);
        steer.PoseRider();
        steer.SetBrakeLight(true);
    }
}

/// <summary>The rider up close.</summary>
public sealed class ArtPreviewRiderScene : ISceneDefinition
{
    public string Name => "ArtPreview.Rider";

    public void Build(Scene scene)
    {
        ArtPreview.Look();
        ArtPreview.Ground(40f, Palette.Concrete);
        // Aims at a height of 1.15, against 0.65 in the single-bike views, to centre on the rider.
        ArtPreview.Camera(new Vector3(-1.3f, 1.5f, 1.7f), new Vector3(0, 1.15f, -0.1f), 40f);
        BikeModelBuilder.Build(BikeLook.Naked(), "Close");
    }
}

/// <summary>Builders shared by the preview scenes.</summary>
internal static class ArtPreview
{
    /// <summary>
    /// Sets the static ambient light and fog and adds a sun. Each call adds another sun, so call it
    /// once per scene, and not together with DemoTrack, which adds its own.
    /// </summary>
    public static void Look()
    {
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.fogStartDistance = 80f;
        RenderSettings.fogEndDistance = 500f;
        var sun = new GameObject("Sun");
        Light light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.86f);
        light.intensity = 1.1f;
        sun.transform.rotation = Quat.Euler(48f, -35f, 0f);
    }

    /// <summary>
    /// Creates a new camera tagged MainCamera on each call and returns it, so that callers can
    /// adjust its rect or far plane.
    /// </summary>
    public static Camera Camera(Vector3 position, Vector3 lookAt, float fov = 45f)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = fov;
        camGo.transform.position = position;
        // Has to follow the position, since the direction is worked out from where the camera
        // stands.
        camGo.transform.LookAt(lookAt);
        return cam;
    }

    public static void Ground(float size, Color color)
    {
        var mb = new MeshBuilder();
        // A centre at -0.05 and a thickness of 0.1 put the top face at height 0, where the bikes
        // stand.
        mb.Box(new Vector3(0, -0.05f, 0), new Vector3(size, 0.1f, size), color);
        var go = new GameObject("Ground");
        go.AddComponent<MeshFilter>().mesh = mb.ToMesh("Ground");
        // The colour is stored in the mesh, so one shared material serves every ground colour.
        go.AddComponent<MeshRenderer>().sharedMaterial = ArtMaterials.VertexColor;
    }

    /// <summary>
    /// Sets the atmosphere and sun as well as building the circuit, so a scene that calls it needs
    /// no other light.
    /// </summary>
    public static TrackModel DemoTrack()
    {
        var def = new TrackDefinition
        {
            Name = "Demo Ring",
            ControlPoints =
            [
                new(0, 0, 0), new(0, 0, 160), new(30, 2, 260), new(120, 6, 300), new(220, 10, 250), new(250, 8, 150),
                new(200, 4, 60), new(210, 2, -60), new(150, 0, -140), new(60, 0, -150), new(10, 0, -90),
            ],
            Theme = TrackTheme.Meadow,
            Seed = 3,
        };
        def.Look.Atmosphere.Apply();
        def.Look.AddSun();
        return TrackBuilder.Build(def);
    }

    public static void Bikes(Vector3 camPos, Vector3 lookAt)
    {
        Look();
        Camera(camPos, lookAt);
        Ground(60f, Palette.Concrete);
        BikeLook[] styles = [BikeLook.Sport(), BikeLook.Naked(), BikeLook.Chopper(), BikeLook.Dirt(), BikeLook.Police()];
        for (int i = 0; i < styles.Length; i++)
        {
            BikeModel bike = BikeModelBuilder.Build(styles[i], styles[i].Name);
            // Each bike stands 1.5 further along negative x and 0.9 further along z, so the row
            // runs diagonally and the bikes do not hide one another completely.
            bike.Root.transform.position = new Vector3(-i * 1.5f, 0, i * 0.9f);
            bike.Root.transform.rotation = Quat.Euler(0, -70f, 0);
        }
    }
}
