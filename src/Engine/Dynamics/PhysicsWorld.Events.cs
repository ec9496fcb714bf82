/*
 * Turns the trigger overlaps and solver contacts of a tick into enter, stay and exit callbacks on
 * behaviours. BeginTriggerTick empties the current trigger set; EndTick compares what has been put
 * there since with the previous set, reads the contacts out of Jitter's arbiters and queues the
 * events; DispatchCallbacks then calls the listeners. Queuing and delivery are separate passes, so
 * callbacks run when the pair sets are no longer being walked. Contact data and Collision objects
 * come from pools that EndTick starts again from the front, so they hold good until its next run.
 */
using System.Numerics;
using Jitter2.Dynamics;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.Dynamics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The order matters: Deliver takes every kind up to TriggerExit for a trigger event and the
    /// rest for collisions, so a new kind must go on its own side of that value.
    /// </summary>
    private enum EventKind : byte
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    /// <summary>
    /// One side's view of a pair's change; a pair with listeners on both sides queues two, with
    /// Self and Other swapped.
    /// </summary>
    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider Self;
        public Collider Other;
        /// <summary>
        /// Null for trigger events. QueueCollision fills it for all three collision kinds, exits
        /// included, which is why Deliver can pass it on without a check.
        /// </summary>
        public Collision? Data;
    }

    /// <summary>Contacts gathered for one touching collider pair during a tick, seen from pair.A.</summary>
    private sealed class PairContacts
    {
        /// <summary>
        /// Points, Separations and Impulses run in parallel, and the first Count entries are valid;
        /// what lies beyond is left over from an earlier use.
        /// </summary>
        public readonly Vector3[] Points = new Vector3[Collision.MaxContacts];
        public readonly float[] Separations = new float[Collision.MaxContacts];
        public readonly float[] Impulses = new float[Collision.MaxContacts];
        public Vector3 NormalTowardA;
        /// <summary>
        /// Sum over all the contacts of the pair, including those that no longer fit in the arrays.
        /// </summary>
        public Vector3 Impulse;
        public Vector3 RelativeVelocity;
        public int Count;
    }

    /// <summary>
    /// Pairs overlapping in this tick and in the one before; EndTick swaps the two sets instead of
    /// copying.
    /// </summary>
    private HashSet<ColliderPair> _triggerNow = null!;
    private HashSet<ColliderPair> _triggerBefore = null!;
    /// <summary>
    /// The value is the pair's index in _contactPool, good for the current tick.
    /// </summary>
    private Dictionary<ColliderPair, int> _contactNow = null!;
    /// <summary>
    /// The value is the number of ticks in a row the pair has gone without touching; 0 means it
    /// touched in the latest tick.
    /// </summary>
    private Dictionary<ColliderPair, int> _contactLive = null!;
    private readonly List<ColliderPair> _pairScratch = new(64);
    private const int ExitGraceTicks = 5;
    private readonly List<PairContacts> _contactPool = [];
    private int _contactUsed;
    private readonly List<PendingEvent> _events = new(64);
    /// <summary>
    /// A listener that keeps a Collision beyond its callback will see it refilled for another pair
    /// in a later tick.
    /// </summary>
    private readonly List<Collision> _collisionPool = [];
    private int _collisionUsed;
    private readonly List<Component> _deliverScratch = new(8);

    /// <summary>
    /// Must run before the first tick, as these four collections are null until then.
    /// </summary>
    private void InitEvents()
    {
        _triggerNow = new HashSet<ColliderPair>(64, ColliderPair.Comparer);
        _triggerBefore = new HashSet<ColliderPair>(64, ColliderPair.Comparer);
        _contactNow = new Dictionary<ColliderPair, int>(64, ColliderPair.Comparer);
        _contactLive = new Dictionary<ColliderPair, int>(64, ColliderPair.Comparer);
    }

    /// <summary>
    /// Needed before each tick's overlaps are added: after the swap in EndTick this set still holds
    /// the pairs of an older tick, which would otherwise count as touching.
    /// </summary>
    private void BeginTriggerTick() => _triggerNow.Clear();

    /// <summary>Set differences against the previous tick give enter, stay and exit for triggers and contacts.</summary>
    private void EndTick()
    {
        _events.Clear();
        _collisionUsed = 0;

        foreach (ColliderPair p in _triggerNow)
        {
            EventKind k = _triggerBefore.Contains(p) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            QueueTrigger(k, p);
        }
        foreach (ColliderPair p in _triggerBefore)
        {
            // A pair that lost a collider drops out without an exit event.
            if (!_triggerNow.Contains(p) && Alive(p))
            {
                QueueTrigger(EventKind.TriggerExit, p);
            }
        }
        (_triggerBefore, _triggerNow) = (_triggerNow, _triggerBefore);

        GatherContacts();
        foreach (KeyValuePair<ColliderPair, int> kv in _contactNow)
        {
            // Compared before this tick's pairs are written to _contactLive below; the other way
            // round, each contact would read as a stay and none as an enter.
            EventKind k = _contactLive.ContainsKey(kv.Key) ? EventKind.CollisionStay : EventKind.CollisionEnter;
            QueueCollision(k, kv.Key, _contactPool[kv.Value]);
        }
        // A contact that blinks out briefly is still the same contact: a ball rolling onto the next triangle of
        // a mesh starts a fresh contact there that pops it up a centimetre or so for a few ticks. A contact
        // ends only after ExitGraceTicks ticks (0.1 s) without touching.
        _pairScratch.Clear();
        // The keys are copied so that the next loop can remove and update entries of _contactLive
        // as it goes.
        foreach (KeyValuePair<ColliderPair, int> kv in _contactLive)
        {
            _pairScratch.Add(kv.Key);
        }
        foreach (ColliderPair p in _pairScratch)
        {
            if (_contactNow.ContainsKey(p))
            {
                continue;
            }
            // For a last touch in tick 100, ticks 101 to 105 store 1 to 5 and raise nothing; tick
            // 106 gets 6, which is over the limit, and queues the exit. A touch in tick 103 would
            // instead give a stay and set the count back to 0.
            int missed = _contactLive[p] + 1;
            if (missed > ExitGraceTicks || !Alive(p))
            {
                _contactLive.Remove(p);
                if (Alive(p))
                {
                    QueueCollision(EventKind.CollisionExit, p, null);
                }
            }
            else
            {
                _contactLive[p] = missed;
            }
        }
        foreach (KeyValuePair<ColliderPair, int> kv in _contactNow)
        {
            _contactLive[kv.Key] = 0;
        }
    }

    /// <summary>
    /// Both colliders must still exist and belong to a world for an exit to be reported.
    /// </summary>
    private static bool Alive(ColliderPair p) => !p.A.IsDestroyed && !p.B.IsDestroyed && p.A.World is not null && p.B.World is not null;

    private void GatherContacts()
    {
        _contactNow.Clear();
        _contactUsed = 0;
        foreach (Rigidbody rb in _bodies)
        {
            if (!rb.Live || rb.Body is not { } body)
            {
                continue;
            }
            foreach (Arbiter arb in body.Contacts)
            {
                ref ContactData cd = ref arb.Handle.Data;
                // Touching now, or touched during the last solve and broke as the bodies moved apart.
                if ((cd.UsageMask & 0xFFu) == 0)
                {
                    continue;
                }
                // Jitter knows shapes, callbacks know colliders; a contact with a shape that has
                // no owner here is passed over.
                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out Collider? c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out Collider? c2))
                {
                    continue;
                }
                // A contact nobody takes calls for (a fallen rider on the road) is not worth gathering.
                if (!c1.HearsCollisions && !c2.HearsCollisions)
                {
                    continue;
                }
                // A contact between two bodies shows up on both; count it once, from its first body.
                RigidBody otherBody = ReferenceEquals(arb.Body1, body) ? arb.Body2 : arb.Body1;
                // If the other body is a live Rigidbody, this loop visits it too, so the visit
                // from Body1 is the one that counts. Otherwise this is the sole visit, and the
                // contact is taken whichever place the body has in the arbiter.
                if (otherBody.Tag is Rigidbody { Live: true } && !ReferenceEquals(arb.Body1, body))
                {
                    continue;
                }
                var pair = new ColliderPair(c1, c2);
                // Several arbiters can lead to the same two colliders, as with the triangles of a
                // mesh; their contacts are merged into one entry.
                if (!_contactNow.TryGetValue(pair, out int index))
                {
                    index = RentContacts();
                    _contactNow[pair] = index;
                    PairContacts fresh = _contactPool[index];
                    RigidBody ba = pair.A.Host!;
                    RigidBody bb = pair.B.Host!;
                    // Velocity of B as seen from A: with A moving at 10 along x and B at rest it
                    // is -10 along x. Set once, when the pair is first met in the tick.
                    fresh.RelativeVelocity = (bb.Velocity - ba.Velocity).ToN();
                }
                AddContacts(_contactPool[index], ref cd, arb, pair);
            }
        }
    }

    private static void AddContacts(PairContacts into, ref ContactData cd, Arbiter arb, ColliderPair pair)
    {
        // Jitter's normal points from its body 1 toward body 2; turn it to point toward pair.A.
        bool aIsBody1 = ReferenceEquals(arb.Body1, pair.A.Host);
        uint mask = cd.UsageMask;
        for (int i = 0; i < 4; i++)
        {
            // Contact i owns bit i (touching now) and bit i + 4 (touched during the solve), and
            // either is enough. A mask of 0x21 has bits 0 and 5 set, so contacts 0 and 1 are read.
            if ((mask & ((1u << i) | (1u << (i + 4)))) == 0)
            {
                continue;
            }
            ref ContactData.Contact c = ref Pick(ref cd, i);
            Vector3 n = c.Normal.ToN();
            Vector3 towardA = aIsBody1 ? -n : n;
            Vector3 p1 = (arb.Body1.Position + c.RelativePosition1).ToN();
            Vector3 p2 = (arb.Body2.Position + c.RelativePosition2).ToN();
            // Overwritten by each contact, so the last one read gives the normal that all points
            // of the pair share.
            into.NormalTowardA = towardA;
            into.Impulse += towardA * c.Impulse;
            if (into.Count < Collision.MaxContacts)
            {
                into.Points[into.Count] = (p1 + p2) * 0.5f;
                // Negative when the shapes overlap: n runs from body 1 to body 2, so a p1 lying
                // 0.02 further along n than p2 gives -0.02.
                into.Separations[into.Count] = Vector3.Dot(p1 - p2, n) * -1f;
                into.Impulses[into.Count] = c.Impulse;
                into.Count++;
            }
        }
    }

    /// <summary>
    /// Returns a reference into the arbiter's own data, so no contact is copied. Callers pass 0 to
    /// 3.
    /// </summary>
    private static ref ContactData.Contact Pick(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0:
                return ref cd.Contact0;
            case 1:
                return ref cd.Contact1;
            case 2:
                return ref cd.Contact2;
            default:
                return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Hands out an index, not the object, because _contactNow stores indices. The pool grows to
    /// the busiest tick's need and is then reused without allocating.
    /// </summary>
    private int RentContacts()
    {
        if (_contactUsed == _contactPool.Count)
        {
            _contactPool.Add(new PairContacts());
        }
        PairContacts p = _contactPool[_contactUsed];
        // Setting Count to 0 is enough to drop the old points; the arrays need no clearing.
        p.Count = 0;
        p.Impulse = Vector3.Zero;
        p.NormalTowardA = Vector3.Zero;
        p.RelativeVelocity = Vector3.Zero;
        return _contactUsed++;
    }

    private Collision RentCollision()
    {
        if (_collisionUsed == _collisionPool.Count)
        {
            _collisionPool.Add(new Collision());
        }
        Collision c = _collisionPool[_collisionUsed++];
        c.Count = 0;
        c.collider = null;
        c.impulse = Vector3.Zero;
        c.relativeVelocity = Vector3.Zero;
        return c;
    }

    private void QueueTrigger(EventKind kind, ColliderPair p)
    {
        if (Wants(p.A, Callbacks.Trigger))
        {
            _events.Add(new PendingEvent { Kind = kind, Self = p.A, Other = p.B });
        }
        if (Wants(p.B, Callbacks.Trigger))
        {
            _events.Add(new PendingEvent { Kind = kind, Self = p.B, Other = p.A });
        }
    }

    /// <summary>
    /// Each side gets its own Collision, since the other collider and the signs differ between
    /// them. Data is null for an exit.
    /// </summary>
    private void QueueCollision(EventKind kind, ColliderPair p, PairContacts? data)
    {
        if (Wants(p.A, Callbacks.Collision))
        {
            _events.Add(new PendingEvent { Kind = kind, Self = p.A, Other = p.B, Data = MakeCollision(p.A, p.B, data, true) });
        }
        if (Wants(p.B, Callbacks.Collision))
        {
            _events.Add(new PendingEvent { Kind = kind, Self = p.B, Other = p.A, Data = MakeCollision(p.B, p.A, data, false) });
        }
    }

    private Collision MakeCollision(Collider self, Collider other, PairContacts? data, bool selfIsA)
    {
        Collision c = RentCollision();
        c.collider = other;
        if (data is null)
        {
            // An exit has no contacts left to describe, so it carries the other collider and
            // zeros.
            return c;
        }
        // The gathered data is seen from A, so B gets it reversed: an impulse of (0, 5, 0) on A
        // reads (0, -5, 0) on B. Points and separations are the same for both.
        float sign = selfIsA ? 1f : -1f;
        Vector3 normal = data.NormalTowardA * sign;
        c.impulse = data.Impulse * sign;
        c.relativeVelocity = data.RelativeVelocity * sign;
        for (int i = 0; i < data.Count; i++)
        {
            c.Add(new ContactPoint(data.Points[i], normal, data.Separations[i], self, other, data.Impulses[i]));
        }
        return c;
    }

    /// <summary>Whether any behaviour on the collider's object (or its body's object) listens for this kind of callback.</summary>
    private static bool Wants(Collider c, Callbacks kind)
    {
        if (HasListener(c.gameObject, kind))
        {
            return true;
        }
        Rigidbody? rb = c.Attached;
        // The body's object is searched if it is a different one; a collider on the same object as
        // its body has already had its answer above.
        return rb is not null && !ReferenceEquals(rb.gameObject, c.gameObject) && HasListener(rb.gameObject, kind);
    }

    private static bool HasListener(GameObject go, Callbacks kind)
    {
        List<Component> list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.Has(kind))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Wipes a collider from the pair sets, so no later tick reports an exit for it.
    /// </summary>
    private void ForgetPairs(Collider c)
    {
        _triggerBefore.RemoveWhere(p => ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c));
        _triggerNow.RemoveWhere(p => ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c));
        foreach (ColliderPair p in _contactLive.Keys.Where(p => ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)).ToArray())
        {
            _contactLive.Remove(p);
        }
        // The count on the collider saves a search through all ignored pairs when it has none.
        if (c.IgnoredPairs > 0)
        {
            foreach (ColliderPair p in _ignoredPairs.Where(p => ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)).ToArray())
            {
                _ignoredPairs.Remove(p);
                // A pair is counted on both of its colliders, so both counts go down, or the
                // surviving one would claim a pair that is gone.
                p.A.IgnoredPairs--;
                p.B.IgnoredPairs--;
            }
        }
    }

    /// <summary>Delivers the tick's trigger and collision callbacks, each through the failure guard.</summary>
    public void DispatchCallbacks()
    {
        if (_events.Count == 0)
        {
            return;
        }
        // Callbacks may use the static Physics calls, which find their world through the current
        // runtime.
        _runtime.MakeCurrent();
        for (int i = 0; i < _events.Count; i++)
        {
            PendingEvent e = _events[i];
            if (e.Self.IsDestroyed)
            {
                continue;
            }
            Deliver(e.Self.gameObject, e);
            Rigidbody? rb = e.Self.Attached;
            // Checked after the first delivery, whose callbacks may have destroyed the body. With
            // collider and body on one object, this test also keeps its behaviours from being
            // called twice.
            if (rb is not null && !ReferenceEquals(rb.gameObject, e.Self.gameObject) && !rb.IsDestroyed)
            {
                Deliver(rb.gameObject, e);
            }
        }
        // A second call before the next EndTick then delivers nothing.
        _events.Clear();
    }

    private void Deliver(GameObject go, in PendingEvent e)
    {
        if (go.IsDestroyed || !go.activeInHierarchy)
        {
            return;
        }
        // Copy: a callback may add or remove components.
        _deliverScratch.Clear();
        // The list is shared by all deliveries, so one must finish before the next begins.
        _deliverScratch.AddRange(go.Components);
        foreach (Component comp in _deliverScratch)
        {
            // An earlier callback in this loop may have destroyed a behaviour that is still in the
            // copy.
            if (comp is not Behaviour b || b.IsDestroyed || !b.Awoken)
            {
                continue;
            }
            bool trigger = e.Kind <= EventKind.TriggerExit;
            if (!b.Has(trigger ? Callbacks.Trigger : Callbacks.Collision))
            {
                continue;
            }
            // Caught for each behaviour separately, so that one that throws does not keep the
            // others from their callback.
            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                        b.OnTriggerEnter(e.Other);
                        break;
                    case EventKind.TriggerStay:
                        b.OnTriggerStay(e.Other);
                        break;
                    case EventKind.TriggerExit:
                        b.OnTriggerExit(e.Other);
                        break;
                    case EventKind.CollisionEnter:
                        b.OnCollisionEnter(e.Data!);
                        break;
                    case EventKind.CollisionStay:
                        b.OnCollisionStay(e.Data!);
                        break;
                    case EventKind.CollisionExit:
                        b.OnCollisionExit(e.Data!);
                        break;
                }
            }
            catch (Exception ex)
            {
                Guard.Report(b, e.Kind switch
                {
                    EventKind.TriggerEnter => "OnTriggerEnter",
                    EventKind.TriggerStay => "OnTriggerStay",
                    EventKind.TriggerExit => "OnTriggerExit",
                    EventKind.CollisionEnter => "OnCollisionEnter",
                    EventKind.CollisionStay => "OnCollisionStay",
                    _ => "OnCollisionExit",
                }, ex);
            }
        }
    }
}
