/*
 * Drives the socket component with scripted server texts, using a fake socket for the network and
 * a clock the test moves by hand. A test creates a rig, waits for the fake socket to open, feeds
 * it texts with Receive and reads the replies from Sent. The socket thread works in its own time,
 * so its effects are polled with WaitFor, while event handlers and acknowledgement callbacks wait
 * for Host.Step. Heartbeat, retry and expiry times pass only through Clock.Advance, so the order
 * of Advance, Receive and Step calls decides what each test proves.
 */
using WebSocketIO;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>The client component against a scripted socket: exact texts, ordering, acknowledgements, recovery.</summary>
public class WebSocketComponentTests
{
    /// <summary>
    /// The opening text "0{...}" must be answered with "40" to join the namespace, and "connect" is
    /// raised only after the server's own "40" comes back. The sid kept is the one from the opening
    /// text.
    /// </summary>
    [Fact]
    public void Handshake_stores_the_sid_joins_the_namespace_and_never_pings()
    {
        using var rig = OnlineRig.Create();
        FakeWebSocket ws = rig.Fake!;
        Assert.Equal("ws://127.0.0.1:2558/socket.io/?EIO=4&transport=websocket", rig.Socket.url);
        Assert.True(FakeWebSocket.WaitFor(() => ws.IsOpen));
        ws.Receive("0{\"sid\":\"abc\",\"upgrades\":[],\"pingInterval\":300,\"pingTimeout\":200,\"maxPayload\":1000000}");
        Assert.Equal("abc", rig.Socket.sid);
        Assert.Equal(["40"], ws.Sent);

        var seen = new List<string>();
        rig.Socket.On("connect", e => seen.Add(e.name));
        rig.Host.Step();
        Assert.Empty(seen); // not ready until the server confirms the namespace
        ws.Receive("40{\"sid\":\"n\"}");
        ws.Receive("2");
        rig.Host.Step();
        Assert.Equal(["connect"], seen);
        Assert.Equal(["40", "3"], ws.Sent);
        // The server keeps pinging; the connection stays up well past its deadline and no "2" ever goes out.
        for (int k = 0; k < 8; k++)
        {
            // Eight steps of 100 ms make 800 ms, past the 300 + 200 = 500 ms the handshake allows.
            // The connection survives only because each "2" received starts that wait again.
            rig.Clock!.Advance(TimeSpan.FromMilliseconds(100));
            ws.Receive("2");
        }
        Assert.True(ws.IsOpen);
        Assert.DoesNotContain("2", ws.Sent);
    }

