/*
 * Measures how loud scenes come out of the mixer by running them through OfflineMix and comparing
 * stretches of the samples it collects, in decibels. The tests step a host to the wanted state,
 * let fades pass with keep: false so they don't enter the samples, then record what is to be
 * judged. Sample counts noted along the way mark where a stretch begins and ends. Samples are
 * interleaved stereo, so a second takes twice OfflineMix.Rate entries. BikeBusTests records
 * nothing and checks the settings of the bikes' audio sources instead. Every test class works in a
 * temporary folder that it deletes on Dispose.
 */
using ThrottleCircuit.Data;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Race;
using ThrottleCircuit.TestSupport;
using Xunit.Abstractions;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Game.Tests.Audio;

/// <summary>The mix plan heard through the real mixer in headless scenes.</summary>
public sealed class MixPlanTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new("tc-mix-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Runs a fresh race and returns its level in dBFS. Every call gets a folder of its own, so no
    /// saved data passes from one measurement to the next. Null faders leave the bus volumes as
    /// they are.
    /// </summary>
    private double RaceLevel(Action<AudioSystem>? faders, float seconds = 6f)
    {
        (GameHost host, OfflineMix mix, Zel_Scene_Manager m) = OfflineMix.Race(Path.Combine(_dir.Path, Guid.NewGuid().ToString("N")), "Harbourside", 1, faders);
        using (host)
        {
            // The level is wanted from the running race, so the steps up to countUp are not
            // recorded.
            host.StepUntil(() => m.countUp, 3000);
            m.AiControlUpdate();
            // Three seconds for the sound to settle, kept out of the measurement.
            mix.Run(3f, keep: false);
            mix.Run(seconds);
            return OfflineMix.Db(mix.Samples);
        }
    }

    [Fact]
    public void InARaceTheEngineSitsClearlyOverTheMusicAndTheRaceIsAsLoudAsTheMenus()
    {
        // OtherBikes stays open here, but the race has a single racer, so no other bike can add to
        // the engine's level.
        double engine = RaceLevel(a => { a.SetBusVolume(AudioBus.Music, 0f); a.SetBusVolume(AudioBus.UI, 0f); a.SetBusVolume(AudioBus.Effects, 0f); });
        double music = RaceLevel(a => { a.SetBusVolume(AudioBus.Engine, 0f); a.SetBusVolume(AudioBus.UI, 0f); a.SetBusVolume(AudioBus.Effects, 0f); a.SetBusVolume(AudioBus.OtherBikes, 0f); });
        double race = RaceLevel(null);
        double menu;
        using (GameHost host = new(new RuntimeOptions { DataDir = Path.Combine(_dir.Path, "menu"), LogToStderr = false, LogToFile = false, Seed = 7, Scenes = GameSetup.CreateScenes() }, 1f / 60f))
        {
            host.Runtime.MakeCurrent();
            var mix = new OfflineMix(host);
            host.LoadScene("Garage");
            mix.Run(2f, keep: false);
            mix.Run(6f);
            menu = OfflineMix.Db(mix.Samples);
        }
        output.WriteLine($"engine {engine:F1} dBFS, music {music:F1} dBFS, race {race:F1} dBFS, menu {menu:F1} dBFS");
        // 6 dB is about twice the amplitude.
        Assert.True(engine - music >= 6, $"engine over music {engine - music:F1} dB");
        // Taken as an absolute difference, so a race that is too quiet fails just like one that is
        // too loud.
        Assert.True(Math.Abs(race - menu) <= 3, $"race vs menu {race - menu:F1} dB");
    }
}

