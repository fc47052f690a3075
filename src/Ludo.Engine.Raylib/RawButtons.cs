using System.Runtime.InteropServices;

namespace Ludo.Engine.Raylib;

/// <summary>
/// The X server's raw button events, read on a connection of our own. The window library
/// compares the button's state between polls, so a press and a release that arrive in the
/// same poll (a quick tap on a touchpad) leave no trace there; the raw events still count
/// them. Only on X11, and only when the X input extension 2.1 or later is there; otherwise it counts nothing.
/// </summary>
internal sealed unsafe partial class RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllMasterDevices = 1;

    [LibraryImport(X11, EntryPoint = "XOpenDisplay")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11, EntryPoint = "XCloseDisplay")] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11, EntryPoint = "XDefaultRootWindow")] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11, EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11, EntryPoint = "XPending")] private static partial int XPending(nint display);
    [LibraryImport(X11, EntryPoint = "XNextEvent")] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11, EntryPoint = "XGetEventData")] private static partial int XGetEventData(nint display, byte* cookie);
    [LibraryImport(X11, EntryPoint = "XFreeEventData")] private static partial void XFreeEventData(nint display, byte* cookie);
    [LibraryImport(X11, EntryPoint = "XFlush")] private static partial int XFlush(nint display);
    [LibraryImport(Xi, EntryPoint = "XIQueryVersion")] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi, EntryPoint = "XISelectEvents")] private static partial int XISelectEvents(nint display, nuint window, XiEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct XiEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    private nint _display;
    private readonly int _opcode;

    private RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Left-button presses and releases counted since the last <see cref="Take"/>.</summary>
    public int Presses { get; private set; }
    public int Releases { get; private set; }

    /// <summary>Listens on the X server named by DISPLAY; null where there is none or it lacks the extension.</summary>
    public static RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return null;
            // From 2.1 on, raw events come even while another client holds a grab (as the window does while a button is down).
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var mask = new XiEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new RawButtons(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Reads the events that arrived; returns the counts since the last call and starts again.</summary>
    public (int presses, int releases) Take()
    {
        if (_display == 0) return (0, 0);
        byte* ev = stackalloc byte[192]; // XEvent
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            int type = *(int*)(ev + 36);
            if (type is not (XiRawButtonPress or XiRawButtonRelease)) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            byte* raw = *(byte**)(ev + 48);
            int button = raw == null ? 0 : *(int*)(raw + 56); // XIRawEvent.detail
            if (button == 1)
            {
                if (type == XiRawButtonPress) Presses++; else Releases++;
            }
            XFreeEventData(_display, ev);
        }
        var r = (Presses, Releases);
        Presses = Releases = 0;
        return r;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }
}
