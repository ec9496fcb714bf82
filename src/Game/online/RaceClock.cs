namespace ThrottleCircuit.Online;

/// <summary>
/// This client's estimate of the room's race clock (seconds since the server's start instant), from ping round
/// trips: each answer says what the race clock read when the server sent it, which is about half the round trip
/// before it arrived. The estimate is the median of the last few samples, so one late answer does not move it.
/// </summary>
public sealed class RaceClock
{
    private const int Samples = 7;
    private readonly TimeProvider _time;
    private readonly long _origin;
    private readonly double[] _offsets = new double[Samples];
    private readonly double[] _rtts = new double[Samples];
    private readonly double[] _sorted = new double[Samples];
    private int _count;
    private int _next;
    private double _offset;
    private bool _known;

    public RaceClock(TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _origin = _time.GetTimestamp();
    }

    /// <summary>Seconds on this client's own clock (since this estimate was made).</summary>
    public double LocalNow => _time.GetElapsedTime(_origin).TotalSeconds;

    /// <summary>The local stamp a ping carries, in milliseconds (small enough for the wire's 32-bit numbers).</summary>
    public float PingStamp => (float)(LocalNow * 1000.0);

    /// <summary>An estimate exists (from the start message or a ping).</summary>
    public bool Known => _known;

    /// <summary>Median round trip of the kept samples, seconds (0 before any).</summary>
    public double RoundTrip
    {
        get
        {
            if (_count == 0)
            {
                return 0;
            }
            Array.Copy(_rtts, _sorted, _count);
            Array.Sort(_sorted, 0, _count);
            return _sorted[_count / 2];
        }
    }

    /// <summary>The race clock now, seconds (negative while counting down).</summary>
    public double Now => LocalNow + _offset;

    /// <summary>The start message: the start is <paramref name="startInMs"/> after the server sent it.</summary>
    public void OnStart(double startInMs)
    {
        double halfTrip = RoundTrip / 2;
        _count = 0;
        _next = 0;
        _offset = -(startInMs / 1000.0) + halfTrip - LocalNow;
        _known = true;
    }

    /// <summary>A ping answer: our stamp back, and the race clock when the server answered.</summary>
    public void OnPing(double sentStampMs, double raceTime)
    {
        double now = LocalNow;
        double rtt = now - sentStampMs / 1000.0;
        if (rtt < 0 || rtt > 10 || !double.IsFinite(raceTime))
        {
            return;
        }
        _offsets[_next] = raceTime + rtt / 2 - now;
        _rtts[_next] = rtt;
        _next = (_next + 1) % Samples;
        _count = Math.Min(_count + 1, Samples);
        Array.Copy(_offsets, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        _offset = _sorted[_count / 2];
        _known = true;
    }

    /// <summary>A round trip without a race clock (pings before the start), kept for the start's estimate.</summary>
    public void OnRoundTrip(double sentStampMs)
    {
        double rtt = LocalNow - sentStampMs / 1000.0;
        if (rtt < 0 || rtt > 10)
        {
            return;
        }
        _rtts[_next] = rtt;
        _offsets[_next] = _offset;
        _next = (_next + 1) % Samples;
        _count = Math.Min(_count + 1, Samples);
    }
}
