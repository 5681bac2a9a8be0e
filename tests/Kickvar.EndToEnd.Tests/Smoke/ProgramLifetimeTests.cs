using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Kickvar.EndToEnd.Tests.Smoke;

/// <summary>
/// The built desktop program, headless, with its embedded server: a termination signal ends it as closing its
/// window does (exit code 0, its server stopped, its data folder free again), and a second program on the same data
/// folder refuses to start instead of running a second server on the same database.
/// </summary>
public sealed partial class ProgramLifetimeTests
{
    [GeneratedRegex(@"local game server at (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex ServerLine();

    private const int SIGINT = 2, SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [ProgramTheory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public async Task ASignal_EndsTheProgramCleanly_StoppingItsServer(int signal)
    {
        var data = Directory.CreateTempSubdirectory("kv-signal");
        try
        {
            using var game = RunningProgram.Start(data.FullName);
            var server = await game.WaitForServer();
            Assert.Equal(0, SendSignal(game.Process.Id, signal));
            Assert.True(game.Ended(), "still running a minute after the signal:\n" + game.Output);
            Assert.True(game.Process.ExitCode == 0, $"exit code {game.Process.ExitCode}:\n{game.Output}");
            Assert.Contains("received, quitting", game.Output);
            Assert.False(await Answers(server), "the embedded server still answers after the program ended");
        }
        finally { data.Delete(true); }
    }

    [ProgramTheory]
    [InlineData("")]          // the game twice
    [InlineData("--review")]  // the game, then the review tool
    public async Task ASecondProgramOnTheSameDataFolder_RefusesWithAMessage_AndStartsOnceTheFirstHasEnded(string options)
    {
        var second = options.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var data = Directory.CreateTempSubdirectory("kv-twice");
        try
        {
            using (var first = RunningProgram.Start(data.FullName))
            {
                await first.WaitForServer();
                using var refused = RunningProgram.Start(data.FullName, second);
                Assert.True(refused.Ended(), "the second program did not end:\n" + refused.Output);
                Assert.True(refused.Process.ExitCode == 3, $"exit code {refused.Process.ExitCode}:\n{refused.Output}");
                Assert.Contains("another Kickvar program is already running on the data folder", refused.Output);
                Assert.DoesNotMatch(ServerLine(), refused.Output);

                Assert.Equal(0, SendSignal(first.Process.Id, SIGTERM));
                Assert.True(first.Ended(), "the first program did not end:\n" + first.Output);
            }
            // Once the first has ended, the folder is free: the next program starts its server and runs its frames.
            using var next = RunningProgram.Start(data.FullName, [.. second, "--frames", "30"]);
            Assert.True(next.Ended(), "the next program did not end:\n" + next.Output);
            Assert.True(next.Process.ExitCode == 0, $"exit code {next.Process.ExitCode}:\n{next.Output}");
            Assert.Matches(ServerLine(), next.Output);
        }
        finally { data.Delete(true); }
    }

    private static async Task<bool> Answers(string server)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server), Timeout = TimeSpan.FromSeconds(5) };
        try { return (await http.GetAsync("health")).IsSuccessStatusCode; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
    }

    /// <summary>The program started headless on a data folder, its output collected.</summary>
    private sealed class RunningProgram : IDisposable
    {
        private readonly StringBuilder _output = new();
        public required Process Process { get; init; }

        public string Output { get { lock (_output) return _output.ToString(); } }

        public static RunningProgram Start(string data, params string[] extra)
        {
            // A runner started in the background (or under nohup) ignores SIGINT, and an ignored signal stays ignored
            // across exec: the program would never hear it. On Linux the child starts with both signals at their
            // default disposition (GNU env resets them before it execs the program, under the same process id).
            var resetSignals = OperatingSystem.IsLinux() && File.Exists("/usr/bin/env");
            var psi = new ProcessStartInfo(resetSignals ? "/usr/bin/env" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            if (resetSignals) { psi.ArgumentList.Add("--default-signal=INT,TERM"); psi.ArgumentList.Add("dotnet"); }
            foreach (var a in new[] { DisplayFactAttribute.FindProgram()!, "--headless", "--data", data }.Concat(extra)) psi.ArgumentList.Add(a);
            var program = new RunningProgram { Process = Process.Start(psi)! };
            DataReceivedEventHandler keep = (_, e) => { if (e.Data is { } line) lock (program._output) program._output.AppendLine(line); };
            program.Process.OutputDataReceived += keep;
            program.Process.ErrorDataReceived += keep;
            program.Process.BeginOutputReadLine();
            program.Process.BeginErrorReadLine();
            return program;
        }

        /// <summary>Whether the program ends within a minute; once it has, its output is all collected (the timed wait
        /// does not wait for the output readers, the untimed one does).</summary>
        public bool Ended()
        {
            if (!Process.WaitForExit(TimeSpan.FromSeconds(60))) return false;
            Process.WaitForExit();
            return true;
        }

        /// <summary>The embedded server's address, once it answers (a minute at most, for a loaded machine).</summary>
        public async Task<string> WaitForServer()
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !Process.HasExited)
            {
                if (ServerLine().Match(Output) is { Success: true } m && await Answers(m.Groups[1].Value)) return m.Groups[1].Value;
                await Task.Delay(200);
            }
            throw new Xunit.Sdk.XunitException("the embedded server did not answer:\n" + Output);
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Process.Dispose();
        }
    }
}

/// <summary>A theory that needs the built desktop program and a system that sends POSIX signals.</summary>
public sealed class ProgramTheoryAttribute : TheoryAttribute
{
    public ProgramTheoryAttribute() =>
        Skip = DisplayFactAttribute.FindProgram() is null ? "The desktop program is not built; build the solution first."
            : OperatingSystem.IsWindows() ? "Signals are sent with kill(2), which Windows lacks." : null;
}
