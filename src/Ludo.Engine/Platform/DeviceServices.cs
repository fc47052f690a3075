/*
 * Passes the game's device requests on to the platform and remembers the last frame rate and
 * keep-awake setting for reading back. Opening a web address is handled here instead: it is
 * checked, recorded, then given to the system's opener program. Quitting calls the action supplied
 * at construction.
 */
using Microsoft.Extensions.Logging;

namespace Ludo.Engine.Platform;

/// <summary>Device services the game asks for.</summary>
public sealed class DeviceServices
{
    private readonly IPlatform _platform;
    private readonly ILogger _log;
    private readonly Action _quit;

    internal DeviceServices(IPlatform platform, ILogger log, Action quit)
    {
        _platform = platform;
        _log = log;
        _quit = quit;
    }

    public int TargetFrameRate { get; private set; } = 60;
    public bool KeepAwake { get; private set; }

    public void Vibrate()
    {
        _log.LogDebug("{Line}", "vibrate");
        _platform.Vibrate();
    }

    public void SetTargetFrameRate(int fps)
    {
        TargetFrameRate = fps;
        _platform.SetTargetFrameRate(fps);
    }

    public void SetKeepAwake(bool keepAwake)
    {
        KeepAwake = keepAwake;
        _platform.SetKeepAwake(keepAwake);
    }

    public void CopyToClipboard(string text) => _platform.SetClipboardText(text);

    /// <summary>The addresses handed to the browser: only web pages, never a local file or a command.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Opens a web address in the user's browser. Anything but http(s) is refused.</summary>
    public bool OpenUrl(string url)
    {
        // A relative address fails the parse, and file: or mailto: fails the scheme test; neither
        // is recorded.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.LogWarning("{Line}", "refused to open address: " + url);
            return false;
        }
        // Recorded before the launch, so an address stays listed even when the browser fails to
        // start. The stored form is normalised, with the host in lower case.
        OpenedUrls.Add(uri.AbsoluteUri);
        if (_platform is NullPlatform) return true; // headless: record only
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
            else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
            else { psi.FileName = "xdg-open"; }
            psi.ArgumentList.Add(uri.AbsoluteUri); // one argument, never through a shell
            // Dispose releases only our handle and leaves the program running. True means the
            // opener was started, not that the page loaded.
            System.Diagnostics.Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.LogWarning("{Line}", "could not open the browser: " + e.Message);
            return false;
        }
    }

    public void Quit() => _quit();
}
