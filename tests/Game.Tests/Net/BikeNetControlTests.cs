/*
 * Checks how a bike's state passes between players. BikeNetControl turns pose and controls into
 * JSON with toJson and getPlayerControl, while pullData and setPlayerControl apply received data
 * to the BikeControl on the same object. Bike() builds that pair for the message tests, and one of
 * them sends a state through text and back to join the two directions. The final theory covers
 * Zel_NetPlayer instead, which switches objects and components by game mode and by whether the
 * player is local.
 */
using System.Numerics;
using Model;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Net;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Game.Tests.Net;

public class BikeNetControlTests
{
    /// <summary>
    /// The scene is loaded and the runtime made current before any object is created, because the
    /// GameObject constructor is given no host. BikeControl is added before BikeNetControl, which
    /// must end up referring to it. The caller owns the host and disposes it.
    /// </summary>
    private static (GameHost, BikeNetControl, BikeControl) Bike()
    {
        var registry = new SceneRegistry();
        registry.Register("Empty", _ => { });
        GameHost host = GameHost.ForTests(registry);
        host.LoadScene("Empty");
        host.Runtime.MakeCurrent();
        var go = new GameObject("Bike");
        BikeControl bike = go.AddComponent<BikeControl>();
        BikeNetControl net = go.AddComponent<BikeNetControl>();
        return (host, net, bike);
    }

    [Fact]
    public void A_received_state_is_applied_as_is_except_the_wheel_rotation()
    {
        (GameHost host, BikeNetControl net, BikeControl bike) = Bike();
        using (host)
        {
            Assert.Same(bike, net.m_BikeController);
            // Differs from the 99 in the message, so the last check can tell a kept wheel rotation
            // from an applied one.
            bike.w_rotate = 33f;
            var state = new NetPlayerData
            {
                posx = 1, posy = 2, posz = 3, rotx = 0, roty = 0.70710677f, rotz = 0, rotw = 0.70710677f, wheelRotation = 99,
                accelFwd = 0.8f, accelBack = 0.1f, brake = true, shift = false, steerAmount = -0.4f, speed = 120,
                crash = true, grounded = true, currentGear = 0, Backward = true,
            };
            net.pullData(state);
            Assert.Equal(new Vector3(1, 2, 3), net.transform.position);
            // For unit quaternions a dot product of 1 means the same rotation, so this allows for
            // rounding where exact equality might fail.
            Assert.True(Quaternion.Dot(new Quaternion(0, 0.70710677f, 0, 0.70710677f), net.transform.rotation) > 0.99999f);
            Assert.Equal((0.8f, 0.1f, true, false, -0.4f, 120f, true, true, 0, true),
                (bike.accelFwd, bike.accelBack, bike.brake, bike.shift, bike.steerAmount, bike.speed, bike.crash, bike.grounded, bike.currentGear, bike.Backward));
            Assert.Equal(33f, bike.w_rotate);
        }
    }

    [Fact]
    public void The_sent_state_lists_pose_then_controller_members_in_order()
    {
        (GameHost host, BikeNetControl net, BikeControl bike) = Bike();
        using (host)
        {
            net.transform.position = new Vector3(1.5f, 0, -2);
            bike.currentGear = 3;
            bike.shift = true;
            string text = net.toJson().ToString();
            // The whole text is compared, so renaming, adding or reordering a field breaks this
            // test. Members not set above are read from the bike, so their defaults may change
            // freely. The untouched rotation is the identity, hence rotw 1.
            Assert.Equal(
                "{\"posx\":1.5,\"posy\":0,\"posz\":-2,\"rotx\":0,\"roty\":0,\"rotz\":0,\"rotw\":1,\"wheelRotation\":" +
                Num(bike.w_rotate) + ",\"accelFwd\":" + Num(bike.accelFwd) + ",\"accelBack\":" + Num(bike.accelBack) + ",\"brake\":" + Bool(bike.brake) +
                ",\"shift\":true,\"steerAmount\":" + Num(bike.steerAmount) + ",\"speed\":" + Num(bike.speed) + ",\"crash\":" + Bool(bike.crash) +
                ",\"grounded\":" + Bool(bike.grounded) + ",\"currentGear\":3,\"Backward\":" + Bool(bike.Backward) + "}", text);
            // The control message carries just the five input members, without pose, speed or
            // gear.
            Assert.Equal("{\"accelFwd\":" + Num(bike.accelFwd) + ",\"accelBack\":" + Num(bike.accelBack) + ",\"brake\":" + Bool(bike.brake) +
                         ",\"shift\":true,\"steerAmount\":" + Num(bike.steerAmount) + "}", net.getPlayerControl().ToString());
        }
    }