public sealed class RaceSoundtrackTests : IDisposable
{
    private readonly TempFolder _dir = new("tc-soundtrack-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AtThePlayersFinishTheStingPlaysTheResultsMusicTakesOverAndMusicAndEnginesDuck()
    {
        (GameHost host, OfflineMix mix, Zel_Scene_Manager m) = OfflineMix.Race(_dir.Path, "Harbourside", 2);
        using (host)
        {
            host.StepUntil(() => m.countUp, 3000);
            m.AiControlUpdate();
            mix.Run(3f);
            // Marks the end of the racing stretch; the two seconds before this index are compared
            // with the results music later.
            int racing = mix.Samples.Count;
            RaceSoundtrack soundtrack = m.GetComponent<RaceSoundtrack>()!;
            Assert.False(host.Runtime.Audio.Ducked);

            // Sets the player's finish flag directly, so no lap has to be ridden; the short run
            // after it gives the soundtrack time to notice.
            m.racerInfo[m.localSpawnPosition].finishedRace = true;
            mix.Run(0.1f);
            Assert.True(soundtrack.Finished);
            Assert.True(soundtrack.sting!.isPlaying);
            Assert.Same(ThrottleCircuit.Art.SoundBank.Shared.MusicResults, m.raceMusicAudioSource!.clip);
            Assert.True(host.Runtime.Audio.IsDucked(RaceSoundtrack.ResultsDuck));

            // Once the sting is over, the bed under the results window is well below the race's.
            mix.Run(4f);
            // Two seconds times Rate frames times two channels, counted back from the finish. The
            // three seconds recorded before it are enough to fill this window.
            double race = OfflineMix.Db(mix.Samples, racing - (2 * OfflineMix.Rate * 2), 2 * OfflineMix.Rate * 2);
            // The last two of the four seconds recorded since, so the sting's start stays out of
            // the average.
            double results = OfflineMix.Db(mix.Samples, mix.Samples.Count - (2 * OfflineMix.Rate * 2), 2 * OfflineMix.Rate * 2);
            Assert.True(race - results >= 6, $"race {race:F1} dBFS, under the results {results:F1} dBFS");
        }
    }
}

public sealed class AdVideoDuckTests : IDisposable
{
    private readonly TempFolder _dir = new("tc-adduck-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TheMenuMusicDucksUnderAnAdVideoAndComesBackWhenItEnds()
    {
        using var host = new GameHost(new RuntimeOptions { DataDir = _dir.Path, LogToStderr = false, LogToFile = false, Seed = 7, Scenes = GameSetup.CreateScenes() }, 1f / 60f);
        host.Runtime.MakeCurrent();
        PlatformServices services = PlatformServices.For(host.Runtime);
        GameSettings settings = ThrottleCircuit.Game.Tests.Garage.GarageRig.FastAds();
        // The checks under the video take 0.6 s and 1.5 s, so it has to last longer than 2.1 s.
        settings.RewardedVideoSeconds = 3;
        services.Settings = settings;
        var mix = new OfflineMix(host);
        host.LoadScene("Garage");
        HouseAds ads = services.HouseAds;
        // 120 steps of 1/60 s give the ad two seconds to load.
        Assert.True(host.StepUntil(() => ads.IsReady(ISecondAdNetwork.RewardedVideoPlacement), 120), "no video loaded");
        mix.Run(1f, keep: false);
        mix.Run(1.5f);
        int shown = mix.Samples.Count;

        ads.Show(ISecondAdNetwork.RewardedVideoPlacement, null);
        // Leaves the fade into the duck out of the samples, so the next stretch holds only the
        // lowered level.
        mix.Run(0.6f, keep: false);
        Assert.True(ads.Overlay.Visible);
        Assert.True(host.Runtime.Audio.IsDucked(HouseAds.VideoDuck));
        int under = mix.Samples.Count;
        mix.Run(1.5f);
        int ended = mix.Samples.Count;

        // About 0.9 s of video remains, well within the four seconds that 240 steps allow.
        Assert.True(host.StepUntil(() => !ads.Overlay.Visible, 240), "the video did not end");
        // One more step after the overlay goes, so that the duck has been released when it is
        // checked.
        host.Step();
        Assert.False(host.Runtime.Audio.Ducked);
        mix.Run(0.6f, keep: false);
        int back = mix.Samples.Count;
        mix.Run(1.5f);

        // Starts at 0 because the first second was run without keeping its samples.
        double before = OfflineMix.Db(mix.Samples, 0, shown);
        double during = OfflineMix.Db(mix.Samples, under, ended - under);
        double after = OfflineMix.Db(mix.Samples, back, mix.Samples.Count - back);
        Assert.True(before - during >= 6, $"music {before:F1} dBFS, under the video {during:F1}");
        // Compares with the level before the ad, so music that stayed ducked or came back louder
        // would both fail.
        Assert.True(Math.Abs(after - before) <= 3, $"music {before:F1} dBFS, after the video {after:F1}");
    }
}

public sealed class BikeBusTests : IDisposable
{
    private readonly TempFolder _dir = new("tc-bikebus-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ThePlayersBikeIsHeardCloseOnTheEngineBusAndEveryOtherBikeQuieterAndPlaced()
    {
        (GameHost host, OfflineMix _, Zel_Scene_Manager m) = OfflineMix.Race(_dir.Path, "Harbourside", 4);
        using (host)
        {
            host.StepUntil(() => m.countUp, 3000);
            host.Step(5);
            ThrottleCircuit.Bike.BikeControl player = m.playerController!;
            var bikes = EngineObject.FindObjectsOfType<ThrottleCircuit.Bike.BikeControl>();
            Assert.Equal(4, bikes.Length);
            foreach (ThrottleCircuit.Bike.BikeControl b in bikes)
            {
                // Ownership is decided by identity with the manager's playerController, and the
                // bus, the blend and BikeAudio.own must all agree with it.
                bool own = ReferenceEquals(b, player);
                AudioSource high = b.bikeSounds.HighEngine!;
                Assert.Equal(own ? AudioBus.Engine : AudioBus.OtherBikes, high.bus);
                // A blend of 1 places the sound fully in 3D, while 0.15 keeps the player's own
                // engine almost independent of position.
                Assert.Equal(own ? 0.15f : 1f, high.spatialBlend);
                Assert.True(b.GetComponent<ThrottleCircuit.Bike.BikeAudio>()!.own == own);
            }
            Assert.True(AudioMix.OtherBikes < AudioMix.Engine);
        }
    }
}
