using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using Ridgeline.PromoServer.Store;

namespace Ridgeline.PromoServer.Wire;

/// <summary>
/// The replies, built from one consistent read of the store and reused while the store's change
/// counter stays where it was. Each request asks the store for the counter, so an edit made through
/// any instance is served by every instance from its next request on, and a reply is always built
/// from one whole state, never from half of an edit.
/// </summary>
internal sealed class ReplyCache
{
    private readonly IPromoStore store;
    private readonly SharedRead<long> version;
    private readonly SemaphoreSlim loading = new(1, 1);
    private volatile Snapshot? current;

    public ReplyCache(IPromoStore store)
    {
        this.store = store;
        version = new SharedRead<long>(() => store.GetVersionAsync());
    }

    public async ValueTask<Snapshot> CurrentAsync(CancellationToken ct)
    {
        long version = await this.version.ReadAsync(ct);
        var s = current;
        if (s != null && s.Version >= version) return s;
        await loading.WaitAsync(ct);
        try
        {
            s = current;
            if (s != null && s.Version >= version) return s;
            s = new Snapshot(await store.LoadAsync(ct));
            current = s;
            return s;
        }
        finally
        {
            loading.Release();
        }
    }
}

internal sealed class ProjectReplies
{
    public required ProjectData Data { get; init; }
    public required byte[] Identifiers { get; init; }
    public required byte[] Status { get; init; }
    /// <summary>Null when no per-scene setting is stored.</summary>
    public byte[]? Scenes { get; init; }
    /// <summary>Null when no network sequence is stored.</summary>
    public byte[]? Network { get; init; }
}

internal sealed class Snapshot
{
    private const int CatalogueMemo = 512;
    private readonly Dictionary<(string Bundle, string Platform), ProjectReplies> projects = new();
    private readonly List<ProjectReplies> all = new();
    private readonly Dictionary<(string App, string Platform), List<CreativeInfo>> creatives = new();
    private readonly ConcurrentDictionary<string, byte[]?> catalogues = new(StringComparer.Ordinal);

    public long Version { get; }

