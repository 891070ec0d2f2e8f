/*
 * Runs the SqlStore statements on a SQLite file by supplying column types, connections and
 * locking. The constructor creates the file if needed and switches it to WAL, while the tables
 * still come from MigrateAsync. Writers within one store object queue on a semaphore; reads bypass
 * it and use deferred transactions.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zindlepop.Server.Storage;

/// <summary>The default store: one SQLite file in the data folder, in WAL mode so readers never wait for a writer.</summary>
public sealed class SqliteStore : SqlStore
{
    readonly string _connectionString;
    readonly string _path;

    public SqliteStore(string path, TimeProvider clock = null) : base(clock)
    {
        _path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL;";
        var mode = cmd.ExecuteScalar() as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"SQLite file {path} refused WAL mode ({mode})");
    }

    public override string Describe => "SQLite " + _path;

    protected override string BlobColumn => "BLOB";

    /// <summary>
    /// Makes UsePictureAsync store NULL, and OpenPictureAsync then answers without a stream.
    /// </summary>
    public override bool KeepsPictures => false;

    protected override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override DbConnection NewConnection() => new SqliteConnection(_connectionString);

    protected override async Task<DbConnection> OpenAsync()
    {
        var c = await base.OpenAsync();
        // Unlike the journal mode, this setting is not kept in the file, so it is repeated per
        // connection.
        await ExecAsync(c, null, "PRAGMA synchronous=NORMAL");
        return c;
    }

    // Deferred: a read takes no write lock; in WAL mode it reads one snapshot until it ends.
    protected override Task<DbTransaction> BeginReadAsync(DbConnection c) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: true));

    readonly SemaphoreSlim _writer = new(1, 1);

    protected override async ValueTask<IDisposable> WriterAsync()
    {
        await _writer.WaitAsync();
        return new Release(_writer);
    }

    sealed class Release(SemaphoreSlim s) : IDisposable
    {
        int _done;
        public void Dispose()
        {
            // A second Dispose must not release again: that would exceed the semaphore's limit of
            // one.
            if (Interlocked.Exchange(ref _done, 1) == 0) s.Release();
        }
    }

    /// <summary>
    /// Pooled connections would otherwise keep the file open.
    /// </summary>
    public override void Dispose() => SqliteConnection.ClearAllPools();
}
