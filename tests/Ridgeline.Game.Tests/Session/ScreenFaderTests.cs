/*
 * Checks the fade between scenes: the screen covers, the new scene loads at full coverage, and the
 * screen uncovers again. Each test registers its scenes on a SessionFixture, starts one, asks for
 * a transition, and then steps the host until ScreenFader.IsBusy turns false, since the chain
 * advances only with the frames. On the way the tests sample Coverage, the active scene and the
 * load counters. They also cover clicks during a fade, competing requests, unknown scenes and the
 * loading screen.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kits;

namespace Ridgeline.Game.Tests.Session;

using Ridgeline.Session;

public class ScreenFaderTests
{
    /// <summary>
    /// Seconds for one half of the chain: covering takes this long and uncovering as long again, so
    /// a whole transition takes about 1 second.
    /// </summary>
    private const float Fade = 0.5f;

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game still fades: the fader runs on real time
    public void The_chain_covers_then_loads_then_uncovers(float timeScale)
    {
        using var f = new SessionFixture();
        f.StubScene("From");
        f.StubScene("To");
        f.Host.Start("From");
        GameTime.TimeScale = timeScale;
        // Both start at -1, a value the assertions reject, so a scene that never loads fails the
        // test.
        float coverageAtLoad = -1;
        double loadedAt = -1;
        // Samples inside the load event, because after the chain has ended the coverage is back at
        // 0.
        SceneManager.SceneLoaded += _ => { coverageAtLoad = ScreenFader.Coverage; loadedAt = GameTime.RealTime; };

        Assert.True(ScreenFader.FadeToScene("To", Fade));
        f.Host.StepSeconds(Fade / 2);
        Assert.InRange(ScreenFader.Coverage, 0.3f, 0.7f);
        Assert.Equal("From", SceneManager.ActiveScene.Name);

        Assert.True(f.Host.StepUntil(() => !ScreenFader.IsBusy, 3 * Fade));

        Assert.Equal("To", SceneManager.ActiveScene.Name);
        Assert.Equal(1f, coverageAtLoad);
        Assert.InRange(loadedAt, Fade, Fade + 0.05f);
        Assert.InRange(GameTime.RealTime, 2 * Fade, 2 * Fade + 0.08f);
        Assert.Equal(0f, ScreenFader.Coverage);
    }

    [Fact]
    public void Pointer_input_is_swallowed_while_the_chain_runs()
    {
        using var f = new SessionFixture();
        int clicks = 0;
        // The fade loads this same scene again, which builds a new button. The counter lives
        // outside the builder, so clicks on the old and new buttons add up.
        SceneManager.Register("Menu", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var button = new SceneObject("Play", canvas.Transform);
            button.AddComponent<UIRect>().Fill();
            button.AddComponent<UIImage>();
            button.AddComponent<UIButton>().OnClick.AddListener(() => clicks++);
        });
        f.Host.Start("Menu");
        var centre = new Vector2(640, 360);

        f.Host.ClickAt(centre);
        Assert.Equal(1, clicks);

        ScreenFader.FadeToScene("Menu", Fade);
        // Clicks while covering, at full coverage and while uncovering; the count must stay at 1
        // through all three.
        f.Host.ClickAt(centre);
        Assert.True(f.Host.StepUntil(() => ScreenFader.Coverage == 1f, Fade));
        f.Host.ClickAt(centre);
        Assert.True(f.Host.StepUntil(() => ScreenFader.Coverage < 1f, Fade));
        f.Host.ClickAt(centre);
        Assert.Equal(1, clicks);

        Assert.True(f.Host.StepUntil(() => !ScreenFader.IsBusy, 2 * Fade));
        f.Host.ClickAt(centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_request_while_covering_is_ignored_one_while_uncovering_takes_over()
    {
        using var f = new SessionFixture();
        // StubScene returns a function that tells how often its scene was loaded.
        var a = f.StubScene("A");
        var b = f.StubScene("B");
        var c = f.StubScene("C");
        f.Host.Start("A");

        ScreenFader.FadeToScene("B", Fade);
        f.Host.StepFrames(3);
        Assert.False(ScreenFader.FadeToScene("C", Fade));
        Assert.True(Log.Contains("Screen fader: the transition to 'C' was ignored because a transition is already running."));

        Assert.True(f.Host.StepUntil(() => b() == 1, 2 * Fade));
        // A few frames into the uncover, so coverage is below 1 but far from 0. A restart from 0
        // would then show as a drop in the comparison below.
        f.Host.StepFrames(6);
        float partly = ScreenFader.Coverage;
        Assert.InRange(partly, 0.5f, 0.99f);
        Assert.True(ScreenFader.FadeToScene("C", Fade));
        f.Host.StepFrames(1);
        Assert.True(ScreenFader.Coverage > partly, "covers again from where the uncover was");

        Assert.True(f.Host.StepUntil(() => !ScreenFader.IsBusy, 3 * Fade));
        Assert.Equal((1, 1, 1), (a(), b(), c()));
        Assert.Equal("C", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_screen_uncovers()
    {
        using var f = new SessionFixture();
        f.StubScene("A");
        f.Host.Start("A");

        // The name is not checked when the fade begins: the screen covers, the load fails with a
        // log entry, and A stays active.
        ScreenFader.FadeToScene("Nowhere", Fade);

        Assert.True(f.Host.StepUntil(() => !ScreenFader.IsBusy, 3 * Fade));
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        Assert.Equal(0f, ScreenFader.Coverage);
        Assert.True(Log.Contains("Scene 'Nowhere' couldn't be loaded because it has not been registered."));
    }

    [Fact]
    public void Transitions_go_by_the_scenes_name_and_optionally_through_the_loading_screen()
    {
        using var f = new SessionFixture();
        var loading = f.StubScene("LoadingScreen");
        var select = f.StubScene("LevelSelection");
        f.StubScene("A");
        f.Host.Start("A");
        bool startLoadNextScene = false;

        // The flag is passed by ref and stays true after the first call, and the second request is
        // refused while that transition is running.
        Assert.True(SceneTransition.To(ref startLoadNextScene, Scenes.GamePlay, Fade, enableLoadingScreen: true));
        Assert.False(SceneTransition.To(ref startLoadNextScene, Scenes.LevelSelection, Fade));
        Assert.True(f.Host.StepUntil(() => !ScreenFader.IsBusy, 3 * Fade));

        // Only the loading screen is loaded here. GamePlay is left in NextSceneToLoad, and the
        // refused request for LevelSelection loads nothing.
        Assert.Equal((1, 0), (loading(), select()));
        Assert.Equal(Scenes.GamePlay, GameManager.Instance.NextSceneToLoad);
        Assert.True(startLoadNextScene);
    }
}
