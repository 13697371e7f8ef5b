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

    /// <summary>The transaction the connection's statements run in now, or null between transactions.</summary>
    public SqliteTransaction? Transaction { get; set; }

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
        command.Transaction = Transaction;
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
