namespace Ridgeline.Tests;

/// <summary>
/// This test run's temporary files: all in one folder of the process, so the run leaves nothing behind
/// when it ends, whatever a test did with what it made.
/// </summary>
internal static class TestTemp
{
    private static readonly string Root = CreateRoot();

    private static string CreateRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), $"ridgeline-run-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return root;
    }

    /// <summary>A new empty folder whose name starts with <paramref name="prefix"/>.</summary>
    public static string Folder(string prefix = "folder-")
    {
        var path = Path.Combine(Root, prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>A fresh path for a file or folder that does not exist yet.</summary>
    public static string NewPath(string prefix, string extension = "") => Path.Combine(Root, prefix + Guid.NewGuid().ToString("N") + extension);
}
