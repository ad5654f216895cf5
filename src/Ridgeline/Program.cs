using Ridgeline.Engine;
using Ridgeline.Engine.Raylib;
using Ridgeline.CrossPromo;
using Ridgeline.Mediation;

namespace Ridgeline.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    /// <summary>The game could not run as asked (no window, the screenshot could not be written).</summary>
    public const int ExitFailed = 1;
    /// <summary>A bad command line, or a first scene that does not exist.</summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok) return BadUsage(parsed.Error!);
        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.Out.Write(CommandLine.Usage);
            return ExitOk;
        }
        RidgelineGame.WarmUpInBackground();
        if (options.PromoServer == null && !options.Notify) promoBinding = EmbeddedPromoServer.BindInBackground();
        try
        {
            return Run(options);
        }
        finally
        {
            // A socket bound for a run that ended before it started a server.
            if (promoBinding != null) EmbeddedPromoServer.Release(promoBinding);
            promoBinding = null;
        }
    }

    private static int Run(LaunchOptions options)
    {
        string? dataDir = null;
        string? screenshot = null;
        try
        {
            if (options.DataDir != null)
            {
                dataDir = Path.GetFullPath(options.DataDir);
                if (!App.TryPrepareDataFolder(dataDir, out var problem)) return BadUsage($"--data-dir '{options.DataDir}' cannot be used as a folder: {problem}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return BadUsage($"--data-dir '{options.DataDir}' cannot be used as a folder: {e.Message}");
        }
        var defaultDataDir = App.DefaultDataPath(RidgelineGame.Options().DataFolderName);
        if (dataDir == null && !App.TryPrepareDataFolder(defaultDataDir, out var defaultProblem))
        {
            Console.Error.WriteLine($"Ridgeline: the data folder {defaultDataDir} cannot be used ({defaultProblem}); --data-dir DIR names another.");
            return ExitFailed;
        }
        try
        {
            if (options.Screenshot != null) screenshot = Path.GetFullPath(options.Screenshot);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return BadUsage($"--screenshot '{options.Screenshot}' is not a usable file name: {e.Message}");
        }

        InputReplay? replay = null;
        if (options.Replay != null)
        {
            replay = InputReplay.Load(options.Replay, out var replayError);
            if (replay == null) return BadUsage($"--replay: {replayError}");
        }
        string? record = null;
        try
        {
            if (options.Record != null) record = Path.GetFullPath(options.Record);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return BadUsage($"--record '{options.Record}' is not a usable file name: {e.Message}");
        }
        var outputProblem = OutputProblem("--screenshot", screenshot) ?? OutputProblem("--record", record);
        if (outputProblem != null)
        {
            Console.Error.WriteLine($"Ridgeline: {outputProblem}.");
            return ExitFailed;
        }
        pendingReplay = replay;
        recordPath = record;

        if (options.Notify) return Reminders.Notify(dataDir);
        var hostOptions = RidgelineGame.Options(dataDir);
        hostOptions.DeviceModel = options.DeviceModel;
        if (options.Seed is int seed) hostOptions.Seed = seed;
        try
        {
            return options.Headless ? RunHeadless(options, hostOptions) : RunWindow(options, hostOptions, screenshot);
        }
        finally
        {
            promoServer?.Dispose();
            promoServer = null;
        }
    }

    private static EmbeddedPromoServer? promoServer;
    private static Task<(ulong Handle, int Port)>? promoBinding;

    private static InputReplay? pendingReplay;
    private static string? recordPath;
    private static InputRecorder? recorder;

    private static int RunWindow(LaunchOptions options, HostOptions hostOptions, string? screenshot)
    {
        using var host = new DesktopHost(hostOptions, new WindowOptions { ScreenshotPath = screenshot, Antialias = options.Msaa, MaxFps = options.MaxFps, WhileOpening = RidgelineGame.Register });
        if (!host.WindowOpen)
        {
            Console.Error.WriteLine($"Ridgeline: the window could not be opened: {host.WindowFailure}; --headless runs without one.");
            return ExitFailed;
        }
        if (!StartGame(host, options, registered: true)) return ExitUsage;
        // A replay counts frames, so the window steps as the headless host does while one plays.
        if (pendingReplay != null) host.FixedStep = HeadlessHost.Step;
        // A screenshot alone asks for a picture, not a session: the first frame drawn is it.
        host.Run(options.Frames ?? (screenshot != null ? 1 : null));
        Reminders.Finish();
        if (!SaveRecording()) return ExitFailed;
        if (screenshot != null && !host.ScreenshotWritten)
        {
            Console.Error.WriteLine($"Ridgeline: the screenshot could not be written to {screenshot} (see the log above).");
            return ExitFailed;
        }
        return ExitOk;
    }

    private static int RunHeadless(LaunchOptions options, HostOptions hostOptions)
    {
        using var host = new HeadlessHost(hostOptions);
        if (!StartGame(host, options)) return ExitUsage;
        int frames = 0;
        while (!App.QuitRequested && (options.Frames is not int limit || frames < limit))
        {
            host.StepFrames(1);
            frames++;
        }
        Log.Info($"Headless run ended after {frames} frames{(App.QuitRequested ? ", the game having quit" : "")}.");
        Reminders.Finish();
        return SaveRecording() ? ExitOk : ExitFailed;
    }

    /// <summary>Installs the game into the new host and opens the first scene; false (said on stderr) for an unknown scene.</summary>
    /// <param name="registered">Whether the game's scenes are registered already (the window's host does
    /// that while the window opens), so only the saved window is left to apply.</param>
    private static bool StartGame(GameHost host, LaunchOptions options, bool registered = false)
    {
        string scene = options.Scene;
        if (registered) RidgelineGame.ApplySavedWindow();
        else RidgelineGame.Install();
        ShowcaseController.Reset();
        // Set after the game is installed (installing resets them), before the game scene is built.
        Reminders.UseDesktop(options.DataDir == null ? null : App.DataPath);
        if (options.FromNotification) Kits.Notifications.NotificationKit.MarkLaunchedFromNotification();
        Scenes.DirectStart.Level = options.Level;
        Scenes.DirectStart.Mode = options.Mode;
        PromotionServer.BaseUrl = PromoServerAddress(options);
        if (!SceneManager.IsRegistered(Showcase.SceneName)) SceneManager.Register(Showcase.SceneName, Showcase.Build);
        AnswerConsent(options);
        host.Start(scene);
        if (promoServer != null) host.InputSampled += ServeAfterFirstFrame(host, promoServer);
        if (SceneManager.IsRegistered(scene))
        {
            pendingReplay?.Attach(host);
            if (recordPath != null) recorder = new InputRecorder();
            return true;
        }
        var known = string.Join(", ", SceneManager.RegisteredNames.Order(StringComparer.Ordinal));
        Console.Error.WriteLine($"Ridgeline: there is no scene called '{scene}'. Known scenes: {known}.");
        return false;
    }

    /// <summary>Starts the built-in server's work as the second frame begins: the first frame is the
    /// player's first sight of the game, and its requests wait in the socket's backlog meanwhile.</summary>
    private static Action ServeAfterFirstFrame(GameHost host, EmbeddedPromoServer server)
    {
        int frames = 0;
        Action? serve = null;
        serve = () =>
        {
            if (++frames < 2) return;
            host.InputSampled -= serve;
            server.Serve();
        };
        return serve;
    }

    /// <summary>The server the game's cross-promotion and remote configuration talk to; binds the built-in one on first use.</summary>
    private static string? PromoServerAddress(LaunchOptions options)
    {
        if (options.PromoServer == "off") return null;
        if (options.PromoServer != null) return options.PromoServer;
        if (promoServer == null)
        {
            var binding = promoBinding ?? EmbeddedPromoServer.BindInBackground();
            promoBinding = null;
            promoServer = EmbeddedPromoServer.Start(App.DataPath, binding);
        }
        return promoServer?.BaseUrl;
    }

    /// <summary>
    /// Stores the privacy answer the command line gave, as the dialogue would. A replay presses only
    /// the on-screen climbing buttons, so on a fresh data folder it would play on under the dialogue:
    /// unless told otherwise it declines, and leaves an answer already stored alone.
    /// </summary>
    private static void AnswerConsent(LaunchOptions options)
    {
        int? answer = options.Consent switch { true => 1, false => 0, null => null };
        if (answer == null && pendingReplay != null
            && Prefs.GetInt(CN_PrivacyConsent.ConsentKey, CN_PrivacyConsent.NotAnswered) == CN_PrivacyConsent.NotAnswered)
            answer = 0;
        if (answer is int value) Prefs.SetInt(CN_PrivacyConsent.ConsentKey, value);
    }

    /// <summary>Writes the recording when one was asked for; false (said on stderr) when it could not be written.</summary>
    private static bool SaveRecording()
    {
        if (recorder == null || recordPath == null) return true;
        try
        {
            recorder.Save(recordPath);
            Log.Info($"Recorded {recorder.Events.Count} button changes to {recordPath}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The recording could not be written to {recordPath}: {e.Message}");
            Console.Error.WriteLine($"Ridgeline: the recording could not be written to {recordPath} (see the log above).");
            return false;
        }
    }

    /// <summary>A file the run writes replaces only a regular file (or makes a new one), never a device, pipe, folder or link.</summary>
    private static string? OutputProblem(string option, string? path)
    {
        if (path == null) return null;
        try
        {
            var kind = FileSystem.Current.KindOf(path);
            return kind is FileKind.Missing or FileKind.Regular ? null
                : $"{option} {path} is not a regular file but {AtomicFile.Describe(kind)}; only a regular file or a new one is written";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} {path} cannot be looked at: {e.Message}";
        }
    }

    private static int BadUsage(string message)
    {
        // Messages quoted from the system often end in a full stop of their own.
        Console.Error.WriteLine($"Ridgeline: {message.TrimEnd().TrimEnd('.')}.");
        Console.Error.WriteLine("Run 'Ridgeline --help' to see the options.");
        return ExitUsage;
    }
}
