using System.Diagnostics;
using ThrottleCircuit.Art;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Garage;
using ThrottleCircuit.Race;
using Vector3 = System.Numerics.Vector3;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Bench;

/// <summary>
/// The game's real sound output, captured: the game runs in this process in real time (frames paced to the
/// wall clock, scene loads stalling the main thread as they do for a player) and plays through its real audio
/// backend into a private PulseAudio null sink, whose monitor parec records. Short beeps on an otherwise
/// silent mix mark where the game's clock sits in the recording (one before each part, so a change of the
/// device's latency on the way cannot shift what is measured). Every figure is taken from the recorded
/// samples:
/// audio.dropouts (gaps over 10 ms from the splash through the sign-in and garage to 3 s after a race's
/// start), audio.race_vs_menu_db (garage against a race at full throttle, absolute), audio.engine_over_music_db
/// (the player's engine soloed against the music soloed, same race), audio.shift_drop_ratio (engine
/// fundamental, the firing rate, in the 0.1 s from 50 ms after an up-shift over the 0.1 s ending 40 ms before
/// it, mean over the shifts of a full-throttle run from a standing start), audio.skid_band_rise_db (1-3 kHz band during a hard stop from about 100 over the half
/// second before it) and audio.crash_over_engine_db (peak of a crash at 150 over the engine's level before
/// it), audio.nitro_rise_db (the engine with the boost over the engine alone, at one speed on full throttle)
/// and audio.nitro_attack_ms / audio.nitro_release_ms (the boost alone, in to 90 % of its held power and out
/// to 10 %). Bus faders solo what a figure is about. The mixer and PulseAudio run on their own threads.
/// TC_AUDIO_OUT=DIR keeps the recording as WAV and, when sox is installed, spectrograms of it.
/// </summary>
public sealed class AudioBench : IBenchmark
{
    public string Name => "audio";

    private const string Circuit = "Harbourside";
    private const float Frame = 1f / 60f;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(string Name, double At)> _events = [];
    private GameHost? _host;
    private double _lastFrame;
    private double _recordFrom;

    private double Now => _clock.Elapsed.TotalSeconds;

    public void Run(BenchOutput output)
    {
        PulseCapture? pulse = PulseCapture.TryStart(_clock, out string why);
        if (pulse is null)
        {
            output.Note("skipped audio: " + why);
            return;
        }
        using (pulse)
        {
            pulse.UseInThisProcess();
            pulse.StartRecording();
            _recordFrom = Now;
            string dir = Path.Combine(Path.GetTempPath(), "tc-bench-audio-" + Environment.ProcessId);
            var plan = new Plan();
            try
            {
                if (!Play(plan, dir, output))
                {
                    return;
                }
            }
            finally
            {
                try
                {
                    Directory.Delete(dir, true);
                }
                catch (IOException)
                {
                }
            }
            Thread.Sleep(400);
            float[] x = pulse.StopRecording();
            output.Note($"audio: recorded {x.Length / 2 / (double)PulseCapture.Rate:F1} s over {Now - _recordFrom:F1} s of running");
            Analyse(x, plan, output);
        }
    }

    /// <summary>Wall-clock moments of the run, for the analysis.</summary>
    private sealed class Plan
    {
        public readonly List<double> Markers = [];
        public double StartSequence;
        public TimeSpan StartSequenceGcPause;
        public int StartSequenceGen2;
        public long StartSequenceLateBlocks;
        public double GarageFrom;
        public double GarageTo;
        public double RaceGo;
        public double RaceFrom;
        public double RaceTo;
        public double EngineFrom;
        public double EngineTo;
        public double MusicFrom;
        public double MusicTo;
        public double RunGo;
        public readonly List<double> Shifts = [];
        public readonly List<(double At, float Rpm)> RunRpm = [];
        public double RunEnd;
        public double BrakeAt;
        public double BrakeEnd;
        public double WallAt;
        public double Impact = double.NaN;
        public float ImpactSpeed;
        public float BrakeSpeed;
        public double NitroFrom;
        public double NitroOn;
        public double NitroOff;
        public double NitroSoloOn;
        public double NitroSoloOff;
        public double NitroEnd;
        public float NitroSpeed;
        public double NitroCrash = double.NaN;
        public float NitroCrashAfter;
    }

