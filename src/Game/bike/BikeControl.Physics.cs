using System.Numerics;
using System.Text;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Bike;

// Creation, the physics routine and the per-frame drawing. The routine runs in FixedUpdate, before the
// physics world steps, so the torques and steering it writes act in the same step.
public partial class BikeControl
{
    private const float SpeedFactor = 2.7f;
    private static readonly Vector3 AirborneCentre = new(0f, 0.2f, 0f);
    private static readonly Vector3 AirbornePush = new(0f, -10000f, 0f);

    // Per-wheel companions looked up once: the wheel mesh's own collider (used while fallen), the skid marks,
    // and the dust emitter and surface sound of the wheel's effect object.
    private readonly Collider?[] _meshColliders = new Collider?[2];
    private readonly WheelSkidmarks?[] _skidmarks = new WheelSkidmarks?[2];
    private readonly ParticleSystem?[] _dust = new ParticleSystem?[2];
    private readonly AudioSource?[] _dustAudio = new AudioSource?[2];
    private bool _ready;

    /// <summary>True once creation found the rigid body and both wheels; without them the bike does not drive.</summary>
    internal bool IsReady => _ready;

    protected override void Awake()
    {
        if (bikeSetting.automaticGear)
        {
            NeutralGear = false;
        }
        myRigidbody = GetComponent<Rigidbody>();
        if (bikeSetting.bikeSteer is not null)
        {
            SteerRotation = bikeSetting.bikeSteer.localRotation;
        }
        ConnectWheel cw = bikeWheels.wheels;
        if (myRigidbody is null || cw.wheelFront is null || cw.wheelBack is null || cw.AxleFront is null || cw.AxleBack is null)
        {
            Debug.LogError("Bike '" + name + "' lacks its rigid body or a wheel or axle; it will not drive.");
            return;
        }
        wheels = new WheelComponent[2];
        wheels[0] = SetWheelComponent(cw.wheelFront, cw.AxleFront, false, bikeSetting.maxSteerAngle, 0f);
        wheels[1] = SetWheelComponent(cw.wheelBack, cw.AxleBack, true, 0f, 0f);
        for (int i = 0; i < 2; i++)
        {
            Transform t = wheels[i].collider!.transform;
            Vector3 lp = t.localPosition;
            t.localPosition = new Vector3(0f, lp.Y, lp.Z);
        }
        WheelSetting ws = bikeWheels.setting;
        for (int i = 0; i < 2; i++)
        {
            WheelComponent w = wheels[i];
            WheelCollider col = w.collider!;
            col.suspensionDistance = ws.Distance;
            JointSpring spring = col.suspensionSpring;
            spring.spring = bikeSetting.springs;
            spring.damper = bikeSetting.dampers;
            col.suspensionSpring = spring;
            col.radius = ws.Radius;
            col.mass = ws.Weight;
            WheelFrictionCurve fwd = col.forwardFriction;
            fwd.asymptoteValue = 0.5f;
            fwd.extremumSlip = 0.4f;
            fwd.asymptoteSlip = 0.8f;
            fwd.stiffness = bikeSetting.stiffness;
            col.forwardFriction = fwd;
            WheelFrictionCurve side = col.sidewaysFriction;
            side.asymptoteValue = 0.75f;
            side.extremumSlip = 0.2f;
            side.asymptoteSlip = 0.5f;
            side.stiffness = bikeSetting.stiffness;
            col.sidewaysFriction = side;
            _meshColliders[i] = w.wheel!.GetComponent<Collider>();
            // The collider objects are made here, so a template carries its skid marks on the wheel itself.
            WheelSkidmarks? marks = col.GetComponent<WheelSkidmarks>() ?? w.wheel.GetComponent<WheelSkidmarks>();
            if (marks is not null)
            {
                marks.wheelCollider ??= col;
            }
            _skidmarks[i] = marks;
        }
        _ready = true;
        ReportMissingParts();
    }

