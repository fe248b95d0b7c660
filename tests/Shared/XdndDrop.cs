using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tarrow.Testing;

/// <summary>
/// Drops files onto another program's window the way a file manager does, through the X server's
/// drag-and-drop protocol (XDND): an X connection and a small unmapped window of its own own the drag's
/// selection, send the target Enter, Position and Drop, and hand over the files as a text/uri-list when the
/// target asks for them, then wait for the target's Finished.
/// </summary>
internal sealed class XdndDrop : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int Version = 5;
    private const int SelectionRequest = 30, ClientMessage = 33;
    private const int EventBytes = 192; // sizeof(XEvent) on 64-bit

    private readonly IntPtr display;
    private readonly IntPtr source;
    private readonly IntPtr root;
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(EventBytes);
    private readonly IntPtr aware, selection, enter, position, status, drop, finished, actionCopy, uriList, wmPid, wmName, utf8;

    /// <summary>What the drop came to, step by step, for a failing test's message.</summary>
    public List<string> Steps { get; } = new();

    public XdndDrop()
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display to drop onto");
        root = XDefaultRootWindow(display);
        source = XCreateSimpleWindow(display, root, 0, 0, 1, 1, 0, 0, 0);
        aware = Atom("XdndAware");
        selection = Atom("XdndSelection");
        enter = Atom("XdndEnter");
        position = Atom("XdndPosition");
        status = Atom("XdndStatus");
        drop = Atom("XdndDrop");
        finished = Atom("XdndFinished");
        actionCopy = Atom("XdndActionCopy");
        uriList = Atom("text/uri-list");
        wmPid = Atom("_NET_WM_PID");
        wmName = Atom("_NET_WM_NAME");
        utf8 = Atom("UTF8_STRING");
    }

    public void Dispose()
    {
        XDestroyWindow(display, source);
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    /// <summary>The top-level window of process <paramref name="pid"/> that takes drops, or zero while it has none.</summary>
    public IntPtr FindWindow(int pid)
    {
        if (XQueryTree(display, root, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (Cardinal(w, wmPid) == pid && Cardinal(w, aware) is > 0 and <= Version) return w;
            }
            return IntPtr.Zero;
        }
        finally
        {
            XFree(children);
        }
    }

    /// <summary>The window's title, as the window manager would show it.</summary>
    public string Title(IntPtr window)
    {
        if (XGetWindowProperty(display, window, wmName, 0, 256, false, utf8, out _, out _, out var n, out _, out var data) != 0 || data == IntPtr.Zero) return "";
        try
        {
            return Marshal.PtrToStringUTF8(data, (int)n) ?? "";
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>
    /// Drags <paramref name="files"/> over the middle of <paramref name="target"/> and drops them. Returns
    /// true when the target accepted the drop and said it finished.
    /// </summary>
    public bool Drop(IntPtr target, IReadOnlyList<string> files, TimeSpan timeout)
    {
        var text = new StringBuilder();
        foreach (var f in files) text.Append(new Uri(Path.GetFullPath(f)).AbsoluteUri).Append("\r\n");
        byte[] uris = Encoding.UTF8.GetBytes(text.ToString());

        XSetSelectionOwner(display, selection, source, IntPtr.Zero);
        XGetGeometry(display, target, out _, out int x, out int y, out uint width, out uint height, out _, out _);
        XTranslateCoordinates(display, target, root, (int)width / 2, (int)height / 2, out int rootX, out int rootY, out _);
        Send(target, enter, source, (IntPtr)(Version << 24), uriList, IntPtr.Zero, IntPtr.Zero);
        Send(target, position, source, IntPtr.Zero, (IntPtr)((rootX << 16) | (rootY & 0xFFFF)), IntPtr.Zero, actionCopy);
        Steps.Add($"enter and position sent at ({rootX}, {rootY}) of a {width}x{height} window at ({x}, {y})");

        var clock = Stopwatch.StartNew();
        bool dropped = false;
        while (clock.Elapsed < timeout)
        {
            if (XPending(display) == 0)
            {
                Thread.Sleep(5);
                continue;
            }
            XNextEvent(display, eventBuffer);
            int type = Marshal.ReadInt32(eventBuffer);
            if (type == ClientMessage)
            {
                var kind = Marshal.ReadIntPtr(eventBuffer, 40);
                long flags = Marshal.ReadInt64(eventBuffer, 56 + 8);
                if (kind == status && !dropped)
                {
                    Steps.Add((flags & 1) != 0 ? "the target accepts" : "the target refuses");
                    if ((flags & 1) == 0) return false;
                    Send(target, drop, source, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
                    dropped = true;
                }
                else if (kind == finished)
                {
                    // The protocol's "accepted" is bit 0; the window library the game uses puts the bytes it read
                    // there instead, so any value but zero means the files were taken.
                    Steps.Add(flags != 0 ? "the target finished and took the files" : "the target finished without the files");
                    return flags != 0;
                }
            }
            else if (type == SelectionRequest)
            {
                // owner 32, requestor 40, selection 48, target 56, property 64, time 72
                var requestor = Marshal.ReadIntPtr(eventBuffer, 40);
                var asked = Marshal.ReadIntPtr(eventBuffer, 56);
                var property = Marshal.ReadIntPtr(eventBuffer, 64);
                var time = Marshal.ReadIntPtr(eventBuffer, 72);
                bool give = asked == uriList && property != IntPtr.Zero;
                if (give) XChangeProperty(display, requestor, property, uriList, 8, 0, uris, uris.Length);
                Steps.Add(give ? $"the target asked for the files: {uris.Length} bytes given" : "the target asked for something else");
                Notify(requestor, Marshal.ReadIntPtr(eventBuffer, 48), asked, give ? property : IntPtr.Zero, time);
            }
        }
        Steps.Add($"no answer within {timeout.TotalSeconds:0} s");
        return false;
    }

    private void Send(IntPtr to, IntPtr kind, IntPtr l0, IntPtr l1, IntPtr l2, IntPtr l3, IntPtr l4)
    {
        // XClientMessageEvent: type 0, serial 8, send_event 16, display 24, window 32, message_type 40, format 48, data 56
        var e = new byte[EventBytes];
        BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
        BitConverter.TryWriteBytes(e.AsSpan(32), (long)to);
        BitConverter.TryWriteBytes(e.AsSpan(40), (long)kind);
        BitConverter.TryWriteBytes(e.AsSpan(48), 32);
        IntPtr[] data = [l0, l1, l2, l3, l4];
        for (int i = 0; i < data.Length; i++) BitConverter.TryWriteBytes(e.AsSpan(56 + 8 * i), (long)data[i]);
        Marshal.Copy(e, 0, eventBuffer, EventBytes);
        XSendEvent(display, to, false, 0, eventBuffer);
        XFlush(display);
    }

    private void Notify(IntPtr requestor, IntPtr selectionAtom, IntPtr target, IntPtr property, IntPtr time)
    {
        // XSelectionEvent: type 0, serial 8, send_event 16, display 24, requestor 32, selection 40, target 48, property 56, time 64
        var e = new byte[EventBytes];
        BitConverter.TryWriteBytes(e.AsSpan(0), 31); // SelectionNotify
        BitConverter.TryWriteBytes(e.AsSpan(32), (long)requestor);
        BitConverter.TryWriteBytes(e.AsSpan(40), (long)selectionAtom);
        BitConverter.TryWriteBytes(e.AsSpan(48), (long)target);
        BitConverter.TryWriteBytes(e.AsSpan(56), (long)property);
        BitConverter.TryWriteBytes(e.AsSpan(64), (long)time);
        var buffer = Marshal.AllocHGlobal(EventBytes);
        try
        {
            Marshal.Copy(e, 0, buffer, EventBytes);
            XSendEvent(display, requestor, false, 0, buffer);
            XFlush(display);
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }

    /// <summary>A 32-bit property of the window (its process id, its XDND version), or -1 when it has none.</summary>
    private long Cardinal(IntPtr window, IntPtr property)
    {
        if (XGetWindowProperty(display, window, property, 0, 1, false, IntPtr.Zero, out _, out int format, out var n, out _, out var data) != 0 || data == IntPtr.Zero)
            return -1;
        try
        {
            // Format-32 properties come as C longs, whatever their width.
            return format == 32 && n > 0 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>Asks the window to close, as its title bar's close button would (WM_DELETE_WINDOW).</summary>
    public void AskToClose(IntPtr window) =>
        Send(window, Atom("WM_PROTOCOLS"), Atom("WM_DELETE_WINDOW"), IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);

    private IntPtr Atom(string name) => XInternAtom(display, name, false);

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, ulong borderColor, ulong background);
    [DllImport(X11)] private static extern int XDestroyWindow(IntPtr display, IntPtr window);
    [DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XSetSelectionOwner(IntPtr display, IntPtr selection, IntPtr owner, IntPtr time);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, IntPtr e);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr e);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, byte[] data, int count);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern int XGetGeometry(IntPtr display, IntPtr window, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern bool XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
