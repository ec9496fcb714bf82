using System.Numerics;
using System.Runtime.CompilerServices;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.Rendering;

/// <summary>The four limb goals inverse kinematics can pin.</summary>
public enum AvatarIKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}

/// <summary>
/// Poses a rig from the animator's parameters each frame (our stand-in for an animation state machine):
/// Evaluate runs first, then the behaviours' OnAnimatorIK set goals, then ApplyIK moves limbs to them.
/// </summary>
public interface IAnimatorController
{
    void Evaluate(Animator animator, float deltaTime);

    void ApplyIK(Animator animator);
}

/// <summary>
/// Named parameters (float, int, bool, trigger) that game code writes and an IAnimatorController reads, plus
/// the inverse-kinematics goals recorded during OnAnimatorIK. Each frame, after every Update, a running animator
/// evaluates its controller and then calls OnAnimatorIK(0) on the behaviours of its own object.
/// Unknown parameter names read as zero/false, as game code expects from an animator without them.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, int> _ints = [];
    private readonly Dictionary<int, bool> _bools = [];
    private readonly HashSet<int> _triggers = [];
    private readonly Vector3[] _ikPosition = new Vector3[4];
    private readonly Quaternion[] _ikRotation = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];
    private readonly float[] _ikPositionWeight = new float[4];
    private readonly float[] _ikRotationWeight = new float[4];
    private Vector3 _lookAt;
    private float _lookAtWeight;
    private readonly List<Behaviour> _ikListeners = [];
    private bool _listenersKnown;

    /// <summary>Playback speed multiplier handed to the controller.</summary>
    public float speed { get; set; } = 1f;

    public bool applyRootMotion { get; set; }

    /// <summary>What poses the rig; null keeps parameters and goals only (headless, tests).</summary>
    public IAnimatorController? runtimeAnimatorController { get; set; }

    /// <summary>True while OnAnimatorIK runs (goals may be set then).</summary>
    public bool InIKPass { get; private set; }

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs and processes (string.GetHashCode is randomised).
        uint h = 2166136261u;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619u;
        }
        return (int)h;
    }

    public void SetFloat(string name, float value) => _floats[StringToHash(name)] = value;
    public void SetFloat(int id, float value) => _floats[id] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(StringToHash(name));
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public void SetInteger(string name, int value) => _ints[StringToHash(name)] = value;
    public void SetInteger(int id, int value) => _ints[id] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(StringToHash(name));
    public int GetInteger(int id) => _ints.GetValueOrDefault(id);

    public void SetBool(string name, bool value) => _bools[StringToHash(name)] = value;
    public void SetBool(int id, bool value) => _bools[id] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(StringToHash(name));
    public bool GetBool(int id) => _bools.GetValueOrDefault(id);

    /// <summary>Sets a trigger; it stays set until the controller consumes it (ConsumeTrigger) or ResetTrigger.</summary>
    public void SetTrigger(string name) => _triggers.Add(StringToHash(name));
    public void ResetTrigger(string name) => _triggers.Remove(StringToHash(name));
    public bool IsTriggerSet(string name) => _triggers.Contains(StringToHash(name));

    /// <summary>For controllers: true once per SetTrigger.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(StringToHash(name));

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _ikPosition[(int)goal] = position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _ikRotation[(int)goal] = rotation;
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _ikPositionWeight[(int)goal] = Mathf.Clamp01(weight);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _ikRotationWeight[(int)goal] = Mathf.Clamp01(weight);
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _ikPosition[(int)goal];
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _ikRotation[(int)goal];
    public float GetIKPositionWeight(AvatarIKGoal goal) => _ikPositionWeight[(int)goal];
    public float GetIKRotationWeight(AvatarIKGoal goal) => _ikRotationWeight[(int)goal];

    public void SetLookAtPosition(Vector3 position) => _lookAt = position;
    public void SetLookAtWeight(float weight) => _lookAtWeight = Mathf.Clamp01(weight);
    public Vector3 LookAtPosition => _lookAt;
    public float LookAtWeight => _lookAtWeight;

    /// <summary>Forget the cached OnAnimatorIK listeners (call after adding behaviours to this object later).</summary>
    public void Rebind() => _listenersKnown = false;

    /// <summary>
    /// Distance from the main camera (metres) beyond which the pose is brought up to date only every
    /// <see cref="lodInterval"/> frames, with the time gone by since; 0 (the default) poses every frame. A far
    /// rider is a few pixels tall, and a grid of them costs more to pose each frame than their bikes' physics.
    /// </summary>
    public float lodDistance { get; set; }

    /// <summary>Frames between poses beyond <see cref="lodDistance"/>.</summary>
    public int lodInterval { get; set; } = 4;

    private float _skippedTime;

    // Which of the lodInterval frames this animator poses in, handed out per runtime in the order animators first
    // pose: an object's hash code differs from race to race and process to process, and a far rider's pose
    // moves colliders other bikes can touch, so a hash-code phase made the same race come out differently.
    private int _lodPhase = -1;
    private static readonly ConditionalWeakTable<GameRuntime, StrongBox<int>> NextLodPhase = new();

    protected internal override void LateUpdate()
    {
        GameRuntime rt = gameObject.Runtime;
        float dt = rt.Time.DeltaTime * speed;
        if (lodDistance > 0f && lodInterval > 1 && rt.Render.MainCamera is { } cam &&
            Vector3.DistanceSquared(cam.transform.position, transform.position) > lodDistance * lodDistance)
        {
            _skippedTime += dt;
            // Spread over the frames, so that a grid's riders do not all pose in the same one.
            if (_lodPhase < 0)
            {
                _lodPhase = NextLodPhase.GetOrCreateValue(rt).Value++ & int.MaxValue;
            }
            if ((uint)(rt.Time.FrameCount + _lodPhase) % (uint)lodInterval != 0)
            {
                return;
            }
            dt = _skippedTime;
        }
        _skippedTime = 0f;
        IAnimatorController? controller = runtimeAnimatorController;
        if (controller is not null)
        {
            try
            {
                controller.Evaluate(this, dt);
            }
            catch (Exception e)
            {
                Guard.Report(this, "animator evaluate", e);
            }
        }
        RunIKPass();
        if (controller is not null)
        {
            try
            {
                controller.ApplyIK(this);
            }
            catch (Exception e)
            {
                Guard.Report(this, "animator IK", e);
            }
        }
    }

    /// <summary>Calls OnAnimatorIK(0) on this object's behaviours that define it (run by LateUpdate; tests may call it).</summary>
    public void RunIKPass()
    {
        if (!_listenersKnown)
        {
            _ikListeners.Clear();
            foreach (Component c in gameObject.Components)
            {
                if (c is Behaviour b && b.Has(Callbacks.OnAnimatorIK))
                {
                    _ikListeners.Add(b);
                }
            }
            _listenersKnown = true;
        }
        InIKPass = true;
        foreach (Behaviour b in _ikListeners)
        {
            if (b.IsDestroyed || !b.enabled)
            {
                continue;
            }
            try
            {
                b.OnAnimatorIK(0);
            }
            catch (Exception e)
            {
                Guard.Report(b, "OnAnimatorIK", e);
            }
        }
        InIKPass = false;
    }
}
