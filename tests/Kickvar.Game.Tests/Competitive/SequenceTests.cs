/*
 * Feeds hand-built frames to a socket object through SocketRig and reads back what it sends, to
 * check gap detection, resending and room details that come too late. Frames passed to Receive are
 * handled at once, while resending happens in Host.Step and depends on a clock the test sets.
 * SentLines empties the queue it reads, so each assertion sees only what was sent since the read
 * before it.
 */
namespace Kickvar.Game.Tests.Competitive;

/// <summary>Messages the player must not miss are numbered: a number skipped makes the client read its room and
/// match again; a read that gets no answer is sent again, a few times at most.</summary>
public class SequenceTests
{
    private static void Numbered(SocketRig rig, long seq, string body = "{\"event\":\"Present\",\"userId\":\"" + SocketRig.Friend + "\"}")
        => rig.Socket.Receive(SocketRig.Frame("MESSAGE", body, ("subscription", "room-sub"), ("destination", "/x"), ("message-id", "m" + seq), ("seq", seq.ToString())));

    /// <summary>
    /// The first number only sets the starting point, so 4 or 9 alone asks for nothing. After that,
    /// 6 following 4 and 1 following 9 both cause a new read, while a repeated 5 is let pass.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 4, 5, 6 }, false)]
    [InlineData(new long[] { 4, 6 }, true)]
    [InlineData(new long[] { 4, 5, 5 }, false)]
    [InlineData(new long[] { 9, 1 }, true)]
    public void ANumberSkipped_ReadsTheRoomAndTheMatchAgain(long[] numbers, bool readAgain)
    {
        using var rig = new SocketRig();
        foreach (var n in numbers) Numbered(rig, n);
        var sent = rig.SentLines();
        var expected = new[]
        {
            "SEND /topic/rooms/status", $"SEND /topic/rooms/{SocketRig.Room}/fetch", $"SEND /topic/matches/{SocketRig.Match}/fetch",
        };
        // The filter keeps order and repeats, so the three requests must go out in this order and
        // once each.
        if (readAgain) Assert.Equal(expected, sent.Where(l => expected.Contains(l)));
        else Assert.DoesNotContain(sent, l => expected.Contains(l));
    }

    [Fact]
    public void AStatusWithoutAnswer_IsSentAgain_UntilTheTriesRunOut_AndAnAnswerEndsIt()
    {
        using var rig = new SocketRig();
        long now = 0;
        // The lambda captures the variable, so each later assignment to now moves the handler's
        // clock.
        rig.Socket.Milliseconds = () => now;
        rig.Socket.status();
        Assert.Equal(["SEND /topic/rooms/status"], rig.SentLines());
        now = 2000;
        rig.Host.Step();
        Assert.Empty(rig.SentLines());
        // The first send counts as a try, so ResendTries - 1 repeats follow, at 5100, 8200 and so
        // on. The wait after the last one drops the entry instead of sending.
        for (var i = 0; i < SocketHandler.ResendTries - 1; i++)
        {
            now += 3100;
            rig.Host.Step();
            Assert.Equal(["SEND /topic/rooms/status"], rig.SentLines());
        }
        now += 3100;
        rig.Host.Step();
        Assert.Empty(rig.SentLines());
        Assert.Empty(rig.Socket.Unanswered);

        // Answered in time: nothing is sent again.
        rig.Socket.status();
        rig.SentLines();
        rig.Message("{\"event\":\"Status\",\"roomId\":\"" + SocketRig.Room + "\"}", "rooms-sub");
        now += 10_000;
        rig.Host.Step();
        // The answer itself makes the client send room requests, which are still queued here, so
        // only the status line must be missing.
        Assert.DoesNotContain("SEND /topic/rooms/status", rig.SentLines());
    }

    [Fact]
    public void ALateAnswerAboutARoomLeftSince_ChangesNothing()
    {
        using var rig = new SocketRig();
        // The captain argument becomes the admin and the other of the two players fills the second
        // place, so the two calls differ only in room and captain.
        string Details(string room, string captain) =>
            "{\"event\":\"Provided\",\"prizeBall\":[1,2,3],\"prizeGold\":[1,2,3],\"entryGold\":[1,2,3],\"prizeGrail\":[1,2,3],\"retriesBall\":3,"
            + "\"room\":{\"id\":\"" + room + "\",\"players\":[{\"user\":{\"id\":\"" + captain + "\",\"name\":\"c\"},\"inRoom\":true,\"online\":true,\"admin\":true},"
            + "{\"user\":{\"id\":\"" + (captain == SocketRig.Me ? SocketRig.Friend : SocketRig.Me) + "\",\"name\":\"m\"},\"inRoom\":true,\"online\":true,\"admin\":false}]}}";
        rig.Message(Details(SocketRig.Room, SocketRig.Friend));
        Assert.Equal(2, rig.Socket.team.Count);
        Assert.False(rig.Socket.captitanFlag);
        // The old room, where he was the captain, answers late.
        rig.Message(Details("eeeeeeeeeeeeeeeeeeeeeeee", SocketRig.Me));
        Assert.False(rig.Socket.captitanFlag);
        Assert.Equal(SocketRig.Friend, rig.Socket.team.Single(t => t.admin).userid);
    }
}