    /// <summary>
    /// Texts are queued as they arrive and handled in the next Step, by arrival first and by order
    /// of registration within one event. Bad input and a throwing handler each cost a log line, not
    /// the rest of the queue.
    /// </summary>
    [Fact]
    public void Events_arrive_in_order_in_one_frame_and_a_failing_handler_does_not_stop_the_rest()
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        var got = new List<string>();
        rig.Socket.On("A", e => got.Add("A1:" + e.data?["n"]?.i));
        // Registered between two good handlers on purpose: A3 can appear in the result only if the
        // exception is caught around each single handler.
        rig.Socket.On("A", _ => throw new InvalidOperationException("boom"));
        rig.Socket.On("A", e => got.Add("A3:" + e.data?["n"]?.i));
        // An event sent without an argument has null data, not an empty object, so this handler
        // records "B:True".
        rig.Socket.On("B", e => got.Add("B:" + (e.data is null)));
        rig.Fake!.Receive("42[\"A\",{\"n\":1}]");
        rig.Fake.Receive("42[\"Nobody\",{}]");
        rig.Fake.Receive("42[\"B\"]");
        rig.Fake.Receive("42/other,[\"A\",{\"n\":9}]"); // another namespace: not ours
        rig.Fake.Receive("42[\"A\",{\"n\":2}]");
        rig.Fake.Receive("42[\"A\",7]");          // rejected by the parser, logged
        rig.Fake.Receive("4garbage");             // undecodable, logged
        Assert.Empty(got);                        // nothing runs off the main thread
        rig.Host.Step();
        // "Nobody" has no handler and leaves no trace. The two "A" events keep their places around
        // "B", which shows that handlers are not grouped by event name.
        Assert.Equal(["A1:1", "A3:1", "B:True", "A1:2", "A3:2"], got);
        Assert.Contains(rig.LogLines, l => l.Contains("Invalid argument type. NUMBER received while expecting OBJECT", StringComparison.Ordinal));
        Assert.Contains(rig.LogLines, l => l.Contains("Packet decoding failed: 4garbage", StringComparison.Ordinal));
        Assert.Contains(rig.LogLines, l => l.Contains("Handler for 'A' failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Registering one handler twice makes two entries, and each Off removes a single matching
    /// entry. An unknown handler or event name is ignored.
    /// </summary>
    [Fact]
    public void On_and_Off_follow_handler_identity()
    {
        using var rig = OnlineRig.Create();
        int n = 0;
        void H(SocketIOEvent _) => n++;
        rig.Socket.On("x", H);
        rig.Socket.On("x", H);
        Assert.Equal(2, rig.Socket.HandlerCount("x"));
        rig.Socket.Off("x", H);
        Assert.Equal(1, rig.Socket.HandlerCount("x"));
        // This lambda is a different delegate from H, so nothing matches and the count stays at 1.
        rig.Socket.Off("x", _ => { });
        rig.Socket.Off("unknown", H);
        Assert.Equal(1, rig.Socket.HandlerCount("x"));
        rig.Socket.Off("x", H);
        Assert.Equal(0, rig.Socket.HandlerCount("x"));
    }

    /// <summary>
    /// The id follows the type digits: "421" is message 4, event 2, id 1, and the answer to id 2
    /// begins "432". An entry leaves the pending list when it is answered or when it expires, and
    /// an answer that finds no entry is dropped.
    /// </summary>
    [Fact]
    public void Acknowledgements_use_ids_from_one_fire_once_and_expire_one_per_frame()
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        FakeWebSocket ws = rig.Fake!;
        // Clears the handshake's own texts, so that Sent holds just the two events.
        ws.ClearSent();
        var answers = new List<string>();
        var data = JSONObject.obj;
        data.AddField("k", 1);
        rig.Socket.Emit("first", data, a => answers.Add("1:" + a));
        rig.Socket.Emit("second", a => answers.Add("2:" + a));
        Assert.Equal(["421[\"first\",{\"k\":1}]", "422[\"second\"]"], ws.Sent);

        ws.Receive("432[\"ok\"]");
        ws.Receive("432[\"again\"]");   // same id: dropped
        ws.Receive("439[\"stranger\"]"); // unknown id: dropped
        Assert.Empty(answers);
        rig.Host.Step();
        Assert.Equal(["2:[\"ok\"]"], answers);
        // Only id 2 was answered, so "first" with id 1 is still pending and becomes the older of
        // the two entries in the expiry check.
        Assert.Equal(1, rig.Socket.PendingAcks);

        // Expiry: with a short lifetime, two old entries need two frames.
        rig.Socket.Emit("third", _ => answers.Add("3"));
        rig.Socket.ackExpirationTime = 0.05f;
        // The 80 ms takes both entries past the 50 ms lifetime, though it was set after they were
        // sent. The count stays at 2 until Step, because expiry is done in the frame and not by
        // the clock.
        rig.Clock!.Advance(TimeSpan.FromMilliseconds(80));
        Assert.Equal(2, rig.Socket.PendingAcks);
        rig.Host.Step();
        Assert.Equal(1, rig.Socket.PendingAcks);
        rig.Host.Step();
        Assert.Equal(0, rig.Socket.PendingAcks);
        // Id 1 has expired by now, so its answer must not reach the callback even though the id
        // was once valid.
        ws.Receive("431[\"late\"]");
        rig.Host.Step();
        Assert.Equal(["2:[\"ok\"]"], answers);
        Assert.Equal(3, rig.Socket.LastPacketId);
    }

    /// <summary>
    /// The event name has to be escaped as a JSON string. In the third case an unescaped name would
    /// close its own quotes and add an extra argument to the array.
    /// </summary>
    [Theory]
    [InlineData("plain", null, "42[\"plain\"]")]
    [InlineData("quo\"te", null, "42[\"quo\\\"te\"]")]
    [InlineData("x\",{\"evil\":1},\"", null, "42[\"x\\\",{\\\"evil\\\":1},\\\"\"]")]
    [InlineData("DataSync", "{\"a\":[1,2]}", "42[\"DataSync\",{\"a\":[1,2]}]")]
    public void Emit_writes_the_name_as_a_json_string(string name, string? data, string expected)
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        rig.Fake!.ClearSent();
        if (data is null)
        {
            rig.Socket.Emit(name);
        }
        else
        {
            rig.Socket.Emit(name, JSONObject.Parse(data));
        }
        Assert.Equal([expected], rig.Fake.Sent);
        // Skips the two type digits "42" and parses the rest, so the receiver's view of the name
        // is checked as well as the exact text.
        Assert.Equal(name, JSONObject.Parse(rig.Fake.Sent[0][2..])[0].str);
    }

