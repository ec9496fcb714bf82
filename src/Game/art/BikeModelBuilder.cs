using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

/// <summary>
/// Builds a bike and rider as GameObjects from a <see cref="BikeLook"/>. Bike space: origin on the ground
/// midway between the tyre contact points, +z forward, +y up, +x right.
///
/// Building runs in stages over one <see cref="Assembly"/>: materials and the body tree, the bodywork, the
/// rear wheel, the front end (fork, bars, headlight, front wheel, grips), the pegs, the police lights, the
/// rider; the object tree comes out in that order.
/// </summary>
public static partial class BikeModelBuilder
{
    // Bikes with the same look share their meshes (paint and rim colours live on per-bike materials), so a
    // 64-bike grid uploads each model once. Keyed by the look without its name, the detail and the part.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(BikeLook, BikeDetail, string), Mesh> MeshCache = new();

    public static BikeModel Build(BikeLook style, string name = "Bike", BikeDetail detail = BikeDetail.Full)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (MeshCache.Count > 4000)
        {
            MeshCache.Clear();
        }
        var a = new Assembly(style, name, detail);
        Bodywork bodywork = BuildBodywork(a);
        Transform rearWheel = WheelParts(a, "RearWheel", a.RearAxle.transform, style.RearWheelRadius, style.RearTyreWidth);
        FrontEnd front = BuildFrontEnd(a);
        Transform pegL = Empty("LeftPeg", a.Chassis, a.G.Peg(-1)).transform;
        Transform pegR = Empty("RightPeg", a.Chassis, a.G.Peg(1)).transform;
        PoliceLights police = BuildPoliceLights(a);
        RiderModel rider = SeatRider(a);
        Transform eventPoint = Empty("EventPoint", a.Chassis, new Vector3(0, a.G.HipPoint.Y + 0.45f, a.G.HeadTop.Z + 0.35f)).transform;
        Transform glow = Empty("GlowPoint", a.Chassis, new Vector3(0, 0.12f, 0)).transform;

