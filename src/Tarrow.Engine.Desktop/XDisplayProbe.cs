using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Whether the X server DISPLAY points at will take a window from this program, asked by opening its
/// socket and making the connection handshake with the player's authorization cookie (XAUTHORITY, else
/// ~/.Xauthority): the window library crashes the process when it finds no server, or one that refuses it.
/// Xlib itself is not called, as the window library must be the first in the process to call it.
/// </summary>
internal static class XDisplayProbe
{
    public enum Answer { Accepts, Silent, Refuses }

    private const string CookieName = "MIT-MAGIC-COOKIE-1";

    /// <summary>
    /// What the display's server says to a connection; <see cref="Answer.Accepts"/> also when the name is not
    /// one this understands (the window library then says what it finds).
    /// </summary>
    public static Answer Ask(string display)
    {
        // A server whose last client just left resets itself and is silent for a moment (Xvfb does, between
        // two windows): ask a few times before calling it gone.
        var answer = Ask(display, AuthorityFile());
        for (int tries = 1; answer == Answer.Silent && tries < 6; tries++)
        {
            Thread.Sleep(200);
            answer = Ask(display, AuthorityFile());
        }
        return answer;
    }

    /// <param name="authorityFile">The authorization file to take the cookie from; null for none.</param>
    public static Answer Ask(string display, string? authorityFile)
    {
        // [host]:number[.screen]; no host (or "unix") is the local socket.
        int colon = display.LastIndexOf(':');
        if (colon < 0) return Answer.Accepts;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], out int number) || number < 0) return Answer.Accepts;
        try
        {
            var socket = Connect(host, number);
            if (socket == null) return Answer.Silent;
            if (!Handshake(socket, Cookie(authorityFile, number)))
            {
                socket.Dispose();
                return Answer.Refuses;
            }
            // An X server with no client left resets itself and refuses connections meanwhile (Xvfb does by
            // default): closing this one now would make the window's own connection, a moment later, fail.
            lock (Held) Held.Add(socket);
            return Answer.Accepts;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException or IOException)
        {
            return Answer.Silent;
        }
    }

    /// <summary>Connections of answers that accepted, kept open until the window has its own (<see cref="Release"/>).</summary>
    private static readonly List<Socket> Held = new();

    /// <summary>Closes the connections the checks kept open: call once the window is open, or will not be.</summary>
    public static void Release()
    {
        lock (Held)
        {
            foreach (var socket in Held) socket.Dispose();
            Held.Clear();
        }
    }

    private static Socket? Connect(string host, int number)
    {
        if (host.Length == 0 || host == "unix")
        {
            string path = $"/tmp/.X11-unix/X{number}";
            // Linux servers also listen on an abstract socket of the same name, which the window library's
            // X client tries first: the probe asks the same server it will (two servers can hold one number).
            return TryUnix("\0" + path) ?? TryUnix(path);
        }
        var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
        if (tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected) return tcp;
        tcp.Dispose();
        return null;
    }

    private static Socket? TryUnix(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Sends the connection setup and reads the first byte of the reply: 1 is success, 0 failed, 2 "authenticate further".</summary>
    private static bool Handshake(Socket socket, byte[]? cookie)
    {
        socket.ReceiveTimeout = socket.SendTimeout = 2000;
        var name = cookie == null ? Array.Empty<byte>() : Encoding.ASCII.GetBytes(CookieName);
        var data = cookie ?? Array.Empty<byte>();
        var request = new byte[12 + Pad(name.Length) + Pad(data.Length)];
        request[0] = (byte)'l'; // little-endian numbers follow
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Pad(name.Length));
        socket.Send(request);
        var reply = new byte[1];
        return socket.Receive(reply) == 1 && reply[0] == 1;
    }

    private static int Pad(int n) => (n + 3) & ~3;

    /// <summary>XAUTHORITY, else ~/.Xauthority; null when neither can be named.</summary>
    private static string? AuthorityFile()
    {
        var file = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(file)) return file;
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
    }

    /// <summary>The cookie for this display number from the authority file, or null (the server may not ask for one).</summary>
    private static byte[]? Cookie(string? file, int number)
    {
        if (file == null) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return FindCookie(bytes, number.ToString(System.Globalization.CultureInfo.InvariantCulture), Environment.MachineName);
    }

    /// <summary>
    /// An authority file's entries are family (2 bytes), then address, display number, name and data, each
    /// a 2-byte big-endian length and its bytes. Local entries for this host come first, then any other
    /// with the display's number (a file copied from another machine still names it).
    /// </summary>
    internal static byte[]? FindCookie(ReadOnlySpan<byte> file, string number, string hostName)
    {
        const ushort Local = 256, Wild = 65535;
        byte[]? fallback = null;
        int at = 0;
        while (at + 2 <= file.Length)
        {
            ushort family = BinaryPrimitives.ReadUInt16BigEndian(file[at..]);
            at += 2;
            if (!Field(file, ref at, out var address) || !Field(file, ref at, out var display)
                || !Field(file, ref at, out var name) || !Field(file, ref at, out var data)) return fallback;
            bool wanted = (display.Length == 0 || Encoding.ASCII.GetString(display) == number) && Encoding.ASCII.GetString(name) == CookieName;
            if (!wanted) continue;
            if (family == Wild || (family == Local && Encoding.ASCII.GetString(address) == hostName)) return data.ToArray();
            fallback ??= data.ToArray();
        }
        return fallback;
    }

    private static bool Field(ReadOnlySpan<byte> file, ref int at, out ReadOnlySpan<byte> value)
    {
        value = default;
        if (at + 2 > file.Length) return false;
        int length = BinaryPrimitives.ReadUInt16BigEndian(file[at..]);
        at += 2;
        if (at + length > file.Length) return false;
        value = file.Slice(at, length);
        at += length;
        return true;
    }
}
