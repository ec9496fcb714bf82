using System.Globalization;
using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Net;
using ThrottleCircuit.Online;
using ThrottleCircuit.Race;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>The room's race scene on a scripted socket: grid, stream, remote states, removal, results and prize.</summary>
public class RoomRaceTests
{
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Relayed(int playerId, string x, float z, float raceTime) =>
        "42[\"RoomEvent\",{\"header\":{},\"payload\":{},\"data\":{\"posx\":" + x + ",\"posy\":0.5,\"posz\":" + F(z) +
        ",\"rotx\":0,\"roty\":0,\"rotz\":0,\"rotw\":1,\"speed\":12,\"event\":32,\"username\":\"bob\",\"id\":" + playerId +
        ",\"playerId\":" + playerId + ",\"raceTime\":" + F(raceTime) + "}}]";

    private static string Room(int code, string data, string result = "200") =>
        "42[\"RoomEvent\",{\"header\":{},\"payload\":{\"resultCode\":\"" + result + "\"},\"data\":{\"event\":" + code + "," + data + "}}]";

    [Fact]
    public void TheGridStreamsDrawsRemovesAndPays()
    {
        using var rig = OnlineRig.Create(scenes: r => r.Register("Play", new PlayScene().Build));
        // The race clock runs on the connection's clock: here it moves one frame's time per frame, so what is
        // drawn does not depend on how busy the machine is.
        rig.Host.BeforeFrame = h => rig.Clock!.Advance(TimeSpan.FromSeconds(h.FrameTime));
        rig.Handshake();
        GameManager.LoggedIn_Id = 7;
        GameManager.LoggedIn_Username = "ann";
        GamePrefs.SetCurrency(20000);
        RoomSession session = new GameObject("RoomSession").AddComponent<RoomSession>();
        rig.Host.Step();
        rig.Fake!.Receive(Room(28, "\"roomId\":4,\"circuit\":0,\"laps\":1,\"waypoints\":24,\"startIn\":200,\"grid\":[" +
            "{\"playerId\":8,\"username\":\"bob\",\"spawnPosition\":0,\"bikeNumber\":1,\"bikeColor\":\"#00ff00\"}," +
            "{\"playerId\":7,\"username\":\"ann\",\"spawnPosition\":1,\"bikeNumber\":0,\"bikeColor\":\"\"}]"));
        rig.Host.Step(3);
        Assert.Equal("Play", rig.Host.Runtime.ActiveScene.name);
        rig.Fake.ClearSent();
        rig.Host.Step(30);

        Zel_Scene_Manager m = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
        RoomRace race = EngineObject.FindObjectOfType<RoomRace>()!;
        Assert.True(m.isMultiplayer);
        Assert.Equal(2, m.playerNumber);
        Assert.Equal(1, m.localSpawnPosition);
        Assert.Equal("ann", m.localPlayerName);
        // The standings name the racers of the grid.
        Assert.Contains(m.managerReference.positionText, l => l!.text.EndsWith("bob", StringComparison.Ordinal));
        Assert.Contains(m.managerReference.positionText, l => l!.text.EndsWith("ann", StringComparison.Ordinal));
        Assert.NotNull(m.playerController);
        // The player's own assist setting (on unless turned off) rides online as it does offline.
        Assert.True(m.playerController!.stabilityAssist, "the online bike rides without the stability assist");
        ZelRacerInfo bob = m.racerInfo[0];
        Assert.Equal((8, "bob"), (bob.playerId, bob.racer!.name));
        Assert.True(bob.racer.GetComponent<Rigidbody>()!.isKinematic, "a remote bike is moved by local physics");
        Assert.False(bob.racer.GetComponent<BikeControl>()!.enabled);
        Vector3 grid = m.spawnPoints[1]!.transform.position, at = m.racerInfo[1].racer!.transform.position;
        Assert.True(Vector2.Distance(new Vector2(grid.X, grid.Z), new Vector2(at.X, at.Z)) < 0.5f, "the local bike is not on its slot");
        string[] sent = rig.Fake.Sent.Where(s => s.StartsWith("42[\"RoomEvent\"", StringComparison.Ordinal)).ToArray();
        Assert.Contains(sent, s => s.Contains("\"event\":32", StringComparison.Ordinal));
        Assert.Contains(sent, s => s.Contains("\"event\":204", StringComparison.Ordinal));

        // Relayed states are drawn a little in the past, between two states, never jumping.
        double t0 = session.Clock.Now;
        for (int k = 0; k < 5; k++)
        {
            rig.Fake.Receive(Relayed(8, F(10f + k), 40f, (float)(t0 + 0.1 * k)));
        }
        rig.Host.Step();
        Vector3 last = bob.racer.transform.position;
        for (int f = 0; f < 30; f++)
        {
            rig.Host.Step();
            Vector3 p = bob.racer.transform.position;
            Assert.True(Vector3.Distance(p, last) < 2f, "jumped from " + last + " to " + p);
            last = p;
        }
        // Between the first and the last state, or at most a quarter second past it on a slow machine.
        Assert.InRange(last.X, 10f, 14f + 10f * (float)SnapshotBuffer.MaxExtrapolation + 0.01f);
        Assert.Equal(40f, last.Z, 0.01f);

        // A state that is not finite or far off the circuit is dropped and logged once.
        rig.Fake.Receive(Relayed(8, "1e9", 40f, (float)t0 + 0.6f));
        rig.Fake.Receive(Relayed(8, "1e9", 40f, (float)t0 + 0.7f));
        rig.Host.Step(5);
        Assert.True(bob.racer.transform.position.X < 100f);
        Assert.Single(rig.LogLines, l => l.Contains("Dropped a state of racer 8", StringComparison.Ordinal));

        // The referee's passes count for the other racer; a removed racer's bike goes, their slot stays.
        rig.Fake.Receive(Room(601, "\"playerId\":8,\"waypoint\":1,\"lap\":1,\"raceTime\":2,\"finished\":0"));
        rig.Host.Step();
        Assert.Equal(1, bob.nextWP);
        rig.Fake.Receive(Room(306, "\"playerId\":8"));
        rig.Host.Step(2);
        Assert.Null(bob.racer);

        // The results pay the place prize of the room's racer count to the stored balance.
        rig.Fake.Receive(Room(603, "\"circuit\":0,\"laps\":1,\"racers\":2,\"results\":[" +
            "{\"place\":1,\"playerId\":7,\"username\":\"ann\",\"time\":61.25,\"dnf\":0},{\"place\":2,\"playerId\":8,\"username\":\"bob\",\"time\":-1,\"dnf\":1}]"));
        rig.Host.Step(2);
        RaceData rd = GameData.Current.raceData;
        int prize = Zel_Scene_Manager.Prizes(rd, 0, 2, 1)[0];
        Assert.Equal(500 + 2 + 500 / 5, prize);
        Assert.Equal(prize, race.PaidPrize);
        Assert.Equal(20000 + prize, GamePrefs.GetCurrency(0));
        Assert.Equal("1.  ann   01:01.250\n2.  bob   DNF\n\nPrize: $" + prize, GameObject.Find("Table")!.GetComponent<Label>()!.text);
    }
}
