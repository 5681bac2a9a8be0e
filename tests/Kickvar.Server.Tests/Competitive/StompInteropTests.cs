using System.Diagnostics;

namespace Kickvar.Server.Tests.Competitive;

/// <summary>Runs only where node is installed (CI installs it); elsewhere the test is skipped with the reason.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    public NodeFactAttribute()
    {
        if (StompInteropTests.Run("node", "--version", Path.GetTempPath(), TimeSpan.FromSeconds(20)).Code != 0)
            Skip = "node is not installed: the outside STOMP client (stompjs under node) was not run";
    }
}

/// <summary>An outside client, @stomp/stompjs with ws under node, speaks to the endpoint.</summary>
public class StompInteropTests
{
    internal static (int Code, string Output) Run(string program, string arguments, string folder, TimeSpan patience)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments)
            {
                WorkingDirectory = folder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(patience))
            {
                process.Kill(entireProcessTree: true);
                return (-1, "timed out: " + output.Result + errors.Result);
            }
            return (process.ExitCode, output.Result + errors.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    /// <summary>The client library, installed once per build output from the npm registry.</summary>
    private static string ClientFolder()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "node-interop");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Competitive", "node", "interop.js"), Path.Combine(folder, "interop.js"), overwrite: true);
        if (!Directory.Exists(Path.Combine(folder, "node_modules", "@stomp", "stompjs")) || !Directory.Exists(Path.Combine(folder, "node_modules", "ws")))
        {
            File.WriteAllText(Path.Combine(folder, "package.json"), """{ "name": "kickvar-stomp-interop", "private": true }""");
            var (code, output) = Run("npm", "install --no-audit --no-fund --loglevel=error @stomp/stompjs@7 ws@8", folder, TimeSpan.FromMinutes(3));
            Assert.True(code == 0, "npm install of @stomp/stompjs and ws failed: " + output);
        }
        return folder;
    }

    [NodeFact]
    public async Task StompJs_Connects_Subscribes_GetsAReceiptAndAMessage_AndDisconnectsCleanly()
    {
        await using var server = await CompetitiveRig.StartAsync();
        var player = await server.RegisterAsync();
        var folder = ClientFolder();
        var url = StompTestClient.Address(server, player.Token).ToString();

        var (code, output) = await Task.Run(() => Run("node", $"interop.js \"{url}\"", folder, TimeSpan.FromSeconds(60)));

        Assert.True(code == 0, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal($"CONNECTED 1.2 {player.Id}", lines[0]);
        Assert.StartsWith("RECEIPT sub-", lines[1]);
        Assert.Equal("MESSAGE application/json {\"event\":\"Status\"}", lines[2]);
        Assert.Equal(["DISCONNECTED", "CLOSED 1000"], lines[3..]);
        Assert.Equal(0, server.Hub().Counts.Sessions);
    }
}