    /// <summary>Creates the wheel collider for one wheel as a child of the bike, at the wheel, facing the bike's way.</summary>
    public WheelComponent SetWheelComponent(Transform wheel, Transform axle, bool drive, float maxSteer, float pos_y)
    {
        var go = new GameObject(wheel.name + "WheelCollider");
        go.transform.SetParent(transform, false);
        go.transform.position = wheel.position;
        go.transform.rotation = Quat.Euler(transform.eulerAngles);
        // The rays feel what the bike's own layer meets, less other bikes (and the riders' parts).
        go.layer = BikeTemplates.WheelLayer;
        for (int layer = 0; layer < 32; layer++)
        {
            Physics.IgnoreLayerCollision(BikeTemplates.WheelLayer, layer, Physics.GetIgnoreLayerCollision(gameObject.layer, layer));
        }
        Physics.IgnoreLayerCollision(BikeTemplates.WheelLayer, BikeTemplates.BikeLayer);
        Physics.IgnoreLayerCollision(BikeTemplates.WheelLayer, BikeTemplates.RagdollLayer);
        WheelCollider collider = go.AddComponent<WheelCollider>();
        return new WheelComponent
        {
            wheel = wheel,
            axle = axle,
            drive = drive,
            maxSteer = maxSteer,
            collider = collider,
            pos_y = go.transform.localPosition.Y,
            startPos = axle.localPosition,
            rotation = 0f,
        };
    }

    // A template may leave out the fork, the dust, the exhaust flames, lights or sounds; the bike still
    // drives and the part is skipped. One line per bike says which.
    private void ReportMissingParts()
    {
        StringBuilder? missing = null;
        void Note(bool absent, string part)
        {
            if (absent)
            {
                missing = missing is null ? new StringBuilder(part) : missing.Append(", ").Append(part);
            }
        }
        Note(bikeSetting.bikeSteer is null, "steering object");
        Note(bikeSetting.MainBody is null, "main body");
        Note(bikeParticles.brakeParticlePrefab is null, "dust template");
        Note(bikeParticles.shiftParticle1 is null && bikeParticles.shiftParticle2 is null, "boost emitters");
        Note(_skidmarks[0] is null && _skidmarks[1] is null, "skid marks");
        Note(bikeLights.brakeLights.Length == 0, "brake lights");
        Note(bikeSounds.IdleEngine is null && bikeSounds.LowEngine is null && bikeSounds.HighEngine is null, "engine sounds");
        if (missing is not null)
        {
            Debug.Log("Bike '" + name + "' has no " + missing + "; those parts are skipped.");
        }
    }

    protected override void FixedUpdate()
    {
        if (!_ready)
        {
            return;
        }
        PhysicsStep(Time.deltaTime, Time.timeSinceLevelLoad, GameRuntimeInput());
    }

    private static InputState GameRuntimeInput() => GameRuntime.Current.Input;

    /// <summary>The whole physics routine of one bike for one step of dt seconds.</summary>
    internal void PhysicsStep(float dt, float now, InputState input)
    {
        Rigidbody rb = myRigidbody!;
        speed = rb.velocity.Length() * SpeedFactor;

        // Posture: roll locked while the rider is on; the centre of mass and angular drag are settled below
        // and written once, since the last writer of the routine decides them.
        RigidbodyConstraints wanted = crash ? RigidbodyConstraints.None : RigidbodyConstraints.FreezeRotationZ;
        if (rb.constraints != wanted)
        {
            rb.constraints = wanted;
        }
        Vector3 centre = crash ? Vector3.Zero : bikeSetting.shiftCentre;
        float angularDrag = rb.angularDrag;

        InputStage(input, dt);
        StabilityAssist(dt);

        bool braking = accel < 0f || speed < 1f;
        foreach (Light light in bikeLights.brakeLights)
        {
            if (light is not null)
            {
                light.intensity = Mathf.Lerp(light.intensity, braking ? 8f : 0f, 0.1f);
            }
        }

        AutomaticGear(now);
        ReverseHandling();
        UpdateWantedRpm();

        float revolutionSum = 0f;
        int driven = 0;
        bool anyGround = wheels[0].collider!.isGrounded || wheels[1].collider!.isGrounded;
        for (int i = 0; i < 2; i++)
        {
            WheelComponent w = wheels[i];
            WheelCollider col = w.collider!;
            bool rear = i == 1;
            if (w.drive)
            {
                revolutionSum += RevolutionContribution(col.rpm);
                driven++;
            }

            col.enabled = !crash;
            Collider? meshCollider = _meshColliders[i];
            if (meshCollider is not null)
            {
                meshCollider.enabled = crash;
            }

            float? brakeTorque = BrakeAndSlip(rear, ref w.rotation);
            if (brakeTorque.HasValue)
            {
                col.brakeTorque = brakeTorque.Value;
            }

            if (rear)
            {
                float stiffness = RearStiffness();
                WheelFrictionCurve fwd = col.forwardFriction;
                fwd.stiffness = stiffness;
                col.forwardFriction = fwd;
                WheelFrictionCurve side = col.sidewaysFriction;
                side.stiffness = stiffness;
                col.sidewaysFriction = side;
            }

            Boost(dt);

            w.rotation = Mathf.Repeat(w.rotation + dt * col.rpm * 360f / 60f, 360f);
            w.wheel!.localRotation = Quat.Euler(w.rotation, 0f, 0f);
            Vector3 q = w.axle!.localPosition;
            float y;

            bool found = col.GetGroundHit(out WheelHit hit);
            if (found && (rear || Wheelie == 0f))
            {
                if (bikeParticles.brakeParticlePrefab is not null)
                {
                    GroundEffects(i, rear, in hit, dt);
                }
                Vector3 up = transform.up;
                float gap = Vector3.Dot(w.wheel.position - hit.point, up) - col.radius;
                y = Mathf.Clamp(q.Y - gap, w.startPos.Y - bikeWheels.setting.Distance, w.startPos.Y + bikeWheels.setting.Distance);
                angularDrag = crash ? 0f : 10f;
                grounded = true;
                SetSkidmarks(i, true);
            }
            else
            {
                grounded = false;
                SetSkidmarks(i, false);
                ParticleSystem? dust = _dust[i];
                if (dust is not null)
                {
                    dust.enableEmission = false;
                }
                y = w.startPos.Y - bikeWheels.setting.Distance;
                if (!anyGround)
                {
                    centre = AirborneCentre;
                    angularDrag = 1f;
                    rb.AddForce(AirbornePush);
                }
            }
            w.axle.localPosition = new Vector3(q.X, y, q.Z);
        }

        if (rb.centerOfMass != centre)
        {
            rb.centerOfMass = centre;
        }
        if (rb.angularDrag != angularDrag)
        {
            rb.angularDrag = angularDrag;
        }

        float torque = UpdateEngine(revolutionSum, driven);

        for (int i = 0; i < 2; i++)
        {
            WheelComponent w = wheels[i];
            WheelCollider col = w.collider!;
            if (w.drive)
            {
                col.motorTorque = DriveTorque(col.rpm, col.motorTorque, torque, out float? topBrake);
                if (topBrake.HasValue)
                {
                    col.brakeTorque = topBrake.Value;
                }
            }
            col.steerAngle = SteerAngle(w.maxSteer);
        }

        UpdateEngineSound();
    }

