using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace WebSocketIO;

/// <summary>
/// Opens a ws:// connection on our own TCP socket and performs the HTTP upgrade, checked here. ClientWebSocket
/// reads through the socket engine, which wakes an epoll thread that hands each message to a pool thread; under
/// load that second wake-up was where the slowest round trips went (see <see cref="DirectSocket"/>).
/// </summary>
internal static class PlainWebSocket
{
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>A server that sends more than this before the end of its upgrade answer is not one we talk to.</summary>
    internal const int MaxResponseHeaderBytes = 16 * 1024;

    /// <summary>
    /// Connects and upgrades within <paramref name="timeout"/>; returns the socket and the bytes that came with
    /// the upgrade answer (frames the server sent at once). Throws <see cref="WebSocketException"/> on any failure.
    /// </summary>
    public static (DirectSocket Socket, byte[] Leftover) Connect(Uri uri, TimeSpan timeout)
    {
        long due = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        DirectSocket? direct = null;
        try
        {
            direct = Open(uri, timeout, due);
            return (direct, Upgrade(direct, uri, due));
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException or TimeoutException)
        {
            direct?.Dispose();
            throw new WebSocketException(WebSocketError.Faulted, "Connecting to " + uri.Host + ":" + uri.Port + " failed: " + e.Message, e);
        }
        catch (WebSocketException)
        {
            direct?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A TCP connection to the first of the host's addresses that answers before the deadline. It is made with a
    /// non-blocking connect and poll(), never through the runtime's asynchronous connect: that would enrol the
    /// socket with the socket engine for good, and from then on every message that arrives would also wake the
    /// engine's epoll thread and a pool thread, two wake-ups a round trip that do nothing for us.
    /// </summary>
    private static DirectSocket Open(Uri uri, TimeSpan timeout, long due)
    {
        IPAddress[] addresses;
        if (IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? literal))
        {
            addresses = [literal];
        }
        else
        {
            using var cts = new CancellationTokenSource(timeout);
            addresses = Dns.GetHostAddressesAsync(uri.DnsSafeHost, cts.Token).GetAwaiter().GetResult();
        }
        SocketException? last = null;
        foreach (IPAddress address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, Blocking = false };
            var direct = new DirectSocket(socket);
            try
            {
                direct.ConnectBefore(new IPEndPoint(address, uri.Port), due);
                return direct;
            }
            catch (SocketException e)
            {
                direct.Dispose();
                last = e;
            }
            catch
            {
                direct.Dispose();
                throw;
            }
        }
        throw last ?? new SocketException((int)SocketError.HostNotFound);
    }

    /// <summary>Sends the upgrade request and checks the answer; returns the bytes that came after it (frames already sent).</summary>
    private static byte[] Upgrade(DirectSocket stream, Uri uri, long due)
    {
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        string request = "GET " + uri.PathAndQuery + " HTTP/1.1\r\n" +
                         "Host: " + uri.Authority + "\r\n" +
                         "Upgrade: websocket\r\n" +
                         "Connection: Upgrade\r\n" +
                         "Sec-WebSocket-Key: " + key + "\r\n" +
                         "Sec-WebSocket-Version: 13\r\n\r\n";
        stream.WriteAll(Encoding.ASCII.GetBytes(request), due);

        byte[] buffer = new byte[MaxResponseHeaderBytes];
        int length = 0;
        int end;
        while ((end = HeaderEnd(buffer, length)) < 0)
        {
            if (length == buffer.Length)
            {
                throw new WebSocketException(WebSocketError.HeaderError, "The server's upgrade answer is longer than " + MaxResponseHeaderBytes + " bytes.");
            }
            int n = stream.ReceiveBefore(buffer.AsSpan(length), due);
            if (n == 0)
            {
                throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "The server closed the connection during the upgrade.");
            }
            length += n;
        }
        Check(Encoding.Latin1.GetString(buffer, 0, end), key);
        return buffer.AsSpan(end + 4, length - end - 4).ToArray();
    }

    /// <summary>Where the blank line ending the headers starts, or -1 while it has not arrived.</summary>
    private static int HeaderEnd(byte[] buffer, int length) => buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);

    /// <summary>Throws unless the headers accept the upgrade for this key.</summary>
    private static void Check(string headers, string key)
    {
        string[] lines = headers.Split("\r\n");
        string status = lines[0];
        string[] parts = status.Split(' ', 3);
        if (parts.Length < 2 || !parts[0].StartsWith("HTTP/1.", StringComparison.Ordinal) || parts[1] != "101")
        {
            throw new WebSocketException(WebSocketError.NotAWebSocket, "The server did not accept the WebSocket upgrade: " + Decoder.Clip(status));
        }
        string? upgrade = null, connection = null, accept = null;
        foreach (string line in lines.AsSpan(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                continue;
            }
            string name = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            if (name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase))
            {
                upgrade = value;
            }
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                connection = value;
            }
            else if (name.Equals("Sec-WebSocket-Accept", StringComparison.OrdinalIgnoreCase))
            {
                accept = value;
            }
        }
        if (!string.Equals(upgrade, "websocket", StringComparison.OrdinalIgnoreCase) ||
            connection is null || !connection.Split(',').Any(t => t.Trim().Equals("Upgrade", StringComparison.OrdinalIgnoreCase)))
        {
            throw new WebSocketException(WebSocketError.HeaderError, "The server's upgrade answer lacks 'Upgrade: websocket' or 'Connection: Upgrade'.");
        }
        if (accept != ExpectedAccept(key))
        {
            throw new WebSocketException(WebSocketError.HeaderError, "The server's Sec-WebSocket-Accept does not answer our key.");
        }
    }

    internal static string ExpectedAccept(string key) => Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
}
