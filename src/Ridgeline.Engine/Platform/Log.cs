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
    private static readonly object gate = new();
    private static readonly List<LogEntry> entries = new();
    private static StreamWriter? file;
    private const int MemoryLimit = 20000;

    public static bool ToConsole { get; set; } = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    [HostReset]
    internal static void Reset()
    {
        lock (gate)
        {
            entries.Clear();
            file?.Dispose();
            file = null;
            Logged = null;
        }
    }

    /// <summary>Starts writing Player.log in <paramref name="folder"/>, replacing the previous run's file.</summary>
    public static void OpenFile(string folder)
    {
        lock (gate)
        {
            file?.Dispose();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "Player.log");
                var prev = Path.Combine(folder, "Player-prev.log");
                // Renames move a link itself, and the new file is created fresh, so a link put in
                // the data folder never sends the log elsewhere.
                var fs = FileSystem.Current;
                if (fs.KindOf(path) != FileKind.Missing) fs.Move(path, prev, overwrite: true);
                file = new StreamWriter(fs.CreateNew(path), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine($"Log file could not be opened in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile() { lock (gate) { file?.Dispose(); file = null; } }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, GameTime.FrameCount);
        Action<LogEntry>? handlers;
        lock (gate)
        {
            if (entries.Count >= MemoryLimit) entries.RemoveRange(0, MemoryLimit / 2);
            entries.Add(entry);
            var line = level switch { LogLevel.Warning => "[warning] " + message, LogLevel.Error => "[error] " + message, _ => message };
            if (ToConsole) Console.Out.WriteLine(line);
            try { file?.WriteLine(line); } catch (IOException) { file = null; }
            handlers = Logged;
        }
        handlers?.Invoke(entry);
    }

    /// <summary>A copy of the lines logged since the host was created (or the memory limit cut them).</summary>
    public static List<LogEntry> Snapshot() { lock (gate) return new List<LogEntry>(entries); }

    public static bool Contains(string text)
    {
        lock (gate)
            foreach (var e in entries) if (e.Message.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public static int Count(string text)
    {
        int n = 0;
        lock (gate)
            foreach (var e in entries) if (e.Message.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }
}
