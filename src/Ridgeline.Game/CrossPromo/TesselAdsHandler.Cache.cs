/*
 * Fills and tracks the disk cache of downloaded creatives, and raises the ready flags that the
 * show methods test. Once the catalogue lists are filled, the icon and interstitial routines each
 * pick a random name, and the native routine walks all the interstitial names. A name not yet
 * cached goes through Fetch, which downloads, decodes and writes it as PNG, and AddLocal then
 * records it in localAdName. The running flags stop callers from starting a routine twice, and the
 * ready flags mean a creative can be shown. CachedFileUnusable undoes both records when a cached
 * file turns out to be missing or unreadable.
 */
using System.Collections;
using System.Globalization;
using Ridgeline.Engine;

namespace Ridgeline.CrossPromo;

public sealed partial class TesselAdsHandler
{
    public const string CacheFolderName = "AdCache";

    /// <summary>The cache's own folder inside the data folder: emptying it touches nothing else.</summary>
    public static string CacheFolder => Path.Combine(App.DataPath, CacheFolderName);

    /// <summary>
    /// These three read and write the public fields directly, so setting one does not move Version.
    /// </summary>
    public bool IsIconReady { get => adIconReady; set => adIconReady = value; }
    public bool IsInterstitialReady { get => adInterstitialReady; set => adInterstitialReady = value; }
    public bool IsNativeAdReady { get => adNativeReady; set => adNativeReady = value; }

    /// <summary>Empties the cache folder of PNG files (every run starts from an empty cache).</summary>
    public void DeleteAllAdImages()
    {
        var folder = CacheFolder;
        try
        {
            // Exists is false when a plain file has this path, so the file case is tested
            // separately below.
            var info = new DirectoryInfo(folder);
            if (info.Exists && info.LinkTarget != null)
            {
                // A link in place of the folder would send deletions elsewhere: drop the link itself.
                Log.Warning($"Cindral: {folder} is a link; it is replaced by a folder of its own.");
                info.Delete();
            }
            else if (File.Exists(folder))
            {
                // CreateDirectory throws when a file already has the folder's name, so the file
                // has to go first.
                Log.Warning($"Cindral: {folder} is a file; it is replaced by the creative cache folder.");
                File.Delete(folder);
            }
            // Does nothing when the folder is there, and otherwise creates it so that the listing
            // below has something to read.
            Directory.CreateDirectory(folder);
            foreach (var path in Directory.EnumerateFiles(folder, "*.png", SearchOption.TopDirectoryOnly))
                if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failure here is only logged, so Initialize carries on with its remaining steps.
            Log.Warning($"Cindral: the creative cache {folder} could not be emptied: {e.Message}");
        }
    }

    /// <summary>The cache path of a creative; "" unless the name is plain and the path stays inside the cache.</summary>
    public string GetAdPath(string imageName)
    {
        // A plain name holds no separator, so the combined path cannot name a subfolder.
        if (!IsPlainName(imageName)) return "";
        var folder = Path.GetFullPath(CacheFolder);
        var full = Path.GetFullPath(Path.Combine(folder, imageName));
        // The folder path ends in CacheFolderName without a separator, the same form
        // GetDirectoryName returns. For "a.png" the directory of the full path is the cache folder
        // itself, so the path is handed back.
        return string.Equals(Path.GetDirectoryName(full), folder, StringComparison.Ordinal) ? full : "";
    }

    /// <summary>
    /// Looks only at the list, not at the disk. A listed file that has since gone is noticed when
    /// it is about to be shown, and CachedFileUnusable then takes its name off the list.
    /// </summary>
    public bool ExistsInLocalAd(string ad) => localAdName.Contains(ad);

