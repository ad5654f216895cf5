using System.Text.Json.Serialization;

namespace Ridgeline.Level;

// The names a level file chooses from, spelt as the files spell them. The scenery and rock art draw
// from the same enums, so a level names exactly what can be drawn.

/// <summary>The sky, light and fog of a level.</summary>
public enum AtmospherePreset { Morning, Noon, Dusk, Storm }

public enum GroundStyle { Meadow, Snow }

public enum RockStyle
{
    Granite,
    Sandstone,
    /// <summary>Granite with moss on its upward faces.</summary>
    Mossy,
    /// <summary>Granite with snow on its upward faces.</summary>
    Snowy,
    /// <summary>Black basalt with glowing spikes, for rocks that kill on touch ("rockup").</summary>
    Deadly,
}

public enum ItemKind
{
    [JsonStringEnumMemberName("flag")] Flag,
    [JsonStringEnumMemberName("cairn")] Cairn,
    [JsonStringEnumMemberName("lantern")] Lantern,
}

/// <summary>When a sliding rock moves.</summary>
public enum SlideWhen
{
    [JsonStringEnumMemberName("always")] Always,
    /// <summary>While the climber is on it.</summary>
    [JsonStringEnumMemberName("onEnter")] OnEnter,
    /// <summary>From the first time the climber is on it.</summary>
    [JsonStringEnumMemberName("afterEnter")] AfterEnter,
}

public enum GeneratorSide
{
    [JsonStringEnumMemberName("left")] Left,
    [JsonStringEnumMemberName("right")] Right,
}
