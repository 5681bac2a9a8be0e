using System.Collections.Concurrent;
using System.Text.Json;
using Kickvar.Server.Data;

namespace Kickvar.Server.Competitive;

/// <summary>A socket is opened with a game token; a token ended later ("sign out everywhere") closes
/// the sockets opened with it at once when the session cache hears of it (on whichever server it is
/// told), and at the latest at the next look, which asks the database once for every open socket.</summary>
internal sealed class CompetitiveTokenWatch : BackgroundService
{
    private const int PerLook = 500;
    private readonly ConcurrentDictionary<IPlayerSession, string> open = new();
    private readonly Database db;
    private readonly CompetitiveSettings settings;
    private readonly ILogger<CompetitiveTokenWatch> log;

    public CompetitiveTokenWatch(Database db, CompetitiveSettings settings, SessionCache cache, ILogger<CompetitiveTokenWatch> log)
    {
        this.db = db;
        this.settings = settings;
        this.log = log;
        cache.AccountRevoked += Revoked;
    }

    /// <summary>An account's sessions were ended: its sockets are looked at now, off the revoking thread.</summary>
    private void Revoked(string accountId) => _ = Task.Run(() =>
    {
        try { LookAt(open.Where(o => o.Key.UserId == accountId).ToArray()); }
        catch (Exception e) { log.LogWarning(e, "closing the sockets of an ended session failed"); }
    });

    public void Add(IPlayerSession session, string tokenHash) => open[session] = tokenHash;

    public void Remove(IPlayerSession session) => open.TryRemove(session, out _);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(settings.TokenCheckMilliseconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try { LookOnce(); }
                catch (Exception e) { log.LogWarning(e, "checking the tokens of open competitive sockets failed"); }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Closes the sockets whose token no longer opens a session.</summary>
    public void LookOnce() => LookAt(open.ToArray());

    private void LookAt(KeyValuePair<IPlayerSession, string>[] sockets)
    {
        foreach (var chunk in sockets.Chunk(PerLook))
        {
            var hashes = JsonSerializer.Serialize(chunk.Select(c => c.Value).Distinct());
            var live = db.Read(s => s.Query("SELECT token_hash FROM sessions WHERE token_hash IN (SELECT value FROM json_each($h))",
                r => r.GetString(0), ("$h", hashes))).ToHashSet();
            foreach (var (session, hash) in chunk)
                if (!live.Contains(hash) && open.TryRemove(session, out _)) session.Evict("the session has ended");
        }
    }
}
