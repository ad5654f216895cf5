/*
 * Checks an administrator's input one value or record at a time, and holds the name test that a
 * creative's GET uses. Free text and links must pass a length limit, HasControl and HasRefusal,
 * while records are checked field by field and answer with the first reason found. A bad value
 * yields a reason, not an exception, so a caller must test the answer for null before storing.
 */
using System.Text.RegularExpressions;

namespace Ridgeline.PromoServer;

/// <summary>What the store accepts from an administrator; each check answers the reason, or null when the value is fine.</summary>
public static partial class Validation
{
    public const int MaxTextLength = 256;
    public const int MaxLinkLength = 2048;
    public const int MaxListLength = 64;

    // The client takes a reply holding one of these for a refusal, so no stored text may carry one.
    private static readonly string[] RefusalTexts = ["Invalid", "No Data", "No Ad Data", "key constraint"];

    [GeneratedRegex("^[A-Za-z0-9._-]{1,128}$")]
    private static partial Regex PlainName();

    /// <summary>
    /// A space does not match, so of the refusal texts only "Invalid" can occur in an identifier:
    /// "com.InvalidGame" matches here and is then refused by Id.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9._-]{1,200}$")]
    private static partial Regex Identifier();

    /// <summary>A creative's file name: it names the client's cache file too, so it must be plain.</summary>
    public static string? CreativeName(string? name, string? kind)
    {
        // The pattern admits dots, so "." and ".." need their own test: as file names they mean
        // the current and the parent folder.
        if (name == null || !PlainName().IsMatch(name) || name is "." or "..")
            return "a creative name is 1 to 128 of the characters A-Z a-z 0-9 . _ -, and not '.' or '..'";
        // The search respects case: for the icon kind "game_ICON.png" passes and "game_icon.png"
        // is refused.
        bool icon = name.Contains("ICON", StringComparison.Ordinal);
        if (kind == Store.CreativeKinds.Icon && !icon) return "an icon creative's name must contain ICON";
        if (kind == Store.CreativeKinds.Interstitial && icon) return "a full-screen creative's name must not contain ICON";
        // A null or unknown kind matches neither test above and ends here.
        if (kind is not (Store.CreativeKinds.Icon or Store.CreativeKinds.Interstitial)) return "the kind is ICON or INTERSTITIAL";
        return null;
    }

    /// <summary>Whether a GET may look this name up at all.</summary>
    public static bool IsPlainName(string name) => PlainName().IsMatch(name) && name is not ("." or "..");

    /// <summary>Bundle identifiers, app identifiers and platform names.</summary>
    public static string? Id(string what, string? value) =>
        value != null && Identifier().IsMatch(value) && !HasRefusal(value) ? null : $"{what} is 1 to 200 of the characters A-Z a-z 0-9 . _ -";

    /// <summary>
    /// Length counts UTF-16 units: 256 pass, 257 do not, and an emoji outside the basic plane costs
    /// two.
    /// </summary>
    public static string? Text(string what, string? value) =>
        value == null || value.Length == 0 || value.Length > MaxTextLength || HasControl(value) || HasRefusal(value)
            ? $"{what} is 1 to {MaxTextLength} printable characters, without the words the client reads as a refusal"
            : null;

    public static string? StoreLink(string? link)
    {
        // An absolute address may also be ftp or file, so the scheme is checked after the parse.
        if (link == null || link.Length > MaxLinkLength || HasControl(link) || HasRefusal(link)
            || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
            return "a store link is an absolute http or https address";
        return null;
    }

    public static string? Flag(string what, int value) => value is 0 or 1 ? null : $"{what} is 0 or 1";

    public static string? Sequence(Store.NetworkSequence s)
    {
        if (s.AdType is not ("Banner" or "Interstitial" or "RewardedVideo" or "NativeAd"))
            return "AdType is Banner, Interstitial, RewardedVideo or NativeAd";
        // Both ends are allowed: 0 and 1000 pass, -1 and 1001 do not.
        if (s.AdIndex is < 0 or > 1000 || s.PrimaryValue is < 0 or > 1000 || s.SecondaryValue is < 0 or > 1000)
            return "AdIndex, PrimaryValue and SecondaryValue are 0 to 1000";
        return Flag("Alt", s.Alt);
    }

    public static string? Scene(Store.SceneSetting s)
    {
        // Id's answer serves only as yes or no here, so a change to its limits must be repeated in
        // this text.
        if (Id("sceneName", s.SceneName) != null) return "sceneName is 1 to 200 of the characters A-Z a-z 0-9 . _ -";
        if (s.AdType is < 0 or > 2) return "adType is 0 (network ads), 1 (cross-promotion) or 2 (both)";
        return Flag("useIt", s.UseIt);
    }

    /// <summary>
    /// Looks anywhere in the value and respects case: "xInvalid" is caught, "invalid" is not.
    /// </summary>
    private static bool HasRefusal(string value)
    {
        foreach (var t in RefusalTexts) if (value.Contains(t, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Control characters are U+0000 to U+001F and U+007F to U+009F, so tabs and line breaks count.
    /// </summary>
    private static bool HasControl(string value)
    {
        foreach (char ch in value) if (char.IsControl(ch)) return true;
        return false;
    }
}
