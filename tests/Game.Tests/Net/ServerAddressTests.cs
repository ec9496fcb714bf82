/*
 * Pins down how a server address and port become the socket URL, and which addresses the join
 * check and the client's constructor accept. The cases compare strings or construct a client
 * without connecting, so they need no server and share no state.
 */
using WebSocketIO;

namespace ThrottleCircuit.Game.Tests.Net;

public class ServerAddressTests
{
    [Theory]
    [InlineData("127.0.0.1", false, "ws://127.0.0.1:2558/socket.io/?EIO=4&transport=websocket")]
    [InlineData("127.0.0.1", true, "wss://127.0.0.1:2558/socket.io/?EIO=4&transport=websocket")]
    [InlineData("wss://localhost", false, "wss://localhost:2558/socket.io/?EIO=4&transport=websocket")]
    [InlineData(" WSS://localhost/ ", false, "wss://localhost:2558/socket.io/?EIO=4&transport=websocket")]
    [InlineData("ws://localhost", true, "ws://localhost:2558/socket.io/?EIO=4&transport=websocket")]
    public void The_address_or_the_secure_setting_picks_TLS(string address, bool secure, string url) =>
        Assert.Equal(url, ServerAddress.SocketUrl(address, "2558", secure));

    /// <summary>
    /// A bare IPv6 host has to gain brackets, or its colons would run into the port; one already
    /// bracketed must not be wrapped twice.
    /// </summary>
    [Theory]
    [InlineData("wss://play.example.com", "wss://play.example.com:2558/socket.io/?EIO=4&transport=websocket")]
    [InlineData("192.168.1.20", "ws://192.168.1.20:2558/socket.io/?EIO=4&transport=websocket")]
    [InlineData("::1", "ws://[::1]:2558/socket.io/?EIO=4&transport=websocket")]
    [InlineData("wss://[2001:db8::7]", "wss://[2001:db8::7]:2558/socket.io/?EIO=4&transport=websocket")]
    public void Any_host_makes_a_url_the_real_client_takes(string address, string url)
    {
        Assert.Equal(url, ServerAddress.SocketUrl(address, "2558", false));
        // Constructing connects nowhere: no traffic leaves the machine here.
        using var client = new ClientWebSocketClient(url);
    }

    /// <summary>
    /// A lone trailing slash passes, but a path after the host does not.
    /// </summary>
    [Theory]
    [InlineData("wss://127.0.0.1", true)]
    [InlineData("play.example.com", true)]
    [InlineData("wss://192.168.1.20/", true)]
    [InlineData("[::1]", true)]
    [InlineData("", false)]
    [InlineData("wss://", false)]
    [InlineData("two words", false)]
    [InlineData("example.com/lobby", false)]
    public void The_join_check_wants_a_host_behind_the_scheme(string address, bool usable) =>
        Assert.Equal(usable, ThrottleCircuit.Online.MultiplayerScene.IsUsableAddress(address));

    /// <summary>
    /// The constructor itself must throw, before any Connect call.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:2558/")]
    [InlineData("ftp://127.0.0.1/")]
    public void The_client_takes_only_websocket_urls(string url) =>
        Assert.Throws<ArgumentException>(() => new ClientWebSocketClient(url));
}
