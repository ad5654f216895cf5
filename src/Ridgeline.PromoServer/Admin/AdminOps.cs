/*
 * Checks administrative changes and writes them to the store. Each operation validates its
 * arguments first, returns a refusal with the first error found, and calls the store once they
 * pass. What the store returns then decides between success and "does not exist", so a bad value
 * for a missing project is reported as bad, not as missing. Outcomes travel as AdminResult instead
 * of exceptions; exceptions from the store are not caught here.
 */
using Ridgeline.PromoServer.Images;
using Ridgeline.PromoServer.Store;
using Ridgeline.PromoServer.Wire;

namespace Ridgeline.PromoServer.Admin;

/// <summary>The outcome of one administrative change: done, or why not (and whether the thing named is missing).</summary>
public sealed record AdminResult(bool Ok, string? Error = null, bool NotFound = false, string? NewSignature = null)
{
    /// <summary>
    /// One shared instance is enough, since the record cannot be changed after it is built.
    /// </summary>
    public static readonly AdminResult Done = new(true);
    public static AdminResult Refused(string error) => new(false, error);
    /// <summary>
    /// The argument is the start of a sentence: "creative x" becomes "creative x does not exist".
    /// NotFound is what the HTTP side turns into 404.
    /// </summary>
    public static AdminResult Missing(string what) => new(false, what + " does not exist", NotFound: true);
}

/// <summary>
/// Every change an administrator can make, checked here once for both the admin API and the command
/// line, then written through the store.
/// </summary>
public sealed class AdminOps(IPromoStore store)
{
    /// <summary>
    /// Meant for reading, as the admin listings do. A change written through it would skip the
    /// checks below.
    /// </summary>
    public IPromoStore Store => store;

    /// <summary>Adds or updates a project. Given no signature, a new project gets a generated one, handed back once.</summary>
    public async Task<AdminResult> SaveProjectAsync(string bundleId, string platform, string brand, string version,
        IReadOnlyList<string>? signatures, CancellationToken ct = default)
    {
        // A validator returns null when the value passes, so the ?? chain stops at the first
        // failure and reports that one alone.
        var error = Validation.Id("bundleId", bundleId) ?? Validation.Id("platform", platform)
            ?? Validation.Id("brand", brand) ?? Validation.Text("version", version);
        if (error != null) return AdminResult.Refused(error);
        // Null and empty differ: null means the caller gave no signatures and is settled below,
        // while an empty list is refused.
        if (signatures != null)
        {
            if (signatures.Count is 0 or > 8) return AdminResult.Refused("a project has 1 to 8 signatures");
            foreach (var s in signatures)
                if (string.IsNullOrWhiteSpace(s) || s.Length is < 16 or > Signatures.MaxLength)
                    return AdminResult.Refused($"a signature is 16 to {Signatures.MaxLength} characters");
        }
        // Set just when a signature is made here, so that the result can tell a generated
        // signature from one the caller sent.
        string? generated = null;
        if (signatures == null)
        {
            var contents = await store.LoadAsync(ct);
            // A project is identified by bundle id and platform together, so the same bundle id on
            // a second platform counts as new and gets its own signature.
            bool exists = contents.Projects.Any(p => p.Info.BundleId == bundleId && p.Info.Platform == platform);
            // For an existing project signatures stays null, and that null is handed on to the
            // store.
            if (!exists) signatures = [generated = Signatures.Generate()];
        }
        // The store receives what Signatures.Protect returns, not the text itself. The ?. keeps a
        // null list null instead of turning it into an empty one.
        await store.SaveProjectAsync(new ProjectInfo(bundleId, platform, brand, version),
            signatures?.Select(Signatures.Protect).ToList(), ct);
        // The one place where a generated signature is handed out; a caller that drops this result
        // loses it.
        return new AdminResult(true, NewSignature: generated);
    }

    public async Task<AdminResult> DeleteProjectAsync(string bundleId, string platform, CancellationToken ct = default) =>
        await store.DeleteProjectAsync(bundleId, platform, ct) ? AdminResult.Done : AdminResult.Missing($"project {bundleId} on {platform}");

    public async Task<AdminResult> SetStatusAsync(string bundleId, string platform, ProjectStatus status, CancellationToken ct = default)
    {
        // The flags arrive as plain ints from the request, so their values are checked here before
        // anything is written.
        var error = Validation.Flag("showAds", status.ShowAds) ?? Validation.Flag("showCrossPromoAds", status.ShowCrossPromoAds)
            ?? Validation.Flag("testAds", status.TestAds);
        if (error != null) return AdminResult.Refused(error);
        return await store.SetStatusAsync(bundleId, platform, status, ct) ? AdminResult.Done : AdminResult.Missing($"project {bundleId} on {platform}");
    }

