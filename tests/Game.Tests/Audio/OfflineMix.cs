using ThrottleCircuit.Art;
using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Game.Tests.Audio;

/// <summary>
/// Plays a headless game through the real mixer and keeps what it would have sent to the device: each
/// frame of the game is followed by exactly that frame's worth of mixed stereo samples.
/// </summary>
internal sealed class OfflineMix
{
    public const int Rate = 44100;
    private readonly GameHost _host;
    private readonly SoftwareMixer _mixer = new(Rate);
    private readonly float[] _block;
    private readonly int _framesPerStep;

    public OfflineMix(GameHost host)
    {
        _host = host;
        SoundBank.Shared.WarmUp();
        host.Runtime.Audio.Backend = new MixerAudioBackend(_mixer, "offline");
        _framesPerStep = (int)MathF.Round(host.FrameTime * Rate);
        _block = new float[_framesPerStep * 2];
    }

    /// <summary>Interleaved stereo of everything recorded so far.</summary>
    public List<float> Samples { get; } = [];

    public void Run(float seconds, bool keep = true)
    {
        int steps = (int)MathF.Ceiling(seconds / _host.FrameTime);
        for (int i = 0; i < steps; i++)
        {
            _host.Step();
            _mixer.Render(_block, _framesPerStep);
            if (keep)
            {
                Samples.AddRange(_block);
            }
        }
    }

    /// <summary>Loudness (mean power of both channels) of a stretch, dB full scale.</summary>
    public static double Db(IReadOnlyList<float> x, int from = 0, int count = -1)
    {
        if (count < 0)
        {
            count = x.Count - from;
        }
        double sum = 0;
        for (int i = from; i < from + count; i++)
        {
            sum += x[i] * (double)x[i];
        }
        return 10 * Math.Log10(Math.Max(1e-12, sum / Math.Max(1, count)));
    }

    /// <summary>A headless host at the race start of a circuit with the given number of racers, the player's bike on its AI.</summary>
    public static (GameHost Host, OfflineMix Mix, Zel_Scene_Manager Manager) Race(string dir, string circuit, int racers, Action<AudioSystem>? faders = null)
    {
        var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 7, Scenes = GameSetup.CreateScenes() }, 1f / 60f);
        host.Runtime.MakeCurrent();
        var mix = new OfflineMix(host);
        faders?.Invoke(host.Runtime.Audio);
        RaceLaunch.Configure(host.Runtime, circuit, racers, laps: 3);
        host.LoadScene(circuit);
        Zel_Scene_Manager m = EngineObject.FindObjectOfType<Zel_Scene_Manager>()!;
        return (host, mix, m);
    }
}
