namespace Ridgeline.Session;

// The numbers are stored and compared; the names are what scenes are loaded and reported by.

public enum Scenes
{
    SplashScreen = 0,
    LoadingScreen = 1,
    MainMenu = 2,
    LevelSelection = 3,
    PlayerSelection = 4,
    GamePlay = 5,
}

public enum GameMode
{
    LevelMode = 0,
    SurvivalMode = 1,
}

public enum GameState
{
    None = 0,
    GamePaused = 1,
    GameResumed = 2,
    /// <summary>Declared for completeness; a won level leaves the state as it was.</summary>
    GameWin = 3,
    GameLoose = 4,
}

/// <summary>Slots of the sound controller.</summary>
public enum SoundType
{
    GameSplash = 0,
    MenusMusic = 1,
    GamePlayMusic = 2,
    LevelComplete = 3,
    LevelFailed = 4,
    ButtonPressed = 5,
    CountDown = 6,
    VirtualItemPurchased = 7,
}

/// <summary>Which kind of ad a scene shows.</summary>
public enum AdTypes
{
    NetworkAd = 0,
    CrossPromo = 1,
    Both = 2,
}

/// <summary>How a character is unlocked.</summary>
public enum ItemPurchaseTypes
{
    None = 0,
    LevelBased = 1,
    VirtualItem = 2,
}

/// <summary>Currency of a reward or a store item; only coins are credited.</summary>
public enum CurrencyTypes
{
    Coins = 0,
    Other = 1,
}
