using System.Numerics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Bike;

/// <summary>
/// What makes one bike model itself: its proportions, paint, engine voice and template tuning. Speeds are in
/// the game's unit (velocity × 2.7), torques in N·m, masses in kg.
/// </summary>
public sealed record BikeStyle
{
    public required string Name { get; init; }
    public EngineVoice Voice { get; init; } = EngineVoice.Four;
    public Color Paint { get; init; } = new(0.85f, 0.1f, 0.1f);
    public Color Accent { get; init; } = new(0.95f, 0.95f, 0.95f);
    public float WheelRadius { get; init; } = 0.32f;
    public float Wheelbase { get; init; } = 1.42f;
    public float Mass { get; init; } = 260f;

    /// <summary>Fairing over the front (sport, police) or a bare front with a round lamp (naked, chopper, dirt).</summary>
    public bool Fairing { get; init; } = true;

    /// <summary>Rider leans forward (sport) or sits upright (chopper).</summary>
    public float RiderPitch { get; init; } = 35f;
    public bool PoliceLights { get; init; }

    public float LimitForwardSpeed { get; init; } = 220f;
    public float BikePower { get; init; } = 120f;
    public float ShiftPower { get; init; } = 150f;
    public float BrakePower { get; init; } = 8000f;
    public float Stiffness { get; init; } = 1f;
    public float MaxSteerAngle { get; init; } = 30f;
    public float MaxTurn { get; init; } = 1.5f;
    public float MaxWheelie { get; init; } = 40f;
    public float SpeedWheelie { get; init; } = 30f;
    public float Springs { get; init; } = 35000f;
    public float Dampers { get; init; } = 4000f;
    public float WheelWeight { get; init; } = 40f;
    public float SuspensionTravel { get; init; } = 0.2f;
    public bool AutomaticGear { get; init; } = true;

    /// <summary>Gear ratios, reverse first; null derives them from the top speed (see <see cref="GearsFor"/>).</summary>
    public float[]? Gears { get; init; }

    /// <summary>
    /// The familiar -10, 9, 6, 4.5, 3, 2.5 spread scaled so the rev limiter in top gear sits about 10 % above the
    /// tuned top speed: the bike can reach it without revving into the weakest efficiency band first.
    /// </summary>
    public float[] GearsFor()
    {
        if (Gears is not null)
        {
            return Gears;
        }
        float metresPerSecond = LimitForwardSpeed * 1.1f / 2.7f;
        float wheelRpm = metresPerSecond / (2f * MathF.PI * WheelRadius) * 60f;
        float top = 5200f / wheelRpm;
        float k = top / 2.5f;
        return [-10f, 9f * k, 6f * k, 4.5f * k, 3f * k, 2.5f * k];
    }

    // Optional parts a template may leave out; the bike still drives without them.
    public bool HasSteeringObject { get; init; } = true;
    public bool HasDust { get; init; } = true;
    public bool HasSkidMarks { get; init; } = true;
}

/// <summary>
/// The bike templates, built in code: frame, tank, seat, fairing, exhaust, two wheels with rims, a fork that
/// steers, a rider (helmet, torso, limbs posed by the animation and reaching for grips and pegs) with a small
/// ragdoll, brake lights, dust and boost particles, skid marks and the synthesised sounds.
/// </summary>
public static class BikeTemplates
{
    /// <summary>Physics layer of the bikes' bodies and of the riders' ragdoll parts.</summary>
    public const int BikeLayer = 8;
    public const int RagdollLayer = 9;

    /// <summary>
    /// Layer of the wheels' suspension rays: they feel the road and everything else a bike meets, but not
    /// other bikes. A wheel that felt a bike alongside as ground rode up onto it, and the pair spun off into
    /// the barrier together on the crowded opening straight.
    /// </summary>
    public const int WheelLayer = 11;

    /// <summary>Distance from the camera beyond which a rider's pose is updated only every few frames.</summary>
    public const float RiderLodDistance = 30f;

    // Catalogue bikes, slowest first. Tyre stiffness is well above 1 so the rear tyre carries the drive
    // torque without spinning up to the rev ceiling; the engine torque base is sized to that grip.
    public static readonly BikeStyle Striker = new()
    {
        Name = "Striker", Voice = EngineVoice.Single, Paint = new(0.95f, 0.55f, 0.08f), Accent = new(0.15f, 0.15f, 0.15f),
        Fairing = false, WheelRadius = 0.36f, Wheelbase = 1.46f, Mass = 190f, RiderPitch = 22f,
        LimitForwardSpeed = 150f, BikePower = 40f, ShiftPower = 55f, BrakePower = 6500f, Stiffness = 3.2f,
        MaxSteerAngle = 34f, MaxTurn = 1.7f, MaxWheelie = 50f, SpeedWheelie = 40f, Springs = 30000f, SuspensionTravel = 0.26f,
    };