    private void SetSkidmarks(int i, bool on)
    {
        WheelSkidmarks? marks = _skidmarks[i];
        if (marks is not null && marks.enabled != on)
        {
            marks.enabled = on;
        }
    }

    /// <summary>Dust, surface sound and skid state under one touching wheel.</summary>
    private void GroundEffects(int i, bool rear, in WheelHit hit, float dt)
    {
        if (Particle[i] is null || !IsAlive(Particle[i]))
        {
            GameObject fx = Instantiate(bikeParticles.brakeParticlePrefab!, wheels[i].wheel!.position, Quaternion.Identity);
            fx.name = "WheelParticle";
            fx.transform.SetParent(transform, true);
            AudioSource audio = fx.AddComponent<AudioSource>();
            audio.loop = true;
            audio.spatialBlend = 1f;
            audio.volume = 0f;
            Particle[i] = fx;
            _dust[i] = fx.GetComponentInChildren<ParticleSystem>();
            _dustAudio[i] = audio;
        }
        ParticleSystem? e = _dust[i];
        AudioSource a = _dustAudio[i]!;
        float sideSlip = MathF.Abs(hit.sidewaysSlip);

        bool g = false;
        string touchedTag = hit.collider is not null && IsAlive(hit.collider) ? hit.collider.tag : "";
        foreach (HitGround h in bikeSetting.hitGround)
        {
            if (h.tag != touchedTag)
            {
                continue;
            }
            g = h.grounded;
            if ((brake || sideSlip > 0.5f) && speed > 1f)
            {
                SetClip(a, h.brakeSound);
            }
            else if (a.clip != h.groundSound && !a.isPlaying)
            {
                SetClip(a, h.groundSound);
            }
            if (e is not null)
            {
                e.startColor = h.brakeColor;
            }
        }

        if (g && speed > 5f && !brake)
        {
            Emit(e, true);
            a.volume = 0.5f;
            if (!a.isPlaying)
            {
                a.Play();
            }
            return;
        }
        if (brake || sideSlip > 0.6f)
        {
            if (speed > 1f && (accel < 0f || rear))
            {
                if (!a.isPlaying)
                {
                    a.Play();
                }
                Emit(e, true);
                a.volume = Mathf.Clamp(speed / 60f, 0f, 1f);
                return;
            }
            if (speed > 1f)
            {
                return; // the front wheel is left as it is
            }
        }
        Emit(e, false);
        a.volume = Mathf.Lerp(a.volume, 0f, dt * 10f);
    }

