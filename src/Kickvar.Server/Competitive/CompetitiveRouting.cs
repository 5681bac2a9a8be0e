namespace Kickvar.Server.Competitive;

/// <summary>A player's connection as the grains reach it: who it is, and the way to its subscriptions.</summary>
internal interface IPlayerSession
{
    string Id { get; }
    string UserId { get; }
    PlayerProfile Profile { get; }

    /// <summary>A message for the session's subscriptions to <paramref name="destination"/> (none: nothing
    /// is sent); <paramref name="sequence"/> numbers the player's deliveries that must not be missed.</summary>
    void Deliver(string destination, byte[] json, long? sequence);

    /// <summary>Ends the session from outside: an ERROR frame, then the close.</summary>
    void Evict(string message);
}

/// <summary>Where a STOMP session takes its connect, disconnect and requests.</summary>
internal interface ICompetitiveRouter
{
    Task ConnectAsync(IPlayerSession session);
    Task DisconnectAsync(IPlayerSession session);
    Task HandleAsync(IPlayerSession session, string destination, byte[] raw);
}
