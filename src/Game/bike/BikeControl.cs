using System.Numerics;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Bike;

/// <summary>Which input stage runs for the local player. There is deliberately no value 0.</summary>
public enum ControlMode
{
    simple = 1,
    touch = 2,
}

/// <summary>Wheel objects and wheel settings of a bike template.</summary>
public sealed class BikeWheels
{
    public ConnectWheel wheels = new();
    public WheelSetting setting = new();
}

/// <summary>Wheel meshes and the pivots that carry them up and down.</summary>
public sealed class ConnectWheel
{
    public Transform? wheelFront;
    public Transform? wheelBack;
    public Transform? AxleFront;
    public Transform? AxleBack;
}

/// <summary>Wheel collider radius (m) and mass (kg); suspension travel (m).</summary>
public sealed class WheelSetting
{
    public float Radius = 0.3f;
    public float Weight = 1000f;
    public float Distance = 0.2f;
}

public sealed class BikeLights
{
    public Light[] brakeLights = [];
}

public sealed class BikeSounds
{
    public AudioSource? IdleEngine;
    public AudioSource? LowEngine;
    public AudioSource? HighEngine;
    public AudioSource? lowCrash;
    public AudioSource? nitro;
    public AudioSource? switchGear;
}

public sealed class BikeParticles
{
    /// <summary>Wheel dust template; optional.</summary>
    public Template? brakeParticlePrefab;
    public ParticleSystem? shiftParticle1;
    public ParticleSystem? shiftParticle2;
}

/// <summary>One road surface, recognised by the tag of the collider under a wheel.</summary>
public sealed class HitGround
{
    public string tag = "street";
    public bool grounded;
    public AudioClip? brakeSound;
    public AudioClip? groundSound;
    public Color brakeColor;
}

/// <summary>
/// One wheel: mesh, pivot, collider, rest position of the pivot, spin angle (degrees), steering limit,
/// driven or not, rest height of the collider object.
/// </summary>
public sealed class WheelComponent
{
    public Transform? wheel;
    public Transform? axle;
    public WheelCollider? collider;
    public Vector3 startPos;
    public float rotation;
    public float maxSteer;
    public bool drive;
    public float pos_y;
}

/// <summary>
/// Tuning and scene references of one bike. Angles in degrees, torques in N·m, speeds in the game's
/// speed unit (velocity magnitude × 2.7).
/// </summary>
public sealed class BikeSetting
{
    public bool showNormalGizmos;
    public HitGround[] hitGround = [];
    public Transform? bikerMan;
    public List<Transform> cameraSwitchView = [];
    public Transform? MainBody;
    public Transform? bikeSteer;
    public float maxWheelie = 40f;
    public float speedWheelie = 30f;
    public float slipBrake = 3f;
    public float springs = 35000f;
    public float dampers = 4000f;
    public float bikePower = 120f;
    public float shiftPower = 150f;
    public float brakePower = 8000f;
    public Vector3 shiftCentre = new(0f, -0.6f, 0f);
    public float maxSteerAngle = 30f;
    public float maxTurn = 1.5f;
    public float shiftDownRPM = 1500f;
    public float shiftUpRPM = 4000f;
    public float idleRPM = 700f;
    public float stiffness = 1f;
    public bool automaticGear = true;
    public List<float> gears = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];
    public float LimitBackwardSpeed = 60f;
    public float LimitForwardSpeed = 220f;
    public MeshRenderer? bikeBodyObjectRef;
    public MeshRenderer? bikeRimObjectRef;
}

/// <summary>
/// Drives one motorbike: the local player's, an opponent's or a remote player's. The four driving inputs
/// (steer, accel, brake, shift) are where the player, the AI driver and the network synchroniser meet.
/// </summary>
public partial class BikeControl : MonoBehaviour
{
    public ControlMode controlMode = ControlMode.simple;
    public bool activeControl;
    public bool aiControl;
    public bool isAcceleration;
    public BikeWheels bikeWheels = new();
    public BikeLights bikeLights = new();
    public BikeSounds bikeSounds = new();
    public BikeParticles bikeParticles = new();
    public GameObject?[] Particle = new GameObject?[4];
    public BikeSetting bikeSetting = new();
    public Quaternion SteerRotation = Quaternion.Identity;
    public bool grounded = true;
    public float MotorRotation;
    public bool crash;
    public float steer;
    public bool brake;
    public float slip;
    public bool Backward;
    public float steer2;
    public float accel;
    public bool shifmotor;
    public float curTorque = 100f;
    public float powerShift = 100f;
    public bool shift;
    public float flipRotate;
    public float speed;
    public List<float> efficiencyTable =
        [0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f];
    public float efficiencyTableStep = 250f;
    public float shiftDelay;
    public float Pitch;
    public float PitchDelay;
    public float shiftTime;
    public int currentGear;
    public bool NeutralGear = true;
    public float motorRPM;
    public float wantedRPM;
    public float w_rotate;
    public Rigidbody? myRigidbody;
    public bool shifting;
    public float Wheelie;
    public Quaternion deltaRotation1 = Quaternion.Identity;
    public Quaternion deltaRotation2 = Quaternion.Identity;
    public float accelFwd;
    public float accelBack;
    public float steerAmount;
    public float bikeAlpha;
    public WheelComponent[] wheels = [];

    /// <summary>
    /// The player's stability assist (a setting, on by default for the player's bike, off for AI and remote
    /// bikes): with the bars let go, the bike's yaw and sideways slide are damped so it holds its heading.
    /// </summary>
    public bool stabilityAssist;

    /// <summary>Stores the four driving inputs exactly as given (tilt and network values may exceed ±1).</summary>
    public void Move(float inputSteering, float inputAccel, bool inputShift, bool inputBrake)
    {
        steer = inputSteering;
        accel = inputAccel;
        shift = inputShift;
        brake = inputBrake;
    }

    public float getWheelRotation() => w_rotate;

    public void setWheelRotation(float rotation) => w_rotate = rotation;
}