    public static readonly BikeStyle Viper = new()
    {
        Name = "Viper", Voice = EngineVoice.Four, Paint = new(0.12f, 0.72f, 0.22f), Accent = new(0.2f, 0.2f, 0.22f),
        Fairing = false, Mass = 230f, RiderPitch = 28f,
        LimitForwardSpeed = 175f, BikePower = 55f, ShiftPower = 72f, BrakePower = 7500f, Stiffness = 3.0f,
        MaxSteerAngle = 32f, MaxTurn = 1.5f,
    };

    public static readonly BikeStyle Thunder = new()
    {
        Name = "Thunder", Voice = EngineVoice.Four, Paint = new(0.1f, 0.36f, 0.92f), Accent = new(0.95f, 0.95f, 0.95f),
        Mass = 245f, RiderPitch = 42f,
        LimitForwardSpeed = 195f, BikePower = 65f, ShiftPower = 85f, BrakePower = 8000f, Stiffness = 3.0f,
        MaxSteerAngle = 29f, MaxTurn = 1.5f,
    };

    /// <summary>The police cruiser: a big twin, upright rider, flashing lights.</summary>
    public static readonly BikeStyle Phantom = new()
    {
        Name = "Phantom", Voice = EngineVoice.Twin, Paint = new(0.95f, 0.95f, 0.97f), Accent = new(0.1f, 0.2f, 0.6f),
        PoliceLights = true, WheelRadius = 0.34f, Wheelbase = 1.58f, Mass = 300f, RiderPitch = 12f,
        LimitForwardSpeed = 215f, BikePower = 80f, ShiftPower = 100f, BrakePower = 8800f, Stiffness = 2.8f,
        MaxSteerAngle = 28f, MaxTurn = 1.2f, MaxWheelie = 30f, SpeedWheelie = 22f,
    };

    public static readonly BikeStyle Tempest = new()
    {
        Name = "Tempest", Voice = EngineVoice.Four, Paint = new(1f, 0.52f, 0.05f), Accent = new(0.12f, 0.12f, 0.12f),
        Mass = 235f, RiderPitch = 50f,
        LimitForwardSpeed = 240f, BikePower = 90f, ShiftPower = 115f, BrakePower = 9500f, Stiffness = 3.2f,
        MaxSteerAngle = 27f, MaxTurn = 1.4f,
    };

    /// <summary>Every bike model in catalogue order (the catalogue names them "Motorbike." + Name).</summary>
    public static IReadOnlyList<BikeStyle> Styles { get; } = [Striker, Viper, Thunder, Phantom, Tempest];

    /// <summary>The style of catalogue bike b (wrapping, so a longer catalogue still gets a template).</summary>
    public static BikeStyle StyleFor(int bikeNumber) => Styles[((bikeNumber % Styles.Count) + Styles.Count) % Styles.Count];

    /// <summary>The player's template of catalogue bike b, as the race and free ride spawn it.</summary>
    public static Template Player(int bikeNumber) => PlayerTemplates[((bikeNumber % Styles.Count) + Styles.Count) % Styles.Count];

    /// <summary>The opponent template of racer slot s: the styles in turn, each slot in its own colours, AI-driven.</summary>
    public static Template Opponent(int slot)
    {
        lock (OpponentTemplates)
        {
            if (!OpponentTemplates.TryGetValue(slot, out Template? t))
            {
                BikeStyle style = StyleFor(slot);
                Color paint = OpponentPaint(slot);
                t = new Template(TemplatePrefix + style.Name + ".AI." + slot, () => Build(style with { Paint = paint }, opponent: true));
                OpponentTemplates[slot] = t;
            }
            return t;
        }
    }

    /// <summary>Catalogue names of the templates: "Motorbike.Striker", "Motorbike.Striker.AI".</summary>
    public const string TemplatePrefix = "Motorbike.";

    private static readonly Template[] PlayerTemplates = [.. Styles.Select(s => new Template(TemplatePrefix + s.Name, () => Build(s, opponent: false)))];
    private static readonly Dictionary<int, Template> OpponentTemplates = [];

