using System.Diagnostics;
using System.Net.Sockets;

namespace WebSocketIO;

/// <summary>
/// A connected non-blocking socket as a stream whose reads wait in poll() on the calling thread, so the thread
/// that reads is the one the kernel wakes, with no socket-engine thread or pool hop between. Writes go out at
/// once from the caller; only a write the send buffer cannot take whole (a server not reading) finishes on the
/// socket engine, so a writer never blocks on the network.
/// </summary>
internal sealed class DirectSocketStream(Socket socket) : Stream
{
    /// <summary>How long one wait in poll() lasts before it looks whether the stream was closed meanwhile.</summary>
    private const int PollMicros = 500_000;

    private byte[] _unread = [];
    private int _unreadAt;
    private volatile bool _closed;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>Bytes that arrived with the upgrade answer; they are read before anything else.</summary>
    public void Unread(byte[] bytes)
    {
        _unread = bytes;
        _unreadAt = 0;
    }

    public override int Read(Span<byte> buffer)
    {
        if (_unreadAt < _unread.Length)
        {
            int n = Math.Min(buffer.Length, _unread.Length - _unreadAt);
            _unread.AsSpan(_unreadAt, n).CopyTo(buffer);
            _unreadAt += n;
            return n;
        }
        while (true)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            if (buffer.IsEmpty)
            {
                // A zero-byte read asks only to wait until something can be read.
                if (Wait(SelectMode.SelectRead, PollMicros))
                {
                    return 0;
                }
                continue;
            }
            int got = socket.Receive(buffer, SocketFlags.None, out SocketError error);
            if (error == SocketError.Success)
            {
                return got;
            }
            if (error != SocketError.WouldBlock)
            {
                throw new IOException("Receiving failed: " + error, new SocketException((int)error));
            }
            Wait(SelectMode.SelectRead, PollMicros);
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        cancellationToken.IsCancellationRequested ? ValueTask.FromCanceled<int>(cancellationToken) : new ValueTask<int>(Read(buffer.Span));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>Reads what arrives before the deadline (a Stopwatch timestamp); 0 when the peer closed.</summary>
    public int ReadBefore(Span<byte> buffer, long due)
    {
        while (true)
        {
            int got = socket.Receive(buffer, SocketFlags.None, out SocketError error);
            if (error == SocketError.Success)
            {
                return got;
            }
            if (error != SocketError.WouldBlock)
            {
                throw new IOException("Receiving failed: " + error, new SocketException((int)error));
            }
            Wait(SelectMode.SelectRead, MicrosUntil(due));
        }
    }

    /// <summary>Writes all of <paramref name="bytes"/> before the deadline, waiting on the calling thread.</summary>
    public void WriteAll(ReadOnlySpan<byte> bytes, long due)
    {
        while (!bytes.IsEmpty)
        {
            bytes = bytes[SendNow(bytes)..];
            if (!bytes.IsEmpty)
            {
                Wait(SelectMode.SelectWrite, MicrosUntil(due));
            }
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int sent = SendNow(buffer.Span);
        return sent == buffer.Length ? ValueTask.CompletedTask : new ValueTask(SendRestAsync(buffer[sent..], cancellationToken));
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(ReadOnlySpan<byte> buffer) => WriteAll(buffer, long.MaxValue);

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    private async Task SendRestAsync(ReadOnlyMemory<byte> rest, CancellationToken cancellationToken)
    {
        try
        {
            while (!rest.IsEmpty)
            {
                rest = rest[await socket.SendAsync(rest, SocketFlags.None, cancellationToken).ConfigureAwait(false)..];
            }
        }
        catch (SocketException e)
        {
            throw new IOException("Sending failed: " + e.SocketErrorCode, e);
        }
    }

    /// <summary>Sends what the socket takes now, without waiting; returns how many bytes went.</summary>
    private int SendNow(ReadOnlySpan<byte> bytes)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        int sent = 0;
        while (sent < bytes.Length)
        {
            int n = socket.Send(bytes[sent..], SocketFlags.None, out SocketError error);
            if (error == SocketError.WouldBlock)
            {
                break;
            }
            if (error != SocketError.Success)
            {
                throw new IOException("Sending failed: " + error, new SocketException((int)error));
            }
            sent += n;
        }
        return sent;
    }

    /// <summary>Waits in poll() for the socket to be ready; false when the time ran out first.</summary>
    private bool Wait(SelectMode mode, int micros)
    {
        try
        {
            return socket.Poll(micros, mode);
        }
        catch (SocketException e)
        {
            throw new IOException("Waiting on the socket failed: " + e.SocketErrorCode, e);
        }
    }

    private static int MicrosUntil(long due)
    {
        if (due == long.MaxValue)
        {
            return PollMicros;
        }
        double left = (due - Stopwatch.GetTimestamp()) * 1e6 / Stopwatch.Frequency;
        if (left <= 0)
        {
            throw new TimeoutException("The server did not answer in time.");
        }
        return (int)Math.Min(left, PollMicros);
    }

    public override void Flush()
    {
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_closed)
        {
            _closed = true;
            try
            {
                // Wakes a reader sleeping in poll(); closing the descriptor alone would not.
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // Already cut.
            }
            socket.Dispose();
        }
        base.Dispose(disposing);
    }
}
