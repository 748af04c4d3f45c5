using System.Runtime.InteropServices;

namespace Duskwend.Desktop.Input;

/// <summary>
/// The mouse buttons pressed since the last frame, as the X server reports them. Raylib keeps only each
/// button's state at every poll of events, so a click that goes down and up between two polls (a quick
/// click on a slow frame, a tap on a touchpad) never shows there; the X input extension's raw presses do.
/// Its own connection to the server, so raylib's events are left alone. Without X (another platform,
/// Wayland without X, an old server) <see cref="TryOpen"/> gives null and raylib's state is all there is.
/// </summary>
internal sealed unsafe class X11ButtonPresses
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;

    /// <summary>An X event is 24 longs; a little more does no harm.</summary>
    private const int EventBytes = 256;

    private readonly nint display;
    private readonly int opcode;
    private readonly byte* buffer;
    private readonly bool[] pressed = new bool[7];

    private X11ButtonPresses(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        // Lives as long as the program, like the window it watches.
        buffer = (byte*)NativeMemory.AllocZeroed(EventBytes);
    }

    /// <summary>Connects to the X server named by DISPLAY and asks for raw button presses, or returns null.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }

            int opcode;
            int firstEvent;
            int firstError;
            var name = "XInputExtension\0"u8;
            int found;
            fixed (byte* n = name)
            {
                found = XQueryExtension(display, n, &opcode, &firstEvent, &firstError);
            }

            int major = 2;
            int minor = 0;
            if (found == 0 || XIQueryVersion(display, &major, &minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }

            // The raw events come to the root window whichever window the pointer is over; the caller only
            // counts them while the game's window has the focus and the pointer.
            var bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] = 1 << (RawButtonPress & 7);
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonPresses(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads the presses since the last call; they count only when <paramref name="inWindow"/>.</summary>
    public void Poll(bool inWindow)
    {
        Array.Clear(pressed);
        while (XPending(display) > 0)
        {
            XNextEvent(display, buffer);
            var cookie = (EventCookie*)buffer;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }

            if (cookie->EventType == RawButtonPress && inWindow)
            {
                var button = ToRaylib(((RawEvent*)cookie->Data)->Detail);
                if (button >= 0)
                {
                    pressed[button] = true;
                }
            }

            XFreeEventData(display, cookie);
        }
    }

    /// <summary>True when the button (raylib's number) went down since the last poll.</summary>
    public bool WasPressed(int raylibButton) => (uint)raylibButton < (uint)pressed.Length && pressed[raylibButton];

    /// <summary>X's buttons 1 to 3 are left, middle, right; 4 to 7 are the wheel; 8 and 9 the side buttons.</summary>
    private static int ToRaylib(int x) => x switch
    {
        1 => 0,
        2 => 2,
        3 => 1,
        8 => 3,
        9 => 4,
        _ => -1,
    };

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(nint display, byte* name, int* opcode, int* firstEvent, int* firstError);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(nint display, void* ev);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(nint display, EventCookie* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(nint display, EventCookie* cookie);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(nint display, int* major, int* minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
