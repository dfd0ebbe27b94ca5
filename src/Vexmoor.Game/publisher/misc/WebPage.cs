using System.Diagnostics;
using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

/// <summary>
/// Opens a web page in the system browser. Addresses come from configuration data, so only absolute http and
/// https addresses are accepted, and the browser is started with an argument list, never through a shell.
/// </summary>
public static class WebPage
{
    public const string BROWSER_COMMAND = "xdg-open";

    /// <summary>The address when it is an absolute http or https one, else null.</summary>
    public static Uri? Accept(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    /// <summary>Opens <paramref name="url"/>; false (and a warning) when it is refused or the browser cannot start.</summary>
    public static bool Open(string? url)
    {
        Uri? uri = Accept(url);
        if (uri is null)
        {
            Log.Warning("[GameUtils] refused to open a page that is not an http or https address");
            return false;
        }
        var start = new ProcessStartInfo(BROWSER_COMMAND) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        return (GameServices.Current?.BrowserLauncher ?? StartBrowser)(start);
    }

    /// <summary>Starts the browser process (a game's <see cref="GameServices.BrowserLauncher"/> unless a host gives another).</summary>
    public static bool StartBrowser(ProcessStartInfo start)
    {
        try
        {
            using Process? p = Process.Start(start);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.WarnOnce("webpage-browser", "[GameUtils] no browser to open pages: " + ex.Message);
            return false;
        }
    }
}
