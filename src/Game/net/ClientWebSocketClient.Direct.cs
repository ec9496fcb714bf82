using System.Buffers.Binary;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace WebSocketIO;

public sealed partial class ClientWebSocketClient
{
    private const byte OpContinuation = 0x0, OpText = 0x1, OpBinary = 0x2, OpClose = 0x8, OpPing = 0x9, OpPong = 0xA;

    /// <summary>
    /// ws:// on our own framing over a <see cref="DirectSocket"/>. Whoever holds the read lock reads what the socket
    /// has and delivers every complete message in order: the receive thread, woken by the kernel, or the frame loop
    /// through <see cref="Poll"/>, which takes the lock only when it is free and so never waits for the network or
    /// for the receive thread. A message that arrived before a frame is then dispatched in that frame even when the
    /// receive thread has not been scheduled yet. A frame loop with nothing else to do may instead sleep on the
    /// socket itself (<see cref="WaitForMessage"/>); the receive thread then keeps off it, so one message wakes one
    /// thread. Frames are parsed as bytes come, so a half-arrived frame never holds anyone up.
    /// </summary>
    private sealed class DirectConnection : Connection
    {
        /// <summary>Bytes the frame loop reads per call at most: a flooding server cannot keep a frame from ending.</summary>
        private const int PollBudget = 64 * 1024;

        /// <summary>
        /// How long the receive thread keeps off the socket after a frame loop last waited on it (see
        /// <see cref="WaitForMessage"/>); a loop that stops waiting has its messages read again by then.
        /// </summary>
        private const int StandDownMillis = 10;

        private readonly DirectSocket _socket;
        private volatile bool _frameLoopWaiting;
        private long _frameLoopWaitedAt;
        private readonly object _readLock = new();
        private readonly byte[] _in;
        private int _inCount;
        private bool _unparsed;
        private volatile bool _started;
        private byte[] _sendBuffer = new byte[4096];

        // The frame being read.
        private bool _inFrame;
        private byte _frameOp;
        private bool _frameFin;
        private long _payloadLeft;
        private readonly byte[] _control = new byte[125];
        private int _controlLength;

        // The message being assembled (it may span frames).
        private bool _messageOpen;
        private bool _messageText;
        private bool _dropping;
        private byte[] _message = new byte[16 * 1024];
        private int _messageLength;

        public DirectConnection(ClientWebSocketClient owner, (DirectSocket Socket, byte[] Leftover) opened)
            : base(owner)
        {
            _socket = opened.Socket;
            _in = new byte[Math.Max(16 * 1024, opened.Leftover.Length + 16)];
            opened.Leftover.CopyTo(_in, 0);
            _inCount = opened.Leftover.Length;
            _unparsed = _inCount > 0;
        }

        public override bool IsOpen => !Ended;

        public override void Start()
        {
            // Only now may the frame loop read: the component has heard of the open socket first.
            _started = true;
            new Thread(ReceiveThread) { IsBackground = true, Name = "Socket.IO receive" }.Start();
        }

        private void ReceiveThread()
        {
            string? error = null;
            try
            {
                bool open = true;
                while (open && !Ended)
                {
                    if (FrameLoopReads)
                    {
                        // Both woken by one message, the two readers would only cost each other a processor.
                        Thread.Sleep(StandDownMillis);
                        continue;
                    }
                    lock (_readLock)
                    {
                        open = ReadAvailable(int.MaxValue);
                    }
                    if (open && !Ended && !FrameLoopReads)
                    {
                        _socket.WaitReadable(DirectSocket.PollMicros);
                    }
                }
            }
            catch (Exception e) when (IsConnectionFault(e) || e is WebSocketProtocolFault)
            {
                if (!Ended)
                {
                    error = e.Message;
                }
            }
            Finish(error);
        }

        public override void Poll()
        {
            if (!_started || Ended || !Monitor.TryEnter(_readLock))
            {
                return;
            }
            bool open;
            string? error = null;
            try
            {
                open = ReadAvailable(PollBudget);
            }
            catch (Exception e) when (IsConnectionFault(e) || e is WebSocketProtocolFault)
            {
                open = false;
                error = Ended ? null : e.Message;
            }
            finally
            {
                Monitor.Exit(_readLock);
            }
            if (!open)
            {
                Finish(error);
            }
        }

