using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarrow.Engine.Desktop;

/// <summary>A mouse button going down or up, as the X server reported it, stamped when it arrived.</summary>
internal readonly record struct RawButton(int Button, bool Down, long At);

/// <summary>
/// The mouse buttons as the X server reports them, read on a connection and a thread of our own. The window
/// library keeps only each button's state, so a click pressed and let go while a frame is drawn (a touchpad's
/// tap takes a millisecond) shows at its next poll as no change at all; these raw reports still have it.
/// Raw button events are selected on the root window for the master pointer, which any number of clients may do.
/// </summary>
internal sealed class X11Buttons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private readonly ConcurrentQueue<RawButton> events = new();
    private readonly IntPtr display;
    private readonly int opcode;
    private readonly Thread reader;
    private volatile bool stopping;

    private X11Buttons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        reader = new Thread(Read) { IsBackground = true, Name = "X mouse buttons" };
        reader.Start();
    }

    /// <summary>Starts watching, or null where there is no X server with XInput 2 (the window's own polling then stands alone).</summary>
    public static X11Buttons? TryStart(Logger? log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || !HasXi2(display))
            {
                XCloseDisplay(display);
                log?.Write(LogLevel.Info, "Mouse: no XInput 2 on this X server; clicks are read from the window alone.");
                return null;
            }
            SelectRawButtons(display);
            return new X11Buttons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log?.Write(LogLevel.Info, $"Mouse: {e.Message}; clicks are read from the window alone.");
            return null;
        }
    }

    /// <summary>The next report since the last call, oldest first.</summary>
    public bool TryTake(out RawButton e) => events.TryDequeue(out e);

    public void Dispose()
    {
        stopping = true;
        // The reader closes the connection itself when it sees the flag (within its 50 ms wait).
    }

    private static bool HasXi2(IntPtr display)
    {
        int major = 2, minor = 0;
        return XIQueryVersion(display, ref major, ref minor) == 0 && major >= 2;
    }

    private static unsafe void SelectRawButtons(IntPtr display)
    {
        byte* mask = stackalloc byte[4];
        for (int i = 0; i < 4; i++) mask[i] = 0;
        mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
        XISelectEvents(display, XDefaultRootWindow(display), ref m, 1);
        XFlush(display);
    }

    private unsafe void Read()
    {
        var fd = new PollFd { Fd = XConnectionNumber(display), Events = 1 /* POLLIN */ };
        byte* ev = stackalloc byte[192];
        try
        {
            while (!stopping)
            {
                if (XPending(display) == 0)
                {
                    poll(&fd, 1, 50);
                    continue;
                }
                XNextEvent(display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
                if (!XGetEventData(display, cookie)) continue;
                try
                {
                    if (cookie->EvType is XIRawButtonPress or XIRawButtonRelease)
                    {
                        int detail = ((XIRawEvent*)cookie->Data)->Detail;
                        // X numbers left 1, middle 2, right 3; 4 to 7 are the wheel.
                        int button = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                        if (button >= 0) events.Enqueue(new RawButton(button, cookie->EvType == XIRawButtonPress, Stopwatch.GetTimestamp()));
                    }
                }
                finally { XFreeEventData(display, cookie); }
            }
        }
        finally { XCloseDisplay(display); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short REvents;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XConnectionNumber(IntPtr display);
    [DllImport(X11)] private static extern unsafe int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern unsafe bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern unsafe void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
    [DllImport("libc", SetLastError = true)] private static extern unsafe int poll(PollFd* fds, nuint count, int timeoutMs);
}
