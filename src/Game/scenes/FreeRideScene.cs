using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.FreeRide;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Scenes;

/// <summary>
/// The free-ride world: open grassland with an asphalt loop whose back straight is dirt, ramps, walls and
/// crates to crash into, the player's bike with a chase camera, and save/load buttons for the bike's pose.
/// </summary>
public sealed class FreeRideScene : ISceneDefinition
{
    /// <summary>The scene name the garage's free-ride button opens.</summary>
    public const string SceneName = "FreeRide";

    public string Name => SceneName;

    /// <summary>Where the bike starts: on the loop's right straight, heading along it.</summary>
    public static readonly Vector3 StartPosition = new(LoopHalfWidth, 0.2f, -100f);

    private const float LoopHalfWidth = 80f;
    private const float LoopHalfLength = 150f;
    private const float RoadWidth = 12f;

    /// <summary>Side of the square of grass the world stands on, metres.</summary>
    public const float GroundSize = 1200f;

    public void Build(Scene scene)
    {
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 150f;
        RenderSettings.fogEndDistance = 700f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        Light light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        light.color = new Color(1f, 0.96f, 0.88f);
        light.shadows = LightShadows.Soft;

        var grass = new Material("grass") { color = new Color(0.36f, 0.55f, 0.27f) };
        var asphalt = new Material("asphalt") { color = new Color(0.24f, 0.24f, 0.26f) };
        var dirt = new Material("dirt") { color = new Color(0.55f, 0.42f, 0.28f) };
        var concrete = new Material("concrete") { color = new Color(0.7f, 0.68f, 0.64f) };
        var wood = new Material("crate") { color = new Color(0.62f, 0.45f, 0.25f) };
        var ramp = new Material("ramp") { color = new Color(0.85f, 0.55f, 0.1f) };

        GameObject ground = Block("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(GroundSize, 1f, GroundSize), grass, "grass");
        _ = ground;
        // Earth banks round the edge of the world: a rider who heads for the horizon meets a grass slope and a
        // wall above it, not a drop into the void.
        for (int side = 0; side < 4; side++)
        {
            float heading = side * 90f;
            Quaternion face = Quat.Euler(0f, heading, 0f);
            Vector3 outward = face.Rotate(Vector3.UnitZ);
            var bank = new GameObject("Edge Bank " + side) { tag = "grass" };
            bank.transform.SetPositionAndRotation(outward * (GroundSize / 2f - 20f) + Vector3.UnitY * 2f, face * Quat.Euler(-25f, 0f, 0f));
            var bankSize = new Vector3(GroundSize + 80f, 4f, 60f);
            bank.AddComponent<MeshFilter>().mesh = BikeMeshes.Box(bankSize);
            bank.AddComponent<MeshRenderer>().sharedMaterial = grass;
            bank.AddComponent<BoxCollider>().size = bankSize;
            var wall = new GameObject("Edge Wall " + side) { tag = "Untagged" };
            wall.transform.SetPositionAndRotation(outward * (GroundSize / 2f + 6f) + Vector3.UnitY * 10f, face);
            wall.AddComponent<BoxCollider>().size = new Vector3(GroundSize + 80f, 20f, 2f);
        }

        // The loop: a stadium of two straights and two half circles; the back straight is a dirt section.
        List<Vector3> centre = LoopCentreline(out int dirtStart, out int dirtEnd);
        Ribbon("Road", centre, 0, dirtStart, RoadWidth, 0.03f, asphalt, "street");
        Ribbon("DirtRoad", centre, dirtStart, dirtEnd, RoadWidth, 0.03f, dirt, "dirt");
        Ribbon("RoadEnd", centre, dirtEnd, centre.Count, RoadWidth, 0.03f, asphalt, "street");
        Kerbs(centre, RoadWidth);

        // Ramps on the main straight and in the infield, and a jump over the back straight.
        Ramp("Ramp1", new Vector3(LoopHalfWidth - 3f, 0f, 20f), 0f, 5f, 9f, 12f, ramp);
        Ramp("Ramp2", new Vector3(20f, 0f, -40f), 90f, 8f, 10f, 16f, ramp);
        Ramp("Ramp3", new Vector3(-20f, 0f, 60f), 200f, 6f, 8f, 20f, ramp);

        // Walls to crash into: a long wall outside the top bend and a row of barriers in the infield.
        Block("WallNorth", new Vector3(0f, 1.5f, LoopHalfLength + LoopHalfWidth + 18f), new Vector3(120f, 3f, 1.5f), concrete, "Untagged");
        Block("WallRunoff", new Vector3(LoopHalfWidth, 1.5f, LoopHalfLength + 110f), new Vector3(30f, 3f, 1.5f), concrete, "Untagged");
        Block("WallInfield", new Vector3(0f, 1.2f, 0f), new Vector3(1.2f, 2.4f, 60f), concrete, "Untagged");
        for (int i = 0; i < 6; i++)
        {
            Block("Crate" + i, new Vector3(-40f + i * 2.2f, 0.6f, -90f), new Vector3(1.2f, 1.2f, 1.2f), wood, "Untagged");
        }
        Trees();

        new GameObject("Free Ride Course").AddComponent<FreeRideCourseGuide>().centreline = centre;

        // The player's bike, the scene's skid marks and the camera.
        new GameObject("Skid Marks").AddComponent<SkidMarks>();
        int bikeNumber = GamePrefs.BikeNumber.Get();
        GameObject bike = EngineObject.Instantiate(BikeTemplates.Player(bikeNumber), StartPosition, Quaternion.Identity);
        bike.name = SaveSystem.BikeName;
        BikeControl control = bike.GetComponent<BikeControl>()!;
        control.activeControl = true;
        control.aiControl = false;
        control.stabilityAssist = GamePrefs.StabilityAssist.Get();
        bike.AddComponent<BikeRecovery>();
        var paint = new GameObject("Bike Paint").AddComponent<FreeRidePaint>();
        paint.bike = control;
        paint.bikeNumber = bikeNumber;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 900f;
        cam.AddComponent<AudioSource>().enabled = false;
        FreeRideCamera chase = cam.AddComponent<FreeRideCamera>();
        chase.target = bike.transform;

        var touch = new GameObject("Bike Ui Control").AddComponent<BikeUiControl>();
        touch.target = bike.transform;

        // Save and load of the bike's pose, and the quit time.
        var saves = new GameObject("Save System");
        SaveSystem save = saves.AddComponent<SaveSystem>();
        saves.AddComponent<DataMaster>();
        FreeRideHud.Build(save, control);
    }

    private static List<Vector3> LoopCentreline(out int dirtStart, out int dirtEnd)
    {
        var pts = new List<Vector3>();
        const float step = 4f;
        for (float z = -LoopHalfLength; z < LoopHalfLength; z += step)
        {
            pts.Add(new Vector3(LoopHalfWidth, 0f, z));
        }
        int arc = (int)(MathF.PI * LoopHalfWidth / step);
        for (int i = 0; i < arc; i++)
        {
            float a = MathF.PI * i / arc;
            pts.Add(new Vector3(LoopHalfWidth * MathF.Cos(a), 0f, LoopHalfLength + LoopHalfWidth * MathF.Sin(a)));
        }
        dirtStart = pts.Count;
        for (float z = LoopHalfLength; z > -LoopHalfLength; z -= step)
        {
            pts.Add(new Vector3(-LoopHalfWidth, 0f, z));
        }
        dirtEnd = pts.Count;
        for (int i = 0; i < arc; i++)
        {
            float a = MathF.PI + MathF.PI * i / arc;
            pts.Add(new Vector3(LoopHalfWidth * MathF.Cos(a), 0f, -LoopHalfLength + LoopHalfWidth * MathF.Sin(a)));
        }
        return pts;
    }

    /// <summary>A flat strip along the closed centreline from point 'from' up to 'to' (joined to the next point).</summary>
    private static void Ribbon(string name, List<Vector3> centre, int from, int to, float width, float y, Material material, string tag,
        Color[]? stripe = null, float offset = 0f)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var colors = new List<Color>();
        int n = centre.Count;
        for (int i = from; i <= to && i <= n; i++)
        {
            Vector3 p = centre[i % n];
            Vector3 next = centre[(i + 1) % n];
            Vector3 prev = centre[(i - 1 + n) % n];
            Vector3 t = Vector3.Normalize(next - prev);
            Vector3 right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t));
            Vector3 mid = p + right * offset;
            verts.Add(mid - right * (width / 2f) + Vector3.UnitY * y);
            verts.Add(mid + right * (width / 2f) + Vector3.UnitY * y);
            Color c = stripe is null ? Color.white : stripe[i % stripe.Length];
            colors.Add(c);
            colors.Add(c);
        }
        for (int k = 0; k + 1 < verts.Count / 2; k++)
        {
            int l0 = 2 * k, r0 = 2 * k + 1, l1 = 2 * k + 2, r1 = 2 * k + 3;
            // Front faces up: Cross(b - a, c - a) points along +y.
            tris.AddRange([l0, l1, r0, r0, l1, r1]);
        }
        var mesh = new Mesh(name) { vertices = [.. verts], triangles = [.. tris], colors = [.. colors] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var go = new GameObject(name) { tag = tag };
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        if (stripe is null)
        {
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
    }

    private static void Kerbs(List<Vector3> centre, float roadWidth)
    {
        var kerb = new Material("kerb") { color = Color.white };
        Color[] stripe = [new Color(0.85f, 0.1f, 0.1f), new Color(0.85f, 0.1f, 0.1f), Color.white, Color.white];
        Ribbon("KerbLeft", centre, 0, centre.Count, 1f, 0.045f, kerb, "street", stripe, -(roadWidth / 2f + 0.3f));
        Ribbon("KerbRight", centre, 0, centre.Count, 1f, 0.045f, kerb, "street", stripe, roadWidth / 2f + 0.3f);
    }

    private static GameObject Block(string name, Vector3 position, Vector3 size, Material material, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        go.AddComponent<MeshFilter>().mesh = BikeMeshes.Box(size);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A kicker: a slab tilted up by 'angle' degrees, its low edge on the ground, facing 'heading'.</summary>
    private static void Ramp(string name, Vector3 foot, float heading, float width, float length, float angle, Material material)
    {
        const float thickness = 0.6f;
        Quaternion rot = Quat.Euler(0f, heading, 0f) * Quat.Euler(-angle, 0f, 0f);
        // Centre of the slab so that its top surface starts at the foot point and rises along the heading.
        Vector3 alongTop = rot.Rotate(Vector3.UnitZ) * (length / 2f);
        Vector3 down = rot.Rotate(-Vector3.UnitY) * (thickness / 2f);
        var go = new GameObject(name) { tag = "street" };
        go.transform.SetPositionAndRotation(foot + alongTop + down + Vector3.UnitY * 0.02f, rot);
        var size = new Vector3(width, thickness, length);
        go.AddComponent<MeshFilter>().mesh = BikeMeshes.Box(size);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        go.AddComponent<BoxCollider>().size = size;
    }

    private static void Trees()
    {
        var trunk = new Material("trunk") { color = new Color(0.4f, 0.28f, 0.16f) };
        var leaves = new Material("leaves") { color = new Color(0.2f, 0.42f, 0.18f) };
        var rng = new GameRandom(7);
        for (int i = 0; i < 60; i++)
        {
            float a = rng.NextFloat(0f, MathF.Tau);
            float d = rng.NextFloat(260f, 480f);
            var p = new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d * 0.9f);
            float h = rng.NextFloat(4f, 8f);
            var tree = new GameObject("Tree" + i);
            tree.transform.position = p;
            var t = new GameObject("Trunk");
            t.transform.SetParent(tree.transform, false);
            t.transform.localPosition = new Vector3(0f, h * 0.25f, 0f);
            t.transform.localRotation = Quat.Euler(0f, 0f, 90f);
            t.AddComponent<MeshFilter>().mesh = BikeMeshes.Cylinder(0.3f, h * 0.5f, 6);
            t.AddComponent<MeshRenderer>().sharedMaterial = trunk;
            var c = new GameObject("Crown");
            c.transform.SetParent(tree.transform, false);
            c.transform.localPosition = new Vector3(0f, h * 0.7f, 0f);
            c.transform.localScale = new Vector3(1f, 1.3f, 1f);
            c.AddComponent<MeshFilter>().mesh = BikeMeshes.Ball(h * 0.3f);
            c.AddComponent<MeshRenderer>().sharedMaterial = leaves;
            tree.AddComponent<CapsuleCollider>().radius = 0.4f;
        }
    }
}

