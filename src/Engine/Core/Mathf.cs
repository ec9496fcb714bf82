/*
 * Provides stateless maths for game code: scalar interpolation, angle wrapping, damping and
 * gradient noise, then vector and quaternion helpers built on System.Numerics. The angle functions
 * share Repeat to fold a difference into one turn, and the vector and rotation code leans on the
 * scalar clamps and degree constants. Degenerate input, such as a zero-length direction, is mostly
 * caught by small thresholds that return a fixed fallback. SmoothDamp is the one routine that
 * carries state between calls, through a velocity the caller stores.
 */
using System.Numerics;

namespace ThrottleCircuit.Engine.Core;

/// <summary>
/// Scalar helpers with the semantics the game's formulas are written against
/// (clamped lerps, degrees, sign(0) = 1). All angles are degrees.
/// </summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, not a practical tolerance; use Approximately to compare
    /// computed values.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;
    public const float Infinity = float.PositiveInfinity;

    /// <summary>
    /// A NaN value fails both comparisons and is returned unchanged.
    /// </summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Linear interpolation with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Interpolates between two angles the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        // From 350 to 10 the raw difference of -340 wraps to 20, so t = 0.5 gives 360. The result
        // is not wrapped back into one turn.
        float delta = Repeat(b - a, 360f);
        if (delta > 180f)
        {
            delta -= 360f;
        }
        return a + delta * Clamp01(t);
    }

    /// <summary>Moves current toward target by at most maxDelta, never overshooting.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Returning target itself inside the last step gives exact arrival, with no jitter around
        // it. A negative maxDelta never passes this test and moves the value away from target.
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        // Within one step the target is returned as given, so 359 heading for 1 with a step of 5
        // yields 1, not 361. Otherwise the move follows the short way: 350 towards 10 by 5 gives
        // 355.
        if (-maxDelta < delta && delta < maxDelta)
        {
            return target;
        }
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // One full cycle is up and back, hence twice the length. With length 3, t = 4 lies one
        // past the peak and returns 2.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Where value lies between a and b, clamped to 0..1 (0 when a == b).</summary>
    public static float InverseLerp(float a, float b, float value)
    {
        // Avoids dividing by zero. A reversed range still works: a = 10, b = 0 and value 2.5 give
        // 0.75.
        if (a == b)
        {
            return 0f;
        }
        return Clamp01((value - a) / (b - a));
    }

    /// <summary>Shortest signed difference between two angles, in -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        // Exactly 180 stays positive, so a half turn is reported as +180. From 10 to 350 the
        // wrapped 340 becomes -20.
        if (delta > 180f)
        {
            delta -= 360f;
        }
        return delta;
    }

    /// <summary>Sign with sign(0) = 1, as the game's steering code expects.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static float Abs(float f) => MathF.Abs(f);
    public static int Abs(int i) => Math.Abs(i);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Floor(float f) => MathF.Floor(f);
    /// <summary>
    /// Floors before the cast because a bare cast truncates towards zero: -0.5 gives -1 here, not
    /// 0.
    /// </summary>
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    /// <summary>
    /// Ties go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2.
    /// </summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);
    public static float Round(float f) => MathF.Round(f, MidpointRounding.ToEven);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    /// <summary>
    /// The tolerance grows with the larger operand, about 1 at a million. The Epsilon term keeps it
    /// above zero, so that two zeros pass the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The cubic 3t² - 2t³ has zero slope at both ends, which eases in and out. For t = 0.25
        // the weight is 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// Follows target like a critically damped spring. The caller must keep currentVelocity between
    /// calls and pass the same variable back, since resetting it each frame loses the smooth
    /// acceleration.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A rational approximation of e^-x, which stays between 0 and 1 for any non-negative x and
        // so keeps large time steps stable.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the distance still to cover is what enforces maxSpeed. The working target is
        // then moved to match, and originalTo keeps the real one for the overshoot test.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // The comparisons bind tighter than ==, so this reads (target is above current) == (output
        // is above target). It is true when a rising or falling value has passed the target, and
        // the output then snaps onto it.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            currentVelocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    /// <summary>Two-dimensional gradient noise with values of about 0..1.</summary>
    public static float PerlinNoise(float x, float y) => Perlin.Noise(x, y) * 0.5f + 0.5f;

    private static class Perlin
    {
        private static readonly int[] P = BuildPermutation();

        private static int[] BuildPermutation()
        {
            // Ken Perlin's reference permutation, doubled to avoid index wrapping.
            int[] basis =
            [
                151,160,137,91,90,15,131,13,201,95,96,53,194,233,7,225,140,36,103,30,69,142,8,99,37,240,21,10,23,
                190,6,148,247,120,234,75,0,26,197,62,94,252,219,203,117,35,11,32,57,177,33,88,237,149,56,87,174,20,125,136,171,168,
                68,175,74,165,71,134,139,48,27,166,77,146,158,231,83,111,229,122,60,211,133,230,220,105,92,41,55,46,245,40,244,
                102,143,54,65,25,63,161,1,216,80,73,209,76,132,187,208,89,18,169,200,196,135,130,116,188,159,86,164,100,109,198,173,186,
                3,64,52,217,226,250,124,123,5,202,38,147,118,126,255,82,85,212,207,206,59,227,47,16,58,17,182,189,28,42,
                223,183,170,213,119,248,152,2,44,154,163,70,221,153,101,155,167,43,172,9,129,22,39,253,19,98,108,110,79,113,224,232,
                178,185,112,104,218,246,97,228,251,34,242,193,238,210,144,12,191,179,162,241,81,51,145,235,249,14,239,107,
                49,192,214,31,181,199,106,157,184,84,204,176,115,121,50,45,127,4,150,254,138,236,205,93,222,114,67,29,24,72,243,141,128,195,78,66,215,61,156,180,
            ];
            var p = new int[512];
            for (int i = 0; i < 512; i++)
            {
                // The mask repeats the table, so index 256 reads the same entry as 0. Noise
                // reaches at most 255 + 255 + 1 = 511, the last slot.
                p[i] = basis[i & 255];
            }
            return p;
        }

        /// <summary>
        /// Maps 0, 0.5 and 1 to themselves with zero slope and curvature at the ends, so
        /// neighbouring cells join without visible creases.
        /// </summary>
        private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

        private static float Grad(int hash, float x, float y)
        {
            // Only the low three bits matter: bits 0 and 1 choose signs, and bit 2 swaps the axes.
            // A hash of 5 gives x - y.
            int h = hash & 7;
            float u = h < 4 ? x : y;
            float v = h < 4 ? y : x;
            return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
        }

        public static float Noise(float x, float y)
        {
            // The cell index is taken before x and y are cut down to fractions. The mask also
            // handles negatives, turning cell -1 into 255, and makes the pattern repeat every 256
            // units.
            int xi = (int)MathF.Floor(x) & 255;
            int yi = (int)MathF.Floor(y) & 255;
            x -= MathF.Floor(x);
            y -= MathF.Floor(y);
            float u = Fade(x);
            float v = Fade(y);
            // Hashes the four cell corners; the first letter picks the x side and the second the y
            // side.
            int aa = P[P[xi] + yi];
            int ab = P[P[xi] + yi + 1];
            int ba = P[P[xi + 1] + yi];
            int bb = P[P[xi + 1] + yi + 1];
            // Each corner's gradient is applied to the offset from that corner, hence the minus
            // ones. At whole coordinates the result is 0, so PerlinNoise returns 0.5.
            float x1 = LerpUnclamped(Grad(aa, x, y), Grad(ba, x - 1f, y), u);
            float x2 = LerpUnclamped(Grad(ab, x, y - 1f), Grad(bb, x - 1f, y - 1f), u);
            // Scale so the 2D range is about -1..1.
            return LerpUnclamped(x1, x2, v) * 0.7071f * 1.414f;
        }
    }
}