    public async Task<AdminResult> SetAppsAsync(string bundleId, string platform, IReadOnlyList<string> appIds, CancellationToken ct = default)
    {
        // The count is checked before the loop, so an overlong list is refused without looking at
        // its entries. An empty list passes all the checks.
        if (appIds.Count > Protocol.MaxAdvertisedApps) return AdminResult.Refused($"a project advertises at most {Protocol.MaxAdvertisedApps} apps");
        foreach (var id in appIds)
            if (Validation.Id("an app id", id) is { } e) return AdminResult.Refused(e);
        // Compares exact characters: ["a","b","a"] has 2 distinct ids out of 3 and is refused,
        // while "App" and "app" count as two apps.
        if (appIds.Distinct(StringComparer.Ordinal).Count() != appIds.Count) return AdminResult.Refused("an app is listed twice");
        return await store.SetAppsAsync(bundleId, platform, appIds, ct) ? AdminResult.Done : AdminResult.Missing($"project {bundleId} on {platform}");
    }

    public async Task<AdminResult> SetScenesAsync(string bundleId, string platform, IReadOnlyList<SceneSetting> scenes, CancellationToken ct = default)
    {
        // An empty list is accepted and passed to the store.
        if (scenes.Count > Validation.MaxListLength) return AdminResult.Refused($"at most {Validation.MaxListLength} scene settings");
        foreach (var s in scenes)
            if (Validation.Scene(s) is { } e) return AdminResult.Refused(e);
        return await store.SetScenesAsync(bundleId, platform, scenes, ct) ? AdminResult.Done : AdminResult.Missing($"project {bundleId} on {platform}");
    }

    public async Task<AdminResult> SetSequencesAsync(string bundleId, string platform, IReadOnlyList<NetworkSequence> sequences, CancellationToken ct = default)
    {
        // Checked in the same order as scenes: first the count, then the entries, and the first
        // bad entry stops the whole change before the store is called.
        if (sequences.Count > Validation.MaxListLength) return AdminResult.Refused($"at most {Validation.MaxListLength} network sequences");
        foreach (var s in sequences)
            if (Validation.Sequence(s) is { } e) return AdminResult.Refused(e);
        return await store.SetSequencesAsync(bundleId, platform, sequences, ct) ? AdminResult.Done : AdminResult.Missing($"project {bundleId} on {platform}");
    }

    /// <summary>Adds or replaces a creative from a PNG or JPEG; the stored image is always a PNG re-encoded here.</summary>
    public Task<AdminResult> SaveCreativeAsync(string name, string appId, string platform, string kind, string storeLink,
        string appName, byte[] image, CancellationToken ct = default) =>
        SaveCreativeAsync(name, appId, platform, kind, storeLink, appName, image, reencode: true, ct);

    /// <summary>
    /// <paramref name="reencode"/> false is for PNGs this server drew itself (the seed): they are still
    /// structure-checked, but not decoded and written again.
    /// </summary>
    internal async Task<AdminResult> SaveCreativeAsync(string name, string appId, string platform, string kind, string storeLink,
        string appName, byte[] image, bool reencode, CancellationToken ct = default)
    {
        // The name is checked together with the kind, so the two have to be valid as a pair.
        var error = Validation.CreativeName(name, kind) ?? Validation.Id("appId", appId) ?? Validation.Id("platform", platform)
            ?? Validation.StoreLink(storeLink) ?? Validation.Text("appName", appName);
        if (error != null) return AdminResult.Refused(error);
        string? imageError = null;
        // Either branch leaves png null exactly when imageError holds the reason, which the
        // refusal below relies on. Without re-encoding, the input array itself is what gets
        // stored.
        var png = reencode ? CreativeImages.Prepare(image, out imageError)
            : (imageError = CreativeImages.CheckPng(image, out _, out _)) == null ? image : null;
        if (png == null) return AdminResult.Refused(imageError!);
        // Tag and length are taken from the PNG being stored, not from the upload, so they
        // describe the same bytes the store receives.
        await store.SaveCreativeAsync(new CreativeInfo(name, appId, platform, kind, storeLink, appName, CreativeImages.ETagOf(png), png.Length), png, ct);
        return AdminResult.Done;
    }

    public async Task<AdminResult> DeleteCreativeAsync(string name, CancellationToken ct = default) =>
        await store.DeleteCreativeAsync(name, ct) ? AdminResult.Done : AdminResult.Missing($"creative {name}");

    public async Task<AdminResult> SetAppListingAsync(string appId, string platform, string appName, string storeLink, CancellationToken ct = default)
    {
        var error = Validation.Id("appId", appId) ?? Validation.Id("platform", platform) ?? Validation.StoreLink(storeLink) ?? Validation.Text("appName", appName);
        if (error != null) return AdminResult.Refused(error);
        // The store answers with a number here, not a bool. Zero means that no creative of this
        // app on this platform was there to update, which is reported as missing.
        return await store.SetAppListingAsync(appId, platform, appName, storeLink, ct) > 0
            ? AdminResult.Done : AdminResult.Missing($"creatives of {appId} on {platform}");
    }
}
