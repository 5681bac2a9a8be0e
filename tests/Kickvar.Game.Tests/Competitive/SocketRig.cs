using System.Collections.Concurrent;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Competitive;

/// <summary>A transport that keeps what the client sends and never opens a network connection.</summary>
internal sealed class RecordingTransport : ISocketTransport
{
    public readonly ConcurrentQueue<string> Sent = new();
    public bool Open = true;
    public bool IsOpen => Open;
    public void Connect(Uri address, ISocketEvents events) { }
    public void Send(string text) => Sent.Enqueue(text);
    public bool Probe() => Open;
    public void Close() => Open = false;
}

/// <summary>The socket object on a headless host, already past the handshake as player <see cref="Me"/>.</summary>
internal sealed class SocketRig : IDisposable
{
    public const string Me = "aaaaaaaaaaaaaaaaaaaaaaaa", Friend = "bbbbbbbbbbbbbbbbbbbbbbbb", Room = "cccccccccccccccccccccccc",
        Match = "dddddddddddddddddddddddd";
    public HeadlessHost Host { get; } = new();
    public World World => Host.World;
    public RecordingTransport Transport { get; } = new();
    public SocketHandler Socket { get; }

    public SocketRig(bool connected = true)
    {
        World.MakeCurrent();
        World.Scenes.Register("Empty", _ => { });
        Host.Start("Empty");
        var go = new GameObject(SocketHandler.ObjectName);
        Socket = go.AddComponent<SocketHandler>();
        Socket.ConnectAtStart = false;
        Socket.websocket = Transport;
        Host.Step();
        if (!connected) return;
        Socket.Receive(Frame("CONNECTED", "", ("version", "1.2"), ("user-name", Me)));
        Socket.roomId = Room;
        Socket.MatchId = Match;
        Socket.FreindRECEIPT = "friends-sub";
        Socket.ErrorRecipte = "error-sub";
        Sent(); // drop the handshake frames
    }

    public static string Frame(string command, string body, params (string name, string value)[] headers)
    {
        var f = new StompFrame(command, body);
        foreach (var (n, v) in headers) f.Add(n, v);
        return StompSerializer.Write(f);
    }

    /// <summary>A MESSAGE on a subscription.</summary>
    public void Message(string body, string subscription = "room-sub") =>
        Socket.Receive(Frame("MESSAGE", body, ("subscription", subscription), ("destination", "/x"), ("message-id", "1")));

    /// <summary>The frames sent since the last call, read back.</summary>
    public List<StompFrame> Sent()
    {
        var list = new List<StompFrame>();
        while (Transport.Sent.TryDequeue(out var t)) list.Add(StompSerializer.Read(t)!);
        return list;
    }

    /// <summary>"SEND destination" / "SUBSCRIBE destination" lines of the frames sent since the last call.</summary>
    public List<string> SentLines() => Sent().Select(f => f.Command + " " + f.Header("destination")).ToList();

    public void Dispose() => Host.Dispose();
}
