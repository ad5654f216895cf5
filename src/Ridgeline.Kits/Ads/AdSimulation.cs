using System.Text.Json;
using System.Text.Json.Serialization;
using Ridgeline.Engine;

namespace Ridgeline.Kits.Ads;

/// <summary>Latency and fill of one network, or of one format of a network; unset values fall through.</summary>
public sealed class AdFillOverride
{
    public float? LatencyMin;
    public float? LatencyMax;
    public float? Fill;
}

/// <summary>Overrides for one network: its own values, per-format values, and forced configuration failures.</summary>
public sealed class NetworkSimulation
{
    public float? LatencyMin;
    public float? LatencyMax;
    public float? Fill;
    /// <summary>How many configurations in a row fail before one succeeds (kits that configure).</summary>
    public int ConfigureFailures;
    /// <summary>By format: "Banner", "Interstitial", "RewardedVideo", "NativeAd".</summary>
    public Dictionary<string, AdFillOverride> Formats = new(StringComparer.OrdinalIgnoreCase);
}

/// <summary>
/// How the simulated ad kits behave, read from ad-simulation.json in the data folder. Networks are
/// named "AdMob", "AdColony", "FacebookAds", "VelorAds", "Vungle".
/// </summary>
public sealed class AdSimulationSettings
{
    /// <summary>Seconds before a load answers, drawn uniformly between the two.</summary>
    public float LatencyMin = 0.3f;
    public float LatencyMax = 1.5f;
    /// <summary>Chance that a load is filled, 0 to 1.</summary>
    public float Fill = 0.9f;
    /// <summary>Seconds before a full-screen test ad offers its close control.</summary>
    public float CloseDelay = 2f;
    /// <summary>Length of a rewarded test video in seconds.</summary>
    public float VideoSeconds = 5f;
    /// <summary>Kits that keep their placements loaded try again this long after a no-fill.</summary>
    public float RetrySeconds = 10f;
    public Dictionary<string, NetworkSimulation> Networks = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Loads answer at once and are always (or never) filled; full-screen ads close and complete at once.</summary>
    public static AdSimulationSettings Immediate(float fill = 1f) => new()
    {
        LatencyMin = 0, LatencyMax = 0, Fill = fill, CloseDelay = 0, VideoSeconds = 0,
    };

    /// <summary>Sets the fill of one format of one network (0 forces that format's fall-back).</summary>
    public AdSimulationSettings WithFill(string network, string format, float fill)
    {
        Network(network).Formats[format] = new AdFillOverride { Fill = fill };
        return this;
    }

    public NetworkSimulation Network(string network)
    {
        if (!Networks.TryGetValue(network, out var n)) Networks[network] = n = new NetworkSimulation();
        return n;
    }
}

/// <summary>The settings in use and the seeded draws of latency and fill that every kit makes.</summary>
public static class AdSimulation
{
    public const string FileName = "ad-simulation.json";

    private static readonly object gate = new();
    private static AdSimulationSettings? settings;
    private static Random? random;
    private static readonly Dictionary<string, int> configureFailuresLeft = new(StringComparer.OrdinalIgnoreCase);

    internal static void Reset()
    {
        lock (gate)
        {
            settings = null;
            random = null;
            configureFailuresLeft.Clear();
        }
    }

    /// <summary>The settings in use: those given to <see cref="Use"/>, else the data folder's file, else the defaults.</summary>
    public static AdSimulationSettings Settings
    {
        get { lock (gate) return settings ??= Normalise(ReadFile()); }
    }

    /// <summary>Replaces the settings for the rest of the run (tests, tools).</summary>
    public static void Use(AdSimulationSettings value)
    {
        lock (gate)
        {
            settings = Normalise(value);
            configureFailuresLeft.Clear();
        }
    }

    /// <summary>Largest simulation file read; a hand-written one is a few hundred bytes.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>Longest any simulated wait may be, in seconds.</summary>
    public const float MaxSeconds = 600f;
    private const int MaxNetworks = 64;

    private static AdSimulationSettings ReadFile()
    {
        var path = Path.Combine(App.DataPath, FileName);
        var status = AtomicFile.TryReadAllText(path, MaxFileBytes, out var text, out var problem);
        if (status == ReadStatus.Missing) return new AdSimulationSettings();
        if (status == ReadStatus.Ok)
        {
            var read = Parse(text, out problem);
            if (read != null)
            {
                Log.Info($"Ad simulation settings read from {path}.");
                return read;
            }
        }
        Log.Warning($"Ad simulation file {path} is unusable ({problem}); the defaults are used (latency 0.3 to 1.5 s, fill 0.9).");
        return new AdSimulationSettings();
    }

    /// <summary>The settings a file's text holds, not yet clamped; null with the reason when it holds none.</summary>
    public static AdSimulationSettings? Parse(string text, out string problem)
    {
        try
        {
            var read = JsonSerializer.Deserialize(AtomicFile.WithoutBom(text), AdSimulationJson.Default.AdSimulationSettings);
            if (read == null) { problem = "the file holds no settings object"; return null; }
            problem = "";
            return read;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message.ReplaceLineEndings(" ");
            return null;
        }
    }

