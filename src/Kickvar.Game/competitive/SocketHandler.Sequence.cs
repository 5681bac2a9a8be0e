namespace Kickvar.Game;

/// <summary>
/// What the player must not miss. The server numbers the messages it sends the player (header "seq", one count per
/// player); a number skipped means a message was lost on the way (a server of the game was lost meanwhile), and the
/// client reads its room and match again. A request whose answer is a read (status, the room's or the match's
/// details, a run) is sent again when no answer came within <see cref="ResendSeconds"/>, a few times at most.
/// </summary>
public sealed partial class SocketHandler
{
    public const float ResendSeconds = 3f;
    public const int ResendTries = 3;

    /// <summary>The clock of the re-sends, in milliseconds (tests move it by hand).</summary>
    public Func<long> Milliseconds = () => Environment.TickCount64;

    private long _lastSeq;
    private readonly Dictionary<string, (string Destination, string Body, long At, int Tries)> _unanswered = [];

    /// <summary>Requests still waiting for their answer, by the answer they wait for.</summary>
    public IReadOnlyCollection<string> Unanswered => _unanswered.Keys;

    /// <summary>A new session: its numbers and its answers start afresh.</summary>
    private void SequenceReset()
    {
        _lastSeq = 0;
        _unanswered.Clear();
    }

    /// <summary>Checks a MESSAGE's number; a gap (or the count starting again) makes the client read its state again.</summary>
    private void Sequenced(StompFrame frame)
    {
        if (!long.TryParse(frame.Header("seq"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seq)) return;
        var last = _lastSeq;
        _lastSeq = seq;
        if (last == 0 || seq == last + 1 || (seq <= last && seq > 1)) return;
        World.Log.Write("Messages were missed (" + last + " then " + seq + "); reading the room again");
        ReadAgain();
    }

    /// <summary>Asks for the player's status, his room and his match again.</summary>
    public void ReadAgain()
    {
        status();
        fetch();
        if (MatchId.Length > 0) fetchMatch();
    }

    /// <summary>A request that waits for <paramref name="answer"/>; sent now, and again if the answer does not come.</summary>
    private void Expect(string answer, string destination, string body = "")
    {
        _unanswered[answer] = (destination, body, Milliseconds(), 1);
        SendTo(destination, body);
    }

    private void Answered(string answer) => _unanswered.Remove(answer);

    /// <summary>Sends again what waited too long for its answer (each frame's update).</summary>
    private void ResendOverdue()
    {
        if (_unanswered.Count == 0 || !websocket.IsOpen) return;
        var now = Milliseconds();
        foreach (var (answer, (destination, body, at, tries)) in _unanswered.ToList())
        {
            if (now - at < ResendSeconds * 1000) continue;
            if (tries >= ResendTries)
            {
                World.Log.Write("No answer to " + destination + " after " + tries + " tries");
                _unanswered.Remove(answer);
                continue;
            }
            World.Log.Write("No answer to " + destination + " yet; sending it again");
            _unanswered[answer] = (destination, body, now, tries + 1);
            SendTo(destination, body);
        }
    }
}
