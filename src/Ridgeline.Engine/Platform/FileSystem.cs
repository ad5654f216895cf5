using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ridgeline.Engine;

/// <summary>What a path names, looked at without following a link in its last component.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// The file operations the game's own files (save, preferences, log, analytics, written images and
/// replays) go through. Files are opened without following a link in their last component, and a
/// flush to disk reports a failure instead of hiding it. Tests put a faulty one in to play read
/// errors and failed flushes.
/// </summary>
public interface IFileSystem
{
    FileKind KindOf(string path);
    /// <summary>Opens an existing file for reading; a link is refused.</summary>
    Stream OpenRead(string path);
    /// <summary>Creates a file that must not exist yet, for writing.</summary>
    Stream CreateNew(string path);
    /// <summary>Opens a file for appending, creating it when missing; a link is refused.</summary>
    Stream OpenAppend(string path);
    /// <summary>Makes what was written to <paramref name="stream"/> durable; throws <see cref="IOException"/> when the system says it is not.</summary>
    void Sync(Stream stream);
    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/>, replacing it when <paramref name="overwrite"/>.</summary>
    void Move(string from, string to, bool overwrite);
    /// <summary>Makes a rename in <paramref name="folder"/> durable.</summary>
    void SyncFolder(string folder);
    void Delete(string path);
}

/// <summary>The file system in use: the disk, unless a test has put another in.</summary>
public static class FileSystem
{
    internal sealed class State
    {
        public IFileSystem Current = DiskFileSystem.Instance;
    }

    /// <summary>The file system of the host the caller runs under.</summary>
    public static IFileSystem Current { get => EngineContext.Current.fileSystem.Current; set => EngineContext.Current.fileSystem.Current = value; }
}

/// <summary>The real disk. On Linux files are opened with O_NOFOLLOW and flushed with a checked fsync.</summary>
public sealed class DiskFileSystem : IFileSystem
{
    public static readonly DiskFileSystem Instance = new();

    private DiskFileSystem() { }

    public FileKind KindOf(string path)
    {
        if (Native.Available) return Native.KindOf(path);
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    public Stream OpenRead(string path)
    {
        // Non-blocking, so a FIFO put in a file's place cannot hold the game at open.
        if (Native.Available) return Native.Open(path, Native.O_RDONLY | Native.O_NONBLOCK);
        RefuseLink(path);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    public Stream CreateNew(string path)
    {
        if (Native.Available) return Native.Open(path, Native.O_WRONLY | Native.O_CREAT | Native.O_EXCL);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    public Stream OpenAppend(string path)
    {
        if (Native.Available) return Native.Open(path, Native.O_WRONLY | Native.O_CREAT | Native.O_APPEND);
        RefuseLink(path);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    public void Sync(Stream stream)
    {
        stream.Flush();
        if (Native.Available && stream is FileStream fs) Native.Sync(fs.SafeFileHandle);
        else if (stream is FileStream other) other.Flush(flushToDisk: true);
    }

    public void Move(string from, string to, bool overwrite)
    {
        if (!overwrite && KindOf(to) != FileKind.Missing) throw new IOException($"{to} already exists");
        // rename(2) moves whatever is there (a link, a folder) without looking through it.
        if (Native.Available) Native.Rename(from, to);
        else File.Move(from, to, overwrite);
    }

    public void SyncFolder(string folder)
    {
        if (Native.Available) Native.SyncFolder(folder);
    }

    public void Delete(string path) => File.Delete(path);

    private static void RefuseLink(string path)
    {
        if (new FileInfo(path).LinkTarget != null) throw new IOException($"{path} is a symbolic link and is not followed");
    }

    /// <summary>libc on Linux: the flags and the stat layout of the two architectures we ship for.</summary>
    private static class Native
    {
        public const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_EXCL = 0x80, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        private const int ENOENT = 2, EPERM = 1, EACCES = 13, EEXIST = 17, ELOOP = 40, ENOTDIR = 20;

        public static readonly bool Available = OperatingSystem.IsLinux()
            && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

        private static bool Arm => RuntimeInformation.ProcessArchitecture == Architecture.Arm64;
        private static int O_NOFOLLOW => Arm ? 0x8000 : 0x20000;
        private static int O_DIRECTORY => Arm ? 0x4000 : 0x10000;
        private static int ModeOffset => Arm ? 16 : 24;

        [DllImport("libc", SetLastError = true, EntryPoint = "open")]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true, EntryPoint = "fsync")]
        private static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true, EntryPoint = "close")]
        private static extern int close(int fd);

        [DllImport("libc", SetLastError = true, EntryPoint = "lstat")]
        private static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        public static FileStream Open(string path, int flags)
        {
            int fd = open(path, flags | O_NOFOLLOW | O_CLOEXEC, 0x1B6); // rw-rw-rw- less the umask
            if (fd < 0) throw Fail(Marshal.GetLastPInvokeError(), path);
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try { return new FileStream(handle, (flags & 3) == O_RDONLY ? FileAccess.Read : FileAccess.Write, bufferSize: 0); }
            catch { handle.Dispose(); throw; }
        }

        public static void Sync(SafeFileHandle handle)
        {
            bool added = false;
            handle.DangerousAddRef(ref added);
            try
            {
                if (fsync((int)handle.DangerousGetHandle()) != 0) throw Fail(Marshal.GetLastPInvokeError(), "fsync");
            }
            finally { if (added) handle.DangerousRelease(); }
        }

        [DllImport("libc", SetLastError = true, EntryPoint = "rename")]
        private static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

        public static void Rename(string from, string to)
        {
            if (rename(from, to) != 0) throw Fail(Marshal.GetLastPInvokeError(), from);
        }

        public static void SyncFolder(string folder)
        {
            int fd = open(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
            if (fd < 0) throw Fail(Marshal.GetLastPInvokeError(), folder);
            try { if (fsync(fd) != 0) throw Fail(Marshal.GetLastPInvokeError(), "fsync of " + folder); }
            finally { close(fd); }
        }

        public static FileKind KindOf(string path)
        {
            var buffer = new byte[256];
            if (lstat(path, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return FileKind.Missing;
                throw Fail(errno, path);
            }
            int type = BitConverter.ToInt32(buffer, ModeOffset) & 0xF000;
            return type switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0xA000 => FileKind.Link,
                _ => FileKind.Other,
            };
        }

        private static Exception Fail(int errno, string what)
        {
            string text = $"{what}: {Marshal.GetPInvokeErrorMessage(errno)}";
            return errno switch
            {
                ENOENT => new FileNotFoundException(text),
                EACCES or EPERM => new UnauthorizedAccessException(text),
                EEXIST => new IOException(text),
                ELOOP => new IOException($"{what} is a symbolic link and is not followed"),
                _ => new IOException(text, errno),
            };
        }
    }
}
