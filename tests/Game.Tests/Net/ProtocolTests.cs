/*
 * Pins down the JSON and the numbers that client and server must agree on. The envelope tests set
 * GameManager's static login fields, build a message and compare its full text, so a change of
 * member order fails as well as a change of value. The event codes are checked one by one and then
 * counted, so that an added code is noticed too.
 */
using Config;
using Model;
using ThrottleCircuit.Online;
using Utility;
using WebSocketIO;

namespace ThrottleCircuit.Game.Tests.Net;

public class ProtocolTests
{
    private const string HeaderText = "{\"protocol\":\"Tarvo\",\"protocolVersion\":\"0.99\",\"sequence\":\"\",\"accessToken\":\"\"}";

    [Theory]
    [InlineData(-1, "", "{\"header\":" + HeaderText + ",\"payload\":{\"resultCode\":\"200\",\"resultMessage\":\"OK\",\"userId\":-1,\"deviceId\":\"\",\"eventId\":302},\"data\":{\"event\":302,\"username\":\"\",\"id\":-1}}")]
    [InlineData(12, "ann", "{\"header\":" + HeaderText + ",\"payload\":{\"resultCode\":\"200\",\"resultMessage\":\"OK\",\"userId\":12,\"deviceId\":\"\",\"eventId\":302},\"data\":{\"event\":302,\"username\":\"ann\",\"id\":12}}")]
    public void Envelope_members_come_in_the_fixed_order(int id, string name, string expected)
    {
        GameManager.ResetClassState();
        GameManager.LoggedIn_Id = id;
        GameManager.LoggedIn_Username = name;
        try
        {
            Assert.Equal(expected, MessageUtility.messageBuilder(JSONObject.obj, EventSignal.PLAYERS_SYNC).ToString());
        }
        finally
        {
            // The login fields are static and would carry over into other tests, even after a
            // failed comparison.
            GameManager.ResetClassState();
        }
    }

    [Fact]
    public void The_envelope_refers_to_the_callers_data_object()
    {
        GameManager.ResetClassState();
        var data = JSONObject.obj;
        data.AddField("posx", 1.5f);
        JSONObject envelope = MessageUtility.messageBuilder(data, EventSignal.ROOM_PLAYER_TICKET_UPDATE);
        // Added after the envelope was built, yet expected inside it: the builder appends event,
        // username and id to the caller's object and does not copy it. That is why playerId comes
        // last in the text below.
        data.AddField("playerId", 7);
        Assert.Same(data, MessageUtility.getMessageData(envelope));
        Assert.Equal("{\"posx\":1.5,\"event\":32,\"username\":\"\",\"id\":-1,\"playerId\":7}", MessageUtility.getMessageData(envelope)!.ToString());
        Assert.Null(MessageUtility.getMessageData(JSONObject.obj));
    }

    public static TheoryData<EventSignal, int> Codes()
    {
        var t = new TheoryData<EventSignal, int>();
        (string, int)[] requests =
        [
            ("LOGIN", 2), ("PLAY", 5), ("CREATE_ROOM", 7), ("GET_LIST_ROOM", 9), ("JOIN_ROOM", 11), ("RELOGIN", 15),
            ("AUTHENTICATE", 17), ("REGISTER", 19), ("LEAVE_ROOM", 21), ("GET_ROOM_PLAYER", 23), ("ROOM_PLAYER_SET_READY", 25),
            ("ROOM_GAME_START", 27), ("ROOM_PLAYER_KICK", 29), ("ROOM_PLAYER_TICKET_UPDATE", 32), ("ROOM_PLAYER_POSITION_INIT", 34),
            ("LOBBY_PING", 200), ("ROOM_PING", 202), ("PLAY_PING", 204), ("PLAYER_ADD", 300), ("PLAYERS_SYNC", 302),
            ("PLAYER_SYNC", 304), ("PLAYER_REMOVE", 306), ("ROOM_ADD", 400), ("ROOMS_SYNC", 402), ("ROOM_SYNC", 404),
            ("ROOM_SYNC_REMOVE", 406), ("CONTEXT_SYNC", 500),
        ];
        foreach ((string name, int value) in requests)
        {
            // Each request has a reply named with _DONE whose code is one higher, for example
            // LOGIN 2 and LOGIN_DONE 3. These 27 pairs and the two single codes below make the 56
            // counted further down.
            t.Add(Enum.Parse<EventSignal>(name), value);
            t.Add(Enum.Parse<EventSignal>(name + "_DONE"), value + 1);
        }
        t.Add(EventSignal.ROOM_PLAYER_TICKET, 31);
        t.Add(EventSignal.PING_REQUEST, 199);
        return t;
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Event_codes_have_their_values(EventSignal code, int value) => Assert.Equal(value, (int)code);

    /// <summary>
    /// Distinct counts values and not names, so two names sharing one number would lower the count
    /// and fail.
    /// </summary>
    [Fact]
    public void The_enumeration_has_exactly_the_56_codes() => Assert.Equal(56, Enum.GetValues<EventSignal>().Distinct().Count());

    [Fact]
    public void NetPlayerData_writes_its_fifteen_members_with_shift_true()
    {
        // Comparing the text fixes the order of the members and their defaults together; shift is
        // the only one that does not start as zero or false.
        Assert.Equal(
            "{\"playerId\":0,\"posx\":0,\"posy\":0,\"posz\":0,\"rotx\":0,\"roty\":0,\"rotz\":0,\"rotw\":0,\"wheelRotation\":0,\"steerAmount\":0,\"accelBack\":0,\"accelFwd\":0,\"brake\":false,\"shift\":true,\"speed\":0}",
            new NetPlayerData().toJson().ToString());
        var control = new NetPlayerControlSync();
        Assert.True(control.shift);
    }
}
