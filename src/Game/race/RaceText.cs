using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

/// <summary>
/// A small reusable character buffer for the HUD's texts, so the position, lap, clock and standings labels
/// are rewritten every frame without making a string.
/// </summary>
public sealed class RaceText
{
    private readonly char[] _buf = new char[96];
    private int _len;

    public RaceText Clear()
    {
        _len = 0;
        return this;
    }

    public RaceText Append(string? s)
    {
        if (s is null)
        {
            return this;
        }
        int n = Math.Min(s.Length, _buf.Length - _len);
        s.AsSpan(0, n).CopyTo(_buf.AsSpan(_len));
        _len += n;
        return this;
    }

    public RaceText Append(char c)
    {
        if (_len < _buf.Length)
        {
            _buf[_len++] = c;
        }
        return this;
    }

    public RaceText Append(long v)
    {
        if (v < 0)
        {
            Append('-');
            v = -v;
        }
        Span<char> tmp = stackalloc char[20];
        int i = tmp.Length;
        do
        {
            tmp[--i] = (char)('0' + (int)(v % 10));
            v /= 10;
        }
        while (v > 0 && i > 0);
        for (; i < tmp.Length; i++)
        {
            Append(tmp[i]);
        }
        return this;
    }

    /// <summary>Appends v with at least 'digits' digits (leading zeros).</summary>
    public RaceText AppendPadded(int v, int digits)
    {
        int len = 1;
        for (int x = v; x >= 10; x /= 10)
        {
            len++;
        }
        for (int i = len; i < digits; i++)
        {
            Append('0');
        }
        return Append(v);
    }

    public ReadOnlySpan<char> Span => _buf.AsSpan(0, _len);

    /// <summary>Writes the buffer into a label when its text differs (a label that already shows it is left alone).</summary>
    public void ApplyTo(Label? label)
    {
        if (label is not null && !label.Chars.SequenceEqual(Span))
        {
            label.SetText(Span);
        }
    }

    public override string ToString() => new(Span);
}
