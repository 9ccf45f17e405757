using System.Runtime.InteropServices;
using Karvex.Platform;

namespace Karvex.Desktop.Window;

/// <summary>
/// The mouse's left-button presses and releases as the X server reports them (XInput 2 raw events, read on a
/// connection and thread of their own). The window library only tells whether the button is held when a frame
/// starts, so a click that is pressed and released between two frames (a quick tap on a touchpad) would be lost;
/// these counts let the window see it. Nothing is counted where there is no X server or no XInput 2.
/// </summary>
internal static partial class RawClicks
{
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    private static int presses, releases;
    private static int started;

    /// <summary>True once the raw events are being read.</summary>
    public static bool listening { get; private set; }

    /// <summary>Starts reading (once); false where it cannot (no X server, no XInput 2).</summary>
    public static bool Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return listening;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                Log.Write("::_RawClicks the X server has no XInput 2: clicks shorter than a frame may be lost");
                return false;
            }
            var bits = Marshal.AllocHGlobal(4);
            Marshal.Copy(new byte[4], 0, bits, 4);
            foreach (var kind in new[] { XI_RawButtonPress, XI_RawButtonRelease })
                Marshal.WriteByte(bits, kind >> 3, (byte)(Marshal.ReadByte(bits, kind >> 3) | (1 << (kind & 7))));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) != 0)
            {
                Log.Write("::_RawClicks the X server refused the raw events: clicks shorter than a frame may be lost");
                return false;
            }
            _ = XFlush(display);
            var reader = new Thread(() => Read(display)) { IsBackground = true, Name = "karvex-raw-clicks" };
            reader.Start();
            listening = true;
            Log.Write("::_RawClicks the mouse's presses come from the X server's raw events too");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Write("::_RawClicks no XInput 2 here (" + e.GetType().Name + "): clicks shorter than a frame may be lost");
            return false;
        }
    }

    private static void Read(IntPtr display)
    {
        // an XEvent is a union of at most 24 longs
        var ev = Marshal.AllocHGlobal(24 * 8);
        while (true)
        {
            _ = XNextEvent(display, ev);
            if (Marshal.ReadInt32(ev, 0) != GenericEvent || XGetEventData(display, ev) == 0) continue;
            try
            {
                int evtype = Marshal.ReadInt32(ev, 36);
                var data = Marshal.ReadIntPtr(ev, 48);
                // XIRawEvent: ... Time time (40), int deviceid (48), int sourceid (52), int detail (56)
                if (data != IntPtr.Zero && Marshal.ReadInt32(data, 56) == 1)
                {
                    if (evtype == XI_RawButtonPress) Interlocked.Increment(ref presses);
                    else if (evtype == XI_RawButtonRelease) Interlocked.Increment(ref releases);
                }
            }
            finally
            {
                XFreeEventData(display, ev);
            }
        }
    }

    /// <summary>The left-button presses and releases since the last call.</summary>
    public static (int presses, int releases) Take() => (Interlocked.Exchange(ref presses, 0), Interlocked.Exchange(ref releases, 0));
}
