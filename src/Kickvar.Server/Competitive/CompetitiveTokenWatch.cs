using System.Collections.Concurrent;
using System.Text.Json;
using Kickvar.Server.Data;

namespace Kickvar.Server.Competitive;

/// <summary>A socket is opened with a game token; a token ended later ("sign out everywhere") closes
/// the sockets opened with it at the next look, which asks the database once for every open socket.</summary>
internal sealed class CompetitiveTokenWatch(Database db, CompetitiveSettings settings, ILogger<CompetitiveTokenWatch> log) : BackgroundService
{
    private const int PerLook = 500;
    private readonly ConcurrentDictionary<IPlayerSession, string> open = new();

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
    public void LookOnce()
    {
        foreach (var chunk in open.ToArray().Chunk(PerLook))
        {
            var hashes = JsonSerializer.Serialize(chunk.Select(c => c.Value).Distinct());
            var live = db.Read(s => s.Query("SELECT token_hash FROM sessions WHERE token_hash IN (SELECT value FROM json_each($h))",
                r => r.GetString(0), ("$h", hashes))).ToHashSet();
            foreach (var (session, hash) in chunk)
                if (!live.Contains(hash) && open.TryRemove(session, out _)) session.Evict("the session has ended");
        }
    }
}