    /// <summary>An AI-driven copy of a style in a paint drawn from the runtime's seeded random source.</summary>
    public static GameObject BuildOpponent(BikeStyle style) =>
        Build(style with { Paint = Hsv(GameRandom.value, 0.75f, 0.85f) }, opponent: true);

    private static Color OpponentPaint(int slot)
    {
        // Golden-angle hues: neighbouring slots never look alike.
        float h = (slot * 0.618034f) % 1f;
        return Hsv(h, 0.75f, 0.85f);
    }

    private static Color Hsv(float h, float s, float v)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(((r - 1f) * s + 1f) * v, ((g - 1f) * s + 1f) * v, ((b - 1f) * s + 1f) * v);
    }

    /// <summary>Builds one bike hierarchy (not yet awake). The root carries the rigid body and the controller.</summary>
    /// <remarks>The stages run in a fixed order: the order children and components are made in is the hierarchy's
    /// order, which scripts and the physics see.</remarks>
    public static GameObject Build(BikeStyle style, bool opponent)
    {
        var frame = new BikeFrame(style.WheelRadius, style.Wheelbase / 2f);
        GameObject root = Chassis(style, opponent, frame);
        BikePaints paints = BikePaints.For(style);

        // The drawn body pivots at the rear tyre's contact so a wheelie lifts the front about the rear wheel.
        GameObject mainBody = Child(root, "MainBody", new Vector3(0f, 0f, -frame.Half));
        BodyPanels(mainBody, style, frame, paints);
        (ParticleSystem flame1, ParticleSystem flame2) = Exhaust(mainBody, style, frame, paints);
        RunningGear gear = ForkAndWheels(mainBody, style, frame, paints);
        Light brakeLight = BrakeLamp(mainBody, frame);

        GameObject footL = Child(mainBody, "PegL", frame.Z(frame.R + 0.12f, -0.2f) + new Vector3(-0.2f, 0f, 0f));
        GameObject footR = Child(mainBody, "PegR", frame.Z(frame.R + 0.12f, -0.2f) + new Vector3(0.2f, 0f, 0f));
        BikeAnimation rider = Rider(mainBody, frame.Z(frame.R + 0.5f, -0.38f), style, root, gear.GripL, gear.GripR, footL, footR);

        (BikeSounds bikeSounds, GameObject sounds) = Sounds(root, style, frame);
        root.AddComponent(Controller(style, opponent, frame, mainBody, gear, brakeLight, bikeSounds, flame1, flame2, rider));
        AudioSource skid = Loop(sounds, SoundBank.Shared.Skid, 0f);
        skid.playOnAwake = false;
        root.AddComponent(new BikeAudio { own = !opponent, skid = skid });

        if (style.PoliceLights)
        {
            AddPoliceLights(root, mainBody, frame.Z(frame.R + 0.72f, -0.62f));
        }
        return root;
    }

    /// <summary>Wheel radius and half wheelbase; <see cref="Z"/> places a point on the bike's centre line
    /// relative to the rear tyre's contact, where the drawn body pivots.</summary>
    private readonly record struct BikeFrame(float R, float Half)
    {
        public Vector3 Z(float y, float z) => new(0f, y, z + Half);
    }

    private sealed record BikePaints(Material Paint, Material Accent, Material Dark, Material Chrome, Material Tyre,
        Material Rim, Material Seat)
    {
        public static BikePaints For(BikeStyle style) => new(
            new Material(style.Name + " paint") { color = style.Paint },
            new Material(style.Name + " accent") { color = style.Accent },
            new Material("frame") { color = new Color(0.12f, 0.12f, 0.13f) },
            new Material("chrome") { color = new Color(0.75f, 0.76f, 0.78f) },
            new Material("tyre") { color = new Color(0.06f, 0.06f, 0.06f) },
            new Material("rim") { color = style.Accent },
            new Material("seat") { color = new Color(0.08f, 0.07f, 0.07f) });
    }

    private sealed record RunningGear(GameObject Fork, GameObject GripL, GameObject GripR, GameObject AxleFront,
        GameObject WheelFront, GameObject AxleBack, GameObject WheelBack);

    private static GameObject Chassis(BikeStyle style, bool opponent, BikeFrame frame)
    {
        var root = new GameObject(opponent ? "Opponent" : "Motorbike0") { layer = BikeLayer, tag = opponent ? "Opponent" : "Player" };
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.mass = style.Mass;
        rb.drag = 0.01f;
        rb.angularDrag = 10f;
        // The body box reaches over the front tyre: the wheel colliders are rays, so this is what meets a wall.
        // The crash probe starts just inside its front face (a ray does not report the shape it starts in), so
        // the frame the box stops against a wall the probe reaches the wall.
        float front = frame.Half + frame.R + 0.02f, back = -frame.Half - 0.1f;
        var bodyBox = root.AddComponent<BoxCollider>();
        bodyBox.center = new Vector3(0f, frame.R + 0.3f, (front + back) / 2f);
        bodyBox.size = new Vector3(0.36f, 0.42f, front - back);
        return root;
    }

    private static void BodyPanels(GameObject mainBody, BikeStyle style, BikeFrame f, BikePaints m)
    {
        float r = f.R;
        Part(mainBody, "Body", f.Z(r + 0.42f, 0.05f), BikeMeshes.Wedge(new Vector3(0.34f, 0.24f, 0.6f), 0.2f), m.Paint);
        Part(mainBody, "Frame", f.Z(r + 0.2f, 0f), BikeMeshes.Box(new Vector3(0.2f, 0.22f, style.Wheelbase * 0.7f)), m.Dark);
        Part(mainBody, "Engine", f.Z(r + 0.08f, 0.02f), BikeMeshes.Box(new Vector3(0.3f, 0.3f, 0.36f)), m.Chrome);
        Part(mainBody, "Seat", f.Z(r + 0.44f, -0.42f), BikeMeshes.Box(new Vector3(0.28f, 0.08f, 0.46f)), m.Seat);
        Part(mainBody, "Tail", f.Z(r + 0.42f, -0.7f), BikeMeshes.Wedge(new Vector3(0.24f, 0.16f, 0.3f), 0.16f), m.Paint);
        if (style.Fairing)
        {
            Part(mainBody, "Fairing", f.Z(r + 0.44f, 0.55f), BikeMeshes.Wedge(new Vector3(0.42f, 0.36f, 0.34f), 0.12f), m.Paint);
            Part(mainBody, "Screen", f.Z(r + 0.67f, 0.5f), BikeMeshes.Wedge(new Vector3(0.3f, 0.14f, 0.2f), 0.02f),
                new Material("screen") { color = new Color(0.3f, 0.4f, 0.5f, 0.6f) });
        }
    }

    private static (ParticleSystem Left, ParticleSystem Right) Exhaust(GameObject mainBody, BikeStyle style, BikeFrame f, BikePaints m)
    {
        float r = f.R;
        GameObject exhaust = Part(mainBody, "Exhaust", f.Z(r - 0.02f, -0.5f), BikeMeshes.Cylinder(0.06f, 0.6f, 8), m.Chrome);
        exhaust.transform.localPosition += new Vector3(0.2f, 0f, 0f);
        exhaust.transform.localRotation = Quat.Euler(0f, 90f, 0f) * Quat.Euler(0f, 0f, -8f);
        ParticleSystem flame1 = BoostFlame(mainBody, f.Z(r + 0.02f, -0.82f) + new Vector3(0.2f, 0f, 0f), style);
        ParticleSystem flame2 = BoostFlame(mainBody, f.Z(r + 0.02f, -0.82f) + new Vector3(-0.2f, 0f, 0f), style);
        return (flame1, flame2);
    }

    private static ParticleSystem BoostFlame(GameObject parent, Vector3 at, BikeStyle s)
    {
        GameObject go = Child(parent, "BoostFlame", at);
        go.transform.localRotation = Quat.Euler(0f, 180f, 0f);
        ParticleSystem p = go.AddComponent<ParticleSystem>();
        p.emissionRate = 0f;
        p.startColor = s.Voice == EngineVoice.Twin ? new Color(1f, 0.55f, 0.15f) : new Color(0.35f, 0.6f, 1f);
        p.endColor = new Color(1f, 0.3f, 0.05f, 0f);
        p.startSize = 0.3f;
        p.endSizeMultiplier = 0.25f;
        p.startSpeed = 5f;
        p.startLifetime = 0.3f;
        p.shapeAngle = 8f;
        p.additive = true;
        p.simulationSpace = ParticleSystemSimulationSpace.Local;
        p.maxParticles = 64;
        return p;
    }

    /// <summary>The fork steers about its own vertical axis and carries the front axle and the handlebar grips;
    /// the rear axle and swing arm hang off the body.</summary>
    private static RunningGear ForkAndWheels(GameObject mainBody, BikeStyle style, BikeFrame f, BikePaints m)
    {
        float r = f.R, half = f.Half;
        GameObject fork = Child(mainBody, "Fork", f.Z(r + 0.55f, half - 0.12f));
        Part(fork, "ForkLegs", new Vector3(0f, -0.3f, 0.06f), BikeMeshes.Box(new Vector3(0.22f, 0.62f, 0.06f)), m.Chrome);
        Part(fork, "Bars", new Vector3(0f, 0.08f, -0.04f), BikeMeshes.Box(new Vector3(0.62f, 0.04f, 0.04f)), m.Dark);
        GameObject gripL = Child(fork, "GripL", new Vector3(-0.28f, 0.08f, -0.06f));
        GameObject gripR = Child(fork, "GripR", new Vector3(0.28f, 0.08f, -0.06f));
        if (!style.Fairing)
        {
            Part(fork, "HeadLamp", new Vector3(0f, -0.05f, 0.12f), BikeMeshes.Ball(0.09f),
                new Material("lamp") { color = Color.white, emissionColor = new Color(0.9f, 0.9f, 0.7f) });
        }
        GameObject axleFront = Child(style.HasSteeringObject ? fork : mainBody, "AxleFront",
            style.HasSteeringObject ? new Vector3(0f, -0.55f, 0.12f) : f.Z(r, half));
        GameObject wheelFront = Wheel(axleFront, "WheelFront", r, m.Tyre, m.Rim);
        GameObject axleBack = Child(mainBody, "AxleBack", f.Z(r, -half));
        GameObject wheelBack = Wheel(axleBack, "WheelBack", r, m.Tyre, m.Rim);
        if (style.HasSkidMarks)
        {
            wheelFront.AddComponent<WheelSkidmarks>();
            wheelBack.AddComponent<WheelSkidmarks>();
        }
        Part(mainBody, "SwingArm", f.Z(r + 0.04f, -half / 2f), BikeMeshes.Box(new Vector3(0.24f, 0.06f, half)), m.Dark);
        return new RunningGear(fork, gripL, gripR, axleFront, wheelFront, axleBack, wheelBack);
    }

    /// <summary>A red light whose lamp mesh glows with it.</summary>
    private static Light BrakeLamp(GameObject mainBody, BikeFrame f)
    {
        GameObject tail = Part(mainBody, "BrakeLamp", f.Z(f.R + 0.46f, -0.86f), BikeMeshes.Box(new Vector3(0.16f, 0.06f, 0.04f)),
            new Material("brake lamp") { color = new Color(0.5f, 0.05f, 0.05f) });
        Light brakeLight = tail.AddComponent<Light>();
        brakeLight.type = LightType.Point;
        brakeLight.color = Color.red;
        brakeLight.intensity = 0f;
        brakeLight.range = 1.2f;
        LampGlow glow = tail.AddComponent<LampGlow>();
        glow.source = brakeLight;
        glow.lamp = tail.GetComponent<MeshRenderer>();
        glow.fullIntensity = 8f;
        return brakeLight;
    }

    /// <summary>Three engine layers, crash, nitro and gear click, on one child at the engine.</summary>
    private static (BikeSounds Sounds, GameObject Host) Sounds(GameObject root, BikeStyle style, BikeFrame f)
    {
        SoundBank bank = SoundBank.Shared;
        GameObject sounds = Child(root, "Sounds", new Vector3(0f, f.R + 0.2f, 0f));
        var bikeSounds = new BikeSounds
        {
            IdleEngine = Loop(sounds, bank.Engine(style.Voice, EngineLayer.Idle), 1f),
            LowEngine = Loop(sounds, bank.Engine(style.Voice, EngineLayer.Low), 0f),
            HighEngine = Loop(sounds, bank.Engine(style.Voice, EngineLayer.High), 0f),
            lowCrash = OneShot(sounds, bank.Crash, 0.8f),
            nitro = OneShot(sounds, bank.Nitro, 0f),
            switchGear = OneShot(sounds, bank.GearShift, 0.6f),
        };
        bikeSounds.nitro!.loop = true;
        return (bikeSounds, sounds);
    }

    private static BikeControl Controller(BikeStyle style, bool opponent, BikeFrame f, GameObject mainBody, RunningGear gear,
        Light brakeLight, BikeSounds bikeSounds, ParticleSystem flame1, ParticleSystem flame2, BikeAnimation rider)
    {
        return new BikeControl
        {
            aiControl = opponent,
            bikeAlpha = 1f,
            bikeWheels = new BikeWheels
            {
                wheels = new ConnectWheel
                {
                    wheelFront = gear.WheelFront.transform,
                    wheelBack = gear.WheelBack.transform,
                    AxleFront = gear.AxleFront.transform,
                    AxleBack = gear.AxleBack.transform,
                },
                setting = new WheelSetting { Radius = f.R, Weight = style.WheelWeight, Distance = style.SuspensionTravel },
            },
            bikeLights = new BikeLights { brakeLights = [brakeLight] },
            bikeSounds = bikeSounds,
            bikeParticles = new BikeParticles
            {
                brakeParticlePrefab = style.HasDust ? DustTemplate : null,
                shiftParticle1 = flame1,
                shiftParticle2 = flame2,
            },
            bikeSetting = new BikeSetting
            {
                hitGround = Surfaces,
                bikerMan = rider.transform,
                cameraSwitchView = [],
                MainBody = mainBody.transform,
                bikeSteer = style.HasSteeringObject ? gear.Fork.transform : null,
                maxWheelie = style.MaxWheelie,
                speedWheelie = style.SpeedWheelie,
                springs = style.Springs,
                dampers = style.Dampers,
                bikePower = style.BikePower,
                shiftPower = style.ShiftPower,
                brakePower = style.BrakePower,
                maxSteerAngle = style.MaxSteerAngle,
                maxTurn = style.MaxTurn,
                stiffness = style.Stiffness,
                automaticGear = style.AutomaticGear,
                gears = [.. style.GearsFor()],
                LimitForwardSpeed = style.LimitForwardSpeed,
                // Low, for a bike that will not loop over under full drive; behind the middle, so the rear tyre
                // carries more of the weight and the bike understeers: with the weight forward (or shifted forward
                // by a centre below the ground under acceleration) it oversteers and spins out above ~160.
                shiftCentre = new Vector3(0f, -0.15f, -0.2f),
            },
        };
    }

    /// <summary>Road surfaces: asphalt rumbles and leaves no dust; dirt and grass throw dust in their colour.</summary>
    private static readonly HitGround[] Surfaces =
    [
        new() { tag = "street", grounded = false, brakeSound = SoundBank.Shared.Skid, groundSound = SoundBank.Shared.RumbleAsphalt, brakeColor = new Color(0.85f, 0.85f, 0.85f, 0.6f) },
        new() { tag = "dirt", grounded = true, brakeSound = SoundBank.Shared.RumbleGravel, groundSound = SoundBank.Shared.RumbleGravel, brakeColor = new Color(0.55f, 0.42f, 0.28f, 0.8f) },
        new() { tag = "grass", grounded = true, brakeSound = SoundBank.Shared.RumbleGravel, groundSound = SoundBank.Shared.RumbleGravel, brakeColor = new Color(0.35f, 0.5f, 0.25f, 0.7f) },
    ];

    /// <summary>The wheel effect object: dust (or tyre smoke) that the bike switches on under each wheel.</summary>
    public static readonly Template DustTemplate = new("WheelDust", () =>
    {
        var go = new GameObject("WheelDust");
        ParticleSystem p = go.AddComponent<ParticleSystem>();
        p.emissionRate = 40f;
        p.enableEmission = false;
        p.startSize = 0.35f;
        p.endSizeMultiplier = 3f;
        p.startSpeed = 1.2f;
        p.startLifetime = 0.9f;
        p.gravityModifier = -0.05f;
        p.damping = 1.5f;
        p.shapeAngle = 60f;
        p.maxParticles = 96;
        p.endColor = new Color(0.8f, 0.8f, 0.8f, 0f);
        return go;
    });

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    private static GameObject Part(GameObject parent, string name, Vector3 localPosition, Mesh mesh, Material material)
    {
        GameObject go = Child(parent, name, localPosition);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    private static GameObject Wheel(GameObject axle, string name, float r, Material tyre, Material rim)
    {
        // The wheel object carries the painted rim (the paint lookup finds it by name); the tyre is a child.
        GameObject wheel = Part(axle, name, Vector3.Zero, BikeMeshes.Cylinder(r * 0.62f, 0.13f, 10), rim);
        Part(wheel, "Tyre", Vector3.Zero, BikeMeshes.Cylinder(r, 0.12f, 16), tyre);
        Part(wheel, "Hub", Vector3.Zero, BikeMeshes.Box(new Vector3(0.15f, r * 1.1f, 0.05f)), tyre);
        // Used only while the rider lies on the ground: the bike then rests on its wheels like any object.
        SphereCollider c = wheel.AddComponent<SphereCollider>();
        c.radius = r;
        c.enabled = false;
        return wheel;
    }

    private static AudioSource Loop(GameObject host, AudioClip clip, float volume)
    {
        AudioSource a = OneShot(host, clip, volume);
        a.loop = true;
        a.playOnAwake = true;
        return a;
    }

    private static AudioSource OneShot(GameObject host, AudioClip clip, float volume)
    {
        AudioSource a = host.AddComponent<AudioSource>();
        a.clip = clip;
        a.volume = volume;
        a.spatialBlend = 1f;
        return a;
    }

    private static BikeAnimation Rider(GameObject mainBody, Vector3 seat, BikeStyle style, GameObject bike,
        GameObject gripL, GameObject gripR, GameObject pegL, GameObject pegR)
    {
        var suit = new Material("suit") { color = Color.Lerp(style.Paint, new Color(0.1f, 0.1f, 0.12f), 0.6f) };
        var helmet = new Material("helmet") { color = style.Accent };
        var visor = new Material("visor") { color = new Color(0.05f, 0.05f, 0.08f) };
        var boots = new Material("boots") { color = new Color(0.08f, 0.08f, 0.08f) };

        GameObject rider = Child(mainBody, "Rider", seat);
        rider.layer = RagdollLayer;
        Animator animator = rider.AddComponent<Animator>();
        var pose = new RiderPose { root = rider.transform, restPitch = style.RiderPitch, tuckPitch = style.RiderPitch + 15f };

        Rigidbody Body(GameObject go, float mass)
        {
            Rigidbody b = go.AddComponent<Rigidbody>();
            b.mass = mass;
            b.isKinematic = true;
            b.drag = 0.1f;
            b.angularDrag = 0.5f;
            return b;
        }

        GameObject torso = Child(rider, "Torso", Vector3.Zero);
        Part(torso, "Chest", new Vector3(0f, 0f, 0.28f), BikeMeshes.Box(new Vector3(0.38f, 0.2f, 0.56f)), suit);
        Rigidbody torsoBody = Body(torso, 30f);
        BoxCollider torsoBox = torso.AddComponent<BoxCollider>();
        torsoBox.center = new Vector3(0f, 0f, 0.28f);
        torsoBox.size = new Vector3(0.36f, 0.2f, 0.56f);

        GameObject head = Child(rider, "Head", new Vector3(0f, 0.7f, 0f));
        Part(head, "Helmet", Vector3.Zero, BikeMeshes.Ball(0.15f), helmet);
        Part(head, "Visor", new Vector3(0f, 0.01f, 0.1f), BikeMeshes.Box(new Vector3(0.2f, 0.07f, 0.1f)), visor);
        Rigidbody headBody = Body(head, 5f);
        head.AddComponent<SphereCollider>().radius = 0.15f;

        (Transform upper, Transform lower) Arm(string side)
        {
            GameObject upper = Child(torso, "UpperArm" + side, Vector3.Zero);
            Part(upper, "Sleeve", Vector3.Zero, BikeMeshes.Segment(0.1f, 0.1f, pose.upperArm), suit);
            GameObject lower = Child(upper, "LowerArm" + side, new Vector3(0f, 0f, pose.upperArm));
            Part(lower, "Forearm", Vector3.Zero, BikeMeshes.Segment(0.09f, 0.09f, pose.lowerArm), suit);
            Part(lower, "Glove", new Vector3(0f, 0f, pose.lowerArm), BikeMeshes.Box(new Vector3(0.09f, 0.09f, 0.09f)), boots);
            return (upper.transform, lower.transform);
        }

        (Transform upper, Transform lower, Rigidbody body) Leg(string side)
        {
            GameObject thigh = Child(rider, "Thigh" + side, Vector3.Zero);
            Part(thigh, "ThighMesh", Vector3.Zero, BikeMeshes.Segment(0.15f, 0.15f, pose.thigh), suit);
            GameObject shin = Child(thigh, "Shin" + side, new Vector3(0f, 0f, pose.thigh));
            Part(shin, "ShinMesh", Vector3.Zero, BikeMeshes.Segment(0.12f, 0.12f, pose.shin), suit);
            Part(shin, "Boot", new Vector3(0f, 0f, pose.shin), BikeMeshes.Box(new Vector3(0.11f, 0.12f, 0.14f)), boots);
            Rigidbody body = Body(thigh, 9f);
            CapsuleCollider cap = thigh.AddComponent<CapsuleCollider>();
            cap.center = new Vector3(0f, 0f, pose.thigh * 0.5f);
            cap.radius = 0.08f;
            cap.height = pose.thigh + 0.16f;
            cap.direction = 2;
            return (thigh.transform, shin.transform, body);
        }

        (pose.upperArmL, pose.lowerArmL) = Arm("L");
        (pose.upperArmR, pose.lowerArmR) = Arm("R");
        (Transform thighL, Transform shinL, Rigidbody legL) = Leg("L");
        (Transform thighR, Transform shinR, Rigidbody legR) = Leg("R");
        (pose.thighL, pose.shinL, pose.thighR, pose.shinR) = (thighL, shinL, thighR, shinR);
        pose.torso = torso.transform;
        pose.head = head.transform;
        animator.runtimeAnimatorController = pose;
        // Riders beyond the near pack are posed every few frames; their bikes still move every frame.
        animator.lodDistance = RiderLodDistance;

        Link(head, headBody, torsoBody, Vector3.Zero, new Vector3(0f, 0f, pose.torsoLength + 0.14f));
        Link(thighL.gameObject, legL, torsoBody, Vector3.Zero, new Vector3(-pose.hipWidth, 0f, 0f));
        Link(thighR.gameObject, legR, torsoBody, Vector3.Zero, new Vector3(pose.hipWidth, 0f, 0f));

        foreach (Transform t in rider.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            t.gameObject.layer = RagdollLayer;
        }

        GameObject probe = Child(mainBody, "CrashProbe",
            new Vector3(0f, style.WheelRadius + 0.35f, style.Wheelbase + style.WheelRadius - 0.01f));
        BikeAnimation anim = rider.AddComponent(new BikeAnimation
        {
            ikActive = true,
            RestTime = 3f,
            timer = 0f,
            myBike = bike.transform,
            player = rider.transform,
            eventPoint = probe.transform,
            IKPoints = new IKPointsClass
            {
                leftHand = gripL.transform,
                rightHand = gripR.transform,
                leftFoot = pegL.transform,
                rightFoot = pegR.transform,
            },
        });
        anim.crashSound = OneShot(rider, SoundBank.Shared.Crash, 1f);
        return anim;
    }

    private static void Link(GameObject host, Rigidbody body, Rigidbody to, Vector3 anchor, Vector3 connectedAnchor)
    {
        host.AddComponent(new RagdollLink { body = body, connectedBody = to, anchor = anchor, connectedAnchor = connectedAnchor });
    }

    private static void AddPoliceLights(GameObject root, GameObject mainBody, Vector3 at)
    {
        GameObject bar = Child(mainBody, "LightBar", at);
        var red = new List<Light>();
        var blue = new List<Light>();
        for (int i = 0; i < 2; i++)
        {
            bool isRed = i == 0;
            Color c = isRed ? new Color(1f, 0.1f, 0.1f) : new Color(0.15f, 0.3f, 1f);
            GameObject lamp = Part(bar, isRed ? "RedLamp" : "BlueLamp", new Vector3(isRed ? -0.12f : 0.12f, 0f, 0f),
                BikeMeshes.Ball(0.06f), new Material("police lamp") { color = c * 0.5f });
            Light l = lamp.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = c;
            l.intensity = 0f;
            l.range = 3.5f;
            LampGlow g = lamp.AddComponent<LampGlow>();
            g.source = l;
            g.lamp = lamp.GetComponent<MeshRenderer>();
            g.glowColor = c;
            g.fullIntensity = 4f;
            (isRed ? red : blue).Add(l);
        }
        AudioSource siren = root.AddComponent<AudioSource>();
        siren.loop = true;
        siren.spatialBlend = 1f;
        siren.minDistance = 6f;
        siren.bus = AudioBus.OtherBikes;
        siren.volume = 0.7f;
        PoliceLights pl = root.AddComponent<PoliceLights>();
        pl.redLights = [.. red];
        pl.blueLights = [.. blue];
        pl.sirens = [SoundBank.Shared.Siren];
        pl.siren = siren;
    }
}
