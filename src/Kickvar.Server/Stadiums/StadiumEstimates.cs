using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>A stadium as the difficulty estimate plays it: what the server stored at registration.</summary>
public sealed record EstimateStadium(string Name, int Ground, int Stand, int Kind, IReadOnlyList<EstimateRow> Obstacles);

/// <summary>One obstacle row: catalogue id, place on the pitch, turns (null for a kind that does not turn), colour.</summary>
public sealed record EstimateRow(int Id, double X, double Z, int? Turns, int Color);

/// <summary>What the estimate found: the share of scoring attempts and the grade 1–6 it maps to.</summary>
public sealed record EstimateResult(double Share, int Grade);

/// <summary>
/// The difficulty estimate a server's auto-approval asks for. The server shares no code with the game but the
/// rules library, and the estimate is the game's own simulation, so it comes from outside: the desktop program
/// gives its embedded server the game's estimator, and a standalone server runs a configured command
/// (<see cref="ServerSettings.EstimateCommand"/>). Without either nothing is approved without a reviewer.
/// </summary>
public interface IStadiumEstimate
{
    /// <summary>The estimate, or null when there is none (the stadium then waits for a reviewer).</summary>
    Task<EstimateResult?> EstimateAsync(EstimateStadium stadium, CancellationToken ct);

    /// <summary>True for an estimate that answers at once without playing (a fixed answer): it is then applied in
    /// the registration's own transaction instead of in the background.</summary>
    bool Immediate => false;
}

/// <summary>Runs the estimate as a program of its own: the stadium written as a stadium file, the program started
/// with the configured arguments and the file's path (no shell), its answer read from the line it prints
/// ("share 0.123 … grade 4"), all within a deadline.</summary>
internal sealed class CommandEstimate(string command, IReadOnlyList<string> arguments, TimeSpan deadline, ILogger log) : IStadiumEstimate
{
    public async Task<EstimateResult?> EstimateAsync(EstimateStadium stadium, CancellationToken ct)
    {
        var file = Path.Combine(Path.GetTempPath(), "kickvar-estimate-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            await File.WriteAllTextAsync(file, StadiumFileText(stadium), new UTF8Encoding(false), ct);
            var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in arguments) start.ArgumentList.Add(a);
            start.ArgumentList.Add(file);
            using var process = Process.Start(start);
            if (process is null) return null;
            using var within = CancellationTokenSource.CreateLinkedTokenSource(ct);
            within.CancelAfter(deadline);
            var output = process.StandardOutput.ReadToEndAsync(within.Token);
            _ = process.StandardError.ReadToEndAsync(within.Token);
            try { await process.WaitForExitAsync(within.Token); }
            catch (OperationCanceledException)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                log.LogWarning("stadium estimate did not end within {Seconds} s", deadline.TotalSeconds);
                return null;
            }
            return process.ExitCode == 0 ? Parse(await output) : null;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or OperationCanceledException)
        {
            log.LogWarning("stadium estimate failed: {Message}", e.Message);
            return null;
        }
        finally { try { File.Delete(file); } catch (IOException) { } }
    }

    /// <summary>The share and grade of the estimate's line ("… share 0.123 (…) grade 4").</summary>
    public static EstimateResult? Parse(string output)
    {
        var words = output.Split([' ', '\t', '\n', '\r', ',', '(', ')'], StringSplitOptions.RemoveEmptyEntries);
        double? share = null;
        int? grade = null;
        for (int i = 0; i + 1 < words.Length; i++)
        {
            if (words[i] == "share" && double.TryParse(words[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) share = s;
            if (words[i] == "grade" && int.TryParse(words[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var g)) grade = g;
        }
        return share is >= 0 and <= 1 && grade is >= 1 and <= 6 ? new EstimateResult(share.Value, grade.Value) : null;
    }

    /// <summary>The stadium in the game's stadium-file form (format "kickvar-stadium", version 1).</summary>
    public static string StadiumFileText(EstimateStadium s)
    {
        var rows = s.Obstacles.Select(o => new object?[] { o.Id, o.X, o.Z, o.Turns, o.Color });
        return JsonSerializer.Serialize(new { format = "kickvar-stadium", version = 1, name = s.Name, ground = s.Ground, stand = s.Stand, kind = s.Kind, obstacles = rows });
    }
}

/// <summary>
/// Auto-approval's estimate: a registered layout is played by the estimate in the background, and only one that is
/// beatable (at least <see cref="ServerSettings.AutoApproveMinShare"/> of the attempts score) and not trivial (at most
/// <see cref="ServerSettings.AutoApproveMaxShare"/>) gets its grade as its difficulty, which is what lets
/// <see cref="StadiumStore.Settle"/> approve it once its time has come. Every other layout keeps difficulty 0 and
/// waits for a reviewer. A layout changed meanwhile is not touched (the answer is for the layout registered then).
/// </summary>
internal sealed class StadiumEstimates(IStadiumEstimate? estimate, Database db, DueWork due, ServerSettings settings, ILogger<StadiumEstimates> log)
    : BackgroundService
{
    private readonly Channel<(string Id, long Submitted, EstimateStadium Stadium)> queue =
        Channel.CreateBounded<(string, long, EstimateStadium)>(new BoundedChannelOptions(1000) { FullMode = BoundedChannelFullMode.DropWrite });

    public bool Enabled => estimate is not null && settings.AutoApproveSeconds >= 0;

    /// <summary>Asks for the estimate of a layout just registered, inside the registration's unit (a rolled-back
    /// registration leaves no row for the answer to mark).</summary>
    public void Enqueue(DbSession s, string stadiumId, long submitted, EstimateStadium stadium)
    {
        if (!Enabled) return;
        if (estimate!.Immediate)
        {
            var answer = estimate.EstimateAsync(stadium, CancellationToken.None);
            if (answer.IsCompletedSuccessfully) { Apply(s, stadiumId, submitted, answer.Result); return; }
        }
        queue.Writer.TryWrite((stadiumId, submitted, stadium));
    }

    private bool Apply(DbSession s, string id, long submitted, EstimateResult? result)
    {
        if (result is null) return false;
        var approvable = result.Share >= settings.AutoApproveMinShare && result.Share <= settings.AutoApproveMaxShare;
        log.LogInformation("stadium {Id}: estimate share {Share:0.000}, grade {Grade}: {Verdict}", id, result.Share, result.Grade,
            approvable ? "approved without a reviewer when due" : "left for a reviewer");
        if (!approvable) return false;
        s.Exec("UPDATE stadiums SET difficulty = $g WHERE id = $id AND review = 0 AND deleted = 0 AND submitted = $sub",
            ("$g", Math.Clamp(result.Grade, 1, 6)), ("$id", id), ("$sub", submitted));
        return true;
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (estimate is null) return;
        await foreach (var (id, submitted, stadium) in queue.Reader.ReadAllAsync(stop))
        {
            EstimateResult? result;
            try { result = await estimate.EstimateAsync(stadium, stop); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "stadium estimate failed");
                continue;
            }
            if (result is null) continue;
            await db.WriteAsync(s =>
            {
                if (Apply(s, id, submitted, result)) due.NoteAtCommit(s);
                return 0;
            });
        }
    }
}
