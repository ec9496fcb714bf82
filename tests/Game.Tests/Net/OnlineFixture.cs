/*
 * Builds the headless game that the online tests run in and takes it down again. Create wires a
 * host, its scenes, its platform services and then the three components, and steps the host once
 * so that they are live when a test gets the rig. With a scripted socket the test next calls
 * Handshake, then drives time through Host and reads what was sent from Fake. GameManager keeps
 * static state, which is reset on both creation and disposal so that one test's login does not
 * reach the next.
 */
using Microsoft.Extensions.Time.Testing;
using ThrottleCircuit.Online;
using ThrottleCircuit.Platform;
using Utility;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>A headless game with the three persistent online components on a scripted or real socket.</summary>
internal sealed class OnlineRig : IDisposable
{
    public readonly GameHost Host;
    public readonly FakeWebSocket? Fake;

    /// <summary>The connection's clock with a scripted socket (with the real server the connection keeps real time).</summary>
    public readonly FakeTimeProvider? Clock;
    public GameManager Manager = null!;
    public WebSocketComponent Socket = null!;
    public DataSync Sync = null!;

    private OnlineRig(GameHost host, FakeWebSocket? fake, FakeTimeProvider? clock)
    {
        Host = host;
        Fake = fake;
        Clock = clock;
    }

    /// <summary>With <paramref name="port"/> null the socket is a <see cref="FakeWebSocket"/>; otherwise the real client.</summary>
    public static OnlineRig Create(string? port = null, Action<SceneRegistry>? scenes = null, Action<WebSocketComponent>? configure = null,
        Action<PlatformServices>? services = null)
    {
        GameManager.ResetClassState();
        var registry = new SceneRegistry();
        registry.Register("Empty", _ => { });
        foreach (string name in new[] { "Lobby", "LoginGui", "Room", "Multiplayer", "Play" })
        {
            registry.Register(name, _ => { });
        }
        // Runs after the empty stubs, so a test can register a real builder under a name already
        // taken, as the sign-in test does with LoginGui.
        scenes?.Invoke(registry);
        FakeWebSocket? fake = port is null ? new FakeWebSocket() : null;
        GameHost host = GameHost.ForTests(registry);
        FakeTimeProvider? clock = null;
        if (fake is not null)
        {
            clock = new FakeTimeProvider();
            // The scripted socket and clock go in before any component exists, and before the
            // caller's own service changes, which can therefore override them.
            PlatformServices.For(host.Runtime).SocketClients = _ => fake;
            PlatformServices.For(host.Runtime).NetworkClock = clock;
        }
        services?.Invoke(PlatformServices.For(host.Runtime));
        var rig = new OnlineRig(host, fake, clock);
        host.LoadScene("Empty");
        host.Runtime.MakeCurrent();
        var gmObject = new GameObject("GameManager");
        rig.Manager = gmObject.AddComponent<GameManager>();
        if (port is not null)
        {
            // Must be set before the first host step below.
            rig.Manager.webSocketPort = port;
        }
        var wsObject = new GameObject("WebSocket");
        rig.Socket = wsObject.AddComponent<WebSocketComponent>();
        configure?.Invoke(rig.Socket);
        rig.Sync = new GameObject("DataSync").AddComponent<DataSync>();
        host.Step();
        return rig;
    }

    public string[] LogLines => Host.Runtime.Log.Lines;

    /// <summary>The scripted server completes the handshake and confirms the namespace join.</summary>
    public void Handshake(string open = "0{\"sid\":\"s1\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1000000}")
    {
        // Works with the scripted socket alone, as Fake is null when a port was given. Nothing may
        // be received before the client has opened the socket, hence the wait.
        Assert.True(FakeWebSocket.WaitFor(() => Fake!.IsOpen));
        Fake!.Receive(open);
        Fake.Receive("40{\"sid\":\"n1\"}");
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Socket.Close();
        GameManager.ResetClassState();
    }
}
