/*
 * Checks how lobby data travels between the socket and the game manager, with a scripted socket in
 * place of a server. Requests are made through the sync component and read back from the texts the
 * socket recorded. Answers go the other way: a frame is delivered, the host steps, and the test
 * looks at the manager's player and room registries or at the active scene. The second class calls
 * the manager directly and covers its single instance, its records and its log-in state. The
 * identity is static, so it belongs to no single manager object.
 */
using Model;
using ThrottleCircuit.Online;
using Utility;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Prefs;

namespace ThrottleCircuit.Game.Tests.Net;

public class LobbySyncTests
{
    /// <summary>
    /// Wraps the data in a Socket.IO event frame, where 4 marks a message and 2 an event, then
    /// steps the host so that the answer is handled before the caller asserts. The data is pasted
    /// in as raw JSON, which lets a test pass malformed members.
    /// </summary>
    private static void Deliver(OnlineRig rig, string data)
    {
        rig.Fake!.Receive("42[\"DataSync\",{\"header\":{},\"payload\":{},\"data\":" + data + "}]");
        rig.Host.Step();
    }

    [Fact]
    public void Requests_carry_their_members_in_order_and_log_their_lines()
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        // Drops whatever the handshake sent, so that the list holds the four requests below and
        // nothing else.
        rig.Fake!.ClearSent();
        GameManager.LoggedIn_Id = 9;
        GameManager.LoggedIn_Username = "ann";
        GameManager.setUserRoomId(4);
        rig.Sync.PlayersSyncRequest();
        rig.Sync.PlayerSyncRequest();
        rig.Sync.RoomsSyncRequest();
        rig.Sync.RoomSyncRequest();
        // Cutting two characters removes the "42" and leaves a JSON array of event name and body.
        // Index 1 is the body, whose "data" member is compared as text, so member order counts
        // too.
        string[] data = rig.Fake.Sent.Select(s => JSONObject.Parse(s[2..])[1].GetObjectField("data").ToString()).ToArray();
        Assert.Equal(
            [
                "{\"event\":302,\"username\":\"ann\",\"id\":9}",
                "{\"event\":304,\"username\":\"ann\",\"id\":9,\"playerId\":9}",
                "{\"event\":402,\"username\":\"ann\",\"id\":9}",
                "{\"event\":404,\"username\":\"ann\",\"id\":9,\"roomId\":4}",
            ], data);
        Assert.All(rig.Fake.Sent, s => Assert.StartsWith("42[\"DataSync\",{\"header\":", s));
        string[] log = rig.LogLines;
        Assert.Contains(log, l => l.EndsWith("PlayersSyncRequest", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("data={\"header\"", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("PlayerSyncRequest", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("RoomSyncRequest roomId4", StringComparison.Ordinal));
    }

    [Fact]
    public void Player_and_room_answers_replace_the_stored_records()
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        // Seeds both ids with old records, so that the answers have something to replace.
        rig.Manager.syncPlayer("{\"id\":7,\"username\":\"old\"}");
        rig.Manager.syncRoom("{\"id\":3,\"roomName\":\"old\"}");
        Deliver(rig, "{\"event\":305,\"player\":{\"playerId\":7,\"id\":7,\"username\":\"new\",\"bikeNumber\":2}}");
        Deliver(rig, "{\"event\":405,\"room\":{\"roomId\":3,\"id\":3,\"roomName\":\"fresh\",\"maxRoomPlayers\":8}}");
        Assert.Equal(("new", 2), (rig.Manager.getPlayerById(7).username, rig.Manager.getPlayerById(7).bikeNumber));
        Assert.Equal(("fresh", 8), (rig.Manager.getRoomById(3).roomName, rig.Manager.getRoomById(3).maxRoomPlayers));

        // Without "roomId" the key -1 is emptied first, then the record is stored under its own id.
        Deliver(rig, "{\"event\":405,\"room\":{\"id\":5,\"roomName\":\"five\"}}");
        Assert.True(rig.Manager.getRooms().ContainsKey(-1));
        Assert.Null(rig.Manager.getRooms()[-1]);
        Assert.Equal("five", rig.Manager.getRoomById(5).roomName);
    }

    /// <summary>
    /// None of these may change the stored player: lists, a missing or unknown event, an event
    /// number sent as a string, a missing record, and ids that are not numbers. The case with
    /// "playerId" 1 and a bad "id" is the sharpest, because it names the stored record: were that
    /// entry emptied before the new one had been read, player one would be lost.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":303,\"listPlayer\":[{\"id\":1}]}")]
    [InlineData("{\"event\":403,\"listRoom\":[{\"id\":1}]}")]
    [InlineData("{\"listRoom\":[]}")]
    [InlineData("{\"event\":999}")]
    [InlineData("{\"event\":\"305\",\"player\":{\"id\":1}}")]
    [InlineData("{\"event\":305}")]
    [InlineData("{\"event\":305,\"player\":{\"id\":\"seven\"}}")]
    [InlineData("{\"event\":305,\"player\":{\"playerId\":1,\"id\":\"seven\"}}")]
    [InlineData("{\"event\":501,\"playerId\":9}")]
    public void Other_and_malformed_answers_leave_the_registries_alone(string data)
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        rig.Manager.syncPlayer("{\"id\":1,\"username\":\"one\"}");
        Deliver(rig, data);
        // Sends an array where an object is expected; this must be ignored as well.
        Deliver(rig, "[1]");
        Assert.Equal(1, rig.Manager.playerSize());
        Assert.Equal("one", rig.Manager.getPlayerById(1).username);
        Assert.Equal(0, rig.Manager.roomSize());
        Assert.Equal("Empty", rig.Host.Runtime.ActiveScene.name);
    }

