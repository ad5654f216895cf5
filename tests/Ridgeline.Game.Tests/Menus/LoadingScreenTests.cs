/*
 * Runs the loading screen against counted target scenes and checks the hand-over from bar to fade
 * to target. The background load stops at 0.9 with activation held back, LevelLoadComplete turns
 * true once the bar is nearly full, and the target is built only after the fader covers the
 * screen. Each test sets NextSceneToLoad before opening the screen, since that value names the
 * scene to load, and then steps the host's frames by hand.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kits;

namespace Ridgeline.Game.Tests.Menus;

using Ridgeline.Session;

public class LoadingScreenTests
{
    [Theory]
    [InlineData(Scenes.GamePlay, true)]
    [InlineData(Scenes.LevelSelection, false)]
    public void The_target_waits_at_ninety_percent_until_the_bar_is_nearly_full_then_activates_behind_the_fade(Scenes target, bool musicSwitches)
    {
        using var f = new MenuFixture();
        GameManager.Instance.NextSceneToLoad = target;
        GameManager.Instance.SessionStartScene = Scenes.MainMenu;
        f.Open("LoadingScreen");
        f.Host.StepFrames(1);
        var screen = SceneObject.FindOfType<TLW_LoadingScreen>()!;
        var bar = MenuFixture.Find<UIImage>("LoadingBar");
        var name = SceneTransition.NameOf(target);

        // The load starts only after DelayTime, so the wait allows that long plus one second.
        Assert.True(f.Host.StepUntil(() => screen.Async is { Progress: >= 0.9f }, screen.DelayTime + 1f));
        // The load is ready long before the bar: it holds, and the bar keeps creeping.
        Assert.False(screen.Async!.AllowActivation);
        Assert.False(screen.LevelLoadComplete);
        Assert.InRange(bar.FillAmount, 0.01f, 0.8f);

        Assert.True(f.Host.StepUntil(() => screen.LevelLoadComplete, 6f));
        Assert.True(bar.FillAmount >= 0.98f);
        // Progress is still 0.9 when the bar finishes, because activation has not been allowed
        // yet.
        Assert.Equal(0.9f, screen.Async.Progress);

        // Covered, then the activation after FadeDuration + 0.2 s.
        f.Host.StepSeconds(screen.FadeDuration + 0.1f);
        Assert.Equal(0, f.Built(name));
        Assert.True(ScreenFader.Coverage > 0.99f);
        // The step above ended at FadeDuration + 0.1 s, so this window reaches FadeDuration + 0.4
        // s and has the activation point at + 0.2 s inside it.
        Assert.True(f.Host.StepUntil(() => f.Built(name) == 1, 0.3f));
        Assert.Equal(name, SceneManager.ActiveScene.Name);
        Assert.True(f.Host.StepUntil(() => ScreenFader.Coverage == 0f, 1f));
        f.Host.StepSeconds(1.5f);

        Assert.Equal(1, f.Built(name));
        Assert.Equal(1, Log.Count("Tallow: Show NativeAd Called ---------->"));
        Assert.Equal(1, Log.Count("Tallow: Hide NativeAd Called ---------->"));
        // Passing through the loading screen must leave the start scene as it was set before
        // opening.
        Assert.Equal(Scenes.MainMenu, GameManager.Instance.SessionStartScene);
        var sound = TLW_SFXController.Instance!;
        Assert.Equal(!musicSwitches, sound.Initialized);
        // Only the GamePlay target switches the music: the clip becomes GamePlayMusic and
        // Initialized reads false. For LevelSelection the menu clip stays and Initialized reads
        // true.
        Assert.Same(musicSwitches ? sound.GamePlayMusic : sound.MenusMusic, sound.BGAudioSource!.Clip);
    }

    [Fact]
    public void A_bar_already_full_starts_the_activation_on_the_frame_the_load_is_ready()
    {
        using var f = new MenuFixture();
        GameManager.Instance.NextSceneToLoad = Scenes.LevelSelection;
        f.Open("LoadingScreen");
        f.Host.StepFrames(1);
        var screen = SceneObject.FindOfType<TLW_LoadingScreen>()!;
        var bar = MenuFixture.Find<UIImage>("LoadingBar");
        bar.FillAmount = 1f; // as after one very long frame

        Assert.True(f.Host.StepUntil(() => screen.LevelLoadComplete, 3f));
        Assert.Equal(0.9f, screen.Async!.Progress);
        Assert.Equal(1f, bar.FillAmount);
        f.Host.StepFrames(1);
        // Kept before the scene changes, so that the finished operation can still be inspected
        // once LevelSelection is active.
        var ready = screen.Async;
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.Name == "LevelSelection", screen.FadeDuration + 0.5f));
        Assert.True(ready.IsDone);
    }

    [Fact]
    public void With_no_delay_the_load_starts_in_the_first_frame()
    {
        using var f = new MenuFixture();
        GameManager.Instance.NextSceneToLoad = Scenes.GamePlay;
        f.Open("LoadingScreen");
        var screen = SceneObject.FindOfType<TLW_LoadingScreen>()!;
        // Set before the first frame is stepped, so the screen's first update already sees a zero
        // delay.
        screen.DelayTime = 0f;

        f.Host.StepFrames(1);
        Assert.NotNull(screen.Async);
        // The load has begun but the bar still reads zero, compared to three decimals.
        Assert.Equal(0f, MenuFixture.Find<UIImage>("LoadingBar").FillAmount, 3);
    }
}
