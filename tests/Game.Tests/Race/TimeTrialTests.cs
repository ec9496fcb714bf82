/*
 * Runs whole time trials through the Trial helper, whose constructor rides to the finish and keeps
 * the log lines and one entry per frame for later checks. Trials given the same folder share
 * ghosts and records, so one must be disposed before the next opens it. The recorded frames serve
 * as the reference: At rebuilds where the bike was at any lap time, and both the saved samples and
 * the replayed ghost are compared with it. Other tests plant unusable ghost files, cut a lap
 * short, and check the file format and sector split without riding.
 */
using System.Numerics;
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Game.Tests.Race;

/// <summary>
/// Time trials on a real circuit with the AI riding the player's bike (--autopilot): laps and sectors, the
/// ghost file and its replay, the records file, and what a damaged ghost or a cut lap does.
/// </summary>
public sealed class TimeTrialTests
{
    private const string Circuit = "Harbourside";
    private const float FrameTime = 0.02f;

    /// <summary>One trial on a shared data folder; each frame of the run is kept for the checks.</summary>
    private sealed class Trial : IDisposable
    {
        public readonly RaceRig Rig;
        public readonly List<string> Log = [];
        /// <summary>
        /// Ghost is null in frames where no ghost bike is active. LapTime restarts with each lap,
        /// while Clock is the race clock and runs on.
        /// </summary>
        public readonly List<(int Lap, float LapTime, float Clock, Vector3 Bike, Vector3? Ghost)> Frames = [];

        /// <summary>
        /// Returns only after the trial has finished, so the lists are complete when a test reads
        /// them. The everyFrame callback runs after the frame has been recorded and may change the
        /// race.
        /// </summary>
        public Trial(string dataDir, int laps, Action<Zel_Scene_Manager, TimeTrial>? everyFrame = null)
        {
            Rig = new RaceRig(FrameTime, 1234, dataDir);
            // Attached before the scene loads, so messages written while a stored ghost is being
            // read are caught as well.
            Rig.Host.Runtime.Log.LineWritten += (_, line) => Log.Add(line);
            GameLaunch.For(Rig.Host.Runtime).Autopilot = true;
            int race = Array.IndexOf(Rig.Data.raceData.raceNames, Circuit);
            Manager = Rig.StartTrial(race, laps);
            Assert.True(Manager.isTimeTrial);
            TimeTrial = Manager.GetComponent<TimeTrial>()!;
            // The condition is evaluated as the host steps, so it also serves as the recorder.
            bool done = Rig.Host.StepUntil(() =>
            {
                // Leaves out the countdown and anything after the finish, so the frames cover
                // ridden laps only.
                if (Manager.countUp && !TimeTrial.Finished && Manager.playerController is not null)
                {
                    GhostBike? g = TimeTrial.GhostBike;
                    Frames.Add((Manager.racerInfo[0].lap, TimeTrial.CurrentLapTime, Manager.gameTime, Manager.playerController.transform.position,
                        g is not null && g.gameObject.activeSelf ? g.transform.position : null));
                    everyFrame?.Invoke(Manager, TimeTrial);
                }
                // Allows 120 simulated seconds per lap, which is about 6000 steps for one lap.
                return TimeTrial.Finished;
            }, (int)(laps * 120f / FrameTime));
            Assert.True(done, "the trial did not finish");
        }

        public Zel_Scene_Manager Manager { get; }
        public TimeTrial TimeTrial { get; }

        /// <summary>
        /// Matches the text anywhere in the line, so words in front of it do not matter.
        /// </summary>
        public int Lines(string start) => Log.Count(l => l.Contains(start, StringComparison.Ordinal));

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Only builds the path; nothing is created on disk here.
    /// </summary>
    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "tc-trial-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The ghost folder need not exist when no lap was kept, so its absence counts as no ghosts.
    /// </summary>
    private static string[] Ghosts(string dir) =>
        Directory.Exists(Path.Combine(dir, GhostFile.Folder)) ? Directory.GetFiles(Path.Combine(dir, GhostFile.Folder)) : [];

