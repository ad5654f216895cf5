/*
 * Pins the program's command line at two levels. CommandLineTests calls the parser alone and
 * checks values, defaults and error texts. ProgramExitTests calls Program.Main inside the test
 * process and judges it by exit code, by the files it leaves in the data folder and by static
 * state such as GameTime and GameManager. That state outlives Main, so Dispose releases the
 * current host before the folder is deleted.
 */
using Ridgeline.Desktop;
using Ridgeline.Engine;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Empty pieces are dropped, so "" becomes no arguments at all. A value with a space in it
    /// cannot be written this way; the test for such values passes an array.
    /// </summary>
    private static ParseResult Parse(string line) => CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Values may follow a space or an '=', and "-5" counts as a value despite its dash. A repeated
    /// option takes the last value, so "--scene A --scene B" gives B. A number left out stays null,
    /// which keeps "--seed 0" apart from no seed.
    /// </summary>
    [Theory]
    [InlineData("", "SplashScreen", false, null, null, null)]
    [InlineData("--scene Showcase --frames 120 --screenshot shot.png", "Showcase", false, 120, "shot.png", null)]
    [InlineData("--headless --frames=300 --seed -5", "SplashScreen", true, 300, null, -5)]
    [InlineData("--seed 0 --scene A --scene B", "B", false, null, null, 0)]
    public void Reads_valid_lines(string line, string scene, bool headless, int? frames, string? screenshot, int? seed)
    {
        var result = Parse(line);

        Assert.True(result.Ok, result.Error);
        var o = result.Options!;
        Assert.Equal(scene, o.Scene);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(screenshot, o.Screenshot);
        Assert.Equal(seed, o.Seed);
        Assert.False(o.ShowHelp);
    }

    /// <summary>
    /// Level and mode fall back separately, to 1 and LevelMode: "--mode level" alone still gives
    /// level 1.
    /// </summary>
    [Theory]
    [InlineData("", 1, GameMode.LevelMode)]
    [InlineData("--scene GamePlay --level 7", 7, GameMode.LevelMode)]
    [InlineData("--mode survival --level=10", 10, GameMode.SurvivalMode)]
    [InlineData("--mode level", 1, GameMode.LevelMode)]
    public void Reads_the_direct_start_of_the_game_scene(string line, int level, GameMode mode)
    {
        var o = Parse(line).Options!;

        Assert.Equal(level, o.Level);
        Assert.Equal(mode, o.Mode);
    }

    /// <summary>
    /// The setting has three states: "auto" and a missing option both give null, which must stay
    /// distinct from an explicit off.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--msaa auto", null)]
    [InlineData("--msaa on", true)]
    [InlineData("--msaa=off", false)]
    public void Reads_the_multisampling_setting(string line, bool? msaa) => Assert.Equal(msaa, Parse(line).Options!.Msaa);

    [Fact]
    public void Keeps_text_values_whole()
    {
        var o = CommandLine.Parse(["--device-model", "Phone X (test)", "--data-dir", "/tmp/a b"]).Options!;

        Assert.Equal("Phone X (test)", o.DeviceModel);
        Assert.Equal("/tmp/a b", o.DataDir);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --screenshot x.png --help")] // help wins over a combination it would refuse
    public void Asks_for_help(string line) => Assert.True(Parse(line).Options!.ShowHelp);

    /// <summary>
    /// Each reason is a fragment the error must contain. Names and values are case-sensitive, so
    /// "--Frames" and "Survival" are refused. "--scene --headless" shows that an option is not
    /// swallowed as a value, while "-4" does reach the range check. 99999999999 does not fit a
    /// 32-bit integer and must end in a refusal, not an exception.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames=2 --Frames 3", "unknown option '--Frames'")]
    [InlineData("showcase", "unexpected argument 'showcase'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--frames ten", "--frames needs a whole number above 0, got 'ten'")]
    [InlineData("--frames 0", "--frames needs a whole number above 0, got 0")]
    [InlineData("--frames -4", "--frames needs a whole number above 0, got -4")]
    [InlineData("--frames 99999999999", "--frames needs a whole number above 0")]
    [InlineData("--seed 1.5", "--seed needs a whole number, got '1.5'")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--level 0", "--level needs a whole number from 1 to 10, got '0'")]
    [InlineData("--level 11", "--level needs a whole number from 1 to 10, got '11'")]
    [InlineData("--level two", "--level needs a whole number from 1 to 10, got 'two'")]
    [InlineData("--mode Survival", "--mode needs level or survival, got 'Survival'")]
    [InlineData("--max-fps 0", "--max-fps needs a whole number from 1 to 1000, got '0'")]
    [InlineData("--headless --max-fps 15", "--max-fps caps the window")]
    [InlineData("--consent yes", "--consent needs accept or decline, got 'yes'")]
    [InlineData("--msaa 4x", "--msaa needs on, off or auto, got '4x'")]
    public void Refuses_bad_lines_with_a_reason(string line, string reason)
    {
        var result = Parse(line);

        Assert.False(result.Ok);
        // A refused line carries no options, so a caller has to look at Ok before using them.
        Assert.Null(result.Options);
        Assert.Contains(reason, result.Error);
    }

    [Fact]
    public void Usage_describes_every_option()
    {
        // The entries include the value placeholders, so renaming DIR or N in the usage text fails
        // here too.
        foreach (var option in new[] { "--data-dir DIR", "--scene NAME", "--headless", "--frames N", "--screenshot FILE", "--device-model TEXT", "--seed N", "--level N", "--mode MODE", "--max-fps N", "--consent ANSWER", "--msaa MODE", "--help" })
            Assert.Contains(option, CommandLine.Usage);
    }
}

/// <summary>The program's exit codes, run in this process headless (the window needs a display).</summary>
public class ProgramExitTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test case, so each gets its own path. Tests that need
    /// files there before Main runs create the folder themselves.
    /// </summary>
    private readonly string dataDir = TestTemp.NewPath("ridgeline-program-");

    public void Dispose()
    {
        // The host goes first, so that files it may hold open do not get in the way of the
        // deletion. A missing folder raises a kind of IOException, so the catch also covers runs
        // that never created one.
        GameHost.Current?.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// ExitUsage covers lines the parser refuses as well as well-formed ones that name a missing
    /// scene or replay file.
    /// </summary>
    [Theory]
    [InlineData("--help", Program.ExitOk)]
    [InlineData("--frames nope", Program.ExitUsage)]
    [InlineData("--headless --screenshot shot.png", Program.ExitUsage)]
    [InlineData("--headless --frames 5 --scene Showcase", Program.ExitOk)]
    [InlineData("--headless --frames 5 --scene NoSuchScene", Program.ExitUsage)]
    [InlineData("--headless --frames 5 --replay /nonexistent/replay.json", Program.ExitUsage)]
    public void Exits_with_the_documented_code(string line, int code)
    {
        // Added to every row so that a run keeps its files in the test's own folder and not in the
        // user's default one.
        var args = line.Split(' ').Concat(["--data-dir", dataDir]).ToArray();

        Assert.Equal(code, Program.Main(args));
    }

    [Fact]
    public void A_headless_run_logs_to_the_data_folder_and_stops_at_its_frame_limit()
    {
        Assert.Equal(Program.ExitOk, Program.Main(["--headless", "--frames", "12", "--scene", "Showcase", "--data-dir", dataDir]));

        // The counter is static and still holds the finished run's value after Main returns.
        Assert.Equal(12, GameTime.FrameCount);
        var log = File.ReadAllText(Path.Combine(dataDir, "Player.log"));
        Assert.Contains("Headless run ended after 12 frames", log);
    }

    [Fact]
    public void The_game_scene_opened_directly_plays_the_level_and_mode_asked_for()
    {
        Assert.Equal(Program.ExitOk, Program.Main(["--headless", "--frames", "3", "--scene", "GamePlay", "--level", "4", "--mode", "survival", "--data-dir", dataDir]));

        var controller = (Ridgeline.Level.TLW_GameController)GameManager.Instance.GC!;
        // Level 4 and survival both differ from the defaults, 1 and LevelMode, so an ignored
        // option would show.
        Assert.Equal(4, controller.StartLevel);
        Assert.Equal(GameMode.SurvivalMode, controller.ModeType);
        Assert.Equal(GameMode.SurvivalMode, GameManager.Instance.CurrentGameMode);
    }

    /// <summary>
    /// The rows fix an order of precedence: --consent first, then a stored answer, then a decline
    /// if a replay is given, and otherwise 2, the state in which the dialogue asks. With 1 stored,
    /// "--consent decline" therefore ends at 0.
    /// </summary>
    [Theory]
    [InlineData(true, "", null, 0)]          // a replay on a fresh folder declines rather than play under the dialogue
    [InlineData(true, "accept", null, 1)]
    [InlineData(true, "", 1, 1)]             // an answer already given stands
    [InlineData(false, "decline", 1, 0)]     // told, it answers whatever was stored
    [InlineData(false, "", null, 2)]         // otherwise the dialogue asks as usual
    public void The_privacy_answer_comes_from_the_command_line_and_a_replay_declines_unless_told(bool replay, string consent, int? stored, int expected)
    {
        Directory.CreateDirectory(dataDir);
        // Without a stored answer no file is written, so the program starts on a folder without
        // preferences.
        if (stored is int s) File.WriteAllText(Path.Combine(dataDir, "prefs.json"), $"{{\"ConsentGiven\": {s}}}");
        var args = new List<string> { "--headless", "--frames", "3", "--scene", "MainMenu", "--data-dir", dataDir };
        if (replay)
        {
            var file = Path.Combine(dataDir, "replay.json");
            // One button press is enough, since the rows depend only on a replay being given.
            File.WriteAllText(file, "[{\"frame\": 1, \"button\": \"rightjump\", \"down\": true}]");
            args.AddRange(["--replay", file]);
        }
        if (consent != "") args.AddRange(["--consent", consent]);

        Assert.Equal(Program.ExitOk, Program.Main(args.ToArray()));

        // Read from disk after the run, so this also checks that the answer was saved and not just
        // held in memory.
        var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")))!;
        Assert.Equal(expected, (int)prefs["ConsentGiven"]!);
    }

    [Fact]
    public void An_unknown_first_scene_is_logged_as_an_error()
    {
        Assert.Equal(Program.ExitUsage, Program.Main(["--headless", "--scene", "Nowhere", "--data-dir", dataDir]));

        // The quotes are part of the match, so the error has to name the scene that was asked for.
        Assert.Contains(HeadlessHost.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("'Nowhere'"));
    }

    /// <summary>
    /// A kind that starts with a slash is a device path used as it stands; the others are made
    /// inside the data folder. The device paths and mkfifo tie this test to a Unix-like system.
    /// </summary>
    [Theory]
    [InlineData("--record", "fifo")]
    [InlineData("--record", "folder")]
    [InlineData("--record", "link")]
    [InlineData("--record", "/dev/full")]
    [InlineData("--screenshot", "/dev/null")]
    public void Writes_only_a_regular_or_new_file(string option, string kind)
    {
        Directory.CreateDirectory(dataDir);
        var outside = Path.Combine(dataDir, "outside.txt");
        // This is the file the link case points at. Its text must survive, which shows that the
        // program did not write through the link.
        File.WriteAllText(outside, "theirs");
        var target = kind.StartsWith('/') ? kind : Path.Combine(dataDir, "out-" + kind);
        if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", target)!.WaitForExit();
        if (kind == "folder") Directory.CreateDirectory(target);
        if (kind == "link") File.CreateSymbolicLink(target, outside);

        // The parser refuses --screenshot together with --headless, so only the --record rows add
        // --headless. Otherwise the screenshot row would end in ExitUsage and never reach the
        // check on the target file.
        Assert.Equal(Program.ExitFailed, Program.Main([.. (option == "--record" ? new[] { "--headless" } : []), "--frames", "2", "--scene", "Showcase", option, target, "--data-dir", dataDir]));

        Assert.Equal("theirs", File.ReadAllText(outside));
        // A target that is still set means the link itself was left in place and not replaced by a
        // regular file.
        if (kind == "link") Assert.NotNull(new FileInfo(target).LinkTarget);

        var regular = Path.Combine(dataDir, "replay.json");
        // The counterpart to the refusals: an existing regular file is overwritten, so "old" gives
        // way to a JSON array.
        File.WriteAllText(regular, "old");
        Assert.Equal(Program.ExitOk, Program.Main(["--headless", "--frames", "2", "--scene", "Showcase", "--record", regular, "--data-dir", dataDir]));
        Assert.StartsWith("[", File.ReadAllText(regular));
    }

    [Fact]
    public void Replays_are_regular_files_of_at_most_16_MiB()
    {
        // /dev/zero never ends, so a program that read it to the end would hang or run out of
        // memory. The time limit covers both runs.
        var started = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(Program.ExitUsage, Program.Main(["--headless", "--frames", "2", "--replay", "/dev/zero", "--data-dir", dataDir]));
        Directory.CreateDirectory(dataDir);
        var big = Path.Combine(dataDir, "big.json");
        // Setting the length gives a file one byte over the limit without writing its contents.
        using (var fs = File.Create(big)) fs.SetLength(InputReplay.MaxFileBytes + 1L);
        Assert.Equal(Program.ExitUsage, Program.Main(["--headless", "--frames", "2", "--replay", big, "--data-dir", dataDir]));
        Assert.True(started.ElapsedMilliseconds < 5000);
    }

    [Fact]
    public void An_unusable_default_data_folder_exits_with_a_line_naming_it()
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, "not-a-folder");
        // A plain file stands where the parent folder should be, so no Ridgeline folder can be
        // created below it.
        File.WriteAllText(file, "");
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var err = Console.Error;
        var captured = new StringWriter();
        try
        {
            // The variable and the error stream belong to the whole process, so the finally block
            // restores both even when the assertion fails; later tests would otherwise inherit
            // them.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", file);
            Console.SetError(captured);
            // No --data-dir here, because the test needs the program to work out its default
            // folder from the variable.
            Assert.Equal(Program.ExitFailed, Program.Main(["--headless", "--frames", "1"]));
        }
        finally
        {
            Console.SetError(err);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A single line also rules out a stack trace.
        Assert.Single(lines);
        Assert.Contains(Path.Combine(file, "Ridgeline"), lines[0]);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_one_is_a_line_ending_in_one_full_stop()
    {
        var err = Console.Error;
        var captured = new StringWriter();
        try
        {
            Console.SetError(captured);
            // A bad folder named on the command line counts as a usage error, whereas an unusable
            // default folder ends in ExitFailed. The kernel provides /proc and does not let
            // folders be created there.
            Assert.Equal(Program.ExitUsage, Program.Main(["--headless", "--frames", "1", "--data-dir", "/proc/no-such-folder"]));
        }
        finally
        {
            Console.SetError(err);
        }
        var first = captured.ToString().Split('\n')[0];
        Assert.Contains("/proc/no-such-folder", first);
        Assert.EndsWith(".", first);
        // Checking for ".." catches a full stop added to a message that already ends in one.
        Assert.False(first.EndsWith("..", StringComparison.Ordinal), first);
    }
}
