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

    [Theory]
    [InlineData("wss://127.0.0.1", true)]
    [InlineData("ws://localhost", true)]
    [InlineData("wss://192.168.1.20", false)]
    public void The_join_check_looks_at_the_host_behind_the_scheme(string address, bool loopback) =>
        Assert.Equal(loopback, ThrottleCircuit.Online.MultiplayerScene.IsLoopback(address));
}
