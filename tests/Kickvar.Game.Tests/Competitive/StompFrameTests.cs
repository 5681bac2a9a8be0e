using System.Text;

namespace Kickvar.Game.Tests.Competitive;

public sealed class StompFrameTests
{
    [Fact]
    public void Connect_frame_is_byte_exact()
    {
        using var rig = new SocketRig(connected: false);
        rig.Socket.stompconnect();
        rig.Transport.Sent.TryDequeue(out var text);
        Assert.Equal("CONNECT\ncontent-length:0\naccept-version:1.2\nhost:\n\n\0", text);
    }

    [Fact]
    public void Send_frames_carry_content_length_message_id_then_destination()
    {
        using var rig = new SocketRig();
        rig.Socket.updateStatus(1);
        rig.Transport.Sent.TryDequeue(out var text);
        var lines = text!.Split('\n');
        Assert.Equal("SEND", lines[0]);
        Assert.Equal("content-length:12", lines[1]);
        Assert.Matches("^message-id:[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", lines[2]);
        Assert.Equal("destination:/topic/users/updateStatus", lines[3]);
        Assert.Equal("", lines[4]);
        Assert.Equal("{\"status\":1}\0", lines[5]);
    }

    [Fact]
    public void Subscriptions_use_one_fresh_uuid_as_id_and_receipt()
    {
        using var rig = new SocketRig();
        rig.Socket.eventSub2();
        rig.Socket.FriendSub();
        var frames = rig.Sent();
        Assert.All(frames, f => Assert.Equal(f.Header("id"), f.Header("receipt")));
        Assert.NotEqual(frames[0].Header("id"), frames[1].Header("id"));
        Assert.Equal(rig.Socket.RECEIPT3, frames[0].Header("id"));
        Assert.Equal("/user/" + SocketRig.Me + "/queue/rooms/" + SocketRig.Room + "/event", frames[0].Header("destination"));
    }

    [Theory]
    [InlineData("fetch with no room", "")]
    [InlineData("cancel by a member who is not captain", "cancel")]
    [InlineData("room topic without a picked stadium", "eventSub")]
    public void Guarded_requests_send_nothing(string _, string which)
    {
        using var rig = new SocketRig();
        switch (which)
        {
            case "": rig.Socket.roomId = ""; rig.Socket.fetch(); Assert.Empty(rig.Sent()); break;
            case "cancel": rig.Socket.captitanFlag = false; rig.Socket.CancelMatch(); Assert.Empty(rig.Sent()); break;
            case "eventSub":
                rig.Socket.PickedStadiumId = "";
                rig.Socket.eventSub();
                Assert.Equal(["SUBSCRIBE /topic/rooms/" + SocketRig.Room + "/event"], rig.SentLines());
                rig.Socket.PickedStadiumId = "eeeeeeeeeeeeeeeeeeeeeeee";
                rig.Socket.eventSub();
                Assert.Equal(["SUBSCRIBE /topic/rooms/" + SocketRig.Room + "/event", "SEND /topic/rooms/" + SocketRig.Room + "/selectStadium"], rig.SentLines());
                break;
        }
    }

    [Fact]
    public void Quitting_sends_leave_only_outside_a_match()
    {
        using var rig = new SocketRig();
        rig.Socket.MatchId = SocketRig.Match;
        rig.Socket.OnApplicationQuit();
        Assert.Empty(rig.SentLines());
        using var rig2 = new SocketRig();
        rig2.Socket.MatchId = "";
        rig2.Socket.OnApplicationQuit();
        Assert.Equal(["SEND /topic/rooms/" + SocketRig.Room + "/leave"], rig2.SentLines());
    }

    [Theory]
    [InlineData(true, false)]   // back with the connection open: the room and the match go on
    [InlineData(false, true)]   // the connection died meanwhile: the client starts over
    public void Back_from_the_background_goes_on_on_an_open_connection(bool open, bool startsOver)
    {
        using var rig = new SocketRig();
        rig.World.Scenes.Register(Names.Scenes.Loading, _ => { });
        rig.Socket.OnApplicationPause(true);
        Assert.Contains(rig.SentLines(), l => l.EndsWith("/absent"));
        rig.Transport.Open = open;
        rig.Socket.OnApplicationPause(false);
        rig.Host.Step();
        Assert.Equal(startsOver, rig.Socket.IsDestroyed);
        Assert.Equal(startsOver ? Names.Scenes.Loading : "Empty", rig.World.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Reader_takes_split_packed_and_multibyte_frames()
    {
        var s = new StompSerializer();
        var body = "{\"name\":\"آرش\"}";
        var one = SocketRig.Frame("MESSAGE", body, ("subscription", "x"));
        var bytes = Encoding.UTF8.GetBytes("\n" + one + "\n\n" + "RECEIPT\nreceipt-id:r\\c1\n\n\0");
        // content-length counts octets: a Persian body is longer in bytes than in characters
        Assert.Contains("content-length:" + Encoding.UTF8.GetByteCount(body) + "\n", one);
        var first = s.Feed(bytes.AsSpan(0, 20));
        Assert.Empty(first);
        var rest = s.Feed(bytes.AsSpan(20));
        Assert.Equal(2, rest.Count);
        Assert.Equal(body, rest[0].Body);
        Assert.Equal("r:1", rest[1].Header("receipt-id"));
        // A body without content-length runs to the NUL; a frame with a CRLF header block reads the same.
        var plain = StompSerializer.Read("MESSAGE\r\nsubscription:y\r\n\r\n[1,2]\0")!;
        Assert.Equal(("y", "[1,2]"), (plain.Header("subscription"), plain.Body));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5123/", "ws://127.0.0.1:5123/websocket/app/websocket?access_token=t%2Bk")]
    [InlineData("https://game.example/", "wss://game.example/websocket/app/websocket?access_token=t%2Bk")]
    public void Address_follows_the_rest_host(string rest, string expected) =>
        Assert.Equal(expected, SocketHandler.AddressFor(rest, "t+k").ToString());
}
