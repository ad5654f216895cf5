using System.Text.Json.Serialization;
using Ridgeline.Session;

namespace Ridgeline.Level;

// The level files under Content/Levels, one per level. Members are camelCase in the files; vectors
// are arrays of three numbers; angles are degrees; enums are their names; unknown members are refused
// so a typo is caught.

/// <summary>One level as its file describes it: what it is called and tells the player, where it is
/// played, what it is made of, and how it is won and paid.</summary>
public sealed class LevelFile
{
    [JsonRequired] public string Name { get; set; } = "";
    [JsonRequired] public string Brief { get; set; } = "";
    [JsonRequired] public AtmospherePreset Atmosphere { get; set; }
    public GroundStyle Ground { get; set; } = GroundStyle.Meadow;
    /// <summary>Seed of the scenery around the climb.</summary>
    public int Seed { get; set; }
    public TimerEntry? Timer { get; set; }
    public List<RewardEntry> Rewards { get; set; } = new();
    [JsonRequired] public PoseEntry Spawn { get; set; } = new();
    public List<SecondaryEntry> Secondary { get; set; } = new();
    [JsonRequired] public List<ObjectiveEntry> Objectives { get; set; } = new();
    public List<RockEntry> Rocks { get; set; } = new();
    public List<ItemEntry> Items { get; set; } = new();
    /// <summary>The hint labels the rocks show in turn on the first level.</summary>
    public List<string> Hints { get; set; } = new();
    public TutorialEntry? Tutorial { get; set; }
    public List<GeneratorEntry> Generators { get; set; } = new();
    public FailZoneEntry? FailZone { get; set; }
}

public sealed class TimerEntry
{
    public int Minutes { get; set; }
    public int Seconds { get; set; }
}

public sealed class RewardEntry
{
    public CurrencyTypes Type { get; set; } = CurrencyTypes.Coins;
    [JsonRequired] public List<BandEntry> Bands { get; set; } = new();
}

/// <summary>Pays <see cref="Amount"/> when the time percentage lies in [min, max].</summary>
public sealed class BandEntry
{
    [JsonRequired] public float Min { get; set; }
    [JsonRequired] public float Max { get; set; }
    [JsonRequired] public int Amount { get; set; }
}

public sealed class PoseEntry
{
    [JsonRequired] public float[] Position { get; set; } = [];
    /// <summary>Turn about the vertical axis; 0 faces +Z (into the wall line).</summary>
    public float Yaw { get; set; }
}

public sealed class SecondaryEntry
{
    /// <summary>0-based character index.</summary>
    [JsonRequired] public int Player { get; set; }
    [JsonRequired] public float[] Position { get; set; } = [];
    public float Yaw { get; set; }
}

public sealed class ObjectiveEntry
{
    [JsonRequired] public string Instruction { get; set; } = "";
    /// <summary>Where a beacon marks the objective while it is current; none when absent.</summary>
    public float[]? Marker { get; set; }
    /// <summary>When above 0, reaching within this distance of the marker completes the objective.</summary>
    public float Reach { get; set; }
}

/// <summary>
/// A rock: a body of <see cref="Size"/> (width along its face, height, depth) centred at
/// <see cref="Position"/>, turned by <see cref="Yaw"/> (its forward axis is the way a climber on it
/// looks: 90 is a wall on the right, -90 one on the left), with grip paths on its climbing face and
/// optional motion.
/// </summary>
public sealed class RockEntry
{
    public string? Id { get; set; }
    [JsonRequired] public float[] Position { get; set; } = [];
    [JsonRequired] public float[] Size { get; set; } = [];
    public float Yaw { get; set; }
    /// <summary>Deadly rocks are always drawn in the deadly style.</summary>
    public RockStyle Style { get; set; } = RockStyle.Granite;
    /// <summary>Kills on touch.</summary>
    public bool Deadly { get; set; }
    /// <summary>Can be dragged and shoved by other rocks.</summary>
    public bool Loose { get; set; }
    public int Seed { get; set; }
    public List<PathEntry> Paths { get; set; } = new();
    public SlideEntry? Slide { get; set; }
    public TurnEntry? Turn { get; set; }
    public CastEntry? Pull { get; set; }
    public CastEntry? Push { get; set; }
    /// <summary>Makes this rock one that others can shove, towards this direction (in the rock's own axes).</summary>
    public float[]? ShoveDirection { get; set; }
    public float ShoveSpeed { get; set; } = 0.005f;
    /// <summary>Indexes of <see cref="LevelFile.Hints"/>: the first shows when the climber gets on this rock.</summary>
    public List<int> Hints { get; set; } = new();
    /// <summary>Further hints, in order, each shown after its tutorial button (camera, then move).</summary>
    public List<int> NextHints { get; set; } = new();
}

