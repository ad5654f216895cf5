using System.Globalization;
using System.Text;

namespace Ridgeline.Engine;

/// <summary>How a read of one of the game's files went.</summary>
public enum ReadStatus
{
    Ok,
    /// <summary>There is no file.</summary>
    Missing,
    /// <summary>The system could not read it (an I/O error, no permission): the content may be fine.</summary>
    Failed,
    /// <summary>What is there cannot be the game's file: too large, not a regular file, not UTF-8.</summary>
    Unusable,
}

/// <summary>
/// Replaces files whole: the content goes to a temporary file in the same folder, is flushed to
/// disk (a failed flush keeps the old file), then renamed over the target, and the folder is
/// flushed so the rename itself survives a power cut. Reads refuse links and oversized files.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    /// <summary>A temporary file this old is left over from a crash even if its process number is in use again.</summary>
    private static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(10);

    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
    internal sealed class State
    {
        public bool FolderSyncWarned;
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; throws <see cref="IOException"/> (the old file kept) when that cannot be done.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var fs = FileSystem.Current;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var kind = fs.KindOf(full);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException($"{full} is not a regular file ({Describe(kind)}); it is not replaced");
        var temp = TemporaryPath(dir, Path.GetFileName(full));
        try
        {
            if (fs.KindOf(temp) != FileKind.Missing) fs.Delete(temp);
            using (var stream = fs.CreateNew(temp))
            {
                stream.Write(bytes);
                fs.Sync(stream);
            }
            fs.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { fs.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        try { fs.SyncFolder(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new file is in place; only its survival of a power cut is in doubt.
            if (!EngineContext.Current.atomicFile.FolderSyncWarned) Log.Warning($"The folder {dir} could not be flushed to disk after replacing {Path.GetFileName(full)}: {e.Message}");
            EngineContext.Current.atomicFile.FolderSyncWarned = true;
        }
    }

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/>, without following a link.</summary>
    public static ReadStatus TryReadAllBytes(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        var fs = FileSystem.Current;
        try
        {
            var kind = fs.KindOf(path);
            if (kind == FileKind.Missing) { problem = "there is no file"; return ReadStatus.Missing; }
            if (kind != FileKind.Regular) { problem = $"it is not a regular file ({Describe(kind)})"; return ReadStatus.Unusable; }
            using var stream = fs.OpenRead(path);
            var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > maxBytes) { problem = $"it is larger than {maxBytes} bytes"; return ReadStatus.Unusable; }
                buffer.Write(chunk, 0, n);
            }
            bytes = buffer.ToArray();
            problem = "";
            return ReadStatus.Ok;
        }
        catch (FileNotFoundException) { problem = "there is no file"; return ReadStatus.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadStatus.Failed;
        }
    }

    /// <summary>As <see cref="TryReadAllBytes"/>, decoded as UTF-8 with a leading byte-order mark dropped; bytes that are not UTF-8 make it unusable.</summary>
    public static ReadStatus TryReadAllText(string path, int maxBytes, out string text, out string problem)
    {
        text = "";
        var status = TryReadAllBytes(path, maxBytes, out var bytes, out problem);
        if (status != ReadStatus.Ok) return status;
        if (!TryDecode(bytes, out text))
        {
            problem = "it is not UTF-8 text";
            return ReadStatus.Unusable;
        }
        return ReadStatus.Ok;
    }

    /// <summary>Strict UTF-8 without a leading byte-order mark.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out string text)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        try { text = StrictUtf8.GetString(bytes); return true; }
        catch (DecoderFallbackException) { text = ""; return false; }
    }

    /// <summary>Text that may start with a byte-order mark (a reply, a pasted file), without it.</summary>
    public static string WithoutBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>
    /// Moves an unreadable file aside as NAME.bad, or NAME.bad.1, NAME.bad.2 ... when earlier copies
    /// exist: a kept copy is never overwritten. Null (logged by the caller) when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, out string problem)
    {
        var fs = FileSystem.Current;
        problem = "";
        for (int i = 0; i < 1000; i++)
        {
            var target = i == 0 ? path + ".bad" : path + ".bad." + i.ToString(CultureInfo.InvariantCulture);
            try
            {
                if (fs.KindOf(target) != FileKind.Missing) continue;
                fs.Move(path, target, overwrite: false);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                // A copy that appeared between the look and the move is skipped; anything else stops.
                try { if (fs.KindOf(target) != FileKind.Missing) continue; } catch (IOException) { }
                return null;
            }
        }
        problem = "a thousand kept copies are already there";
        return null;
    }

    /// <summary>This process's temporary file for <paramref name="name"/> in <paramref name="dir"/>, named so
    /// that <see cref="RemoveStaleTemporaries"/> finds it once the process is gone.</summary>
    internal static string TemporaryPath(string dir, string name)
        => Path.Combine(dir, "." + name + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + TempSuffix);

    /// <summary>
    /// Removes the temporary files that saves interrupted by a crash left in <paramref name="folder"/>:
    /// those of processes that are gone, and any old enough that no write can still be using them.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(folder, ".*" + TempSuffix))
            {
                var name = Path.GetFileName(file);
                int dot = name.LastIndexOf('.', name.Length - TempSuffix.Length - 1);
                if (dot <= 0) continue;
                var pidText = name.AsSpan(dot + 1, name.Length - TempSuffix.Length - dot - 1);
                if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                bool stale = !ProcessIsAlive(pid) || DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleAge;
                if (!stale) continue;
                try
                {
                    if (FileSystem.Current.KindOf(file) != FileKind.Regular) continue;
                    FileSystem.Current.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Left-over temporary files in {folder} could not be looked for: {e.Message}");
        }
        if (removed > 0) Log.Info($"Removed {removed} temporary file(s) left in {folder} by interrupted saves.");
        return removed;
    }

    private static bool ProcessIsAlive(int pid)
    {
        if (pid == Environment.ProcessId) return false; // nothing of ours is being written when the host starts
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>What a kind of file is called in a message.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Link => "a symbolic link",
        FileKind.Directory => "a folder",
        FileKind.Other => "a device, pipe or socket",
        _ => kind.ToString(),
    };

    /// <summary>True when <paramref name="name"/> is a plain file name that stays inside its folder.</summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 200) return false;
        if (name is "." or "..") return false;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        return name.IndexOfAny(['/', '\\', ':', '\0']) < 0;
    }
}
