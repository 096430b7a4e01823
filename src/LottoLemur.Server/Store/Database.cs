using Microsoft.Data.Sqlite;

namespace LottoLemur.Server.Store;

/// <summary>
/// The one SQLite file every store works on. Writes go through one connection under one lock, each as one
/// transaction, so a change that spans stores (a round's bet, prize, points and achievements) is atomic.
/// Reads take a connection of their own from a pool and see the last committed state (WAL), so documents
/// are built without waiting for writers.
/// </summary>
internal sealed class Database : IDisposable
{
    private readonly string _connectionString;
    private readonly Db _writer;
    private readonly System.Collections.Concurrent.ConcurrentBag<Db> _readers = [];
    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private bool _disposed;

    public Database(string path, TimeProvider time)
    {
        _time = time;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        _writer = new Db(new SqliteConnection(_connectionString));
        try
        {
            _writer.Connection.Open();
            _writer.Exec("PRAGMA journal_mode=WAL;");
            _writer.Exec("PRAGMA synchronous=NORMAL;");
            _writer.Exec("PRAGMA busy_timeout=5000;");
            _writer.Exec("PRAGMA foreign_keys=ON;");
            _writer.Exec(Schema.Text);
        }
        catch
        {
            _writer.Dispose();
            throw;
        }
    }

    /// <summary>Milliseconds since 1970 on the economy's clock.</summary>
    public long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Thrown inside <see cref="Write{T}"/> to undo the transaction; the write then yields default.</summary>
    public sealed class Rollback : Exception;

    /// <summary>Runs the body as one transaction under the write lock.</summary>
    public T? Write<T>(Func<Db, T> body)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var tx = _writer.Connection.BeginTransaction();
            _writer.Tx = tx;
            try
            {
                var result = body(_writer);
                tx.Commit();
                return result;
            }
            catch (Rollback)
            {
                tx.Rollback();
                return default;
            }
            catch
            {
                tx.Rollback();
                throw;
            }
            finally
            {
                tx.Dispose();
                _writer.Tx = null;
            }
        }
    }

    /// <summary>Runs the body on a read-only connection of its own.</summary>
    public T Read<T>(Func<Db, T> body)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_readers.TryTake(out var db))
        {
            db = new Db(new SqliteConnection(_connectionString));
            db.Connection.Open();
            db.Exec("PRAGMA busy_timeout=5000;");
            db.Exec("PRAGMA query_only=1;");
        }
        try
        {
            return body(db);
        }
        finally
        {
            if (_disposed) db.Dispose();
            else _readers.Add(db);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _writer.Dispose();
            while (_readers.TryTake(out var r)) r.Dispose();
        }
    }
}