    /// <summary>Clamps what a hand-written file may get wrong and makes the name lookups case-blind.</summary>
    private static AdSimulationSettings Normalise(AdSimulationSettings s)
    {
        s.Fill = Fraction(s.Fill, "fill");
        s.LatencyMin = Seconds(s.LatencyMin, "latencyMin");
        s.LatencyMax = Seconds(s.LatencyMax, "latencyMax");
        s.CloseDelay = Seconds(s.CloseDelay, "closeDelay");
        s.VideoSeconds = Seconds(s.VideoSeconds, "videoSeconds");
        s.RetrySeconds = Math.Max(0.5f, Seconds(s.RetrySeconds, "retrySeconds"));
        var networks = new Dictionary<string, NetworkSimulation>(StringComparer.OrdinalIgnoreCase);
        if (s.Networks != null)
        {
            foreach (var (name, n) in s.Networks)
            {
                if (n == null) continue;
                if (networks.Count >= MaxNetworks)
                {
                    Log.Warning($"Ad simulation: more than {MaxNetworks} networks; the rest are ignored.");
                    break;
                }
                string at = "networks." + name + ".";
                n.Fill = Fraction(n.Fill, at + "fill");
                n.LatencyMin = Seconds(n.LatencyMin, at + "latencyMin");
                n.LatencyMax = Seconds(n.LatencyMax, at + "latencyMax");
                n.ConfigureFailures = Math.Clamp(n.ConfigureFailures, 0, 1000);
                var formats = new Dictionary<string, AdFillOverride>(StringComparer.OrdinalIgnoreCase);
                if (n.Formats != null)
                    foreach (var (f, o) in n.Formats)
                    {
                        if (o == null || formats.Count >= MaxNetworks) continue;
                        string fat = at + "formats." + f + ".";
                        o.Fill = Fraction(o.Fill, fat + "fill");
                        o.LatencyMin = Seconds(o.LatencyMin, fat + "latencyMin");
                        o.LatencyMax = Seconds(o.LatencyMax, fat + "latencyMax");
                        formats[f] = o;
                    }
                n.Formats = formats;
                networks[name] = n;
            }
        }
        s.Networks = networks;
        return s;
    }

    private static float? Fraction(float? v, string what) => v is float f ? Fraction(f, what) : null;
    private static float? Seconds(float? v, string what) => v is float f ? Seconds(f, what) : null;

    private static float Fraction(float v, string what)
    {
        if (v is >= 0 and <= 1) return v;
        Log.Warning($"Ad simulation: {what} {v} is outside 0 to 1 and is clamped.");
        return float.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);
    }

    private static float Seconds(float v, string what)
    {
        if (v is >= 0 and <= MaxSeconds) return v;
        Log.Warning($"Ad simulation: {what} {v} is outside 0 to {MaxSeconds} seconds and is clamped.");
        return float.IsNaN(v) ? 0 : Math.Clamp(v, 0, MaxSeconds);
    }

    /// <summary>Draws whether a load of <paramref name="format"/> from <paramref name="network"/> is filled and how long it takes.</summary>
    public static (bool Filled, double LatencySeconds) Draw(string network, string format)
    {
        var s = Settings;
        float fill = s.Fill, min = s.LatencyMin, max = s.LatencyMax;
        if (s.Networks.TryGetValue(network, out var n))
        {
            fill = n.Fill ?? fill; min = n.LatencyMin ?? min; max = n.LatencyMax ?? max;
            if (n.Formats.TryGetValue(format, out var f))
            {
                fill = f.Fill ?? fill; min = f.LatencyMin ?? min; max = f.LatencyMax ?? max;
            }
        }
        fill = Math.Clamp(float.IsNaN(fill) ? 0 : fill, 0, 1);
        min = Math.Clamp(min, 0, MaxSeconds); max = Math.Clamp(max, 0, MaxSeconds);
        if (max < min) (min, max) = (max, min);
        lock (gate)
        {
            // The kits draw from their own generator so that ads never shift the game's random sequence.
            random ??= new Random(GameRandom.Seed);
            bool filled = fill >= 1 || (fill > 0 && random.NextDouble() < fill);
            double latency = max > min ? min + random.NextDouble() * (max - min) : min;
            return (filled, latency);
        }
    }

    /// <summary>A seeded index in [0, count), for the kits' choice of test creative.</summary>
    public static int Pick(int count)
    {
        lock (gate)
        {
            random ??= new Random(GameRandom.Seed);
            return count <= 1 ? 0 : random.Next(count);
        }
    }

    /// <summary>True when the next configuration of <paramref name="network"/> is to fail (counts the forced failures down).</summary>
    public static bool TakeConfigureFailure(string network)
    {
        var s = Settings;
        lock (gate)
        {
            if (!configureFailuresLeft.TryGetValue(network, out var left))
                left = s.Networks.TryGetValue(network, out var n) ? Math.Max(0, n.ConfigureFailures) : 0;
            if (left <= 0) { configureFailuresLeft[network] = 0; return false; }
            configureFailuresLeft[network] = left - 1;
            return true;
        }
    }

    public static float CloseDelay => Settings.CloseDelay;
    public static float VideoSeconds => Settings.VideoSeconds;
    public static float RetrySeconds => Settings.RetrySeconds;
}

/// <summary>The simulation settings file's reader, made at compile time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, MaxDepth = 16, PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(AdSimulationSettings))]
internal sealed partial class AdSimulationJson : JsonSerializerContext;
