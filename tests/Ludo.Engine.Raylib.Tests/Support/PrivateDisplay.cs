/*
 * Gives a test its own Xvfb server, apart from the desktop's windows and input. Start picks a free
 * display number, launches the server and returns only once its socket exists; the instance then
 * owns the process until Dispose stops it. Resources must be set before the program that reads
 * them starts. Programs join the display through Name, as Tool does by setting DISPLAY.
 */
using System.Diagnostics;

namespace Ludo.Engine.Raylib.Tests.Support;

/// <summary>A virtual X server started for one test and stopped after it.</summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, such as ":217".</summary>
    public string Name { get; }

    public static PrivateDisplay Start(int width = 1280, int height = 720)
    {
        Assert.True(File.Exists("/usr/bin/Xvfb"), "Xvfb is needed for this test: apt-get install xvfb (scripts/test.sh does)");
        for (int attempt = 0; attempt < 10; attempt++)
        {
            int n = Random.Shared.Next(200, 900);
            // A socket or lock file means the number is taken; the skip still uses up one of the
            // ten attempts.
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Both pipes are drained and the text dropped, since a full pipe would block the
            // server.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                // The server has made its socket, so clients can connect; the process now belongs
                // to the returned object.
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new PrivateDisplay(p, $":{n}");
                Thread.Sleep(50);
            }
            // Reached when the server exited early, for example because another one took the
            // number first, or made no socket within 10 seconds; the next attempt draws a new
            // number.
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("no private X server could be started");
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
    /// <summary>
    /// Takes the pointer XOpenDisplay gave; each successful open needs one close.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(nint display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte[] data, int count);

    /// <summary>Sets the X resources that programs read at start (as xrdb does), such as "Xft.dpi: 192".</summary>
    public void SetResources(string resources)
    {
        var d = XOpenDisplay(Name);
        Assert.True(d != 0, "could not open display " + Name);
        try
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(resources);
            // 31 is X's predefined atom for STRING and 0 its replace mode, so a second call
            // discards the resources set before. Format 8 makes the count one of bytes.
            const int StringType = 31, Replace = 0;
            XChangeProperty(d, XDefaultRootWindow(d), XInternAtom(d, "RESOURCE_MANAGER", 0), StringType, 8, Replace, bytes, bytes.Length);
        }
        finally { XCloseDisplay(d); } // closing flushes the request; the server keeps it (started with -noreset)
    }

    /// <summary>Runs xdotool on this display; fails the test when it fails.</summary>
    public string Xdotool(params string[] args) => Tool("xdotool", args);

    /// <summary>Runs an X tool (xdotool, xprop) on this display; fails the test when it fails.</summary>
    public string Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Name;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the tool runs; waiting first could hang on a full pipe.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(20_000), tool + " hung");
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            // Process.Dispose only frees the handle and would leave the server running, so it is
            // killed first.
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }
}
