/*
 * Exercises how the engine keeps preferences, atomically written files and its log on disk when
 * the content, the disk or the file kind is wrong. Each test works in a fresh temporary folder and
 * deletes it as its last step. A host is started on that folder first; tests that need a failing
 * disk then swap FileSystem.Current, so the order of host, fault and first access matters. Results
 * are mostly judged by reading the folder back with plain File calls, which bypass the code under
 * test.
 */
using System.Diagnostics;
using Ridgeline.Engine;

namespace Ridgeline.Engine.Tests;

public class FileTests
{
    private static string NewFolder() => TestTemp.Folder("ridgeline-files-");

    /// <summary>
    /// Runs the mkfifo command, so it needs a Unix-like system. The exit code is asserted so that a
    /// failed setup is not taken for a result of the test.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("{\"ConsentGiven\":1,\"ConsentGiven\":1}")]
    [InlineData("{\"\\uDFAA\":0}")]
    [InlineData("{ not json")]
    [InlineData("[1]")]
    public void An_unreadable_preferences_file_is_kept_aside_without_overwriting_earlier_copies(string content)
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, Prefs.FileName);
        // The first name for a set-aside copy is already taken, so the unreadable file has to move
        // on to ".bad.1".
        File.WriteAllText(path + ".bad", "an earlier copy");
        File.WriteAllText(path, content);
        using (Hosts.New(dir))
        {
            // The stored 1 in the duplicate-key case must not come through: a refused file yields
            // none of its values, only the caller's default of 5.
            Assert.Equal(5, Prefs.GetInt("ConsentGiven", 5));
            Assert.Single(Log.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains("Preferences file prefs.json is unreadable", StringComparison.Ordinal));
            Prefs.SetInt("ConsentGiven", 2);
        }
        Assert.Equal("an earlier copy", File.ReadAllText(path + ".bad"));
        Assert.Equal(content, File.ReadAllText(path + ".bad.1"));
        using (Hosts.New(dir)) Assert.Equal(2, Prefs.GetInt("ConsentGiven"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_preferences_file_the_disk_cannot_read_is_left_alone_and_the_run_keeps_preferences_in_memory()
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, Prefs.FileName);
        File.WriteAllText(path, "{\"ConsentGiven\":1}");
        using (Hosts.New(dir))
        {
            // Set before the first Prefs call, or the real file would be read. With -1 the counter
            // is never decremented, so retries fail as well.
            FileSystem.Current = new FaultyFileSystem { FileName = Prefs.FileName, ReadFailures = -1 };
            Assert.False(Prefs.HasKey("ConsentGiven"));
            Assert.True(Prefs.IsMemoryOnly);
            Prefs.SetInt("ConsentGiven", 2);
            Assert.Equal(2, Prefs.GetInt("ConsentGiven"));
            // Several Prefs calls went through by now, yet the failure is reported once.
            Assert.Equal(1, Log.Count("Preferences file prefs.json could not be read"));
        }
        // Checked after the host is disposed, so a save during shutdown would show up here. The
        // single file also rules out a set-aside copy.
        Assert.Equal("{\"ConsentGiven\":1}", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_failed_flush_keeps_the_old_file()
    {
        var dir = NewFolder();
        using var host = Hosts.New(dir);
        var path = Path.Combine(dir, "state.json");
        AtomicFile.WriteAllText(path, "old");
        // "old" was written through the real disk before this. The fault also matches names
        // starting with ".state.json.", so it reaches the temporary file that is flushed before
        // the replacement.
        FileSystem.Current = new FaultyFileSystem { FileName = "state.json", FailSync = true };
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "new"));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Only_regular_files_are_replaced_and_read()
    {
        var dir = NewFolder();
        using var host = Hosts.New(dir);
        var outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "theirs");
        var link = Path.Combine(dir, "link.json");
        File.CreateSymbolicLink(link, outside);
        var fifo = Path.Combine(dir, "fifo.json");
        MakeFifo(fifo);
        var folder = Path.Combine(dir, "folder.json");
        Directory.CreateDirectory(folder);

        foreach (var target in new[] { link, fifo, folder })
        {
            Assert.Throws<IOException>(() => AtomicFile.WriteAllText(target, "ours"));
            var started = Stopwatch.StartNew();
            // Opening a FIFO that has no writer blocks, so the kind must be checked before the
            // open. The 1000 passed here is a size limit, not the time limit below.
            Assert.Equal(ReadStatus.Unusable, AtomicFile.TryReadAllText(target, 1000, out _, out var problem));
            Assert.Contains("not a regular file", problem);
            Assert.True(started.ElapsedMilliseconds < 1000);
        }
        Assert.Equal("theirs", File.ReadAllText(outside));
        Assert.Equal(FileKind.Link, FileSystem.Current.KindOf(link));
        Assert.Equal(FileKind.Other, FileSystem.Current.KindOf(fifo));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Reads_drop_a_byte_order_mark_and_refuse_what_is_too_large_or_not_utf8()
    {
        var dir = NewFolder();
        using var host = Hosts.New(dir);
        var path = Path.Combine(dir, "a.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal(ReadStatus.Ok, AtomicFile.TryReadAllText(path, 100, out var text, out _));
        Assert.Equal("{}", text);
        // The file is five bytes, mark included, though its text is two characters: the limit of 4
        // is held against the raw bytes.
        Assert.Equal(ReadStatus.Unusable, AtomicFile.TryReadAllText(path, 4, out _, out _));
        File.WriteAllBytes(path, [(byte)'"', 0xFF, (byte)'"']);
        Assert.Equal(ReadStatus.Unusable, AtomicFile.TryReadAllText(path, 100, out _, out _));
        Assert.Equal(ReadStatus.Missing, AtomicFile.TryReadAllText(path + ".none", 100, out _, out _));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_log_file_does_not_follow_a_link_left_in_the_data_folder()
    {
        var dir = NewFolder();
        var outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "theirs");
        File.CreateSymbolicLink(Path.Combine(dir, "Player.log"), outside);
        using (var host = new HeadlessHost(new HostOptions { DataPath = dir, LogToConsole = false, LogToFile = true }))
            Log.Info("a line");
        // Both checks are needed: the link's target is untouched, and the line still reached a
        // Player.log in the folder.
        Assert.Equal("theirs", File.ReadAllText(outside));
        Assert.Contains("a line", File.ReadAllText(Path.Combine(dir, "Player.log")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void PlayerLogStopsAtItsLimitWithOneLineSayingSo()
    {
        var dir = NewFolder();
        using (var host = new HeadlessHost(new HostOptions { DataPath = dir, LogToConsole = false, LogToFile = true }))
        {
            Log.LimitFile(4096);
            for (int i = 0; i < 1000; i++) Log.Error($"the same fault, frame {i}");
            Assert.True(Log.Contains("the same fault, frame 999")); // the in-memory log keeps going
        }
        var text = File.ReadAllText(Path.Combine(dir, "Player.log"));
        // A thousand lines of over 20 characters far exceed 4096. The lower bound catches a log
        // that stops too early, and the extra 200 leaves room for the closing line.
        Assert.InRange(text.Length, 3000, 4096 + 200);
        Assert.EndsWith("later lines are not written to it." + Environment.NewLine, text);
        Directory.Delete(dir, true);
    }
}
