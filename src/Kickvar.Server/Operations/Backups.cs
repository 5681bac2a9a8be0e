using Kickvar.Server.Data;
using Microsoft.Data.Sqlite;

namespace Kickvar.Server.Operations;

/// <summary>Backups of the SQLite database, taken while the server runs, and putting one back.
/// <c>--backup FILE</c> copies the data folder's database through SQLite's online backup (one read transaction:
/// a consistent copy of every committed write, while the server goes on writing) into a single self-contained
/// file. <c>--restore FILE</c> checks such a file and puts it into a data folder that holds no database yet.
/// A shared PostgreSQL database is backed up with PostgreSQL's own tools instead.</summary>
internal static class Backups
{
    private const string DatabaseFile = "kickvar.db";

    /// <summary>Runs "--backup FILE" or "--restore FILE" (with the usual --data and settings); the process's exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var command = args[0];
        var file = Path.GetFullPath(args[1]);
        var rest = args[2..];
        var configuration = new ConfigurationBuilder().AddCommandLine(rest).Build();
        var dataDirectory = Path.GetFullPath(configuration["data"]
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Kickvar", "server"));
        var settings = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "server-settings.json"), optional: true)
            .AddJsonFile(Path.Combine(dataDirectory, "settings.json"), optional: true)
            .AddEnvironmentVariables("KICKVAR_SERVER_")
            .AddCommandLine(rest)
            .Build();
        if (!string.IsNullOrWhiteSpace(settings["Database"]))
        {
            error.WriteLine("Kickvar server: the data is in PostgreSQL (the Database setting); back it up with pg_dump and put it back with pg_restore (see the README)");
            return 2;
        }
        try
        {
            if (command == "--backup")
            {
                var accounts = Backup(Path.Combine(dataDirectory, DatabaseFile), file);
                output.WriteLine($"backed up {Path.Combine(dataDirectory, DatabaseFile)} ({accounts} accounts) to {file}");
            }
            else
            {
                var accounts = Restore(file, dataDirectory);
                output.WriteLine($"restored {file} ({accounts} accounts) into {dataDirectory}");
            }
            return 0;
        }
        catch (BackupException refused)
        {
            error.WriteLine("Kickvar server: " + refused.Message);
            return 2;
        }
        catch (SqliteException failed)
        {
            error.WriteLine("Kickvar server: " + failed.Message);
            return 1;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>Copies the live database into <paramref name="target"/> (which must not exist yet); the accounts copied.</summary>
    public static long Backup(string database, string target)
    {
        if (!File.Exists(database)) throw new BackupException($"there is no database at {database}");
        if (File.Exists(target)) throw new BackupException($"{target} exists already; choose a new file");
        var partial = target + ".partial";
        File.Delete(partial);
        try
        {
            using (var source = Open(database, SqliteOpenMode.ReadWrite))
            using (var copy = Open(partial, SqliteOpenMode.ReadWriteCreate))
            {
                // One step over every page, inside one read transaction of the source: the copy holds exactly
                // the writes committed when it began. The server's writer goes on meanwhile (WAL).
                source.BackupDatabase(copy);
                Exec(copy, "PRAGMA journal_mode = DELETE;");
            }
            var accounts = Check(partial);
            File.Move(partial, target);
            return accounts;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(partial);
        }
    }

    /// <summary>Puts a backup into a data folder without a database; the accounts restored.</summary>
    public static long Restore(string backup, string dataDirectory)
    {
        if (!File.Exists(backup)) throw new BackupException($"there is no backup at {backup}");
        Directory.CreateDirectory(dataDirectory);
        var database = Path.Combine(dataDirectory, DatabaseFile);
        foreach (var existing in new[] { database, database + "-wal", database + "-journal" })
            if (File.Exists(existing)) throw new BackupException($"{dataDirectory} holds a database already; restore into an empty data folder");
        var accounts = Check(backup);
        var partial = database + ".partial";
        File.Delete(partial);
        try
        {
            using (var source = Open(backup, SqliteOpenMode.ReadOnly))
            using (var copy = Open(partial, SqliteOpenMode.ReadWriteCreate))
                source.BackupDatabase(copy);
            SqliteConnection.ClearAllPools();
            File.Move(partial, database);
            return accounts;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(partial);
        }
    }

    /// <summary>The file is a whole database of this server (not of a newer one); its account count.</summary>
    private static long Check(string file)
    {
        using var connection = Open(file, SqliteOpenMode.ReadOnly);
        try
        {
            if (Scalar(connection, "PRAGMA quick_check;") is not "ok") throw new BackupException($"{file} is damaged");
            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"));
            if (version == 0 || Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'accounts'")) == 0)
                throw new BackupException($"{file} is not a database of this server");
            if (version > Schema.Steps.Length) throw new BackupException($"{file} comes from a newer server (schema step {version}); restore it with that release");
            return Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM accounts"));
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 26 /* NOTADB */ or 11 /* CORRUPT */)
        {
            throw new BackupException($"{file} is not a database of this server");
        }
    }

    private static SqliteConnection Open(string file, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false, DefaultTimeout = 30 }.ToString());
        connection.Open();
        Exec(connection, "PRAGMA busy_timeout = 30000;");
        return connection;
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private sealed class BackupException(string message) : Exception(message);
}