    /// <summary>Adds the plain names of the cache's files that match <paramref name="fileExtension"/>.</summary>
    public void GetLocalAds(string fileExtension)
    {
        try
        {
            // The extension is a search pattern such as "*.png". A missing folder throws an
            // IOException, which is logged below, and names added before a failure stay in the
            // list.
            foreach (var path in Directory.EnumerateFiles(CacheFolder, fileExtension, SearchOption.TopDirectoryOnly))
            {
                var name = Path.GetFileName(path);
                if (IsPlainName(name) && !ExistsInLocalAd(name)) localAdName.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Cindral: the creative cache could not be listed: {e.Message}");
        }
        Touch();
    }

    /// <summary>
    /// Call it only after the file has been written, because a listed name is taken as cached and
    /// is not downloaded again.
    /// </summary>
    private void AddLocal(string name)
    {
        if (!ExistsInLocalAd(name)) localAdName.Add(name);
        Touch();
    }

    /// <summary>
    /// Does nothing before the catalogue has arrived, while a view is already prepared, or while
    /// the routine is running.
    /// </summary>
    public void LoadInterstitial()
    {
        if (adsDataReady && !adInterstitialReady && !interstitialRoutineRunning) StartRoutine(FetchInterstitialImage());
    }

    /// <summary>
    /// Does not test adNativeReady, so a later call walks the list again and downloads just the
    /// files that are missing.
    /// </summary>
    public void LoadNativeAds()
    {
        if (adsDataReady && !nativeAdRoutineRunning) StartRoutine(FetchNativeAdImages());
    }

    /// <summary>Downloads <paramref name="name"/>, checks and decodes it off the main thread and
    /// writes it to the cache as PNG. <see cref="Download.Error"/> is null on success.</summary>
    private IEnumerator Fetch(string name, Download into)
    {
        // The result object is reused from one run to the next, so the old outcome is cleared
        // before anything can fail.
        into.Error = null;
        into.Image = null;
        var path = GetAdPath(name);
        if (path.Length == 0) { into.Error = "the cache path of '" + name + "' leaves the cache folder"; yield break; }
        // The request is null when no server is configured. ErrorOf turns that into an error text,
        // so the request is known to exist once the error check below has passed.
        var request = Get(GetAdImageLink() + name, Engine.ImageCheck.MaxBytes);
        yield return request;
        into.Error = ErrorOf(request);
        if (into.Error != null) yield break;
        var decode = Images.DecodeInBackground(request!.Bytes);
        yield return decode;
        if (decode.Image == null) { into.Error = decode.Error ?? "not an image"; yield break; }
        // The decoded picture is encoded again, so the cache holds PNG data whatever format the
        // server sent.
        var encode = Images.EncodePngInBackground(decode.Image, path);
        yield return encode;
        if (encode.Error != null) { into.Error = "the cache file could not be written: " + encode.Error; yield break; }
        // Set last, so Image is non-null exactly when Error is null and the file is on disk.
        into.Image = decode.Image;
    }

    /// <summary>
    /// Carries the outcome of Fetch back to its caller, since an iterator cannot have out
    /// parameters.
    /// </summary>
    private sealed class Download
    {
        public string? Error;
        public ImageData? Image;
    }

    /// <summary>
    /// One for each routine: the three can be under way at once, and a shared one would mix up
    /// their results.
    /// </summary>
    private readonly Download iconDownload = new(), interstitialDownload = new(), nativeDownload = new();

    /// <summary>
    /// Readies one random icon. Only the file is prepared here; PlaceIcon decodes it and builds the
    /// view when the icon is shown.
    /// </summary>
    public IEnumerator FetchIconImage()
    {
        if (iconImageLink.Count == 0) yield break;
        currentIconAd = GameRandom.Range(0, iconImageLink.Count);
        var name = iconImageLink[currentIconAd];
        if (ExistsInLocalAd(name))
        {
            hasIconAdLocal = true;
            adIconReady = true;
            Touch();
            yield break;
        }
        if (localAdName.Count == 0) hasIconAdLocal = false;
        if (!adsDataReady || !hasIconAd) yield break;
        // No yield comes before this point, so the flag goes up in the routine's first step. The
        // paths that leave earlier never raise it and have nothing to clear.
        iconRoutineRunning = true;
        Touch();
        Msg("Loading Icon Ad From Server.");
        yield return Fetch(name, iconDownload);
        if (iconDownload.Error != null)
        {
            Msg("Failed To Fetch Icon Ad Image" + iconDownload.Error);
            Exchange("icon " + name, "failed: " + iconDownload.Error);
        }
        else
        {
            Msg("Loaded Icon Ad From Server.");
            AddLocal(name);
            adIconReady = true;
            Exchange("icon " + name, "cached");
        }
        // The picture is not needed any more, because showing the icon decodes the cached file.
        iconDownload.Image = null;
        iconRoutineRunning = false;
        Touch();
    }

    /// <summary>
    /// Unlike the icon, the interstitial view is built in advance, so ready here means that a view
    /// is waiting to be triggered.
    /// </summary>
    public IEnumerator FetchInterstitialImage()
    {
        yield return null;
        if (interstitialImageLink.Count == 0) yield break;
        currentInterstitialAd = GameRandom.Range(0, interstitialImageLink.Count);
        var name = interstitialImageLink[currentInterstitialAd];
        if (ExistsInLocalAd(name))
        {
            hasInterstitialAdLocal = true;
            Msg("Local Interstitial Loaded");
            // Flagged while the file is decoded, so a second request meanwhile does not build a second view.
            interstitialRoutineRunning = true;
            var decode = Images.DecodeFileInBackground(GetAdPath(name));
            yield return decode;
            // Takes the name off the cached list, so the next time it is picked it is downloaded.
            if (decode.Image == null) CachedFileUnusable(name, decode.Error);
            else
            {
                BuildInterstitialView(decode.Image);
                adInterstitialReady = true;
            }
            interstitialRoutineRunning = false;
            Touch();
            yield break;
        }
        hasInterstitialAdLocal = false;
        if (!adsDataReady || !hasInterstitialAd) yield break;
        interstitialRoutineRunning = true;
        Touch();
        yield return Fetch(name, interstitialDownload);
        if (interstitialDownload.Error != null)
        {
            Msg("Failed To Fetch Interstitial Ad Image :" + interstitialDownload.Error);
            Exchange("interstitial " + name, "failed: " + interstitialDownload.Error);
        }
        else
        {
            Msg("Loaded Interstitial Ad From Server.");
            AddLocal(name);
            // Image is non-null here, because Fetch sets it whenever it leaves Error null.
            BuildInterstitialView(interstitialDownload.Image!);
            adInterstitialReady = true;
            Exchange("interstitial " + name, "cached, view prepared");
        }
        interstitialDownload.Image = null;
        interstitialRoutineRunning = false;
        Touch();
    }

    /// <summary>
    /// Caches the interstitial creatives one after another, since native cards use the same
    /// pictures. A failed download is logged and the loop moves on to the next name.
    /// </summary>
    public IEnumerator FetchNativeAdImages()
    {
        for (int i = 0; i < interstitialImageLink.Count; i++)
        {
            nativeAdRoutineRunning = true;
            var name = interstitialImageLink[i];
            var path = GetAdPath(name);
            // Tests the disk, so a name that occurs twice, or that FetchInterstitialImage has
            // already cached, is not downloaded again.
            if (path.Length > 0 && File.Exists(path)) continue;
            Touch();
            yield return Fetch(name, nativeDownload);
            if (nativeDownload.Error == null)
            {
                Msg("Loaded " + i.ToString(CultureInfo.InvariantCulture) + " Native Ad From Server.");
                AddLocal(name);
                Exchange("native " + name, "cached");
            }
            else
            {
                Msg("Failed To Fetch Native Ad Image :" + nativeDownload.Error);
                Exchange("native " + name, "failed: " + nativeDownload.Error);
            }
            nativeDownload.Image = null;
        }
        if (localAdName.Count == 0) Msg("Native Ad Loading Failed with 0 Ads Downloaded.");
        else
        {
            Msg("Native Ad Loading Successfully Completed with " + localAdName.Count.ToString(CultureInfo.InvariantCulture) + " Ads");
            adNativeReady = true;
        }
        nativeAdRoutineRunning = false;
        Touch();
    }

    /// <summary>A cached creative that has gone or cannot be read: nothing is shown and it is not ready.</summary>
    private void CachedFileUnusable(string name, string? error)
    {
        Log.Warning($"Cindral: the cached creative {name} cannot be shown ({error}); it counts as not ready.");
        // The flags are cleared only when the current pick is this very creative. The range checks
        // are needed because the index starts at 0 while the list may still be empty.
        if (iconImageLink.Count > currentIconAd && currentIconAd >= 0 && iconImageLink[currentIconAd] == name) { adIconReady = false; hasIconAdLocal = false; }
        if (interstitialImageLink.Count > currentInterstitialAd && currentInterstitialAd >= 0 && interstitialImageLink[currentInterstitialAd] == name) { adInterstitialReady = false; hasInterstitialAdLocal = false; }
        // Gone from the cache: the next choice of it downloads it again.
        localAdName.Remove(name);
        Touch();
    }
}
