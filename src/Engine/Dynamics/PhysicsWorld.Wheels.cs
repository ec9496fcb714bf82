using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ThrottleCircuit.Engine.Dynamics;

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

    private const int TyreIterations = 4;

    /// <summary>
    /// One substep of a body's wheels: ray-cast suspension and spin first, then the tyre impulses of all wheels
    /// solved together over a few passes (each wheel's push tips the body and changes what the others feel),
    /// every impulse clamped to what would stop the slip, so stiff tyres stay stable.
    /// </summary>
    private void StepWheels(Rigidbody rb, float h)
    {
        RigidBody body = rb.Body!;
        List<WheelCollider> wheels = rb.Wheels;
        int grounded = 0;
        foreach (WheelCollider w in wheels)
        {
            if (PrepareContact(rb, body, w, h))
            {
                grounded++;
            }
        }
        if (grounded > 0)
        {
            for (int pass = 0; pass < TyreIterations; pass++)
            {
                foreach (WheelCollider w in wheels)
                {
                    if (w.Grounded)
                    {
                        SolveTyre(body, w);
                    }
                }
            }
        }
        foreach (WheelCollider w in wheels)
        {
            w.Rotation = WrapDegrees(w.Rotation + w.AngularVelocity * h * (180f / MathF.PI));
            if (w.Grounded)
            {
                w.Hit.force = w.Load;
            }
        }
    }

    /// <summary>Spin from motor, damping and brake; the ray cast; the suspension push; the tyre's limits for this substep.</summary>
    private bool PrepareContact(Rigidbody rb, RigidBody body, WheelCollider w, float h)
    {
        float r = w.radius;
        float inertia = 0.5f * w.mass * r * r;
        w.Inertia = inertia;
        if (!w.enabled || !w.gameObject.activeInHierarchy)
        {
            w.Grounded = false;
            w.Hit = default;
            return false;
        }

        // Spin from the drive and the axle's own damping.
        float omega = w.AngularVelocity + w.motorTorque / inertia * h;
        omega -= omega * MathF.Min(1f, w.wheelDampingRate / inertia * h);
        float brakeImpulse = w.brakeTorque * h;

        Quaternion q = body.Orientation.ToN();
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 top = body.Position.ToN() + Vector3.Transform(w.LocalTop - rb.centerOfMass, q);
        float travel = w.suspensionDistance;
        float reach = travel + r;

        // The wheel feels what its layer collides with, and never triggers or its own body.
        int mask = (int)~_settings.IgnoreMask[w.gameObject.layer & 31];
        bool hit = Raycast(top, -up, reach, mask, false, rb, out RaycastHit rh);
        if (!hit || Vector3.Dot(rh.normal, up) <= 0.05f)
        {
            // In the air the brake simply slows the spin, down to rest and no further.
            float stop = brakeImpulse / inertia;
            w.AngularVelocity = MathF.Abs(omega) <= stop ? 0f : omega - MathF.Sign(omega) * stop;
            w.Grounded = false;
            w.Hit = default;
            w.Compression = 0f;
            w.LastCompression = 0f;
            w.WasGrounded = false;
            return false;
        }

        // Suspension: compression 0 = fully extended, travel = fully compressed.
        float compression = Math.Clamp(reach - rh.distance, 0f, travel);
        float compressionSpeed = w.WasGrounded ? (compression - w.LastCompression) / h : 0f;
        w.LastCompression = compression;
        w.WasGrounded = true;
        JointSpring spring = w.suspensionSpring;
        float rest = spring.targetPosition * travel;
        // The sprung mass's weight is carried at the target position, so the wheel rests there whatever the rate.
        float preload = w.SprungMassValue * Vector3.Dot(-_settings.Gravity, up);
        float load = MathF.Max(0f, preload + spring.spring * (compression - rest) + spring.damper * compressionSpeed);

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
        w.Ground = ground is not null && ground.MotionType == MotionType.Dynamic && !ReferenceEquals(ground, body) ? ground : null;
        w.GroundMoving = ground is not null && ground.MotionType != MotionType.Static && !ReferenceEquals(ground, body) ? ground : null;

        // The ground pushes back along its normal (a tilted strut must not brake or drive the body).
        Vector3 suspension = n * (load * h);
        body.ApplyImpulse(suspension.ToJ(), apply.ToJ(), true);
        // Side by side with other bodies' wheels the body below is left alone this once: from the next substep
        // this body is stepped on the main thread (a wheel on another moving body is rare and brief).
        if (!_inParallel)
        {
            w.Ground?.ApplyImpulse((-suspension).ToJ(), contact.ToJ(), true);
        }
        if (rh.distance <= r)
        {
            // Bottomed out: the strut is solid now, so stop the wheel sinking any further.
            float vn = Vector3.Dot(RelativeVelocity(body, w, contact), n);
            if (vn < 0f)
            {
                float stopImpulse = -vn * EffectiveMass(body, contact, n);
                body.ApplyImpulse((n * stopImpulse).ToJ(), contact.ToJ(), true);
                load += stopImpulse / h;
            }
        }

        Vector3 vPoint = RelativeVelocity(body, w, contact);
        float vLong = Vector3.Dot(vPoint, fwd);
        float vLat = Vector3.Dot(vPoint, side);
        WheelFrictionCurve ff = w.forwardFriction;
        WheelFrictionCurve sf = w.sidewaysFriction;
        float forwardSlip = (vLong - omega * r) / MathF.Max(MathF.Abs(vLong), MinSlipSpeed);
        float sideSlip = MathF.Atan2(-vLat, MathF.Max(MathF.Abs(vLong), MinSlipSpeed));
        float longMax = ff.Evaluate(forwardSlip) * ff.stiffness * load * h;
        float crawl = MathF.Abs(vLong) / MinSlipSpeed;
        if (crawl < 1f)
        {
            // Near standstill the slip ratio means little; the tyre grips like static friction so a held brake holds.
            longMax = MathF.Max(longMax, ff.extremumValue * ff.stiffness * load * h * (1f - crawl));
        }

        // Can the brake stop the spin this substep? Then the wheel is held and the tyre slides or grips on a
        // locked wheel, up to what the brake can resist; otherwise the brake only slows the spin.
        float brakeStop = brakeImpulse / inertia;
        w.Held = brakeImpulse > 0f && MathF.Abs(omega) <= brakeStop;
        if (w.Held)
        {
            omega = 0f;
            longMax = MathF.Min(longMax, brakeImpulse / r);
        }
        else if (brakeImpulse > 0f)
        {
            omega -= MathF.Sign(omega) * brakeStop;
        }

        w.AngularVelocity = omega;
        w.Load = load;
        w.LongMax = longMax;
        w.LatMax = sf.Evaluate(sideSlip) * sf.stiffness * load * h;
        w.LongAccum = 0f;
        w.LatAccum = 0f;
        w.Contact = contact;
        w.Apply = apply;
        w.Forward = fwd;
        w.Side = side;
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
        return true;
    }

    /// <summary>One pass of a wheel's tyre: accumulated impulses along and across the ground, each kept within its limit.</summary>
    private void SolveTyre(RigidBody body, WheelCollider w)
    {
        float r = w.radius;
        Vector3 contact = w.Contact;
        Vector3 vPoint = RelativeVelocity(body, w, contact);
        float vLong = Vector3.Dot(vPoint, w.Forward);
        float vLat = Vector3.Dot(vPoint, w.Side);

        float mLong = EffectiveMass(body, contact, w.Forward);
        float dLong;
        if (w.Held)
        {
            dLong = -vLong * mLong;
        }
        else
        {
            // Impulse that would make rim and ground speeds equal, shared between the wheel and the body.
            dLong = -(vLong - w.AngularVelocity * r) / (1f / MathF.Max(mLong, 1e-6f) + r * r / w.Inertia);
        }
        float oldLong = w.LongAccum;
        w.LongAccum = Math.Clamp(oldLong + dLong, -w.LongMax, w.LongMax);
        dLong = w.LongAccum - oldLong;
        if (!w.Held)
        {
            w.AngularVelocity -= dLong * r / w.Inertia;
        }

        float mLat = EffectiveMass(body, contact, w.Side);
        float oldLat = w.LatAccum;
        w.LatAccum = Math.Clamp(oldLat - vLat * mLat, -w.LatMax, w.LatMax);
        float dLat = w.LatAccum - oldLat;

        Vector3 tyre = w.Forward * dLong + w.Side * dLat;
        body.ApplyImpulse(tyre.ToJ(), w.Apply.ToJ(), true);
        if (!_inParallel)
        {
            w.Ground?.ApplyImpulse((-tyre).ToJ(), contact.ToJ(), true);
        }
    }

    private static Vector3 RelativeVelocity(RigidBody body, WheelCollider w, Vector3 point)
    {
        Vector3 v = PointVelocity(body, point);
        return w.GroundMoving is { } g ? v - PointVelocity(g, point) : v;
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
