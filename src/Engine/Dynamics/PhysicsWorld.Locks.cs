using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace ThrottleCircuit.Engine.Dynamics;

public sealed partial class PhysicsWorld
{
    // ---- axis locks: frozen positions and rotations -----------------------------------------------

    internal void UpdateConstraints(Rigidbody rb)
    {
        if (rb.Body is not { } body || !rb.Resolved)
        {
            return;
        }
        RigidbodyConstraints c = rb.constraints;
        MotionAxes allowed = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            allowed &= ~MotionAxes.LinearX;
        }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            allowed &= ~MotionAxes.LinearY;
        }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            allowed &= ~MotionAxes.LinearZ;
        }
        bool allRotation = (c & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        if (allRotation)
        {
            allowed &= ~MotionAxes.Angular;
        }
        if (body.AllowedMotion != allowed)
        {
            body.AllowedMotion = allowed;
        }
        SetLock(rb, 0, !allRotation && (c & RigidbodyConstraints.FreezeRotationX) != 0);
        SetLock(rb, 1, !allRotation && (c & RigidbodyConstraints.FreezeRotationY) != 0);
        SetLock(rb, 2, !allRotation && (c & RigidbodyConstraints.FreezeRotationZ) != 0);
    }

    private static readonly JVector[] LocalAxes = [JVector.UnitX, JVector.UnitY, JVector.UnitZ];

    /// <summary>
    /// A rotation freeze about one of the body's own axes: an angular motor to the world's null body whose
    /// first axis turns with the body, holding the spin about it at zero and pulling back any drift.
    /// </summary>
    private void SetLock(Rigidbody rb, int axis, bool on)
    {
        AngularMotor? m = rb.Locks[axis];
        if (!on)
        {
            if (m is not null)
            {
                _world.Remove(m);
                rb.Locks[axis] = null;
            }
            return;
        }
        if (m is not null)
        {
            return;
        }
        RigidBody body = rb.Body!;
        m = _world.CreateConstraint<AngularMotor>(body, _world.NullBody);
        JVector worldAxis = JVector.Transform(LocalAxes[axis], body.Orientation);
        m.Initialize(worldAxis, worldAxis);
        m.MaximumTorque = 1e7f;
        m.TargetVelocity = 0f;
        rb.Locks[axis] = m;
        rb.LockReference[axis] = LockAngle(body.Orientation.ToN(), axis);
    }

    /// <summary>A pose set by hand (righting a fallen bike) becomes the attitude the rotation freezes hold.</summary>
    internal static void ResetLockReferences(Rigidbody rb)
    {
        if (rb.Body is not { } body)
        {
            return;
        }
        Quaternion q = body.Orientation.ToN();
        for (int axis = 0; axis < 3; axis++)
        {
            if (rb.Locks[axis] is not null)
            {
                rb.LockReference[axis] = LockAngle(q, axis);
            }
        }
    }

    private void RemoveLocks(Rigidbody rb)
    {
        for (int i = 0; i < 3; i++)
        {
            if (rb.Locks[i] is { } m)
            {
                if (!_disposed && m.IsValid)
                {
                    _world.Remove(m);
                }
                rb.Locks[i] = null;
            }
        }
    }

    /// <summary>Tilt about a local axis measured against world up: roll for z, pitch for x; yaw has no gravity reference.</summary>
    private static float LockAngle(Quaternion q, int axis) => axis switch
    {
        2 => MathF.Asin(Math.Clamp(Vector3.Transform(Vector3.UnitX, q).Y, -1f, 1f)),
        0 => MathF.Asin(Math.Clamp(-Vector3.Transform(Vector3.UnitZ, q).Y, -1f, 1f)),
        _ => 0f,
    };

    private void UpdateLockTargets(Rigidbody rb)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            if (rb.Locks[axis] is not { } m || axis == 1)
            {
                continue;
            }
            float err = LockAngle(rb.Body!.Orientation.ToN(), axis) - rb.LockReference[axis];
            // Spin about the axis that undoes the drift within a few ticks; the motor drives -a1·w1 to its target.
            const float correctionTime = 0.1f;
            float wanted = -err / correctionTime;
            m.TargetVelocity = -wanted;
        }
    }
}
