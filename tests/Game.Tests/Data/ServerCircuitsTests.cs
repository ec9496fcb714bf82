/*
 * Compares each entry of the server's lib/circuits.json with the race data and with the scene
 * definition of the same name. The check runs both ways: a listed circuit must be released in the
 * game, and a released race must be listed. A change to laps, racers, waypoints or track length in
 * the game may therefore need the same change in the JSON.
 */
using System.Text.Json;
using ThrottleCircuit.Data;
using ThrottleCircuit.Game.Tests.Net;
using ThrottleCircuit.Scenes;

namespace ThrottleCircuit.Game.Tests.Data;

/// <summary>The server's circuit list (what its referee checks passes against) agrees with the game's circuits.</summary>
public class ServerCircuitsTests
{
    [Fact]
    public void Every_online_circuit_matches_the_game_and_its_pass_limit_lets_a_fast_bike_through()
    {
        using ThrottleCircuit.Engine.Hosting.GameHost host = ThrottleCircuit.Engine.Hosting.GameHost.ForTests();
        host.Runtime.MakeCurrent();
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(NodeServer.ServerDir(), "lib", "circuits.json")));
        RaceData rd = ContentLoader.Load(ContentLoader.DefaultDirectory, ContentAssets.Game).raceData;
        var seen = new HashSet<int>();
        foreach (JsonElement c in doc.RootElement.EnumerateArray())
        {
            int race = c.GetProperty("circuit").GetInt32();
            seen.Add(race);
            string name = c.GetProperty("name").GetString()!;
            Assert.Equal(rd.raceNames[race], name);
            Assert.False(rd.comingSoon[race], name + " is announced only");
            Assert.Equal(rd.lapLimit[race], c.GetProperty("lapLimit").GetInt32());
            Assert.Equal(rd.racerLimit[race], c.GetProperty("racerLimit").GetInt32());
            RaceSceneDefinition scene = PlayScene.Circuit(name)!;
            Assert.Equal(scene.WaypointCount, c.GetProperty("waypoints").GetInt32());
            // A bike at 100 m/s (faster than any) between two waypoints still passes the referee's limit.
            float length = ThrottleCircuit.Art.TrackBuilder.Build(scene.Track).Length;
            // Length over waypoint count is the average gap. With 3000 m and 30 waypoints the gap
            // is 100 m, so minWaypointSeconds may be at most 1.
            Assert.True(c.GetProperty("minWaypointSeconds").GetDouble() <= length / scene.WaypointCount / 100.0, name + ": " + length);
        }
        for (int r = 0; r < rd.numberOfRaces; r++)
        {
            Assert.True(seen.Contains(r) || rd.comingSoon[r], rd.raceNames[r] + " cannot be raced online");
        }
    }
}
