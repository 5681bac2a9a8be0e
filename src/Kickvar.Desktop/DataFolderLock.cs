namespace Kickvar.Desktop;

/// <summary>Another program holds the data folder whose embedded server this one was about to start.</summary>
internal sealed class DataFolderInUseException(string message) : Exception(message);

/// <summary>
/// One program at a time on the embedded server's data folder: a lock file held open, unshared, for as long as the
/// program runs (the system lets it go when the process ends, however it ends). A second program on the same folder
/// — the game twice, or the game and the review tool — would start a second server on the same database.
/// </summary>
internal static class DataFolderLock
{
    public const string FileName = "in-use.lock";
    /// <summary>The program's exit code when it refuses to start for this reason.</summary>
    public const int InUseExitCode = 3;

    /// <summary>Takes the folder's lock, or throws <see cref="DataFolderInUseException"/> saying what to do.</summary>
    public static FileStream Take(string serverFolder)
    {
        Directory.CreateDirectory(serverFolder);
        var path = Path.Combine(serverFolder, FileName);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            var data = Path.GetDirectoryName(Path.GetFullPath(serverFolder)) ?? serverFolder;
            throw new DataFolderInUseException(
                $"Kickvar: another Kickvar program is already running on the data folder {data} with its game server; " +
                $"close it first, or start this one with --data and another folder. ({e.Message})");
        }
    }
}
