using System.Net.Sockets;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Whether an X server listens where DISPLAY points, asked by opening its socket: the window library
/// crashes the process when it finds none. Xlib itself is not called, as the window library must be
/// the first in the process to call it.
/// </summary>
internal static class XDisplayProbe
{
    /// <summary>True when something answers at the display's socket, or when the name is not one this understands (the window library then says what it finds).</summary>
    public static bool Answers(string display)
    {
        // [host]:number[.screen]; no host (or "unix") is the local socket.
        int colon = display.LastIndexOf(':');
        if (colon < 0) return true;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], out int number) || number < 0) return true;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                string path = $"/tmp/.X11-unix/X{number}";
                // Linux servers also listen on an abstract socket of the same name.
                return TryUnix(path) || TryUnix("\0" + path);
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool TryUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
