using System.Numerics;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Bike;

/// <summary>Hand and foot targets of the rider on the bike.</summary>
public sealed class IKPointsClass
{
    public Transform? rightHand;
    public Transform? leftHand;
    public Transform? rightFoot;
    public Transform? leftFoot;
}

/// <summary>A camera rig whose view can be cycled (the race's bike camera implements it).</summary>
public interface IBikeCameraSwitch
{
    /// <summary>Advances to the next of the rig's views, wrapping after the last.</summary>
    void SwitchView();
}

/// <summary>
/// Animates the rider and decides when the rider falls off: a short probe ray in front of the rider detects an
/// impact at speed; the rider then becomes a ragdoll and the bike's crash flag is set, until the rest time has
/// run out and the rider is put back on the lifted, upright bike. Lives on the rider object, beside its Animator.
/// </summary>
public sealed class BikeAnimation : MonoBehaviour, IFrameRays
{
    /// <summary>Root object name of the race manager; probe hits on its waypoints and triggers never count.</summary>
    public const string RaceManagerName = "Race Scene Manager";

    /// <summary>Speed (game units) above which a probe hit throws the rider off.</summary>
    public const float CrashSpeed = 50f;

    /// <summary>Upward force that lifts the bike when the rider is put back, N.</summary>
    public const float LiftForce = 100000f;

    private const float ProbeLength = 0.1f;
    // Enough for the fastest bike at 50 frames a second.
    private const float MaxProbeTravel = 2f;

    public Animator? animator;
    public bool ikActive;
    public float RestTime = 5000f;
    public IKPointsClass IKPoints = new();
    public Transform? myBike;
    public Transform? player;
    public Transform? eventPoint;
    public AudioSource? crashSound;
    public Rigidbody? bikeRigidbody;
    public BikeControl? BikeScript;
    public Vector3 myPosition;
    public Quaternion myRotation = Quaternion.Identity;
    public float timer = 10f;
    public float steer;
    public float speed;
    public float groundedTime;
    public bool grounded = true;
    public IBikeCameraSwitch? bikeCamera;

    private static readonly int SpeedId = Animator.StringToHash("speed");
    private static readonly int RightId = Animator.StringToHash("right");
    private static readonly int GroundedId = Animator.StringToHash("grounded");

    // The ragdoll's bodies and colliders, gathered once: the switch runs every frame while riding.
    private readonly List<Rigidbody> _ragdollBodies = [];
    private readonly List<Collider> _ragdollColliders = [];
    private bool? _ragdollOn;

    protected override void Awake()
    {
        // A rider thrown off starts inside the bike's body; the two must not push each other apart.
        Physics.IgnoreLayerCollision(BikeTemplates.BikeLayer, BikeTemplates.RagdollLayer);
        BikeScript = myBike is not null ? myBike.GetComponent<BikeControl>() : null;
        if (player is not null)
        {
            animator = player.GetComponent<Animator>();
            myPosition = player.localPosition;
            myRotation = player.localRotation;
            player.gameObject.GetComponentsInChildren(_ragdollBodies, includeInactive: true);
            player.gameObject.GetComponentsInChildren(_ragdollColliders, includeInactive: true);
            // The rider's parts are pinned together overlapping at the joints, as jointed bodies do not collide
            // with each other; left colliding they would push against the pins every step they lie down.
            for (int i = 0; i < _ragdollColliders.Count; i++)
            {
                for (int j = i + 1; j < _ragdollColliders.Count; j++)
                {
                    Physics.IgnoreCollision(_ragdollColliders[i], _ragdollColliders[j]);
                }
            }
        }
        DisableRagdoll(true);
        bikeRigidbody = myBike is not null ? myBike.GetComponent<Rigidbody>() : null;
        if (BikeScript is null || player is null || eventPoint is null)
        {
            Debug.LogWarning("Rider '" + name + "' lacks its bike, rider or probe point; no crashes are detected.");
        }
    }

    /// <summary>Ragdoll on (true): the rider's bodies fall freely and collide; off: they follow the animation.</summary>
    public void DisableRagdoll(bool active)
    {
        if (_ragdollOn == active)
        {
            return;
        }
        _ragdollOn = active;
        Vector3 inherit = active && bikeRigidbody is not null ? bikeRigidbody.velocity : Vector3.Zero;
        foreach (Rigidbody rb in _ragdollBodies)
        {
            rb.isKinematic = !active;
            if (active)
            {
                // Thrown off: the rider keeps the bike's momentum instead of stopping dead in mid-air.
                rb.velocity = inherit;
            }
        }
        foreach (Collider c in _ragdollColliders)
        {
            c.enabled = active;
        }
    }

