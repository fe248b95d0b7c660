using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarrow.Engine.Desktop.Tests;

/// <summary>
/// The display check before the window opens, against a stand-in X server on the loopback address that
/// takes a connection only with the right cookie: the window library crashes the process on a server that
/// refuses it, so the check must tell "refuses" from "accepts".
/// </summary>
public sealed class DisplayProbeTests : IDisposable
{
    private static readonly byte[] Secret = Encoding.ASCII.GetBytes("0123456789abcdef");
    private readonly TcpListener server;
    private readonly int number;
    private readonly string authority = Path.Combine(Path.GetTempPath(), "tarrow-xauth-" + Guid.NewGuid().ToString("N"));
    private readonly CancellationTokenSource stop = new();

    public DisplayProbeTests()
    {
        // The first free display number from 6100 up: port 6000 + number.
        for (number = 100; ; number++)
        {
            try
            {
                server = new TcpListener(IPAddress.Loopback, 6000 + number);
                server.Start();
                break;
            }
            catch (SocketException) when (number < 400) { }
        }
        _ = Task.Run(Serve);
    }

    public void Dispose()
    {
        XDisplayProbe.Release();
        stop.Cancel();
        server.Stop();
        File.Delete(authority);
    }

    /// <summary>Reads each connection's setup request and answers 1 (success) only for the secret cookie, else 0 (failed).</summary>
    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            using var client = await server.AcceptTcpClientAsync(stop.Token);
            var stream = client.GetStream();
            var head = new byte[12];
            await stream.ReadExactlyAsync(head, stop.Token);
            int nameLength = head[6] | head[7] << 8, dataLength = head[8] | head[9] << 8;
            var rest = new byte[((nameLength + 3) & ~3) + ((dataLength + 3) & ~3)];
            await stream.ReadExactlyAsync(rest, stop.Token);
            var data = rest.AsSpan((nameLength + 3) & ~3, dataLength);
            await stream.WriteAsync(new[] { (byte)(data.SequenceEqual(Secret) ? 1 : 0) }, stop.Token);
        }
    }

    /// <summary>An authority file with one entry: family, address, display number, name and data, each length big-endian.</summary>
    private void WriteAuthority(ushort family, string address, string display, byte[] cookie)
    {
        var bytes = new List<byte> { (byte)(family >> 8), (byte)family };
        void Field(byte[] value)
        {
            bytes.Add((byte)(value.Length >> 8));
            bytes.Add((byte)value.Length);
            bytes.AddRange(value);
        }
        Field(Encoding.ASCII.GetBytes(address));
        Field(Encoding.ASCII.GetBytes(display));
        Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Field(cookie);
        File.WriteAllBytes(authority, bytes.ToArray());
    }

    [Fact]
    public void A_server_is_accepted_with_the_right_cookie_and_refuses_without_one_or_with_another()
    {
        string display = $"127.0.0.1:{number}";
        // A local entry for another host still names the display number; the wild family matches any.
        WriteAuthority(256, "elsewhere", number.ToString(), Secret);
        Assert.Equal(XDisplayProbe.Answer.Accepts, XDisplayProbe.Ask(display, authority));
        WriteAuthority(65535, "", number.ToString(), Encoding.ASCII.GetBytes("fedcba9876543210"));
        Assert.Equal(XDisplayProbe.Answer.Refuses, XDisplayProbe.Ask(display, authority));
        WriteAuthority(256, Environment.MachineName, (number + 1).ToString(), Secret);
        Assert.Equal(XDisplayProbe.Answer.Refuses, XDisplayProbe.Ask(display, authority));
        Assert.Equal(XDisplayProbe.Answer.Refuses, XDisplayProbe.Ask(display, null));
        Assert.Equal(XDisplayProbe.Answer.Silent, XDisplayProbe.Ask($"127.0.0.1:{number + 1000}", authority));
    }

    [Fact]
    public void A_truncated_authority_file_gives_no_cookie_rather_than_a_wrong_one()
    {
        WriteAuthority(256, Environment.MachineName, "5", Secret);
        var whole = File.ReadAllBytes(authority);
        Assert.Equal(Secret, XDisplayProbe.FindCookie(whole, "5", Environment.MachineName));
        Assert.Null(XDisplayProbe.FindCookie(whole.AsSpan(0, whole.Length - 3), "5", Environment.MachineName));
        Assert.Null(XDisplayProbe.FindCookie(whole, "6", Environment.MachineName));
    }
}
