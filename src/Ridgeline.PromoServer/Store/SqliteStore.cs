/*
 * Keeps the promo data in one SQLite file, giving the base class's shared SQL code its
 * connections, migrations, transactions and table test. InitializeAsync must run first: it creates
 * the folder and sets the journal mode, then hands over to the base class. GetVersionAsync skips
 * that route and borrows a prepared reader from a bag, which DisposeAsync empties before it closes
 * the pools.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Ridgeline.PromoServer.Store;

/// <summary>The store in one SQLite file (write-ahead log, so readers never wait for the admin's writes).</summary>
public sealed class SqliteStore : SqlPromoStore
{
    private readonly string connectionString;
    private readonly string path;

    public SqliteStore(string path)
    {
        // An absolute path keeps later connections on the same file even if the process changes
        // its working directory.
        this.path = Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = this.path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Description => $"SQLite {path}";

    protected override DbConnection CreateConnection() => new SqliteConnection(connectionString);

    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        SchemaV1("INTEGER PRIMARY KEY", "BLOB"),
    ];

    public override async Task<bool> InitializeAsync(CancellationToken ct = default)
    {
        // SQLite creates a missing file but not a missing folder, so this must come before the
        // first open.
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        await using (var c = new SqliteConnection(connectionString))
        {
            await c.OpenAsync(ct);
            // The journal mode sticks to the file, and cannot change inside a transaction.
            await ScalarAsync(c, null, "PRAGMA journal_mode = WAL", ct);
        }
        return await base.InitializeAsync(ct);
    }

    /// <summary>
    /// Takes the write lock at BEGIN, so a second writer waits there instead of failing when a
    /// transaction that has already read tries to write.
    /// </summary>
    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, bool migrating, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    /// <summary>
    /// Takes no lock until the first statement; under the write-ahead log, later reads see the
    /// state of that moment.
    /// </summary>
    protected override Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    protected override async Task<bool> TableExistsAsync(DbConnection c, DbTransaction tx, string table, CancellationToken ct) =>
        await ScalarAsync(c, tx, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = @n", ct, ("@n", table)) != null;

    // Every request reads the change counter; open connections with the statement ready make that a
    // few microseconds instead of a pool round and a fresh prepare each time.
    private const int MaxIdleVersionReaders = 64;
    /// <summary>
    /// Holds idle readers only: taking one out makes the caller its sole user.
    /// </summary>
    private readonly ConcurrentBag<VersionReader> versionReaders = new();

    private sealed class VersionReader : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand command;

        /// <summary>
        /// Preparing fails unless the meta table exists, so the first reader must come after
        /// initialization.
        /// </summary>
        public VersionReader(string connectionString)
        {
            connection = new SqliteConnection(connectionString);
            connection.Open();
            command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM meta WHERE name = 'data_version'";
            command.Prepare();
        }

        /// <summary>
        /// A missing row gives null, which converts to 0.
        /// </summary>
        public long Read() => Convert.ToInt64(command.ExecuteScalar());

        public void Dispose()
        {
            command.Dispose();
            connection.Dispose();
        }
    }

    public override Task<long> GetVersionAsync(CancellationToken ct = default)
    {
        if (!versionReaders.TryTake(out var reader)) reader = new VersionReader(connectionString);
        try
        {
            long version = reader.Read();
            if (versionReaders.Count < MaxIdleVersionReaders) versionReaders.Add(reader);
            else reader.Dispose();
            return Task.FromResult(version);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Disposing a reader only returns its connection to the pool, so the readers must go before
    /// the pools are cleared. Clearing reaches every SQLite pool in the process, not just this
    /// store's.
    /// </summary>
    public override ValueTask DisposeAsync()
    {
        while (versionReaders.TryTake(out var reader)) reader.Dispose();
        // Pooled connections keep the file open; a test that deletes its folder needs them closed.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