    // The riders' probes of a frame go out in one batch (see FrameRays); tests that call FrameStep cast their own.
    protected override void OnEnable() => FrameRays<BikeAnimation>.Join(this, 1);

    protected override void OnDisable() => FrameRays<BikeAnimation>.Leave(this, 1);

    protected override void Update()
    {
        _batched = true;
        try
        {
            FrameStep(Time.deltaTime);
        }
        finally
        {
            _batched = false;
        }
    }

    private bool _batched;
    private readonly RayQuery[] _probe = new RayQuery[1];
    private readonly RaycastHit[] _probeHit = new RaycastHit[1];

    void IFrameRays.Aim(Span<RayQuery> rays) => rays[0] = Probe(Time.deltaTime);

    /// <summary>The crash probe ahead of the rider this frame (no ray without a bike or probe point).</summary>
    private RayQuery Probe(float dt)
    {
        if (BikeScript is null || eventPoint is null)
        {
            return default;
        }
        Vector3 dir = BikeScript.grounded ? eventPoint.forward : eventPoint.TransformDirection(new Vector3(0f, -0.25f, 1f));
        // Riding, the probe also covers the ground the bike covers this frame: at speed a 0.1 m ray steps
        // straight past (or into) a wall between two frames and the impact would go unseen. In the air it
        // keeps its 0.1 m, so a downward probe that long cannot mistake an ordinary landing for a crash.
        float reach = BikeScript.grounded ? ProbeLength + Mathf.Clamp(BikeScript.speed / 2.7f * dt, 0f, MaxProbeTravel) : ProbeLength;
        return new RayQuery(eventPoint.position, dir, reach);
    }

    internal void FrameStep(float dt)
    {
        if (BikeScript is null || player is null)
        {
            return;
        }
        if (timer != 0f)
        {
            timer = Mathf.MoveTowards(timer, 0f, dt);
        }

        if (eventPoint is not null)
        {
            _probe[0] = Probe(dt);
            if (!(_batched && FrameRays<BikeAnimation>.For(GameRuntime.Current, 1).TryRead(this, _probe, _probeHit)))
            {
                RayQuery q = _probe[0];
                Physics.Raycast(q.origin, q.direction, out _probeHit[0], q.maxDistance, q.layerMask);
            }
            if (_probeHit[0].collider is { } hit)
            {
                Impact(hit.transform.root);
            }
        }

        if (timer == 0f)
        {
            PutBack();
        }

        if (animator is not null && animator.enabled)
        {
            if (BikeScript.speed <= CrashSpeed || !grounded)
            {
                steer = Mathf.MoveTowards(steer, 0f, dt * 10f);
            }
            else
            {
                steer = BikeScript.steer;
            }
            if (!BikeScript.grounded)
            {
                groundedTime = Mathf.MoveTowards(groundedTime, 0f, dt * 10f);
                if (groundedTime == 0f)
                {
                    grounded = false;
                }
            }
            else
            {
                grounded = true;
                groundedTime = 2f;
            }
            speed = BikeScript.currentGear < 1 && BikeScript.Backward ? -BikeScript.speed : BikeScript.speed;
            animator.SetFloat(SpeedId, speed);
            animator.SetFloat(RightId, steer);
            animator.SetBool(GroundedId, grounded);
        }
    }

    /// <summary>The probe met something whose root object is hitRoot.</summary>
    internal void Impact(Transform hitRoot)
    {
        if (BikeScript is null || player is null)
        {
            return;
        }
        // The probe starts at the front tyre and may graze the rider's own bike (pitched, or landing): nobody
        // comes off by riding into his own machine.
        if (!(BikeScript.speed > CrashSpeed) || hitRoot.name == RaceManagerName || hitRoot == BikeScript.transform.root ||
            !ClosingOn(hitRoot))
        {
            return;
        }
        if (player.parent is not null)
        {
            if (crashSound is not null)
            {
                crashSound.Stop();
                crashSound.Play();
            }
            player.SetParent(null, true);
        }
        DisableRagdoll(true);
        if (animator is not null)
        {
            animator.enabled = false;
        }
        BikeScript.crash = true;
        timer = RestTime;
    }

