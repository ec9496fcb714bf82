using System.Collections.Concurrent;
using ThrottleCircuit.Engine.Audio;

namespace ThrottleCircuit.Art;

/// <summary>Every sound the game synthesises.</summary>
public enum SoundId
{
    MenuSelect,
    MenuBack,
    CountdownBeep,
    CountdownGo,

    /// <summary>Beep, beep, go over 2 s: what the race plays when its countdown reaches 2 s.</summary>
    RaceStart,
    Coin,
    EngineIdle,
    EngineLow,
    EngineHigh,
    Nitro,
    GearShift,
    Crash,
    Skid,
    RumbleAsphalt,
    RumbleGravel,
    Siren,
    MusicMenu,
    MusicRace,
    MusicResults,

    /// <summary>The finish: a rising major flourish over a cymbal swell.</summary>
    FinishSting,
}

/// <summary>What a sound is: its clip name, whether it loops, and its designed length in seconds.</summary>
public readonly record struct SoundInfo(SoundId Id, string Name, bool Loop, float Seconds);

/// <summary>
/// The game's synthesised sounds. Each clip is generated on first use and kept for the rest of the run;
/// generation is pure and deterministic (same samples on every run), and safe to trigger from a loading
/// thread. Engine loops exist per <see cref="EngineVoice"/>; the plain EngineIdle/Low/High ids are the four.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = 44100;

    private static readonly SoundInfo[] Infos = BuildInfos();

    private readonly AudioClip[] _clips;
    private readonly ConcurrentDictionary<(EngineVoice, EngineLayer), AudioClip> _engines = new();

    public SoundBank()
    {
        _clips = new AudioClip[Infos.Length];
        for (int i = 0; i < Infos.Length; i++)
        {
            SoundInfo info = Infos[i];
            _clips[i] = new AudioClip(info.Name, Dsp.Samples(info.Seconds, SampleRate), SampleRate, Channels(info.Id), () => Generate(info.Id));
        }
    }

    /// <summary>The run's bank. Sounds are content, not state: sharing one cache keeps each clip generated once.</summary>
    public static SoundBank Shared { get; } = new();

    public static IReadOnlyList<SoundInfo> All => Infos;

    public static SoundInfo Info(SoundId id) => Infos[(int)id];

    /// <summary>Music is stereo; every effect is mono (the mixer places it).</summary>
    public static int Channels(SoundId id) => id is SoundId.MusicMenu or SoundId.MusicRace or SoundId.MusicResults ? 2 : 1;

    /// <summary>
    /// The clip of a sound. Its samples are made on first need (or by the warm-up); a clip handed out before
    /// that knows its length at once, and the mixer starts it as soon as its samples exist.
    /// </summary>
    public AudioClip Get(SoundId id) => _clips[(int)id];

    /// <summary>Finds a clip by its name (the names data files use); false for an unknown name.</summary>
    public bool TryGet(string name, out AudioClip? clip)
    {
        foreach (SoundInfo info in Infos)
        {
            if (string.Equals(info.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                clip = Get(info.Id);
                return true;
            }
        }
        clip = null;
        return false;
    }

    /// <summary>One engine loop of one engine type.</summary>
    public AudioClip Engine(EngineVoice voice, EngineLayer layer)
    {
        if (voice == EngineVoice.Four)
        {
            return Get(layer switch { EngineLayer.Idle => SoundId.EngineIdle, EngineLayer.Low => SoundId.EngineLow, _ => SoundId.EngineHigh });
        }
        return _engines.GetOrAdd((voice, layer), static key => new AudioClip(EngineClipName(key.Item1, key.Item2),
            Dsp.Samples(EngineSynth.LoopSeconds, SampleRate), SampleRate, 1,
            () => EngineSynth.Render(key.Item1, key.Item2, SampleRate)));
    }

    // What a player needs first comes first: the clicks and the menu music of the opening scenes, then what
    // a race needs, then the rest of the music.
    private static readonly SoundId[] WarmOrder =
    [
        SoundId.MenuSelect, SoundId.MenuBack, SoundId.Coin, SoundId.MusicMenu,
        SoundId.CountdownBeep, SoundId.CountdownGo, SoundId.RaceStart, SoundId.EngineIdle, SoundId.EngineLow, SoundId.EngineHigh,
        SoundId.GearShift, SoundId.Nitro, SoundId.Crash, SoundId.Skid, SoundId.RumbleAsphalt, SoundId.RumbleGravel, SoundId.Siren,
        SoundId.MusicRace, SoundId.MusicResults, SoundId.FinishSting,
    ];

    /// <summary>Generates every clip now, on the calling thread (tests, tools).</summary>
    public void WarmUp()
    {
        foreach (SoundId id in WarmOrder)
        {
            _ = Get(id).Samples;
        }
        foreach (EngineVoice v in Enum.GetValues<EngineVoice>())
        {
            foreach (EngineLayer l in Enum.GetValues<EngineLayer>())
            {
                _ = Engine(v, l).Samples;
            }
        }
    }

    /// <summary>
    /// Generates every clip on a worker thread, in the order a player meets them. Nothing waits for it: the
    /// mixer plays a clip once its samples exist, and a clip played before its turn is made on a pool thread.
    /// </summary>
    public Task WarmUpInBackground() => Task.Factory.StartNew(WarmUp, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    public AudioClip MenuSelect => Get(SoundId.MenuSelect);
    public AudioClip MenuBack => Get(SoundId.MenuBack);
    public AudioClip CountdownBeep => Get(SoundId.CountdownBeep);
    public AudioClip CountdownGo => Get(SoundId.CountdownGo);
    public AudioClip RaceStart => Get(SoundId.RaceStart);
    public AudioClip Coin => Get(SoundId.Coin);
    public AudioClip Nitro => Get(SoundId.Nitro);
    public AudioClip GearShift => Get(SoundId.GearShift);
    public AudioClip Crash => Get(SoundId.Crash);
    public AudioClip Skid => Get(SoundId.Skid);
    public AudioClip RumbleAsphalt => Get(SoundId.RumbleAsphalt);
    public AudioClip RumbleGravel => Get(SoundId.RumbleGravel);
    public AudioClip Siren => Get(SoundId.Siren);
    public AudioClip MusicMenu => Get(SoundId.MusicMenu);
    public AudioClip MusicRace => Get(SoundId.MusicRace);
    public AudioClip MusicResults => Get(SoundId.MusicResults);
    public AudioClip FinishSting => Get(SoundId.FinishSting);

    internal static string EngineClipName(EngineVoice voice, EngineLayer layer) =>
        voice == EngineVoice.Four ? "engine-" + layer.ToString().ToLowerInvariant() : "engine-" + voice.ToString().ToLowerInvariant() + "-" + layer.ToString().ToLowerInvariant();

    private static float MusicSeconds(float bpm, int bars) => (float)(Math.Round(SampleRate * 60.0 / bpm * 4 * bars) / SampleRate);

    private static SoundInfo[] BuildInfos()
    {
        SoundInfo[] list =
        [
            new(SoundId.MenuSelect, "menu-select", false, 0.09f),
            new(SoundId.MenuBack, "menu-back", false, 0.12f),
            new(SoundId.CountdownBeep, "countdown-beep", false, 0.3f),
            new(SoundId.CountdownGo, "countdown-go", false, 0.75f),
            new(SoundId.RaceStart, "race-start", false, 2.8f),
            new(SoundId.Coin, "coin", false, 0.42f),
            new(SoundId.EngineIdle, EngineClipName(EngineVoice.Four, EngineLayer.Idle), true, EngineSynth.LoopSeconds),
            new(SoundId.EngineLow, EngineClipName(EngineVoice.Four, EngineLayer.Low), true, EngineSynth.LoopSeconds),
            new(SoundId.EngineHigh, EngineClipName(EngineVoice.Four, EngineLayer.High), true, EngineSynth.LoopSeconds),
            new(SoundId.Nitro, "nitro", true, 2f),
            new(SoundId.GearShift, "gear-shift", false, 0.18f),
            new(SoundId.Crash, "crash", false, 1.6f),
            new(SoundId.Skid, "skid", true, 2f),
            new(SoundId.RumbleAsphalt, "rumble-asphalt", true, 2f),
            new(SoundId.RumbleGravel, "rumble-gravel", true, 2f),
            new(SoundId.Siren, "siren", true, 4f),
            new(SoundId.MusicMenu, "music-menu", true, MusicSeconds(MusicComposer.MenuBpm, MusicComposer.MenuBars)),
            new(SoundId.MusicRace, "music-race", true, MusicSeconds(MusicComposer.RaceBpm, MusicComposer.RaceBars)),
            new(SoundId.MusicResults, "music-results", true, MusicSeconds(MusicComposer.ResultsBpm, MusicComposer.ResultsBars)),
            new(SoundId.FinishSting, "finish-sting", false, 2.2f),
        ];
        for (int i = 0; i < list.Length; i++)
        {
            if ((int)list[i].Id != i)
            {
                throw new InvalidOperationException("Sound table out of enum order at " + list[i].Id);
            }
        }
        return list;
    }

    private static float[] Generate(SoundId id) => id switch
    {
        SoundId.MenuSelect => SoundRecipes.MenuSelect(SampleRate),
        SoundId.MenuBack => SoundRecipes.MenuBack(SampleRate),
        SoundId.CountdownBeep => SoundRecipes.Beep(SampleRate, 880f, 0.3f, 0.75f),
        SoundId.CountdownGo => SoundRecipes.Beep(SampleRate, 1760f, 0.75f, 0.75f),
        SoundId.RaceStart => SoundRecipes.RaceStart(SampleRate),
        SoundId.Coin => SoundRecipes.Coin(SampleRate),
        SoundId.EngineIdle => EngineSynth.Render(EngineVoice.Four, EngineLayer.Idle, SampleRate),
        SoundId.EngineLow => EngineSynth.Render(EngineVoice.Four, EngineLayer.Low, SampleRate),
        SoundId.EngineHigh => EngineSynth.Render(EngineVoice.Four, EngineLayer.High, SampleRate),
        SoundId.Nitro => SoundRecipes.Nitro(SampleRate),
        SoundId.GearShift => SoundRecipes.GearShift(SampleRate),
        SoundId.Crash => SoundRecipes.Crash(SampleRate),
        SoundId.Skid => SoundRecipes.Skid(SampleRate),
        SoundId.RumbleAsphalt => SoundRecipes.RumbleAsphalt(SampleRate),
        SoundId.RumbleGravel => SoundRecipes.RumbleGravel(SampleRate),
        SoundId.Siren => SoundRecipes.Siren(SampleRate),
        SoundId.MusicMenu => MusicComposer.Menu(SampleRate),
        SoundId.MusicRace => MusicComposer.Race(SampleRate),
        SoundId.MusicResults => MusicComposer.Results(SampleRate),
        SoundId.FinishSting => SoundRecipes.FinishSting(SampleRate),
        _ => throw new ArgumentOutOfRangeException(nameof(id)),
    };

    /// <summary>
    /// Writes a clip as a 16-bit PCM WAV file, for listening to sounds outside the game. The caller chooses
    /// the path; nothing here interprets it beyond creating the file.
    /// </summary>
    public static void WriteWav(AudioClip clip, string path)
    {
        ArgumentNullException.ThrowIfNull(clip);
        using FileStream fs = File.Create(path);
        WriteWav(clip, fs);
    }

    public static void WriteWav(AudioClip clip, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(stream);
        int channels = Math.Max(1, clip.channels);
        int dataBytes = clip.Samples.Length * 2;
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(clip.frequency);
        w.Write(clip.frequency * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in clip.Samples)
        {
            w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        }
    }
}
