using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace WebSocketIO;

/// <summary>
/// A connected socket in non-blocking mode. Reads never wait; a thread that has nothing to do waits in poll()
/// on the socket itself, so the kernel wakes that thread directly, with no socket-engine thread or pool hop
/// between. Writes go out at once from the caller; only a write the send buffer cannot take whole (a server not
/// reading) finishes on the socket engine, so a writer never blocks on the network.
/// </summary>
internal sealed class DirectSocket(Socket socket) : IDisposable
{
    /// <summary>How long one wait in poll() lasts before the waiter looks whether the socket was closed meanwhile.</summary>
    public const int PollMicros = 500_000;

    private volatile bool _closed;

    /// <summary>
    /// Connects the (non-blocking) socket before the deadline, waiting in poll(); throws the connect's own
    /// <see cref="SocketException"/> when refused or unreachable, <see cref="TimeoutException"/> when time ran out.
    /// </summary>
    public void ConnectBefore(EndPoint to, long due)
    {
        try
        {
            socket.Connect(to);
            return;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            // Under way: poll() says when it is done, SO_ERROR how it went.
        }
        while (!Wait(SelectMode.SelectWrite, MicrosUntil(due)) && !Wait(SelectMode.SelectError, 0))
        {
        }
        int error = (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        if (error != 0)
        {
            throw new SocketException(error);
        }
    }

    /// <summary>Bytes now in the socket; -1 when nothing has arrived, 0 when the peer closed.</summary>
    public int ReceiveNow(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        int got = socket.Receive(buffer, SocketFlags.None, out SocketError error);
        return error switch
        {
            SocketError.Success => got,
            SocketError.WouldBlock => -1,
            _ => throw new IOException("Receiving failed: " + error, new SocketException((int)error)),
        };
    }

    /// <summary>Waits in poll() until something can be read (or the peer closed); false when the time ran out.</summary>
    public bool WaitReadable(int micros) => Wait(SelectMode.SelectRead, micros);

    /// <summary>Reads what arrives before the deadline (a Stopwatch timestamp); 0 when the peer closed.</summary>
    public int ReceiveBefore(Span<byte> buffer, long due)
    {
        while (true)
        {
            int got = ReceiveNow(buffer);
            if (got >= 0)
            {
                return got;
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

    /// <summary>Writes what the socket takes now; the rest, if any, goes out on the socket engine.</summary>
    public ValueTask WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        int sent = SendNow(bytes.Span);
        return sent == bytes.Length ? ValueTask.CompletedTask : new ValueTask(SendRestAsync(bytes[sent..]));
    }

    // On a thread of its own, waiting in poll(), not on the socket engine: one asynchronous send would enrol the
    // socket with the engine's epoll thread for the rest of its life (see PlainWebSocket.Open). The caller keeps
    // its buffer untouched until the task is done.
    private Task SendRestAsync(ReadOnlyMemory<byte> rest)
    {
        return Task.Factory.StartNew(() =>
        {
            ReadOnlyMemory<byte> left = rest;
            while (!left.IsEmpty)
            {
                left = left[SendNow(left.Span)..];
                if (!left.IsEmpty)
                {
                    Wait(SelectMode.SelectWrite, PollMicros);
                }
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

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

    private bool Wait(SelectMode mode, int micros)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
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
        double left = (due - Stopwatch.GetTimestamp()) * 1e6 / Stopwatch.Frequency;
        if (left <= 0)
        {
            throw new TimeoutException("The server did not answer in time.");
        }
        return (int)Math.Min(left, PollMicros);
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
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
}
