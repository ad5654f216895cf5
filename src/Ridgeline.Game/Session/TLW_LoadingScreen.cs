using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kits;
using Ridgeline.Mediation;

namespace Ridgeline.Session;

/// <summary>
/// The loading screen's controller: loads <see cref="GameManager.NextSceneToLoad"/> in the background
/// with its activation held back, creeps a bar towards the real progress, and lets the target in only
/// once the bar is nearly full and the load is ready, behind a fade. Shows the house native ad meanwhile.
/// </summary>
public sealed class TLW_LoadingScreen : Behaviour, IUpdateStep
{
    public const float BarFastFrom = 0.8f;
    public const float ActivateAtFill = 0.98f;
    public const float LoadReady = 0.9f;

    public float DelayTime = 0.5f;
    public UIImage? LoadingBar;
    public bool EnableAd = false;
    public AdTypes AdType = AdTypes.NetworkAd;
    public int SequenceID = 0;
    public float FadeDuration = 0.5f;
    public SceneLoadOperation? Async;
    public bool LevelLoadComplete = false;
    public Scenes CurrentScene = Scenes.SplashScreen;

    protected override void OnCreate() => InitializeAds();

    protected override void OnStart()
    {
        InitializeScene();
        StartRoutine(StartLevelLoad());
    }

    public void InitializeAds() => AdsManager.ShowTesselNativeAd();

    public void InitializeScene()
    {
        FadeDuration = TLWSettings.GetFadeDuration();
        if (LoadingBar != null) LoadingBar.FillAmount = 0f;
        TLW_SFXController.LoopIfPresent(SoundType.MenusMusic);
    }

    public IEnumerator StartLevelLoad()
    {
        yield return new WaitSeconds(DelayTime);
        var op = SceneManager.LoadInBackground(SceneTransition.NameOf(GameManager.Instance.NextSceneToLoad));
        // An unregistered target is logged by the scene manager; the screen then stays as it is.
        if (op == null) yield break;
        op.AllowActivation = false;
        Async = op;
        yield return new WaitUntil(() => op.IsDone);
    }

    void IUpdateStep.OnUpdate()
    {
        var op = Async;
        if (op == null || op.IsDone) return;
        float dt = GameTime.DeltaTime;
        float fill = LoadingBar?.FillAmount ?? 0f;
        if (fill < BarFastFrom) fill = GameMath.Lerp(fill, op.Progress, dt);
        else if (fill < 1f) fill = GameMath.Lerp(fill, 1f, 5f * dt);
        fill = GameMath.Clamp01(fill);
        if (LoadingBar != null) LoadingBar.FillAmount = fill;

        if (fill >= ActivateAtFill && op.Progress >= LoadReady && !LevelLoadComplete)
        {
            LevelLoadComplete = true;
            StartRoutine(ActivateLevel());
        }
    }

    public IEnumerator ActivateLevel()
    {
        if (GameManager.Instance.NextSceneToLoad == Scenes.GamePlay && GameManager.Instance.IsSFXControllerAvailable())
        {
            // On the controller, so the music keeps fading after this scene is gone.
            var sound = TLW_SFXController.Instance!;
            sound.Initialized = false;
            sound.StartRoutine(sound.FadeSwitchAudio(sound.SoundFadeDuration, TLW_SFXController.FadeType.Out, sound.GamePlayMusic));
        }
        ScreenFader.Run(new FadeChain().Cover(FadeDuration));
        yield return new WaitSeconds(FadeDuration + 0.2f);
        if (Async != null) Async.AllowActivation = true;
        AdsManager.HideTesselNativeAd();
        ScreenFader.Run(new FadeChain().Uncover(FadeDuration));
    }
}