/// <summary>Paints the free-ride bike in the player's stored colours once the records are at hand.</summary>
public sealed class FreeRidePaint : MonoBehaviour
{
    public BikeControl? bike;
    public int bikeNumber;

    protected override void Start()
    {
        if (bike is null)
        {
            return;
        }
        try
        {
            bike.ApplyPaint(GameData.Current.playerPrefsData, bikeNumber);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Free ride keeps the bike's own colours: " + e.Message);
        }
    }
}

/// <summary>
/// Free ride's way back: the nearest point of the loop, facing along it. The world ends a fall below the
/// grass or a little beyond its edge.
/// </summary>
public sealed class FreeRideCourseGuide : CourseGuide
{
    /// <summary>Metres below the grass at which a falling bike counts as out of the world.</summary>
    public const float FloorDepth = 10f;

    public List<Vector3> centreline = [];

    public override bool Place(BikeControl bike, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        int n = centreline.Count;
        if (n < 2)
        {
            return false;
        }
        Vector3 at = bike.transform.position;
        int best = 0;
        float bestSq = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            Vector3 d = centreline[i] - at;
            d.Y = 0f;
            if (d.LengthSquared() < bestSq)
            {
                bestSq = d.LengthSquared();
                best = i;
            }
        }
        Vector3 along = centreline[(best + 1) % n] - centreline[best];
        along.Y = 0f;
        position = centreline[best];
        rotation = Quat.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
        return true;
    }

    public override bool OutOfWorld(Vector3 position) =>
        position.Y < -FloorDepth || MathF.Abs(position.X) > FreeRideScene.GroundSize / 2f + 20f || MathF.Abs(position.Z) > FreeRideScene.GroundSize / 2f + 20f;
}
