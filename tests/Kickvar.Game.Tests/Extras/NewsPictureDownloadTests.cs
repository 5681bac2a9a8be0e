using System.Net;
using System.Net.Sockets;
using System.Text;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Extras;

/// <summary>The news picture's download against real servers on loopback: one deadline, only web redirects, no
/// private addresses but the game server's own, every failure a dropped picture.</summary>
public sealed class NewsPictureDownloadTests
{
    /// <summary>A tiny HTTP server on loopback answering each path with a canned response.</summary>
    private sealed class Canned : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        public int Connections;
        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
        public string Own => "127.0.0.1:" + Port;
        public Uri At(string path) => new("http://127.0.0.1:" + Port + path);

        public Canned(Func<string, Func<NetworkStream, CancellationToken, Task>> answer)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (Exception) { return; }
                    Interlocked.Increment(ref Connections);
                    _ = Task.Run(async () =>
                    {
                        using var _ = client;
                        var stream = client.GetStream();
                        var head = new StringBuilder();
                        var one = new byte[1];
                        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, _stop.Token) == 1) head.Append((char)one[0]);
                        var path = head.ToString().Split(' ') is { Length: > 1 } parts ? parts[1] : "/";
                        try { await answer(path)(stream, _stop.Token); } catch (Exception) { }
                    });
                }
            });
        }

        public static Func<NetworkStream, CancellationToken, Task> Reply(string status, string headers, byte[] body) => async (s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n"), ct);
            await s.WriteAsync(body, ct);
        };

        public void Dispose() { _stop.Cancel(); _listener.Stop(); }
    }

    private static readonly byte[] Picture = PngEncoder.Encode(2, 2, new byte[16], keepAlpha: true);

    [Fact]
    public async Task ThePicture_OfTheGameServersOwnAddress_Loads_AnyOtherLoopbackAddressIsRefused()
    {
        using var server = new Canned(_ => Canned.Reply("200 OK", "Content-Type: image/png\r\n", Picture));
        var own = await NewsPicture.TryDownload(server.At("/news.png"), 4096, TimeSpan.FromSeconds(10), server.Own);
        Assert.Null(own.Problem);
        Assert.Equal(Picture, own.Bytes);
        int before = server.Connections;
        var other = await NewsPicture.TryDownload(server.At("/news.png"), 4096, TimeSpan.FromSeconds(10), "127.0.0.1:1");
        Assert.Null(other.Bytes);
        Assert.NotNull(other.Problem);
        Assert.Equal(before, server.Connections);
    }

    [Theory]
    [InlineData("loopback")]
    [InlineData("file")]
    [InlineData("private")]
    public async Task ARedirect_ToAnythingButAPublicWebAddress_DropsThePicture(string to)
    {
        using var elsewhere = new Canned(_ => Canned.Reply("200 OK", "", Picture));
        var location = to switch
        {
            "loopback" => elsewhere.At("/news.png").AbsoluteUri,
            "file" => "file:///etc/hostname",
            _ => "http://10.0.0.1/news.png",
        };
        using var server = new Canned(_ => Canned.Reply("302 Found", $"Location: {location}\r\n", []));
        var result = await NewsPicture.TryDownload(server.At("/news.png"), 4096, TimeSpan.FromSeconds(5), server.Own);
        Assert.Null(result.Bytes);
        Assert.NotNull(result.Problem);
        Assert.Equal(0, elsewhere.Connections);
    }

    [Fact]
    public async Task APictureThatArrivesAByteASecond_IsDroppedAtTheDeadline()
    {
        using var server = new Canned(_ => async (s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n"), ct);
            for (int i = 0; i < 100; i++) { await s.WriteAsync(new byte[] { 1 }, ct); await Task.Delay(1000, ct); }
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = await NewsPicture.TryDownload(server.At("/news.png"), 4096, TimeSpan.FromSeconds(2), server.Own);
        Assert.Null(result.Bytes);
        Assert.Contains("within", result.Problem);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("10.1.2.3", false)]
    [InlineData("172.20.0.1", false)]
    [InlineData("192.168.1.1", false)]
    [InlineData("169.254.169.254", false)]
    [InlineData("100.64.0.1", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("::1", false)]
    [InlineData("fd00::1", false)]
    [InlineData("fe80::1", false)]
    [InlineData("::ffff:127.0.0.1", false)]
    [InlineData("93.184.216.34", true)]
    [InlineData("2606:2800:220:1:248:1893:25c8:1946", true)]
    public void OnlyPublicAddresses_AreReached(string address, bool reached) => Assert.Equal(reached, NewsPicture.IsPublic(IPAddress.Parse(address)));
}