    /// <summary>
    /// Two cases that look alike but differ: an event emitted while the join is pending is held and
    /// sent after "40" is confirmed, while one emitted with the socket down is discarded and not
    /// sent after the reconnect.
    /// </summary>
    [Fact]
    public void Events_wait_for_the_namespace_join_and_are_lost_while_the_socket_is_down()
    {
        using var rig = OnlineRig.Create();
        FakeWebSocket ws = rig.Fake!;
        Assert.True(FakeWebSocket.WaitFor(() => ws.IsOpen));
        ws.Receive("0{\"sid\":\"a\",\"pingInterval\":25000,\"pingTimeout\":20000}");
        rig.Socket.Emit("early");
        Assert.Equal(["40"], ws.Sent);
        ws.Receive("40{\"sid\":\"n\"}");
        Assert.Equal(["40", "42[\"early\"]"], ws.Sent);

        // Refusing connections before the drop keeps an immediate retry from reopening the socket
        // before "lost" is emitted.
        ws.Accept = false;
        ws.Drop();
        rig.Socket.Emit("lost");
        ws.Accept = true;
        Assert.True(FakeWebSocket.WaitFor(() => ws.IsOpen, 3));
        ws.Receive("0{\"sid\":\"b\",\"pingInterval\":25000,\"pingTimeout\":20000}");
        ws.Receive("40{\"sid\":\"m\"}");
        Assert.DoesNotContain("42[\"lost\"]", ws.Sent);
        Assert.Equal("b", rig.Socket.sid);
    }

    /// <summary>
    /// The limit is 200 + 100 = 300 ms since the server was last heard. The test checks 290 ms,
    /// then 350 ms, and follows the drop through to a second handshake.
    /// </summary>
    [Fact]
    public void A_silent_server_is_dropped_after_interval_plus_timeout_and_the_client_reconnects()
    {
        using var rig = OnlineRig.Create();
        FakeWebSocket ws = rig.Fake!;
        Assert.True(FakeWebSocket.WaitFor(() => ws.IsOpen));
        ws.Receive("0{\"sid\":\"a\",\"pingInterval\":200,\"pingTimeout\":100}");
        ws.Receive("40{}");
        var events = new List<string>();
        rig.Socket.On("disconnect", e => events.Add(e.name));
        rig.Socket.On("connect", e => events.Add(e.name));
        // Delivers the first "connect", which was queued by the "40{}" above.
        rig.Host.Step();
        // The watchdog runs on the connection's clock: silent for 0.29 s is alive, past 0.3 s is dead.
        rig.Clock!.Advance(TimeSpan.FromMilliseconds(290));
        Assert.Equal(0, ws.Drops);
        rig.Clock.Advance(TimeSpan.FromMilliseconds(60));
        // The clock has moved, but the socket thread acts on it in its own time, so the drop is
        // polled for and not asserted at once.
        Assert.True(FakeWebSocket.WaitFor(() => ws.Drops > 0, 2));
        Assert.Contains(rig.LogLines, l => l.Contains("No heartbeat from the multiplayer server", StringComparison.Ordinal));
        // The handshake had completed, so the first retry is immediate: no clock moves before it.
        Assert.True(FakeWebSocket.WaitFor(() => ws.ConnectAttempts >= 2 && ws.IsOpen));
        rig.Host.Step();
        ws.Receive("0{\"sid\":\"b\",\"pingInterval\":25000,\"pingTimeout\":20000}");
        ws.Receive("40{}");
        rig.Host.Step();
        Assert.Equal(["connect", "disconnect", "connect"], events);
        // Still one drop after the new handshake: its 25 + 20 s limit has replaced the short one.
        Assert.Equal(1, ws.Drops);
    }

