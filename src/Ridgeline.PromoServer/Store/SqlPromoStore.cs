/*
 * Keeps projects, their child lists and the creatives in a relational database, opening a
 * connection for each operation. InitializeAsync must run first, because the other methods rely on
 * the tables and the counter row it creates. Edits pass through WriteAsync, those that need an
 * existing project by way of WriteProjectAsync, which looks up its id first. Reads are a light
 * counter query, a full load in one read transaction, and a single image. Subclasses supply the
 * connection, the migrations and the two kinds of transaction.
 */
using System.Data.Common;

namespace Ridgeline.PromoServer.Store;

/// <summary>
/// The store's SQL, shared by both databases: only the connection, the column types of the schema and
/// the way a writer takes its lock differ. Every value goes in as a parameter.
/// </summary>
public abstract class SqlPromoStore : IPromoStore
{
    public abstract string Description { get; }

    protected abstract DbConnection CreateConnection();

    /// <summary>The schema steps, oldest first; step i brings the schema to version i + 1.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>Starts a write transaction that excludes other writers (and other migrating instances).</summary>
    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, bool migrating, CancellationToken ct);

    /// <summary>Starts a read-only transaction that sees one consistent state for all its reads, without blocking writers.</summary>
    protected abstract Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct);

    protected abstract Task<bool> TableExistsAsync(DbConnection connection, DbTransaction tx, string table, CancellationToken ct);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Migrates inside one write transaction, so a failure at any step leaves the schema and its
    /// version as they were, and two instances starting together cannot run the same steps side by
    /// side.
    /// </summary>
    public virtual async Task<bool> InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, migrating: true, ct);
        int version = 0;
        if (await TableExistsAsync(c, tx, "schema_version", ct))
            version = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT version FROM schema_version", ct) ?? 0);
        var steps = Migrations;
        // An older server must not work on a schema it does not know: with 2 steps here and
        // version 3 stored, it stops before changing anything.
        if (version > steps.Count)
            throw new InvalidOperationException($"The database's schema is version {version}, newer than this server knows ({steps.Count}).");
        // Index v lifts version v to v + 1, so a database at 1 with 3 steps known runs indexes 1
        // and 2 and is then marked 3. Steps already applied somewhere must therefore keep their
        // places in the list.
        for (int v = version; v < steps.Count; v++)
            foreach (var sql in steps[v]) await ExecAsync(c, tx, sql, ct);
        // The first schema creates the version table without a row, so a new database needs an
        // insert and an older one an update; at the current version neither runs.
        if (version == 0) await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("@v", steps.Count));
        else if (version < steps.Count) await ExecAsync(c, tx, "UPDATE schema_version SET version = @v", ct, ("@v", steps.Count));
        bool empty = Convert.ToInt64(await ScalarAsync(c, tx, "SELECT COUNT(*) FROM projects", ct) ?? 0L) == 0;
        await tx.CommitAsync(ct);
        return empty;
    }

    /// <summary>
    /// One small query without a transaction of its own, so it costs far less than a load. The
    /// number compares with StoreContents.Version; equal means no edit was committed in between.
    /// </summary>
    public virtual async Task<long> GetVersionAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return Convert.ToInt64(await ScalarAsync(c, null, "SELECT value FROM meta WHERE name = 'data_version'", ct));
    }

    /// <summary>
    /// Reads each table once and joins the rows in memory by project id, so the number of queries
    /// stays at seven however many projects there are.
    /// </summary>
    public async Task<StoreContents> LoadAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginReadAsync(c, ct);
        // Read inside the same transaction as the rows. Taken separately, a write in between could
        // pair old rows with the new number, and a reader would keep the stale copy as current.
        long version = Convert.ToInt64(await ScalarAsync(c, tx, "SELECT value FROM meta WHERE name = 'data_version'", ct));

        var projects = new List<(long Id, ProjectInfo Info, ProjectStatus Status)>();
        // Each reader is closed at the end of its block before the next query starts, because a
        // connection may allow only one open reader.
        await using (var r = await ReaderAsync(c, tx,
            "SELECT id, bundle_id, platform, brand, version, show_ads, show_cross_promo, test_ads FROM projects ORDER BY id", ct))
            while (await r.ReadAsync(ct))
                projects.Add((r.GetInt64(0), new ProjectInfo(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)),
                    new ProjectStatus(r.GetInt32(5), r.GetInt32(6), r.GetInt32(7))));

        var signatures = new Dictionary<long, List<StoredSignature>>();
        await using (var r = await ReaderAsync(c, tx, "SELECT project_id, salt, hash FROM project_signatures ORDER BY id", ct))
            while (await r.ReadAsync(ct))
                ListOf(signatures, r.GetInt64(0)).Add(new StoredSignature((byte[])r.GetValue(1), (byte[])r.GetValue(2)));

        var apps = new Dictionary<long, List<string>>();
        await using (var r = await ReaderAsync(c, tx, "SELECT project_id, app_id FROM project_apps ORDER BY project_id, position", ct))
            while (await r.ReadAsync(ct)) ListOf(apps, r.GetInt64(0)).Add(r.GetString(1));

        var scenes = new Dictionary<long, List<SceneSetting>>();
        await using (var r = await ReaderAsync(c, tx, "SELECT project_id, scene_name, use_it, ad_type FROM scene_settings ORDER BY project_id, position", ct))
            while (await r.ReadAsync(ct)) ListOf(scenes, r.GetInt64(0)).Add(new SceneSetting(r.GetString(1), r.GetInt32(2), r.GetInt32(3)));

        var sequences = new Dictionary<long, List<NetworkSequence>>();
        await using (var r = await ReaderAsync(c, tx,
            "SELECT project_id, ad_type, ad_index, primary_value, secondary_value, alt FROM network_sequences ORDER BY project_id, position", ct))
            while (await r.ReadAsync(ct))
                ListOf(sequences, r.GetInt64(0)).Add(new NetworkSequence(r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5)));

        var creatives = new List<CreativeInfo>();
        // The png column is left out, so a load stays small; GetCreativeAsync reads one image when
        // it is needed. Replacing a creative keeps its id and with it its place in this order.
        await using (var r = await ReaderAsync(c, tx,
            "SELECT name, app_id, platform, kind, store_link, app_name, etag, size FROM creatives ORDER BY id", ct))
            while (await r.ReadAsync(ct))
                creatives.Add(new CreativeInfo(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                    r.GetString(5), r.GetString(6), r.GetInt32(7)));
        await tx.CommitAsync(ct);

        var list = new List<ProjectData>(projects.Count);
        // Get supplies an empty list where a project has no rows, so the lists in ProjectData are
        // not null even for a project just added.
        foreach (var (id, info, status) in projects)
            list.Add(new ProjectData(info, status, Get(signatures, id), Get(apps, id), Get(scenes, id), Get(sequences, id)));
        return new StoreContents(version, list, creatives);
    }

    public async Task<CreativeImage?> GetCreativeAsync(string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var r = await ReaderAsync(c, null, "SELECT png, etag FROM creatives WHERE name = @n", ct, ("@n", name));
        if (!await r.ReadAsync(ct)) return null;
        return new CreativeImage((byte[])r.GetValue(0), r.GetString(1));
    }

    /// <summary>
    /// Bundle and platform identify the project; an update changes only brand and version in its
    /// row. A new project starts with the switches 1, 1, 0, the same as ProjectStatus.AllOn, and an
    /// existing one keeps its own.
    /// </summary>
    public Task SaveProjectAsync(ProjectInfo p, IReadOnlyList<StoredSignature>? signatures, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // The lookup and the insert share a transaction that shuts out other writers, so no
            // one can add the same project between them.
            var id = await ProjectIdAsync(c, tx, p.BundleId, p.Platform, ct);
            if (id == null)
                id = Convert.ToInt64(await ScalarAsync(c, tx,
                    "INSERT INTO projects (bundle_id, platform, brand, version, show_ads, show_cross_promo, test_ads) " +
                    "VALUES (@b, @p, @brand, @v, 1, 1, 0) RETURNING id", ct,
                    ("@b", p.BundleId), ("@p", p.Platform), ("@brand", p.Brand), ("@v", p.Version)));
            else
                await ExecAsync(c, tx, "UPDATE projects SET brand = @brand, version = @v WHERE id = @id", ct,
                    ("@brand", p.Brand), ("@v", p.Version), ("@id", id.Value));
            // A list replaces the stored signatures altogether, so an empty one leaves the project
            // with none.
            if (signatures != null)
            {
                await ExecAsync(c, tx, "DELETE FROM project_signatures WHERE project_id = @id", ct, ("@id", id.Value));
                foreach (var s in signatures)
                    await ExecAsync(c, tx, "INSERT INTO project_signatures (project_id, salt, hash) VALUES (@id, @s, @h)", ct,
                        ("@id", id.Value), ("@s", s.Salt), ("@h", s.Hash));
            }
            // Saving always counts as a change, so WriteAsync commits and raises the counter even
            // when the values are the same.
            return true;
        }, ct);

    public Task<bool> DeleteProjectAsync(string bundleId, string platform, CancellationToken ct = default) =>
        WriteProjectAsync(bundleId, platform, async (c, tx, id) =>
        {
            // Child rows go first because they reference projects (id). A table name cannot be a
            // parameter, so it is put into the text from this fixed list.
            foreach (var table in (string[])["project_signatures", "project_apps", "scene_settings", "network_sequences"])
                await ExecAsync(c, tx, $"DELETE FROM {table} WHERE project_id = @id", ct, ("@id", id));
            await ExecAsync(c, tx, "DELETE FROM projects WHERE id = @id", ct, ("@id", id));
        }, ct);

    public Task<bool> SetStatusAsync(string bundleId, string platform, ProjectStatus s, CancellationToken ct = default) =>
        WriteProjectAsync(bundleId, platform, (c, tx, id) => ExecAsync(c, tx,
            "UPDATE projects SET show_ads = @a, show_cross_promo = @x, test_ads = @t WHERE id = @id", ct,
            ("@a", s.ShowAds), ("@x", s.ShowCrossPromoAds), ("@t", s.TestAds), ("@id", id)), ct);

    public Task<bool> SetAppsAsync(string bundleId, string platform, IReadOnlyList<string> appIds, CancellationToken ct = default) =>
        WriteProjectAsync(bundleId, platform, async (c, tx, id) =>
        {
            // The whole list is replaced. Without the delete, the new rows would clash with the
            // old ones on the primary key of project and position.
            await ExecAsync(c, tx, "DELETE FROM project_apps WHERE project_id = @id", ct, ("@id", id));
            for (int i = 0; i < appIds.Count; i++)
                await ExecAsync(c, tx, "INSERT INTO project_apps (project_id, position, app_id) VALUES (@id, @i, @a)", ct,
                    ("@id", id), ("@i", i), ("@a", appIds[i]));
        }, ct);

    public Task<bool> SetScenesAsync(string bundleId, string platform, IReadOnlyList<SceneSetting> scenes, CancellationToken ct = default) =>
        WriteProjectAsync(bundleId, platform, async (c, tx, id) =>
        {
            // The key is the position, not the scene name, so a name given twice is stored twice.
            await ExecAsync(c, tx, "DELETE FROM scene_settings WHERE project_id = @id", ct, ("@id", id));
            for (int i = 0; i < scenes.Count; i++)
                await ExecAsync(c, tx,
                    "INSERT INTO scene_settings (project_id, position, scene_name, use_it, ad_type) VALUES (@id, @i, @n, @u, @t)", ct,
                    ("@id", id), ("@i", i), ("@n", scenes[i].SceneName), ("@u", scenes[i].UseIt), ("@t", scenes[i].AdType));
        }, ct);

    public Task<bool> SetSequencesAsync(string bundleId, string platform, IReadOnlyList<NetworkSequence> sequences, CancellationToken ct = default) =>
        WriteProjectAsync(bundleId, platform, async (c, tx, id) =>
        {
            // With an empty list nothing is inserted after this, and the project is left with no
            // sequences; that still counts as a change and raises the counter.
            await ExecAsync(c, tx, "DELETE FROM network_sequences WHERE project_id = @id", ct, ("@id", id));
            for (int i = 0; i < sequences.Count; i++)
            {
                var s = sequences[i];
                await ExecAsync(c, tx,
                    "INSERT INTO network_sequences (project_id, position, ad_type, ad_index, primary_value, secondary_value, alt) " +
                    "VALUES (@id, @i, @t, @x, @p, @s, @a)", ct,
                    ("@id", id), ("@i", i), ("@t", s.AdType), ("@x", s.AdIndex), ("@p", s.PrimaryValue), ("@s", s.SecondaryValue), ("@a", s.Alt));
            }
        }, ct);

    public Task SaveCreativeAsync(CreativeInfo k, byte[] png, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // One statement adds or replaces: when the unique name is taken, the row is
            // overwritten in place. The size stored is the length of the bytes given, not the Size
            // in the record, so the column always fits the image.
            await ExecAsync(c, tx,
                "INSERT INTO creatives (name, app_id, platform, kind, store_link, app_name, etag, size, png) " +
                "VALUES (@n, @a, @p, @k, @l, @an, @e, @s, @png) " +
                "ON CONFLICT (name) DO UPDATE SET app_id = excluded.app_id, platform = excluded.platform, kind = excluded.kind, " +
                "store_link = excluded.store_link, app_name = excluded.app_name, etag = excluded.etag, size = excluded.size, png = excluded.png", ct,
                ("@n", k.Name), ("@a", k.AppId), ("@p", k.Platform), ("@k", k.Kind), ("@l", k.StoreLink), ("@an", k.AppName),
                ("@e", k.ETag), ("@s", png.Length), ("@png", png));
            return true;
        }, ct);

    /// <summary>
    /// An unknown name deletes no row and gives false, so WriteAsync rolls back and the counter
    /// stays.
    /// </summary>
    public Task<bool> DeleteCreativeAsync(string name, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx, "DELETE FROM creatives WHERE name = @n", ct, ("@n", name)) > 0, ct);

    /// <summary>
    /// The number of rows matched is the result: 3 creatives give 3 and raise the counter by one,
    /// while 0 rolls back.
    /// </summary>
    public Task<int> SetAppListingAsync(string appId, string platform, string appName, string storeLink, CancellationToken ct = default) =>
        WriteAsync((c, tx) => ExecAsync(c, tx,
            "UPDATE creatives SET app_name = @an, store_link = @l WHERE app_id = @a AND platform = @p", ct,
            ("@an", appName), ("@l", storeLink), ("@a", appId), ("@p", platform)), ct);

    // --- plumbing ---

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = CreateConnection();
        // On a failed open the caller never receives the connection and so cannot dispose it; it
        // is disposed here before the exception goes on.
        try
        {
            await c.OpenAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    /// <summary>Runs one write in its own transaction and bumps the change counter with it; a write that changed nothing commits nothing.</summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // If the work throws, the transaction is disposed uncommitted, which rolls it back, and
        // the connection is disposed after it.
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, migrating: false, ct);
        var result = await work(c, tx);
        // The constant patterns test the runtime type as well as the value, so they catch a bool
        // false and an int 0 and let anything else through; a long 0 would be committed. Work with
        // another result type needs its own test here.
        if (result is false or 0) { await tx.RollbackAsync(ct); return result; }
        // Done in the transaction of the edit, so no reader can see new rows under the old number
        // or the reverse. Adding in SQL while other writers are shut out loses no increment.
        await ExecAsync(c, tx, "UPDATE meta SET value = value + 1 WHERE name = 'data_version'", ct);
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>
    /// Resolves the id, then runs the work on it. A missing project gives false, which WriteAsync
    /// rolls back; a found one gives true, whatever the work changed.
    /// </summary>
    private Task<bool> WriteProjectAsync(string bundleId, string platform, Func<DbConnection, DbTransaction, long, Task> work, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var id = await ProjectIdAsync(c, tx, bundleId, platform, ct);
            if (id == null) return false;
            await work(c, tx, id.Value);
            return true;
        }, ct);

    private static async Task<long?> ProjectIdAsync(DbConnection c, DbTransaction tx, string bundleId, string platform, CancellationToken ct)
    {
        var v = await ScalarAsync(c, tx, "SELECT id FROM projects WHERE bundle_id = @b AND platform = @p", ct, ("@b", bundleId), ("@p", platform));
        return v == null || v is DBNull ? null : Convert.ToInt64(v);
    }

    /// <summary>
    /// Names are given with their @ sign, just as they appear in the SQL. The transaction is null
    /// for reads that need none, and the caller must see that the command is disposed.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row; ProjectIdAsync
    /// depends on that null.
    /// </summary>
    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }

    private static async Task<DbDataReader> ReaderAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        var cmd = Command(c, tx, sql, args);
        // The reader owns the command from here; disposing the reader is enough for our short reads.
        return await cmd.ExecuteReaderAsync(System.Data.CommandBehavior.Default, ct);
    }

    /// <summary>
    /// Puts a new list into the dictionary before returning it, so what the caller appends is kept.
    /// </summary>
    private static List<T> ListOf<T>(Dictionary<long, List<T>> d, long id)
    {
        if (!d.TryGetValue(id, out var list)) d[id] = list = new List<T>();
        return list;
    }

    private static IReadOnlyList<T> Get<T>(Dictionary<long, List<T>> d, long id) => d.TryGetValue(id, out var l) ? l : [];

    /// <summary>The first schema; <paramref name="id"/> and <paramref name="blob"/> are the database's own spellings.</summary>
    protected static string[] SchemaV1(string id, string blob) =>
    [
        "CREATE TABLE schema_version (version INTEGER NOT NULL)",
        "CREATE TABLE meta (name TEXT PRIMARY KEY, value BIGINT NOT NULL)",
        "INSERT INTO meta (name, value) VALUES ('data_version', 1)",
        $"CREATE TABLE projects (id {id}, bundle_id TEXT NOT NULL, platform TEXT NOT NULL, brand TEXT NOT NULL, version TEXT NOT NULL, " +
        "show_ads INTEGER NOT NULL, show_cross_promo INTEGER NOT NULL, test_ads INTEGER NOT NULL, UNIQUE (bundle_id, platform))",
        $"CREATE TABLE project_signatures (id {id}, project_id BIGINT NOT NULL REFERENCES projects (id), salt {blob} NOT NULL, hash {blob} NOT NULL)",
        "CREATE TABLE project_apps (project_id BIGINT NOT NULL REFERENCES projects (id), position INTEGER NOT NULL, app_id TEXT NOT NULL, " +
        "PRIMARY KEY (project_id, position))",
        "CREATE TABLE scene_settings (project_id BIGINT NOT NULL REFERENCES projects (id), position INTEGER NOT NULL, scene_name TEXT NOT NULL, " +
        "use_it INTEGER NOT NULL, ad_type INTEGER NOT NULL, PRIMARY KEY (project_id, position))",
        "CREATE TABLE network_sequences (project_id BIGINT NOT NULL REFERENCES projects (id), position INTEGER NOT NULL, ad_type TEXT NOT NULL, " +
        "ad_index INTEGER NOT NULL, primary_value INTEGER NOT NULL, secondary_value INTEGER NOT NULL, alt INTEGER NOT NULL, PRIMARY KEY (project_id, position))",
        $"CREATE TABLE creatives (id {id}, name TEXT NOT NULL UNIQUE, app_id TEXT NOT NULL, platform TEXT NOT NULL, kind TEXT NOT NULL, " +
        $"store_link TEXT NOT NULL, app_name TEXT NOT NULL, etag TEXT NOT NULL, size INTEGER NOT NULL, png {blob} NOT NULL)",
        "CREATE INDEX creatives_by_app ON creatives (app_id, platform)",
    ];
}
