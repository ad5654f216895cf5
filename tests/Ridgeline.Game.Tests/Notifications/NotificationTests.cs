/*
 * Tests the reminder that the game leaves on the desktop, from the record in notifications.json
 * through the systemd units to the notification shown on a session bus. NotificationFixture starts
 * a headless game on a temporary folder, and Restart plays the next run of the game on that same
 * folder. Work done by the kit happens in the background, so tests wait with Idle before they read
 * the record or the units. Time is fixed at ten in the morning, which gives the first reminder a
 * known date. Tests that need real tools call systemd-analyze, while the bus is a private one and
 * launches are recorded instead of carried out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Ridgeline.Engine;
using Ridgeline.Kits.Notifications;
using Ridgeline.Notifications;
using Ridgeline.Scenes;

namespace Ridgeline.Game.Tests.Notifications;

/// <summary>A fixed local time: UTC, so the wall clock the manager sees is the instant given.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// TimeProvider works out local time from this instant and the zone below, so the machine's own
    /// clock and zone have no effect on the schedule.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// A headless game on a temporary data folder whose start scene holds a notification manager. With a
/// platform, the kit's desktop is a temporary configuration folder (units are written there, never in
/// the user's), the given bus, and a launcher that records instead of starting anything.
/// </summary>
internal sealed class NotificationFixture : IDisposable
{
    /// <summary>
    /// With the manager's TimeValue of 24 hours, the first reminder falls at 10:00 on 24 December
    /// 2026, the date that the tests below expect.
    /// </summary>
    public static readonly DateTimeOffset TenAm = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    private readonly bool ownsData;

    public NotificationFixture(string? busAddress = null, bool platform = false, bool userManager = false, string? systemctl = null, string? dataPath = null)
    {
        // A folder passed in, as Restart does, stays with the fixture that made it, so just one
        // fixture in a chain deletes it.
        ownsData = dataPath == null;
        DataPath = dataPath ?? Directory.CreateTempSubdirectory("ridgeline-notify-").FullName;
        ConfigHome = Path.Combine(DataPath, "config");
        Host = new HeadlessHost(TestOptions.For(DataPath));
        RidgelineGame.Install();
        // Giving a bus address is enough to get a platform. With neither argument the kit has no
        // desktop, and the schedule is kept in the record alone.
        if (platform || busAddress != null)
        {
            NotificationAssets.Write(DataPath);
            // GameCommand ends in --data-dir and the folder, which sit at positions 2 and 3 of a
            // recorded launch. ConfigHome lies inside the data folder, so unit files disappear
            // with it. UserManagerRuns decides whether systemctl is called or the units are just
            // written.
            NotificationKit.Platform = new NotificationPlatform
            {
                SessionBusAddress = busAddress,
                ConfigHome = ConfigHome,
                UserManagerRuns = userManager,
                Systemctl = systemctl ?? "systemctl",
                GameCommand = [Dotnet, typeof(Ridgeline.Desktop.Program).Assembly.Location, "--data-dir", DataPath],
                ResourceFolder = NotificationAssets.FolderIn(DataPath),
                Launch = command => { Launched.Add(command.ToList()); return true; },
                ActionWait = TimeSpan.FromSeconds(5),
            };
        }
        // Both scenes add a manager, but under different object names, so a test can tell whether
        // the second one removed itself.
        SceneManager.Register("NotifyStart", _ => AddManager("TLW_NotificationManager"));
        SceneManager.Register("NotifyLater", _ => AddManager("Second Manager"));
    }

    /// <summary>
    /// Systemd wants a full path to the program, so the usual one is preferred and the running
    /// process's path is the fallback.
    /// </summary>
    public static string Dotnet => File.Exists("/usr/bin/dotnet") ? "/usr/bin/dotnet" : Environment.ProcessPath!;

    public string DataPath { get; }
    public string ConfigHome { get; }
    /// <summary>
    /// The place below the configuration folder where systemd looks for a user's own units.
    /// </summary>
    public string UnitFolder => Path.Combine(ConfigHome, "systemd", "user");
    public HeadlessHost Host { get; }
    public List<List<string>> Launched { get; } = new();
    public string[] Messages { get; set; } = ["Come back and climb!"];
    public CalendarUnit AuthoredInterval { get; set; } = CalendarUnit.Week;

    private SceneObject AddManager(string name)
    {
        // Messages and AuthoredInterval are read when the scene loads, so a test that changes them
        // must do so before Start.
        var o = new SceneObject(name);
        o.AddComponent(new TLW_NotificationManager { TimeValue = 24, Messages = Messages, Interval = AuthoredInterval, Title = "Ridgeline", Clock = new FixedClock(TenAm) });
        return o;
    }

    public void Start(string scene = "NotifyStart")
    {
        // One frame lets the manager start and hand its work to the kit, and Idle then waits until
        // the record and units have been written.
        Host.Start(scene);
        Host.StepFrames(1);
        Idle();
    }

    /// <summary>
    /// Fails the test after 20 seconds instead of letting it go on to read files that are only half
    /// done.
    /// </summary>
    public static void Idle() => Assert.True(NotificationKit.WaitIdle(TimeSpan.FromSeconds(20)), "the notification kit kept busy");

    /// <summary>
    /// Parses the file anew at each call, so a result held from before a change does not follow it.
    /// It throws if no start has written the record yet.
    /// </summary>
    public JsonObject Record() => JsonNode.Parse(File.ReadAllText(Path.Combine(DataPath, "notifications.json")))!.AsObject();

    /// <summary>
    /// Sorted by ordinal so that the order does not depend on the file system or the culture; a
    /// folder that was never made gives an empty list.
    /// </summary>
    public string[] Units() => Directory.Exists(UnitFolder) ? Directory.GetFiles(UnitFolder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>The same data folder in a new process.</summary>
    public NotificationFixture Restart(string? busAddress = null, bool platform = false, bool userManager = false, string? systemctl = null)
    {
        // Stops the old game before the new one opens the same files. Messages and
        // AuthoredInterval are not carried over. The new fixture does not own the folder, so the
        // first one must outlive it; using declarations ensure that, as they dispose in reverse
        // order.
        Host.Dispose();
        return new NotificationFixture(busAddress, platform, userManager, systemctl, DataPath);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownsData) try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}

public class NotificationTests
{
    private static (int Code, string Output) Run(string program, params string[] args)
    {
        // Arguments go in through ArgumentList, so paths with spaces or quotes reach the program
        // without any shell quoting.
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The expected times are in UTC, and systemd-analyze prints calendar times in the zone
        // that it is given.
        info.Environment["TZ"] = "UTC";
        using var p = Process.Start(info)!;
        // Reads the error stream in the background while standard output is drained. Reading one
        // after the other could hang if the program filled the pipe that nobody was reading.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        return (p.ExitCode, stdout + stderr.Result);
    }

    /// <summary>The record's compiled reader and writer must treat notifications.json as the reflection
    /// ones with the record's options did: files written before must read, and read the same.</summary>
    [Theory]
    [InlineData("{ \"Scheduled\": [ { \"Id\": \"a\", \"FireDate\": \"2026-12-24T10:00:00+00:00\", \"RepeatInterval\": \"Hour\", \"HasAction\": true, \"UserInfo\": { \"k\": \"v\", \"K\": \"w\" } } ], \"Shown\": [ 1, 4294967295 ], \"RegisteredTypes\": 3 }")]
    [InlineData("{ \"Scheduled\": [ { \"RepeatInterval\": 2, \"UserInfo\": null }, null ], \"Shown\": null, \"unknown\": { \"a\": [1] } }")]
    [InlineData("{ \"Scheduled\": [ { \"RepeatInterval\": \"Fortnight\" } ] }")]
    [InlineData("{ \"Shown\": [ -1 ] }")]
    [InlineData("[[[[[[[[[[]]]]]]]]]]")]
    public void The_record_reads_and_writes_as_the_reflection_serialiser_did(string text)
    {
        // The options that the compiled serialiser is held to: indented output, enum values by
        // name and a depth limit of 8, which the ten nested arrays in the last case exceed.
        var reflection = new System.Text.Json.JsonSerializerOptions
        {
            WriteIndented = true, MaxDepth = 8, Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
        };
        // Turns each outcome into text, so that a rewritten record, a null and the type of an
        // exception can all be compared. Input that both serialisers refuse passes if they refuse
        // it with the same exception type.
        string Outcome(Func<NotificationStore?> read, Func<NotificationStore, string> write)
        {
            try { return read() is { } store ? write(store) : "null"; }
            catch (Exception e) { return "threw " + e.GetType().Name; }
        }
        Assert.Equal(
            Outcome(() => System.Text.Json.JsonSerializer.Deserialize<NotificationStore>(text, reflection), store => System.Text.Json.JsonSerializer.Serialize(store, reflection)),
            Outcome(() => System.Text.Json.JsonSerializer.Deserialize(text, NotificationJson.Default.NotificationStore), store => System.Text.Json.JsonSerializer.Serialize(store, NotificationJson.Default.NotificationStore)));
    }

    [Fact]
    public void Each_start_withdraws_the_last_reminder_and_schedules_one_24_hours_on_repeating_hourly()
    {
        using var f = new NotificationFixture();
        f.Start();

        var scheduled = f.Record()["Scheduled"]!.AsArray();
        var entry = Assert.Single(scheduled)!;
        // Ten o'clock on the 23rd plus 24 hours. The date is parsed and printed again, so the way
        // the offset is written in the file does not matter.
        Assert.Equal("2026-12-24T10:00:00", DateTimeOffset.Parse((string)entry["FireDate"]!, CultureInfo.InvariantCulture).ToString("s", CultureInfo.InvariantCulture));
        Assert.Equal("Hour", (string)entry["RepeatInterval"]!); // the authored weekly interval has no effect
        Assert.Equal(CalendarUnit.Hour, TLW_NotificationManager.Instance!.Interval);
        Assert.Equal("Come back and climb!", (string)entry["AlertBody"]!); // a one-entry list always gives its text
        Assert.Equal(entry["AlertBody"]!.ToString(), entry["TickerText"]!.ToString());
        Assert.Equal(("Notification.mp3", "Icon.png", "alert action", "custom data"),
            ((string)entry["SoundName"]!, (string)entry["LargeIcon"]!, (string)entry["AlertAction"]!, (string)entry["UserInfo"]!["data"]!));
        Assert.Equal(7, (int)f.Record()["RegisteredTypes"]!);
        // No desktop here: the schedule is only kept, and one line says so.
        Assert.Equal(1, Log.Count(NotificationKit.RemindersOff));

        // The second run has to replace the entry: still one in the list, but with a new Id, so
        // reminders do not pile up from start to start.
        using var again = f.Restart();
        again.Start();
        Assert.Single(again.Record()["Scheduled"]!.AsArray());
        Assert.NotEqual((string)entry["Id"]!, (string)again.Record()["Scheduled"]![0]!["Id"]!);
    }

    /// <summary>The disk, counting the files moved over the notification record.</summary>
    private sealed class CountingFileSystem : IFileSystem
    {
        private readonly IFileSystem disk = DiskFileSystem.Instance;
        /// <summary>
        /// A field and not a property, because Interlocked needs a reference to it; the count may
        /// rise on the kit's background thread.
        /// </summary>
        public int RecordWrites;
        public FileKind KindOf(string path) => disk.KindOf(path);
        public Stream OpenRead(string path) => disk.OpenRead(path);
        public Stream CreateNew(string path) => disk.CreateNew(path);
        public Stream OpenAppend(string path) => disk.OpenAppend(path);
        public void Sync(Stream stream) => disk.Sync(stream);
        public void SyncFolder(string folder) => disk.SyncFolder(folder);
        public void Delete(string path) => disk.Delete(path);
        public void Move(string from, string to, bool overwrite)
        {
            // Counts a write at the moment a finished file is moved into place under the record's
            // name, so writes of other files are left out.
            if (Path.GetFileName(to) == "notifications.json") Interlocked.Increment(ref RecordWrites);
            disk.Move(from, to, overwrite);
        }
    }

    [Fact]
    public void A_start_withdraws_the_last_reminder_and_schedules_the_next_with_one_write_of_the_record()
    {
        using var f = new NotificationFixture();
        f.Start();
        var first = (string)f.Record()["Scheduled"]![0]!["Id"]!;

        using var again = f.Restart();
        var disk = new CountingFileSystem();
        // Put in place after the first run and before the second one's Start, so the count covers
        // the second start alone.
        FileSystem.Current = disk;
        again.Start();

        // Withdrawing and scheduling share one write, so no record on disk ever shows the state
        // between the two.
        Assert.Equal(1, disk.RecordWrites);
        var scheduled = Assert.Single(again.Record()["Scheduled"]!.AsArray())!;
        Assert.NotEqual(first, (string)scheduled["Id"]!);
        Assert.Equal(7, (int)again.Record()["RegisteredTypes"]!);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_removes_its_object_and_schedules_nothing()
    {
        using var f = new NotificationFixture();
        f.Start();
        var first = TLW_NotificationManager.Instance;
        string id = (string)f.Record()["Scheduled"]![0]!["Id"]!;

        // The first manager survives the change of scene, so the newcomer finds an instance
        // already there.
        SceneManager.Load("NotifyLater");
        f.Host.StepFrames(2);
        NotificationFixture.Idle();

        Assert.Same(first, TLW_NotificationManager.Instance);
        Assert.Null(SceneObject.Find("Second Manager"));
        // The same Id shows that the first schedule was left as it was, not withdrawn and made
        // again.
        Assert.Equal(id, (string)Assert.Single(f.Record()["Scheduled"]!.AsArray())!["Id"]!);
        Assert.Equal(1, Log.Count(NotificationKit.RemindersOff));
    }

    [Fact]
    public void The_timer_fires_first_at_10_the_next_day_then_hourly_and_both_units_pass_systemd_analyze_verify()
    {
        using var bus = new PrivateSessionBus();
        // A bus without a user manager: the unit files are written but not enabled, which is
        // enough to check their contents.
        using var f = new NotificationFixture(busAddress: bus.Address);
        f.Start();

        var units = f.Units();
        Assert.Equal(2, units.Length);
        var timer = units.Single(u => u.EndsWith(".timer", StringComparison.Ordinal));
        Assert.StartsWith("com.fernhollow.ridgeline-reminder-", timer);
        // Both files are verified together, since the timer names the service that it starts.
        var (code, output) = Run("systemd-analyze", "verify", Path.Combine(f.UnitFolder, timer), Path.Combine(f.UnitFolder, Path.ChangeExtension(timer, ".service")));
        // Warnings count as failures too, so the output must be empty as well as the exit code 0.
        Assert.True(code == 0 && output.Trim().Length == 0, output);
        Assert.Equal(1, Log.Count(NotificationKit.NoUserManager)); // a bus but no user manager: the units wait for one

        // The timer may carry several OnCalendar lines, and it fires whenever any one of them
        // matches.
        var calendars = File.ReadAllLines(Path.Combine(f.UnitFolder, timer))
            .Where(l => l.StartsWith("OnCalendar=", StringComparison.Ordinal)).Select(l => l["OnCalendar=".Length..]).ToArray();
        // Returns the earliest next firing across all the lines after the given time. In a trimmed
        // "Next elapse: Thu 2026-12-24 10:00:00 UTC", the label takes 13 characters and the
        // weekday 4, so the date and time fill positions 17 to 35. Lines that will never fire
        // again are passed over.
        DateTime Next(string after)
        {
            var (rc, text) = Run("systemd-analyze", ["calendar", "--base-time=" + after, .. calendars]);
            Assert.True(rc == 0, text);
            return text.Split('\n').Where(l => l.Contains("Next elapse:", StringComparison.Ordinal) && !l.Contains("never", StringComparison.Ordinal))
                .Select(l => DateTime.ParseExact(l.Trim()[17..36], "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Min();
        }
        Assert.Equal(new DateTime(2026, 12, 24, 10, 0, 0), Next("2026-12-23 10:00:00"));
        // One second past the first showing, the next is a full hour on and not a day.
        Assert.Equal(new DateTime(2026, 12, 24, 11, 0, 0), Next("2026-12-24 10:00:01"));
        // This and the next case carry the hourly firing over midnight and over the end of the
        // year, where a schedule tied to one day or one year would stop.
        Assert.Equal(new DateTime(2026, 12, 25, 0, 0, 0), Next("2026-12-24 23:00:01"));
        Assert.Equal(new DateTime(2027, 1, 1, 0, 0, 0), Next("2026-12-31 23:00:01"));
    }

    [Theory]
    [InlineData(2026, 12, 24, 10, 7, 5)]  // the common case, seconds kept
    [InlineData(2026, 1, 31, 23, 59, 59)] // last hour of the last day of a month
    [InlineData(2027, 2, 28, 0, 0, 0)]
    public void The_calendar_covers_every_hour_from_the_first_showing_on(int y, int mo, int d, int h, int mi, int s)
    {
        // The cases include the last hour of a month, where the second firing already falls in a
        // new day and a new month.
        var first = new DateTime(y, mo, d, h, mi, s);
        var lines = ReminderUnits.Calendar(first, CalendarUnit.Hour);
        // The base time is one second before the first showing because systemd-analyze lists times
        // after the base; from the first showing itself, that time would be missing.
        var (code, output) = Run("systemd-analyze", ["calendar", "--iterations=30", "--base-time=" + first.AddSeconds(-1).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), .. lines]);
        Assert.True(code == 0, output);
        // Each expression prints its own list under "Next elapse:" and "Iter. #" labels. From the
        // first colon, 6 characters skip the colon, the spaces and the weekday, and the next 19
        // are the date and time. Merged, without repeats and in order, the earliest 30 are the
        // timer's real firings, as each expression was asked for up to 30.
        var times = output.Split('\n').Where(l => l.Contains("Next elapse:", StringComparison.Ordinal) || l.Contains("Iter. #", StringComparison.Ordinal))
            .Select(l => DateTime.ParseExact(l.Trim()[(l.Trim().IndexOf(':') + 6)..][..19], "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
            .Distinct().Order().Take(30).ToArray();
        // No gap and no extra firing is allowed: with a start at 10:07:05 the list must be
        // 10:07:05, 11:07:05 and so on for 30 hours.
        Assert.Equal(Enumerable.Range(0, 30).Select(k => first.AddHours(k)), times);
    }

    [Fact]
    public void The_service_line_keeps_spaces_quotes_percents_and_dollars_inside_their_argument_and_refuses_control_characters()
    {
        using var f = new NotificationFixture();
        // The path has a space, a percent sign, quotes, a dollar sign and a backslash, all of
        // which mean something in an ExecStart line.
        var tricky = Path.Combine(f.DataPath, "a b", "100% \"$HOME\" \\x");
        var text = ReminderUnits.ServiceText([NotificationFixture.Dotnet, "--data-dir", tricky])!;
        // Inside the quoted argument a percent sign and a dollar sign are doubled, and a quote or
        // backslash gets a backslash before it, so 100% becomes 100%% and $HOME becomes $$HOME.
        // The --notify option is added by ServiceText and not by the caller.
        Assert.Contains("ExecStart=\"" + NotificationFixture.Dotnet + "\" \"--data-dir\" \"" + f.DataPath + "/a b/100%% \\\"$$HOME\\\" \\\\x\" --notify\n", text);
        Directory.CreateDirectory(f.UnitFolder);
        var service = Path.Combine(f.UnitFolder, "check.service");
        File.WriteAllText(service, text);
        var (code, output) = Run("systemd-analyze", "verify", service);
        Assert.True(code == 0 && output.Trim().Length == 0, output);

        // A line break would end ExecStart and let the rest be read as a directive of its own, so
        // no text is produced at all.
        Assert.Null(ReminderUnits.ServiceText([NotificationFixture.Dotnet, "--data-dir", "/tmp/x\nExecStartPost=/bin/rm"]));
        Assert.Null(ReminderUnits.ServiceText(["dotnet", "--notify"])); // not a full path
    }

    [Fact]
    public void With_a_user_manager_the_timer_is_enabled_and_the_next_start_disables_and_removes_it()
    {
        // Never started; it supplies the folder that holds the script and that the two later runs
        // share.
        using var f = new NotificationFixture(platform: true);
        var calls = Path.Combine(f.DataPath, "systemctl.calls");
        var systemctl = Path.Combine(f.DataPath, "systemctl");
        File.WriteAllText(systemctl, $"#!/bin/sh\necho \"$@\" >> '{calls}'\n");
        // Unix file modes and the shell script are needed from here on, so the test ends early on
        // other systems.
        if (!OperatingSystem.IsLinux()) return;
        File.SetUnixFileMode(systemctl, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var g = f.Restart(platform: true, userManager: true, systemctl: systemctl);
        g.Start();
        var timer = g.Units().Single(u => u.EndsWith(".timer", StringComparison.Ordinal));

        using var h = g.Restart(platform: true, userManager: true, systemctl: systemctl);
        h.Start();
        var next = h.Units().Single(u => u.EndsWith(".timer", StringComparison.Ordinal));

        Assert.NotEqual(timer, next);
        Assert.Equal(2, h.Units().Length);
        // The first start reloads and enables its timer. The second disables the old timer and
        // reloads once its files are gone, then reloads again for the new files and enables the
        // new timer.
        Assert.Equal(["--user daemon-reload", $"--user enable --now {timer}", $"--user disable --now {timer}", "--user daemon-reload", "--user daemon-reload", $"--user enable --now {next}"],
            File.ReadAllLines(calls));
        Assert.Contains(Log.Snapshot(), e => e.Message.StartsWith("Reminder scheduled: first at 2026-12-24 10:00, then every hour", StringComparison.Ordinal));
    }

    [Fact]
    public void Notify_shows_the_reminder_through_the_desktop_service_and_a_click_starts_the_game_from_the_notification()
    {
        using var bus = new PrivateSessionBus();
        // The fake service answers each notification with the default action, as if the player had
        // clicked on it.
        using var service = new FakeNotificationService(bus.Address, clickAction: "default");
        using var game = new NotificationFixture(busAddress: bus.Address);
        game.Start();
        // The timer's --notify runs while no game does.
        using var f = game.Restart(busAddress: bus.Address);

        // Called without Start, since the timer's run shows the reminder without opening a scene.
        // It also waits for the click, which is why the launch can be checked straight afterwards.
        Assert.True(NotificationKit.PresentScheduled());

        var shown = Assert.Single(service.Notifications);
        Assert.Equal(("Ridgeline", "Ridgeline", "Come back and climb!"), (shown.AppName, shown.Summary, shown.Body));
        Assert.Equal(["default", "alert action"], shown.Actions);
        Assert.True(File.Exists(shown.Icon), shown.Icon);
        Assert.EndsWith("Notification.wav", shown.Hints["sound-file"]);
        Assert.True(File.Exists(shown.Hints["sound-file"]));
        var launched = Assert.Single(f.Launched);
        // The option comes last in the command and tells the new game that it was opened from the
        // notification.
        Assert.Equal(NotificationKit.FromNotificationOption, launched[^1]);
        Assert.Equal(["--data-dir", f.DataPath], launched[2..4]);
        // The service's id is kept in the record so that the next start, a different process, can
        // close that notification.
        Assert.Equal(shown.Id, (uint)f.Record()["Shown"]![0]!);

        // The next start takes the shown reminder down and withdraws the schedule before it makes the new one.
        using var next = f.Restart(busAddress: bus.Address);
        next.Start();
        Assert.Equal([shown.Id], service.Closed);
        Assert.Empty(next.Record()["Shown"]!.AsArray());
        Assert.Single(next.Record()["Scheduled"]!.AsArray());
    }

    [Fact]
    public void Started_from_the_notification_the_manager_logs_the_launch()
    {
        using var f = new NotificationFixture();
        // Set before Start, since the manager looks for the mark as it starts.
        NotificationKit.MarkLaunchedFromNotification();
        f.Start();
        Assert.Equal(1, Log.Count(TLW_NotificationManager.LaunchedLocal));
    }

    [Fact]
    public void A_reminder_that_comes_due_while_the_game_runs_goes_to_the_game_not_the_desktop()
    {
        using var bus = new PrivateSessionBus();
        using var service = new FakeNotificationService(bus.Address);
        using var f = new NotificationFixture(busAddress: bus.Address);
        f.Start();
        // The running game takes its name on the bus in the background.
        var deadline = Stopwatch.StartNew();
        // Until the game has its name on the bus, a reminder still goes to the desktop. So the
        // loop counts a success only if nothing reached the service, and otherwise clears what did
        // and tries again every 50 ms for up to ten seconds.
        bool delivered = false;
        while (!delivered && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            delivered = NotificationKit.PresentScheduled() && service.Notifications.IsEmpty;
            if (!delivered) { service.Notifications.Clear(); Thread.Sleep(50); }
        }
        Assert.True(delivered);
        // The reminder arrives on another thread, and the manager gets it during the next frame.
        f.Host.StepFrames(1);

        Assert.Equal(1, Log.Count(TLW_NotificationManager.ReceivedLocal));
        Assert.Equal(1, Log.Count("The game is running: the reminder went to it."));
    }

    [Fact]
    public void A_missing_bus_or_notification_service_is_logged_and_never_thrown()
    {
        using var bus = new PrivateSessionBus();
        using var game = new NotificationFixture(busAddress: bus.Address);
        game.Start();
        using var f = game.Restart(busAddress: bus.Address);
        // The bus connects but nobody answers for notifications, so the call gives false and an
        // error in the log, not an exception.
        Assert.False(NotificationKit.PresentScheduled()); // a bus, but no notification service on it
        Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Error && e.Message.StartsWith("The reminder was not shown: the notification service refused it", StringComparison.Ordinal));

        // The address points to a socket that does not exist, so here the connection itself fails,
        // which has a log message of its own.
        using var gone = f.Restart(busAddress: "unix:path=" + Path.Combine(f.DataPath, "no-bus-here"));
        gone.Start(); // clearing and scheduling on a dead bus: logged, the schedule still kept
        Assert.Single(gone.Record()["Scheduled"]!.AsArray());
        using var notify = gone.Restart(busAddress: "unix:path=" + Path.Combine(f.DataPath, "no-bus-here"));
        Assert.False(NotificationKit.PresentScheduled());
        Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Error && e.Message.StartsWith("The reminder cannot be shown: the session bus did not connect", StringComparison.Ordinal));
    }

    [Fact]
    public void The_reminders_switch_is_on_by_default_and_off_withdraws_the_reminder_and_schedules_nothing()
    {
        using var f = new NotificationFixture(platform: true);
        // Read before Start on a fresh folder, so true is the default and not a kept choice.
        Assert.True(TLW_NotificationManager.RemindersEnabled);
        f.Start();
        Assert.Single(f.Record()["Scheduled"]!.AsArray());

        // Takes effect at once: the entry that is already scheduled is withdrawn without waiting
        // for the next start.
        TLW_NotificationManager.SetRemindersEnabled(false);
        NotificationFixture.Idle();
        Assert.Empty(f.Record()["Scheduled"]!.AsArray());

        // The choice is kept in the data folder, so the next run starts switched off and leaves
        // neither a record entry nor unit files.
        using var off = f.Restart(platform: true);
        off.Start();
        Assert.False(TLW_NotificationManager.RemindersEnabled);
        Assert.Empty(off.Record()["Scheduled"]!.AsArray());
        Assert.Empty(off.Units());

        // Switching on again schedules straight away in the running game.
        TLW_NotificationManager.SetRemindersEnabled(true);
        NotificationFixture.Idle();
        Assert.Single(off.Record()["Scheduled"]!.AsArray());
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Scheduled\":[{\"Id\":\"x\",\"FireDate\":\"soon\"}],\"Shown\":[1]}")]
    public void A_broken_record_starts_empty_and_the_start_still_schedules(string record)
    {
        using var f = new NotificationFixture();
        // Begins with a byte order mark. The first record is not JSON at all, while the second is
        // well formed but has a date that cannot be read; either way the start must go on and
        // write a good record.
        File.WriteAllText(Path.Combine(f.DataPath, "notifications.json"), "\uFEFF" + record);
        f.Start();
        Assert.Single(f.Record()["Scheduled"]!.AsArray());
    }

    [Fact]
    public void The_settings_screen_switches_reminders_off_and_on_and_the_choice_is_kept()
    {
        using var f = new Menus.MenuFixture();
        f.Open("MainMenu");
        f.Host.StepFrames(1);
        Assert.True(f.Host.Click("SettingsButton"));
        // Found once while the settings are open and used again after they close and reopen, so
        // the same label object has to stay in use.
        var label = Menus.MenuFixture.Find<Ridgeline.Engine.UI.UIText>("RemindersSwitchLabel");
        Assert.Equal(RemindersSwitch.OnText, label.Text);

        Assert.True(f.Host.Click("RemindersSwitch"));
        Assert.Equal(RemindersSwitch.OffText, label.Text);
        // The fallback is the opposite of the expected value, here and in the last check, so a key
        // that was never written fails the test.
        Assert.Equal(0, Prefs.GetInt(TLW_NotificationManager.RemindersKey, 1));
        Assert.True(f.Host.Click("SettingsCancelButton"));
        Assert.True(f.Host.Click("SettingsButton"));
        Assert.Equal(RemindersSwitch.OffText, label.Text);

        Assert.True(f.Host.Click("RemindersSwitch"));
        Assert.Equal(1, Prefs.GetInt(TLW_NotificationManager.RemindersKey, 0));
    }

    [Fact]
    public void The_program_wires_notify_and_from_notification()
    {
        var data = Directory.CreateTempSubdirectory("ridgeline-notify-program-").FullName;
        // This process's desktop, as the program reads it, is made empty: nothing reaches the user's folders or bus.
        string[] names = ["XDG_CONFIG_HOME", "DBUS_SESSION_BUS_ADDRESS", "XDG_RUNTIME_DIR"];
        // The environment belongs to the whole test process, so the old values are kept and put
        // back in the finally block even if an assertion fails.
        var saved = names.Select(Environment.GetEnvironmentVariable).ToArray();
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(data, "config"));
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", null);
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", null);
        try
        {
            // With no bus address there is nowhere to show a reminder, so the program reports
            // failure through its exit code.
            Assert.Equal(Ridgeline.Desktop.Program.ExitFailed, Ridgeline.Desktop.Program.Main(["--notify", "--data-dir", data]));

            // Thirty frames are enough for the manager to start, log the launch from the
            // notification and schedule the next reminder.
            Assert.Equal(Ridgeline.Desktop.Program.ExitOk,
                Ridgeline.Desktop.Program.Main(["--headless", "--frames", "30", "--from-notification", "--promo-server", "off", "--data-dir", data]));
            NotificationFixture.Idle();
            var log = File.ReadAllText(Path.Combine(data, "Player.log"));
            Assert.Contains(TLW_NotificationManager.LaunchedLocal, log);
            Assert.Contains(NotificationKit.RemindersOff, log);
            Assert.Single(JsonNode.Parse(File.ReadAllText(Path.Combine(data, "notifications.json")))!["Scheduled"]!.AsArray());
            // With no desktop to be found, the schedule stays in the record and no unit folder is
            // made.
            Assert.False(Directory.Exists(Path.Combine(data, "config")));
        }
        finally
        {
            // Comes before the clean-up so that the environment is restored even if deleting the
            // folder throws something other than an IOException.
            for (int i = 0; i < names.Length; i++) Environment.SetEnvironmentVariable(names[i], saved[i]);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
