/*
 * Runs a level from its first objective to its result. ActivateObjective walks the markers and
 * instructions in array order, while GameTimer lowers LevelTime and reports to GameManager when it
 * reaches zero. CheckLevelStatus is the turning point: it books a finished objective, then either
 * announces the next one or, once the game is lost or no objective remains, starts
 * LevelStatusVerified, which shows the result and asks for an ad. Its branches read
 * CurrentGameState and Objectives from GameManager, so both must be up to date before it is
 * called.
 */
using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Kits;
using Ridgeline.Mediation;
using Ridgeline.Session;

namespace Ridgeline.Level;

using Scenes = Ridgeline.Session.Scenes;

// Objectives, the countdown and the end of a level.
public sealed partial class TLW_GameController
{
    private static readonly ObjectivesInfo[] NoObjectives = [];

    /// <summary>
    /// Looked up again on each read, so it follows the current mode. A missing level reads as an
    /// empty array, which spares callers a null check.
    /// </summary>
    private ObjectivesInfo[] Objectives => PlayedLevel?.Objectives ?? NoObjectives;

    /// <summary>
    /// ObjectiveMarkerCount is the number of objectives announced so far, and so also the index of
    /// the next one. With two objectives, the first call shows marker 0, the second swaps it for
    /// marker 1, and the third only hides marker 1.
    /// </summary>
    public void ActivateObjective()
    {
        var o = Objectives;
        int m = ObjectiveMarkerCount;
        if (m >= o.Length)
        {
            if (m > 0 && m == o.Length) SetMarker(o[m - 1], false);
            return;
        }
        if (m > 0) SetMarker(o[m - 1], false);
        SetMarker(o[m], true);
        ObjectiveInstruction();
    }

    public void ObjectiveInstruction()
    {
        var o = Objectives;
        if (ObjectiveMarkerCount >= o.Length) return;
        if (Interface.ObjectiveText != null) Interface.ObjectiveText.Text = o[ObjectiveMarkerCount].Instruction;
        // Raised after the text is written, so the objective on show is now at
        // ObjectiveMarkerCount - 1, the entry ActivateObjective hides next time.
        ObjectiveMarkerCount += 1;
        if (EnableBriefing && CompletedObjectives == 0)
        {
            if (Interface.BriefingText != null) Interface.BriefingText.Text = PlayedLevel?.LevelBrief ?? "";
            GameManager.Instance.CurrentGameState = GameState.GamePaused;
        }
    }

    /// <summary>One tick of the countdown, every second of game time from the level's start until it ends.</summary>
    public void GameTimer()
    {
        var gm = GameManager.Instance;
        // The value freezes once the game is lost or no objective is left, which keeps the time of
        // the finish for the reward calculation.
        if (LevelTime >= 0 && gm.CurrentGameState != GameState.GameLoose && gm.Objectives > 0) LevelTime -= 1;
        minutes = LevelTime / 60;
        seconds = LevelTime % 60;
        ShowTime();
        if (LevelTime == 0 && gm.CurrentGameState != GameState.GameLoose && gm.Objectives > 0)
        {
            // Lasting until zero completes an objective in survival mode; in a designed level it
            // loses the game.
            if (IsSurvivalMode()) gm.ObjectiveComplete();
            else gm.GameLoose(GameOverReason.TimeUp);
        }
        else if (LevelTime >= 1 && LevelTime <= CountDownFrom)
        {
            if (Interface.TimerText != null) Interface.TimerText.Color = CountDownColor;
            PlaySound(SoundType.CountDown);
        }
    }

    /// <summary>Adds 30 seconds to the countdown (for scene controls).</summary>
    public void IncreaseTime() => LevelTime += IncreaseTimeSeconds;

