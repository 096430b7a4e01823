/*
 * Runs parameterised SQL on one SQLite connection, keeping one command per SQL text. Exec and
 * Scalar go through Cmd, so a reader over a text must be closed before the same text is run again.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace LottoLemur.Server.Store;

/// <summary>A connection with its prepared statements, kept per text (every text is a constant or one of a few shapes).</summary>
internal sealed class Db(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; } = connection;

    public SqliteTransaction? Tx { get; set; }

    public SqliteCommand Cmd(string sql, params (string Name, object? Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            _commands[sql] = cmd;
        }
        // A kept command still carries the last call's values and transaction, so both are
        // replaced before use.
        cmd.Parameters.Clear();
        cmd.Transaction = Tx;
        foreach (var (n, v) in parameters) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    public int Exec(string sql, params (string Name, object? Value)[] parameters) => Cmd(sql, parameters).ExecuteNonQuery();

    public T Scalar<T>(string sql, params (string Name, object? Value)[] parameters)
    {
        var v = Cmd(sql, parameters).ExecuteScalar();
        if (v is null || v is DBNull) return default!;
        // ChangeType cannot convert to a nullable type, so long? is converted as long; a missing
        // row or NULL has already returned null for long? and 0 for long.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(v, target, CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        foreach (var c in _commands.Values) c.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