    // ---- the run -----------------------------------------------------------------------------------------

    private bool Play(Plan plan, string dir, BenchOutput output)
    {
        using var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 7, Scenes = GameSetup.CreateScenes() }, Frame);
        _host = host;
        host.Runtime.MakeCurrent();
        IAudioBackend? backend = Desktop.RaylibAudioBackend.TryOpen();
        if (backend is null)
        {
            output.Note("skipped audio: the audio device did not open on the PulseAudio server.");
            return false;
        }
        host.Runtime.Audio.Backend = backend;
        output.Note("audio: " + Desktop.RaylibAudioBackend.LastDeviceLine + "; the mixer runs on its own thread, PulseAudio in its own process");
        _ = SoundBank.Shared.WarmUpInBackground();
        _lastFrame = Now;
        AudioSystem audio = host.Runtime.Audio;

        // Let the device settle, then mark.
        SpinWait.SpinUntil(() => SoundBank.Shared.CountdownBeep.IsReady, 10_000);
        Frames(2.0);
        Mark(plan, audio);
        Solo(audio, null);

        // Splash, sign-in, garage, race start: the scene changes a player sits through.
        plan.StartSequence = Now;
        TimeSpan gcPause = GC.GetTotalPauseDuration();
        int gen2 = GC.CollectionCount(2);
        long late = Desktop.RaylibAudioBackend.LastOpened?.LateBlocks ?? 0;
        host.LoadScene(GameSetup.FirstScene);
        Until(() => SceneManager.GetActiveScene().name != GameSetup.FirstScene, 10);
        Frames(2.0);
        MenuLook.Click();
        host.LoadScene(Scenes.GarageScene.SceneName);
        plan.GarageFrom = Now + 1.5;
        Frames(6.0);
        plan.GarageTo = Now;
        Zel_Scene_Manager m = StartRace(host, racers: 1);
        Until(() => m.countUp, 15);
        plan.RaceGo = Now;
        m.AiControlUpdate();
        Frames(2.5);
        plan.StartSequenceGcPause = GC.GetTotalPauseDuration() - gcPause;
        plan.StartSequenceGen2 = GC.CollectionCount(2) - gen2;
        plan.StartSequenceLateBlocks = (Desktop.RaylibAudioBackend.LastOpened?.LateBlocks ?? 0) - late;
        plan.RaceFrom = Now;
        Frames(5.0);
        plan.RaceTo = Now;
        Solo(audio, AudioBus.Engine);
        Frames(0.7);
        plan.EngineFrom = Now;
        Frames(3.0);
        plan.EngineTo = Now;
        Solo(audio, AudioBus.Music);
        Frames(0.7);
        plan.MusicFrom = Now;
        Frames(3.0);
        plan.MusicTo = Now;

        // A full-throttle run from the grid with only the engine to hear, then a hard stop and a crash.
        m = StartRace(host, racers: 1);
        Mark(plan, audio);
        Solo(audio, AudioBus.Engine);
        Until(() => m.countUp, 15);
        plan.RunGo = Now;
        m.AiControlUpdate();
        BikeControl bike = m.playerController!;
        // The AI boosts whenever it may; the figure is about the engine's note, which the hiss would mask.
        bike.bikeSounds.nitro?.mute = true;
        int gear = bike.currentGear;
        EngineRevModel revs = bike.GetComponent<BikeAudio>()!.Model;
        double end = Now + 14;
        while (Now < end)
        {
            Frames(Frame);
            plan.RunRpm.Add((Now, revs.Rpm));
            if (bike.currentGear > gear && gear >= 1)
            {
                plan.Shifts.Add(Now);
            }
            gear = bike.currentGear;
            if (gear >= bike.bikeSetting.gears.Count - 1 && bike.speed >= 100f)
            {
                break;
            }
        }
        plan.RunEnd = Now + 0.8;

        // The player's hands again: full throttle straight on for a moment (the AI would brake for the next
        // corner), then a hard stop.
        m.AiControlUpdate();
        host.Frame.Held.Add(KeyCode.UpArrow);
        audio.SetBusVolume(AudioBus.Effects, 1f);
        for (double stop = Now + 0.8; Now < stop;)
        {
            Frames(Frame);
            plan.RunRpm.Add((Now, revs.Rpm));
        }
        // Past the last shift's window; the player's hands do not boost.
        bike.bikeSounds.nitro?.mute = false;
        host.Frame.Held.Clear();
        plan.BrakeSpeed = bike.speed;
        plan.BrakeAt = Now;
        host.Frame.Held.Add(KeyCode.Space);
        host.Frame.Held.Add(KeyCode.DownArrow);
        Until(() => bike.speed < 3f, 6);
        plan.BrakeEnd = Now;
        host.Frame.Held.Clear();
        Frames(0.5);

        // Crash: held at 150 on full throttle, then a wall across the road.
        Mark(plan, audio);
        Solo(audio, AudioBus.Engine);
        audio.SetBusVolume(AudioBus.Effects, 1f);
        host.Frame.Held.Add(KeyCode.UpArrow);
        Rigidbody rb = bike.myRigidbody!;
        host.BeforeFrame = _ =>
        {
            if (!bike.crash && double.IsNaN(plan.Impact))
            {
                rb.velocity = bike.transform.forward * (150f / 2.7f);
            }
        };
        Frames(1.5);
        plan.WallAt = Now;
        var wall = new GameObject("Bench Wall");
        wall.transform.position = bike.transform.position + (bike.transform.forward * 14f) + new Vector3(0f, 1f, 0f);
        wall.transform.rotation = bike.transform.rotation;
        BoxCollider box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(40f, 8f, 4f);
        double wallEnd = Now + 2;
        while (Now < wallEnd && !bike.crash)
        {
            plan.ImpactSpeed = bike.speed;
            Frames(Frame);
        }
        if (bike.crash)
        {
            plan.Impact = Now;
        }
        host.BeforeFrame = null;
        host.Frame.Held.Clear();
        Frames(1.8);

        Nitro(plan, host, audio);
        _host = null;
        return true;
    }

    // The boost on the start straight of a fresh race, held at one speed on full throttle so only the boost
    // changes what is heard: once over the engine, once alone (the engine's loops muted) for its envelope.
    private void Nitro(Plan plan, GameHost host, AudioSystem audio)
    {
        Zel_Scene_Manager m = StartRace(host, racers: 1);
        Mark(plan, audio);
        Solo(audio, AudioBus.Engine);
        Until(() => m.countUp, 15);
        BikeControl bike = m.playerController!;
        host.Frame.Held.Add(KeyCode.UpArrow);
        Until(() => bike.speed >= 60f, 8);
        Rigidbody rb = bike.myRigidbody!;
        float speed = rb.velocity.Length();
        plan.NitroSpeed = bike.speed;
        Vector3 start = bike.transform.position;
        host.BeforeFrame = _ =>
        {
            rb.velocity = bike.transform.forward * speed;
            if (bike.crash && double.IsNaN(plan.NitroCrash))
            {
                plan.NitroCrash = Now;
                plan.NitroCrashAfter = Vector3.Distance(start, bike.transform.position);
            }
        };
        // The boost key held for a second, then a second to let go; when the key went down and up.
        (double On, double Off) Boost()
        {
            double on = Now;
            host.Frame.Held.Add(KeyCode.LeftShift);
            Frames(1.0);
            double off = Now;
            host.Frame.Held.Remove(KeyCode.LeftShift);
            Frames(1.0);
            return (on, off);
        }
        Frames(0.6);
        plan.NitroFrom = Now;
        Frames(0.5);
        (plan.NitroOn, plan.NitroOff) = Boost();
        BikeSounds s = bike.bikeSounds;
        AudioSource?[] engine = [s.IdleEngine, s.LowEngine, s.HighEngine, s.switchGear];
        foreach (AudioSource? a in engine)
        {
            a?.mute = true;
        }
        Frames(0.3);
        (plan.NitroSoloOn, plan.NitroSoloOff) = Boost();
        plan.NitroEnd = Now;
        foreach (AudioSource? a in engine)
        {
            a?.mute = false;
        }
        host.BeforeFrame = null;
        host.Frame.Held.Clear();
    }

    /// <summary>Every bus at its fader's full (keep null) or only one.</summary>
    private static void Solo(AudioSystem audio, AudioBus? keep)
    {
        foreach (AudioBus b in Enum.GetValues<AudioBus>())
        {
            audio.SetBusVolume(b, keep is null || b == keep ? 1f : 0f);
        }
    }

    // A beep on the interface bus with every other bus silent: where the game's clock sits in the recording.
    // The faders take about half a second to close (a crash left ringing on the effects bus starts at 1.5).
    private void Mark(Plan plan, AudioSystem audio)
    {
        Solo(audio, AudioBus.UI);
        Frames(1.0);
        plan.Markers.Add(Now);
        DestroyAudio.PlayOnce(SoundBank.Shared.CountdownBeep, 1f, "Marker");
        Frames(0.5);
    }

    private Zel_Scene_Manager StartRace(GameHost host, int racers)
    {
        RaceLaunch.Configure(host.Runtime, Circuit, racers, laps: 3);
        MenuLook.Click();
        host.LoadScene(Circuit);
        return EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
    }

    // Frames paced to the wall clock; each frame's time is the real time since the last (a load is a long frame).
    private void Frames(double seconds)
    {
        double end = Now + seconds;
        do
        {
            double now = Now;
            _host!.FrameTime = (float)Math.Clamp(now - _lastFrame, 0.001, 0.25);
            _lastFrame = now;
            _host.Step();
            double next = _lastFrame + Frame;
            double wait = next - Now;
            if (wait > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        while (Now < end);
    }

    private void Until(Func<bool> done, double maxSeconds)
    {
        double end = Now + maxSeconds;
        while (!done() && Now < end)
        {
            Frames(Frame);
        }
    }

    // ---- analysis ----------------------------------------------------------------------------------------

    private static void Analyse(float[] x, Plan plan, BenchOutput output)
    {
        const int R = PulseCapture.Rate;
        int frames = x.Length / 2;
        // A marker is a loud sample after at least 0.2 s of near silence (nothing else in the run is); events
        // map from the last marker before them.
        var heard = new List<int>();
        int search = 0;
        foreach (double _ in plan.Markers)
        {
            int found = -1;
            int quiet = search == 0 ? R : 0;
            int lastQuietLength = 0;
            int lastQuietEnd = -R;
            for (int i = search; i < frames; i++)
            {
                float a = MathF.Max(MathF.Abs(x[i * 2]), MathF.Abs(x[(i * 2) + 1]));
                if (a < 0.003f)
                {
                    quiet++;
                    continue;
                }
                if (quiet >= R / 5)
                {
                    // Only a real silence counts; a waveform's zero crossings are not one.
                    lastQuietLength = quiet;
                    lastQuietEnd = i;
                }
                quiet = 0;
                // Loud within 20 ms of the end of a silence of at least 0.2 s: the beep's attack.
                if (a > 0.05f && lastQuietLength >= R / 5 && i - lastQuietEnd <= R / 50)
                {
                    found = i;
                    break;
                }
            }
            if (found < 0)
            {
                output.Note($"audio: marker {heard.Count + 1} of {plan.Markers.Count} is missing from the recording; no figures.");
                return;
            }
            heard.Add(found);
            output.Note($"audio: marker {heard.Count} heard at {found / (double)R:F2} s of the recording");
            search = Math.Min(frames, found + (R / 2));
        }
        int S(double t)
        {
            int k = plan.Markers.Count - 1;
            while (k > 0 && plan.Markers[k] > t)
            {
                k--;
            }
            return Math.Clamp(heard[k] + (int)Math.Round((t - plan.Markers[k]) * R), 0, frames);
        }

        KeepFiles(x, plan, S, output);

        // Dropouts: runs of digital silence over 10 ms, from the first sound of the start sequence to 3 s
        // after the race's start.
        int from = S(plan.StartSequence);
        int to = S(plan.RaceGo + 3);
        while (from < to && MathF.Abs(x[from * 2]) < 1e-4f && MathF.Abs(x[(from * 2) + 1]) < 1e-4f)
        {
            from++;
        }
        int dropouts = 0;
        int run = 0;
        double longest = 0;
        var where = new List<string>();
        for (int i = from; i < to; i++)
        {
            bool quiet = MathF.Abs(x[i * 2]) < 1e-4f && MathF.Abs(x[(i * 2) + 1]) < 1e-4f;
            if (!quiet && run >= R / 100)
            {
                where.Add($"{run * 1000 / R} ms at {(i - run - from) / (double)R:F2} s");
            }
            run = quiet ? run + 1 : 0;
            if (run == R / 100)
            {
                dropouts++;
            }
            longest = Math.Max(longest, run / (double)R);
        }
        output.Figure("audio.dropouts", dropouts, "");
        output.Note($"audio: {(to - from) / (double)R:F1} s from the splash to 3 s after the start, longest silence {longest * 1000:F0} ms"
            + (where.Count > 0 ? " (" + string.Join(", ", where) + $"; the race started at {(S(plan.RaceGo) - from) / (double)R:F2} s)" : "")
            + $"; meanwhile the collector paused the game {plan.StartSequenceGcPause.TotalMilliseconds:F0} ms in all ({plan.StartSequenceGen2} full collections) and the mixer's pump refilled {plan.StartSequenceLateBlocks} blocks late");

        double menu = Db(x, S(plan.GarageFrom), S(plan.GarageTo));
        double race = Db(x, S(plan.RaceFrom), S(plan.RaceTo));
        output.Figure("audio.race_vs_menu_db", Math.Abs(race - menu), "dB");
        output.Note($"audio: garage {menu:F1} dBFS, race {race:F1} dBFS");

        double engine = Db(x, S(plan.EngineFrom), S(plan.EngineTo));
        double music = Db(x, S(plan.MusicFrom), S(plan.MusicTo));
        output.Figure("audio.engine_over_music_db", engine - music, "dB");
        output.Note($"audio: engine alone {engine:F1} dBFS, music alone {music:F1} dBFS");

        float[] mono = Mono(x);
        float[] envelope = Envelope(mono, 120);
        var ratios = new List<double>();
        var partials = new List<double>();
        foreach (double t in plan.Shifts)
        {
            int length = (int)(0.1 * R);
            double before = FiringHz(envelope, S(t - 0.14), length);
            double after = FiringHz(envelope, S(t + 0.05), length);
            if (before > 0 && after > 0)
            {
                ratios.Add(after / before);
                // Cross-checks over the same stretches: the strongest low partial (the exhaust's ring, which moves with
                // the loops' playback rate), and what the rev model played; the firing rate per 1000 rpm staying put
                // across the shift says the note found is the engine's firing, not a harmonic or half of it.
                double partialBefore = Pitch(mono, S(t - 0.14), length);
                double partialAfter = Pitch(mono, S(t + 0.05), length);
                if (partialBefore > 0 && partialAfter > 0)
                {
                    partials.Add(partialAfter / partialBefore);
                }
                double revsBefore = MeanRpm(plan.RunRpm, t - 0.14, t - 0.04);
                double revsAfter = MeanRpm(plan.RunRpm, t + 0.05, t + 0.15);
                output.Note($"audio: shift at {t - plan.RunGo:F2} s: firing {before:F1} -> {after:F1} Hz ({after / before:F3}), "
                    + $"{1000 * before / revsBefore:F2} -> {1000 * after / revsAfter:F2} Hz per 1000 rpm; revs {revsBefore:F0} -> {revsAfter:F0} ({revsAfter / revsBefore:F3}); "
                    + $"partial {partialBefore:F0} -> {partialAfter:F0} Hz ({partialAfter / partialBefore:F3})");
            }
        }
        if (ratios.Count > 0)
        {
            output.Figure("audio.shift_drop_ratio", ratios.Average(), "");
            output.Note($"audio: {ratios.Count} of {plan.Shifts.Count} up-shifts measured; the strongest partial drops by {(partials.Count > 0 ? partials.Average() : double.NaN):F3} on average");
        }
        else
        {
            output.Note("audio: no up-shift was heard in the full-throttle run; no shift figure.");
        }

        float[] band = Band(mono, 1000, 3000);
        double bandBefore = Db(band, S(plan.BrakeAt - 0.6), S(plan.BrakeAt - 0.1), 1);
        double bandDuring = Db(band, S(plan.BrakeAt + 0.15), S(Math.Max(plan.BrakeAt + 0.4, plan.BrakeEnd)), 1);
        output.Figure("audio.skid_band_rise_db", bandDuring - bandBefore, "dB");
        output.Note($"audio: hard stop from {plan.BrakeSpeed:F0} in {plan.BrakeEnd - plan.BrakeAt:F1} s; 1-3 kHz {bandBefore:F1} -> {bandDuring:F1} dBFS");

        if (double.IsNaN(plan.Impact))
        {
            output.Note("audio: the bike did not crash into the wall; no crash figure.");
        }
        else
        {
            double engineLevel = Db(x, S(plan.WallAt - 0.8), S(plan.WallAt - 0.1));
            double peak = PeakDb(x, S(plan.Impact - 0.05), S(plan.Impact + 1.2));
            output.Figure("audio.crash_over_engine_db", peak - engineLevel, "dB");
            output.Note($"audio: crash at {plan.ImpactSpeed:F0}: peak {peak:F1} dBFS over an engine at {engineLevel:F1} dBFS");
        }

        if (!double.IsNaN(plan.NitroCrash))
        {
            output.Note($"audio: the bike fell {plan.NitroCrash - plan.NitroFrom:F1} s into the boost's part, {plan.NitroCrashAfter:F0} m down the straight; no nitro figures.");
            return;
        }
        double steady = Db(x, S(plan.NitroFrom), S(plan.NitroOn));
        double boosted = Db(x, S(plan.NitroOn + 0.5), S(plan.NitroOff));
        double afterBoost = Db(x, S(plan.NitroOff + 0.5), S(plan.NitroSoloOn - 0.3));
        output.Figure("audio.nitro_rise_db", boosted - steady, "dB");
        double held = Db(x, S(plan.NitroSoloOn + 0.5), S(plan.NitroSoloOff));
        double attack = Crossing(x, S(plan.NitroSoloOn), S(plan.NitroSoloOff), held - 0.46, rising: true);
        double release = Crossing(x, S(plan.NitroSoloOff), S(plan.NitroEnd), held - 10, rising: false);
        output.Figure("audio.nitro_attack_ms", attack * 1000, "ms");
        output.Figure("audio.nitro_release_ms", release * 1000, "ms");
        output.Note($"audio: at {plan.NitroSpeed:F0} on full throttle: engine {steady:F1} dBFS, with the boost {boosted:F1}, after it {afterBoost:F1}; "
            + $"the boost alone {held:F1} dBFS");
    }

    /// <summary>Mean of the revolutions logged in a stretch of wall-clock time.</summary>
    private static double MeanRpm(List<(double At, float Rpm)> log, double from, double to)
    {
        double sum = 0;
        int n = 0;
        foreach ((double at, float rpm) in log)
        {
            if (at >= from && at < to)
            {
                sum += rpm;
                n++;
            }
        }
        return n == 0 ? double.NaN : sum / n;
    }

    /// <summary>Seconds from frame 'from' until the level in 20 ms windows first crosses 'db' (before 'to').</summary>
    private static double Crossing(float[] x, int from, int to, double db, bool rising)
    {
        const int R = PulseCapture.Rate;
        const int Width = R / 50;
        for (int t = from; t + Width < to; t += R / 1000)
        {
            double level = Db(x, t, t + Width);
            if (rising ? level >= db : level <= db)
            {
                return (t + Width - from) / (double)R;
            }
        }
        return double.NaN;
    }

    private static void KeepFiles(float[] x, Plan plan, Func<double, int> s, BenchOutput output)
    {
        string? dir = Environment.GetEnvironmentVariable("TC_AUDIO_OUT");
        if (string.IsNullOrEmpty(dir))
        {
            return;
        }
        Directory.CreateDirectory(dir);
        void Save(string name, int from, int to)
        {
            from = Math.Clamp(from, 0, x.Length / 2);
            to = Math.Clamp(to, from, x.Length / 2);
            var part = new float[(to - from) * 2];
            Array.Copy(x, from * 2, part, 0, part.Length);
            string wav = Path.Combine(dir, name + ".wav");
            SoundBank.WriteWav(new AudioClip(name, part, PulseCapture.Rate, 2), wav);
            Spectrogram(wav, Path.Combine(dir, name + ".png"), name);
        }
        Save("audio-all", 0, x.Length / 2);
        Save("audio-start-sequence", s(plan.StartSequence), s(plan.RaceGo + 4));
        Save("audio-race-start", s(plan.RaceGo - 4), s(plan.RaceGo + 8));
        Save("audio-full-throttle", s(plan.RunGo - 0.5), s(plan.RunEnd));
        Save("audio-stop-and-crash", s(plan.BrakeAt - 1), s(double.IsNaN(plan.Impact) ? plan.WallAt + 2 : plan.Impact + 1.5));
        Save("audio-nitro", s(plan.NitroFrom - 0.5), s(plan.NitroEnd));
        output.Note("audio: recording and spectrograms in " + dir);
    }

    private static void Spectrogram(string wav, string png, string title)
    {
        try
        {
            var psi = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { wav, "-n", "remix", "1", "rate", "8000", "spectrogram", "-x", "1600", "-y", "513", "-z", "80", "-t", title, "-o", png })
            {
                psi.ArgumentList.Add(a);
            }
            using Process p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit(60_000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No sox: the WAV files are kept all the same.
        }
    }

    private static float[] Mono(float[] x)
    {
        var m = new float[x.Length / 2];
        for (int i = 0; i < m.Length; i++)
        {
            m[i] = 0.5f * (x[i * 2] + x[(i * 2) + 1]);
        }
        return m;
    }

    /// <summary>Mean power of a stretch of frames, dB full scale.</summary>
    private static double Db(float[] x, int fromFrame, int toFrame, int channels = 2)
    {
        double sum = 0;
        int n = 0;
        for (int i = fromFrame * channels; i < toFrame * channels && i < x.Length; i++)
        {
            sum += x[i] * (double)x[i];
            n++;
        }
        return 10 * Math.Log10(Math.Max(1e-12, sum / Math.Max(1, n)));
    }

    private static double PeakDb(float[] x, int fromFrame, int toFrame)
    {
        float peak = 0f;
        for (int i = fromFrame * 2; i < toFrame * 2 && i < x.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(x[i]));
        }
        return 20 * Math.Log10(Math.Max(1e-9, peak));
    }

    /// <summary>The loudness envelope of a signal: rectified and low-passed by two one-pole sections.</summary>
    private static float[] Envelope(float[] x, double hz)
    {
        double a = Math.Exp(-2 * Math.PI * hz / PulseCapture.Rate);
        var y = new float[x.Length];
        double y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            y1 = ((1 - a) * MathF.Abs(x[i])) + (a * y1);
            y2 = ((1 - a) * y1) + (a * y2);
            y[i] = (float)y2;
        }
        return y;
    }

    /// <summary>
    /// The engine's fundamental over a stretch: the rate its firings repeat at, from the normalised autocorrelation
    /// of the loudness envelope between 14 and 250 Hz, compared only within the stretch (so a stretch just before a
    /// shift never hears past it). Each firing rings the exhaust at a pitch of its own; the envelope is what
    /// repeats once per firing. The shortest period within 10 % of the best is taken, so every other firing is not
    /// mistaken for the rate. 0 when nothing periodic is there.
    /// </summary>
    private static double FiringHz(float[] envelope, int from, int length)
    {
        const int Decimate = 8;
        const double Rate = PulseCapture.Rate / (double)Decimate;
        int n = length / Decimate;
        if (from < 0 || from + length > envelope.Length || n < 16)
        {
            return 0;
        }
        var e = new double[n];
        for (int i = 0; i < n; i++)
        {
            e[i] = envelope[from + (i * Decimate)];
        }
        double mean = e.Average();
        for (int i = 0; i < n; i++)
        {
            e[i] -= mean;
        }
        int minLag = (int)(Rate / 250);
        int maxLag = Math.Min(n - 8, (int)(Rate / 14));
        var r = new double[maxLag + 2];
        for (int lag = minLag - 1; lag <= maxLag + 1; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = 0; i + lag < n; i++)
            {
                xy += e[i] * e[i + lag];
                xx += e[i] * e[i];
                yy += e[i + lag] * e[i + lag];
            }
            r[lag] = xy / Math.Sqrt(Math.Max(1e-18, xx * yy));
        }
        // Past the first dip (short lags always look alike), the peaks.
        int start = minLag;
        while (start < maxLag && r[start + 1] < r[start])
        {
            start++;
        }
        double best = 0;
        for (int lag = start; lag <= maxLag; lag++)
        {
            if (r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
            {
                best = Math.Max(best, r[lag]);
            }
        }
        if (best < 0.3)
        {
            return 0;
        }
        for (int lag = start; lag <= maxLag; lag++)
        {
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
            {
                double d = (r[lag - 1] - r[lag + 1]) / (2 * (r[lag - 1] - (2 * r[lag]) + r[lag + 1]));
                return Rate / (lag + (double.IsFinite(d) ? Math.Clamp(d, -0.5, 0.5) : 0));
            }
        }
        return 0;
    }

    /// <summary>
    /// Strongest low partial of a stretch by normalised autocorrelation between 40 and 250 Hz; the shortest period
    /// within 10 % of the best is taken, so a repeat at twice the period (every other firing) is not mistaken
    /// for the firing rate. 0 when nothing periodic is there.
    /// </summary>
    private static double Pitch(float[] x, int from, int length)
    {
        const int R = PulseCapture.Rate;
        int minLag = R / 400;
        int maxLag = R / 40;
        if (from < 0 || from + length + maxLag > x.Length)
        {
            return 0;
        }
        var r = new double[maxLag + 1];
        double best = 0;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double xy = 0;
            double xx = 0;
            double yy = 0;
            for (int i = 0; i < length; i++)
            {
                float a = x[from + i];
                float b = x[from + i + lag];
                xy += a * b;
                xx += a * a;
                yy += b * b;
            }
            r[lag] = xy / Math.Sqrt(Math.Max(1e-18, xx * yy));
            best = Math.Max(best, r[lag]);
        }
        if (best < 0.3)
        {
            return 0;
        }
        // Past the first dip of the autocorrelation (the short lags always look alike), the first peak that
        // comes near the best one.
        int start = minLag;
        while (start < maxLag && r[start + 1] < r[start])
        {
            start++;
        }
        double bestAfter = 0;
        for (int lag = start; lag <= maxLag; lag++)
        {
            bestAfter = Math.Max(bestAfter, r[lag]);
        }
        for (int lag = Math.Max(start, minLag + 1); lag < maxLag; lag++)
        {
            if (r[lag] >= 0.9 * bestAfter && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
            {
                // Parabolic refinement of the peak.
                double d = (r[lag - 1] - r[lag + 1]) / (2 * (r[lag - 1] - (2 * r[lag]) + r[lag + 1]));
                return R / (lag + (double.IsFinite(d) ? Math.Clamp(d, -0.5, 0.5) : 0));
            }
        }
        return 0;
    }

    /// <summary>Band-pass by two high-pass and two low-pass biquads (Butterworth sections), mono.</summary>
    private static float[] Band(float[] x, double lowHz, double highHz)
    {
        var y = (float[])x.Clone();
        for (int k = 0; k < 2; k++)
        {
            Biquad(y, lowHz, highPass: true);
            Biquad(y, highHz, highPass: false);
        }
        return y;
    }

    private static void Biquad(float[] x, double hz, bool highPass)
    {
        double w = 2 * Math.PI * hz / PulseCapture.Rate;
        double cos = Math.Cos(w);
        double alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5));
        double b0 = highPass ? (1 + cos) / 2 : (1 - cos) / 2;
        double b1 = highPass ? -(1 + cos) : 1 - cos;
        double b2 = b0;
        double a0 = 1 + alpha;
        double a1 = -2 * cos;
        double a2 = 1 - alpha;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = x[i];
            double o = ((b0 * v) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2)) / a0;
            x2 = x1;
            x1 = v;
            y2 = y1;
            y1 = o;
            x[i] = (float)o;
        }
    }
}