    /// <summary>The bike's position at lap time t of the given lap, between the two frames around that instant of the race clock.</summary>
    private static Vector3 At(List<(int Lap, float LapTime, float Clock, Vector3 Bike, Vector3? Ghost)> frames, int lap, float t)
    {
        // Throws if the lap was never recorded.
        var first = frames.First(x => x.Lap == lap);
        // Clock minus LapTime is the moment the lap began. A first frame with clock 30.02 and lap
        // time 0.02 began at 30.00, so t = 1 means clock 31.00.
        float clock = first.Clock - first.LapTime + t;
        for (int i = 1; i < frames.Count; i++)
        {
            // The small tolerance accepts a frame that lies a rounding error before the instant
            // wanted.
            if (frames[i].Clock >= clock - 1e-4f)
            {
                float span = frames[i].Clock - frames[i - 1].Clock;
                // The share of the way between the two frames, held to 0..1. Two frames with equal
                // clocks give 1, which avoids a division by zero.
                float u = span > 0f ? Math.Clamp((clock - frames[i - 1].Clock) / span, 0f, 1f) : 1f;
                return Vector3.Lerp(frames[i - 1].Bike, frames[i].Bike, u);
            }
        }
        // Reached when the instant lies after the last recorded frame, as can happen at the very
        // end of the final lap.
        return frames[^1].Bike;
    }