    /// <summary>
    /// Player 9 is the local one. An answer for player 8 changes nothing here, and neither does a
    /// scene name that was never registered, whatever it looks like.
    /// </summary>
    [Theory]
    [InlineData(9, "Room", "Room")]
    [InlineData(8, "Room", "Empty")]
    [InlineData(9, "NoSuchScene", "Empty")]
    [InlineData(9, "../../etc/passwd", "Empty")]
    public void Context_answers_move_only_the_local_player_and_only_to_registered_scenes(int playerId, string context, string expected)
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        GameManager.LoggedIn_Id = 9;
        // The context goes through CreateStringObject, which quotes and escapes it, so the frame
        // stays valid JSON for any test value.
        Deliver(rig, "{\"event\":501,\"playerId\":" + playerId + ",\"playerContext\":" + JSONObject.CreateStringObject(context) + "}");
        // Deliver has stepped once already; this step gives a scene change requested there another
        // frame to take place.
        rig.Host.Step();
        Assert.Equal(expected, rig.Host.Runtime.ActiveScene.name);
        Assert.Same(rig.Socket, WebSocketComponent.instance); // the persistent components survive the move
        Assert.False(rig.Sync.IsDestroyed);
    }

    [Fact]
    public void A_second_DataSync_is_destroyed_and_registers_no_second_handler()
    {
        using var rig = OnlineRig.Create();
        Assert.Equal(1, rig.Socket.HandlerCount("DataSync"));
        DataSync copy = new GameObject("DataSync copy").AddComponent<DataSync>();
        rig.Host.Step(2);
        Assert.True(copy.IsDestroyed);
        Assert.Same(rig.Sync, DataSync.instance);
        // A second handler would process every answer twice.
        Assert.Equal(1, rig.Socket.HandlerCount("DataSync"));
    }
}

public class GameManagerTests
{
    [Fact]
    public void A_second_manager_is_destroyed_and_the_first_keeps_its_state()
    {
        using var rig = OnlineRig.Create();
        rig.Manager.syncPlayer("{\"id\":5}");
        // Marks the first manager, so that the last assertion can tell its state from that of a
        // fresh one.
        rig.Manager.webSocketUrl = "127.0.0.2";
        GameManager copy = new GameObject("GameManager copy").AddComponent<GameManager>();
        rig.Host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(rig.Manager, GameManager.instance);
        Assert.Equal(1, rig.Manager.playerSize());
        Assert.Equal("127.0.0.2", rig.Manager.getWebSocketUrl());
    }

    /// <summary>
    /// Removing leaves an empty entry behind: the size stays 1, yet the lookup throws just as it
    /// does for id 6, which was never stored. Code that counts players therefore also counts
    /// removed ones until the key is stored again or all are removed.
    /// </summary>
    [Fact]
    public void Removing_keeps_the_key_until_the_next_store()
    {
        using var rig = OnlineRig.Create();
        GameManager gm = rig.Manager;
        gm.syncPlayer("{\"id\":5,\"username\":\"a\"}");
        gm.removePlayer(5);
        Assert.Equal(1, gm.playerSize());
        Assert.Throws<KeyNotFoundException>(() => gm.getPlayerById(5));
        Assert.Throws<KeyNotFoundException>(() => gm.getPlayerById(6));
        gm.syncPlayer("{\"id\":5,\"username\":\"b\"}");
        Assert.Equal("b", gm.getPlayerById(5).username);
        // The cut-off text must fail before anything is stored, so the record from the previous
        // call survives.
        Assert.ThrowsAny<Exception>(() => gm.syncPlayer("{\"id\":"));
        Assert.Equal("b", gm.getPlayerById(5).username);
        gm.removeAllPlayer();
        Assert.Equal(0, gm.playerSize());
    }

    [Fact]
    public void LogIn_then_LogOut_clears_identity_and_both_stored_names()
    {
        using var rig = OnlineRig.Create();
        rig.Manager.LogIn("ann", "secret", 12);
        rig.Host.Step();
        Assert.Equal(("ann", 12, true), (GameManager.LoggedIn_Username, GameManager.LoggedIn_Id, GameManager.IsLoggedIn));
        Assert.Equal("Lobby", rig.Host.Runtime.ActiveScene.name);
        Assert.Equal("ann", PlayerPrefs.GetString("userName"));
        // The password is handed to LogIn, so its text must not turn up in any log line.
        Assert.DoesNotContain(rig.LogLines, l => l.Contains("secret", StringComparison.Ordinal));
        rig.Manager.LogOut();
        rig.Host.Step();
        Assert.Equal(("", -1, false, ""), (GameManager.LoggedIn_Username, GameManager.LoggedIn_Id, GameManager.IsLoggedIn, GameManager.LoggedIn_Password));
        // The default "x" tells an empty stored value from a missing one: LogOut overwrites both
        // entries with empty text and does not delete the keys.
        Assert.Equal("", PlayerPrefs.GetString("userName", "x"));
        Assert.Equal("", PlayerPrefs.GetString("passWord", "x"));
        Assert.Equal("LoginGui", rig.Host.Runtime.ActiveScene.name);
    }

    /// <summary>
    /// The socket keeps the address it was created with. JoinServer still logs in and stores the
    /// new address and port in the manager, so the two differ afterwards.
    /// </summary>
    [Fact]
    public void JoinServer_after_the_socket_exists_does_not_change_its_address()
    {
        using var rig = OnlineRig.Create();
        string before = rig.Socket.url;
        rig.Manager.JoinServer("127.0.0.9", "3000");
        rig.Host.Step();
        Assert.True(GameManager.IsLoggedIn);
        Assert.Equal(before, rig.Socket.url);
        Assert.Equal(("127.0.0.9", "3000"), (rig.Manager.getWebSocketUrl(), rig.Manager.getWebSocketPort()));
    }
}
