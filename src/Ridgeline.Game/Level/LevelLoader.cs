/*
 * Turns level JSON into checked LevelFile objects in two stages: the generated LevelJson reader
 * settles the shape, then Validate judges the values and how they fit together. Control runs from
 * LoadDesigned or LoadSurvival through Load, TryLoad and TryParse; the Try methods hand their
 * error back, while Load logs it. The survival flag goes down the whole chain unchanged and
 * matters only at the end of Validate, where it picks the winning rules. Validate feeds one
 * Checker per call, which keeps the first failure. The only state kept between calls is Folder,
 * which is read afresh on each load by number or of the survival level.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ridgeline.Engine;

namespace Ridgeline.Level;

/// <summary>
/// Reads and checks the level files. A file that does not read or does not make a playable level is
/// reported with its name and the offending member, and answers null; the caller goes on without it.
/// </summary>
public static class LevelLoader
{
    public const int DesignedLevelCount = 10;
    public const string SurvivalFileName = "survival.json";

    // What a designer could mean: a level is a few hundred units across, and nothing the physics
    // world or the countdown cannot hold gets through.
    public const int MaxFileBytes = 1 << 20;
    /// <summary>
    /// Limit per coordinate, either way from zero, for any vector that passes no limit of its own;
    /// it also bounds the fail zone's height.
    /// </summary>
    private const float MaxPosition = 5000f;
    private const float MaxRockSize = 200f;
    /// <summary>
    /// Ten full turns either way. It bounds a turning rock's degrees as well as the yaws.
    /// </summary>
    private const float MaxYaw = 3600f;
    /// <summary>
    /// Bounds the turn time and the tutorial and fail zone delays; the countdown has its own limit
    /// in minutes.
    /// </summary>
    private const float MaxSeconds = 3600f;
    private const int MaxTimerMinutes = 999;
    private const int MaxRewardAmount = 1_000_000;
    private const int MaxText = 2000;

    /// <summary>
    /// Must stay above Folder: static initialisers run in textual order, so Folder would otherwise
    /// start as null.
    /// </summary>
    private static readonly string DefaultFolder = Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    /// <summary>Folder of the level files beside the program.</summary>
    public static string Folder { get; set; } = DefaultFolder;

    /// <summary>
    /// Undoes any change to Folder, which is shared by the whole process.
    /// </summary>
    internal static void Reset() => Folder = DefaultFolder;

    /// <summary>
    /// Pads to two digits: 3 gives level03.json and 10 gives level10.json. The number is not
    /// checked against DesignedLevelCount, so another number simply names another file.
    /// </summary>
    public static string DesignedFileName(int level) => string.Create(CultureInfo.InvariantCulture, $"level{level:00}.json");

    /// <summary>Reads designed level <paramref name="level"/> (from 1); null (logged) when it is missing or broken.</summary>
    public static LevelFile? LoadDesigned(int level) => Load(Path.Combine(Folder, DesignedFileName(level)), survival: false);

    public static LevelFile? LoadSurvival() => Load(Path.Combine(Folder, SurvivalFileName), survival: true);

    /// <summary>
    /// The flag must match the file: a designed level needs a final grip path, while a survival
    /// level needs a timer and generators.
    /// </summary>
    public static LevelFile? Load(string path, bool survival)
    {
        var file = TryLoad(path, survival, out var error);
        // TryLoad sets the error on each path that returns null, which is what the null-forgiving
        // mark relies on.
        if (file == null) Log.Error(error!);
        return file;
    }

    /// <summary>Reads and checks one file; on failure <paramref name="error"/> names the file and the member.</summary>
    public static LevelFile? TryLoad(string path, bool survival, out string? error)
    {
        string name = Path.GetFileName(path);
        // The size limit, 1,048,576 bytes, goes to the read itself, so the parser only sees text
        // that came through it.
        if (!Resources.TryReadContentText(path, MaxFileBytes, out var text, out var readProblem))
        {
            error = $"Level file '{name}' could not be read: {readProblem}";
            return null;
        }
        return TryParse(text, name, survival, out error);
    }

    /// <summary>Reads and checks level text; <paramref name="name"/> is the file name the errors give.</summary>
    public static LevelFile? TryParse(string text, string name, bool survival, out string? error)
    {
        LevelFile? file;
        // Members marked as required, unknown members and wrongly typed values are settled here,
        // before Validate sees the object.
        try { file = JsonSerializer.Deserialize(text, LevelJson.Default.LevelFile); }
        catch (JsonException e)
        {
            error = $"Level file '{name}' is broken at '{Member(e.Path)}': {Reason(e.Message)}";
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            // These exceptions carry no JSON path, so the error can give only the file and the
            // message.
            error = $"Level file '{name}' is broken: {e.Message}";
            return null;
        }
        // A file holding just the JSON literal null parses without an exception and gives no
        // object.
        if (file == null)
        {
            error = $"Level file '{name}' holds no level.";
            return null;
        }
        // Runs only on an object the reader accepted, so Validate can count on the lists declared
        // non-null being there.
        var problem = Validate(file, survival);
        if (problem != null)
        {
            error = $"Level file '{name}' is broken at '{problem.Value.Member}': {problem.Value.Problem}";
            return null;
        }
        error = null;
        return file;
    }

    /// <summary>
    /// Brings the reader's paths into the form Validate uses: "$.rocks[2].size" becomes
    /// "rocks[2].size", and a failure at the root, "$", becomes "(top)".
    /// </summary>
    private static string Member(string? path) => string.IsNullOrEmpty(path) || path == "$" ? "(top)" : path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;

    /// <summary>
    /// The reader's message ends with its own path and position, which are cut off because the
    /// error already names the member. The namespace goes too, leaving bare type names.
    /// </summary>
    private static string Reason(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var reason = cut > 0 ? message[..cut] : message;
        return reason.Replace("Ridgeline.Level.", "", StringComparison.Ordinal);
    }

    /// <summary>The first member that does not make a playable level, or null.</summary>
    public static (string Member, string Problem)? Validate(LevelFile f, bool survival)
    {
        // Later checks still run after a failure but cannot replace it, so the order of the checks
        // decides which problem is reported. Their arguments are evaluated regardless, so each
        // expression must be computable even when an earlier check failed.
        var c = new Checker();
        c.Text("name", f.Name);
        c.Text("brief", f.Brief);
        c.OneOf("atmosphere", f.Atmosphere);
        c.OneOf("ground", f.Ground);
        if (f.Timer is { } t)
        {
            c.Check("timer.minutes", t.Minutes is >= 0 and <= MaxTimerMinutes, $"must be 0 to {MaxTimerMinutes}");
            c.Check("timer.seconds", t.Seconds is >= 0 and < 60, "must be 0 to 59");
            // Both parts may be zero on their own but not together: 0:00 is refused, 0:01 passes.
            c.Check("timer", t.Minutes * 60 + t.Seconds > 0, "must give some time");
        }
        // Comes before the loop so that an oversized list is reported and the loop, which needs
        // First to be null, does not start.
        c.Count("rewards", f.Rewards, 16);
        for (int i = 0; i < f.Rewards.Count && c.First == null; i++)
        {
            var r = f.Rewards[i];
            string at = $"rewards[{i}]";
            // The reader's null refusal covers members, not the elements of a list, so a null
            // entry can get this far.
            if (!c.NotNull(at, r)) break;
            c.OneOf(at + ".type", r.Type);
            c.Check(at + ".bands", r.Bands.Count > 0, "needs at least one band");
            c.Count(at + ".bands", r.Bands, 32);
            for (int b = 0; b < r.Bands.Count && c.First == null; b++)
            {
                var band = r.Bands[b];
                if (!c.NotNull($"{at}.bands[{b}]", band)) break;
                c.Number($"{at}.bands[{b}].min", band.Min, 0, 100);
                c.Number($"{at}.bands[{b}].max", band.Max, 0, 100);
                // Equal bounds are allowed, since a band includes both its ends: 50 to 50 covers
                // exactly 50.
                c.Check($"{at}.bands[{b}]", band.Min <= band.Max, "min must not exceed max");
                c.Check($"{at}.bands[{b}].amount", band.Amount is >= 0 and <= MaxRewardAmount, $"must be 0 to {MaxRewardAmount}");
            }
        }
        if (c.NotNull("spawn", f.Spawn))
        {
            c.Vector("spawn.position", f.Spawn.Position);
            c.Number("spawn.yaw", f.Spawn.Yaw, -MaxYaw, MaxYaw);
        }
        c.Count("secondary", f.Secondary, 16);
        for (int i = 0; i < f.Secondary.Count && c.First == null; i++)
        {
            if (!c.NotNull($"secondary[{i}]", f.Secondary[i])) break;
            c.Check($"secondary[{i}].player", f.Secondary[i].Player is >= 0 and < 64, "must be 0 to 63");
            c.Vector($"secondary[{i}].position", f.Secondary[i].Position);
            c.Number($"secondary[{i}].yaw", f.Secondary[i].Yaw, -MaxYaw, MaxYaw);
        }

        c.Check("objectives", f.Objectives.Count > 0, "needs at least one objective");
        c.Count("objectives", f.Objectives, 64);
        // Counts the objectives completed by reaching a marker, for the tally at the end. A loop
        // that stops early leaves the count short, but a failure is then already recorded, so the
        // tally cannot report a false one.
        int checkpoints = 0;
        for (int i = 0; i < f.Objectives.Count && c.First == null; i++)
        {
            var o = f.Objectives[i];
            if (!c.NotNull($"objectives[{i}]", o)) break;
            c.Text($"objectives[{i}].instruction", o.Instruction);
            if (o.Marker != null) c.Vector($"objectives[{i}].marker", o.Marker);
            c.Number($"objectives[{i}].reach", o.Reach, -1000, 1000);
            // Zero or a negative reach means the objective is not completed by distance, so its
            // marker stays optional.
            if (o.Reach > 0)
            {
                checkpoints++;
                c.Check($"objectives[{i}].marker", o.Marker != null, "a reach needs a marker to reach");
            }
        }

        c.Count("hints", f.Hints, 64);
        // Needs no null test, as Text itself refuses a null entry.
        for (int h = 0; h < f.Hints.Count; h++) c.Text($"hints[{h}]", f.Hints[h]);

        // Ids are compared by exact characters, so "Ledge" and "ledge" are two different ids.
        // Rocks without an id take no part.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        int finals = 0;
        c.Count("rocks", f.Rocks, 2000);
        for (int i = 0; i < f.Rocks.Count && c.First == null; i++)
        {
            var r = f.Rocks[i];
            string at = $"rocks[{i}]";
            if (!c.NotNull(at, r)) break;
            if (r.Id != null)
            {
                c.Check(at + ".id", r.Id.Length <= 100, "must be at most 100 characters");
                // Add does two jobs: it records the id for the rocks that follow and answers false
                // when an earlier rock has it.
                c.Check(at + ".id", ids.Add(r.Id), $"'{Shown(r.Id)}' is used twice");
            }
            c.Vector(at + ".position", r.Position);
            c.Vector(at + ".size", r.Size, positive: true, limit: MaxRockSize);
            c.Number(at + ".yaw", r.Yaw, -MaxYaw, MaxYaw);
            c.OneOf(at + ".style", r.Style);
            c.Check(at + ".paths", !r.Deadly || r.Paths.Count == 0, "a deadly rock cannot carry grip paths");
            c.Check(at + ".paths", r.ShoveDirection == null || r.Paths.Count <= 3, "a shoved rock has room for three paths");
            c.Count(at + ".paths", r.Paths, 32);
            for (int p = 0; p < r.Paths.Count && c.First == null; p++)
            {
                var path = r.Paths[p];
                if (!c.NotNull($"{at}.paths[{p}]", path)) break;
                // Counted across all rocks, because the limit of one final path is for the level
                // and not for each rock.
                if (path.Final) finals++;
                c.Number($"{at}.paths[{p}].along", path.Along, -MaxRockSize, MaxRockSize);
                c.Number($"{at}.paths[{p}].height", path.Height, -MaxRockSize, MaxRockSize);
                // Uses Check because Number would let its lower bound through, and a width of zero
                // is not allowed.
                c.Check($"{at}.paths[{p}].width", path.Width > 0 && path.Width <= MaxRockSize, $"must be a positive number up to {MaxRockSize}");
            }
            if (r.Slide is { } s)
            {
                // Only a zero axis is refused; it need not have length 1. Speed may be negative.
                c.Vector(at + ".slide.axis", s.Axis, nonZero: true, limit: 1000);
                c.Number(at + ".slide.speed", s.Speed, -100, 100);
                c.OneOf(at + ".slide.when", s.When);
            }
            if (r.Turn is { } turn)
            {
                c.Check(at + ".turn.seconds", turn.Seconds > 0 && turn.Seconds <= MaxSeconds, $"must be positive, up to {MaxSeconds}");
                c.Number(at + ".turn.degrees", turn.Degrees, -MaxYaw, MaxYaw);
            }
            if (r.Pull is { } pull) Cast(c, at + ".pull", pull);
            if (r.Push is { } push) Cast(c, at + ".push", push);
            // The shove speed is judged only when a direction is given, since the direction is
            // what makes the rock shovable.
            if (r.ShoveDirection != null)
            {
                c.Vector(at + ".shoveDirection", r.ShoveDirection, nonZero: true, limit: 1000);
                c.Check(at + ".shoveSpeed", r.ShoveSpeed > 0 && r.ShoveSpeed <= 10, "must be positive, up to 10");
                c.Check(at + ".deadly", !r.Deadly, "a deadly rock cannot be shoved");
            }
            c.Count(at + ".hints", r.Hints, 64);
            c.Count(at + ".nextHints", r.NextHints, 64);
            // The entries are indexes into the level's own hints: with three hints, 0 to 2 pass
            // and 3 fails; with none, any index fails.
            for (int h = 0; h < r.Hints.Count; h++) c.Check($"{at}.hints[{h}]", r.Hints[h] >= 0 && r.Hints[h] < f.Hints.Count, "names no hint");
            for (int h = 0; h < r.NextHints.Count; h++) c.Check($"{at}.nextHints[{h}]", r.NextHints[h] >= 0 && r.NextHints[h] < f.Hints.Count, "names no hint");
        }

        c.Count("items", f.Items, 200);
        for (int i = 0; i < f.Items.Count && c.First == null; i++)
        {
            if (!c.NotNull($"items[{i}]", f.Items[i])) break;
            c.OneOf($"items[{i}].kind", f.Items[i].Kind);
            c.Vector($"items[{i}].position", f.Items[i].Position);
            c.Number($"items[{i}].yaw", f.Items[i].Yaw, -MaxYaw, MaxYaw);
        }
        if (f.Tutorial is { } tut)
        {
            c.Number("tutorial.delay", tut.Delay, 0, MaxSeconds);
            c.Check("tutorial.timeScale", tut.TimeScale >= 0 && tut.TimeScale <= 1, "must be 0 to 1");
            c.Count("tutorial.steps", tut.Steps, 64);
            for (int i = 0; i < tut.Steps.Count && c.First == null; i++)
            {
                if (!c.NotNull($"tutorial.steps[{i}]", tut.Steps[i])) break;
                c.Text($"tutorial.steps[{i}].text", tut.Steps[i].Text);
                c.Check($"tutorial.steps[{i}].target", tut.Steps[i].Target == null || tut.Steps[i].Target!.Length <= 100, "must be at most 100 characters");
            }
        }
        c.Count("generators", f.Generators, 16);
        for (int i = 0; i < f.Generators.Count && c.First == null; i++)
        {
            var g = f.Generators[i];
            if (!c.NotNull($"generators[{i}]", g)) break;
            c.OneOf($"generators[{i}].side", g.Side);
            c.Vector($"generators[{i}].position", g.Position);
            c.Number($"generators[{i}].yaw", g.Yaw, -MaxYaw, MaxYaw);
            c.Number($"generators[{i}].maxGap", g.MaxGap, 0, 100);
            // Follows the maxGap check because maxGap is its upper bound: gaps of 2 and 4 pass,
            // while 5 and 4 are reported at minGap.
            c.Check($"generators[{i}].minGap", g.MinGap >= 0 && g.MinGap <= g.MaxGap, "must be 0 to maxGap");
            c.Check($"generators[{i}].ahead", g.Ahead > 0 && g.Ahead <= 1000, "must be positive, up to 1000");
        }
        if (f.FailZone is { } fz)
        {
            c.Number("failZone.height", fz.Height, -MaxPosition, MaxPosition);
            c.Number("failZone.rise", fz.Rise, 0, 100);
            c.Number("failZone.delay", fz.Delay, 0, MaxSeconds);
            c.Number("failZone.reach", fz.Reach, 0, 100);
            c.Number("failZone.catchUp", fz.CatchUp, 0, 10);
        }
        // Every objective needs something that reports it: a reach, the final grip (reported once) or the tutorial.
        if (survival)
        {
            c.Check("timer", f.Timer != null, "survival is won by outlasting the countdown");
            c.Check("objectives", f.Objectives.Count == 1, "survival has one objective: outlast the countdown");
            c.Check("generators", f.Generators.Count > 0, "survival needs platform generators");
        }
        else
        {
            c.Check("rocks", finals == 1, "needs exactly one final grip path");
            // Each way of completing an objective counts once, and the tutorial counts once
            // however many steps it has. Two reaches, one final grip and a tutorial make 4, so the
            // level must list exactly four objectives.
            int reporters = checkpoints + finals + (f.Tutorial != null ? 1 : 0);
            c.Check("objectives", reporters == f.Objectives.Count, $"{f.Objectives.Count} objectives but {reporters} ways to complete them");
            c.Check($"objectives[{f.Objectives.Count - 1}].reach", f.Objectives.Count == 0 || f.Objectives[^1].Reach <= 0, "the last objective is the final grip");
        }
        return c.First;
    }

    /// <summary>
    /// Shared by pull and push, with the caller's path as prefix. Both values must be above zero.
    /// </summary>
    private static void Cast(Checker c, string at, CastEntry s)
    {
        c.Check(at + ".radius", s.Radius > 0 && s.Radius <= 100, "must be positive, up to 100");
        c.Check(at + ".distance", s.Distance > 0 && s.Distance <= 1000, "must be positive, up to 1000");
    }

    /// <summary>
    /// Keeps errors short: 40 characters pass unchanged, 41 become the first 40 and three dots.
    /// </summary>
    internal static string Shown(string text) => text.Length > 40 ? text[..40] + "..." : text;

    /// <summary>
    /// A class, so that Cast adds to the same result as Validate.
    /// </summary>
    private sealed class Checker
    {
        public (string Member, string Problem)? First;

        public void Check(string member, bool ok, string problem)
        {
            if (!ok && First == null) First = (member, problem);
        }

        public void Text(string member, string? value)
        {
            // Reports null, empty and blank text alike; the length check below then lets null
            // pass, as it is already recorded.
            Check(member, !string.IsNullOrWhiteSpace(value), "must not be empty");
            Check(member, value == null || value.Length <= MaxText, $"must be at most {MaxText} characters");
        }

        // A file cannot give any other value; a level built in code can.
        public void OneOf<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T>(string member, T value) where T : struct, Enum
            => Check(member, LevelEnumConverter.NameOf(value) != null,
                $"'{Convert.ToInt64(value, CultureInfo.InvariantCulture)}' is not one of {LevelEnumConverter.Allowed<T>()}");

        /// <summary>
        /// Both ends are included. NaN fails either comparison, so it is refused without a test of
        /// its own. The invariant culture keeps the message the same on every machine.
        /// </summary>
        public void Number(string member, float value, float min, float max)
            => Check(member, value >= min && value <= max, string.Create(CultureInfo.InvariantCulture, $"must be a number from {min} to {max}"));

        /// <summary>
        /// Answers for this value alone, whatever failed before, so callers can use it to decide
        /// whether to go on to the members.
        /// </summary>
        public bool NotNull(string member, object? value)
        {
            Check(member, value != null, "must not be null");
            return value != null;
        }

        public void Count<T>(string member, List<T>? list, int max)
        {
            if (list == null) { Check(member, false, "must not be null"); return; }
            Check(member, list.Count <= max, $"holds {list.Count} entries, at most {max} make sense");
        }

        public void Vector(string member, float[]? v, bool positive = false, bool nonZero = false, float limit = MaxPosition)
        {
            // Leaves at once, because the checks below index three elements.
            if (v == null || v.Length != 3) { Check(member, false, "needs three numbers"); return; }
            bool finite = float.IsFinite(v[0]) && float.IsFinite(v[1]) && float.IsFinite(v[2]);
            Check(member, finite, "needs finite numbers");
            // The limit applies to each component, not to the vector's length.
            Check(member, MathF.Abs(v[0]) <= limit && MathF.Abs(v[1]) <= limit && MathF.Abs(v[2]) <= limit,
                string.Create(CultureInfo.InvariantCulture, $"needs numbers from -{limit} to {limit}"));
            // Positive asks it of all three components, nonZero of just one: [0, 0, 1] passes as
            // an axis but not as a size.
            if (positive) Check(member, v[0] > 0 && v[1] > 0 && v[2] > 0, "needs three positive numbers");
            if (nonZero) Check(member, v[0] != 0 || v[1] != 0 || v[2] != 0, "must not be zero");
        }
    }
}

/// <summary>The level file's reader, made at compile time. Nullable annotations are respected: a list or
/// text given as null is refused by the reader rather than met later as a crash.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16, RespectNullableAnnotations = true,
    Converters = [typeof(LevelEnumConverter)])]
[JsonSerializable(typeof(LevelFile))]
internal sealed partial class LevelJson : JsonSerializerContext;
