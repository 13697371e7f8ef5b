using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Vordex.Server.Storage;

/// <summary>
/// Open connections for reads, one per reader at a time: in WAL mode readers never wait for each other or for
/// the writer, so requests on many threads read side by side instead of queueing on one connection.
/// </summary>
internal sealed class ReadConnections(string path) : IDisposable
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWrite,
        Pooling = false,
    }.ToString();
    private readonly ConcurrentBag<PreparedConnection> _idle = new();
    private volatile bool _disposed;

    public T Run<T>(Func<PreparedConnection, T> read)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_idle.TryTake(out var connection))
        {
            var opened = new SqliteConnection(_connectionString);
            opened.Open();
            connection = new PreparedConnection(opened);
        }
        try
        {
            return read(connection);
        }
        finally
        {
            if (_disposed) connection.Dispose();
            else _idle.Add(connection);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var connection)) connection.Dispose();
    }
}
