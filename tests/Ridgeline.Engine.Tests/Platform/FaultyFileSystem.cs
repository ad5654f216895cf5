using Ridgeline.Engine;

namespace Ridgeline.Engine.Tests;

/// <summary>The real disk, except that reads and flushes of the named file fail when told to.</summary>
internal sealed class FaultyFileSystem : IFileSystem
{
    private readonly IFileSystem disk = DiskFileSystem.Instance;

    /// <summary>File name (not path) the faults apply to; temporary files of it count as it.</summary>
    public string FileName = "";
    /// <summary>Opens for reading that fail with an I/O error before reads work again; -1 fails them all.</summary>
    public int ReadFailures;
    public bool FailSync;
    public int ReadAttempts;

    private bool Applies(string path)
    {
        var name = Path.GetFileName(path);
        return name == FileName || name.StartsWith("." + FileName + ".", StringComparison.Ordinal);
    }

    public FileKind KindOf(string path) => disk.KindOf(path);

    public Stream OpenRead(string path)
    {
        if (Applies(path))
        {
            ReadAttempts++;
            if (ReadFailures != 0)
            {
                if (ReadFailures > 0) ReadFailures--;
                throw new IOException($"{path}: Input/output error", 5);
            }
        }
        return disk.OpenRead(path);
    }

    private readonly HashSet<Stream> written = new();

    public Stream CreateNew(string path)
    {
        var stream = disk.CreateNew(path);
        if (Applies(path)) written.Add(stream);
        return stream;
    }
    public Stream OpenAppend(string path) => disk.OpenAppend(path);

    public void Sync(Stream stream)
    {
        if (FailSync && written.Contains(stream)) throw new IOException("fsync: Input/output error", 5);
        disk.Sync(stream);
    }

    public void Move(string from, string to, bool overwrite) => disk.Move(from, to, overwrite);
    public void SyncFolder(string folder) => disk.SyncFolder(folder);
    public void Delete(string path) => disk.Delete(path);
}
