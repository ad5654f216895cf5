using Ridgeline.Engine;

namespace Ridgeline.Session;

/// <summary>
/// The session shared by every scene: the chosen level, character and mode, the running level's
/// state, and the hand-over of objective and failure reports to the level controller.
/// Created on first access and kept for the process.
/// </summary>
public sealed class GameManager
{
    public const string GameControllerTag = "GameController";

    private static GameManager? instance;

    public static GameManager Instance => instance ??= new GameManager();

    internal static void ResetInstance() => instance = null;

    public bool GameInitialized = false;
    public bool FirstLaunch = true;
    public int CurrentLevel = 1;
    public int CurrentPlayer = 1;
    public int Objectives = 0;
    public Scenes NextSceneToLoad = Scenes.SplashScreen;
    public GameState CurrentGameState = GameState.None;
    public ILevelController? GC;
    public Scenes SessionStartScene = Scenes.GamePlay;
    public GameMode CurrentGameMode = GameMode.LevelMode;

    /// <summary>Loads the save record the first time any scene asks; later calls do nothing.</summary>
    public void InitializeGame()
    {
        if (GameInitialized) return;
        SaveData.Instance = new SaveData();
        TLW_SaveLoad.LoadProgress();
        GameInitialized = true;
    }

    /// <summary>Registers the level controller of the object tagged "GameController".</summary>
    public void InitializeGC()
    {
        var holder = SceneObject.FindWithTag(GameControllerTag);
        if (holder == null)
        {
            Log.Error($"No scene object is tagged \"{GameControllerTag}\"; the level controller is not registered.");
            return;
        }
        var controller = holder.GetComponent<ILevelController>();
        if (controller == null)
        {
            Log.Error($"'{holder.Name}' is tagged \"{GameControllerTag}\" but has no level controller.");
            return;
        }
        GC = controller;
    }

    // A controller left behind by an unloaded game scene counts as none.
    private ILevelController? LiveController => GC is Component { IsDestroyed: true } ? null : GC;

    public void ObjectiveComplete()
    {
        var controller = LiveController;
        if (controller == null)
        {
            Log.Warning("Objective complete reported with no level controller registered; ignored.");
            return;
        }
        if (Objectives < 0) return;
        if (Objectives > 0) Objectives--;
        controller.CheckLevelStatus(0);
    }

    public void GameLoose(int reasonIndex)
    {
        if (CurrentGameState == GameState.GameLoose)
        {
            Log.Warning("Game loose is being called multiple times !");
            return;
        }
        var controller = LiveController;
        if (controller == null)
        {
            Log.Warning($"Game loose (reason {reasonIndex}) reported with no level controller registered; ignored.");
            return;
        }
        CurrentGameState = GameState.GameLoose;
        controller.CheckLevelStatus(reasonIndex);
    }

    public void SwitchPlayer(int index, bool active)
    {
        var controller = LiveController;
        if (controller == null)
        {
            Log.Warning($"Switch to player {index} requested with no level controller registered; ignored.");
            return;
        }
        controller.SwitchPlayer(index, active);
    }

    public void PauseTimer() => CurrentGameState = GameState.GamePaused;

    public void ResumeTimer() => CurrentGameState = GameState.GameResumed;

    /// <summary>Callers that play, pause or fade sound check this first and skip the sound without a controller.</summary>
    public bool IsSFXControllerAvailable() => TLW_SFXController.Instance != null;
}
