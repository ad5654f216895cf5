using System.Collections;
using Ridgeline.Engine;

namespace Ridgeline.Session;

/// <summary>The splash scene's controller: loads the save, sizes the unlock list, plays the splash
/// sound, waits and moves on to <see cref="NextScene"/> (never through the loading screen).</summary>
public sealed class TLW_SplashScreen : Behaviour
{
    public Scenes NextScene = Scenes.MainMenu;
    public float WaitTime = 2f;
    public float FadeDuration = 0.5f;

    protected override void OnStart()
    {
        GameManager.Instance.InitializeGame();
        InitializePlayers();
        FadeDuration = TLWSettings.GetFadeDuration();
        TLW_SFXController.PlayIfPresent(SoundType.GameSplash);
        StartRoutine(StartGame());
    }

    /// <summary>One unlock entry per character; the first character is unlocked from the start.
    /// A longer list keeps its extra entries. Saved even when nothing changed.</summary>
    public void InitializePlayers()
    {
        var unlocked = SaveData.Instance.isPlayerUnlocked;
        int total = TLWSettings.GetTotalPlayers();
        if (unlocked.Count == 0)
        {
            for (int i = 0; i < total; i++) unlocked.Add(i == 0);
        }
        else
        {
            while (unlocked.Count < total) unlocked.Add(false);
        }
        TLW_SaveLoad.SaveProgress();
    }

    public IEnumerator StartGame()
    {
        yield return new WaitSeconds(WaitTime);
        LoadNextScene();
    }

    public void LoadNextScene()
    {
        GameManager.Instance.SessionStartScene = Scenes.SplashScreen;
        SceneTransition.To(NextScene, FadeDuration);
    }
}
