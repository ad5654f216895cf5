using System.Globalization;
using System.Text;
using Ridgeline.Level;
using Ridgeline.Session;

namespace Ridgeline.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    /// <summary>The persistent data folder; null for the per-user default.</summary>
    public string? DataDir { get; set; }
    public string Scene { get; set; } = RidgelineGame.FirstScene;
    public bool Headless { get; set; }
    /// <summary>Quit after this many frames; null runs until the game quits (or the window is closed).</summary>
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? DeviceModel { get; set; }
    public int? Seed { get; set; }
    public bool ShowHelp { get; set; }
    /// <summary>A recorded input replay to feed into the virtual buttons.</summary>
    public string? Replay { get; set; }
    /// <summary>Where to write the virtual-button presses of this run, as a replay.</summary>
    public string? Record { get; set; }
    /// <summary>The level the game scene plays when it is opened directly (1 unless given).</summary>
    public int Level { get; set; } = 1;
    /// <summary>The mode the game scene plays when it is opened directly.</summary>
    public GameMode Mode { get; set; } = GameMode.LevelMode;
    /// <summary>Cap on the window's frame rate; null runs as fast as the display allows.</summary>
    public int? MaxFps { get; set; }
    /// <summary>Show the scheduled reminder and exit, as the reminder timer asks.</summary>
    public bool Notify { get; set; }
    /// <summary>The player started the game from its reminder.</summary>
    public bool FromNotification { get; set; }
    /// <summary>The answer given to the privacy dialogue before it is asked: true accepts, false declines, null asks as usual.</summary>
    public bool? Consent { get; set; }
    /// <summary>The promotion server to use: null for the one the program hosts, "off" for none, else its base address.</summary>
    public string? PromoServer { get; set; }
    /// <summary>4x MSAA in the window: true on, false off, null unless the GL renderer is a software one.</summary>
    public bool? Msaa { get; set; }
}

/// <summary>The outcome of parsing: options, or the reason they could not be read.</summary>
public sealed record ParseResult(LaunchOptions? Options, string? Error)
{
    public bool Ok => Error == null;
}

/// <summary>
/// Reads the program's arguments. Each option is one row of a table (name, value, help, and how it
/// sets the options), so a new option is one more row; the usage text is made from the same table.
/// Options take their value as the next argument or after '=' (--frames=10).
/// </summary>
public static class CommandLine
{
    private sealed record Option(string Name, string? Value, string Help, Func<LaunchOptions, string, string?> Apply);

    private static readonly Option[] Options =
    [
        new("--data-dir", "DIR", "folder for saves, preferences and Player.log (default: per user, e.g. ~/.local/share/Ridgeline)",
            (o, v) => { o.DataDir = v; return null; }),
        new("--scene", "NAME", $"scene to open first (default: {RidgelineGame.FirstScene})",
            (o, v) => { o.Scene = v; return null; }),
        new("--headless", null, "run without a window or sound, on a fixed time step",
            (o, _) => { o.Headless = true; return null; }),
        new("--frames", "N", "quit after N frames",
            (o, v) => Positive("--frames", v, n => o.Frames = n)),
        new("--screenshot", "FILE", "write a PNG of the last frame drawn to FILE before quitting (needs the window; without --frames, the first frame)",
            (o, v) => { o.Screenshot = v; return null; }),
        new("--device-model", "TEXT", "report TEXT as the device model",
            (o, v) => { o.DeviceModel = v; return null; }),
        new("--seed", "N", "seed of the game's random numbers (any whole number)",
            (o, v) => WholeNumber("--seed", v, n => o.Seed = n)),
        new("--replay", "FILE", "feed a recorded input replay (JSON: frame, button, down) into the on-screen buttons",
            (o, v) => { o.Replay = v; return null; }),
        new("--record", "FILE", "write this run's on-screen button presses to FILE as a replay when the game quits",
            (o, v) => { o.Record = v; return null; }),
        new("--level", "N", $"level the game scene plays when opened directly, 1 to {LevelLoader.DesignedLevelCount} (default: 1)",
            (o, v) => InRange("--level", v, 1, LevelLoader.DesignedLevelCount, n => o.Level = n)),
        new("--mode", "MODE", "mode the game scene plays when opened directly: level or survival (default: level)",
            (o, v) => v switch
            {
                "level" => Set(() => o.Mode = GameMode.LevelMode),
                "survival" => Set(() => o.Mode = GameMode.SurvivalMode),
                _ => $"--mode needs level or survival, got '{v}'",
            }),
        new("--max-fps", "N", "cap the window's frame rate at N frames a second, 1 to 1000 (to try the game as a slow machine runs it)",
            (o, v) => InRange("--max-fps", v, 1, 1000, n => o.MaxFps = n)),
        new("--notify", null, "show the scheduled reminder on the desktop and exit (the reminder timer runs this)",
            (o, _) => { o.Notify = true; return null; }),
        new("--from-notification", null, "the game was started from its reminder",
            (o, _) => { o.FromNotification = true; return null; }),
        new("--consent", "ANSWER", "answer the privacy dialogue before it is asked: accept or decline (a --replay declines unless told)",
            (o, v) => v switch
            {
                "accept" => Set(() => o.Consent = true),
                "decline" => Set(() => o.Consent = false),
                _ => $"--consent needs accept or decline, got '{v}'",
            }),
        new("--promo-server", "URL", "promotion server to use instead of the built-in one (http or https), or off for none",
            (o, v) => PromoServerAddress(v, a => o.PromoServer = a)),
        new("--msaa", "MODE", "4x multisampling in the window: on, off, or auto (default: on unless OpenGL is drawn in software)",
            (o, v) => v switch
            {
                "on" => Set(() => o.Msaa = true),
                "off" => Set(() => o.Msaa = false),
                "auto" => Set(() => o.Msaa = null),
                _ => $"--msaa needs on, off or auto, got '{v}'",
            }),
        new("--help", null, "show this help and exit",
            (o, _) => { o.ShowHelp = true; return null; }),
    ];

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            if (name is "-h" or "-?") name = "--help";

