using System.Text.Json;
using Kickvar.Server.Data;
using Orleans.Runtime;
using Orleans.Storage;

namespace Kickvar.Server.Competitive;

/// <summary>Grain state in the server's own database (table competitive_grains): one row per grain,
/// its state as JSON and a version that every write raises. A write names the version it read; a
/// row that moved on meanwhile (another activation wrote it) refuses the write with
/// <see cref="InconsistentStateException"/>, and so does a first write that finds a row already there.</summary>
internal sealed class DatabaseGrainStorage(Database db) : IGrainStorage
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = false };

    private static string Key(string stateName, GrainId grainId) => stateName + "|" + grainId;

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = Key(stateName, grainId);
        var row = await db.ReadAsync(s => s.Query("SELECT version, state FROM competitive_grains WHERE id = $id",
            r => (Version: r.GetInt64(0), State: r.GetString(1)), ("$id", key)));
        if (row.Count == 0)
        {
            grainState.State = Activator.CreateInstance<T>();
            grainState.ETag = null;
            grainState.RecordExists = false;
            return;
        }
        grainState.State = JsonSerializer.Deserialize<T>(row[0].State, Json) ?? Activator.CreateInstance<T>();
        grainState.ETag = row[0].Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = Key(stateName, grainId);
        var json = JsonSerializer.Serialize(grainState.State, Json);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var expected = grainState.ETag is { } etag ? long.Parse(etag, System.Globalization.CultureInfo.InvariantCulture) : (long?)null;
        var written = await db.WriteAsync(s => expected is { } version
            ? s.Exec("UPDATE competitive_grains SET version = version + 1, state = $s, updated = $now WHERE id = $id AND version = $v",
                ("$s", json), ("$now", now), ("$id", key), ("$v", version))
            : s.Exec("INSERT INTO competitive_grains (id, kind, version, state, updated) VALUES ($id, $k, 1, $s, $now) ON CONFLICT (id) DO NOTHING",
                ("$id", key), ("$k", stateName), ("$s", json), ("$now", now)));
        if (written != 1)
            throw new InconsistentStateException($"the kept state of {grainId} changed meanwhile", "", grainState.ETag ?? "");
        grainState.ETag = ((expected ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = Key(stateName, grainId);
        await db.WriteAsync(s => s.Exec("DELETE FROM competitive_grains WHERE id = $id", ("$id", key)));
        grainState.State = Activator.CreateInstance<T>();
        grainState.ETag = null;
        grainState.RecordExists = false;
    }

    /// <summary>The grains of a kind that have kept state (to wake those whose server was lost).</summary>
    public Task<List<GrainId>> KeptAsync(string stateName) => db.ReadAsync(s => s.Query(
        "SELECT id FROM competitive_grains WHERE kind = $k", r => GrainId.Parse(r.GetString(0)[(stateName.Length + 1)..]), ("$k", stateName)));
}
