/*
 * Builds a fixed test picture from code alone, with meshes generated here instead of loaded. Build
 * sets the global render settings, places the sun and two cameras, then adds solids, a lamp,
 * particles, skid marks, a line and a trail, all close to the main camera's view of the road. Box
 * and Plane produce the meshes and Solid turns each into a placed object with a material. Two
 * small components do the per-frame work: RenderTestOrbit moves the object that carries the trail,
 * and RenderTestLabel draws the overlay text.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Showcase;

/// <summary>
/// A small fixed scene that exercises every part of the renderer: ground, boxes in several materials,
/// sun, point light, fog, sky, particles, skid marks, a line and an OnGUI label. Opened with
/// --dev --scene RenderTest to judge the picture by screenshot.
/// </summary>
public sealed class RenderTestScene : ISceneDefinition
{
    public string Name => "RenderTest";

    public void Build(Scene scene)
    {
        // Every feature on, shadows included, whatever level the player chose.
        QualitySettings.SetQualityLevel(Math.Max(2, QualitySettings.GetQualityLevel()));
        RenderSettings.ambientLight = new Color(0.38f, 0.42f, 0.50f);
        RenderSettings.fogColor = new Color(0.74f, 0.80f, 0.88f);
        // The same colour as the fog, so distant geometry fades into the horizon instead of
        // standing out against it. Change both together.
        RenderSettings.skyHorizonColor = new Color(0.74f, 0.80f, 0.88f);
        RenderSettings.skyTopColor = new Color(0.22f, 0.42f, 0.78f);
        RenderSettings.fogStartDistance = 30f;
        RenderSettings.fogEndDistance = 160f;

        var sun = new GameObject("Sun");
        Light light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.85f);
        light.intensity = 1.1f;
        sun.transform.rotation = Quat.Euler(38f, -30f, 0f);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        camGo.transform.position = new Vector3(0f, 6f, -16f);
        camGo.transform.LookAt(new Vector3(0f, 1f, 4f));

        // A top-down map in the corner: a second, orthographic camera drawn over the first.
        var mapGo = new GameObject("Map Camera");
        Camera map = mapGo.AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = 16f;
        map.depth = 1f;
        map.clearFlags = CameraClearFlags.SolidColor;
        map.backgroundColor = new Color(0.08f, 0.1f, 0.14f);
        // Fractions of the screen: 0.76 + 0.22 = 0.98 and 0.66 + 0.3 = 0.96, which leaves a narrow
        // margin at the edges.
        map.rect = new Rect(0.76f, 0.66f, 0.22f, 0.3f);
        // The pitch of 90 degrees points the camera straight down from 60 units up, centred on z =
        // 6, where the comet circles.
        mapGo.transform.SetPositionAndRotation(new Vector3(0f, 60f, 6f), Quat.Euler(90f, 0f, 0f));

        // 400 units over 40 cells gives checks of 10 units, large enough to show perspective and
        // fog on the ground.
        Solid("Ground", Plane(400f, 400f, 40, new Color(0.36f, 0.55f, 0.30f), new Color(0.32f, 0.50f, 0.27f)), Vector3.Zero, Quaternion.Identity, new Material("Grass"));
        // Raised by 0.01 so that it does not lie in the same plane as the ground and flicker
        // against it. One cell uses only the first colour.
        Solid("Road", Plane(8f, 400f, 1, new Color(0.25f, 0.25f, 0.27f), new Color(0.25f, 0.25f, 0.27f)), new Vector3(0f, 0.01f, 0f), Quaternion.Identity, new Material("Asphalt"));
        Solid("Red Box", Box(new Color(0.85f, 0.18f, 0.15f)), new Vector3(-4f, 1f, 4f), Quat.Euler(0f, 25f, 0f), new Material("Red"));
        // The box mesh is a unit cube about its centre, so a height of 3 needs y = 1.5 to stand on
        // the ground. Change scale and position together.
        Solid("Blue Box", Box(new Color(0.15f, 0.35f, 0.85f)), new Vector3(4f, 1.5f, 8f), Quat.Euler(0f, -15f, 0f), new Material("Blue"), new Vector3(2f, 3f, 2f));
        Solid("Yellow Box", Box(new Color(0.95f, 0.80f, 0.15f)), new Vector3(1.5f, 0.5f, 2f), Quat.Euler(0f, 45f, 0f), new Material("Yellow"));
        Solid("Glow Box", Box(Color.white), new Vector3(-1.5f, 0.4f, -2f), Quaternion.Identity, new Material("Neon") { color = new Color(0.1f, 0.1f, 0.1f), emissionColor = new Color(0.1f, 0.9f, 1f), glow = 1f }, new Vector3(0.8f, 0.8f, 0.8f));
        // The alpha of 0.4 in the material colour is what makes this the see-through case; the
        // mesh itself is opaque white.
        Solid("Glass Box", Box(Color.white), new Vector3(-6f, 1f, 12f), Quaternion.Identity, new Material("Glass") { color = new Color(0.6f, 0.85f, 1f, 0.4f) }, new Vector3(2f, 2f, 2f));
        for (int i = 0; i < 12; i++)
        {
            // Even boxes stand left of the road and odd ones right, from z = 20 to 20 + 11 * 15 =
            // 185. Seen from the camera at z = -16, the row starts just past the fog start of 30
            // and its last three boxes lie beyond the fog end of 160.
            Solid("Far Box " + i, Box(new Color(0.7f, 0.7f, 0.72f)), new Vector3(i % 2 == 0 ? -9f : 9f, 2f, 20f + i * 15f), Quaternion.Identity, new Material("Concrete"), new Vector3(3f, 4f, 3f));
        }

        var lamp = new GameObject("Brake Light");
        Light point = lamp.AddComponent<Light>();
        point.type = LightType.Point;
        point.color = new Color(1f, 0.15f, 0.1f);
        point.intensity = 3f;
        point.range = 5f;
        // About 3.2 units from the centre of the red box, so within the range of 5 its light can
        // reach that box as well as the road.
        lamp.transform.position = new Vector3(-3f, 0.6f, 1f);

        var smoke = new GameObject("Smoke");
        smoke.transform.position = new Vector3(2.5f, 0.2f, -1f);
        // A negative pitch tips the forward axis upward, here 10 degrees short of vertical. The
        // slightly negative gravity below keeps the smoke rising.
        smoke.transform.rotation = Quat.Euler(-80f, 0f, 0f);
        ParticleSystem ps = smoke.AddComponent<ParticleSystem>();
        ps.startColor = new Color(0.85f, 0.85f, 0.85f, 0.7f);
        ps.startSize = 0.6f;
        ps.endSizeMultiplier = 3f;
        ps.startSpeed = 2f;
        ps.startLifetime = 2.5f;
        // At 30 a second and 2.5 seconds of life, about 75 puffs are alive once the system has
        // settled.
        ps.emissionRate = 30f;
        ps.gravityModifier = -0.05f;

        var sparks = new GameObject("Sparks");
        // Just above the glow box, whose top is at 0.8.
        sparks.transform.position = new Vector3(-1.5f, 1f, -2f);
        sparks.transform.rotation = Quat.Euler(-90f, 0f, 0f);
        ParticleSystem sp = sparks.AddComponent<ParticleSystem>();
        sp.startColor = new Color(1f, 0.7f, 0.2f);
        sp.startSize = 0.12f;
        sp.startSpeed = 5f;
        sp.startLifetime = 1f;
        sp.shapeAngle = 35f;
        sp.emissionRate = 60f;
        sp.gravityModifier = 1f;
        sp.additive = true;

        var skids = new GameObject("Skidmarks");
        SkidMarks marks = skids.AddComponent<SkidMarks>();
        // -1 means there is no earlier mark to join. Each call returns the index handed to the
        // next one, which links the 40 marks into one strip; passing -1 every time would break
        // that chain.
        int last = -1;
        for (int i = 0; i < 40; i++)
        {
            float z = -6f + i * 0.3f;
            // The sine swings x between about -1 and 2, so the curve stays within the road, which
            // reaches 4 units to each side.
            last = marks.AddSkidMark(new Vector3(MathF.Sin(i * 0.15f) * 1.5f + 0.5f, 0.01f, z), Vec3.Up, 0.9f, last);
        }

        var lineGo = new GameObject("Racing Line");
        LineRenderer line = lineGo.AddComponent<LineRenderer>();
        // The count comes first, so that points 0 to 2 exist when they are set.
        line.positionCount = 3;
        line.SetPosition(0, new Vector3(-3f, 0.05f, -4f));
        line.SetPosition(1, new Vector3(0f, 0.05f, 3f));
        line.SetPosition(2, new Vector3(3f, 0.05f, 12f));
        line.startWidth = 0.15f;
        line.endWidth = 0.05f;
        line.startColor = new Color(1f, 1f, 1f, 0.9f);
        line.endColor = new Color(1f, 0.9f, 0.2f, 0.6f);

        var comet = new GameObject("Comet");
        comet.AddComponent<RenderTestOrbit>();
        TrailRenderer trail = comet.AddComponent<TrailRenderer>();
        // The comet turns 2.5 radians a second, so 0.8 seconds of trail covers 2 radians, roughly
        // a third of its circle. The end colour has zero alpha, so the tail fades out.
        trail.time = 0.8f;
        trail.startWidth = 0.25f;
        trail.startColor = new Color(1f, 0.45f, 0.1f, 0.9f);
        trail.endColor = new Color(1f, 0.9f, 0.3f, 0f);

        new GameObject("Render Test Label").AddComponent<RenderTestLabel>();
    }

    private static void Solid(string name, Mesh mesh, Vector3 pos, Quaternion rot, Material mat, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(pos, rot);
        // Without a scale the mesh keeps its own size; default(Vector3) would shrink it to
        // nothing, hence the nullable parameter.
        go.transform.localScale = scale ?? Vector3.One;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
    }

    /// <summary>A unit cube centred on the origin, one colour, faces shaded slightly apart.</summary>
    internal static Mesh Box(Color c)
    {
        // Each face gets its own four vertices, 24 in all, so that the recalculated normals stay
        // flat per face. Sharing corners would average them and round the shading. The colour is
        // the same on every face, so only the lighting tells them apart.
        var v = new List<Vector3>();
        var col = new List<Color>();
        var tri = new List<int>();
        // Each face: outward normal n and in-plane axes u, w with Cross(w, u) = n, so corners run clockwise seen from outside.
        (Vector3 n, Vector3 u, Vector3 w)[] faces =
        [
            (Vec3.Up, Vec3.Right, Vec3.Forward),
            (Vec3.Down, Vec3.Forward, Vec3.Right),
            (Vec3.Right, Vec3.Forward, Vec3.Up),
            (Vec3.Left, Vec3.Up, Vec3.Forward),
            (Vec3.Forward, Vec3.Up, Vec3.Right),
            (Vec3.Back, Vec3.Right, Vec3.Up),
        ];
        foreach ((Vector3 n, Vector3 u, Vector3 w) in faces)
        {
            int b = v.Count;
            Vector3 centre = n * 0.5f;
            // For the top face this order gives (-0.5, 0.5, -0.5), (-0.5, 0.5, 0.5), (0.5, 0.5,
            // 0.5) and (0.5, 0.5, -0.5).
            v.Add(centre - u * 0.5f - w * 0.5f);
            v.Add(centre - u * 0.5f + w * 0.5f);
            v.Add(centre + u * 0.5f + w * 0.5f);
            v.Add(centre + u * 0.5f - w * 0.5f);
            for (int k = 0; k < 4; k++)
            {
                col.Add(c);
            }
            // Two triangles share the diagonal from the first corner to the third. For the second
            // face b is 4, giving 4, 5, 6 and 4, 6, 7.
            tri.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var m = new Mesh("Box") { vertices = [.. v], colors = [.. col], triangles = [.. tri] };
        // Normals are derived from the vertices and triangles, so this must follow their
        // assignment and come before the upload.
        m.RecalculateNormals();
        m.UploadChanged();
        return m;
    }

    /// <summary>A flat grid on y = 0, facing up, in a checker of two colours.</summary>
    private static Mesh Plane(float sizeX, float sizeZ, int cells, Color a, Color b)
    {
        var v = new List<Vector3>();
        var col = new List<Color>();
        var tri = new List<int>();
        // Cell size, 400 / 40 = 10 for the ground. With zero cells the loops add nothing and the
        // mesh is empty.
        float cx = sizeX / cells;
        float cz = sizeZ / cells;
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                // Cells do not share vertices, because a shared corner could hold only one colour
                // and the checks would blend into each other.
                int s = v.Count;
                float x0 = -sizeX / 2 + i * cx;
                float z0 = -sizeZ / 2 + j * cz;
                // The corners run in the same order as on the top face of Box, which makes the
                // grid face up.
                v.Add(new Vector3(x0, 0f, z0));
                v.Add(new Vector3(x0, 0f, z0 + cz));
                v.Add(new Vector3(x0 + cx, 0f, z0 + cz));
                v.Add(new Vector3(x0 + cx, 0f, z0));
                Color c = (i + j) % 2 == 0 ? a : b;
                col.AddRange([c, c, c, c]);
                tri.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
            }
        }
        var m = new Mesh("Plane") { vertices = [.. v], colors = [.. col], triangles = [.. tri] };
        m.RecalculateNormals();
        m.UploadChanged();
        return m;
    }
}

/// <summary>An OnGUI label and swatch, so immediate-mode drawing shows in the render test.</summary>
public sealed class RenderTestLabel : MonoBehaviour
{
    protected override void OnGUI()
    {
        GUI.color = new Color(0f, 0f, 0f, 0.55f);
        GUI.DrawTexture(new Rect(16f, 16f, 330f, 44f), null);
        // GUI.color stays in force for later drawing, so without this reset the label would come
        // out in the translucent black of the swatch.
        GUI.color = Color.white;
        GUI.Label(new Rect(28f, 26f, 300f, 30f), "Render test  ·  OnGUI label", 24);
    }
}

/// <summary>Circles a point above the road so the render test shows a trail.</summary>
public sealed class RenderTestOrbit : MonoBehaviour
{
    /// <summary>
    /// Radians travelled so far; it only grows, and the sine and cosine bring it round.
    /// </summary>
    private float _angle;

    protected override void Update()
    {
        // Scaling by the frame time keeps the speed independent of the frame rate: one turn takes
        // about 2.5 seconds.
        _angle += Time.deltaTime * 2.5f;
        // A circle of radius 3 around (0, 2.5, 6). The doubled angle makes the height rise and
        // fall by 0.5 twice per turn.
        transform.position = new Vector3(MathF.Cos(_angle) * 3f, 2.5f + MathF.Sin(_angle * 2f) * 0.5f, 6f + MathF.Sin(_angle) * 3f);
    }
}