    // Changing the clip of a playing source stops it, so the skid branch restarts it with the new sound.
    private static void SetClip(AudioSource a, AudioClip? clip)
    {
        if (a.clip == clip)
        {
            return;
        }
        if (a.isPlaying)
        {
            a.Stop();
        }
        a.clip = clip;
    }

    private static void Emit(ParticleSystem? e, bool on)
    {
        if (e is null)
        {
            return;
        }
        e.enableEmission = on;
        if (on && !e.isPlaying)
        {
            e.Play();
        }
    }

    protected override void Update()
    {
        if (!_ready)
        {
            return;
        }
        FrameStep(Time.deltaTime, GameRuntimeInput());
    }

    /// <summary>Manual shifting from the keyboard, then the drawn steering, lean and wheelie, and the roll cancel.</summary>
    internal void FrameStep(float dt, InputState input)
    {
        if (activeControl && !bikeSetting.automaticGear)
        {
            if (input.Down(Data.Controls.Of(Data.ControlAction.ShiftUp)))
            {
                ShiftUp();
            }
            if (input.Down(Data.Controls.Of(Data.ControlAction.ShiftDown)))
            {
                ShiftDown();
            }
        }
        steer2 = Mathf.LerpAngle(steer2, -(steer * bikeSetting.maxSteerAngle), dt * 10f);
        MotorRotation = Mathf.LerpAngle(MotorRotation, steer2 * bikeSetting.maxTurn * Mathf.Clamp(speed / 100f, 0f, 1f), dt * 5f);
        Transform? fork = bikeSetting.bikeSteer;
        if (fork is not null)
        {
            fork.localRotation = SteerRotation * Quat.Euler(0f, wheels[0].collider!.steerAngle, 0f);
        }
        Transform? body = bikeSetting.MainBody;
        if (!crash)
        {
            float worldZ = transform.eulerAngles.Z;
            flipRotate = worldZ > 90f && worldZ < 270f ? 180f : 0f;
            Wheelie = Mathf.Clamp(Wheelie, 0f, bikeSetting.maxWheelie);
            if (shifting)
            {
                // Boost only runs above speed 50; the floor keeps a stale flag at rest from dividing by zero.
                Wheelie += bikeSetting.speedWheelie * dt / (MathF.Max(speed, 1f) / 50f);
            }
            else
            {
                Wheelie = Mathf.MoveTowards(Wheelie, 0f, bikeSetting.speedWheelie * 2f * dt * 1.3f);
            }
            float localZ = transform.localEulerAngles.Z;
            deltaRotation1 = Quat.Euler(-Wheelie, 0f, flipRotate - localZ + MotorRotation);
            Rigidbody rb = myRigidbody!;
            deltaRotation2 = Quat.Euler(PitchHold(rb), 0f, flipRotate - localZ);
            rb.MoveRotation(rb.rotation * deltaRotation2);
            if (body is not null)
            {
                body.localRotation = deltaRotation1;
            }
        }
        else
        {
            if (body is not null)
            {
                body.localRotation = Quaternion.Identity;
            }
            Wheelie = 0f;
        }
    }

    /// <summary>Steepest the chassis may point up or down, degrees from level, while the rider is on.</summary>
    public const float PitchLimit = 30f;

    /// <summary>
    /// The pitch turn (degrees about the bike's own right axis, positive nose down) that brings a chassis pointing
    /// up or down past <see cref="PitchLimit"/> back to it, with its pitch rate away from level taken out; 0 within
    /// the limit. The drawn wheelie is the body's own; the chassis itself never stands on its rear wheel. A knock
    /// from another bike in a pile-up once reared a bike nearly upright, and it rode on at 130 km/h on its rear wheel
    /// straight over the barrier; every road here is far flatter than the limit.
    /// </summary>
    private float PitchHold(Rigidbody rb)
    {
        Vector3 forward = transform.forward;
        float up = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * Mathf.Rad2Deg;
        float excess = up > PitchLimit ? up - PitchLimit : up < -PitchLimit ? up + PitchLimit : 0f;
        if (excess == 0f)
        {
            return 0f;
        }
        Vector3 right = transform.right;
        float rate = Vector3.Dot(rb.angularVelocity, right);
        // Positive about right is nose down; a rate that makes the excess worse goes.
        if (rate * excess < 0f)
        {
            rb.angularVelocity -= right * rate;
        }
        return excess;
    }

    protected override void OnCollisionEnter(Collision collision) => PlayFromStart(bikeSounds.lowCrash);
}
