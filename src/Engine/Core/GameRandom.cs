using System.Numerics;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Engine.Core;

/// <summary>The runtime's seedable random source, so a run can be replayed from its seed.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The one sanctioned use: wrapped and seeded here.")]
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom(int seed) => _rng = new Random(seed);

    public void Reseed(int seed) => _rng = new Random(seed);

    /// <summary>Integer in [min, max) (max exclusive); min when max &lt;= min.</summary>
    public int Next(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Float in [min, max] (inclusive).</summary>
    public float NextFloat(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    public float Value => (float)_rng.NextDouble();

    /// <summary>Integer in [min, max) like the engine's integer Range.</summary>
    public static int Range(int min, int max) => GameRuntime.Current.Random.Next(min, max);

    /// <summary>Float in [min, max] like the engine's float Range.</summary>
    public static float Range(float min, float max) => GameRuntime.Current.Random.NextFloat(min, max);

    public static float value => GameRuntime.Current.Random.Value;

    public static Vector3 insideUnitSphere
    {
        get
        {
            GameRandom r = GameRuntime.Current.Random;
            while (true)
            {
                var v = new Vector3(r.NextFloat(-1f, 1f), r.NextFloat(-1f, 1f), r.NextFloat(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }
}
