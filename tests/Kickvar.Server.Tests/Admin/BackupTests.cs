using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Kickvar.Server.Tests.Admin;

/// <summary>--backup of the standalone server's database while it takes writes, and --restore of that copy into
/// an empty data folder, with the server programs run as an operator runs them.</summary>
public sealed class BackupTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "kickvar-backups", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static ProcessStartInfo Program(params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kickvar.Server.dll"));
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Runs a tool of the server program to its end: exit code and what it printed.</summary>
    private static async Task<(int Code, string Output)> RunToolAsync(params string[] arguments)
    {
        using var process = Process.Start(Program(arguments))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(deadline.Token);
        return (process.ExitCode, await output + await error);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The standalone server on the folder, once it answers.</summary>
    private static async Task<(Process Server, HttpClient Http)> StartServerAsync(string data)
    {
        var port = FreePort();
        var server = Process.Start(Program("--urls", $"http://127.0.0.1:{port}", "--data", data, "--RateLimitEnabled=false"))!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try { if ((await http.GetAsync("health/ready")).IsSuccessStatusCode) return (server, http); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            if (server.HasExited || DateTime.UtcNow > deadline)
            {
                http.Dispose();
                throw new TimeoutException("the server did not come up");
            }
            await Task.Delay(100);
        }
    }

    private static void Stop(Process server)
    {
        if (!server.HasExited) server.Kill(entireProcessTree: true);
        server.WaitForExit();
        server.Dispose();
    }

    [Fact]
    public async Task ABackupTakenUnderWriteLoad_RestoresEveryWriteAcknowledgedBeforeIt()
    {
        var live = Path.Combine(root, "live");
        var restored = Path.Combine(root, "restored");
        var file = Path.Combine(root, "kickvar-backup.db");
        var acknowledged = new ConcurrentQueue<string>();
        var (server, http) = await StartServerAsync(live);
        List<string> before;
        try
        {
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        using var reply = await http.PostAsync("api/register", new StringContent(""));
                        if (reply.StatusCode == HttpStatusCode.Created)
                        {
                            var token = System.Text.Json.Nodes.JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["id_token"]!.GetValue<string>();
                            acknowledged.Enqueue(token);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                }
            })).ToArray();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (acknowledged.Count < 200 && DateTime.UtcNow < deadline) await Task.Delay(20);
            before = acknowledged.ToList();
            Assert.True(before.Count >= 200, "the server took too few writes: " + before.Count);

            var backup = await RunToolAsync("--backup", file, "--data", live);
            Assert.True(backup.Code == 0, backup.Output);
            var during = acknowledged.Count;
            stop.Cancel();
            await Task.WhenAll(writers);
            Assert.True(during > before.Count, "the writes did not go on while the backup ran");

            // A second backup never overwrites the first.
            Assert.Equal(2, (await RunToolAsync("--backup", file, "--data", live)).Code);
        }
        finally
        {
            http.Dispose();
            Stop(server);
        }

        var restore = await RunToolAsync("--restore", file, "--data", restored);
        Assert.True(restore.Code == 0, restore.Output);
        // Only into a folder without a database.
        var again = await RunToolAsync("--restore", file, "--data", restored);
        Assert.Equal(2, again.Code);
        Assert.Contains("holds a database already", again.Output);

        (server, http) = await StartServerAsync(restored);
        try
        {
            var lost = new ConcurrentBag<string>();
            await Parallel.ForEachAsync(before, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (token, _) =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "api/account");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var reply = await http.SendAsync(request);
                if (reply.StatusCode != HttpStatusCode.OK) lost.Add(token);
            });
            Assert.Empty(lost);
        }
        finally
        {
            http.Dispose();
            Stop(server);
        }
    }

    [Fact]
    public async Task TheTools_RefuseWhatTheyCannotDoSafely()
    {
        Directory.CreateDirectory(root);
        var junk = Path.Combine(root, "junk.db");
        await File.WriteAllTextAsync(junk, "not a database at all, just some text that is long enough to look like a header");
        var notADatabase = await RunToolAsync("--restore", junk, "--data", Path.Combine(root, "empty"));
        Assert.Equal(2, notADatabase.Code);
        Assert.Contains("not a database of this server", notADatabase.Output);
        Assert.False(File.Exists(Path.Combine(root, "empty", "kickvar.db")));

        var noFile = await RunToolAsync("--backup", "--data", root);
        Assert.Equal(2, noFile.Code);
        Assert.Contains("usage", noFile.Output);

        var noDatabase = await RunToolAsync("--backup", Path.Combine(root, "b.db"), "--data", Path.Combine(root, "nothing-here"));
        Assert.Equal(2, noDatabase.Code);

        var postgres = await RunToolAsync("--backup", Path.Combine(root, "c.db"), "--data", root, "--Database=postgres://kickvar@127.0.0.1:5432/kickvar");
        Assert.Equal(2, postgres.Code);
        Assert.Contains("pg_dump", postgres.Output);
    }
}
