using System.Net.WebSockets;
using System.Security.Authentication;
using System.Threading.Channels;

namespace Kickvar.Game;

/// <summary>What the transport reports, from its own threads.</summary>
public interface ISocketEvents
{
    void OnOpen();
    void OnMessage(ReadOnlySpan<byte> data);
    void OnError(string error);
    void OnClose();
}

/// <summary>The WebSocket under the competitive session.</summary>
public interface ISocketTransport
{
    bool IsOpen { get; }
    /// <summary>Starts connecting; the events report the outcome.</summary>
    void Connect(Uri address, ISocketEvents events);
    /// <summary>Queues one text message; messages go out one at a time in the order queued.</summary>
    void Send(string text);
    /// <summary>Whether the connection is alive (blocking; called off the main thread).</summary>
    bool Probe();
    void Close();
}

/// <summary>
/// The WebSocket client: TLS 1.2 only for wss, no sub-protocols, one writer draining a queue (so frames sent from
/// any thread leave whole and in order), one reader handing each message's bytes to the events. Liveness rides on
/// the client's own ping: it pings every few seconds and aborts a connection whose pong does not come back in time,
/// so the probe only asks whether the socket is still open.
/// </summary>
public sealed class ClientWebSocketTransport : ISocketTransport
{
    public static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(3), PongTimeout = TimeSpan.FromSeconds(5);

    private ClientWebSocket? _socket;
    private Channel<string>? _outgoing;
    private CancellationTokenSource? _stop;

    public bool IsOpen => _socket?.State == WebSocketState.Open;

    public void Connect(Uri address, ISocketEvents events)
    {
        Close();
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = PingInterval;
        socket.Options.KeepAliveTimeout = PongTimeout;
        var stop = new CancellationTokenSource();
        var outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        _socket = socket;
        _stop = stop;
        _outgoing = outgoing;
        _ = Task.Run(async () =>
        {
            try
            {
                using var invoker = address.Scheme == "wss" ? new HttpMessageInvoker(new SocketsHttpHandler
                {
                    SslOptions = { EnabledSslProtocols = SslProtocols.Tls12 },
                }) : null;
                await socket.ConnectAsync(address, invoker, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or System.Net.Http.HttpRequestException or InvalidOperationException)
            {
                events.OnError(e.Message);
                events.OnClose();
                return;
            }
            events.OnOpen();
            _ = Task.Run(() => WriteLoop(socket, outgoing.Reader, events, stop.Token));
            await ReadLoop(socket, events, stop.Token).ConfigureAwait(false);
        });
    }

    private static async Task WriteLoop(ClientWebSocket socket, ChannelReader<string> queue, ISocketEvents events, CancellationToken stop)
    {
        try
        {
            await foreach (var text in queue.ReadAllAsync(stop).ConfigureAwait(false))
                await socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!stop.IsCancellationRequested) events.OnError(e.Message);
        }
    }

    private static async Task ReadLoop(ClientWebSocket socket, ISocketEvents events, CancellationToken stop)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(buffer, stop).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) break;
                events.OnMessage(buffer.AsSpan(0, r.Count));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!stop.IsCancellationRequested) events.OnError(e.Message);
        }
        events.OnClose();
    }

    public void Send(string text) => _outgoing?.Writer.TryWrite(text);

    public bool Probe() => IsOpen;

    public void Close()
    {
        var socket = _socket;
        var stop = _stop;
        _socket = null;
        _stop = null;
        _outgoing?.Writer.TryComplete();
        _outgoing = null;
        if (socket is null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                if (socket.State == WebSocketState.Open)
                {
                    using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", wait.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
            stop?.Cancel();
            socket.Dispose();
        });
    }
}
