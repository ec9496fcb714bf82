using System.Runtime.CompilerServices;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.Dynamics;

/// <summary>A behaviour that casts the same few rays every frame (see <see cref="FrameRays{T}"/>).</summary>
public interface IFrameRays
{
    /// <summary>Writes the rays this behaviour would cast now into <paramref name="rays"/>.</summary>
    void Aim(Span<RayQuery> rays);
}

/// <summary>
/// The rays every enabled behaviour of one kind casts each frame, cast in one batch by the first of them to
/// ask, which the physics layer can share out over its workers (a 64-racer grid's AI casts 320 a frame).
/// Nothing a ray can see moves between physics steps, so a member reads what its own casts would have found;
/// one whose rays changed since the batch (its bike was put back on the course) gets no hits and casts itself.
/// </summary>
public sealed class FrameRays<T> where T : Behaviour, IFrameRays
{
    private static readonly ConditionalWeakTable<GameRuntime, FrameRays<T>> PerRuntime = new();

    private readonly int _perMember;
    private readonly List<T> _members = [];
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _frame = -1;
    private RayQuery[] _rays = [];
    private RaycastHit[] _hits = [];

    private FrameRays(int perMember) => _perMember = perMember;

    /// <summary>The batch of this kind in a runtime; <paramref name="perMember"/> is the rays each member casts.</summary>
    public static FrameRays<T> For(GameRuntime runtime, int perMember)
    {
        // Asked by every member every frame: only a first ask may allocate (the lambda's closure lives in Create
        // so that it is not made on every call).
        return PerRuntime.TryGetValue(runtime, out FrameRays<T>? rays) ? rays : Create(runtime, perMember);
    }

    private static FrameRays<T> Create(GameRuntime runtime, int perMember) =>
        PerRuntime.GetValue(runtime, _ => new FrameRays<T>(perMember));

    /// <summary>Adds a member to the batch of the current runtime (from its OnEnable); nothing without a runtime.</summary>
    public static void Join(T member, int perMember)
    {
        if (GameRuntime.CurrentOrNull is { } runtime)
        {
            For(runtime, perMember).Add(member);
        }
    }

    /// <summary>Takes a member out of the batch of the current runtime (from its OnDisable).</summary>
    public static void Leave(T member, int perMember)
    {
        if (GameRuntime.CurrentOrNull is { } runtime)
        {
            For(runtime, perMember).Remove(member);
        }
    }

    public void Add(T member)
    {
        if (!_members.Contains(member))
        {
            _members.Add(member);
        }
    }

    public void Remove(T member) => _members.Remove(member);

    /// <summary>
    /// Copies <paramref name="member"/>'s hits of this frame's batch (casting it first if nobody has yet this
    /// frame) into <paramref name="hits"/>, when the member was in the batch and still aims
    /// <paramref name="rays"/> as it did then; false otherwise, and the member casts for itself.
    /// </summary>
    public bool TryRead(T member, ReadOnlySpan<RayQuery> rays, Span<RaycastHit> hits)
    {
        Cast();
        if (rays.Length != _perMember || !_slots.TryGetValue(member, out int at))
        {
            return false;
        }
        for (int i = 0; i < _perMember; i++)
        {
            ref readonly RayQuery then = ref _rays[at + i];
            ref readonly RayQuery now = ref rays[i];
            if (then.origin != now.origin || then.direction != now.direction || then.maxDistance != now.maxDistance || then.layerMask != now.layerMask)
            {
                return false;
            }
        }
        _hits.AsSpan(at, _perMember).CopyTo(hits);
        return true;
    }

    private void Cast()
    {
        int frame = Time.frameCount;
        if (_frame == frame)
        {
            return;
        }
        _frame = frame;
        _slots.Clear();
        int needed = _members.Count * _perMember;
        if (_rays.Length < needed)
        {
            _rays = new RayQuery[needed * 2];
            _hits = new RaycastHit[_rays.Length];
        }
        int n = 0;
        foreach (T m in _members)
        {
            if (!m.isActiveAndEnabled)
            {
                continue;
            }
            _slots[m] = n;
            m.Aim(_rays.AsSpan(n, _perMember));
            n += _perMember;
        }
        Physics.RaycastBatch(_rays, _hits, n);
    }
}
