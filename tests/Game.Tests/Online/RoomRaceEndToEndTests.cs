/*
 * Plays a room race from sign-in to stored prize, with both games and the test in one process.
 * Player wraps a game: On runs a lambda inside that game, which is how RoomSession.instance or
 * FindView gives Ann's objects in one call and Bob's in the next. Nothing moves unless RunUntil
 * steps the games, so each action is followed by a wait for its effect before the next one starts.
 * The scenario name picks what happens to Bob in mid-race, and the stored balance and ledger are
 * compared at the end with what the constructor put there.
 */
using System.Globalization;
using ThrottleCircuit.Data;
using ThrottleCircuit.Game.Tests.Net;
using ThrottleCircuit.Net;
using ThrottleCircuit.Online;
using ThrottleCircuit.Race;
using WebSocketIO;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Prefs;
using ThrottleCircuit.Engine.UI;
using ThrottleCircuit.TestSupport;

namespace ThrottleCircuit.Game.Tests.Online;

/// <summary>
/// Two whole games, each with its own data folder, against the reference server on 127.0.0.1: they sign in, one
/// makes a one-lap room, the other joins it from the lobby's list, both get ready, the host starts, the AI rides
/// each local bike, and both show the referee's results. Run in real time: the referee holds every pass to what
/// the circuit allows on the wall clock.
/// </summary>
public sealed class RoomRaceEndToEndTests
{
    /// <summary>
    /// Known starting point for CheckPrize, which subtracts it from the final balance.
    /// </summary>
    private const long StartBalance = 20000;
    private const float FrameTime = 1f / 30f;

