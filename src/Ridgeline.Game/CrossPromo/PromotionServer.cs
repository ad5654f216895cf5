using Ridgeline.Engine;

namespace Ridgeline.CrossPromo;

/// <summary>
/// Where the promotion server is: the cross-promotion catalogue and creatives and the remote ad
/// configuration all hang off this one base address. The program sets it after making the host (an
/// in-process server by default, another one on request); null means the game runs without one, and
/// every request then fails the way an unreachable server does.
/// </summary>
public static class PromotionServer
{
    /// <summary>Base address without a trailing slash, for example "http://127.0.0.1:40123"; null for none.</summary>
    public static string? BaseUrl { get; set; }

    internal static void Reset() => BaseUrl = null;
}
