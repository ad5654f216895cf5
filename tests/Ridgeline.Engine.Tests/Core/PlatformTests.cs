/*
 * Exercises the services between a game and the system around it: opening links, stored
 * preferences, image coding, file names and web requests, plus the Euler angle conversion. Most
 * tests need a host, because links, preferences and requests go through its state; the image, file
 * name and angle tests call plain functions. Delegates stand in for the browser and the network,
 * so neither is touched. Failures are expected to come back as return values, error texts or log
 * entries rather than as exceptions.
 */
using Ridgeline.Engine;

namespace Ridgeline.Engine.Tests;

public class PlatformTests
{
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("", false)]
    [InlineData("not a link", false)]
    public void Only_http_and_https_links_are_opened(string url, bool opened)
    {
        using var host = Hosts.New();
        // Only the scheme decides. A refused link gives false, leaves OpenedLinks empty and is
        // logged; the new host makes the count start at zero.
        Assert.Equal(opened, App.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, App.OpenedLinks.Count);
        if (!opened) Assert.True(Log.Contains("Refused to open link"));
    }

    /// <summary>An opener that fails (no browser) or throws is reported with the address; one that opens, or
    /// a refused link, is not.</summary>
    [Theory]
    [InlineData("https://example.org/a", "opens", false)]
    [InlineData("https://example.org/b", "fails", true)]
    [InlineData("https://example.org/c", "throws", true)]
    [InlineData("file:///etc/passwd", "fails", false)]
    public void A_link_the_opener_cannot_open_is_reported(string url, string opener, bool reported)
    {
        using var host = Hosts.New();
        var failed = new List<string>();
        App.LinkFailed = failed.Add;
        // Throws for "throws", returns true for "opens" and false for "fails". For the file link
        // this opener would fail and be reported, so an empty list shows that the link was refused
        // before the opener was asked.
        App.LinkOpener = _ => opener == "throws" ? throw new InvalidOperationException("no display") : opener == "opens";
        Assert.Equal(opener == "opens", App.OpenUrl(url));
        Assert.Equal(reported ? [url] : [], failed);
    }

    [Fact]
    public void Preferences_survive_a_new_host_and_an_unreadable_file_is_kept_aside()
    {
        var dir = TestTemp.NewPath("host-");
        // Nothing is saved explicitly; the values are on disk by the time the host is disposed,
        // which the next host on the same folder relies on.
        using (Hosts.New(dir)) { Prefs.SetInt("ConsentGiven", 1); Prefs.SetString("name", "x"); }
        using (Hosts.New(dir)) { Assert.Equal(1, Prefs.GetInt("ConsentGiven")); Assert.Equal("x", Prefs.GetString("name")); }
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), "{ not json");
        using (Hosts.New(dir))
        {
            Assert.False(Prefs.HasKey("ConsentGiven"));
            // The damaged file is kept under a new name and the host starts with empty
            // preferences, so the old contents can still be recovered by hand.
            Assert.True(File.Exists(Path.Combine(dir, Prefs.FileName + ".bad")));
            Assert.True(Log.Contains("Preferences file"));
        }
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Png_round_trip_and_refusal_of_bytes_that_are_not_an_image()
    {
        var img = ImageData.Solid(3, 2, new Color(1, 0, 0));
        var back = Images.Decode(Images.EncodePng(img), out var error);
        Assert.Null(error);
        // PNG is lossless, so the pixels must match exactly, with no tolerance.
        Assert.Equal(img.Pixels, back!.Pixels);
        Assert.Null(Images.Decode("<html>nope</html>"u8.ToArray(), out error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// Accepts a bare file name only: a separator, a parent reference or an empty name is turned
    /// down.
    /// </summary>
    [Theory]
    [InlineData("icon.png", true)]
    [InlineData("../icon.png", false)]
    [InlineData("a/b.png", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void External_names_stay_in_their_folder(string name, bool safe) => Assert.Equal(safe, AtomicFile.IsSafeFileName(name));

    [Fact]
    public async Task Web_request_completes_on_the_main_thread_between_frames_and_reports_errors()
    {
        using var host = Hosts.New();
        // Answers at once with finished tasks. The good body begins with a UTF-8 byte order mark,
        // which must not show up in Text.
        WebRequest.Transport = (req, ct) => Task.FromResult(req.RequestUri!.AbsolutePath == "/ok"
            ? new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent([0xEF, 0xBB, 0xBF, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o']) }
            : new HttpResponseMessage(System.Net.HttpStatusCode.NotFound) { Content = new StringContent("missing") });
        var ok = WebRequest.Get("http://127.0.0.1/ok");
        var bad = WebRequest.PostForm("http://127.0.0.1/nope", [new("a", "1")]);
        var invalid = WebRequest.Get("ftp://x");
        // An unsupported scheme fails within the Get call, without waiting for a frame.
        Assert.True(invalid.IsDone);
        Assert.NotNull(invalid.Error);
        // Waits at most 200 times 5 ms, about a second, for the transport side to finish. The
        // request is still not done after that, because results are delivered only while a frame
        // is stepped.
        for (int i = 0; i < 200 && WebRequest.InFlight > 0; i++) await Task.Delay(5);
        Assert.False(ok.IsDone); // handed over only by the frame
        host.StepFrames(1);
        Assert.True(ok.IsDone);
        Assert.Null(ok.Error);
        Assert.Equal("hello", ok.Text);
        Assert.Contains("404", bad.Error);
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        foreach (var e in new[] { new System.Numerics.Vector3(10, 20, 30), new(0, 190, 0), new(-30, 45, 0), new(80, 0, 10) })
        {
            var back = GameMath.ToEuler(GameMath.Euler(e));
            var q1 = GameMath.Euler(e); var q2 = GameMath.Euler(back);
            // Compares rotations, not angles, since different angles can describe the same one:
            // 190 degrees about Y equals -170. A quaternion and its negative are also the same
            // rotation, hence the Abs. The limit of 0.9999 allows about 1.6 degrees of difference.
            Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q1, q2)) > 0.9999f, $"{e} -> {back}");
        }
    }
}