        public override bool WaitForMessage(int micros, Func<bool> arrived)
        {
            if (!_started || Ended)
            {
                return false;
            }
            long due = Stopwatch.GetTimestamp() + micros * Stopwatch.Frequency / 1_000_000;
            bool open = true;
            bool ready = false;
            string? error = null;
            _frameLoopWaiting = true;
            // Held while asleep in poll(): whatever arrives meanwhile is read here, so no message can slip past
            // between a look at the socket and the sleep. The receive thread holds it only while it reads.
            lock (_readLock)
            {
                try
                {
                    while (true)
                    {
                        open = ReadAvailable(PollBudget);
                        if (!open || arrived())
                        {
                            ready = true;
                            break;
                        }
                        long now = Stopwatch.GetTimestamp();
                        if (now >= due)
                        {
                            break;
                        }
                        _socket.WaitReadable((int)Math.Min(DirectSocket.PollMicros, (due - now) * 1_000_000 / Stopwatch.Frequency + 1));
                    }
                }
                catch (Exception e) when (IsConnectionFault(e) || e is WebSocketProtocolFault)
                {
                    open = false;
                    ready = true;
                    error = Ended ? null : e.Message;
                }
                finally
                {
                    Volatile.Write(ref _frameLoopWaitedAt, Stopwatch.GetTimestamp());
                    _frameLoopWaiting = false;
                }
            }
            if (!open)
            {
                Finish(error);
            }
            return ready;
        }

        /// <summary>A frame loop is waiting on the socket, or did so a moment ago and is likely to again.</summary>
        private bool FrameLoopReads
        {
            get
            {
                if (_frameLoopWaiting)
                {
                    return true;
                }
                long at = Volatile.Read(ref _frameLoopWaitedAt);
                return at != 0 && Stopwatch.GetElapsedTime(at).TotalMilliseconds < StandDownMillis;
            }
        }

        /// <summary>Reads and parses until the socket has nothing more or the budget is spent; false once the connection ended.</summary>
        private bool ReadAvailable(int budget)
        {
            if (_unparsed)
            {
                // Frames that came with the upgrade answer.
                _unparsed = false;
                if (!Parse())
                {
                    return false;
                }
            }
            int read = 0;
            while (read < budget && !Ended)
            {
                int n = _socket.ReceiveNow(_in.AsSpan(_inCount));
                if (n < 0)
                {
                    return true;
                }
                if (n == 0)
                {
                    return false; // the server closed the TCP connection
                }
                read += n;
                _inCount += n;
                if (!Parse())
                {
                    return false;
                }
            }
            return !Ended;
        }

        /// <summary>Consumes what is in the input buffer; false after a close frame.</summary>
        private bool Parse()
        {
            int at = 0;
            bool open = true;
            while (open)
            {
                if (_inFrame)
                {
                    int take = (int)Math.Min(_payloadLeft, _inCount - at);
                    Payload(_in.AsSpan(at, take));
                    at += take;
                    _payloadLeft -= take;
                    if (_payloadLeft > 0)
                    {
                        break;
                    }
                    _inFrame = false;
                    open = FrameDone();
                    continue;
                }
                if (!Header(_in.AsSpan(at, _inCount - at), out int used))
                {
                    break;
                }
                at += used;
                if (_payloadLeft == 0)
                {
                    _inFrame = false;
                    open = FrameDone();
                }
            }
            // At most a partial header (under 14 bytes) is left; keep it at the front.
            _in.AsSpan(at, _inCount - at).CopyTo(_in);
            _inCount -= at;
            return open;
        }

        /// <summary>Reads one frame header if it is all there; throws on anything RFC 6455 forbids a server to send.</summary>
        private bool Header(ReadOnlySpan<byte> b, out int used)
        {
            used = 0;
            if (b.Length < 2)
            {
                return false;
            }
            int len7 = b[1] & 0x7F;
            int size = len7 == 126 ? 4 : len7 == 127 ? 10 : 2;
            if (b.Length < size)
            {
                return false;
            }
            long length = len7 == 126 ? BinaryPrimitives.ReadUInt16BigEndian(b[2..]) :
                          len7 == 127 ? (long)BinaryPrimitives.ReadUInt64BigEndian(b[2..]) : len7;
            bool fin = (b[0] & 0x80) != 0;
            byte op = (byte)(b[0] & 0x0F);
            if ((b[0] & 0x70) != 0)
            {
                throw new WebSocketProtocolFault("The server set reserved bits in a frame.");
            }
            if ((b[1] & 0x80) != 0)
            {
                throw new WebSocketProtocolFault("The server sent a masked frame.");
            }
            if (length < 0)
            {
                throw new WebSocketProtocolFault("The server sent a frame longer than 2^63 bytes.");
            }
            switch (op)
            {
                case OpClose or OpPing or OpPong:
                    if (!fin || length > 125)
                    {
                        throw new WebSocketProtocolFault("The server sent a fragmented or oversized control frame.");
                    }
                    _controlLength = 0;
                    break;
                case OpText or OpBinary:
                    if (_messageOpen)
                    {
                        throw new WebSocketProtocolFault("The server began a message inside another.");
                    }
                    _messageOpen = true;
                    _messageText = op == OpText;
                    _dropping = false;
                    _messageLength = 0;
                    break;
                case OpContinuation:
                    if (!_messageOpen)
                    {
                        throw new WebSocketProtocolFault("The server continued a message it never began.");
                    }
                    break;
                default:
                    throw new WebSocketProtocolFault("The server sent a frame of unknown kind " + op + ".");
            }
            _frameOp = op;
            _frameFin = fin;
            _payloadLeft = length;
            _inFrame = true;
            used = size;
            return true;
        }