    /// <summary>Closing speed (m/s) on another bike, its rider on, from which running into it throws the rider off.</summary>
    public const float BikeClosingSpeed = 5f;

    /// <summary>
    /// Whether the probe's hit is one that throws the rider: anything that stands, or another ridden bike he closes
    /// on fast. The probe reaches as far as the bike goes this frame, as if what it meets stood still; a bike ahead
    /// runs away from it at nearly the same speed, and riders following each other a wheel apart in a full field
    /// were thrown off by the dozen without ever touching.
    /// </summary>
    private bool ClosingOn(Transform hitRoot)
    {
        if (hitRoot.GetComponent<BikeControl>() is not BikeControl other || other.crash || other.myRigidbody is not Rigidbody theirs ||
            bikeRigidbody is not Rigidbody mine)
        {
            return true;
        }
        Vector3 toward = other.transform.position - mine.position;
        if (toward.LengthSquared() < 1e-6f)
        {
            return true;
        }
        toward = Vector3.Normalize(toward);
        return Vector3.Dot(mine.velocity - theirs.velocity, toward) > BikeClosingSpeed;
    }

    private void PutBack()
    {
        if (animator is not null)
        {
            animator.enabled = true;
        }
        DisableRagdoll(false);
        Transform? seat = BikeScript!.bikeSetting.MainBody;
        if (player!.parent != seat)
        {
            player.SetParent(seat, false);
        }
        // Runs every frame the rider is seated; writing an unchanged seat pose would only make the whole rig
        // work out its world pose again.
        if (player.localPosition != myPosition || player.localRotation != myRotation)
        {
            player.SetLocalPositionAndRotation(myPosition, myRotation);
        }
        if (BikeScript.crash)
        {
            // On a course the bike goes back onto it, facing forward, rather than being stood up where it
            // lay: facing the barrier it hit, the throttle would only throw the rider off again.
            if (myBike is not null && myBike.GetComponent<BikeRecovery>() is BikeRecovery recovery && recovery.Recover("crash"))
            {
                return;
            }
            if (bikeRigidbody is not null)
            {
                bikeRigidbody.AddForce(Vec3.Up * LiftForce);
                Quaternion upright = Quat.Euler(0f, transform.eulerAngles.Y, 0f);
                // Placed at once as well as moved: the bike's own roll cancel later this frame starts from the
                // body's current rotation, and must start from the upright one.
                bikeRigidbody.rotation = upright;
                bikeRigidbody.MoveRotation(upright);
            }
            BikeScript.crash = false;
        }
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (animator is null)
        {
            return;
        }
        if (!ikActive)
        {
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
            return;
        }
        for (int g = 0; g < 4; g++)
        {
            animator.SetIKPositionWeight((AvatarIKGoal)g, 1f);
            animator.SetIKRotationWeight((AvatarIKGoal)g, 1f);
        }
        Goal(AvatarIKGoal.LeftHand, IKPoints.leftHand);
        if (speed > -1f)
        {
            Goal(AvatarIKGoal.RightHand, IKPoints.rightHand);
            Goal(AvatarIKGoal.RightFoot, IKPoints.rightFoot);
            if (BikeScript is not null && BikeScript.speed > 10f)
            {
                Goal(AvatarIKGoal.LeftFoot, IKPoints.leftFoot);
            }
        }
    }

    private void Goal(AvatarIKGoal goal, Transform? target)
    {
        if (target is null || animator is null)
        {
            return;
        }
        animator.SetIKPosition(goal, target.position);
        animator.SetIKRotation(goal, target.rotation);
    }

    /// <summary>Cycles the race camera's view; finds the camera rig on first use.</summary>
    public void SwitchCamera()
    {
        if (bikeCamera is null)
        {
            GameObject? rig = GameObject.Find("Bike Camera Rig");
            if (rig is null)
            {
                return;
            }
            foreach (IBikeCameraSwitch c in rig.GetComponents<IBikeCameraSwitch>())
            {
                bikeCamera = c;
                break;
            }
            if (bikeCamera is null)
            {
                return;
            }
        }
        bikeCamera.SwitchView();
    }
}