        var model = new BikeModel
        {
            Look = style,
            Root = a.Root,
            MainBody = a.MainBody,
            Chassis = a.Chassis,
            Body = bodywork.Body.GetComponent<MeshRenderer>()!,
            Frame = bodywork.Frame,
            ExhaustTip = bodywork.Tips[0],
            ExhaustTips = bodywork.Tips,
            ForkPivot = front.Pivot,
            Handlebar = front.Bar,
            FrontAxle = front.Axle,
            FrontWheel = front.Wheel,
            RearAxle = a.RearAxle.transform,
            RearWheel = rearWheel,
            BrakeLight = bodywork.BrakeLight,
            Headlight = front.Headlight,
            Windscreen = bodywork.Screen,
            PoliceLightRed = police.Red,
            PoliceLightBlue = police.Blue,
            Rider = rider,
            LeftHandTarget = front.GripL,
            RightHandTarget = front.GripR,
            LeftFootTarget = pegL,
            RightFootTarget = pegR,
            EventPoint = eventPoint,
            GlowPoint = glow,
            PaintMaterial = a.Paint,
            RimMaterial = a.RimMat,
            GlassMaterial = a.GlassMat,
            BrakeLightMaterial = a.Brake,
            HeadlightMaterial = a.Head,
            PoliceRedMaterial = police.RedMaterial,
            PoliceBlueMaterial = police.BlueMaterial,
        };
        model.PoseRider();
        return model;
    }

    /// <summary>
    /// One bike in the making: its look, its materials, the body tree (Root → MainBody → Chassis) and its
    /// layout, and the one way parts are made (so every part's mesh is shared between bikes of one look).
    /// </summary>
    private sealed class Assembly
    {
        private readonly BikeLook _key;

        public Assembly(BikeLook style, string name, BikeDetail detail)
        {
            Style = style;
            Name = name;
            Detail = detail;
            _key = style with { Name = "" };
            SegmentScale = detail == BikeDetail.Low ? 0.6f : 1f;
            Paint = ArtMaterials.Tinted(name + " Paint", style.Paint);
            RimMat = ArtMaterials.Tinted(name + " Rim", style.Rim);
            GlassMat = ArtMaterials.Glass(name + " Glass", style.Glass);
            Brake = ArtMaterials.Emissive(name + " Brake Light", style.BrakeLight, 0.5f);
            Brake.emissionColor = style.BrakeLight * 0.35f;
            Head = ArtMaterials.Emissive(name + " Headlight", new Color(1f, 0.96f, 0.85f), 0.7f);

            Root = new GameObject(name);
            var mainBody = new GameObject("MainBody");
            mainBody.transform.SetParent(Root.transform, false);
            mainBody.transform.localPosition = new Vector3(0, 0, -style.Wheelbase * 0.5f);
            var chassis = new GameObject("Chassis");
            chassis.transform.SetParent(mainBody.transform, false);
            chassis.transform.localPosition = new Vector3(0, 0, style.Wheelbase * 0.5f);
            MainBody = mainBody.transform;
            Chassis = chassis.transform;
            G = new Geometry(style);
        }

        public BikeLook Style { get; }
        public string Name { get; }
        public BikeDetail Detail { get; }
        public float SegmentScale { get; }
        public Geometry G { get; }
        public Material Shared { get; } = ArtMaterials.VertexColor;
        public Material Paint { get; }
        public Material RimMat { get; }
        public Material GlassMat { get; }
        public Material Brake { get; }
        public Material Head { get; }
        public GameObject Root { get; }
        public Transform MainBody { get; }
        public Transform Chassis { get; }

        /// <summary>The rear axle, made with the bodywork (the wheel hangs on it).</summary>
        public GameObject RearAxle { get; set; } = null!;

        public GameObject Part(string partName, Transform parent, Vector3 localPosition, Material material, Action<MeshBuilder> build)
        {
            var go = new GameObject(partName);
            go.transform.SetParent(parent, false);
            go.transform.localPosition = localPosition;
            var mb = new MeshBuilder { SegmentScale = SegmentScale };
            // The geometry pass always runs (it also records attachment points); only the mesh is shared.
            build(mb);
            Mesh mesh = MeshCache.GetOrAdd((_key, Detail, partName), _ => mb.ToMesh(partName));
            RiderBuilder.AttachMesh(go, mesh, material);
            return go;
        }
    }

    private readonly record struct Bodywork(GameObject Frame, Transform[] Tips, GameObject Body, GameObject? Screen, GameObject BrakeLight);

    /// <summary>
    /// Frame, engine, seat, exhaust and trim (vertex coloured, one shared material, one draw), the exhaust
    /// tips, the painted body (white vertices the paint material tints), the windscreen and the brake light.
    /// </summary>
    private static Bodywork BuildBodywork(Assembly a)
    {
        Geometry g = a.G;
        Transform mb = a.Chassis;
        GameObject frame = a.Part("Frame", mb, Vector3.Zero, a.Shared, b =>
        {
            g.Frame(b);
            g.Seat(b);
            g.Exhaust(b);
            g.Trim(b);
        });
        var tips = new List<Transform>();
        foreach ((Vector3 at, Vector3 dir) in g.ExhaustTips)
        {
            Transform tip = Empty(tips.Count == 0 ? "ExhaustTip" : "ExhaustTip" + (tips.Count + 1), mb, at).transform;
            tip.localRotation = Quat.LookRotation(dir);
            tips.Add(tip);
        }
        GameObject body = a.Part("Body", mb, Vector3.Zero, a.Paint, b => g.Body(b));
        GameObject? screen = null;
        if (a.Style.Kind is BikeKind.Sport or BikeKind.Police)
        {
            screen = a.Part("Windscreen", mb, Vector3.Zero, a.GlassMat, b => g.Windscreen(b));
        }
        GameObject brakeLight = a.Part("BrakeLight", mb, g.TailLightPoint, a.Brake, b =>
            b.Box(Vector3.Zero, new Vector3(0.14f, 0.05f, 0.04f), Quaternion.Identity, Color.white));
        a.RearAxle = Empty("RearAxle", mb, g.RearAxle);
        return new Bodywork(frame, [.. tips], body, screen, brakeLight);
    }

    private readonly record struct FrontEnd(Transform Pivot, GameObject Bar, GameObject Headlight, Transform Axle, Transform Wheel, Transform GripL, Transform GripR);

    /// <summary>
    /// The steering assembly: a pivot at the top of the steering head whose y runs along the steering axis,
    /// with the fork, the bars, the headlight (on the fork or the frame), the fender, the front wheel and the grips.
    /// </summary>
    private static FrontEnd BuildFrontEnd(Assembly a)
    {
        Geometry g = a.G;
        BikeLook style = a.Style;
        GameObject forkPivot = Empty("ForkPivot", a.Chassis, g.HeadTop);
        forkPivot.transform.localRotation = Quat.AngleAxis(-style.RakeDegrees, Vector3.UnitX);
        Transform fp = forkPivot.transform;
        a.Part("Fork", fp, Vector3.Zero, a.Shared, b => g.Fork(b));
        GameObject bar = a.Part("Handlebar", fp, Vector3.Zero, a.Shared, b => g.Handlebar(b));
        GameObject headlight = a.Part("Headlight", g.HeadlightOnFork ? fp : a.Chassis, g.HeadlightOnFork ? g.HeadlightForkLocal : g.HeadlightPoint, a.Head, b => g.HeadlightLens(b));
        if (g.HeadlightOnFork)
        {
            headlight.transform.localRotation = Quat.AngleAxis(style.RakeDegrees, Vector3.UnitX);
        }
        GameObject frontAxle = Empty("FrontAxle", fp, new Vector3(0, -g.ForkLength, 0));
        // The wheel turns with the fork but stays upright in bike space.
        frontAxle.transform.localRotation = Quat.AngleAxis(style.RakeDegrees, Vector3.UnitX);
        if (style.Kind != BikeKind.Dirt)
        {
            a.Part("FrontFender", frontAxle.transform, Vector3.Zero, a.Paint, b => g.FrontFender(b));
        }
        else
        {
            // The dirt bike's fender rides high on the fork instead, painted like the rest of the body.
            a.Part("FrontFender", fp, Vector3.Zero, a.Paint, Geometry.HighFender);
        }
        Transform frontWheel = WheelParts(a, "FrontWheel", frontAxle.transform, style.FrontWheelRadius, style.FrontTyreWidth);

        Transform gripL = Empty("LeftGrip", fp, g.GripLocal(-1)).transform;
        Transform gripR = Empty("RightGrip", fp, g.GripLocal(1)).transform;
        // Grips face forward in bike space, palms down.
        gripL.localRotation = Quat.AngleAxis(style.RakeDegrees, Vector3.UnitX);
        gripR.localRotation = Quat.AngleAxis(style.RakeDegrees, Vector3.UnitX);
        return new FrontEnd(fp, bar, headlight, frontAxle.transform, frontWheel, gripL, gripR);
    }

    private readonly record struct PoliceLights(GameObject? Red, GameObject? Blue, Material? RedMaterial, Material? BlueMaterial);

    /// <summary>The police bike's light bar over the rear rack, a red and a blue lamp; none on other bikes.</summary>
    private static PoliceLights BuildPoliceLights(Assembly a)
    {
        if (a.Style.Kind != BikeKind.Police)
        {
            return default;
        }
        Geometry g = a.G;
        Material redMat = ArtMaterials.Emissive(a.Name + " Police Red", new Color(1f, 0.1f, 0.1f), 0.9f);
        Material blueMat = ArtMaterials.Emissive(a.Name + " Police Blue", new Color(0.15f, 0.35f, 1f), 0.9f);
        a.Part("LightBar", a.Chassis, Vector3.Zero, a.Shared, b => g.LightBar(b));
        GameObject red = a.Part("PoliceLightRed", a.Chassis, g.LightBarLamp(-1), redMat, b => b.Box(Vector3.Zero, new Vector3(0.13f, 0.1f, 0.1f), Quaternion.Identity, Color.white));
        GameObject blue = a.Part("PoliceLightBlue", a.Chassis, g.LightBarLamp(1), blueMat, b => b.Box(Vector3.Zero, new Vector3(0.13f, 0.1f, 0.1f), Quaternion.Identity, Color.white));
        return new PoliceLights(red, blue, redMat, blueMat);
    }

    /// <summary>The rider on the seat, leaning as the look asks (back on a chopper), head up to look down the road.</summary>
    private static RiderModel SeatRider(Assembly a)
    {
        BikeLook style = a.Style;
        RiderModel rider = RiderBuilder.Build(style.Rider, a.Shared, "Rider", a.SegmentScale);
        rider.Root.transform.SetParent(a.Chassis, false);
        rider.Root.transform.localPosition = a.G.HipPoint;
        float hips = style.Kind == BikeKind.Chopper ? -8f : 10f;
        rider.Hips.localRotation = Quat.AngleAxis(hips, Vector3.UnitX);
        rider.Torso.localRotation = Quat.AngleAxis(style.RiderLean - hips, Vector3.UnitX);
        rider.Head.localRotation = Quat.AngleAxis(-style.RiderLean * 0.7f, Vector3.UnitX);
        return rider;
    }

    private static Transform WheelParts(Assembly a, string name, Transform axle, float radius, float width)
    {
        GameObject wheel = a.Part(name, axle, Vector3.Zero, a.Shared, b => b.Tyre(radius, width, 16, Palette.Rubber, Palette.EngineMetal));
        // Rim and spokes on their own renderer so the garage's rim colour tints only them.
        bool wire = a.Style.Kind is BikeKind.Dirt or BikeKind.Chopper;
        int spokes = a.Detail == BikeDetail.Low ? 0 : a.Style.Spokes;
        a.Part(name == "FrontWheel" ? "FrontRim" : "RearRim", wheel.transform, Vector3.Zero, a.RimMat, b => b.WheelRim(radius, width, 16, spokes, wire, Color.white));
        return wheel.transform;
    }

    private static GameObject Empty(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }
}
