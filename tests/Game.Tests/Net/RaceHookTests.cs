/*
 * Checks what the race manager sends about the local bike and what it does to the other bikes.
 * Manager builds one whose object is inactive, so the tests call its operations and Frame
 * themselves and decide how much time passes. Outgoing state is read back from the scripted socket
 * through RoomEvents and Data; incoming state and kicks are checked on the racer slots. The rig
 * must be created before Manager, since game objects need a current runtime.
 */
using System.Numerics;
using Model;
using ThrottleCircuit.Net;
using ThrottleCircuit.Online;
using ThrottleCircuit.Race;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Game.Tests.Net;

/// <summary>The race manager's multiplayer operations, on a scripted socket.</summary>
public class RaceHookTests
{
    /// <summary>A race manager left inactive (its scene start never runs) with four racer slots, slot 1 local.</summary>
    private static Zel_Scene_Manager Manager(int slots = 4)
    {
        var go = new GameObject("Race Scene Manager");
        // Switched off before the component is added, as adding it to an active object would let
        // its start code run.
        go.SetActive(false);
        Zel_Scene_Manager m = go.AddComponent<Zel_Scene_Manager>();
        m.racerInfo.Clear();
        for (int i = 0; i < slots; i++)
        {
            var bike = new GameObject("Racer " + i);
            bike.transform.position = new Vector3(i, 0, 0);
            // Slot i gets player id 100 + i and stands at x = i, so a result shows which slot it
            // came from.
            m.racerInfo.Add(new ZelRacerInfo { racer = bike, playerId = 100 + i, bikeNetControl = bike.AddComponent<BikeNetControl>() });
        }
        m.localSpawnPosition = 1;
        m.timeSlot = 0.3f;
        m.isNextUpdate = false;
        return m;
    }

    /// <summary>
    /// Keeps only event packets named RoomEvent, so that other traffic cannot disturb the counts.
    /// </summary>
    private static string[] RoomEvents(OnlineRig rig) =>
        rig.Fake!.Sent.Where(s => s.StartsWith("42[\"RoomEvent\"", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Cuts off the leading "42" to leave a JSON array of event name and envelope, then takes the
    /// data object from the envelope at index 1.
    /// </summary>
    private static JSONObject Data(string packet) => JSONObject.Parse(packet[2..])[1].GetObjectField("data");

    [Theory]
    [InlineData(new[] { 100, 100 }, 0.05f, 3, 1)]  // two calls inside 0.1 s: one send
    [InlineData(new[] { 0 }, 0.05f, 1, 1)]         // zero delay: the next frame sends
    [InlineData(new[] { 200 }, 0.05f, 3, 0)]       // not yet due
    [InlineData(new int[0], 0.05f, 20, 0)]          // nothing scheduled: nothing sent, even after the start delay
    public void ScheduledSendsGoOutOncePerCall(int[] calls, float dt, int frames, int expectedSends)
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        rig.Fake!.ClearSent();
        Zel_Scene_Manager m = Manager();
        m.webSocket = rig.Socket;
        foreach (int ms in calls)
        {
            m.setUpdateTimeSlot(ms);
            // This frame counts as well: the 200 ms row runs 1 + 3 frames of 0.05 s and still
            // expects no send, and the two-call row runs 2 + 3 and expects one.
            m.Frame(dt);
        }
        for (int i = 0; i < frames; i++)
        {
            m.Frame(dt);
        }
        Assert.Equal(expectedSends, RoomEvents(rig).Length);
    }

    [Fact]
    public void UpdatesAndStartPositionCarryTheBikeStateThenThePlayerId()
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        rig.Fake!.ClearSent();
        GameManager.LoggedIn_Id = 42;
        GameManager.LoggedIn_Username = "ann";
        Zel_Scene_Manager m = Manager();
        m.webSocket = rig.Socket;
        m.localPlayerUpdateInformation();
        m.raceStart();
        string[] sent = RoomEvents(rig);
        Assert.Equal(2, sent.Length);
        JSONObject update = Data(sent[0]);
        Assert.Equal(32, (int)update.GetField("event")!.n);
        // The local slot is 1, so its bike stands at x = 1.
        Assert.Equal(1f, update.GetField("posx")!.n);
        Assert.Equal(["event", "username", "id", "playerId"], update.keys!.TakeLast(4));
        // The id is that of the logged-in user, 42, and not the 101 held by the local slot.
        Assert.Equal(42, (int)update.GetField("playerId")!.n);
        Assert.Equal(34, (int)Data(sent[1]).GetField("event")!.n);
    }

    [Fact]
    public void SendWithoutANetworkBikeOrSocketIsLoggedAndLeavesTheScheduleAlone()
    {
        using var rig = OnlineRig.Create();
        rig.Handshake();
        rig.Fake!.ClearSent();
        Zel_Scene_Manager m = Manager();
        m.racerInfo[1].bikeNetControl = null;
        m.webSocket = rig.Socket;
        m.localPlayerUpdateInformation();
        Assert.Empty(RoomEvents(rig));
        Assert.Contains(rig.LogLines, l => l.Contains("no network bike", StringComparison.Ordinal));
        m.racerInfo[1].bikeNetControl = m.racerInfo[1].racer!.GetComponent<BikeNetControl>();
        // After the failed send, a new schedule with zero delay must still give exactly one send
        // on the next frame.
        m.setUpdateTimeSlot(0);
        m.Frame(0.02f);
        Assert.Single(RoomEvents(rig));
    }

    [Theory]
    [InlineData(999, new[] { true, true, true, true })] // nobody holds the id: nothing changes
    [InlineData(103, new[] { true, true, true, false })] // only slot 3's bike goes
    public void KickRoomBikeRemovesOnlyThatPlayersBike(int playerId, bool[] bikeKept)
    {
        using var rig = OnlineRig.Create();
        Zel_Scene_Manager m = Manager();
        // Collected before the kick, so the bikes can still be examined if their slot lets go of
        // them.
        GameObject[] bikes = m.racerInfo.Select(r => r.racer!).ToArray();
        m.KickRoomBike(playerId);
        // The bikes are checked only after a host step, which gives the removal a frame to take
        // effect.
        rig.Host.Step();
        for (int i = 0; i < bikes.Length; i++)
        {
            Assert.Equal(bikeKept[i], !bikes[i].IsDestroyed);
            // A kicked player's slot stays in the list with id -1. Removing it would shift the
            // later slots, which are addressed by index.
            Assert.Equal(bikeKept[i] ? 100 + i : -1, m.racerInfo[i].playerId);
        }
        Assert.Equal(4, m.racerInfo.Count);
    }

    [Fact]
    public void RemoteStateIsAppliedToItsSlotAndAMissingSlotIsLogged()
    {
        using var rig = OnlineRig.Create();
        Zel_Scene_Manager m = Manager();
        var state = new NetPlayerData { posx = 5f, posy = 1f, posz = -2f, rotw = 1f };
        m.updateBikeInformation(2, state);
        Assert.Equal(new Vector3(5f, 1f, -2f), m.racerInfo[2].racer!.transform.position);
        // Only slots 0 to 3 exist; state for any other must be logged and must not throw.
        m.updateBikeInformation(9, state);
        Assert.Contains(rig.LogLines, l => l.Contains("slot 9", StringComparison.Ordinal));
    }
}
