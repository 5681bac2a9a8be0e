using System.Net;
using System.Net.WebSockets;
using System.Text;

namespace Kickvar.Server.Tests.Competitive;

/// <summary>The STOMP session: handshake, subscriptions and receipts, framing across and within
/// WebSocket messages, refused frames, heart-beats and disconnect.</summary>
public class StompProtocolTests
{
    [Theory]
    [InlineData("none")]
    [InlineData("unknown")]
    [InlineData("staff")]
    public async Task Upgrade_IsRefusedWithoutAGameToken(string kind)
    {
        await using var server = await Reviewer.StartServerAsync(("MatchWindowStart", "00:00"));
        var token = kind switch
        {
            "none" => null,
            "unknown" => "not-a-token-of-this-server-0123456789",
            _ => (await Reviewer.SignInAsync(server)).Token,
        };
        var socket = new ClientWebSocket();
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(StompTestClient.Address(server, token), CancellationToken.None));
        Assert.Contains("401", refused.Message);
    }

    [Fact]
    public async Task Connect_NamesTheUserAndVersion_AndCarriesNoHeartBeatUnlessAsked()
    {
        await using var server = await CompetitiveRig.StartAsync();
        var player = await server.RegisterAsync();
        await using var client = await StompTestClient.OpenAsync(server, player.Token);
        // The game's client: content-length first, an empty host, no heart-beat.
        await client.SendRawAsync(Encoding.UTF8.GetBytes("CONNECT\ncontent-length:0\naccept-version:1.2\nhost:\n\n\0"));
        var connected = await client.NextAsync();
        Assert.Equal("CONNECTED", connected.Command);
        Assert.Equal("1.2", connected["version"]);
        Assert.Equal(player.Id, connected["user-name"]);
        Assert.Equal("0,0", connected["heart-beat"]);
    }

    [Theory]
    [InlineData("1.0")]
    [InlineData("1.1,1.0")]
    [InlineData(null)]
    public async Task Connect_WithoutVersion12_GetsAnErrorAndTheSocketCloses(string? versions)
    {
        await using var server = await CompetitiveRig.StartAsync();
        var player = await server.RegisterAsync();
        await using var client = await StompTestClient.OpenAsync(server, player.Token);
        await client.SendFrameAsync("CONNECT", "", versions is null ? [] : [("accept-version", versions)]);
        var error = await client.NextAsync();
        Assert.Equal("ERROR", error.Command);
        Assert.Equal("1.2", error["version"]);
        await client.WaitClosedAsync();
    }

    [Fact]
    public async Task Frames_SplitAcrossMessagesAndPackedIntoOne_AreEachAnswered()
    {
        await using var server = await CompetitiveRig.StartAsync();
        var player = await server.RegisterAsync();
        await using var client = await StompTestClient.ConnectAsync(server, player.Token);

        // One SUBSCRIBE cut in the middle of a header and sent as two WebSocket messages.
        var subscribe = Encoding.UTF8.GetBytes(StompTestClient.Frame("SUBSCRIBE", "", ("id", "sub-1"), ("receipt", "r-1"),
            ("destination", $"/user/{player.Id}/queue/rooms/event")));
        await client.SendRawAsync(subscribe[..25]);
        await client.SendRawAsync(subscribe[25..]);
        Assert.Equal("r-1", (await client.NextAsync())["receipt-id"]);

        // Two frames (with heart-beat end-of-lines between them) in one message.
        var packed = StompTestClient.Frame("SEND", "", ("destination", "/topic/rooms/status"), ("receipt", "r\\c2")) + "\n\r\n"
            + StompTestClient.Frame("SEND", "", ("destination", "/topic/rooms/create"));
        await client.SendRawAsync(Encoding.UTF8.GetBytes(packed));
        var status = await client.NextAsync(f => f.Event == "Status");
        Assert.Equal("sub-1", status["subscription"]);
        Assert.Equal($"/user/{player.Id}/queue/rooms/event", status["destination"]);
        Assert.Equal("application/json", status["content-type"]);
        Assert.False(string.IsNullOrEmpty(status["message-id"]));
        Assert.Equal(Encoding.UTF8.GetByteCount(status.Body).ToString(), status["content-length"]);
        // The receipt id "r:2" came escaped and goes back escaped.
        await client.NextAsync(f => f["receipt-id"] == "r\\c2");
        Assert.NotNull((await client.EventAsync("Created"))["roomId"]);
    }

    [Fact]
    public async Task SendsInATransaction_WaitForTheCommit_AndAbortedOnesAreDropped()
    {
        await using var server = await CompetitiveRig.StartAsync();
        var player = await server.RegisterAsync();
        await using var client = await StompTestClient.ConnectAsync(server, player.Token);
        await client.SubscribeAsync($"/user/{player.Id}/queue/rooms/event");
        await client.SendFrameAsync("BEGIN", "", ("transaction", "t1"));
        await client.SendFrameAsync("SEND", "", ("destination", "/topic/rooms/status"), ("transaction", "t1"));
        Assert.Empty(await client.DrainAsync(200));
        await client.SendFrameAsync("COMMIT", "", ("transaction", "t1"), ("receipt", "c"));
        await client.EventAsync("Status");
        await client.SendFrameAsync("BEGIN", "", ("transaction", "t2"));
        await client.SendFrameAsync("SEND", "", ("destination", "/topic/rooms/create"), ("transaction", "t2"));
        await client.SendFrameAsync("ABORT", "", ("transaction", "t2"), ("receipt", "a"));
        Assert.DoesNotContain(await client.DrainAsync(), f => f.Event == "Created");
    }

    public static TheoryData<string, byte[]> RefusedFrames => new()
    {
        { "oversized", Encoding.UTF8.GetBytes(StompTestClient.Frame("SEND", new string('x', 20_000), ("destination", "/topic/rooms/create"))) },
        { "oversized, no length", Encoding.UTF8.GetBytes("SEND\ndestination:/topic/rooms/create\n\n" + new string('x', 20_000)) },
        { "unknown command", Encoding.UTF8.GetBytes("SHOUT\n\n\0") },
        { "bad escape", Encoding.UTF8.GetBytes("SEND\ndestination:/topic/rooms/\\tcreate\n\n\0") },
        { "body past content-length", Encoding.UTF8.GetBytes("SEND\ncontent-length:1\ndestination:/topic/rooms/create\n\nxy\0") },
        { "header without colon", Encoding.UTF8.GetBytes("SEND\ndestination\n\n\0") },
        { "SEND without destination", Encoding.UTF8.GetBytes("SEND\n\n\0") },
        { "second CONNECT", Encoding.UTF8.GetBytes("CONNECT\naccept-version:1.2\n\n\0") },
        { "not UTF-8", [.. "SEND\ndestination:"u8, 0xC3, 0x28, .. "\n\n\0"u8] },
    };

    [Theory]
    [MemberData(nameof(RefusedFrames))]
    public async Task RefusedFrame_GetsAnError_ClosesCleanly_AndChangesNothing(string _, byte[] frame)
    {
        await using var server = await CompetitiveRig.StartAsync();
        await using var gamer = await Gamer.EnterAsync(server);
        await using var second = await StompTestClient.ConnectAsync(server, gamer.Player.Token);
        await second.SubscribeAsync($"/user/{gamer.Id}/queue/rooms/event");

        // Binary messages: a text message that is not UTF-8 is already refused by the WebSocket layer.
        await gamer.Client.SendRawAsync(frame, binary: true);
        var error = await gamer.Client.NextAsync(f => f.Command == "ERROR");
        Assert.False(string.IsNullOrEmpty(error["message"]));
        await gamer.Client.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, gamer.Client.CloseStatus);

        // The player's other tab still sees the same room, and no second room was created.
        await second.SendAsync("/topic/rooms/status");
        Assert.Equal(gamer.RoomId, (await second.EventAsync("Status"))["roomId"]!.GetValue<string>());
        Assert.Equal(1, server.Hub().Counts.Rooms);
    }

    [Fact]
    public async Task AFlood_EndsTheSession_WhileOrdinaryPlayDoesNot()
    {
        await using var server = await CompetitiveRig.StartAsync(("Competitive:MaxMessagesPerSecond", "20"));
        var player = await server.RegisterAsync();
        await using var calm = await StompTestClient.ConnectAsync(server, player.Token);
        await calm.SubscribeAsync($"/user/{player.Id}/queue/rooms/event");
        for (var i = 0; i < 10; i++) await calm.SendAsync("/topic/rooms/status");
        for (var i = 0; i < 10; i++) await calm.EventAsync("Status");

        await using var flood = await StompTestClient.ConnectAsync(server, player.Token);
        for (var i = 0; i < 100 && !flood.Closed; i++)
            try { await flood.SendAsync("/topic/rooms/status"); } catch (System.Net.WebSockets.WebSocketException) { }
        Assert.Equal("too many frames", (await flood.NextAsync(f => f.Command == "ERROR"))["message"]);
        await flood.WaitClosedAsync();
        Assert.False(calm.Closed);
    }

    [Fact]
    public async Task ManySmallFramesInOneMessage_CountEachAgainstTheFloodLimit()
    {
        await using var server = await CompetitiveRig.StartAsync(("Competitive:MaxMessagesPerSecond", "20"));
        var player = await server.RegisterAsync();
        await using var client = await StompTestClient.ConnectAsync(server, player.Token);
        // Sixty frames in one WebSocket message: under 4 KB, one read.
        var packed = string.Concat(Enumerable.Repeat(StompTestClient.Frame("SEND", "", ("destination", "/topic/users/updateStatus")), 60));
        Assert.True(Encoding.UTF8.GetByteCount(packed) < 4096);
        await client.SendRawAsync(Encoding.UTF8.GetBytes(packed));
        Assert.Equal("too many frames", (await client.NextAsync(f => f.Command == "ERROR"))["message"]);
        await client.WaitClosedAsync();
    }

    [Fact]
    public async Task SigningOutEverywhere_ClosesTheSocketsAtOnce_LongBeforeTheNextLook()
    {
        await using var server = await CompetitiveRig.StartAsync(("Competitive:TokenCheckMilliseconds", "3600000"));
        var player = await server.RegisterAsync();
        var other = await server.RegisterAsync();
        await using var client = await StompTestClient.ConnectAsync(server, player.Token);
        await using var stays = await StompTestClient.ConnectAsync(server, other.Token);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await player.PostAsync("api/sign-out-everywhere")).Status);
        Assert.Equal("the session has ended", (await client.NextAsync(f => f.Command == "ERROR"))["message"]);
        await client.WaitClosedAsync();
        await stays.SubscribeAsync($"/user/{other.Id}/queue/rooms/event");
        Assert.False(stays.Closed);
    }

    [Fact]
    public async Task ASessionBeyondThePlayersLimit_ReplacesHisOldest()
    {
        await using var server = await CompetitiveRig.StartAsync(("Competitive:MaxSessionsPerPlayer", "2"));
        var player = await server.RegisterAsync();
        await using var first = await StompTestClient.ConnectAsync(server, player.Token);
        await using var second = await StompTestClient.ConnectAsync(server, player.Token);
        await using var third = await StompTestClient.ConnectAsync(server, player.Token);
        Assert.Equal("ERROR", (await first.NextAsync(f => f.Command == "ERROR")).Command);
        await first.WaitClosedAsync();
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, first.CloseStatus);
        Assert.False(second.Closed);
        Assert.Equal(2, server.Hub().Counts.Sessions);
    }

    [SkippableTheory]
    [InlineData(Store.Sqlite)]
    [InlineData(Store.Postgres)]
    public async Task ASocketWhoseTokenWasEnded_IsClosed_AndTheOthersStayOpen(Store store)
    {
        await using var server = await CompetitiveRig.StartAsync(store, ("Competitive:TokenCheckMilliseconds", "100"));
        var player = await server.RegisterAsync();
        var other = await server.RegisterAsync();
        await using var client = await StompTestClient.ConnectAsync(server, player.Token);
        await using var stays = await StompTestClient.ConnectAsync(server, other.Token);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await player.PostAsync("api/sign-out-everywhere")).Status);
        Assert.Equal("the session has ended", (await client.NextAsync(f => f.Command == "ERROR"))["message"]);
        await client.WaitClosedAsync();
        await stays.SubscribeAsync($"/user/{other.Id}/queue/rooms/event");
        Assert.False(stays.Closed);
    }

    [Fact]
    public async Task Subscriptions_HaveReceipts_AndUnsubscribeStopsDelivery()
    {
        await using var server = await CompetitiveRig.StartAsync();
        var player = await server.RegisterAsync();
        await using var client = await StompTestClient.ConnectAsync(server, player.Token);
        var id = await client.SubscribeAsync($"/user/{player.Id}/queue/rooms/event");
        await client.SendFrameAsync("UNSUBSCRIBE", "", ("id", id), ("receipt", "u"));
        Assert.Equal("u", (await client.NextAsync())["receipt-id"]);
        await client.SendAsync("/topic/rooms/status");
        Assert.Empty(await client.DrainAsync());
    }

    [Fact]
    public async Task HeartBeats_AreSentToAClientThatAsks()
    {
        await using var server = await CompetitiveRig.StartAsync(("Competitive:HeartBeatMilliseconds", "100"));
        var player = await server.RegisterAsync();
        await using var client = await StompTestClient.ConnectAsync(server, player.Token, heartBeat: "0,100");
        // Two beats at 100 ms come well within the deadline; a busy machine only takes longer, it does not fail.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref client.HeartBeats) < 2 && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.True(client.HeartBeats >= 2, $"heart-beats: {client.HeartBeats}");
    }

    [Fact]
    public async Task Disconnect_IsAcknowledged_ThenTheSocketCloses()
    {
        await using var server = await CompetitiveRig.StartAsync();
        var player = await server.RegisterAsync();
        await using var client = await StompTestClient.ConnectAsync(server, player.Token);
        await client.SendFrameAsync("DISCONNECT", "", ("receipt", "bye"));
        Assert.Equal("bye", (await client.NextAsync())["receipt-id"]);
        await client.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.NormalClosure, client.CloseStatus);
        Assert.Equal(0, server.Hub().Counts.Sessions);
    }
}
