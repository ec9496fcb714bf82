using System.Collections;
using System.Reflection;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.Core;

/// <summary>Which callbacks a behaviour type overrides; computed once per type, so dispatch never reflects per frame.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    FixedUpdate = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    OnGUI = 1 << 6,
    OnDisable = 1 << 7,
    OnDestroy = 1 << 8,
    OnApplicationQuit = 1 << 9,
    Trigger = 1 << 10,
    Collision = 1 << 11,
    OnAnimatorIK = 1 << 12,
}

/// <summary>
/// A component with an enabled flag and optional lifecycle callbacks. Override only what you need:
/// the engine detects overrides per type and skips the rest.
/// Contract: Awake once when the object is first active; OnEnable/OnDisable on every enable change while active;
/// Start once before the first Update, only while enabled; Update/FixedUpdate/LateUpdate only while enabled and active.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly Dictionary<Type, Callbacks> CallbackCache = [];
    private bool _enabled = true;

    internal Callbacks Overrides;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameRuntime.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnAnimatorIK(int layerIndex) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    internal override void AttachTo(GameObject owner)
    {
        base.AttachTo(owner);
        Overrides = GetOverrides(GetType());
    }

    internal bool Has(Callbacks c) => (Overrides & c) != 0;

    private static Callbacks GetOverrides(Type type)
    {
        lock (CallbackCache)
        {
            if (CallbackCache.TryGetValue(type, out Callbacks cached))
            {
                return cached;
            }
            Callbacks flags = Callbacks.None;
            void Check(string method, Callbacks flag)
            {
                foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (m.Name == method && m.DeclaringType != typeof(Behaviour) && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    {
                        flags |= flag;
                        return;
                    }
                }
            }
            Check(nameof(Awake), Callbacks.Awake);
            Check(nameof(OnEnable), Callbacks.OnEnable);
            Check(nameof(Start), Callbacks.Start);
            Check(nameof(FixedUpdate), Callbacks.FixedUpdate);
            Check(nameof(Update), Callbacks.Update);
            Check(nameof(LateUpdate), Callbacks.LateUpdate);
            Check(nameof(OnGUI), Callbacks.OnGUI);
            Check(nameof(OnDisable), Callbacks.OnDisable);
            Check(nameof(OnDestroy), Callbacks.OnDestroy);
            Check(nameof(OnApplicationQuit), Callbacks.OnApplicationQuit);
            Check(nameof(OnAnimatorIK), Callbacks.OnAnimatorIK);
            foreach (string n in new[] { nameof(OnTriggerEnter), nameof(OnTriggerStay), nameof(OnTriggerExit) })
            {
                Check(n, Callbacks.Trigger);
            }
            foreach (string n in new[] { nameof(OnCollisionEnter), nameof(OnCollisionStay), nameof(OnCollisionExit) })
            {
                Check(n, Callbacks.Collision);
            }
            CallbackCache[type] = flags;
            return flags;
        }
    }

    // Scheduling, forwarded to the runtime's scheduler so every call goes through the failure guard.

    /// <summary>Calls a public or private parameterless method by name after 'time' seconds of scaled time.</summary>
    public void Invoke(string methodName, float time) => gameObject.Runtime.Scheduler.Invoke(this, methodName, time);

    public void Invoke(Action action, float time) => gameObject.Runtime.Scheduler.Invoke(this, action, time);

    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        gameObject.Runtime.Scheduler.InvokeRepeating(this, methodName, time, repeatRate);

    public void InvokeRepeating(Action action, float time, float repeatRate) =>
        gameObject.Runtime.Scheduler.InvokeRepeating(this, action, time, repeatRate);

    /// <summary>Cancels every pending Invoke of this behaviour.</summary>
    public void CancelInvoke() => gameObject.Runtime.Scheduler.CancelInvoke(this, null);

    public void CancelInvoke(string methodName) => gameObject.Runtime.Scheduler.CancelInvoke(this, methodName);

    public bool IsInvoking(string methodName) => gameObject.Runtime.Scheduler.IsInvoking(this, methodName);

    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.Runtime.Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine) => gameObject.Runtime.Scheduler.StopCoroutine(routine);

    public void StopAllCoroutines() => gameObject.Runtime.Scheduler.StopAll(this);
}

/// <summary>The usual base class for game components.</summary>
public abstract class MonoBehaviour : Behaviour
{
}
