/*
 * Runs the program in-process through Program.Main, headless and for a frame or two, then judges
 * from what the run leaves behind whether it hosted a promotion server. The evidence is the static
 * PromotionServer.BaseUrl, the log and the promo.db file in the data folder. xunit makes a new
 * instance for each case, so each works under its own folder path. The last test only parses a
 * command line and runs no game.
 */
using Ridgeline.CrossPromo;
using Ridgeline.Desktop;
using Ridgeline.Engine;

namespace Ridgeline.Game.Tests.Desktop;

/// <summary>The program hosts the promotion server unless told to use another one or none.</summary>
public sealed class PromoServerStartTests : IDisposable
{
    private readonly string folder = TestTemp.NewPath("ridgeline-promo-start-");

    public void Dispose()
    {
        // Pooled connections can keep promo.db open after the run, and on some systems an open
        // file blocks the delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // DirectoryNotFoundException is an IOException too, so a case that never created the
        // folder, such as the parse-only one, still ends quietly.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void With_no_option_the_game_runs_its_own_server_on_promo_db_in_the_data_folder()
    {
        var data = Path.Combine(folder, "data");
        Assert.Equal(Program.ExitOk, Program.Main(["--headless", "--frames", "2", "--data-dir", data]));

        Assert.True(File.Exists(Path.Combine(data, "promo.db")));
        Assert.StartsWith("http://127.0.0.1:", PromotionServer.BaseUrl);
        Assert.True(Log.Contains("Promotion server listens on 127.0.0.1:" + new Uri(PromotionServer.BaseUrl!).Port));
    }

    /// <summary>The server's work waits for the first frame: a run of one frame never opens the store,
    /// and its socket is closed at the end, not left listening.</summary>
    [Fact]
    public void A_run_of_one_frame_binds_the_server_but_never_opens_its_store_and_closes_its_socket()
    {
        var data = Path.Combine(folder, "data");
        Assert.Equal(Program.ExitOk, Program.Main(["--headless", "--frames", "1", "--data-dir", data]));

        Assert.StartsWith("http://127.0.0.1:", PromotionServer.BaseUrl);
        Assert.False(File.Exists(Path.Combine(data, "promo.db")));
        using var client = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        var refused = Assert.Throws<System.Net.Sockets.SocketException>(() => client.Connect(System.Net.IPAddress.Loopback, new Uri(PromotionServer.BaseUrl!).Port));
        // A refusal, unlike a timeout, shows that nothing listens on that port any more.
        Assert.Equal(System.Net.Sockets.SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    /// <summary>
    /// A trailing slash is dropped from the address, but a path such as "/base" is kept.
    /// </summary>
    [Theory]
    [InlineData("off", null)]
    [InlineData("https://promo.fernhollow.games/", "https://promo.fernhollow.games")]
    [InlineData("http://127.0.0.1:9/base", "http://127.0.0.1:9/base")]
    public void Another_server_or_none_starts_nothing_here(string option, string? baseUrl)
    {
        var data = Path.Combine(folder, "data");
        // Two frames are enough for a hosted server to create its store, so a missing promo.db is
        // the option's doing and not that of a short run.
        Assert.Equal(Program.ExitOk, Program.Main(["--headless", "--frames", "2", "--data-dir", data, "--promo-server", option]));

        Assert.Equal(baseUrl, PromotionServer.BaseUrl);
        Assert.False(File.Exists(Path.Combine(data, "promo.db")));
    }

    [Theory]
    [InlineData("ftp://promo.example/")]
    [InlineData("promo.example")]
    [InlineData("http://promo.example/?x=1")]
    [InlineData("javascript:alert(1)")]
    public void A_promotion_server_that_is_not_a_web_address_is_a_usage_error(string option)
    {
        var parsed = CommandLine.Parse(["--promo-server", option]);
        Assert.False(parsed.Ok);
        Assert.Contains("--promo-server", parsed.Error);
    }
}