            var option = Find(name);
            if (option == null)
                return Fail(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");

            string value = "";
            if (option.Value != null)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else return Fail($"{option.Name} needs a value ({option.Value})");
                if (string.IsNullOrWhiteSpace(value)) return Fail($"{option.Name} needs a value ({option.Value}), got an empty one");
            }
            else if (inline != null) return Fail($"{option.Name} takes no value");

            var error = option.Apply(options, value);
            if (error != null) return Fail(error);
        }
        if (options.ShowHelp) return new ParseResult(options, null);
        if (options.Headless && options.Screenshot != null)
            return Fail("--screenshot needs the window, so it cannot be used with --headless");
        if (options.Headless && options.MaxFps != null)
            return Fail("--max-fps caps the window, so it cannot be used with --headless");
        return new ParseResult(options, null);
    }

    /// <summary>The help text, made from the option table.</summary>
    public static string Usage
    {
        get
        {
            var sb = new StringBuilder();
            sb.AppendLine("Usage: Ridgeline [options]");
            sb.AppendLine();
            sb.AppendLine("Options:");
            int width = 0;
            foreach (var o in Options) width = Math.Max(width, Label(o).Length);
            foreach (var o in Options) sb.Append("  ").Append(Label(o).PadRight(width + 2)).AppendLine(o.Help);
            sb.AppendLine();
            sb.AppendLine("Exit codes: 0 after a normal quit, 1 when the game could not run, 2 for a bad command line or an unknown scene.");
            return sb.ToString();
        }
    }

    private static string Label(Option o) => o.Value == null ? o.Name : $"{o.Name} {o.Value}";

    private static Option? Find(string name)
    {
        foreach (var o in Options) if (o.Name == name) return o;
        return null;
    }

    private static ParseResult Fail(string error) => new(null, error);

    private static string? WholeNumber(string name, string value, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            return $"{name} needs a whole number, got '{value}'";
        set(n);
        return null;
    }

    private static string? PromoServerAddress(string value, Action<string> set)
    {
        if (value == "off")
        {
            set(value);
            return null;
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return $"--promo-server needs an http or https address (without query) or off, got '{value}'";
        set(value.TrimEnd('/'));
        return null;
    }

    private static string? Set(Action set)
    {
        set();
        return null;
    }

    private static string? InRange(string name, string value, int min, int max, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            return $"{name} needs a whole number from {min} to {max}, got '{value}'";
        set(n);
        return null;
    }

    private static string? Positive(string name, string value, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            return $"{name} needs a whole number above 0, got '{value}'";
        if (n <= 0) return $"{name} needs a whole number above 0, got {n}";
        set(n);
        return null;
    }
}
