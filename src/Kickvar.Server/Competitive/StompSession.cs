using System.Net.WebSockets;
using System.Threading.Channels;

namespace Kickvar.Server.Competitive;

/// <summary>A subscription of a session: its id, destination and acknowledgement mode.</summary>
internal sealed record Subscription(string Id, string Destination, string Ack);

/// <summary>One STOMP session over one WebSocket: reads frames, answers the protocol itself (connect,
/// subscriptions, receipts, transactions, heart-beats, disconnect) and hands every SEND to the grains.
/// Everything it writes goes through one queue drained by one writer, so frames never interleave.</summary>
internal sealed class StompSession : IPlayerSession
{
    private static long sessions;

    private readonly WebSocket socket;
    private readonly ICompetitiveRouter hub;
    private readonly CompetitiveSettings settings;
    private readonly Channel<byte[]> outbox;
    private readonly StompReader reader;
    private readonly Dictionary<string, List<StompFrame>> transactions = [];
    private readonly CancellationTokenSource stop = new();
    private long messages;
    private long lastReceived = Environment.TickCount64, lastSent = Environment.TickCount64;
    private int sendEvery, expectEvery;
    private bool connected, closing;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;

    public StompSession(WebSocket socket, ICompetitiveRouter hub, CompetitiveSettings settings, PlayerProfile profile)
    {
        this.socket = socket;
        this.hub = hub;
        this.settings = settings;
        Profile = profile;
        reader = new StompReader(settings.MaxFrameBytes);
        outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(settings.MaxQueuedFrames)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public string Id { get; } = "s" + Interlocked.Increment(ref sessions).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public PlayerProfile Profile { get; }
    public string UserId => Profile.Id;

    /// <summary>Subscriptions by id; read and changed under their own lock (deliveries come from the grains).</summary>
    private readonly Dictionary<string, Subscription> subscriptions = [];

    /// <summary>Registers the subscription, or says why it is refused.</summary>
    private string? Subscribe(Subscription subscription)
    {
        if (!Destinations.MaySubscribe(UserId, subscription.Destination)) return "destination not allowed";
        lock (subscriptions)
        {
            if (subscriptions.ContainsKey(subscription.Id)) return "subscription id already in use";
            if (subscriptions.Count >= 64) return "too many subscriptions";
            subscriptions[subscription.Id] = subscription;
            return null;
        }
    }

    /// <summary>Queues a frame; a session whose queue is full is not reading and is dropped.</summary>
    public void Send(byte[] frame)
    {
        if (outbox.Writer.TryWrite(frame) || closing) return;
        closing = true;
        socket.Abort();
    }

    /// <summary>A MESSAGE for every subscription of this session to <paramref name="destination"/>; a
    /// delivery the player must not miss carries its number in the header "seq".</summary>
    public void Deliver(string destination, byte[] json, long? sequence)
    {
        lock (subscriptions)
        {
            foreach (var sub in subscriptions.Values)
            {
                if (sub.Destination != destination) continue;
                var id = Id + "-" + Interlocked.Increment(ref messages).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var headers = new List<(string, string)>
                {
                    ("subscription", sub.Id), ("message-id", id), ("destination", destination), ("content-type", "application/json"),
                };
                if (sub.Ack != "auto") headers.Add(("ack", id));
                if (sequence is { } n) headers.Add(("seq", n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                Send(StompWriter.Write("MESSAGE", json, [.. headers]));
                Metrics?.CompetitiveDelivery(Destinations.Kind(destination));
            }
        }
    }

    /// <summary>Where deliveries are counted.</summary>
    public Kickvar.Server.Admin.ServerMetrics? Metrics { get; init; }

    public async Task RunAsync(CancellationToken aborted)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, stop.Token);
        // The writer stops only with the connection, so a last ERROR or RECEIPT still goes out.
        var writer = WriteLoopAsync(aborted);
        heartBeatToken = linked.Token;
        try
        {
            var chunk = new byte[4096];
            while (!closing)
            {
                var received = await socket.ReceiveAsync(chunk, linked.Token);
                if (received.MessageType == WebSocketMessageType.Close) break;
                Interlocked.Exchange(ref lastReceived, Environment.TickCount64);
                reader.Append(chunk.AsSpan(0, received.Count));
                // Every frame counts against the allowance, however many one read brought.
                if (!TakeAllowance(0.05)) { Fail("too many frames"); break; }
                while (!closing && reader.Next() is { } frame)
                {
                    if (!TakeAllowance(1 + frame.Body.Length / 4096.0)) { Fail("too many frames"); break; }
                    await HandleAsync(frame);
                }
            }
        }
        catch (StompProtocolException refused)
        {
            Fail(refused.Message);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            closing = true;
        }
        finally
        {
            lock (subscriptions) subscriptions.Clear();
            var gone = connected ? hub.DisconnectAsync(this) : Task.CompletedTask;
            outbox.Writer.TryComplete();
            try { await writer; } catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            await CloseAsync();
            stop.Cancel();
            try { await gone; } catch (Exception e) when (e is not OutOfMemoryException) { }
            if (beats is not null)
                try { await beats; } catch (OperationCanceledException) { }
        }
    }

    private async Task WriteLoopAsync(CancellationToken ct)
    {
        await foreach (var frame in outbox.Reader.ReadAllAsync(ct))
        {
            await socket.SendAsync(frame, WebSocketMessageType.Text, true, ct);
            Interlocked.Exchange(ref lastSent, Environment.TickCount64);
        }
        if (evicted && socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.CloseOutputAsync(closeStatus, null, timeout.Token);
            // A peer that does not answer the close is cut off.
            _ = Task.Delay(TimeSpan.FromSeconds(2), CancellationToken.None).ContinueWith(_ =>
            {
                if (socket.State != WebSocketState.Closed) socket.Abort();
            }, TaskScheduler.Default);
        }
    }

    private CancellationToken heartBeatToken;
    private Task? beats;

    private async Task HeartBeatLoopAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Max(50, settings.HeartBeatMilliseconds / 4)));
        while (await timer.WaitForNextTickAsync(ct))
        {
            var now = Environment.TickCount64;
            if (sendEvery > 0 && now - Interlocked.Read(ref lastSent) >= sendEvery) Send(StompWriter.HeartBeat);
            // Some slack for the network, as the protocol advises.
            if (expectEvery > 0 && now - Interlocked.Read(ref lastReceived) > expectEvery * 2L)
            {
                closing = true;
                socket.Abort();
                return;
            }
        }
    }

    private async Task CloseAsync()
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(closeStatus, null, timeout.Token);
                // Wait briefly for the peer's close so the handshake ends cleanly.
                var sink = new byte[256];
                while (socket.State == WebSocketState.CloseSent)
                    if ((await socket.ReceiveAsync(sink, timeout.Token)).MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }

    /// <summary>Ends the session from outside (the player opened too many others): an ERROR frame,
    /// then the close.</summary>
    public void Evict(string message)
    {
        lock (subscriptions) subscriptions.Clear();
        Fail(message);
        evicted = true;
        // The writer sends the ERROR, then the close; the peer's answering close ends the reading.
        outbox.Writer.TryComplete();
    }

    private volatile bool evicted;

    private double allowance = -1;
    private long allowanceAt;

    /// <summary>A token bucket over received frames: a client may send bursts, but not flood the
    /// server; the bucket holds two seconds' worth of frames. A frame costs one (a long one a little
    /// more), and a WebSocket message a twentieth, so neither packing many frames into one message
    /// nor sending many messages without a frame escapes it.</summary>
    private bool TakeAllowance(double cost)
    {
        var perSecond = settings.MaxMessagesPerSecond;
        if (perSecond <= 0) return true;
        var now = Environment.TickCount64;
        // Two seconds' worth in hand: frames a busy server reads late come in one go and are no flood.
        var burst = 2.0 * perSecond;
        if (allowance < 0) { allowance = burst; allowanceAt = now; }
        allowance = Math.Min(burst, allowance + (now - allowanceAt) * perSecond / 1000.0);
        allowanceAt = now;
        allowance -= cost;
        return allowance >= 0;
    }

    /// <summary>An ERROR frame, then the end of the session.</summary>
    private void Fail(string message, string? receiptId = null)
    {
        if (closing) return;
        var headers = new List<(string, string)> { ("message", message), ("content-type", "text/plain") };
        if (receiptId is not null) headers.Add(("receipt-id", receiptId));
        if (!connected) headers.Add(("version", "1.2"));
        Send(StompWriter.Write("ERROR", System.Text.Encoding.UTF8.GetBytes(message), [.. headers]));
        closeStatus = WebSocketCloseStatus.PolicyViolation;
        closing = true;
    }

    private async Task HandleAsync(StompFrame frame)
    {
        var receipt = frame["receipt"];
        if (!connected && frame.Command is not ("CONNECT" or "STOMP"))
        {
            Fail("not connected", receipt);
            return;
        }
        switch (frame.Command)
        {
            case "CONNECT" or "STOMP":
                await ConnectAsync(frame);
                return;
            case "SEND":
            {
                var destination = frame["destination"];
                if (string.IsNullOrEmpty(destination)) { Fail("SEND without destination", receipt); return; }
                var tx = frame["transaction"];
                if (tx is not null)
                {
                    if (!transactions.TryGetValue(tx, out var pending)) { Fail("unknown transaction", receipt); return; }
                    if (pending.Count >= 64) { Fail("transaction too large", receipt); return; }
                    pending.Add(frame);
                }
                else
                {
                    await hub.HandleAsync(this, destination, frame.Body);
                }
                break;
            }
            case "SUBSCRIBE":
            {
                var id = frame["id"];
                var destination = frame["destination"];
                var ack = frame["ack"] ?? "auto";
                if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(destination)) { Fail("SUBSCRIBE needs id and destination", receipt); return; }
                if (ack is not ("auto" or "client" or "client-individual")) { Fail("unknown ack mode", receipt); return; }
                var refusal = Subscribe(new Subscription(id, destination, ack));
                if (refusal is not null) { Fail(refusal, receipt); return; }
                break;
            }
            case "UNSUBSCRIBE":
            {
                var id = frame["id"];
                if (id is null) { Fail("UNSUBSCRIBE needs id", receipt); return; }
                lock (subscriptions) subscriptions.Remove(id);
                break;
            }
            case "ACK" or "NACK":
                // Delivery is at most once: nothing is held back for acknowledgement.
                if (frame["id"] is null) { Fail(frame.Command + " needs id", receipt); return; }
                break;
            case "BEGIN":
            {
                var tx = frame["transaction"];
                if (string.IsNullOrEmpty(tx) || transactions.ContainsKey(tx) || transactions.Count >= 16) { Fail("bad transaction", receipt); return; }
                transactions[tx] = [];
                break;
            }
            case "COMMIT" or "ABORT":
            {
                var tx = frame["transaction"];
                if (tx is null || !transactions.Remove(tx, out var pending)) { Fail("unknown transaction", receipt); return; }
                if (frame.Command == "COMMIT")
                    foreach (var send in pending) await hub.HandleAsync(this, send["destination"]!, send.Body);
                break;
            }
            case "DISCONNECT":
                if (receipt is not null) Send(StompWriter.Write("RECEIPT", ("receipt-id", receipt)));
                closing = true;
                return;
        }
        if (receipt is not null) Send(StompWriter.Write("RECEIPT", ("receipt-id", receipt)));
    }

    private async Task ConnectAsync(StompFrame frame)
    {
        if (connected) { Fail("already connected"); return; }
        var versions = (frame["accept-version"] ?? "1.0").Split(',', StringSplitOptions.TrimEntries);
        if (!versions.Contains("1.2")) { Fail("Supported protocol versions are 1.2"); return; }
        int cx = 0, cy = 0;
        var beat = frame["heart-beat"];
        if (beat is not null)
        {
            var parts = beat.Split(',');
            if (parts.Length != 2 || !int.TryParse(parts[0], out cx) || !int.TryParse(parts[1], out cy) || cx < 0 || cy < 0)
            {
                Fail("malformed heart-beat header");
                return;
            }
        }
        var every = settings.HeartBeatMilliseconds;
        sendEvery = cy > 0 ? Math.Max(cy, every) : 0;
        expectEvery = cx > 0 ? Math.Max(cx, every) : 0;
        // The player's grain knows the session before the client hears it is connected.
        try
        {
            await hub.ConnectAsync(this);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The arena is out of reach: the player hears it and may try again.
            _ = hub.DisconnectAsync(this);
            Fail("the competitive mode is not available now");
            return;
        }
        connected = true;
        Send(StompWriter.Write("CONNECTED",
            ("version", "1.2"),
            ("heart-beat", $"{(cy > 0 ? every : 0)},{(cx > 0 ? every : 0)}"),
            ("server", "Kickvar/1"),
            ("session", Id),
            ("user-name", UserId)));
        // Only a session that asked for heart-beats keeps a timer.
        if (sendEvery > 0 || expectEvery > 0) beats = HeartBeatLoopAsync(heartBeatToken);
    }
}
