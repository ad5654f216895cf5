using System.Reflection;
using System.Runtime.InteropServices;

namespace Ridgeline.Engine;

/// <summary>A window size in pixels, or full screen (the size then being what it returns to).</summary>
public readonly record struct WindowMode(int Width, int Height, bool FullScreen)
{
    public const int MinWidth = 640, MinHeight = 360, MaxWidth = 7680, MaxHeight = 4320;
}

/// <summary>What the program knows about itself and its machine, and what it may ask of the desktop.
/// The identity comes from the host's options, which the program fills in.</summary>
public static class App
{
    internal sealed class State(HostOptions options)
    {
        public string Identifier = options.Identifier;
        public string ProductName = options.ProductName;
        public string CompanyName = options.CompanyName;
        public string Version = DefaultVersion;
        public string DeviceModel = options.DeviceModel ?? DefaultDeviceModel();
        public readonly string DataFolderName = options.DataFolderName;
        public string? DataPath = options.DataPath == null ? null : Path.GetFullPath(options.DataPath);
        public bool DataPathCreated;
        public bool QuitRequested;
        public Func<Uri, bool>? LinkOpener;
        public Action<string>? LinkFailed;
        public readonly List<string> OpenedLinks = new();
        public WindowMode? PendingWindow;
        public WindowMode? Window;
        public readonly List<WindowMode> WindowChanges = new();
        public (int Width, int Height)? Monitor;
    }

    private static readonly string DefaultVersion =
        typeof(App).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    private static State S => EngineContext.Current.app;

    public static string Identifier { get => S.Identifier; set => S.Identifier = value; }
    public static string ProductName { get => S.ProductName; set => S.ProductName = value; }
    public static string Version { get => S.Version; set => S.Version = value; }
    public static string CompanyName { get => S.CompanyName; set => S.CompanyName = value; }

    /// <summary>The desktop system the engine runs on ("Linux", "Windows", "macOS").</summary>
    public static string PlatformName { get; } =
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "Windows" :
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "macOS" : "Linux";

    /// <summary>The device model; a command-line value replaces the machine's own description.</summary>
    public static string DeviceModel { get => S.DeviceModel; set => S.DeviceModel = value; }

    /// <summary>The per-user folder for saves, preferences and caches (created on first use).</summary>
    public static string DataPath
    {
        get
        {
            var s = S;
            var p = s.DataPath ??= DefaultDataPath(s.DataFolderName);
            if (!s.DataPathCreated) { Directory.CreateDirectory(p); s.DataPathCreated = true; }
            return p;
        }
        set { var s = S; s.DataPath = Path.GetFullPath(value); s.DataPathCreated = false; }
    }

    /// <summary>The data folder's path, without creating it.</summary>
    public static string DataFolder { get { var s = S; return s.DataPath ??= DefaultDataPath(s.DataFolderName); } }

    /// <summary>
    /// Creates the data folder when needed and proves it can hold the game's files; false with the
    /// reason when it cannot (a file in its place, no permission, a read-only disk).
    /// </summary>
    public static bool TryPrepareDataFolder(string folder, out string problem)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = AtomicFile.TemporaryPath(folder, "probe");
            using (var stream = FileSystem.Current.CreateNew(probe)) stream.WriteByte(0);
            FileSystem.Current.Delete(probe);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Raised by <see cref="Quit"/>; the host ends its loop after the current frame.</summary>
    public static bool QuitRequested => S.QuitRequested;

    /// <summary>Handles link opening; the desktop host starts the system browser, tests record it.</summary>
    public static Func<Uri, bool>? LinkOpener { get => S.LinkOpener; set => S.LinkOpener = value; }

    /// <summary>Told the address of a link the opener could not open (no browser on this machine), so
    /// the game can say so to the player instead of the button doing nothing.</summary>
    public static Action<string>? LinkFailed { get => S.LinkFailed; set => S.LinkFailed = value; }

    /// <summary>Every link that was handed on to be opened, oldest first (for tests and the log).</summary>
    public static List<string> OpenedLinks => S.OpenedLinks;

    public static void Quit() => S.QuitRequested = true;

    // The window -------------------------------------------------------------------------------------

    /// <summary>Asks for a window size or full screen; the host applies it before the next frame (a
    /// desktop window resizes or goes full screen, a headless host lays its screen out at that size).
    /// Sizes are kept within 640x360 to 7680x4320.</summary>
    public static void SetWindow(int width, int height, bool fullScreen)
        => S.PendingWindow = new WindowMode(Math.Clamp(width, WindowMode.MinWidth, WindowMode.MaxWidth), Math.Clamp(height, WindowMode.MinHeight, WindowMode.MaxHeight), fullScreen);

    /// <summary>The size of the monitor the window is on, as the desktop host last read it (null headless or unknown).</summary>
    public static (int Width, int Height)? MonitorSize
    {
        get => S.Monitor;
        set => S.Monitor = value is { Width: > 0, Height: > 0 } ? value : null;
    }

    /// <summary>The window as the host last applied it (null until something asked for a change).</summary>
    public static WindowMode? Window => S.Window;

    /// <summary>Every change the host applied, oldest first.</summary>
    public static IReadOnlyList<WindowMode> WindowChanges => S.WindowChanges;

    internal static bool TakeWindowRequest(out WindowMode mode)
    {
        var s = S;
        mode = s.PendingWindow ?? default;
        if (s.PendingWindow == null) return false;
        s.PendingWindow = null;
        return true;
    }

    /// <summary>Records the window as a host has made it.</summary>
    internal static void WindowApplied(WindowMode mode)
    {
        var s = S;
        s.Window = mode;
        if (s.WindowChanges.Count < 256) s.WindowChanges.Add(mode);
    }

    /// <summary>Opens an http or https link in the system browser; anything else is refused and logged.</summary>
    public static bool OpenUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open link '{url}': only http and https links are opened.");
            return false;
        }
        OpenedLinks.Add(uri.AbsoluteUri);
        Log.Info($"Opening link {uri.AbsoluteUri}");
        bool opened;
        try { opened = LinkOpener?.Invoke(uri) ?? true; }
        catch (Exception e)
        {
            Log.Warning($"The link {uri.AbsoluteUri} could not be opened: {e.Message}");
            opened = false;
        }
        if (!opened) LinkFailed?.Invoke(uri.AbsoluteUri);
        return opened;
    }

    /// <summary>The per-user data folder of a game whose folder is called <paramref name="folderName"/>.</summary>
    public static string DefaultDataPath(string folderName)
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root)) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, folderName);
    }

    private static string DefaultDeviceModel() => $"{PlatformName} desktop ({RuntimeInformation.OSArchitecture})";
}
