using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Reconnection after the far side closed the socket. A socket the server closes (it stopped, or it was lost and
/// the player's next connection reaches another server) while the player is in a room or a match is, for him, the
/// same as a short network loss: the socket connects again after a growing pause, a bounded number of times, and
/// the handshake's "status" puts him back into his room or match. While it tries, the liveness loss shows only the
/// loading indicator; once every try has failed the connection-error panel opens as after a lasting loss.
/// A close of our own (<see cref="Close"/>: scene exit, quit, background, the connectivity watcher) never
/// reconnects by itself.
/// </summary>
public sealed partial class SocketHandler
{
    /// <summary>Pauses before the tries, in seconds of real time; one try per entry.</summary>
    public static readonly float[] ReconnectPauses = { 0.5f, 1f, 2f, 4f, 8f, 8f };

    /// <summary>Tries made since the connection was lost; 0 while connected.</summary>
    public int ReconnectTries { get; private set; }
    /// <summary>Every try failed: the connection-error panel stands.</summary>
    public bool ReconnectGivenUp { get; private set; }

    private bool _closedByUs, _connecting;
    private int _link;
    private Coroutine? _retry;

    /// <summary>A new connection: its events carry its number, so a late close of the previous one is not taken for
    /// the loss of this one.</summary>
    private ISocketEvents NewLink()
    {
        _closedByUs = false;
        _connecting = true;
        int link;
        lock (serializer)
        {
            link = ++_link;
            serializer.Reset();
        }
        return new Link(this, link);
    }

    private sealed class Link(SocketHandler owner, int id) : ISocketEvents
    {
        public void OnOpen() => owner.Opened(id);
        public void OnMessage(ReadOnlySpan<byte> data) => owner.Received(id, data);
        public void OnError(string error) => owner.World.Log.Write("Error! " + error);
        public void OnClose() => owner.Closed(id);
    }

    /// <summary>Whether a lost connection is worth another try: only while the player is in a room or a match, or
    /// when the server said it could not take the session for a moment.</summary>
    private bool WantsConnection => _started && ConnectAtStart && !_closedByUs && (roomId.Length > 0 || _arenaBusy);

    /// <summary>The server's word when it cannot take a session for a moment.</summary>
    public const string ArenaUnavailable = "the competitive mode is not available now";
    private bool _arenaBusy;

    private void SocketClosed()
    {
        _connecting = false;
        if (!WantsConnection || websocket.IsOpen || _retry is not null) return;
        if (ReconnectTries >= ReconnectPauses.Length)
        {
            GiveUp();
            return;
        }
        float pause = ReconnectPauses[ReconnectTries++];
        World.Log.Write("Reconnecting in " + pause.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s (try " + ReconnectTries + ")");
        // The player sees the loading indicator while the socket is away.
        ConnectionLive = false;
        connectionLostNumber = LostCount(Math.Max(connectionLostNumber, 1));
        _retry = StartCoroutine(RetryAfter(pause));
    }

    private System.Collections.IEnumerator RetryAfter(float pause)
    {
        yield return new WaitForSecondsRealtime(pause);
        _retry = null;
        if (WantsConnection) Reconnect();
    }

    private void GiveUp()
    {
        World.Log.Write("Reconnecting failed after " + ReconnectTries + " tries");
        ReconnectGivenUp = true;
        ConnectionLive = false;
        connectionLostNumber = Math.Max(connectionLostNumber, 2);
    }

    private void CancelReconnect()
    {
        if (_retry is not null) StopCoroutine(_retry);
        _retry = null;
    }

    /// <summary>The handshake went through again: the tries start afresh at the next loss.</summary>
    private void Reconnected()
    {
        if (ReconnectTries > 0) World.Log.Write("Reconnected after " + ReconnectTries + " tries");
        _arenaBusy = false;
        ReconnectTries = 0;
        ReconnectGivenUp = false;
        ConnectionLive = true;
        connectionLostNumber = 0;
    }

    /// <summary>While tries remain, a failed probe only shows the loading indicator; the panel waits for the last.</summary>
    private int LostCount(int count) => ReconnectTries > 0 && !ReconnectGivenUp ? Math.Min(count, 1) : count;
}
