namespace Kickvar.Server.Competitive;

/// <summary>A player's connection as the hub sees it: who it is, and the way to reach it. A STOMP
/// session of this server, or one held by another server of the same database.</summary>
internal interface IPlayerSession
{
    string UserId { get; }
    PlayerProfile Profile { get; }

    /// <summary>A message for the session's subscriptions to <paramref name="destination"/> (none: nothing is sent).</summary>
    void Deliver(string destination, byte[] json);

    /// <summary>Ends the session from outside: an ERROR frame, then the close.</summary>
    void Evict(string message);
}

/// <summary>Where a STOMP session takes its connect, disconnect and requests: the hub itself on one
/// server, or the cluster, which hands them to the server that leads the competitive mode.</summary>
internal interface ICompetitiveRouter
{
    void Connect(IPlayerSession session);
    void Disconnect(IPlayerSession session);
    Task HandleAsync(IPlayerSession session, string destination, byte[] raw);
}
