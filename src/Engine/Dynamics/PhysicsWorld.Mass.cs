/*
 * Keeps each Jitter body's mass properties, damping and motion type in line with its Rigidbody. A
 * Jitter body's position is its centre of mass, while the game places bodies by their pivot, so
 * shapes are shifted by minus the centre of mass before inertia is summed. Moving the centre
 * therefore runs in a fixed order: recover the pivot and velocity from the old centre, shift the
 * shapes, move the body, then recompute the mass.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ThrottleCircuit.Engine.Dynamics;

public sealed partial class PhysicsWorld
{
    // ---- mass, centre of mass, damping, motion type ----------------------------------------------

    /// <summary>Volume-weighted centre of the solid (non-trigger) colliders, in the body's frame relative to the pivot.</summary>
    internal Vector3 ComputeShapeCenter(Rigidbody rb)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (Collider c in rb.Colliders)
        {
            if (c.isTrigger)
            {
                continue;
            }
            foreach (RigidBodyShape s in c.Shapes)
            {
                if (s is ColliderShape cs)
                {
                    cs.OriginalShape.CalculateMassInertia(out _, out JVector com, out float m);
                    // Built from BodyOffset, not Translation, which ApplyCenterOfMass has already
                    // shifted; the result stays relative to the pivot however often the centre
                    // moves.
                    Vector3 local = cs.BodyOffset.ToN() + JVector.Transform(com, cs.Transformation).ToN();
                    sum += local * m;
                    total += m;
                }
            }
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    /// <summary>
    /// Triggers are shifted too: they add no mass but must stay in place around the pivot.
    /// </summary>
    private static void ApplyCenterOfMass(Rigidbody rb)
    {
        JVector com = rb.centerOfMass.ToJ();
        foreach (Collider c in rb.Colliders)
        {
            foreach (RigidBodyShape s in c.Shapes)
            {
                if (s is ColliderShape cs)
                {
                    cs.Translation = cs.BodyOffset - com;
                }
            }
        }
    }

    /// <summary>Inertia from the solid colliders about the centre of mass, scaled to the body's mass.</summary>
    private static void RecomputeMass(Rigidbody rb)
    {
        RigidBody? body = rb.Body;
        if (body is null)
        {
            return;
        }
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (Collider c in rb.Colliders)
        {
            if (c.isTrigger)
            {
                continue;
            }
            foreach (RigidBodyShape s in c.Shapes)
            {
                // Shapes report inertia about the body's origin, so they must already be shifted
                // by ApplyCenterOfMass.
                s.CalculateMassInertia(out JSymmetricMatrix si, out _, out float m);
                inertia = JSymmetricMatrix.Add(inertia, si);
                volume += m;
            }
        }
        float mass = rb.mass;
        if (volume <= 1e-9f || inertia.Determinant() <= 1e-18f)
        {
            // No solid shape: a solid sphere of half a metre, which keeps wheel-only bodies stable.
            float i = 0.4f * mass * 0.25f;
            // Two fifths of mass times radius squared: a mass of 200 gives 20 on each axis.
            body.SetMassInertia(JSymmetricMatrix.CreateScale(i, i, i), mass, false);
            return;
        }
        // Shape masses are at unit density, so a volume of 2 and a mass of 200 scale the inertia
        // by 100.
        body.SetMassInertia(JSymmetricMatrix.Multiply(inertia, mass / volume), mass, false);
    }

    internal void UpdateMass(Rigidbody rb)
    {
        RecomputeMass(rb);
        UpdateSprungMass(rb);
    }

    /// <summary>
    /// The caller sets rb.centerOfMass first and passes the previous value as old.
    /// </summary>
    internal void MoveCenterOfMass(Rigidbody rb, Vector3 old)
    {
        if (!rb.Resolved || rb.Body is not { } body)
        {
            return;
        }
        Quaternion q = body.Orientation.ToN();
        Vector3 pivot = body.Position.ToN() - Vector3.Transform(old, q);
        Vector3 shift = Vector3.Transform(rb.centerOfMass - old, q);
        // Velocity of the point that becomes the new centre, so a spinning body's motion does not
        // change: spin 2 about Y with a shift of 1 along X adds -2 along Z.
        Vector3 v = body.Velocity.ToN() + Vector3.Cross(body.AngularVelocity.ToN(), shift);
        ApplyCenterOfMass(rb);
        body.Position = (pivot + Vector3.Transform(rb.centerOfMass, q)).ToJ();
        RecomputeMass(rb);
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = v.ToJ();
        }
        body.ClearContactCache();
        UpdateSprungMass(rb);
    }

    internal void UpdateDamping(Rigidbody rb) => ApplyDamping(rb);

    private static void ApplyDamping(Rigidbody rb)
    {
        if (rb.Body is null)
        {
            return;
        }
        // Per Jitter step: v *= 1 - d with d = 1 - 1 / (1 + drag·dt), so drag means the same at any step length.
        const float dt = 1f / (50f * StepsPerTick);
        // With two steps per tick dt is 0.01, so a drag of 10 gives about 0.091; negative drag
        // ends up clamped to 0.
        float lin = 1f - 1f / (1f + rb.drag * dt);
        float ang = 1f - 1f / (1f + rb.angularDrag * dt);
        rb.Body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void UpdateMotionType(Rigidbody rb)
    {
        if (rb.Body is null)
        {
            return;
        }
        if (rb.Dormant)
        {
            // Still kinematic, so it stays parked as static; BeforeTick clears Dormant itself
            // before calling here to wake one.
            if (rb.isKinematic)
            {
                return;
            }
            // Woken by becoming dynamic: it must be where its transform is before a velocity is given to it.
            rb.Dormant = false;
            _castStale = true;
            rb.Body.MotionType = MotionType.Dynamic;
            PlaceFromTransform(rb);
            return;
        }
        MotionType want = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.Body.MotionType != want)
        {
            rb.Body.MotionType = want;
        }
        if (rb.isKinematic)
        {
            // Stops leftover motion from carrying the body on; BeforeTick sets new velocities from
            // any move targets.
            rb.Body.Velocity = JVector.Zero;
            rb.Body.AngularVelocity = JVector.Zero;
        }
    }

    internal void ApplyGravity() => _world.Gravity = _settings.Gravity.ToJ();
}