/// <summary>
/// Vector and rotation helpers. The world is left-handed: x right, y up, z forward; positive yaw turns
/// forward toward right. System.Numerics' rotation formulas give exactly that mapping, so no conversion
/// happens here; only the renderer mirrors into its own right-handed space.
/// </summary>
public static class Vec3
{
    public static readonly Vector3 Zero = Vector3.Zero;
    public static readonly Vector3 One = Vector3.One;
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);

    public static float Magnitude(this Vector3 v) => v.Length();
    public static float SqrMagnitude(this Vector3 v) => v.LengthSquared();

    public static Vector3 Normalized(this Vector3 v)
    {
        float len = v.Length();
        // Very short vectors become exactly zero instead of NaN or a noisy direction; LookRotation
        // relies on that to detect a missing forward.
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float dist = d.Length();
        if (dist <= maxDistanceDelta || dist == 0f)
        {
            return target;
        }
        return current + d / dist * maxDistanceDelta;
    }

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f)
        {
            return 0f;
        }
        // Rounding can push the cosine just past 1, where Acos would return NaN.
        float dot = Mathf.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Signed angle from 'from' to 'to' about 'axis', degrees.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        // A zero sign means the vectors are parallel or opposite, or the axis lies in their plane.
        // Treating it as positive keeps opposite vectors at 180 rather than 0. Forward to Right
        // about Up is +90.
        return unsigned * (sign == 0 ? 1 : sign);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        if (sq < 1e-15f)
        {
            return v;
        }
        // Dividing by the squared length lets the normal have any length: (3, 4, 0) against (0, 2,
        // 0) leaves (3, 0, 0).
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        return sq < 1e-15f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        return sq > maxLength * maxLength ? v / MathF.Sqrt(sq) * maxLength : v;
    }

    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Quaternion helpers in degrees, with the engine's Euler order: roll (z), then pitch (x), then yaw (y).</summary>
