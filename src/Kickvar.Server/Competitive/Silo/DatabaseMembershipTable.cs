using System.Globalization;
using System.Text.Json;
using Kickvar.Server.Data;
using Orleans.Configuration;
using Orleans.Runtime;

namespace Kickvar.Server.Competitive;

/// <summary>The silos of the competitive mode in the server's own database: a row per silo
/// (competitive_silos) and the table's version per cluster (competitive_clusters). Every change of a
/// row raises the table's version in the same transaction, and is made only if the version's etag
/// and the row's etag are still the ones the caller read; otherwise nothing changes and the caller
/// is told no, reads again and decides again (that is how silos agree who is alive).</summary>
internal sealed class DatabaseMembershipTable(Database db, Microsoft.Extensions.Options.IOptions<ClusterOptions> cluster) : IMembershipTable
{
    private string ClusterId => cluster.Value.ClusterId;

    /// <summary>A change refused because the table moved on since the caller read it.</summary>
    private sealed class Moved : Exception;

    /// <summary>A silo's row as it is kept: everything of the entry but its address, status and last word of life.</summary>
    private sealed record Kept(string[][]? Suspects, int ProxyPort, string? HostName, string? SiloName, string? RoleName,
        int UpdateZone, int FaultZone, long StartTime);

    private static string Describe(MembershipEntry e) => JsonSerializer.Serialize(new Kept(
        e.SuspectTimes?.Select(s => new[] { s.Item1.ToParsableString(), s.Item2.Ticks.ToString(CultureInfo.InvariantCulture) }).ToArray(),
        e.ProxyPort, e.HostName, e.SiloName, e.RoleName, e.UpdateZone, e.FaultZone, e.StartTime.Ticks));

    private static MembershipEntry Entry(string address, int status, string json, long alive)
    {
        var kept = JsonSerializer.Deserialize<Kept>(json)!;
        return new MembershipEntry
        {
            SiloAddress = SiloAddress.FromParsableString(address),
            Status = (SiloStatus)status,
            SuspectTimes = kept.Suspects?.Select(s => Tuple.Create(SiloAddress.FromParsableString(s[0]),
                new DateTime(long.Parse(s[1], CultureInfo.InvariantCulture), DateTimeKind.Utc))).ToList(),
            ProxyPort = kept.ProxyPort,
            HostName = kept.HostName!,
            SiloName = kept.SiloName!,
            RoleName = kept.RoleName,
            UpdateZone = kept.UpdateZone,
            FaultZone = kept.FaultZone,
            StartTime = new DateTime(kept.StartTime, DateTimeKind.Utc),
            IAmAliveTime = new DateTime(alive, DateTimeKind.Utc),
        };
    }

    private static string Etag(long n) => n.ToString(CultureInfo.InvariantCulture);
    private static long Number(string etag) => long.TryParse(etag, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;

    public Task InitializeMembershipTable(bool tryInitTableVersion) => tryInitTableVersion
        ? db.WriteAsync(s => s.Exec("INSERT INTO competitive_clusters (cluster, version, etag) VALUES ($c, 0, 0) ON CONFLICT (cluster) DO NOTHING", ("$c", ClusterId)))
        : Task.CompletedTask;

    public Task DeleteMembershipTableEntries(string clusterId) => db.WriteAsync(s =>
    {
        s.Exec("DELETE FROM competitive_silos WHERE cluster = $c", ("$c", clusterId));
        return s.Exec("DELETE FROM competitive_clusters WHERE cluster = $c", ("$c", clusterId));
    });

    public Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate) => db.WriteAsync(s => s.Exec(
        "DELETE FROM competitive_silos WHERE cluster = $c AND status = $dead AND alive < $before",
        ("$c", ClusterId), ("$dead", (int)SiloStatus.Dead), ("$before", beforeDate.UtcDateTime.Ticks)));

    public Task<MembershipTableData> ReadRow(SiloAddress key) => Read(key.ToParsableString());

    public Task<MembershipTableData> ReadAll() => Read(null);

    /// <summary>The rows (or the one row) with the table's version, in one read transaction.</summary>
    private Task<MembershipTableData> Read(string? address) => db.ReadAsync(s =>
    {
        var version = s.Query("SELECT version, etag FROM competitive_clusters WHERE cluster = $c",
            r => new TableVersion((int)r.GetInt64(0), Etag(r.GetInt64(1))), ("$c", ClusterId)).FirstOrDefault() ?? new TableVersion(0, "0");
        var rows = s.Query(
            "SELECT address, status, entry, alive, version FROM competitive_silos WHERE cluster = $c" + (address is null ? "" : " AND address = $a"),
            r => Tuple.Create(Entry(r.GetString(0), (int)r.GetInt64(1), r.GetString(2), r.GetInt64(3)), Etag(r.GetInt64(4))),
            address is null ? [("$c", ClusterId)] : [("$c", ClusterId), ("$a", address)]);
        return new MembershipTableData(rows, version);
    });

    /// <summary>Moves the table's version on, if its etag is still the caller's.</summary>
    private void Advance(DbSession s, TableVersion next)
    {
        if (s.Exec("UPDATE competitive_clusters SET version = $v, etag = etag + 1 WHERE cluster = $c AND etag = $e",
                ("$v", next.Version), ("$c", ClusterId), ("$e", Number(next.VersionEtag))) != 1)
            throw new Moved();
    }

    private async Task<bool> Change(Action<DbSession> work)
    {
        try
        {
            await db.WriteAsync(s => { work(s); return 0; });
            return true;
        }
        catch (Moved)
        {
            return false;
        }
    }

    public Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion) => Change(s =>
    {
        Advance(s, tableVersion);
        if (s.Exec("""
                INSERT INTO competitive_silos (cluster, address, version, status, entry, alive) VALUES ($c, $a, 1, $st, $en, $al)
                ON CONFLICT (cluster, address) DO NOTHING
                """, ("$c", ClusterId), ("$a", entry.SiloAddress.ToParsableString()), ("$st", (int)entry.Status),
                ("$en", Describe(entry)), ("$al", entry.IAmAliveTime.Ticks)) != 1)
            throw new Moved();
    });

    public Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion) => Change(s =>
    {
        Advance(s, tableVersion);
        if (s.Exec("""
                UPDATE competitive_silos SET version = version + 1, status = $st, entry = $en, alive = $al
                WHERE cluster = $c AND address = $a AND version = $v
                """, ("$st", (int)entry.Status), ("$en", Describe(entry)), ("$al", entry.IAmAliveTime.Ticks),
                ("$c", ClusterId), ("$a", entry.SiloAddress.ToParsableString()), ("$v", Number(etag))) != 1)
            throw new Moved();
    });

    /// <summary>The silo's last word of life; its other fields, its etag and the table's version stay.</summary>
    public Task UpdateIAmAlive(MembershipEntry entry) => db.WriteAsync(s => s.Exec(
        "UPDATE competitive_silos SET alive = $al WHERE cluster = $c AND address = $a",
        ("$al", entry.IAmAliveTime.Ticks), ("$c", ClusterId), ("$a", entry.SiloAddress.ToParsableString())));
}
