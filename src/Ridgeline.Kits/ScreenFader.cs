using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kits;

/// <summary>The steps of one screen transition, issued together and carried out in order.</summary>
public sealed class FadeChain
{
    internal enum StepKind { Cover, LoadScene, Uncover }

    internal readonly record struct Step(StepKind Kind, float Seconds, string? SceneName);

    internal readonly List<Step> Steps = new(3);

    /// <summary>Covers the screen over <paramref name="seconds"/> of real time.</summary>
    public FadeChain Cover(float seconds) { Steps.Add(new Step(StepKind.Cover, seconds, null)); return this; }

    /// <summary>Loads the scene called <paramref name="sceneName"/> while the screen is covered.</summary>
    public FadeChain LoadScene(string sceneName) { Steps.Add(new Step(StepKind.LoadScene, 0, sceneName)); return this; }

    /// <summary>Uncovers the screen over <paramref name="seconds"/> of real time.</summary>
    public FadeChain Uncover(float seconds) { Steps.Add(new Step(StepKind.Uncover, seconds, null)); return this; }

    internal int LastLoadIndex
    {
        get
        {
            for (int i = Steps.Count - 1; i >= 0; i--) if (Steps[i].Kind == StepKind.LoadScene) return i;
            return -1;
        }
    }

    internal string Describe()
    {
        int i = LastLoadIndex;
        return i < 0 ? "a fade" : $"the transition to '{Steps[i].SceneName}'";
    }
}

/// <summary>
/// The screen fader: a full-screen colour drawn above every other canvas, animated in real time so it
/// works under a paused game, that swallows pointer input while a chain runs. One chain runs at a
/// time. A request that arrives before the running chain has loaded its scene comes from the scene
/// being left and is ignored (logged); one that arrives while the new scene is being uncovered takes
/// over at once and covers again from the current opacity.
/// </summary>
public sealed class ScreenFader : Behaviour
{
    public const int CanvasSortOrder = UiLayers.Fader;
    public const string ObjectName = "ScreenFader";

    private static ScreenFader? instance;

    // Built only by Ensure, with its cover in place.
    private ScreenFader()
    {
        loadDone = () => scenesLoaded > loadsAwaited;
    }

    private UIImage cover = null!;
    private Routine? running;
    private bool pastLastLoad;
    private float alpha;
    private int scenesLoaded;
    private int loadsAwaited;
    private readonly Func<bool> loadDone;

    private static readonly Color DefaultFadeColor = new(0.04f, 0.05f, 0.08f);

    /// <summary>Colour of the cover.</summary>
    public static Color FadeColor { get; set; } = DefaultFadeColor;

    /// <summary>True while a chain runs.</summary>
    public static bool IsBusy => instance is { running: { IsDone: false } };

    /// <summary>How much of the screen is covered, 0 (clear) to 1 (covered).</summary>
    public static float Coverage => instance?.alpha ?? 0f;

    internal static void ResetStatics()
    {
        instance = null;
        FadeColor = DefaultFadeColor;
    }

    /// <summary>Covers over <paramref name="fadeSeconds"/>, loads <paramref name="sceneName"/>, uncovers over <paramref name="fadeSeconds"/>.</summary>
    public static bool FadeToScene(string sceneName, float fadeSeconds)
        => Run(new FadeChain().Cover(fadeSeconds).LoadScene(sceneName).Uncover(fadeSeconds));

    /// <summary>Starts <paramref name="chain"/>; false (logged) when the running chain cannot give way.</summary>
    public static bool Run(FadeChain chain)
    {
        var fader = Ensure();
        if (IsBusy)
        {
            if (!fader.pastLastLoad)
            {
                Log.Warning($"Screen fader: {chain.Describe()} was ignored because a transition is already running.");
                return false;
            }
            fader.StopRoutine(fader.running);
        }
        fader.pastLastLoad = false;
        fader.cover.SceneObject.SetActive(true);
        fader.running = fader.StartRoutine(fader.Play(chain));
        return true;
    }

    private static ScreenFader Ensure()
    {
        if (instance is { IsDestroyed: false }) return instance;
        ScreenFader? made = null;
        Templates.Building(() =>
        {
            var root = new SceneObject(ObjectName);
            root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });
            var coverObject = new SceneObject("FadeCover", root.Transform);
            coverObject.AddComponent<UIRect>().Fill();
            var image = coverObject.AddComponent(new UIImage { Shape = ImageShape.Rectangle, Color = FadeColor.WithAlpha(0), TakesPointer = true });
            coverObject.SetActive(false);
            made = root.AddComponent(new ScreenFader { cover = image });
            root.KeepAcrossLoads();
        });
        instance = made!;
        return instance;
    }

    protected override void OnCreate() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (instance == this) instance = null;
    }

    private void OnSceneLoaded(Scene _) => scenesLoaded++;

    private IEnumerator Play(FadeChain chain)
    {
        int lastLoad = chain.LastLoadIndex;
        pastLastLoad = lastLoad < 0;
        var steps = chain.Steps;
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            switch (step.Kind)
            {
                case FadeChain.StepKind.Cover:
                    yield return Animate(1f, step.Seconds);
                    break;
                case FadeChain.StepKind.Uncover:
                    yield return Animate(0f, step.Seconds);
                    break;
                case FadeChain.StepKind.LoadScene:
                    loadsAwaited = scenesLoaded;
                    // An unknown scene is logged by the scene manager; the chain goes on and uncovers.
                    if (SceneManager.Load(step.SceneName!)) yield return new WaitUntil(loadDone);
                    break;
            }
            if (i == lastLoad) pastLastLoad = true;
        }
        if (alpha <= 0f) cover.SceneObject.SetActive(false);
    }

    private IEnumerator Animate(float target, float seconds)
    {
        float from = alpha;
        if (seconds > 0f)
        {
            for (float t = 0f; t < seconds;)
            {
                yield return null;
                t += GameTime.UnscaledDeltaTime;
                SetAlpha(GameMath.Lerp(from, target, t / seconds));
            }
        }
        SetAlpha(target);
    }

    private void SetAlpha(float a)
    {
        alpha = a;
        cover.Color = FadeColor.WithAlpha(a);
    }
}
