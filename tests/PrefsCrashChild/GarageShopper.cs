using System.Globalization;
using ThrottleCircuit.Data;
using ThrottleCircuit.Garage;
using ThrottleCircuit.Scenes;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Prefs;

namespace ThrottleCircuit.PrefsCrashChild;

/// <summary>
/// Runs the real garage headless on a data folder and buys upgrades and downgrades of random attributes,
/// one per two frames, until it is killed. Prints "ready" once the garage runs and "bought N" after each
/// accepted offer. A first start stores a balance large enough never to run out.
/// </summary>
internal static class GarageShopper
{
    public const long FirstBalance = 50_000_000;  // the crash test assumes this figure

    public static int Run(string dataDir, int seed)
    {
        using GameHost host = GameHost.ForTests(GameSetup.CreateScenes(), seed: seed, dataDir: dataDir);
        host.Runtime.MakeCurrent();
        PreferenceStore prefs = host.Runtime.Prefs;
        if (!prefs.HasKey(GamePrefs.CurrencyKey))
        {
            GamePrefs.CurrentVersion.Set(GamePrefs.DataVersion, prefs);
            GamePrefs.SetCurrency(FirstBalance, prefs);
            prefs.Save();
        }
        if (!host.LoadScene(GarageScene.SceneName))
        {
            Console.Error.WriteLine("the garage scene is missing");
            return 3;
        }
        host.Step(2);
        Zel_GarageManager m = EngineObject.FindObjectOfType<Zel_GarageManager>() ?? throw new InvalidOperationException("no garage manager");
        PlayableBikes pb = m.playableBikes!;
        var rng = new GameRandom(seed);
        Action[] ups = [m.Button_UnlockMaxSpeed, m.Button_Acceleration, m.Button_BrakePower, m.Button_TireTraction, m.Button_SteerSensitivity, m.Button_SpringSensitivity];
        Action[] downs = [m.Button_LockMaxSpeed, m.Button_DecreaseAcceleration, m.Button_DecreaseBrakePower, m.Button_DecreaseTireTraction, m.Button_DecreaseSteerSensitivity, m.Button_DecreaseSpringSensitivity];
        int[][] levels = [pb.unlockMaxSpeedLevel, pb.accelerationLevel, pb.brakeTorqueLevel, pb.tireTractionLevel, pb.steerSensitivityLevel, pb.springSensitivityLevel];
        TextWriter stdout = Console.Out;
        stdout.Write("ready\n");
        stdout.Flush();
        for (int bought = 1; ; bought++)
        {
            int a = rng.Next(0, levels.Length);
            int level = levels[a][m.bikeNumber];
            bool up = level <= 0 || (level < 9 && rng.Next(0, 2) == 0);
            (up ? ups : downs)[a]();
            host.Step();
            m.Button_AcceptUpgrade();
            host.Step();
            stdout.Write("bought ");
            stdout.Write(bought.ToString(CultureInfo.InvariantCulture));
            stdout.Write('\n');
            stdout.Flush();
        }
    }
}
