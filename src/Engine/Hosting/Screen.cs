namespace ThrottleCircuit.Engine.Hosting;

/// <summary>Screen dimming settings (kept for the game's start-up code; desktops ignore them).</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window (or the headless reference screen), in pixels.</summary>
public static class Screen
{
    public static int width => GameRuntime.Current.ScreenWidth;
    public static int height => GameRuntime.Current.ScreenHeight;

    /// <summary>Phones dim the screen; a desktop window never sleeps, so this is only remembered.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
}
