using System.Diagnostics;

namespace Vexmoor.Engine.Platform;

/// <summary>Opens a web page (the privacy policy, a store link) in the user's browser.</summary>
public static class SystemBrowser
{
    /// <summary>
    /// Opens <paramref name="url"/> when it is an absolute http or https address; anything else is refused,
    /// since the address comes from configuration and must not start arbitrary programs or files.
    /// Returns false (logged once) when refused or when the desktop has no way to open it.
    /// </summary>
    public static bool Open(string url)
    {
        if (!IsWebAddress(url, out Uri? uri))
        {
            Log.Warning($"[Browser] refused to open '{url}': not an http or https address");
            return false;
        }
        try
        {
            var info = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            // The address travels as one argument, never through a shell.
            if (!OperatingSystem.IsWindows()) info.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.WarnOnce("browser", $"[Browser] cannot open web pages on this machine: {e.Message}");
            return false;
        }
    }

    internal static bool IsWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}
