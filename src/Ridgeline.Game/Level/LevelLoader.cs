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

    public static readonly string[] Atmospheres = ["Morning", "Noon", "Dusk", "Storm"];
    public static readonly string[] Grounds = ["Meadow", "Snow"];
    public static readonly string[] RockStyles = ["Granite", "Sandstone", "Mossy", "Snowy", "Deadly"];
    public static readonly string[] ItemKinds = ["flag", "cairn", "lantern"];
    public static readonly string[] SlideModes = ["always", "onEnter", "afterEnter"];
    public static readonly string[] Sides = ["left", "right"];
    public static readonly string[] Currencies = ["Coins", "Other"];

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly string DefaultFolder = Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    /// <summary>Folder of the level files beside the program.</summary>
    public static string Folder { get; set; } = DefaultFolder;

    internal static void Reset() => Folder = DefaultFolder;

    public static string DesignedFileName(int level) => string.Create(CultureInfo.InvariantCulture, $"level{level:00}.json");

    /// <summary>Reads designed level <paramref name="level"/> (from 1); null (logged) when it is missing or broken.</summary>
    public static LevelFile? LoadDesigned(int level) => Load(Path.Combine(Folder, DesignedFileName(level)), survival: false);

    public static LevelFile? LoadSurvival() => Load(Path.Combine(Folder, SurvivalFileName), survival: true);

    public static LevelFile? Load(string path, bool survival)
    {
        var file = TryLoad(path, survival, out var error);
        if (file == null) Log.Error(error!);
        return file;
    }

    /// <summary>Reads and checks one file; on failure <paramref name="error"/> names the file and the member.</summary>
    public static LevelFile? TryLoad(string path, bool survival, out string? error)
    {
        string name = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Level file '{name}' could not be read: {e.Message}";
            return null;
        }
        LevelFile? file;
        try { file = JsonSerializer.Deserialize<LevelFile>(text, Options); }
        catch (JsonException e)
        {
            error = $"Level file '{name}' is broken at '{Member(e.Path)}': {Reason(e.Message)}";
            return null;
        }
        if (file == null)
        {
            error = $"Level file '{name}' holds no level.";
            return null;
        }
        var problem = Validate(file, survival);
        if (problem != null)
        {
            error = $"Level file '{name}' is broken at '{problem.Value.Member}': {problem.Value.Problem}";
            return null;
        }
        error = null;
        return file;
    }

    private static string Member(string? path) => string.IsNullOrEmpty(path) || path == "$" ? "(top)" : path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;

    private static string Reason(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var reason = cut > 0 ? message[..cut] : message;
        return reason.Replace("Ridgeline.Level.", "", StringComparison.Ordinal);
    }

    /// <summary>The first member that does not make a playable level, or null.</summary>
    public static (string Member, string Problem)? Validate(LevelFile f, bool survival)
    {
        var c = new Checker();
        c.Text("name", f.Name);
        c.Text("brief", f.Brief);
        c.OneOf("atmosphere", f.Atmosphere, Atmospheres);
        c.OneOf("ground", f.Ground, Grounds);
        if (f.Timer is { } t)
        {
            c.Check("timer.minutes", t.Minutes >= 0, "must not be negative");
            c.Check("timer.seconds", t.Seconds is >= 0 and < 60, "must be 0 to 59");
            c.Check("timer", t.Minutes * 60 + t.Seconds > 0, "must give some time");
        }
        for (int i = 0; i < f.Rewards.Count; i++)
        {
            var r = f.Rewards[i];
            string at = $"rewards[{i}]";
            c.OneOf(at + ".type", r.Type, Currencies);
            c.Check(at + ".bands", r.Bands.Count > 0, "needs at least one band");
            for (int b = 0; b < r.Bands.Count; b++)
            {
                var band = r.Bands[b];
                c.Check($"{at}.bands[{b}]", band.Min <= band.Max, "min must not exceed max");
                c.Check($"{at}.bands[{b}].amount", band.Amount >= 0, "must not be negative");
            }
        }
        c.Vector("spawn.position", f.Spawn.Position);
        for (int i = 0; i < f.Secondary.Count; i++)
        {
            c.Check($"secondary[{i}].player", f.Secondary[i].Player >= 0, "must not be negative");
            c.Vector($"secondary[{i}].position", f.Secondary[i].Position);
        }

        c.Check("objectives", f.Objectives.Count > 0, "needs at least one objective");
        int checkpoints = 0;
        for (int i = 0; i < f.Objectives.Count; i++)
        {
            var o = f.Objectives[i];
            c.Text($"objectives[{i}].instruction", o.Instruction);
            if (o.Marker != null) c.Vector($"objectives[{i}].marker", o.Marker);
            if (o.Reach > 0)
            {
                checkpoints++;
                c.Check($"objectives[{i}].marker", o.Marker != null, "a reach needs a marker to reach");
            }
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        int finals = 0;
        for (int i = 0; i < f.Rocks.Count; i++)
        {
            var r = f.Rocks[i];
            string at = $"rocks[{i}]";
            if (r.Id != null) c.Check(at + ".id", ids.Add(r.Id), $"'{r.Id}' is used twice");
            c.Vector(at + ".position", r.Position);
            c.Vector(at + ".size", r.Size, positive: true);
            c.OneOf(at + ".style", r.Style, RockStyles);
            c.Check(at + ".paths", !r.Deadly || r.Paths.Count == 0, "a deadly rock cannot carry grip paths");
            c.Check(at + ".paths", r.ShoveDirection == null || r.Paths.Count <= 3, "a shoved rock has room for three paths");
            for (int p = 0; p < r.Paths.Count; p++)
            {
                if (r.Paths[p].Final) finals++;
                c.Check($"{at}.paths[{p}].width", r.Paths[p].Width > 0 && float.IsFinite(r.Paths[p].Width), "must be a positive number");
            }
            if (r.Slide is { } s)
            {
                c.Vector(at + ".slide.axis", s.Axis, nonZero: true);
                c.Check(at + ".slide.speed", float.IsFinite(s.Speed), "must be a number");
                c.OneOf(at + ".slide.when", s.When, SlideModes);
            }
            if (r.Turn is { } turn)
            {
                c.Check(at + ".turn.seconds", turn.Seconds > 0, "must be positive");
                c.Check(at + ".turn.degrees", float.IsFinite(turn.Degrees), "must be a number");
            }
            if (r.Pull is { } pull) Cast(c, at + ".pull", pull);
            if (r.Push is { } push) Cast(c, at + ".push", push);
            if (r.ShoveDirection != null)
            {
                c.Vector(at + ".shoveDirection", r.ShoveDirection, nonZero: true);
                c.Check(at + ".shoveSpeed", r.ShoveSpeed > 0, "must be positive");
                c.Check(at + ".deadly", !r.Deadly, "a deadly rock cannot be shoved");
            }
            for (int h = 0; h < r.Hints.Count; h++) c.Check($"{at}.hints[{h}]", r.Hints[h] >= 0 && r.Hints[h] < f.Hints.Count, "names no hint");
            for (int h = 0; h < r.NextHints.Count; h++) c.Check($"{at}.nextHints[{h}]", r.NextHints[h] >= 0 && r.NextHints[h] < f.Hints.Count, "names no hint");
        }

        for (int i = 0; i < f.Items.Count; i++)
        {
            c.OneOf($"items[{i}].kind", f.Items[i].Kind, ItemKinds);
            c.Vector($"items[{i}].position", f.Items[i].Position);
        }
        if (f.Tutorial is { } tut)
        {
            c.Check("tutorial.delay", tut.Delay >= 0, "must not be negative");
            c.Check("tutorial.timeScale", tut.TimeScale >= 0 && tut.TimeScale <= 1, "must be 0 to 1");
            for (int i = 0; i < tut.Steps.Count; i++) c.Text($"tutorial.steps[{i}].text", tut.Steps[i].Text);
        }
        for (int i = 0; i < f.Generators.Count; i++)
        {
            var g = f.Generators[i];
            c.OneOf($"generators[{i}].side", g.Side, Sides);
            c.Vector($"generators[{i}].position", g.Position);
            c.Check($"generators[{i}].minGap", g.MinGap >= 0 && g.MinGap <= g.MaxGap, "must be 0 to maxGap");
            c.Check($"generators[{i}].ahead", g.Ahead > 0, "must be positive");
        }
        if (f.FailZone is { } fz)
        {
            c.Check("failZone.rise", fz.Rise >= 0 && float.IsFinite(fz.Rise), "must not be negative");
            c.Check("failZone.delay", fz.Delay >= 0, "must not be negative");
            c.Check("failZone.reach", fz.Reach >= 0 && fz.Reach <= 100, "must be 0 to 100");
            c.Check("failZone.catchUp", fz.CatchUp >= 0 && fz.CatchUp <= 10, "must be 0 to 10");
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
            int reporters = checkpoints + finals + (f.Tutorial != null ? 1 : 0);
            c.Check("objectives", reporters == f.Objectives.Count, $"{f.Objectives.Count} objectives but {reporters} ways to complete them");
            c.Check($"objectives[{f.Objectives.Count - 1}].reach", f.Objectives.Count == 0 || f.Objectives[^1].Reach <= 0, "the last objective is the final grip");
        }
        return c.First;
    }

    private static void Cast(Checker c, string at, CastEntry s)
    {
        c.Check(at + ".radius", s.Radius > 0, "must be positive");
        c.Check(at + ".distance", s.Distance > 0, "must be positive");
    }

    private sealed class Checker
    {
        public (string Member, string Problem)? First;

        public void Check(string member, bool ok, string problem)
        {
            if (!ok && First == null) First = (member, problem);
        }

        public void Text(string member, string? value) => Check(member, !string.IsNullOrWhiteSpace(value), "must not be empty");

        public void OneOf(string member, string? value, string[] allowed)
            => Check(member, value != null && Array.IndexOf(allowed, value) >= 0, $"'{value}' is not one of {string.Join(", ", allowed)}");

        public void Vector(string member, float[]? v, bool positive = false, bool nonZero = false)
        {
            if (v == null || v.Length != 3) { Check(member, false, "needs three numbers"); return; }
            bool finite = float.IsFinite(v[0]) && float.IsFinite(v[1]) && float.IsFinite(v[2]);
            Check(member, finite, "needs finite numbers");
            if (positive) Check(member, v[0] > 0 && v[1] > 0 && v[2] > 0, "needs three positive numbers");
            if (nonZero) Check(member, v[0] != 0 || v[1] != 0 || v[2] != 0, "must not be zero");
        }
    }
}