    /// <summary>
    /// Checks the wait before each retry, that the retry comes neither early nor missing, and that
    /// a finished handshake starts the series again. Doubling would give 8 s after 4 s, so the cap
    /// of 5 s takes over from there.
    /// </summary>
    [Fact]
    public void Failed_attempts_back_off_from_one_second_doubling_to_five_with_jitter()
    {
        using var rig = OnlineRig.Create();
        FakeWebSocket ws = rig.Fake!;
        Assert.True(FakeWebSocket.WaitFor(() => ws.IsOpen));
        ws.Accept = false;
        ws.Drop();
        // The dropped connection never finished a handshake, so it counts as the first failure: the retries wait
        // 1, 2, 4, 5, 5 s on the connection's clock, each within +-50 %, and only then try again.
        double[] nominal = [1, 2, 4, 5, 5, 5];
        var ratios = new List<double>();
        foreach (double want in nominal)
        {
            double wait = NextRetry(rig);
            Assert.InRange(wait, want * 0.5, want * 1.5);
            ratios.Add(wait / want);
            int attempts = ws.ConnectAttempts;
            // Stops 5 ms short of the wait, where no attempt may have been made. The next 10 ms
            // ends 5 ms past it and must bring exactly one.
            rig.Clock!.Advance(TimeSpan.FromSeconds(wait) - TimeSpan.FromMilliseconds(5));
            Assert.Equal(attempts, ws.ConnectAttempts);
            rig.Clock.Advance(TimeSpan.FromMilliseconds(10));
            Assert.True(FakeWebSocket.WaitFor(() => ws.ConnectAttempts == attempts + 1));
        }
        // Six identical ratios would mean a fixed factor, which the range check above would let
        // through.
        Assert.True(ratios.Distinct().Count() > 1, "no jitter: " + string.Join(", ", ratios));
        // A failed attempt says where it tried to connect (once: the repeats are counted, not written).
        Assert.Single(rig.LogLines, l => l.Contains("Multiplayer connection error (ws://127.0.0.1:2558/socket.io/): refused", StringComparison.Ordinal));

        // A finished handshake resets the back-off: an immediate retry, then one second again (not five).
        ws.Accept = true;
        rig.Clock!.Advance(TimeSpan.FromSeconds(NextRetry(rig) + 0.01));
        Assert.True(FakeWebSocket.WaitFor(() => ws.IsOpen));
        ws.Receive("0{\"sid\":\"a\",\"pingInterval\":25000,\"pingTimeout\":20000}");
        ws.Accept = false;
        int before = ws.ConnectAttempts;
        ws.Drop();
        Assert.True(FakeWebSocket.WaitFor(() => ws.ConnectAttempts == before + 1));
        // The refused retry counts as the first failure, so the wait is 1 s within 50 %. A
        // back-off that was not reset would wait at least 5 * 0.5 = 2.5 s and fall outside this
        // range.
        Assert.InRange(NextRetry(rig), 0.5, 1.5);
    }

    /// <summary>Seconds the socket thread will wait on the clock before its next attempt, once it waits.</summary>
    private static double NextRetry(OnlineRig rig)
    {
        Assert.True(FakeWebSocket.WaitFor(() => rig.Socket.SecondsUntilRetry > 0), "the socket thread never waited");
        return rig.Socket.SecondsUntilRetry;
    }

