using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using ThrottleCircuit.Platform;
using ThrottleCircuit.TestSupport;
using WebSocketIO;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>One reference server for the cases below; each case puts its own TLS proxy in front of it.</summary>
public sealed class PlainServerFixture : IDisposable
{
    internal readonly NodeServer Server = new();

    public PlainServerFixture() => Server.Start();

    public void Dispose() => Server.Dispose();
}

/// <summary>The game reaching a server behind a TLS proxy: wss:// (or the secure setting) and full certificate checks.</summary>
public class SecureServerTests(PlainServerFixture fixture) : IClassFixture<PlainServerFixture>
{
    private static X509Certificate2 PublicPart(X509Certificate2 c) => X509CertificateLoader.LoadCertificate(c.RawData);

    public enum Trust { ProxysOwn, None, Another }

    [Theory]
    [InlineData("localhost", Trust.ProxysOwn, true)]
    // The shipping client's own checks: a certificate no known authority vouches for is refused...
    [InlineData("localhost", Trust.None, false)]
    // ...as is one vouched for by another root, or one made out for another name even when its root is trusted.
    [InlineData("localhost", Trust.Another, false)]
    [InlineData("tc.test", Trust.ProxysOwn, false)]
    public async Task A_wss_connection_opens_only_to_a_certificate_that_checks_out(string certificateName, Trust trust, bool opens)
    {
        X509Certificate2 certificate = TlsProxy.SelfSigned(certificateName);
        using X509Certificate2 own = PublicPart(certificate);
        using X509Certificate2 other = PublicPart(TlsProxy.SelfSigned("localhost"));
        using var proxy = new TlsProxy(certificate, fixture.Server.Port);
        var client = new ClientWebSocketClient("wss://localhost:" + proxy.Port.ToString(CultureInfo.InvariantCulture) + "/socket.io/?EIO=4&transport=websocket")
        {
            TrustedRoot = trust switch { Trust.ProxysOwn => own, Trust.Another => other, _ => null },
        };
        var first = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        string? error = null;
        client.OnMessage += m => first.TrySetResult(m);
        client.OnError += e => error = e;
        using (client)
        {
            client.Connect();
            Assert.Equal(opens, client.IsOpen);
            if (opens)
            {
                // The server's Engine.IO greeting came through the proxy.
                string greeting = await first.Task.WaitAsync(Waits.DefaultTimeout);
                Assert.StartsWith("0{\"sid\":", greeting, StringComparison.Ordinal);
            }
            else
            {
                Assert.NotNull(error);
                Assert.False(first.Task.IsCompleted);
            }
        }
    }

    [Theory]
    [InlineData("wss://localhost", false)]
    [InlineData("localhost", true)]
    public void The_game_joins_a_server_behind_a_tls_proxy(string address, bool secureSetting)
    {
        X509Certificate2 certificate = TlsProxy.SelfSigned("localhost");
        using X509Certificate2 root = PublicPart(certificate);
        using var proxy = new TlsProxy(certificate, fixture.Server.Port);
        string port = proxy.Port.ToString(CultureInfo.InvariantCulture);
        using var rig = OnlineRig.Create(port: port, services: p =>
        {
            p.Settings = new GameSettings { MultiplayerServerAddress = address, MultiplayerServerPort = port, MultiplayerServerSecure = secureSetting };
            p.SocketClients = url => new ClientWebSocketClient(url) { TrustedRoot = root };
        });
        rig.Host.StepUntil(() => rig.Socket.IsReady, "the Socket.IO namespace joined over TLS");
        Assert.Equal("wss://localhost:" + port + "/socket.io/?EIO=4&transport=websocket", rig.Socket.url);
        Assert.NotNull(rig.Socket.sid);
    }
}