    public Snapshot(StoreContents contents)
    {
        Version = contents.Version;
        foreach (var p in contents.Projects)
        {
            var replies = new ProjectReplies
            {
                Data = p,
                Identifiers = Json(w => Wrapped(w, () =>
                {
                    // The asking app comes first: the client skips that record.
                    Object(w, "adId", p.Info.BundleId);
                    foreach (var app in p.Apps) Object(w, "adId", app);
                })),
                Status = Json(w =>
                {
                    w.WriteStartObject();
                    w.WriteNumber("showAds", p.Status.ShowAds);
                    w.WriteNumber("showCrossPromoAds", p.Status.ShowCrossPromoAds);
                    w.WriteNumber("testAds", p.Status.TestAds);
                    w.WriteEndObject();
                }),
                Scenes = p.Scenes.Count == 0 ? null : Json(w => Wrapped(w, () =>
                {
                    foreach (var s in p.Scenes)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("useIt", s.UseIt);
                        w.WriteString("sceneName", s.SceneName);
                        w.WriteNumber("adType", s.AdType);
                        w.WriteEndObject();
                    }
                })),
                Network = p.Sequences.Count == 0 ? null : Json(w => Wrapped(w, () =>
                {
                    foreach (var s in p.Sequences)
                    {
                        w.WriteStartObject();
                        w.WriteString("AdType", s.AdType);
                        w.WriteNumber("AdIndex", s.AdIndex);
                        w.WriteNumber("PrimaryValue", s.PrimaryValue);
                        w.WriteNumber("SecondaryValue", s.SecondaryValue);
                        w.WriteNumber("Alt", s.Alt);
                        w.WriteEndObject();
                    }
                })),
            };
            projects[(p.Info.BundleId, p.Info.Platform)] = replies;
            all.Add(replies);
        }
        foreach (var c in contents.Creatives)
        {
            if (!creatives.TryGetValue((c.AppId, c.Platform), out var list)) creatives[(c.AppId, c.Platform)] = list = new List<CreativeInfo>();
            list.Add(c);
        }
    }

    public ProjectReplies? Find(string bundleId, string platform) => projects.GetValueOrDefault((bundleId, platform));

    /// <summary>The project on <paramref name="platform"/> that <paramref name="signature"/> belongs to, or null.</summary>
    public ProjectReplies? FindBySignature(string? signature, string platform)
    {
        ProjectReplies? found = null;
        foreach (var p in all)
            if (p.Data.Info.Platform == platform && Signatures.Matches(signature, p.Data.Signatures))
                found ??= p;
        return found;
    }

    /// <summary>
    /// The creatives of the requested apps that <paramref name="project"/> advertises, in the order asked,
    /// each app's in the order stored; null when there are none.
    /// </summary>
    public byte[]? Catalogue(ProjectReplies project, IReadOnlyList<string> appIds, string platform)
    {
        var key = string.Concat(project.Data.Info.BundleId, "\n", platform, "\n", string.Join('\n', appIds));
        if (catalogues.TryGetValue(key, out var memo)) return memo;
        var reply = BuildCatalogue(project, appIds, platform);
        if (catalogues.Count < CatalogueMemo) catalogues.TryAdd(key, reply);
        return reply;
    }

    private byte[]? BuildCatalogue(ProjectReplies project, IReadOnlyList<string> appIds, string platform)
    {
        var picked = new List<CreativeInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in appIds)
        {
            if (!seen.Add(id) || !project.Data.Apps.Contains(id)) continue;
            if (creatives.TryGetValue((id, platform), out var list)) picked.AddRange(list);
        }
        if (picked.Count == 0) return null;
        return Json(w => Wrapped(w, () =>
        {
            foreach (var c in picked)
            {
                w.WriteStartObject();
                w.WriteString("link", c.Name);
                w.WriteString("storeLink", c.StoreLink);
                w.WriteString("adType", c.Kind);
                w.WriteString("advertisedAppName", c.AppName);
                w.WriteEndObject();
            }
        }));
    }

    private static void Wrapped(Utf8JsonWriter w, Action items)
    {
        w.WriteStartObject();
        w.WriteStartArray("AdsData");
        items();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Object(Utf8JsonWriter w, string name, string value)
    {
        w.WriteStartObject();
        w.WriteString(name, value);
        w.WriteEndObject();
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Store links carry '&' and '?': keep them readable rather than \u0026-escaped.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static byte[] Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) write(w);
        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>
/// Lets requests that arrive together share one read of a value: a caller gets the result of a read
/// that started after it called, never an older one, so sharing loses nothing; under load one read
/// then serves many requests instead of each request queueing on the database for its own.
/// </summary>
internal sealed class SharedRead<T>(Func<Task<T>> read)
{
    private readonly object gate = new();
    private bool reading;
    // Those who called while a read was under way; the next read, started after they all called, is theirs.
    private TaskCompletionSource<T>? waiting;

    public Task<T> ReadAsync(CancellationToken ct)
    {
        TaskCompletionSource<T>? join = null;
        lock (gate)
        {
            if (reading) join = waiting ??= new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            else reading = true;
        }
        return join != null ? join.Task.WaitAsync(ct) : LeadAsync();
    }

    private async Task<T> LeadAsync()
    {
        try
        {
            return await read();
        }
        finally
        {
            HandOver();
        }
    }

    private void HandOver()
    {
        TaskCompletionSource<T>? batch;
        lock (gate)
        {
            batch = waiting;
            waiting = null;
            if (batch == null) reading = false;
        }
        if (batch != null) _ = Task.Run(() => ServeAsync(batch));
    }

    private async Task ServeAsync(TaskCompletionSource<T> batch)
    {
        try
        {
            batch.TrySetResult(await read());
        }
        catch (Exception e)
        {
            batch.TrySetException(e);
        }
        finally
        {
            HandOver();
        }
    }
}