/// <summary>A grip strip on the rock's climbing face; the final one wins the level.</summary>
public sealed class PathEntry
{
    /// <summary>Centre along the face (the rock's local X).</summary>
    public float Along { get; set; }
    /// <summary>Height of the strip's centre above the rock's centre.</summary>
    public float Height { get; set; }
    public float Width { get; set; } = 2f;
    public bool Final { get; set; }
}

public sealed class SlideEntry
{
    /// <summary>Direction in the rock's own axes.</summary>
    [JsonRequired] public float[] Axis { get; set; } = [];
    [JsonRequired] public float Speed { get; set; }
    public SlideWhen When { get; set; } = SlideWhen.Always;
}

/// <summary>The rock swings about its vertical axis, there and back.</summary>
public sealed class TurnEntry
{
    [JsonRequired] public float Degrees { get; set; }
    [JsonRequired] public float Seconds { get; set; }
    /// <summary>Only once the climber is on it.</summary>
    public bool OnEnter { get; set; }
}

/// <summary>A forward sphere cast of the rock, for pulling or pushing loose rocks.</summary>
public sealed class CastEntry
{
    [JsonRequired] public float Radius { get; set; }
    [JsonRequired] public float Distance { get; set; }
    /// <summary>Keep going after the climber has left.</summary>
    public bool Keep { get; set; }
}

public sealed class ItemEntry
{
    [JsonRequired] public ItemKind Kind { get; set; }
    [JsonRequired] public float[] Position { get; set; } = [];
    public float Yaw { get; set; }
}

public sealed class TutorialEntry
{
    public float Delay { get; set; } = 1f;
    public float TimeScale { get; set; }
    [JsonRequired] public List<TutorialStepEntry> Steps { get; set; } = new();
}

public sealed class TutorialStepEntry
{
    [JsonRequired] public string Text { get; set; } = "";
    /// <summary>Name of the on-screen element lifted above the tutorial panel.</summary>
    public string? Target { get; set; }
}

/// <summary>A column of platforms built upwards as the climber rises.</summary>
public sealed class GeneratorEntry
{
    [JsonRequired] public GeneratorSide Side { get; set; }
    [JsonRequired] public float[] Position { get; set; } = [];
    public float Yaw { get; set; }
    [JsonRequired] public float MinGap { get; set; }
    [JsonRequired] public float MaxGap { get; set; }
    /// <summary>How far above the climber the column is kept built.</summary>
    public float Ahead { get; set; } = 14f;
}

/// <summary>A zone that loses the level when the climber falls into it; it may rise.</summary>
public sealed class FailZoneEntry
{
    [JsonRequired] public float Height { get; set; }
    /// <summary>Units per second upwards.</summary>
    public float Rise { get; set; }
    /// <summary>Seconds before it starts to rise.</summary>
    public float Delay { get; set; }
    /// <summary>How far below the climber it may fall behind before it hurries (0: it never hurries).</summary>
    public float Reach { get; set; }
    /// <summary>Extra units per second it gains for each unit it is further behind than <see cref="Reach"/>.</summary>
    public float CatchUp { get; set; }
}