    /// <summary>
    /// The namespace is left with "41" before the connection is closed with "1". Both texts are
    /// sent before Close returns, but the threads may need a little longer to end, so they are
    /// polled.
    /// </summary>
    [Fact]
    public void Close_sends_41_then_1_and_stops_the_threads()
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        rig.Fake!.ClearSent();
        rig.Socket.Close();
        Assert.Equal(["41", "1"], rig.Fake.Sent);
        Assert.False(rig.Socket.IsConnected);
        Assert.True(FakeWebSocket.WaitFor(() => rig.Socket.LiveThreads == 0, 2));
        Assert.True(rig.Fake.Closed);
    }

    /// <summary>
    /// The component is a singleton: the first keeps the instance field, and a copy is gone after
    /// one frame without opening a connection of its own.
    /// </summary>
    [Fact]
    public void A_second_component_destroys_itself_and_never_connects()
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        var dup = new ThrottleCircuit.Engine.Core.GameObject("WebSocket copy").AddComponent<WebSocketComponent>();
        rig.Host.Step();
        Assert.True(dup.IsDestroyed);
        Assert.Same(rig.Socket, WebSocketComponent.instance);
        Assert.Equal(1, rig.Fake!.ConnectAttempts);
    }

    /// <summary>
    /// The limit in force is the smaller of the client's setting, 1,000,000 if unset, and the
    /// maxPayload the server offers. For a setting of 4,000,000 and an offer of 3,000,000 it is
    /// 3,000,000; a missing offer changes nothing.
    /// </summary>
    [Theory]
    [InlineData(null, "5000", 5000)]            // a server that takes less from us is trusted to send less
    [InlineData(null, "2e9", 1_000_000)]        // a hostile one advertising gigabytes never raises our limit
    [InlineData(null, null, 1_000_000)]
    [InlineData(2000, "5000", 2000)]            // the player's own setting holds against a larger offer
    [InlineData(4_000_000, "3000000", 3_000_000)]
    public void The_receive_limit_is_the_clients_setting_and_a_server_may_only_lower_it(int? setting, string? maxPayload, int expected)
    {
        // The setting goes in through the services hook because the component connects during
        // Create, and the limit is already checked before the handshake.
        using var rig = OnlineRig.Create(services: p =>
        {
            if (setting is int limit)
            {
                p.Settings = new ThrottleCircuit.Platform.GameSettings { MultiplayerMaxMessageBytes = limit };
            }
        });
        FakeWebSocket ws = rig.Fake!;
        Assert.True(FakeWebSocket.WaitFor(() => ws.IsOpen));
        Assert.Equal(setting ?? 1_000_000, ws.MaxMessageBytes);
        ws.Receive("0{\"sid\":\"a\",\"pingInterval\":25000,\"pingTimeout\":20000" + (maxPayload is null ? "" : ",\"maxPayload\":" + maxPayload) + "}");
        Assert.Equal(expected, ws.MaxMessageBytes);
        // Each connection starts again from the client's own limit.
        ws.Drop();
        Assert.True(FakeWebSocket.WaitFor(() => ws.ConnectAttempts == 2 && ws.IsOpen));
        Assert.Equal(setting ?? 1_000_000, ws.MaxMessageBytes);
    }

    /// <summary>
    /// Values that are huge, negative, of the wrong type or missing must not break the handshake.
    /// The connection has to become ready, outlive 30 s of silence and keep its own receive limit;
    /// a negative interval taken literally would end it at once.
    /// </summary>
    [Theory]
    [InlineData("{\"sid\":\"a\",\"pingInterval\":1e30,\"pingTimeout\":1e30,\"maxPayload\":-4}")]
    [InlineData("{\"sid\":\"a\",\"pingInterval\":-5,\"pingTimeout\":\"soon\",\"maxPayload\":\"big\"}")]
    [InlineData("{\"sid\":7}")]
    [InlineData("[]")]
    public void Absurd_handshake_values_keep_a_sane_connection(string open)
    {
        using var rig = OnlineRig.Create();
        FakeWebSocket ws = rig.Fake!;
        Assert.True(FakeWebSocket.WaitFor(() => ws.IsOpen));
        ws.Receive("0" + open);
        ws.Receive("40{}");
        rig.Clock!.Advance(TimeSpan.FromSeconds(30));
        rig.Host.Step();
        Assert.True(rig.Socket.IsReady);
        Assert.Equal(0, ws.Drops);
        Assert.Equal(1_000_000, ws.MaxMessageBytes);
    }

    /// <summary>
    /// No frame runs while the texts come in, so the queue fills to MaxQueued and the last five are
    /// dropped.
    /// </summary>
    [Fact]
    public void A_flood_of_events_is_capped_per_frame_and_logged()
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        int n = 0;
        rig.Socket.On("F", _ => n++);
        for (int k = 0; k < WebSocketComponent.MaxQueued + 5; k++)
        {
            rig.Fake!.Receive("42[\"F\"]");
        }
        rig.Host.Step();
        Assert.Equal(WebSocketComponent.MaxQueued, n);
        Assert.Contains(rig.LogLines, l => l.Contains("dropping the rest", StringComparison.Ordinal));
        rig.Fake!.Receive("42[\"F\"]");
        rig.Host.Step();
        // One more than before, not six: the dropped events are gone for good, and the emptied
        // queue accepts new ones.
        Assert.Equal(WebSocketComponent.MaxQueued + 1, n);
    }
}
