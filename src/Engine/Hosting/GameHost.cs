using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Scenes;
namespace ThrottleCircuit.Engine.Hosting;

/// <summary>
/// Runs the game loop without a window: tests, benchmarks and --headless use it with a fixed frame time
/// and a seedable random source. Input comes from the Frame the caller fills (or an input script).
/// </summary>
public sealed class GameHost : IDisposable
{
    public GameHost(RuntimeOptions options, float frameTime = 1f / 60f)
    {
        Runtime = new GameRuntime(options);
        FrameTime = frameTime;
    }

    /// <summary>
    /// A host for tests: its own fresh data folder, no stderr noise, fixed seed, physics that repeats exactly, and
    /// the system's wall clock unless the test hands in its own (<see cref="RuntimeOptions.Clock"/>).
    /// </summary>
    public static GameHost ForTests(SceneRegistry? scenes = null, int seed = 1234, float frameTime = 1f / 60f, string? dataDir = null, TimeProvider? clock = null)
    {
        string dir = dataDir ?? Path.Combine(Path.GetTempPath(), "tc-test-" + Guid.NewGuid().ToString("N"));
        return new GameHost(new RuntimeOptions { DataDir = dir, Seed = seed, LogToStderr = false, Scenes = scenes, DeterministicPhysics = true, Clock = clock ?? TimeProvider.System }, frameTime);
    }

    public GameRuntime Runtime { get; }

    /// <summary>Seconds of real time each frame pretends to take.</summary>
    public float FrameTime { get; set; }

    /// <summary>What the input backend reports for the next frames; edit between frames.</summary>
    public InputFrame Frame { get; } = new();

    /// <summary>Optional per-frame input source (input scripts); runs before each frame.</summary>
    public Action<GameHost>? BeforeFrame { get; set; }

    public void Step()
    {
        Runtime.MakeCurrent();
        BeforeFrame?.Invoke(this);
        Runtime.Input.BeginFrame(Frame, FrameTime);
        Frame.TypedChars.Clear();
        Frame.MouseScroll = default;
        Frame.MouseDelta = default;
        Runtime.RunFrame(FrameTime);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Holds the keys for one frame, then releases them for one: a player's quick press (chords held together).</summary>
    public void Press(params KeyCode[] keys)
    {
        foreach (KeyCode k in keys)
        {
            Frame.Held.Add(k);
        }
        Step();
        foreach (KeyCode k in keys)
        {
            Frame.Held.Remove(k);
        }
        Step();
    }

    /// <summary>Types the text during one frame.</summary>
    public void Type(string text)
    {
        Frame.TypedChars.AddRange(text);
        Step();
    }

    /// <summary>Steps until the predicate holds or maxFrames pass; returns whether it held.</summary>
    public bool StepUntil(Func<bool> predicate, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (predicate())
            {
                return true;
            }
            Step();
        }
        return predicate();
    }

    /// <summary>Steps for a number of seconds of frame time.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    public bool LoadScene(string name) => Runtime.LoadSceneNow(name);

    public void Dispose()
    {
        Runtime.MakeCurrent();
        Runtime.Quit();
        Runtime.Dispose();
    }
}