        private void Payload(ReadOnlySpan<byte> bytes)
        {
            if (_frameOp >= OpClose)
            {
                bytes.CopyTo(_control.AsSpan(_controlLength));
                _controlLength += bytes.Length;
                return;
            }
            if (_dropping || !_messageText || bytes.IsEmpty)
            {
                return; // binary messages mean nothing to Engine.IO's text protocol
            }
            int limit = Owner.MaxMessageBytes;
            // _payloadLeft still counts these bytes: what this frame brings in all is known from its header.
            if (_messageLength + _payloadLeft > limit)
            {
                // Known from the header already: the rest of the message is skipped as it comes, never buffered.
                Owner.Log?.Invoke("Dropped a server message larger than " + limit + " bytes.");
                _dropping = true;
                _messageLength = 0;
                return;
            }
            if (_messageLength + bytes.Length > _message.Length)
            {
                Array.Resize(ref _message, Math.Max(_message.Length * 2, _messageLength + bytes.Length));
            }
            bytes.CopyTo(_message.AsSpan(_messageLength));
            _messageLength += bytes.Length;
        }

        /// <summary>A frame's payload is all in; false when it was the server's close.</summary>
        private bool FrameDone()
        {
            switch (_frameOp)
            {
                case OpPing:
                    Enqueue(new Outgoing(null, OpPong, _control.AsSpan(0, _controlLength).ToArray()));
                    return true;
                case OpPong:
                    return true;
                case OpClose:
                    // Answer with the status the server gave (or none), then the connection is over.
                    int keep = _controlLength >= 2 ? 2 : 0;
                    Enqueue(new Outgoing(null, OpClose, _control.AsSpan(0, keep).ToArray()));
                    return false;
            }
            if (_frameFin)
            {
                _messageOpen = false;
                if (_messageText && !_dropping)
                {
                    Deliver(_message, _messageLength);
                }
                _dropping = false;
                _messageLength = 0;
                if (_message.Length > 256 * 1024)
                {
                    _message = new byte[16 * 1024];
                }
            }
            return true;
        }

        protected override ValueTask SendOne(Outgoing item)
        {
            if (item.Text is { } text)
            {
                int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 14;
                if (need > _sendBuffer.Length)
                {
                    _sendBuffer = new byte[Math.Max(need, _sendBuffer.Length * 2)];
                }
                // The payload goes where the longest header would end; the header is then written just before it.
                int n = Encoding.UTF8.GetBytes(text, _sendBuffer.AsSpan(14));
                int start = FrameAround(OpText, _sendBuffer, 14, n);
                return _socket.WriteAsync(_sendBuffer.AsMemory(start, 14 - start + n));
            }
            byte[] payload = item.Payload ?? [];
            byte[] frame = new byte[14 + payload.Length];
            payload.CopyTo(frame, 14);
            int s = FrameAround(item.Opcode, frame, 14, payload.Length);
            return _socket.WriteAsync(frame.AsMemory(s, 14 - s + payload.Length));
        }

        /// <summary>
        /// Writes a final frame's header (with a fresh mask, as every client frame must have) just before the payload
        /// at <paramref name="at"/>, and masks the payload in place; returns where the frame starts.
        /// </summary>
        private static int FrameAround(byte opcode, byte[] buffer, int at, int length)
        {
            Span<byte> mask = buffer.AsSpan(at - 4, 4);
            RandomNumberGenerator.Fill(mask);
            Span<byte> payload = buffer.AsSpan(at, length);
            for (int i = 0; i < payload.Length; i++)
            {
                payload[i] ^= mask[i & 3];
            }
            int start;
            if (length < 126)
            {
                start = at - 6;
                buffer[start + 1] = (byte)(0x80 | length);
            }
            else if (length <= ushort.MaxValue)
            {
                start = at - 8;
                buffer[start + 1] = 0x80 | 126;
                BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(start + 2), (ushort)length);
            }
            else
            {
                start = at - 14;
                buffer[start + 1] = 0x80 | 127;
                BinaryPrimitives.WriteUInt64BigEndian(buffer.AsSpan(start + 2), (ulong)length);
            }
            buffer[start] = (byte)(0x80 | opcode);
            return start;
        }

        protected override void Release() => _socket.Dispose();

        protected override void SayGoodbye()
        {
            byte[] frame = new byte[14 + 2];
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(14), 1000);
            int start = FrameAround(OpClose, frame, 14, 2);
            _socket.WriteAll(frame.AsSpan(start), Stopwatch.GetTimestamp() + Stopwatch.Frequency);
        }
    }

    /// <summary>The server broke the WebSocket framing rules; the connection ends with this as its error.</summary>
    private sealed class WebSocketProtocolFault(string message) : Exception(message);
}