public static class Quat
{
    public static readonly Quaternion Identity = Quaternion.Identity;

    /// <summary>
    /// System.Numerics takes yaw, pitch, roll, so y is passed before x.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>
    /// The axis may have any length except zero, which Normalize would turn into NaN.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    /// <summary>Euler angles in degrees, each in 0..360, that Euler() turns back into q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for the yaw-pitch-roll decomposition (y * x * z).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch;
        float yaw;
        float roll;
        // With pitch at 90 degrees either way, yaw and roll turn about the same line and cannot be
        // told apart. Roll is set to 0 and yaw carries the whole turn.
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(pitch * Mathf.Rad2Deg), Wrap360(yaw * Mathf.Rad2Deg), Wrap360(roll * Mathf.Rad2Deg));
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps its sign, so -30 becomes 330 after the addition. A tiny negative
        // angle would round up to 360, which is why values that close are returned as 0.
        a %= 360f;
        if (a < 0f)
        {
            a += 360f;
        }
        return a >= 359.9999f ? 0f : a;
    }

    /// <summary>Rotation whose forward (z) points along 'forward' with 'up' as close to upwards as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = forward.Normalized();
        if (forward == Vector3.Zero)
        {
            return Quaternion.Identity;
        }
        Vector3 right = Vector3.Cross(up, forward);
        // A vanishing cross product means up runs along forward, or has no length, and cannot
        // settle the roll.
        if (right.LengthSquared() < 1e-10f)
        {
            right = Vector3.Cross(Vec3.Right, forward).LengthSquared() > 1e-10f ? Vector3.Cross(Vec3.Up, forward) : Vec3.Right;
            // Looking straight up or down, world up is no help either, so world right is used.
            if (right.LengthSquared() < 1e-10f)
            {
                right = Vec3.Right;
            }
        }
        right = Vector3.Normalize(right);
        // Operand order matters: z cross x gives y, and swapping them would turn the result upside
        // down.
        Vector3 newUp = Vector3.Cross(forward, right);
        // Columns are the rotated basis vectors (right, up, forward). System.Numerics matrices are row-vector,
        // so the rows carry them.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            newUp.X, newUp.Y, newUp.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vec3.Up);

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Mathf.Clamp01(t)));

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped and the angle
        // stays within 0..180. The dot is the cosine of half the angle, hence the doubling below.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Angle reports 0 below roughly 0.16 degrees, so the last sliver snaps to the target and
        // the division below never sees zero.
        if (angle == 0f)
        {
            return to;
        }
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = from.Normalized();
        to = to.Normalized();
        float d = Vector3.Dot(from, to);
        if (d >= 0.999999f)
        {
            return Quaternion.Identity;
        }
        // Opposite directions have no unique rotation axis and would make the quaternion below all
        // zeros. Any perpendicular axis serves for the half turn; world up replaces world right
        // when from lies along x.
        if (d <= -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vec3.Right, from);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vec3.Up, from);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(from, to);
        // The cross product and 1 + cosine are in the ratio of the half angle's sine and cosine,
        // so normalising finishes the job without trigonometry. A zero-length input ends as the
        // identity.
        var q = new Quaternion(c.X, c.Y, c.Z, 1f + d);
        return Quaternion.Normalize(q);
    }

    /// <summary>Rotates a vector by q.</summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
