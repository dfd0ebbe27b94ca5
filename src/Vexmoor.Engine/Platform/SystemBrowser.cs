using System.Diagnostics;

namespace Vexmoor.Engine.Platform;

/// <summary>Opens a web page (the privacy policy, a store link) in the user's browser.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Starting the browser is this class")]
public static class SystemBrowser
{
    /// <summary>
    /// Opens <paramref name="url"/> when it is an absolute http or https address; anything else is refused,
    /// since the address comes from configuration and must not start arbitrary programs or files.
    /// <paramref name="start"/> runs the browser (<see cref="Start"/> unless a host gives another).
    /// Returns false (logged) when refused or when the desktop has no way to open it.
    /// </summary>
    public static bool Open(string? url, Func<ProcessStartInfo, bool>? start = null)
    {
        if (!IsWebAddress(url, out Uri? uri))
        {
            Log.Warning("[Browser] refused to open a page that is not an http or https address");
            return false;
        }
        return (start ?? Start)(StartInfo(uri));
    }

    /// <summary>The browser command for <paramref name="uri"/>: the address travels as one argument, never through a shell.</summary>
    public static ProcessStartInfo StartInfo(Uri uri)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    /// <summary>Starts the browser process; false (logged once) when the machine cannot.</summary>
    public static bool Start(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.WarnOnce("browser", $"[Browser] cannot open web pages on this machine: {e.Message}");
            return false;
        }
    }

    public static bool IsWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}
