using System.Collections.Concurrent;

namespace Kickvar.Engine;

/// <summary>The engine's debug log: plain lines to the console, a log file and an in-memory list tests read.</summary>
public sealed class Log
{
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly object _fileLock = new();
    private string? _filePath;

    /// <summary>Write lines to the console as well (on by default; tests may turn it off).</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>Every line logged so far, in order.</summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    /// <summary>Appends every further line to this file (created with its folder).</summary>
    public void AttachFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _filePath = path;
    }

    public void Write(string line)
    {
        _lines.Enqueue(line);
        if (EchoToConsole) Console.WriteLine(line);
        if (_filePath is { } path)
        {
            lock (_fileLock)
            {
                try { File.AppendAllText(path, $"{DateTime.UtcNow:O} {line}\n"); }
                catch (IOException) { /* the console still has the line */ }
            }
        }
    }

    public bool Contains(string fragment) => _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>Static entry to the current world's log, callable from any thread.</summary>
public static class Debug
{
    private static readonly Log Fallback = new();

    private static Log Target => World.CurrentOrNull?.Log ?? Fallback;

    public static void Log(object? message) => Target.Write(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Target.Write("Warning: " + message);
    public static void LogError(object? message) => Target.Write("Error: " + message);
}
