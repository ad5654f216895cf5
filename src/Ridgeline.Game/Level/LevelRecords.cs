using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Session;

namespace Ridgeline.Level;

/// <summary>One designed level, or the survival level, as the game scene authors it.</summary>
public sealed class LevelData
{
    public string LevelName = "";
    /// <summary>Root of the level's geometry; only the played level's root stays.</summary>
    public SceneObject? LevelObject;
    public string LevelBrief = "";
    public PlayerSpawn PrimaryPlayer = new();
    public bool EnableSecondaryPlayers;
    public PlayerSpawn[] SecondaryPlayers = [];
    public ItemSpawner[] Items = [];
    public ObjectivesInfo[] Objectives = [];
    public bool EnableTimer;
    public int Minutes;
    /// <summary>Added to <see cref="Minutes"/> × 60.</summary>
    public int Seconds;
    public bool EnableRewards;
    public RewardData[] LevelRewards = [];

    public string GetLevelName() => LevelName;
    public bool IsSecondaryPlayersEnabled() => EnableSecondaryPlayers;
    public bool IsTimerEnabled() => EnableTimer;
    public bool IsRewardsEnabled() => EnableRewards;
}

/// <summary>One objective: its instruction, an optional marker shown while it is current, and an optional event run on completion.</summary>
public sealed class ObjectivesInfo
{
    public string Instruction = "";
    public SceneObject? ObjectiveMarker;
    public GameEvent? OnObjectiveComplete;

    /// <summary>True when the objective has no marker.</summary>
    public bool ShowMarkerInfo() => ObjectiveMarker == null;
}

/// <summary>One reward of a level: its currency and its table of time bands.</summary>
public sealed class RewardData
{
    /// <summary>Only <see cref="CurrencyTypes.Coins"/> is credited.</summary>
    public CurrencyTypes RewardType = CurrencyTypes.Coins;
    public RewardInfo[] RewardConditions = [];
}

/// <summary>One band of a reward table.</summary>
public sealed class RewardInfo
{
    /// <summary>Lower (x) and upper (y) bound of the time percentage, both inclusive.</summary>
    public Vector2 MinMaxTime;
    public int RewardAmount;
}

public sealed class PlayerSpawn
{
    /// <summary>0-based index into the controller's players (unlike every other character number).</summary>
    public int PlayerIndex;
    public Transform? SpawnPoint;
}

public sealed class ItemSpawner
{
    public SceneObject? Item;
    public Transform? SpawnPoint;
}

/// <summary>Shown on the failure panel when a loss names this reason.</summary>
public sealed class GameOverReason
{
    /// <summary>Which reason a loss names: a fall into a fail zone, a deadly rock, the countdown.</summary>
    public const int Fell = 0, DeadlyRock = 1, TimeUp = 2;

    public ImageData? Icon;
    public string Reason = "";
}

/// <summary>One playable character of the game scene and its on-screen controls.</summary>
public sealed class PlayerAttributes
{
    public const string NoPlayerName = "No Player Assigned !";

    public SceneObject? PlayerObject;
    /// <summary>Opacity, interactivity and pointer input are always set together.</summary>
    public UIGroup? PlayerControls;

    public string GetPlayerName() => PlayerObject != null ? PlayerObject.Name : NoPlayerName;
}

/// <summary>The game scene's panels and texts.</summary>
public sealed class GamePlayUI
{
    public SceneObject? PauseScreen;
    public SceneObject? LevelBrief;
    public SceneObject? SettingsScreen;
    public SceneObject? LevelComplete;
    public SceneObject? LevelFailed;
    public SceneObject? GameComplete;
    public SceneObject? RewardsPanel;
    /// <summary>One per level reward, in the order of the level's rewards.</summary>
    public UIText?[] RewardsText = [];
    public SceneObject? ReasonPanel;
    public UIImage? ReasonIcon;
    public UIText? ReasonText;
    public SceneObject? GameTimer;
    public UIText? TimerText;
    public UIText? BriefingText;
    /// <summary>Its parent panel is the objective display.</summary>
    public UIText? ObjectiveText;
}
