namespace Ridgeline.PromoServer.Store;

/// <summary>
/// Where the promotion server keeps its data. Every write bumps one change counter in the same
/// transaction, so a reader that sees the counter unchanged knows its copy is current, and instances
/// sharing a database see each other's edits on their next request.
/// Writes that name a project answer false when there is no such project.
/// </summary>
public interface IPromoStore : IAsyncDisposable
{
    /// <summary>What the store is, for the log: never a password.</summary>
    string Description { get; }

    /// <summary>Creates or migrates the schema; true when the store held no project before (a fresh one).</summary>
    Task<bool> InitializeAsync(CancellationToken ct = default);

    Task<long> GetVersionAsync(CancellationToken ct = default);
    Task<StoreContents> LoadAsync(CancellationToken ct = default);
    Task<CreativeImage?> GetCreativeAsync(string name, CancellationToken ct = default);

    /// <summary>Adds or updates a project; <paramref name="signatures"/> null keeps the stored ones.</summary>
    Task SaveProjectAsync(ProjectInfo project, IReadOnlyList<StoredSignature>? signatures, CancellationToken ct = default);
    Task<bool> DeleteProjectAsync(string bundleId, string platform, CancellationToken ct = default);
    Task<bool> SetStatusAsync(string bundleId, string platform, ProjectStatus status, CancellationToken ct = default);
    Task<bool> SetAppsAsync(string bundleId, string platform, IReadOnlyList<string> appIds, CancellationToken ct = default);
    Task<bool> SetScenesAsync(string bundleId, string platform, IReadOnlyList<SceneSetting> scenes, CancellationToken ct = default);
    Task<bool> SetSequencesAsync(string bundleId, string platform, IReadOnlyList<NetworkSequence> sequences, CancellationToken ct = default);

    /// <summary>Adds or replaces the creative of that name.</summary>
    Task SaveCreativeAsync(CreativeInfo creative, byte[] png, CancellationToken ct = default);
    Task<bool> DeleteCreativeAsync(string name, CancellationToken ct = default);

    /// <summary>Sets the advertised name and store link of every creative of one app, in one step; the count changed.</summary>
    Task<int> SetAppListingAsync(string appId, string platform, string appName, string storeLink, CancellationToken ct = default);
}