    /// <summary>
    /// The switch in the test compares these exact strings. "both finish" has no case there and
    /// simply races on, and so would a name changed in only one of the two places.
    /// </summary>
    public static TheoryData<string> Cases => new() { "both finish", "one drops out for good", "one comes back within the grace time" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TwoGamesRaceARoom(string scenario)
    {
        // The grace time decides between the two drop-out cases: Bob's reconnect has to fit inside
        // it, and his final exit has to outlast it before Ann can get results.
        using var server = new NodeServer("--start-delay", "3000", "--grace", "4000");
        server.Start();
        string port = server.Port.ToString(CultureInfo.InvariantCulture);
        using var ann = new Player("ann@example.com", port);
        using var bob = new Player("bob@example.com", port);
        Player[] both = [ann, bob];

        foreach (Player p in both)
        {
            p.SignIn(both, "secret12");
            // The token is what lets a game sign in again by itself after a lost connection, as
            // the come-back case needs.
            Assert.True(p.On(() => RoomSession.instance!.SessionToken) is { Length: > 0 }, "no session token");
        }
        ann.On(() => FindView<LobbyView>().Create());
        Assert.True(RunUntil(both, () => ann.Scene == "Room", 10), "no room: " + ann.Tail());
        bob.On(() => FindView<LobbyView>().Refresh());
        // The lobby lists the room with its circuit, laps, seats and state; choosing its row joins it.
        int RowOfAnnsRoom() => bob.On(() => FindView<LobbyView>().roomRows.FindIndex(b => b.gameObject.activeSelf && b.label!.text.StartsWith("ann's room", StringComparison.Ordinal)));
        // FindIndex gives -1 until the row shows, so this waits for the server's list to arrive
        // after the refresh.
        Assert.True(RunUntil(both, () => RowOfAnnsRoom() >= 0, 10));
        Assert.Equal("ann's room   Harbourside   1 lap   1/4   waiting", bob.On(() => FindView<LobbyView>().roomRows[RowOfAnnsRoom()].label!.text));
        bob.On(() => FindView<LobbyView>().JoinRow(RowOfAnnsRoom()));
        Assert.True(RunUntil(both, () => bob.Scene == "Room", 10), "no join: " + bob.On(() => RoomSession.instance!.Message + " rows " + string.Join(",", RoomSession.instance.Rooms)));
        // Bob entering the room does not mean Ann has heard of it yet; the host's own list has to
        // show two members.
        Assert.True(RunUntil(both, () => ann.On(() => RoomSession.instance!.Members.Count) == 2, 10));
        foreach (Player p in both)
        {
            p.On(() => FindView<RoomView>().ToggleReady());
        }
        // Checks the count as well, because All is also true for an empty list. The host may start
        // only once she sees both as ready.
        Assert.True(RunUntil(both, () => ann.On(() => RoomSession.instance!.Members.All(m => m.Ready) && RoomSession.instance.Members.Count == 2), 10));
        ann.On(() => FindView<RoomView>().StartRace());
        Assert.True(RunUntil(both, () => both.All(p => p.Scene == "Play"), 15), "no start: " + ann.Tail() + bob.Tail());
        foreach (Player p in both)
        {
            p.On(() => FindView<RoomRace>().autopilot = true);
        }
        Assert.True(RunUntil(both, () => both.All(p => p.On(() => FindView<Zel_Scene_Manager>().countUp)), 15));
        Assert.True(ann.On(() => FindView<RoomRace>().LocalSlot) != bob.On(() => FindView<RoomRace>().LocalSlot), "both on one grid slot");

        switch (scenario)
        {
            case "one drops out for good":
                // Lets Bob get some way round the track first, so that he leaves a running race
                // and not the starting grid.
                Assert.True(RunUntil(both, () => bob.On(() => FindView<Zel_Scene_Manager>().racerInfo[FindView<RoomRace>().LocalSlot].nextWP) >= 3, 40));
                // A deliberate Close ends the socket threads, so no reconnect follows.
                bob.On(() => WebSocketComponent.instance!.Close());
                // Only Ann is stepped from here on, so Bob's game stands still.
                Assert.True(RunUntil([ann], () => ann.On(() => RoomSession.instance!.Results) is not null, 120), "no results: " + ann.Tail());
                RaceResults alone = ann.On(() => RoomSession.instance!.Results!);
                // The racer who finished comes first, and the one who left is listed last and
                // marked as not finished.
                Assert.Equal([(ann.Id, false), (bob.Id, true)], alone.Rows.Select(r => (r.PlayerId, r.Dnf)).ToArray());
                Assert.True(ann.On(() => FindView<RoomRace>().Remotes.Count) == 0, "the dropped racer's bike stays on the track");
                ann.CheckStoredDataIntact();
                // Returns here because the checks after the switch expect two finishers.
                return;
            case "one comes back within the grace time":
                Assert.True(RunUntil(both, () => bob.On(() => FindView<Zel_Scene_Manager>().racerInfo[FindView<RoomRace>().LocalSlot].nextWP) >= 3, 40));
                // Taken before the cut, because IsReady can still be true for the old connection
                // just after the request; only a different sid proves a new one.
                string sid = bob.On(() => WebSocketComponent.instance!.sid!);
                bob.On(() => WebSocketComponent.instance!.Emit("TestHook", JSONObject.Parse("{\"action\":\"kill\"}")));
                Assert.True(RunUntil(both, () => bob.On(() => WebSocketComponent.instance!.IsReady && WebSocketComponent.instance.sid != sid), 6), "no reconnect");
                Assert.True(RunUntil(both, () => bob.Log("Signed in again after the reconnect."), 3), "no sign-in with the session token: " + bob.Tail());
                break;
        }

        Assert.True(RunUntil(both, () => both.All(p => p.On(() => RoomSession.instance!.Results) is not null), 150),
            "no results: " + ann.Tail() + "\n---\n" + bob.Tail());
        RaceResults a = ann.On(() => RoomSession.instance!.Results!);
        RaceResults b = bob.On(() => RoomSession.instance!.Results!);
        Assert.Equal(2, a.Rows.Count);
        // Both games must show the same rows in the same order, so neither has worked out places
        // of its own.
        Assert.Equal(a.Rows, b.Rows);
        Assert.All(a.Rows, r => Assert.False(r.Dnf));
        // Either rider may win, so the ids are sorted before the comparison. This relies on Ann's
        // id sorting before Bob's.
        Assert.Equal([ann.Id, bob.Id], a.Rows.Select(r => r.PlayerId).Order().ToArray());
        foreach (Player p in both)
        {
            p.CheckPrize(a);
            p.CheckStoredDataIntact();
        }
        Assert.Contains("1.  ", ann.On(() => GameObject.Find("Table")!.GetComponent<Label>()!.text));
    }

    /// <summary>
    /// Throws with the type's name when the view is missing, so a test in the wrong scene fails
    /// with a readable message.
    /// </summary>
    private static T FindView<T>() where T : Component => EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>Steps every game at the frame rate of the wall clock until the condition holds.</summary>
    private static bool RunUntil(Player[] players, Func<bool> condition, double seconds) =>
        Waits.TryRunUntil([.. players.Select(p => p.Host)], condition, TimeSpan.FromSeconds(seconds));

    /// <summary>A game whose player starts with a known balance, bike and ledger row, so the race's effect on them shows.</summary>
    private sealed class Player : OnlineGame
    {
        /// <summary>
        /// Number of ledger rows including the marker row, which makes it both the index of the
        /// first row added by the race and one more than the marker's index.
        /// </summary>
        private int _ledgerRows;

        public Player(string email, string port)
            : base(email, port, FrameTime)
        {
            On(() =>
            {
                GamePrefs.SetCurrency(StartBalance);
                GamePrefs.BikeNumber.Set(0);
                PlayerPrefs.Save();
                using var ledger = new TransactionService(TransactionService.DefaultDatabase);
                ledger.InsertTransaction("moneyin", 1, 5, "before the online race");
                // Counted after the insert, so that the marker belongs to the old rows.
                _ledgerRows = ledger.Transactions().Count();
            });
        }

        /// <summary>The balance rose by the referee's place prize (plus the race's coins), loaded, never reset.</summary>
        public void CheckPrize(RaceResults results)
        {
            ResultRow mine = results.Rows.Single(r => r.PlayerId == Id);
            RaceData rd = On(() => GameData.Current.raceData);
            // Places start at 1 and the prizes at index 0, so second place reads index 1. From
            // fourth place on there is no prize and the array is not touched.
            int expected = mine.Place <= 3 ? Zel_Scene_Manager.Prizes(rd, results.Circuit, results.Racers, results.Laps)[mine.Place - 1] : 0;
            Assert.Equal(expected, On(() => FindView<RoomRace>().PaidPrize));
            long balance = On(() => GamePrefs.GetCurrency(0));
            // The finish may be followed by a rewarded video, whose reward the ledger records.
            long adRewards = On(() =>
            {
                using var ledger = new TransactionService(TransactionService.DefaultDatabase);
                // Sums only the rows added since the constructor ran, which leaves out the
                // marker's own amount.
                return ledger.Transactions().Skip(_ledgerRows).Sum(t => (long)t.amount);
            });
            // What is left after the known parts must be coins picked up on the track. With a
            // prize of 1000 and no reward, a balance of 21,010 leaves 10. A balance that had been
            // reset would make this negative and fail the range.
            long coins = balance - StartBalance - expected - adRewards;
            Assert.InRange(coins, 0, 24);
            if (mine.Place == 1)
            {
                // Without this, a prize table of zeros would pass the comparison above.
                Assert.True(expected > 0);
            }
        }

        /// <summary>
        /// Checks that racing online added to the player's data without replacing it: the marker
        /// row is still in its place, later rows are income only, and the chosen bike is unchanged.
        /// </summary>
        public void CheckStoredDataIntact()
        {
            On(() =>
            {
                // Saved first, because the prefs file is read from disk below.
                PlayerPrefs.Save();
                using var ledger = new TransactionService(TransactionService.DefaultDatabase);
                Transaction[] rows = ledger.Transactions().ToArray();
                Assert.True(rows.Length >= _ledgerRows);
                Assert.Equal("before the online race", rows[_ledgerRows - 1].description);
                Assert.All(rows.Skip(_ledgerRows), t => Assert.Equal("moneyin", t.type));
                Assert.Equal(0, GamePrefs.BikeNumber.Get());
            });
            string prefs = File.ReadAllText(Path.Combine(DataDir, "prefs.json"));
            Assert.Contains("Currency", prefs, StringComparison.Ordinal);
        }
    }
}
