using Microsoft.Data.Sqlite;

namespace Vordex.Server.Storage;

/// <summary>
/// An open connection that keeps each statement it ran prepared, so a statement run thousands of times a second
/// is parsed once. Its commands belong to it: callers use them and never dispose them. One thread at a time.
/// </summary>
internal sealed class PreparedConnection(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; } = connection;

    private SqliteTransaction? _transaction;

    /// <summary>Starts a transaction; the statements run in it until it is committed or rolled back.</summary>
    public SqliteTransaction BeginTransaction() => _transaction = Connection.BeginTransaction();

    public SqliteCommand Command(string sql, (string Name, object Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
            _commands.Add(sql, command);
        }
        foreach (var (name, value) in parameters) command.Parameters[name].Value = value;
        // A finished transaction lets go of its connection.
        command.Transaction = _transaction is { Connection: not null } ? _transaction : null;
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
