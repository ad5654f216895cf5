namespace Ridgeline.PromoServer.Store;

/// <summary>A project: one game on one platform, as the client names it in its forms.</summary>
public sealed record ProjectInfo(string BundleId, string Platform, string Brand, string Version);

/// <summary>The three switches the status request answers; integers because the wire carries them so.</summary>
public sealed record ProjectStatus(int ShowAds, int ShowCrossPromoAds, int TestAds)
{
    public static readonly ProjectStatus AllOn = new(1, 1, 0);
}

/// <summary>One per-scene ad setting; <see cref="AdType"/> is 0 network ads, 1 cross-promotion, 2 both.</summary>
public sealed record SceneSetting(string SceneName, int UseIt, int AdType);

/// <summary>One network sequence; <see cref="AdType"/> is "Banner", "Interstitial", "RewardedVideo" or "NativeAd".</summary>
public sealed record NetworkSequence(string AdType, int AdIndex, int PrimaryValue, int SecondaryValue, int Alt);

/// <summary>A salted hash of a project signature; the signature itself is never stored.</summary>
public sealed record StoredSignature(byte[] Salt, byte[] Hash);

/// <summary>A creative's catalogue entry; the image bytes are read separately.</summary>
public sealed record CreativeInfo(string Name, string AppId, string Platform, string Kind, string StoreLink, string AppName, string ETag, int Size);

/// <summary>A creative's stored PNG and its entity tag.</summary>
public sealed record CreativeImage(byte[] Png, string ETag);

/// <summary>Everything a project's replies are built from.</summary>
public sealed record ProjectData(
    ProjectInfo Info,
    ProjectStatus Status,
    IReadOnlyList<StoredSignature> Signatures,
    IReadOnlyList<string> Apps,
    IReadOnlyList<SceneSetting> Scenes,
    IReadOnlyList<NetworkSequence> Sequences);

/// <summary>One consistent read of the whole store, image bytes aside, at one change counter.</summary>
public sealed record StoreContents(long Version, IReadOnlyList<ProjectData> Projects, IReadOnlyList<CreativeInfo> Creatives);

public static class CreativeKinds
{
    public const string Icon = "ICON";
    public const string Interstitial = "INTERSTITIAL";
}
