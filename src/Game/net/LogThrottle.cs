using System.Globalization;
using ThrottleCircuit.Engine.Diagnostics;

namespace WebSocketIO;

/// <summary>
/// Keeps network chatter from filling the log: the first line of a kind is written, further lines of that kind
/// within the window are only counted, and each window that counted any ends with one line giving the count and
/// the latest of them. A kind that stays quiet for a whole window starts over. A dead server retried every few
/// seconds, or a hostile one sending thousands of bad messages a second, thus writes about one line a minute per
/// kind. Thread-safe.
/// </summary>
internal sealed class LogThrottle
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private readonly TimeProvider _clock;
    private readonly long _window;
    private readonly string _windowText;
    private volatile int _tracked;

    public LogThrottle(Logger log, TimeProvider clock, TimeSpan window)
    {
        _log = log;
        _clock = clock;
        _window = (long)(window.TotalSeconds * clock.TimestampFrequency);
        _windowText = window.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Writes <paramref name="line"/> unless lines of <paramref name="kind"/> are being counted.</summary>
    public void Write(LogLevel level, string kind, string line)
    {
        long now = _clock.GetTimestamp();
        string? summary = null;
        bool write = false;
        lock (_gate)
        {
            if (!_kinds.TryGetValue(kind, out Kind? k) || (now >= k.WindowEnd && k.Count == 0))
            {
                _kinds[kind] = new Kind { WindowEnd = now + _window };
                _tracked = _kinds.Count;
                write = true;
            }
            else
            {
                if (now >= k.WindowEnd)
                {
                    summary = Close(k, now);
                }
                k.Count++;
                k.Last = line;
                k.Level = level;
            }
        }
        if (summary is not null)
        {
            _log.Write(level, summary);
        }
        if (write)
        {
            _log.Write(level, line);
        }
    }

    /// <summary>Writes the count of every window that has ended (call once a frame); costs nothing while all is quiet.</summary>
    public void Flush()
    {
        if (_tracked == 0)
        {
            return;
        }
        long now = _clock.GetTimestamp();
        List<(LogLevel Level, string Line)>? due = null;
        lock (_gate)
        {
            List<string>? quiet = null;
            foreach ((string name, Kind k) in _kinds)
            {
                if (now < k.WindowEnd)
                {
                    continue;
                }
                if (k.Count == 0)
                {
                    (quiet ??= []).Add(name);
                }
                else
                {
                    (due ??= []).Add((k.Level, Close(k, now)));
                }
            }
            foreach (string name in quiet ?? [])
            {
                _kinds.Remove(name);
            }
            _tracked = _kinds.Count;
        }
        foreach ((LogLevel level, string line) in due ?? [])
        {
            _log.Write(level, line);
        }
    }

    private string Close(Kind k, long now)
    {
        string line = string.Create(CultureInfo.InvariantCulture, $"Repeated {k.Count} times in the last {_windowText}: {k.Last}");
        k.Count = 0;
        k.WindowEnd = now + _window;
        return line;
    }

    private sealed class Kind
    {
        public long WindowEnd;
        public LogLevel Level;
        public int Count;
        public string Last = "";
    }
}
