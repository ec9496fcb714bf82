using System.ComponentModel;
using System.Diagnostics;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Platform;

/// <summary>Opens web addresses in the player's browser.</summary>
public interface ISystemBrowser
{
    /// <summary>Opens an http or https address; anything else is refused and logged. True when handed over.</summary>
    bool OpenURL(string url);
}

/// <summary>
/// Hands an address to xdg-open with an argument list, never through a shell, and only after checking it is
/// an absolute http or https address: an address from a settings file must not be able to run a program,
/// open a local file or reach a custom scheme handler.
/// </summary>
public sealed class XdgBrowser : ISystemBrowser
{
    private readonly string _command;
    private readonly Logger _log;

    public XdgBrowser(Logger log, string command = "xdg-open")
    {
        _log = log;
        _command = command;
    }

    public bool OpenURL(string url)
    {
        if (!IsWebAddress(url, out Uri? uri))
        {
            _log.Write(LogLevel.Error, "Refused to open '" + Printable(url) + "': only http and https addresses are opened.");
            return false;
        }
        var psi = new ProcessStartInfo(_command) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            Process? p = Process.Start(psi);
            if (p is null)
            {
                _log.Write(LogLevel.Error, "Opening " + uri.AbsoluteUri + " failed: " + _command + " did not start.");
                return false;
            }
            // Reap it when it ends so no zombie is left behind; nothing waits for the browser.
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
            _log.Write(LogLevel.Info, "Opened " + uri.AbsoluteUri + " in the system browser.");
            return true;
        }
        catch (Win32Exception e)
        {
            _log.Write(LogLevel.Error, "Opening " + uri.AbsoluteUri + " failed: " + _command + " could not be started (" + e.Message + ").");
            return false;
        }
    }

    /// <summary>An absolute http(s) address with a host and no spaces or control characters.</summary>
    public static bool IsWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || url.Length > 2048)
        {
            return false;
        }
        foreach (char c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed) ||
            (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) ||
            string.IsNullOrEmpty(parsed.Host) || parsed.UserInfo.Length > 0)
        {
            return false;
        }
        uri = parsed;
        return true;
    }

    private static string Printable(string? s)
    {
        if (s is null)
        {
            return "";
        }
        var chars = s.Length > 200 ? s[..200].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
            {
                chars[i] = '?';
            }
        }
        return new string(chars);
    }
}