    [Fact]
    public void ThreeLapsSaveOneGhostAndRecord_ASecondTrialRidesWithIt_AndASlowerLapKeepsIt()
    {
        string dir = NewDataDir();
        GhostLap saved = new();
        int bestLap;
        List<(int Lap, float LapTime, float Clock, Vector3 Bike, Vector3? Ghost)> first;
        // The braces dispose the first trial before the second uses the same folder.
        using (var t1 = new Trial(dir, laps: 3))
        {
            Assert.Equal(3, t1.TimeTrial.Laps.Count);
            Assert.All(t1.TimeTrial.Laps, l => Assert.True(l.Valid));
            float best = t1.TimeTrial.Laps.Min(l => l.Time);
            // The list index counts from 0 and lap numbers from 1.
            bestLap = t1.TimeTrial.Laps.FindIndex(l => l.Time == best) + 1;

            string[] files = Ghosts(dir);
            Assert.Single(files);
            Assert.True(GhostFile.TryDecode(File.ReadAllBytes(files[0]), saved, out string err), err);
            Assert.Equal(best, saved.LapTime, 3);
            Assert.Equal(Circuit, saved.Circuit);
            Assert.Equal(0, saved.Bike);
            string saveLine = "Ghost saved: " + Circuit + " " + saved.BikeName + " " + TimeText.Clock(best);
            Assert.Equal(1, t1.Lines(saveLine));
            Assert.Equal(0, t1.Lines("Ghost loaded:"));
            // Splits are measured from the start of the lap, so they must rise towards the lap
            // time.
            Assert.True(saved.Split1 > 0f && saved.Split1 < saved.Split2 && saved.Split2 < saved.LapTime);
            // One sample per interval over the best lap, plus up to two for its first and last
            // instants.
            Assert.InRange(saved.Count, (int)(best * GhostLap.SampleRate), (int)(best * GhostLap.SampleRate) + 2);

            RecordsBook book = RecordsBook.Load(dir);
            Assert.Single(book.Circuits);
            BikeRecord? r = book.Get(Circuit, saved.BikeName);
            Assert.NotNull(r);
            Assert.Equal(best, r.bestLap, 3);
            Assert.False(string.IsNullOrEmpty(r.bestLapDate));
            // The list outlives the disposed trial and remains the reference for both comparisons
            // below.
            first = t1.Frames;
        }

        // Every sample is where the bike was at that instant of the best lap.
        for (int k = 0; k < saved.Count; k++)
        {
            // Sample k belongs to lap time k * SampleInterval; 5 cm is allowed for interpolating
            // between frames.
            Vector3 was = At(first, bestLap, k * GhostLap.SampleInterval);
            Assert.True(Vector3.Distance(was, saved.Samples[k].position) < 0.05f, "sample " + k + " is off the recorded lap");
        }

        // Kept to prove that the slower second trial leaves the file unchanged to the byte.
        byte[] ghostBytes = File.ReadAllBytes(Ghosts(dir)[0]);
        // A one-lap trial: the standing start is slower than the flying best, so the ghost stays.
        using (var t2 = new Trial(dir, laps: 1))
        {
            Assert.Equal(1, t2.Lines("Ghost loaded: " + Circuit + " " + saved.BikeName + " " + TimeText.Clock(saved.LapTime)));
            Assert.True(t2.TimeTrial.Laps[0].Time > saved.LapTime, "the standing lap should be slower than the flying best");
            Assert.Equal(0, t2.Lines("Ghost saved:"));
            Assert.Equal(ghostBytes, File.ReadAllBytes(Ghosts(dir)[0]));
            Assert.Equal(saved.LapTime, RecordsBook.Load(dir).Get(Circuit, saved.BikeName)!.bestLap, 3);

            // The replayed ghost is at each sampled instant where the recorded lap was.
            int checkedSamples = 0;
            foreach ((int lap, float lapTime, float _, Vector3 _, Vector3? ghost) in t2.Frames)
            {
                float k = lapTime * GhostLap.SampleRate;
                // Compares only frames that fall on a sample, to within a thousandth of an
                // interval, and skips those with no ghost or beyond the last sample. Between
                // samples the replay is interpolated and may differ slightly from the ridden line.
                if (ghost is null || MathF.Abs(k - MathF.Round(k)) > 1e-3f || k > saved.Count - 1)
                {
                    continue;
                }
                Vector3 was = At(first, bestLap, lapTime);
                Assert.True(Vector3.Distance(was, ghost.Value) < 0.05f, "ghost at " + lapTime + " s is " + Vector3.Distance(was, ghost.Value) + " m off");
                checkedSamples++;
            }
            // Without a minimum count the loop could skip every frame and still pass.
            Assert.True(checkedSamples > 100, "too few sampled instants were seen: " + checkedSamples);
        }
        // What a player would find in the log file of that second trial.
        string[] log = File.ReadAllLines(Path.Combine(dir, "Player.log"));
        Assert.Single(log, l => l.EndsWith("Ghost loaded: " + Circuit + " " + saved.BikeName + " " + TimeText.Clock(saved.LapTime), StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Ghost saved:", StringComparison.Ordinal));
        // Player.log holds the latest run and Player-prev.log the one before, so the save message
        // of the first trial is found there.
        Assert.Contains("Ghost saved: " + Circuit, File.ReadAllText(Path.Combine(dir, "Player-prev.log")), StringComparison.Ordinal);
    }

    public static TheoryData<string> Damage => new() { "truncated", "flipped", "foreign", "garbage", "empty" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedOrForeignGhostIsMovedAsideAndTheTrialRunsWithoutIt(string damage)
    {
        string dir = NewDataDir();
        // Bike 0 matches the bike that StartTrial selects, so the trial will look for its ghost at
        // this path.
        string path = GhostFile.PathFor(dir, Circuit, 0);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The foreign case is an intact file that names another circuit, so only its content gives
        // it away. The lap time of 12 s marks the planted ghost for the check after the run.
        var lap = new GhostLap(100) { Circuit = damage == "foreign" ? "Redrock" : Circuit, Bike = 0, BikeName = "Striker 250", LapTime = 12f, Split1 = 4f, Split2 = 8f };
        for (int i = 0; i < 50; i++)
        {
            lap.Add(new GhostSample { position = new Vector3(i, 0f, 0f), rotation = Quaternion.Identity });
        }
        byte[] good = GhostFile.Encode(lap);
        byte[] bytes = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "flipped" => Flip(good, good.Length / 3),
            "garbage" => "not a ghost at all"u8.ToArray(),
            "empty" => [],
            _ => good,
        };
        File.WriteAllBytes(path, bytes);

        using var t = new Trial(dir, laps: 1);
        // By now the trial may hold a ghost of its own lap, so only one with the planted time of
        // 12 s is ruled out.
        Assert.Null(t.TimeTrial.Ghost is { LapTime: 12f } ? t.TimeTrial.Ghost : null);
        Assert.Equal(0, t.Lines("Ghost loaded:"));
        Assert.Equal(1, t.Log.Count(l => l.Contains("cannot be used", StringComparison.Ordinal)));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.corrupt-*"));
        // The unusable file is moved and not rewritten: its bytes are the same under the new name.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The trial ran and kept its own lap as the new ghost.
        Assert.Single(t.TimeTrial.Laps);
        Assert.Equal(1, t.Lines("Ghost saved:"));
        // The normal path is free after the move, and the new ghost saved there can be read.
        Assert.True(GhostFile.TryDecode(File.ReadAllBytes(path), new GhostLap(), out _));
    }

    private static byte[] Flip(byte[] b, int at)
    {
        // Works on a copy, so the caller can damage the same good bytes again at another place.
        byte[] c = (byte[])b.Clone();
        // Toggling one bit guarantees that the byte differs, whatever its value was.
        c[at] ^= 0x20;
        return c;
    }

    [Fact]
    public void ALapThatSkipsAWaypointIsNeitherGhostNorRecord()
    {
        string dir = NewDataDir();
        bool cut = false;
        using var t = new Trial(dir, laps: 1, (m, trial) =>
        {
            ZelRacerInfo me = m.racerInfo[0];
            // The flag limits the jump to one occasion, since this callback runs in every recorded
            // frame.
            if (!cut && me.nextWP == 5)
            {
                // The bike reaches waypoint 8 without 6 and 7, as a shortcut across the infield would.
                cut = true;
                m.ChangeTarget(0, 8);
                Assert.Equal(8, me.nextWP);
            }
        });
        Assert.True(cut);
        (float time, bool valid) = Assert.Single(t.TimeTrial.Laps);
        // The lap is still listed with its time, but being invalid it reaches neither the ghost
        // folder nor the records.
        Assert.False(valid);
        Assert.True(time > 0f);
        Assert.Empty(Ghosts(dir));
        Assert.Equal(0, t.Lines("Ghost saved:"));
        Assert.Null(RecordsBook.Load(dir).Get(Circuit, t.TimeTrial.bikeName));
    }

    [Fact]
    public void GhostFilesRoundTripAndRefuseAnyDamagedByte()
    {
        var lap = new GhostLap(64) { Circuit = "Neonport", Bike = 3, BikeName = "Phantom", LapTime = 61.25f, Split1 = 20f, Split2 = 41f };
        for (int i = 0; i < 40; i++)
        {
            // The values vary with i and include negative ones, so swapped fields or samples would
            // show up in the comparison.
            lap.Add(new GhostSample
            {
                position = new Vector3(i * 1.5f, 0.2f * i, -i),
                rotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(i * 0.1f, 0.05f, -0.02f * i)),
                steer = -12.5f + i, frontRpm = 900 + i, rearRpm = 910 + i, lean = 30f - i, wheelie = i % 7, lights = (byte)(i % 4),
            });
        }
        byte[] bytes = GhostFile.Encode(lap);
        // EncodedSize must agree with what Encode really writes.
        Assert.Equal(GhostFile.EncodedSize(lap), bytes.Length);
        var back = new GhostLap();
        Assert.True(GhostFile.TryDecode(bytes, back, out string error), error);
        Assert.Equal((lap.Circuit, lap.Bike, lap.BikeName, lap.LapTime, lap.Split1, lap.Split2, lap.Count),
            (back.Circuit, back.Bike, back.BikeName, back.LapTime, back.Split1, back.Split2, back.Count));
        for (int i = 0; i < lap.Count; i++)
        {
            GhostSample a = lap.Samples[i], b = back.Samples[i];
            Assert.Equal(a.position, b.position);
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is ignored.
            Assert.True(MathF.Abs(Quaternion.Dot(a.rotation, b.rotation)) > 0.99999f);
            // Steer and lean are compared to two decimals, while position, rpm and lights must
            // come back exactly.
            Assert.Equal(a.steer, b.steer, 2);
            Assert.Equal(a.lean, b.lean, 2);
            Assert.Equal(a.frontRpm, b.frontRpm);
            Assert.Equal(a.lights, b.lights);
            // The replay passes through every sample.
            Assert.True(Vector3.Distance(a.position, back.Evaluate(i * GhostLap.SampleInterval).position) < 1e-3f);
        }
        // Damages every position in turn, so there is no byte in the file whose change goes
        // unnoticed.
        for (int at = 0; at < bytes.Length; at++)
        {
            Assert.False(GhostFile.TryDecode(Flip(bytes, at), new GhostLap(), out _), "a damaged byte at " + at + " was accepted");
        }
        // One extra byte at the end is refused too, so the length must match exactly.
        Assert.False(GhostFile.TryDecode(bytes.Concat(new byte[] { 0 }).ToArray(), new GhostLap(), out _));
    }

    [Fact]
    public void AutopilotRidesThePlayersBikeInARaceFromTheStart()
    {
        using var rig = new RaceRig(FrameTime);
        // Set before Start, as the bike must be under AI control as soon as the countdown ends.
        GameLaunch.For(rig.Host.Runtime).Autopilot = true;
        Zel_Scene_Manager m = rig.Start(Array.IndexOf(rig.Data.raceData.raceNames, Circuit), racers: 4, laps: 1);
        Assert.False(m.isTimeTrial);
        Assert.True(rig.Host.StepUntil(() => m.countUp, 2000));
        Assert.True(m.playerController!.aiControl);
        // The AI has taken over, so the player's own control has to be off at the same time.
        Assert.False(m.playerController.activeControl);
        Assert.True(m.racerInfo[m.localSpawnPosition].aIController!.enabled);
        rig.Host.RunSeconds(10f);
        Assert.True(m.playerController.speed > 30f, "the autopilot did not ride off");
    }

    /// <summary>
    /// The sector ends are a third and two thirds of the chain, rounded to the nearest waypoint: 20
    /// waypoints give 6.67 and 13.33, so 7 and 13.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 20)]
    [InlineData(20, 7, 13)]
    [InlineData(3, 1, 2)]
    public void SectorsSplitTheWaypointChainInThirds(int waypoints, int end1, int end2) =>
        Assert.Equal((end1, end2), TimeTrial.Sectors(waypoints));
}
