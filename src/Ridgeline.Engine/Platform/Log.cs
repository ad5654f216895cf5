using System.Text;

namespace Ridgeline.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>
/// The log: every line goes to the console, to Player.log in the data folder once it is known, and
/// to an in-memory list that tests read. Thread-safe, as web and kit callbacks may log from elsewhere.
/// </summary>
public static class Log
{
    private const int MemoryLimit = 20000;

    /// <summary>Player.log stops growing here: a fault repeated every frame must not fill the disk.</summary>
    internal const long DefaultFileLimit = 16L << 20;

    internal sealed class State
    {
        public readonly object Gate = new();
        // The most recent lines, oldest first: a long run keeps the same number, not a saw-tooth of them.
        public readonly Queue<LogEntry> Entries = new();
        public StreamWriter? File;
        public long FileBytes;
        public long FileLimit = DefaultFileLimit;
        public bool ToConsole = true;
        public Action<LogEntry>? Logged;

        public void CloseFile() { lock (Gate) { File?.Dispose(); File = null; } }
    }

    private static State S => EngineContext.Current.log;

    public static bool ToConsole { get => S.ToConsole; set => S.ToConsole = value; }

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged
    {
        add { var s = S; lock (s.Gate) s.Logged += value; }
        remove { var s = S; lock (s.Gate) s.Logged -= value; }
    }

    /// <summary>Starts writing Player.log in <paramref name="folder"/>, replacing the previous run's file.</summary>
    public static void OpenFile(string folder)
    {
        var s = S;
        lock (s.Gate)
        {
            s.File?.Dispose();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "Player.log");
                var prev = Path.Combine(folder, "Player-prev.log");
                // Renames move a link itself, and the new file is created fresh, so a link put in
                // the data folder never sends the log elsewhere.
                var fs = FileSystem.Current;
                if (fs.KindOf(path) != FileKind.Missing) fs.Move(path, prev, overwrite: true);
                s.File = new StreamWriter(fs.CreateNew(path), new UTF8Encoding(false)) { AutoFlush = true };
                s.FileBytes = 0;
            }
            catch (Exception e)
            {
                s.File = null;
                Console.Error.WriteLine($"Log file could not be opened in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile() => S.CloseFile();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var s = S;
        var entry = new LogEntry(level, message, GameTime.FrameCount);
        Action<LogEntry>? handlers;
        lock (s.Gate)
        {
            if (s.Entries.Count >= MemoryLimit) s.Entries.Dequeue();
            s.Entries.Enqueue(entry);
            var line = level switch { LogLevel.Warning => "[warning] " + message, LogLevel.Error => "[error] " + message, _ => message };
            if (s.ToConsole) Console.Out.WriteLine(line);
            if (s.File != null) WriteToFile(s, line);
            handlers = s.Logged;
        }
        handlers?.Invoke(entry);
    }

    private static void WriteToFile(State s, string line)
    {
        try
        {
            long bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (s.FileBytes + bytes > s.FileLimit)
            {
                s.File!.WriteLine($"[warning] Player.log reached its limit of {s.FileLimit >> 10} KiB: later lines are not written to it.");
                s.File.Dispose();
                s.File = null;
                return;
            }
            s.File!.WriteLine(line);
            s.FileBytes += bytes;
        }
        catch (IOException) { s.File = null; }
    }

    /// <summary>Lowers the size Player.log may reach (tests).</summary>
    internal static void LimitFile(long bytes) { var s = S; lock (s.Gate) s.FileLimit = bytes; }

    /// <summary>A copy of the lines logged since the host was created (or the memory limit cut them).</summary>
    public static List<LogEntry> Snapshot() { var s = S; lock (s.Gate) return new List<LogEntry>(s.Entries); }

    public static bool Contains(string text)
    {
        var s = S;
        lock (s.Gate)
            foreach (var e in s.Entries) if (e.Message.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public static int Count(string text)
    {
        int n = 0;
        var s = S;
        lock (s.Gate)
            foreach (var e in s.Entries) if (e.Message.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }
}
