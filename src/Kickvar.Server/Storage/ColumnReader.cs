using System.Data.Common;

namespace Kickvar.Server.Data;

/// <summary>Reading columns by name, so a row never depends on the order of a column list. The names of
/// a result are looked up once per reader, not once per value.</summary>
internal static class ColumnReader
{
    [ThreadStatic] private static DbDataReader? mapped;
    [ThreadStatic] private static Dictionary<string, int>? ordinals;

    public static int Ordinal(this DbDataReader r, string column)
    {
        if (!ReferenceEquals(r, mapped) || ordinals is null) Map(r);
        return ordinals!.TryGetValue(column, out var index) ? index : r.GetOrdinal(column);
    }

    private static void Map(DbDataReader r)
    {
        var names = new Dictionary<string, int>(r.FieldCount, StringComparer.Ordinal);
        for (var i = 0; i < r.FieldCount; i++) names.TryAdd(r.GetName(i), i);
        ordinals = names;
        mapped = r;
    }

    /// <summary>Starts reading a new result. A driver may hand out the same reader object for each
    /// result of a connection (Npgsql does), so the names are looked up again here; the previous
    /// result's lookup comes back when this one ends (a row mapper may run a query of its own).</summary>
    public static (DbDataReader?, Dictionary<string, int>?) Begin(DbDataReader r)
    {
        var previous = (mapped, ordinals);
        mapped = null;
        ordinals = null;
        return previous;
    }

    public static void End((DbDataReader? Reader, Dictionary<string, int>? Ordinals) previous)
        => (mapped, ordinals) = previous;

    public static string Text(this DbDataReader r, string column) => r.GetString(Ordinal(r, column));
    public static string? TextOrNull(this DbDataReader r, string column)
    {
        var i = Ordinal(r, column);
        return r.IsDBNull(i) ? null : r.GetString(i);
    }
    // Whole numbers are read as 64-bit from both databases (a PostgreSQL expression may be int4 or int8).
    public static int Int(this DbDataReader r, string column) => checked((int)r.GetInt64(Ordinal(r, column)));
    public static int? IntOrNull(this DbDataReader r, string column)
    {
        var i = Ordinal(r, column);
        return r.IsDBNull(i) ? null : checked((int)r.GetInt64(i));
    }
    public static long Int64(this DbDataReader r, string column) => r.GetInt64(Ordinal(r, column));
    public static long? Int64OrNull(this DbDataReader r, string column)
    {
        var i = Ordinal(r, column);
        return r.IsDBNull(i) ? null : r.GetInt64(i);
    }
    public static bool Flag(this DbDataReader r, string column)
    {
        var i = Ordinal(r, column);
        return r.GetFieldType(i) == typeof(bool) ? r.GetBoolean(i) : r.GetInt64(i) != 0;
    }
}
