using Stopwatch = System.Diagnostics.Stopwatch;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// The sound device: raylib (miniaudio) opens the default output and plays one float stereo stream; our own
/// <see cref="SoftwareMixer"/> fills it from a pump thread of its own. The device is fed from two blocks of
/// <see cref="BlockFrames"/> frames that the pump refills as soon as one has played, so the device always
/// holds between one and two blocks (about 46 to 93 ms) and neither the main thread (scene loads, long
/// frames) nor synthesis is ever in its path.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IDisposable
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    public const int BlockFrames = 2048;

    private readonly AudioStream _stream;
    private readonly SoftwareMixer _mixer;
    private readonly Thread _pump;
    private volatile bool _stop;
    private long _lateBlocks;

    private RaylibAudioBackend(AudioStream stream, SoftwareMixer mixer)
    {
        _stream = stream;
        _mixer = mixer;
        _pump = new Thread(Pump) { IsBackground = true, Name = "Audio mixer", Priority = ThreadPriority.AboveNormal };
        _pump.Start();
    }

    /// <summary>What the last opened device is (backend, device, rate, channels), as the log says it.</summary>
    public static string LastDeviceLine { get; private set; } = "";

    /// <summary>The output last opened (for its late-block count), null before one opens.</summary>
    public static RaylibAudioBackend? LastOpened { get; private set; }

    /// <summary>Opens the default output device and starts mixing; null (with one log line) when there is none.</summary>
    public static IAudioBackend? TryOpen()
    {
        try
        {
            // The sound library and raylib both narrate a missing device at length; we say it once below.
            AlsaQuiet.Silence();
            AudioStream stream = default;
            bool ready = false;
            List<string> said = RaylibLog.Capture(() =>
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
                if (ready)
                {
                    Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
                    stream = Raylib.LoadAudioStream(SampleRate, 32, Channels);
                }
            });
            if (!ready)
            {
                Debug.LogWarning("No audio device could be opened; the game runs silent.");
                return null;
            }
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Debug.LogWarning("The audio device opened but gave no output stream; the game runs silent.");
                return null;
            }
            var mixer = new SoftwareMixer(SampleRate);
            var output = new RaylibAudioBackend(stream, mixer);
            LastOpened = output;
            LastDeviceLine = DeviceLine(said);
            Debug.Log(LastDeviceLine);
            return new MixerAudioBackend(mixer, "raylib", output);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("Audio is unavailable (" + e.Message + "); the game runs silent.");
            return null;
        }
    }

    // What raylib said while opening the device, boiled down to one line: backend, device, rate, channels.
    private static string DeviceLine(List<string> said)
    {
        string backend = "miniaudio";
        string device = "default output";
        string rate = SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string channels = Channels.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string format = "32-bit float";
        foreach (string l in said)
        {
            string line = l.Trim();
            string Value() => line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
            if (line.StartsWith("> Backend", StringComparison.Ordinal))
            {
                backend = Value();
            }
            else if (line.StartsWith("> Sample rate", StringComparison.Ordinal))
            {
                rate = Value();
            }
            else if (line.StartsWith("> Channels", StringComparison.Ordinal))
            {
                channels = Value();
            }
            else if (line.StartsWith("> Format", StringComparison.Ordinal))
            {
                format = Value();
            }
            else if (line.StartsWith("> Device", StringComparison.Ordinal) || line.Contains("device name", StringComparison.OrdinalIgnoreCase))
            {
                device = Value();
            }
        }
        string sink = Environment.GetEnvironmentVariable("PULSE_SINK") is { Length: > 0 } s ? " (sink " + s + ")" : "";
        return "Audio: backend " + backend + ", device " + device + sink + ", rate " + rate + " Hz, channels " + channels +
            ", format " + format + ", mixer " + SampleRate + " Hz stereo in blocks of " + BlockFrames + " frames.";
    }

    private void Pump()
    {
        var block = new float[BlockFrames * Channels];
        bool playing = false;
        var sw = Stopwatch.StartNew();
        double lastFill = 0;
        while (!_stop)
        {
            if (Raylib.IsAudioStreamProcessed(_stream))
            {
                _mixer.Render(block, BlockFrames);
                fixed (float* p = block)
                {
                    Raylib.UpdateAudioStream(_stream, p, BlockFrames);
                }
                double now = sw.Elapsed.TotalSeconds;
                if (playing && now - lastFill > 2.0 * BlockFrames / SampleRate)
                {
                    Interlocked.Increment(ref _lateBlocks);
                }
                lastFill = now;
                if (!playing)
                {
                    // Both blocks are filled before the stream starts, so it never begins on an empty buffer.
                    if (!Raylib.IsAudioStreamProcessed(_stream))
                    {
                        Raylib.PlayAudioStream(_stream);
                        playing = true;
                    }
                }
                continue;
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>Blocks the pump refilled later than the device could wait (each a likely gap).</summary>
    public long LateBlocks => Interlocked.Read(ref _lateBlocks);

    public void Dispose()
    {
        _stop = true;
        _pump.Join(500);
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
