namespace WebSocketIO;

/// <summary>
/// The server address a player gives is a host name or IP, or the same written as a URL: "wss://host" asks for
/// TLS (a server behind a TLS proxy), "ws://host" for a plain connection; without a scheme the "secure" setting
/// decides. The port always comes from its own field.
/// </summary>
public static class ServerAddress
{
    public const string Secure = "wss://";
    public const string Plain = "ws://";

    /// <summary>The address without its scheme and trailing slashes: what is resolved and checked.</summary>
    public static string Host(string address)
    {
        string a = address.Trim();
        if (a.StartsWith(Secure, StringComparison.OrdinalIgnoreCase))
        {
            a = a[Secure.Length..];
        }
        else if (a.StartsWith(Plain, StringComparison.OrdinalIgnoreCase))
        {
            a = a[Plain.Length..];
        }
        return a.TrimEnd('/');
    }

    public static bool UsesTls(string address, bool secureSetting)
    {
        string a = address.Trim();
        if (a.StartsWith(Secure, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        return !a.StartsWith(Plain, StringComparison.OrdinalIgnoreCase) && secureSetting;
    }

    /// <summary>The Engine.IO WebSocket URL for this address and port (an IPv6 address goes in brackets).</summary>
    public static string SocketUrl(string address, string port, bool secureSetting)
    {
        string host = Host(address);
        if (host.Contains(':') && !host.StartsWith('['))
        {
            host = "[" + host + "]";
        }
        return (UsesTls(address, secureSetting) ? Secure : Plain) + host + ":" + port + "/socket.io/?EIO=4&transport=websocket";
    }
}
