using System.Collections.Concurrent;
using System.Text;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Competitive;

/// <summary>A transport the test opens, refuses and drops by hand; like the real one, a close reports itself.</summary>
internal sealed class ScriptedTransport : ISocketTransport
{
    public readonly ConcurrentQueue<string> Sent = new();
    private volatile ISocketEvents? _events;
    private int _connects;
    public volatile bool Open;
    public int Connects => Volatile.Read(ref _connects);
    public bool IsOpen => Open;

    public void Connect(Uri address, ISocketEvents events)
    {
        _events = events;
        Interlocked.Increment(ref _connects);
    }

    public void Send(string text) => Sent.Enqueue(text);
    public bool Probe() => Open;

    public void Close()
    {
        bool was = Open;
        Open = false;
        if (was) _events?.OnClose();
    }

    public void Accept() { Open = true; _events!.OnOpen(); }
    public void Refuse() => _events!.OnClose();
    /// <summary>The server closes the socket.</summary>
    public void Drop() { Open = false; _events!.OnClose(); }
    public void Deliver(string frame) => _events!.OnMessage(Encoding.UTF8.GetBytes(frame));

    public List<string> Lines()
    {
        var list = new List<string>();
        while (Sent.TryDequeue(out var t)) { var f = StompSerializer.Read(t)!; list.Add(f.Command + " " + f.Header("destination")); }
        return list;
    }
}

public sealed class ReconnectTests
{
    private const string Me = SocketRig.Me, Room = SocketRig.Room;

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public ScriptedTransport Transport { get; } = new();
        public SocketHandler Socket { get; }

        public Rig()
        {
            Host.World.MakeCurrent();
            Host.World.Scenes.Register("Empty", _ => { });
            Host.Start("Empty");
            var go = new GameObject(SocketHandler.ObjectName);
            Socket = go.AddComponent<SocketHandler>();
            Socket.websocket = Transport;
            Socket.Address = new Uri("ws://127.0.0.1:9/websocket/app/websocket?access_token=t");
            Host.Step();
        }

        /// <summary>Waits for connection attempt <paramref name="n"/>, opens it and runs the handshake up to "status".</summary>
        public void Handshake(int n)
        {
            Assert.True(Host.RunUntil(() => Transport.Connects >= n, 30f), $"no connection attempt {n}");
            Transport.Accept();
            Host.Step();
            Assert.Equal(["CONNECT "], Transport.Lines());
            Transport.Deliver(SocketRig.Frame("CONNECTED", "", ("version", "1.2"), ("user-name", Me)));
            Host.Step();
            Transport.Lines();
            Transport.Deliver(SocketRig.Frame("RECEIPT", "", ("receipt-id", Socket.RECEIPT1)));
            Host.Step();
            Assert.Equal(["SEND /topic/rooms/status"], Transport.Lines());
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_socket_the_server_closes_in_a_room_connects_again_and_the_room_is_subscribed_anew()
    {
        using var rig = new Rig();
        rig.Handshake(1);
        rig.Transport.Deliver(SocketRig.Frame("MESSAGE", "{\"event\":\"Status\",\"roomId\":\"" + Room + "\"}", ("subscription", rig.Socket.RECEIPT1), ("destination", "/x"), ("message-id", "1")));
        rig.Host.Step();
        Assert.Contains("SUBSCRIBE /topic/rooms/" + Room + "/event", rig.Transport.Lines());

        rig.Transport.Drop();
        rig.Host.Step();
        Assert.Equal(1, rig.Socket.connectionLostNumber); // the loading indicator while it is away
        rig.Handshake(2);
        Assert.Equal(0, rig.Socket.connectionLostNumber);
        Assert.Equal(0, rig.Socket.ReconnectTries);
        // The new session holds no subscription: "status" naming the same room subscribes it again.
        rig.Transport.Deliver(SocketRig.Frame("MESSAGE", "{\"event\":\"Status\",\"roomId\":\"" + Room + "\"}", ("subscription", rig.Socket.RECEIPT1), ("destination", "/x"), ("message-id", "2")));
        rig.Host.Step();
        Assert.Equal(["SUBSCRIBE /topic/rooms/" + Room + "/event", "SUBSCRIBE /user/" + Me + "/queue/rooms/" + Room + "/event",
            "SUBSCRIBE /user/" + Me + "/queue/onlineFriends", "SEND /topic/rooms/" + Room + "/present", "SEND /topic/rooms/" + Room + "/fetch"],
            rig.Transport.Lines());
    }

    [Fact]
    public void The_server_saying_it_cannot_take_the_session_now_is_tried_again_outside_a_room()
    {
        using var rig = new Rig();
        rig.Handshake(1);
        rig.Transport.Deliver(SocketRig.Frame("ERROR", "", ("message", SocketHandler.ArenaUnavailable)));
        rig.Transport.Drop();
        Assert.True(rig.Host.RunUntil(() => rig.Transport.Connects >= 2, 30f), "no second try");
    }

    [Theory]
    [InlineData("our own close", true)]
    [InlineData("no room yet", false)]
    public void A_close_of_our_own_or_outside_a_room_does_not_reconnect(string why, bool inRoom)
    {
        _ = why;
        using var rig = new Rig();
        rig.Handshake(1);
        if (inRoom) rig.Socket.roomId = Room;
        if (inRoom) rig.Socket.Close(); else rig.Transport.Drop();
        rig.Host.RunSeconds(40f);
        Assert.Equal(1, rig.Transport.Connects);
    }

    [Fact]
    public void Refused_tries_back_off_and_after_the_last_the_connection_error_stands()
    {
        using var rig = new Rig();
        rig.Handshake(1);
        rig.Socket.roomId = Room;
        rig.Transport.Drop();
        var at = new List<float>();
        for (int n = 2; n <= SocketHandler.ReconnectPauses.Length + 1; n++)
        {
            Assert.True(rig.Host.RunUntil(() => rig.Transport.Connects >= n, 30f), $"no try {n}");
            at.Add(rig.Host.World.Time.unscaledTime);
            // Failed probes meanwhile show only the loading indicator.
            rig.Socket.ProbeResult(false);
            rig.Socket.ProbeResult(false);
            rig.Host.Step();
            Assert.Equal(1, rig.Socket.connectionLostNumber);
            rig.Transport.Refuse();
            rig.Host.Step();
        }
        // Each try waits its pause, growing.
        for (int i = 1; i < at.Count; i++)
            Assert.True(MathF.Abs(at[i] - at[i - 1] - SocketHandler.ReconnectPauses[i]) < 0.1f, string.Join(", ", at));
        Assert.True(rig.Socket.ReconnectGivenUp);
        Assert.True(rig.Socket.connectionLostNumber >= 2);
        Assert.False(rig.Socket.ConnectionLive);
        rig.Host.RunSeconds(30f);
        Assert.Equal(SocketHandler.ReconnectPauses.Length + 1, rig.Transport.Connects);
    }
}