    public void CheckLevelStatus(int ReasonIndex)
    {
        var o = Objectives;
        var gm = GameManager.Instance;
        if (CompletedObjectives != TotalObjectives)
        {
            // The callback is looked up at the old count: finishing the first of three objectives
            // invokes o[0] and then makes the count 1.
            if (CompletedObjectives >= 0 && CompletedObjectives < o.Length) o[CompletedObjectives].OnObjectiveComplete?.Invoke();
            CompletedObjectives += 1;
        }

        SoundType result;
        if (gm.CurrentGameState == GameState.GameLoose)
        {
            if (EnableReason) SetGameOverReason(ReasonIndex);
            result = SoundType.LevelFailed;
        }
        else
        {
            if (gm.Objectives > 0)
            {
                RemainingObjectives = gm.Objectives;
                if (o.Length > 0) ActivateObjective();
                else Log.Warning("No Objectives have been defined in the inspector !");
                return;
            }
            if (gm.Objectives != 0) return;
            RemainingObjectives = 0;
            // When all objectives have been announced, this call only hides the last marker.
            if (o.Length > 0) ActivateObjective();
            else Log.Warning("No Objectives have been defined in the inspector !");
            // Coins are credited before LevelStatusVerified starts, because its call to
            // UpdateLevel writes the save; credited later, they would miss it.
            if (PlayedLevel is { EnableRewards: true }) GiveRewards();
            result = SoundType.LevelComplete;
        }

        if (gm.IsSFXControllerAvailable())
        {
            TLW_SFXController.Instance!.StopMusicLoop();
            TLW_SFXController.Instance.PlaySingleSFX(result);
        }
        StartRoutine(LevelStatusVerified());
    }

    public void SetGameOverReason(int reasonIndex)
    {
        if (reasonIndex < 0 || reasonIndex >= Reasons.Length || Reasons[reasonIndex] == null)
        {
            Log.Error("Game over reason for index " + reasonIndex + " does not exist !");
            return;
        }
        var r = Reasons[reasonIndex];
        if (Interface.ReasonIcon != null) Interface.ReasonIcon.Sprite = r.Icon;
        if (Interface.ReasonText != null) Interface.ReasonText.Text = r.Reason;
        SetShown(Interface.ReasonPanel, true);
    }

    /// <summary>Ends the level: stops the countdown, records a win, waits the configured delay, shows the
    /// result, reports it, and half a second later asks for an interstitial behind a nearly stopped scene.</summary>
    public IEnumerator LevelStatusVerified()
    {
        CancelScheduled(GameTimerCall);
        var gm = GameManager.Instance;
        bool lost = gm.CurrentGameState == GameState.GameLoose;
        if (lost)
        {
            looseWait ??= new WaitSeconds(0);
            looseWait.Seconds = GameLooseDelay;
            yield return looseWait;
            SetShown(Interface.LevelFailed, true);
            AdsManager.LevelFailedEvent(currentLevel);
        }
        else
        {
            // Saved before the wait: BeginNavigation stops the routines, so a player leaving
            // during the delay would otherwise lose the win.
            UpdateLevel();
            winWait ??= new WaitSeconds(0);
            winWait.Seconds = GameWinDelay;
            yield return winWait;
            SetShown(currentLevel == PlayableLevels ? Interface.GameComplete : Interface.LevelComplete, true);
            AdsManager.LevelCompletedEvent(currentLevel);
        }

        if (!IsSurvivalMode())
        {
            bool rewards = CurrentLevelData is { EnableRewards: true };
            SetShown(Interface.RewardsPanel, rewards && !lost);
        }
        else
        {
            SetShown(Interface.GameComplete, true);
            SetShown(Interface.LevelComplete, false);
            SetShown(Interface.RewardsPanel, SurvivalLevel.EnableRewards);
        }

        yield return ResultToAdWait;
        GameTime.TimeScale = EndedTimeScale;
        // The level end's interstitial follows the game scene's ad settings, so a house ad can take it.
        AdsManager.ShowAds(SequenceID, EnableAd, AdType, CurrentScene);
    }

    private static void SetMarker(ObjectivesInfo o, bool shown) => SetShown(o.ObjectiveMarker, shown);
}