    [Fact]
    public void A_sent_race_update_reads_back_into_the_state_a_remote_bike_applies()
    {
        (GameHost host, BikeNetControl net, BikeControl bike) = Bike();
        using (host)
        {
            net.transform.position = new Vector3(4f, 0.5f, -7.25f);
            bike.speed = 88.5f;
            bike.currentGear = 4;
            bike.Backward = true;
            bike.crash = true;
            WebSocketIO.JSONObject data = net.toJson();
            WebSocketIO.JSONObject envelope = Utility.MessageUtility.messageBuilder(data, Config.EventSignal.ROOM_PLAYER_TICKET_UPDATE);
            // The id is added after the envelope was built and still has to arrive as 12, so
            // messageBuilder must keep this same object and not a copy.
            data.AddField("playerId", 12);
            // As the other players receive it: parsed from the text the server relays.
            WebSocketIO.JSONObject received = WebSocketIO.JSONObject.Parse(envelope.ToString()).GetObjectField("data");
            NetPlayerData state = NetPlayerData.FromMessageData(received);
            Assert.Equal((12, 4f, 0.5f, -7.25f, 88.5f, 4, true, true), (state.playerId, state.posx, state.posy, state.posz, state.speed, state.currentGear, state.Backward, state.crash));
            Assert.Equal(bike.shift, state.shift);
            // Badly typed fields must not throw: text in a number field reads as 0, the number 1
            // in a flag reads as true, and null reads as 0.
            NetPlayerData damaged = NetPlayerData.FromMessageData(WebSocketIO.JSONObject.Parse("{\"posx\":\"far\",\"shift\":1,\"currentGear\":null}"));
            Assert.Equal((0f, true, 0), (damaged.posx, damaged.shift, damaged.currentGear));
        }
    }

    [Fact]
    public void Received_controls_drive_the_four_inputs()
    {
        (GameHost host, BikeNetControl net, BikeControl bike) = Bike();
        using (host)
        {
            // The two acceleration values merge into one, 1 - 0.25 = 0.75, and a steerAmount of -3
            // is limited to -1.
            net.setPlayerControl(WebSocketIO.JSONObject.Parse("{\"accelFwd\":1,\"accelBack\":0.25,\"brake\":true,\"shift\":false,\"steerAmount\":-3}"));
            Assert.Equal((-1f, 0.75f, true, false), (bike.steer, bike.accel, bike.brake, bike.shift));
        }
    }

    /// <summary>
    /// In single player the local flag changes nothing: the lobby goes, both listed components stay
    /// on and the net player switches itself off. In multiplayer the lobby stays; a local bike
    /// keeps its arrow and loses the disableLocalComponents entry, while a remote one hides the
    /// arrow and loses the disableComponents entry.
    /// </summary>
    [Theory]
    [InlineData("SINGLE PLAYER", true, true, false, true, true)]
    [InlineData("SINGLE PLAYER", false, true, false, true, true)]
    [InlineData("MULTIPLAYER", true, true, true, true, false)]
    [InlineData("MULTIPLAYER", false, false, true, false, true)]
    public void StartSetting_switches_arrow_lobby_and_components_by_mode(string mode, bool local, bool arrowShown, bool lobbyKept, bool remoteOnlyOn, bool localOnlyOn)
    {
        var registry = new SceneRegistry();
        registry.Register("Empty", _ => { });
        using GameHost host = GameHost.ForTests(registry);
        host.LoadScene("Empty");
        host.Runtime.MakeCurrent();
        // The mode reaches the player through the preferences, so it has to be stored before
        // StartSetting runs.
        PlayerPrefs.SetString("Game Mode", mode);
        var lobby = new GameObject("LobbyManager");
        var bike = new GameObject("Bike");
        Zel_NetPlayer np = bike.AddComponent<Zel_NetPlayer>();
        np.isLocalPlayer = local;
        np.waypointArrow = new GameObject("Arrow");
        np.waypointArrowCamera = new GameObject("Arrow Camera");
        // Components switched off on a remote bike, and on the local one.
        Zel_NetPlayer remoteOnly = new GameObject("Remote only").AddComponent<Zel_NetPlayer>();
        // Each listed component sits on an object of its own, so its enabled state is independent
        // of the bike's own net player.
        Zel_NetPlayer localOnly = new GameObject("Local only").AddComponent<Zel_NetPlayer>();
        np.disableComponents.Add(remoteOnly);
        np.disableLocalComponents.Add(localOnly);
        np.StartSetting();
        // A frame runs before the checks, so a destruction left until the end of the frame has
        // happened when the lobby is tested.
        host.Step();
        Assert.Equal(mode, np.gameMode);
        Assert.Equal(arrowShown, np.waypointArrow.activeSelf);
        Assert.Equal(arrowShown, np.waypointArrowCamera.activeSelf);
        Assert.Equal(lobbyKept, !lobby.IsDestroyed);
        Assert.Equal(remoteOnlyOn, remoteOnly.enabled);
        Assert.Equal(localOnlyOn, localOnly.enabled);
        Assert.Equal(mode != "SINGLE PLAYER", np.enabled);
    }

    /// <summary>
    /// Uses the same JSON writer as the messages, so expected numbers match its formatting.
    /// </summary>
    private static string Num(float f) => new WebSocketIO.JSONObject(f).ToString();

    /// <summary>
    /// JSON needs lower-case words, whereas bool.ToString gives True and False.
    /// </summary>
    private static string Bool(bool b) => b ? "true" : "false";
}
