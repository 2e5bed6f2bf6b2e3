using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.RegularExpressions;
using Npgsql;

namespace Campus.Servers.Data;

/// <summary>
/// Small helpers over parameterised commands; every value travels as a parameter. Statements are
/// written once, in the SQL both stores understand, with "$name" parameters; for PostgreSQL the
/// parameters become Npgsql's "@name" (rewritten once per statement text). The tables each statement reads and
/// writes are noted for <see cref="DataChanges"/>.
/// </summary>
public static partial class Sql
{
    /// <summary>
    /// Shared by all connections, hence concurrent. Entries are not removed, so statement text
    /// should come from a fixed set, with changing values passed as parameters.
    /// </summary>
    private static readonly ConcurrentDictionary<string, string> PostgresText = new();

    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex ParameterPattern();

    public static bool IsPostgres(this DbConnection connection) => connection is NpgsqlConnection;

    /// <summary>
    /// Holds a lock on a name until the transaction ends (PostgreSQL: a transaction advisory lock on the name's
    /// hash), for a check of a row that may not exist yet; nothing on SQLite, whose single writer runs alone.
    /// </summary>
    public static void LockName(this DbConnection connection, DbTransaction transaction, string name)
    {
        if (connection.IsPostgres())
            connection.Execute("SELECT pg_advisory_xact_lock(hashtextextended($n, 0))", transaction, ("$n", name));
    }

    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        DataChanges.Saw(sql, transaction);
        var postgres = connection.IsPostgres();
        var command = connection.CreateCommand();
        command.CommandText = postgres ? PostgresText.GetOrAdd(sql, s => ParameterPattern().Replace(s, "@$1")) : sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = postgres ? name.TrimStart('$') : name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static int Execute(this DbConnection connection, string sql, DbTransaction? transaction, params (string, object?)[] parameters)
    {
        using var command = connection.Command(sql, transaction, parameters);
        var rows = command.ExecuteNonQuery();
        DataChanges.RanAlone(connection, sql, transaction);
        return rows;
    }

    /// <summary>Runs an INSERT into a table with an "id" key and returns the new row's id.</summary>
    public static long Insert(this DbConnection connection, string sql, DbTransaction? transaction, params (string, object?)[] parameters)
    {
        var statement = connection.IsPostgres() ? sql + " RETURNING id" : sql + "; SELECT last_insert_rowid();";
        using var command = connection.Command(statement, transaction, parameters);
        var id = Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        DataChanges.RanAlone(connection, sql, transaction);
        return id;
    }

    public static T? Scalar<T>(this DbConnection connection, string sql, DbTransaction? transaction, params (string, object?)[] parameters)
    {
        using var command = connection.Command(sql, transaction, parameters);
        var value = command.ExecuteScalar();
        DataChanges.RanAlone(connection, sql, transaction);
        if (value is null or DBNull) return default;
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static List<T> List<T>(this DbConnection connection, string sql, DbTransaction? transaction, Func<DbDataReader, T> read, params (string, object?)[] parameters)
    {
        using var command = connection.Command(sql, transaction, parameters);
        using var reader = command.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(read(reader));
        reader.Dispose();
        DataChanges.RanAlone(connection, sql, transaction);
        return list;
    }

    public static T? Single<T>(this DbConnection connection, string sql, DbTransaction? transaction, Func<DbDataReader, T> read, params (string, object?)[] parameters) where T : class
    {
        using var command = connection.Command(sql, transaction, parameters);
        T? found;
        using (var reader = command.ExecuteReader()) found = reader.Read() ? read(reader) : null;
        DataChanges.RanAlone(connection, sql, transaction);
        return found;
    }

    public static string Text(this DbDataReader reader, string column)
    {
        var ordinal = reader.GetOrdinal(column);
        return reader.IsDBNull(ordinal) ? "" : reader.GetString(ordinal);
    }

    /// <summary>An integer column, whatever width the store gives it (COUNT is 64-bit in PostgreSQL).</summary>
    public static int Int(this DbDataReader reader, string column) => reader.Int(reader.GetOrdinal(column));

    /// <summary>
    /// NULL reads as 0, and a value outside the 32-bit range throws; use Long for those.
    /// </summary>
    public static int Int(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? 0 : Convert.ToInt32(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    public static long Long(this DbDataReader reader, string column) => reader.Long(reader.GetOrdinal(column));

    public static long Long(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? 0 : Convert.ToInt64(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Escapes a text for a LIKE pattern with ESCAPE '\'.</summary>
    public static string LikeContains(string text) =>
        "%" + text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
}
