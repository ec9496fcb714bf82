using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ThrottleCircuit.Engine;

public sealed partial class PhysicsWorld
{
    private const float MinSlipSpeed = 1f;

    /// <summary>Where each wheel carries its share of the body's weight: the lever rule about the centre of mass.</summary>
    internal void UpdateSprungMass(Rigidbody rb)
    {
        List<WheelCollider> wheels = rb.Wheels;
        int n = wheels.Count;
        if (n == 0)
        {
            return;
        }
        float m = rb.mass;
        foreach (WheelCollider w in wheels)
        {
            w.LocalTop = rb.transform.InverseTransformPoint(w.transform.TransformPoint(w.center));
        }
        if (n == 1)
        {
            wheels[0].SprungMassValue = m;
            return;
        }
        // Horizontal positions relative to the centre of mass.
        Vector3 com = rb.centerOfMass;
        if (n == 2)
        {
            Vector2 a = new(wheels[0].LocalTop.X - com.X, wheels[0].LocalTop.Z - com.Z);
            Vector2 b = new(wheels[1].LocalTop.X - com.X, wheels[1].LocalTop.Z - com.Z);
            Vector2 ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(-a, ab) / len2, 0f, 1f) : 0.5f;
            wheels[0].SprungMassValue = m * (1f - t);
            wheels[1].SprungMassValue = m * t;
            return;
        }
        // More wheels: least-norm weights w with Σw = 1 and Σw·p = 0 (force and moment balance).
        float sxx = 0, sxz = 0, szz = 0, sx = 0, sz = 0;
        foreach (WheelCollider w in wheels)
        {
            float x = w.LocalTop.X - com.X, z = w.LocalTop.Z - com.Z;
            sx += x;
            sz += z;
            sxx += x * x;
            sxz += x * z;
            szz += z * z;
        }
        // Solve [n sx sz; sx sxx sxz; sz sxz szz] [l0 l1 l2] = [1 0 0]; weight_i = l0 + l1 x_i + l2 z_i.
        var mat = new Matrix4x4(n, sx, sz, 0, sx, sxx, sxz, 0, sz, sxz, szz, 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(mat, out Matrix4x4 inv))
        {
            foreach (WheelCollider w in wheels)
            {
                w.SprungMassValue = m / n;
            }
            return;
        }
        float l0 = inv.M11, l1 = inv.M21, l2 = inv.M31;
        foreach (WheelCollider w in wheels)
        {
            float x = w.LocalTop.X - com.X, z = w.LocalTop.Z - com.Z;
            w.SprungMassValue = MathF.Max(0f, m * (l0 + l1 * x + l2 * z));
        }
    }

    /// <summary>Reads the wheel's mount point from the transforms once per tick (steering rigs may move it).</summary>
    private void PrepareWheel(Rigidbody rb, WheelCollider w)
    {
        Vector3 local = rb.transform.InverseTransformPoint(w.transform.TransformPoint(w.center));
        if (local != w.LocalTop)
        {
            w.LocalTop = local;
            UpdateSprungMass(rb);
        }
        w.WasGrounded = false;
    }

    /// <summary>
    /// One substep of a wheel: ray-cast suspension, spin from motor and brake, then tyre impulses along and
    /// across the ground, each clamped to what would stop the slip in this substep so stiff tyres stay stable.
    /// </summary>
    private void StepWheel(Rigidbody rb, WheelCollider w, float h)
    {
        RigidBody body = rb.Body!;
        float r = w.radius;
        float inertia = 0.5f * w.mass * r * r;

        if (!w.enabled || !w.gameObject.activeInHierarchy)
        {
            w.Grounded = false;
            w.Hit = default;
            return;
        }

        // Spin from the drive, the axle's own damping, and the brake (which never reverses the wheel).
        float omega = w.AngularVelocity + w.motorTorque / inertia * h;
        omega -= omega * MathF.Min(1f, w.wheelDampingRate / inertia * h);
        float brake = w.brakeTorque / inertia * h;
        omega = MathF.Abs(omega) <= brake ? 0f : omega - MathF.Sign(omega) * brake;

        Quaternion q = body.Orientation.ToN();
        Vector3 com = body.Position.ToN();
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 top = com + Vector3.Transform(w.LocalTop - rb.centerOfMass, q);
        float travel = w.suspensionDistance;
        float reach = travel + r;

        bool hit = Raycast(top, -up, reach, Physics.AllLayers, false, rb, out RaycastHit rh);
        if (!hit || Vector3.Dot(rh.normal, up) <= 0.05f)
        {
            w.Grounded = false;
            w.Hit = default;
            w.Compression = 0f;
            w.LastCompression = 0f;
            w.AngularVelocity = omega;
            w.Rotation = WrapDegrees(w.Rotation + omega * h * (180f / MathF.PI));
            return;
        }

        // Suspension: compression 0 = fully extended, travel = fully compressed.
        float compression = Math.Clamp(reach - rh.distance, 0f, travel);
        float compressionSpeed = (compression - w.LastCompression) / h;
        if (!w.WasGrounded && w.LastCompression <= 0f)
        {
            compressionSpeed = 0f;
        }
        w.LastCompression = compression;
        w.WasGrounded = true;
        JointSpring spring = w.suspensionSpring;
        float rest = spring.targetPosition * travel;
        // The sprung mass's weight is carried at the target position, so the wheel rests there whatever the rate.
        float preload = w.SprungMassValue * Vector3.Dot(-_settings.Gravity, up);
        float load = preload + spring.spring * (compression - rest) + spring.damper * compressionSpeed;
        if (rh.distance < r)
        {
            // Bottomed out: stop the body sinking any further at the wheel.
            load = MathF.Max(load, 0f);
        }
        load = MathF.Max(0f, load);

        Vector3 n = rh.normal;
        Vector3 contact = rh.point;
        Vector3 apply = contact + up * w.forceAppPointDistance;

        // Directions on the ground: forward is the body's forward turned by the steer angle about its up.
        Quaternion steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.steerAngle * (MathF.PI / 180f));
        Vector3 fwd = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, steer), q);
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f)
        {
            fwd = Vector3.Cross(Vector3.Transform(Vector3.UnitX, q), n);
        }
        fwd = Vector3.Normalize(fwd);
        Vector3 side = Vector3.Cross(n, fwd);

        RigidBody? ground = rh.collider?.Host;
        bool groundMoves = ground is not null && ground.MotionType == MotionType.Dynamic && !ReferenceEquals(ground, body);
        Vector3 vPoint = PointVelocity(body, contact);
        if (ground is not null && ground.MotionType != MotionType.Static)
        {
            vPoint -= PointVelocity(ground, contact);
        }
        float vLong = Vector3.Dot(vPoint, fwd);
        float vLat = Vector3.Dot(vPoint, side);

        // The ground pushes back along its normal (a tilted strut must not brake or drive the body).
        Vector3 suspension = n * (load * h);
        body.ApplyImpulse(suspension.ToJ(), apply.ToJ(), true);
        if (groundMoves)
        {
            ground!.ApplyImpulse((-suspension).ToJ(), contact.ToJ(), true);
        }

        // Tyre along the ground: the rim's speed against the ground's.
        float rim = omega * r;
        float slipSpeed = vLong - rim;
        float forwardSlip = slipSpeed / MathF.Max(MathF.Abs(vLong), MinSlipSpeed);
        WheelFrictionCurve ff = w.forwardFriction;
        float longMax = ff.Evaluate(forwardSlip) * ff.stiffness * load * h;
        float mLong = EffectiveMass(body, contact, fwd);
        // Impulse that would make rim and ground speeds equal, shared between the wheel and the body.
        float jLock = -slipSpeed / (1f / mLong + r * r / inertia);
        float jLong = Math.Clamp(jLock, -longMax, longMax);
        omega -= jLong * r / inertia;

        // Tyre across the ground.
        float sideSlip = MathF.Atan2(-vLat, MathF.Max(MathF.Abs(vLong), MinSlipSpeed));
        WheelFrictionCurve sf = w.sidewaysFriction;
        float latMax = sf.Evaluate(sideSlip) * sf.stiffness * load * h;
        float mLat = EffectiveMass(body, contact, side);
        float jLat = Math.Clamp(-vLat * mLat, -latMax, latMax);

        Vector3 tyre = fwd * jLong + side * jLat;
        body.ApplyImpulse(tyre.ToJ(), apply.ToJ(), true);
        if (groundMoves)
        {
            ground!.ApplyImpulse((-tyre).ToJ(), contact.ToJ(), true);
        }

        w.AngularVelocity = omega;
        w.Rotation = WrapDegrees(w.Rotation + omega * h * (180f / MathF.PI));
        w.Compression = travel > 0f ? compression / travel : 1f;
        w.Grounded = true;
        w.Hit = new WheelHit
        {
            point = contact,
            normal = n,
            forwardDir = fwd,
            sidewaysDir = side,
            force = load,
            forwardSlip = forwardSlip,
            sidewaysSlip = sideSlip,
            collider = rh.collider,
        };
    }

    private static Vector3 PointVelocity(RigidBody b, Vector3 point) =>
        b.Velocity.ToN() + Vector3.Cross(b.AngularVelocity.ToN(), point - b.Position.ToN());

    /// <summary>Mass the body presents to an impulse along 'dir' at 'point'.</summary>
    private static float EffectiveMass(RigidBody b, Vector3 point, Vector3 dir)
    {
        ref RigidBodyData d = ref b.Data;
        JVector rj = (point - b.Position.ToN()).ToJ();
        JVector dj = dir.ToJ();
        JVector rxd = JVector.Cross(rj, dj);
        JVector ang = JVector.Transform(rxd, d.InverseInertiaWorld);
        float invMass = JVector.Dot(JVector.Multiply(d.InverseMassVector, dj), dj);
        float k = invMass + JVector.Dot(JVector.Cross(ang, rj), dj);
        return k > 1e-9f ? 1f / k : 0f;
    }

    private static float WrapDegrees(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }
}
