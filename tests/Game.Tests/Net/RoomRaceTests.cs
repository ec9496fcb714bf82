using System.Numerics;
using ThrottleCircuit.Engine;
using ThrottleCircuit.Net;
using ThrottleCircuit.Online;
using ThrottleCircuit.Race;
using ThrottleCircuit.Scenes;
using WebSocketIO;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>The room's race scene on a scripted socket: the local bike streams, other players get bikes.</summary>
[Collection("Online")]
public class RoomRaceTests
{
    private static string RelayedUpdate(int playerId, string name, float x, float z) =>
        "42[\"RoomEvent\",{\"header\":{},\"payload\":{},\"data\":{\"posx\":" + x.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        ",\"posy\":0.5,\"posz\":" + z.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        ",\"rotx\":0,\"roty\":0,\"rotz\":0,\"rotw\":1,\"speed\":12,\"event\":32,\"username\":\"" + name + "\",\"id\":" + playerId +
        ",\"playerId\":" + playerId + "}}]";

    [Fact]
    public void LocalBikeStreamsItsStateAndAnotherPlayerGetsTheNextSlot()
    {
        using var rig = OnlineRig.Create(scenes: r => r.Register("Play", new PlayScene().Build));
        rig.Handshake();
        GameManager.LoggedIn_Id = 7;
        GameManager.LoggedIn_Username = "ann";
        rig.Host.LoadScene("Play");
        rig.Fake!.ClearSent();
        rig.Host.Step(60);

        Zel_Scene_Manager m = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
        Assert.True(m.isMultiplayer);
        Assert.Equal(1, m.playerNumber);
        Assert.Equal(7, m.racerInfo[0].playerId);
        Assert.NotNull(m.racerInfo[0].bikeNetControl);
        string[] room = rig.Fake.Sent.Where(s => s.StartsWith("42[\"RoomEvent\"", StringComparison.Ordinal)).ToArray();
        Assert.Contains(room, s => s.Contains("\"event\":34", StringComparison.Ordinal));
        Assert.True(room.Count(s => s.Contains("\"event\":32", StringComparison.Ordinal)) >= 3, "updates keep flowing");

        rig.Fake.Receive(RelayedUpdate(8, "bob", 12f, 34f));
        rig.Host.Step();
        Assert.Equal(2, m.playerNumber);
        ZelRacerInfo other = m.racerInfo[1];
        Assert.Equal(8, other.playerId);
        Assert.Equal("bob", other.racer!.name);
        Assert.Equal(new Vector3(12f, 0.5f, 34f), other.racer.transform.position);
        Assert.False(other.racer.GetComponent<ThrottleCircuit.Bike.BikeControl>()!.enabled);

        // Our own update relayed back is not a second player; a repeat from bob moves the same bike.
        rig.Fake.Receive(RelayedUpdate(7, "ann", 0f, 0f));
        rig.Fake.Receive(RelayedUpdate(8, "bob", 13f, 35f));
        rig.Host.Step();
        Assert.Equal(2, m.playerNumber);
        Assert.Equal(13f, other.racer.transform.position.X);

        m.KickRoomBike(8);
        rig.Host.Step();
        Assert.Null(other.racer);
    }
}
