using System.Numerics;

namespace ThrottleCircuit.Net;

/// <summary>
/// The received states of one remote bike on the race clock, and where to draw it: a little in the past (an
/// adaptive delay of the latest lateness seen plus one and a half send intervals), interpolated between the two
/// states around that time (position by a cubic through their velocities, rotation by slerp), extrapolated from
/// the last velocity for at most <see cref="MaxExtrapolation"/> when states are late, and with a correction blended
/// out over a few frames instead of a jump. A state far from the one before it (a respawn) is taken at once.
/// </summary>
public sealed class SnapshotBuffer
{
    /// <summary>Longest extrapolation past the newest state, seconds.</summary>
    public const double MaxExtrapolation = 0.25;

    /// <summary>A state this far from the last one within a second is a respawn, metres.</summary>
    public const float RespawnDistance = 25f;

    /// <summary>Faster than any bike, metres a second: a state implying more is a respawn.</summary>
    public const double MaxSpeed = 120;

    /// <summary>Fastest the blend moves the drawn bike off its path, metres a second.</summary>
    public const float MaxBlendSpeed = 40f;

    /// <summary>Time constant of the correction blend, seconds.</summary>
    public const float BlendTime = 0.1f;

    private const int Capacity = 32;
    private readonly Snap[] _snaps = new Snap[Capacity];
    private int _count;
    private double _interval = 0.1;
    private double _delay = 0.15;
    private readonly double[] _late = new double[16];
    private int _lateCount, _lateNext;
    private Vector3 _correction;
    private bool _hasDrawn;
    private double _lastRender;
    private bool _arrived;

    public Vector3 Position { get; private set; }
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>The delay behind the race clock at which the bike is drawn, seconds.</summary>
    public double Delay => _delay;

    /// <summary>The race clock instant the last <see cref="Sample"/> drew (seconds).</summary>
    public double RenderTime => _lastRender;

    /// <summary>States kept.</summary>
    public int Count => _count;

    /// <summary>Set when the last <see cref="Sample"/> took a respawn (a jump that is meant).</summary>
    public bool Respawned { get; private set; }

    /// <summary>Set while the drawn pose is extrapolated past the newest state.</summary>
    public bool Extrapolating { get; private set; }

    /// <summary>
    /// A state stamped <paramref name="time"/> on the race clock, received when the race clock read
    /// <paramref name="receivedAt"/>. Older than the newest kept state: dropped.
    /// </summary>
    public void Add(double time, Vector3 position, Quaternion rotation, double receivedAt)
    {
        if (_count > 0 && time <= _snaps[_count - 1].Time)
        {
            return;
        }
        rotation = Quaternion.Normalize(rotation);
        bool respawn = false;
        if (_count > 0)
        {
            Snap last = _snaps[_count - 1];
            double gap = time - last.Time;
            _interval += (Math.Clamp(gap, 0.01, 1.0) - _interval) * 0.1;
            float moved = Vector3.Distance(last.Position, position);
            // Farther than any bike goes in the time between the two: put back on the road by its owner.
            respawn = gap < 1.0 && (moved > RespawnDistance || (moved > 3f && moved / gap > MaxSpeed));
        }
        if (respawn)
        {
            _count = 0;
            _correction = Vector3.Zero;
            _hasDrawn = false;
        }
        if (_count == Capacity)
        {
            Array.Copy(_snaps, 1, _snaps, 0, Capacity - 1);
            _count--;
        }
        Vector3 velocity = Vector3.Zero;
        if (_count > 0)
        {
            Snap last = _snaps[_count - 1];
            velocity = (position - last.Position) / (float)(time - last.Time);
            if (_count > 1)
            {
                // The state before the newest now has neighbours on both sides: its velocity is their central difference.
                Snap before = _snaps[_count - 2];
                _snaps[_count - 1].Velocity = (position - before.Position) / (float)(time - before.Time);
            }
        }
        _snaps[_count++] = new Snap(time, position, rotation, velocity);
        if (_count == 2)
        {
            _snaps[0].Velocity = velocity;
        }
        _late[_lateNext] = Math.Max(0, receivedAt - time);
        _lateNext = (_lateNext + 1) % _late.Length;
        _lateCount = Math.Min(_lateCount + 1, _late.Length);
        _arrived = true;
    }

    /// <summary>Where to draw the bike when the race clock reads <paramref name="raceNow"/>, frame time dt.</summary>
    public void Sample(double raceNow, float dt)
    {
        Respawned = false;
        if (_count == 0)
        {
            return;
        }
        double late = 0;
        for (int i = 0; i < _lateCount; i++)
        {
            late = Math.Max(late, _late[i]);
        }
        // The delay follows what the link needs, but slowly, so the drawn bike never speeds up or slows down visibly.
        double target = Math.Clamp(late + 1.5 * _interval, 0.05, 0.6);
        double step = 0.1 * Math.Max(dt, 0.001);
        _delay = _hasDrawn ? _delay + Math.Clamp(target - _delay, -step, step) : target;
        double render = raceNow - _delay;

        if (!_hasDrawn)
        {
            (Position, Rotation) = At(render);
            _hasDrawn = true;
            _lastRender = render;
            _arrived = false;
            Respawned = true;
            return;
        }
        if (_arrived)
        {
            // What the new states say about the instant drawn last frame, against what was drawn: the difference
            // is blended out rather than jumped over.
            (Vector3 was, _) = At(_lastRender);
            Vector3 error = Position - _correction - was;
            _correction += error;
            if (_correction.Length() > RespawnDistance)
            {
                _correction = Vector3.Zero;
            }
            _arrived = false;
        }
        // Blended out over a few frames; a big one (a long gap in the states) no faster than a bike drives, so the
        // drawn bike never leaps.
        Vector3 blended = _correction * MathF.Exp(-Math.Max(dt, 0f) / BlendTime);
        float most = MaxBlendSpeed * Math.Max(dt, 0f);
        Vector3 taken = _correction - blended;
        _correction = taken.Length() > most ? _correction - Vector3.Normalize(taken) * most : blended;
        (Vector3 p, Quaternion r) = At(render);
        Position = p + _correction;
        Rotation = r;
        _lastRender = render;
    }

    private (Vector3, Quaternion) At(double t)
    {
        Snap newest = _snaps[_count - 1];
        if (t >= newest.Time)
        {
            double ahead = Math.Min(t - newest.Time, MaxExtrapolation);
            Extrapolating = ahead > 0;
            return (newest.Position + newest.Velocity * (float)ahead, newest.Rotation);
        }
        Extrapolating = false;
        if (t <= _snaps[0].Time)
        {
            return (_snaps[0].Position, _snaps[0].Rotation);
        }
        int i = _count - 2;
        while (i > 0 && _snaps[i].Time > t)
        {
            i--;
        }
        Snap a = _snaps[i], b = _snaps[i + 1];
        float span = (float)(b.Time - a.Time);
        float u = (float)((t - a.Time) / span);
        // Cubic Hermite through both states with their velocities: follows the curve of a bend, where a straight
        // line between the two would cut it.
        float u2 = u * u, u3 = u2 * u;
        Vector3 p = (2 * u3 - 3 * u2 + 1) * a.Position + (u3 - 2 * u2 + u) * span * a.Velocity +
                    (-2 * u3 + 3 * u2) * b.Position + (u3 - u2) * span * b.Velocity;
        return (p, Quaternion.Slerp(a.Rotation, b.Rotation, u));
    }

    private struct Snap(double time, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        public double Time = time;
        public Vector3 Position = position;
        public Quaternion Rotation = rotation;
        public Vector3 Velocity = velocity;
    }
}
