namespace ThrottleCircuit.Online;

/// <summary>Where the session manager's default server address and port come from.</summary>
internal static class ServerSettings
{
    /// <summary>Set by whoever loads the game's settings (address, port); null keeps the loopback defaults.</summary>
    public static Func<(string Address, string Port)?>? Source { get; set; }

    public static void Apply(GameManager gm)
    {
        (string Address, string Port)? s = Source?.Invoke();
        if (s is { } v)
        {
            gm.webSocketUrl = v.Address;
            gm.webSocketPort = v.Port;
        }
    }
}
