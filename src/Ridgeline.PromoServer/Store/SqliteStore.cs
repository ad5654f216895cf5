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

    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, bool migrating, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    protected override async Task<bool> TableExistsAsync(DbConnection c, DbTransaction tx, string table, CancellationToken ct) =>
        await ScalarAsync(c, tx, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = @n", ct, ("@n", table)) != null;

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; a test that deletes its folder needs them closed.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
