/*
 * Turns the command line into one of three runs: serving, seeding and then serving, or one store
 * command that exits. RunAsync reads the environment, lets options override it and gathers the
 * remaining words; anything but a lone "seed" goes to RunCommandAsync, which finds the entry in
 * the Commands table, opens and initializes the store and calls the entry's Run. Entries reach the
 * store through AdminOps and end in Done, Print or NotNumber, which write the outcome and choose
 * the exit code. When serving, RunAsync waits for a signal or its token, then disposes the server.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Ridgeline.PromoServer.Admin;
using Ridgeline.PromoServer.Seed;
using Ridgeline.PromoServer.Store;

namespace Ridgeline.PromoServer;

/// <summary>
/// The standalone server: serves, or runs one administrative command against the same store and exits.
/// "seed" fills the store with the seed catalogue and then serves.
/// </summary>
public static class ServerProgram
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;
    public const string PostgresVariable = "RIDGELINE_PROMO_POSTGRES";

    /// <summary>
    /// Words is matched against the start of the command line, split at spaces. Count is the exact
    /// number of arguments when zero or more; a negative one, -n, allows n or n + 1, so the last
    /// argument is optional. Run may index its array up to that count because RunCommandAsync has
    /// tested the length.
    /// </summary>
    private sealed record Command(string Words, string Arguments, string Help, int Count, Func<AdminOps, string[], TextWriter, Task<int>> Run);

    /// <summary>
    /// The first entry whose words match is run, so no entry's words may be the leading words of a
    /// later one. Usage prints the same table, in this order.
    /// </summary>
    private static readonly Command[] Commands =
    [
        new("project list", "", "list the projects", 0, async (ops, _, o) => Print(o, (await ops.Store.LoadAsync()).Projects.Select(p =>
            new ProjectLine(p.Info.BundleId, p.Info.Platform, p.Info.Brand, p.Info.Version, p.Status, p.Signatures.Count, p.Apps)).ToList(), PrintJson.Default.ListProjectLine)),
        new("project add", "BUNDLE PLATFORM BRAND VERSION [SIGNATURE_FILE]",
            "add or update a project; signatures one a line in the file, else a new project gets one generated and printed once", -4,
            async (ops, a, o) =>
            {
                // Null tells SaveProjectAsync that no file was given, which differs from a file
                // that yields an empty list.
                List<string>? signatures = null;
                // Trim does not remove U+FEFF, which .NET does not count as white space, so a byte
                // order mark is taken off separately; lines left empty are dropped.
                if (a.Length > 4)
                    signatures = [.. File.ReadAllLines(a[4]).Select(l => l.Trim().TrimStart('\uFEFF')).Where(l => l.Length > 0)];
                var r = await ops.SaveProjectAsync(a[0], a[1], a[2], a[3], signatures);
                if (r.Ok && r.NewSignature != null) o.WriteLine($"signature: {r.NewSignature}");
                return Done(r, o);
            }),
        new("project remove", "BUNDLE PLATFORM", "remove a project and its settings", 2, async (ops, a, o) => Done(await ops.DeleteProjectAsync(a[0], a[1]), o)),
        new("app list", "BUNDLE PLATFORM", "list the apps a project advertises", 2, async (ops, a, o) => Print(o, (await Project(ops, a))?.Apps, PrintJson.Default.IReadOnlyListString)),
        new("app add", "BUNDLE PLATFORM APP_ID", "add an app to those a project advertises", 3, async (ops, a, o) =>
        {
            var p = await Project(ops, a);
            if (p == null) return Done(AdminResult.Missing($"project {a[0]} on {a[1]}"), o);
            // The id is filtered out before it is appended, so the list never holds it twice, and
            // adding one already present moves it to the end: a, b, c plus a gives b, c, a.
            return Done(await ops.SetAppsAsync(a[0], a[1], [.. p.Apps.Where(x => x != a[2]), a[2]]), o);
        }),
        new("app remove", "BUNDLE PLATFORM APP_ID", "stop advertising an app", 3, async (ops, a, o) =>
        {
            var p = await Project(ops, a);
            if (p == null) return Done(AdminResult.Missing($"project {a[0]} on {a[1]}"), o);
            return Done(await ops.SetAppsAsync(a[0], a[1], [.. p.Apps.Where(x => x != a[2])]), o);
        }),
        new("app listing", "APP_ID PLATFORM NAME STORE_LINK", "set the advertised name and store link of all an app's creatives", 4,
            async (ops, a, o) => Done(await ops.SetAppListingAsync(a[0], a[1], a[2], a[3]), o)),
        new("creative list", "", "list the creatives", 0, async (ops, _, o) => Print(o, (await ops.Store.LoadAsync()).Creatives, PrintJson.Default.IReadOnlyListCreativeInfo)),
        new("creative add", "NAME APP_ID PLATFORM ICON|INTERSTITIAL STORE_LINK APP_NAME IMAGE_FILE",
            "add or replace a creative from a PNG or JPEG file (stored re-encoded as PNG)", 7, async (ops, a, o) =>
            {
                var info = new FileInfo(a[6]);
                if (!info.Exists) return Done(AdminResult.Refused($"there is no file {a[6]}"), o);
                // The size is checked before the bytes are read, so an oversized file is not
                // loaded into memory; a file of exactly the limit passes.
                if (info.Length > CreativeImagesLimit) return Done(AdminResult.Refused($"the file is over {CreativeImagesLimit} bytes"), o);
                return Done(await ops.SaveCreativeAsync(a[0], a[1], a[2], a[3], a[4], a[5], await File.ReadAllBytesAsync(a[6])), o);
            }),
        new("creative remove", "NAME", "remove a creative", 1, async (ops, a, o) => Done(await ops.DeleteCreativeAsync(a[0]), o)),
        new("status", "BUNDLE PLATFORM SHOW_ADS SHOW_CROSS_PROMO TEST_ADS", "set a project's switches (each 0 or 1)", 5, async (ops, a, o) =>
            Int(a[2], out int s) && Int(a[3], out int x) && Int(a[4], out int t)
                ? Done(await ops.SetStatusAsync(a[0], a[1], new ProjectStatus(s, x, t)), o) : NotNumber(o)),
        new("scene list", "BUNDLE PLATFORM", "list a project's per-scene ad settings", 2, async (ops, a, o) => Print(o, (await Project(ops, a))?.Scenes, PrintJson.Default.IReadOnlyListSceneSetting)),
        new("scene set", "BUNDLE PLATFORM SCENE USE_IT AD_TYPE", "set one scene's ads: USE_IT 0 or 1, AD_TYPE 0 network, 1 cross-promotion, 2 both", 5,
            async (ops, a, o) =>
            {
                var p = await Project(ops, a);
                if (p == null) return Done(AdminResult.Missing($"project {a[0]} on {a[1]}"), o);
                if (!Int(a[3], out int use) || !Int(a[4], out int type)) return NotNumber(o);
                var scenes = p.Scenes.ToList();
                // An existing scene is replaced at its index and keeps its place in the order; an
                // unknown one goes to the end. The name must match exactly, case included.
                int i = scenes.FindIndex(s => s.SceneName == a[2]);
                var setting = new SceneSetting(a[2], use, type);
                if (i >= 0) scenes[i] = setting; else scenes.Add(setting);
                return Done(await ops.SetScenesAsync(a[0], a[1], scenes), o);
            }),
        new("sequence list", "BUNDLE PLATFORM", "list a project's network sequences", 2, async (ops, a, o) => Print(o, (await Project(ops, a))?.Sequences, PrintJson.Default.IReadOnlyListNetworkSequence)),
        new("sequence add", "BUNDLE PLATFORM AD_TYPE INDEX PRIMARY SECONDARY ALT",
            "append a network sequence (AD_TYPE Banner, Interstitial, RewardedVideo or NativeAd)", 7, async (ops, a, o) =>
            {
                var p = await Project(ops, a);
                if (p == null) return Done(AdminResult.Missing($"project {a[0]} on {a[1]}"), o);
                if (!Int(a[3], out int index) || !Int(a[4], out int primary) || !Int(a[5], out int secondary) || !Int(a[6], out int alt)) return NotNumber(o);
                return Done(await ops.SetSequencesAsync(a[0], a[1], [.. p.Sequences, new NetworkSequence(a[2], index, primary, secondary, alt)]), o);
            }),
        new("sequence clear", "BUNDLE PLATFORM", "remove all of a project's network sequences", 2,
            async (ops, a, o) => Done(await ops.SetSequencesAsync(a[0], a[1], []), o)),
    ];

    private const long CreativeImagesLimit = 16L * 1024 * 1024;

    public static string Usage
    {
        get
        {
            var sb = new StringBuilder();
            sb.AppendLine("Usage: Ridgeline.PromoServer [options] [seed | COMMAND ARGUMENTS]");
            sb.AppendLine();
            sb.AppendLine("Options:");
            sb.AppendLine("  --urls URLS           where to listen, ';' between several (default: http://127.0.0.1:5080)");
            sb.AppendLine("  --db FILE             the SQLite store (default: promo.db)");
            sb.AppendLine($"  --postgres CONN       a PostgreSQL connection string instead (or set {PostgresVariable})");
            sb.AppendLine($"  --admin-token-file F  the admin API's bearer token, read from F (or set {PromoServerOptions.AdminTokenVariable});");
            sb.AppendLine("                        without one the admin API is off");
            sb.AppendLine("  --rate-limit N        requests a second one client may sustain (0: no limit; default: 20)");
            sb.AppendLine("  --trusted-proxy IP    a load balancer whose X-Forwarded-For names the client (may be repeated)");
            sb.AppendLine("  --help                show this help");
            sb.AppendLine();
            sb.AppendLine("With no command the server serves. 'seed' writes the seed catalogue (three games and the Ridgeline");
            sb.AppendLine("project) into the store, then serves. Every other command changes or lists the store and exits:");
            // The widest entry sets the help column: "creative add" with its arguments is 82
            // characters, so the text is padded to 84 after a 2-space indent.
            int width = Commands.Max(c => (c.Words + " " + c.Arguments).Length);
            foreach (var c in Commands)
                sb.Append("  ").Append((c.Words + " " + c.Arguments).PadRight(width + 2)).AppendLine(c.Help);
            return sb.ToString();
        }
    }

    public static int Main(string[] args) => RunAsync(args, Console.Out, Console.Error).GetAwaiter().GetResult();

    /// <summary>
    /// Returns the exit code instead of ending the process. Cancelling stop while the server runs
    /// ends it with ExitOk; a one-shot command is run without the token.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken stop = default)
    {
        var options = new PromoServerOptions { SqlitePath = "promo.db" };
        string urls = "http://127.0.0.1:5080";
        var words = new List<string>();
        // Environment values are set before the loop, so an option given on the command line
        // replaces them.
        string? postgres = Environment.GetEnvironmentVariable(PostgresVariable);
        options.AdminToken = Environment.GetEnvironmentVariable(PromoServerOptions.AdminTokenVariable);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i past the value it returns, so the loop does not read it again as an option;
            // null when the option is the last word. Whatever follows is taken, even text that
            // starts with two dashes.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h":
                    output.Write(Usage);
                    return ExitOk;
                case "--urls":
                    if (Value() is not { Length: > 0 } u) return Bad(errors, "--urls needs a value");
                    urls = u;
                    break;
                case "--db":
                    if (Value() is not { Length: > 0 } d) return Bad(errors, "--db needs a file name");
                    options.SqlitePath = d;
                    break;
                case "--postgres":
                    if (Value() is not { Length: > 0 } p) return Bad(errors, "--postgres needs a connection string");
                    postgres = p;
                    break;
                case "--admin-token-file":
                    if (Value() is not { Length: > 0 } f) return Bad(errors, "--admin-token-file needs a file name");
                    // Trimming keeps the line break at the end of the file out of the token; the
                    // length test below then counts only what is left.
                    try { options.AdminToken = File.ReadAllText(f).Trim().TrimStart('\uFEFF'); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Bad(errors, $"the token file cannot be read: {e.Message}"); }
                    if (options.AdminToken.Length < 16) return Bad(errors, "the admin token must be at least 16 characters");
                    break;
                case "--rate-limit":
                    if (!Int(Value(), out int n) || n < 0) return Bad(errors, "--rate-limit needs a whole number, 0 or more");
                    options.RateLimitPerSecond = n;
                    break;
                case "--trusted-proxy":
                    if (!System.Net.IPAddress.TryParse(Value(), out var proxy)) return Bad(errors, "--trusted-proxy needs an IP address");
                    options.TrustedProxies.Add(proxy);
                    break;
                default:
                    // Only two dashes mark an option, so -1 passes through as a command's
                    // argument. Options may stand anywhere, even inside a command: "app --db x.db
                    // list B P" still gathers app, list, B, P.
                    if (a.StartsWith("--", StringComparison.Ordinal)) return Bad(errors, $"unknown option '{a}'");
                    words.Add(a);
                    break;
            }
        }
        // A blank variable or option counts as not set.
        options.PostgresConnection = string.IsNullOrWhiteSpace(postgres) ? null : postgres;

        bool seed = words is ["seed"];
        if (words.Count > 0 && !seed) return await RunCommandAsync(options, words, output, errors);

        try
        {
            if (seed)
            {
                // Scoped to this block, so the seeding store is disposed before the server starts
                // on the same options.
                await using var store = PromoServerApp.OpenStore(options);
                await store.InitializeAsync(stop);
                await SeedCatalogue.ApplyAsync(new AdminOps(store), stop);
                output.WriteLine($"Seeded {store.Description}.");
            }
            await using var server = await PromoServerApp.StartAsync(options,
                ListenTarget.FromUrls(urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)), stop);
            // Completed by whichever comes first of the two signals and the token. TrySetResult
            // lets the later ones pass quietly where SetResult would throw.
            var done = new TaskCompletionSource();
            // Cancel suppresses the default of ending the process at once, which leaves time for
            // the await to return and the server to be disposed.
            using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; done.TrySetResult(); });
            using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
            // A token already cancelled runs the callback during Register, so the wait below ends
            // immediately.
            using var reg = stop.Register(() => done.TrySetResult());
            await done.Task;
            return ExitOk;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors.WriteLine($"Ridgeline.PromoServer: {e.GetType().Name}: {e.Message}");
            return ExitFailed;
        }
    }

    /// <summary>
    /// Settles the command and its argument count before the store is opened, so a mistyped line
    /// neither creates nor changes a database.
    /// </summary>
    private static async Task<int> RunCommandAsync(PromoServerOptions options, List<string> words, TextWriter output, TextWriter errors)
    {
        foreach (var c in Commands)
        {
            var w = c.Words.Split(' ');
            // Whole words are compared, case included, so "app listing" does not match the entry
            // "app list".
            if (words.Count < w.Length || !words.Take(w.Length).SequenceEqual(w)) continue;
            var rest = words.Skip(w.Length).ToArray();
            // For "project add" the count is -4, so 4 or 5 arguments pass and 3 or 6 do not.
            bool countOk = c.Count >= 0 ? rest.Length == c.Count : rest.Length >= -c.Count && rest.Length <= -c.Count + 1;
            if (!countOk) return Bad(errors, $"{c.Words} takes {c.Arguments}");
            try
            {
                await using var store = PromoServerApp.OpenStore(options);
                await store.InitializeAsync();
                // The await matters: returning the bare task would dispose the store while the
                // command still ran and let its exceptions escape the catch below.
                return await c.Run(new AdminOps(store), rest, output);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                errors.WriteLine($"Ridgeline.PromoServer: {e.GetType().Name}: {e.Message}");
                return ExitFailed;
            }
        }
        return Bad(errors, $"unknown command '{string.Join(' ', words)}'");
    }

    /// <summary>
    /// Loads the whole store and picks the project in memory by exact bundle and platform. Null
    /// when there is none, which the list commands hand on to Print and the editing commands here
    /// turn into a Missing result.
    /// </summary>
    private static async Task<ProjectData?> Project(AdminOps ops, string[] a) =>
        (await ops.Store.LoadAsync()).Projects.FirstOrDefault(p => p.Info.BundleId == a[0] && p.Info.Platform == a[1]);

    /// <summary>
    /// Null stands for a project that was not found, because callers reach its lists through ?. on
    /// the lookup; an empty list is not null and prints as []. The type information comes from
    /// PrintJson, so a new type to print needs a JsonSerializable entry there.
    /// </summary>
    private static int Print<T>(TextWriter o, T? value, JsonTypeInfo<T> json) where T : class
    {
        if (value == null)
        {
            o.WriteLine("no such project");
            return ExitFailed;
        }
        o.WriteLine(JsonSerializer.Serialize(value, json));
        return ExitOk;
    }

    private static int Done(AdminResult r, TextWriter o)
    {
        o.WriteLine(r.Ok ? "ok" : "refused: " + r.Error);
        return r.Ok ? ExitOk : ExitFailed;
    }

    /// <summary>
    /// Gives the usage code, 2, where Done gives 1 for a refusal, although both print the same
    /// leading word.
    /// </summary>
    private static int NotNumber(TextWriter o)
    {
        o.WriteLine("refused: the numbers must be whole numbers");
        return ExitUsage;
    }

    /// <summary>
    /// Accepts a sign and digits only: "-3" passes, while " 3", "1,000", "2.0", null and values
    /// beyond 32 bits fail. The invariant culture keeps this the same whatever the machine's
    /// settings.
    /// </summary>
    private static bool Int(string? s, out int n) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);

    /// <summary>
    /// Returns the code so that callers can report and leave in one statement. The message is given
    /// without a full stop because one is added here.
    /// </summary>
    private static int Bad(TextWriter errors, string message)
    {
        errors.WriteLine($"Ridgeline.PromoServer: {message}. Run with --help to see the options and commands.");
        return ExitUsage;
    }
}

/// <summary>One line of the project list as the command prints it.</summary>
internal sealed record ProjectLine(string BundleId, string Platform, string Brand, string Version, ProjectStatus Status, int Signatures, IReadOnlyList<string> Apps);

/// <summary>What the command line prints, written at compile time (indented, members as named).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(List<ProjectLine>))]
[JsonSerializable(typeof(IReadOnlyList<string>))]
[JsonSerializable(typeof(IReadOnlyList<CreativeInfo>))]
[JsonSerializable(typeof(IReadOnlyList<SceneSetting>))]
[JsonSerializable(typeof(IReadOnlyList<NetworkSequence>))]
internal sealed partial class PrintJson : JsonSerializerContext;
