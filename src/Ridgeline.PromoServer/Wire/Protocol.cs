namespace Ridgeline.PromoServer.Wire;

/// <summary>The paths and the texts the game's client knows; it finds refusals by these substrings.</summary>
public static class Protocol
{
    public const string IdentifiersPath = "/products/quillpost/files/fetchCrossPromoAdId.php";
    public const string CataloguePath = "/products/quillpost/files/fetchCrossPromoAdDataV2.php";
    public const string StatusPath = "/products/quillpost/files/gameAdVarStatus.php";
    public const string ScenesPath = "/products/quillpost/files/fetchSelectiveSequenceAdStatus.php";
    public const string NetworkPath = "/products/quillpost/files/getNetworkData.php";
    public const string CreativesPrefix = "/products/quillpost/ads/";

    public const string InvalidBundle = "Invalid Bundle";
    public const string InvalidSignature = "Invalid Signature";
    public const string NoAdData = "No Ad Data";
    public const string NoDataSynced = "No Data Synced";
    public const string NoData = "No Data";

    /// <summary>The client takes a catalogue reply this long or shorter for a refusal.</summary>
    public const int ShortestRefusal = 30;

    /// <summary>The most advertised apps one catalogue request may name (bundleId, bundleId1, ...).</summary>
    public const int MaxRequestedApps = 48;

    /// <summary>The most apps one project advertises, so that every one fits in a catalogue request.</summary>
    public const int MaxAdvertisedApps = MaxRequestedApps;
}
