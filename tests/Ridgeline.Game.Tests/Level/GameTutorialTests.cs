/*
 * Checks how GameTutorial walks through its queue of instructions: waiting out the delay, freezing
 * time, lifting target elements into the panel, and undoing that on a click. ControllerFixture
 * supplies the host and a level with two objectives, so GameManager.Objectives tells whether the
 * tutorial has reported its own. Time is stepped by hand, a little past InstructionDelay, before
 * an instruction is expected.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Gameplay;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Level;

using static ControllerFixture;

public class GameTutorialTests
{
    /// <summary>
    /// Builds an instruction with its own button, named after it with Ok appended. The tests click
    /// by that name, so instruction names have to differ from one another.
    /// </summary>
    private static SceneObject Instruction(string name, Transform parent)
    {
        var panel = new SceneObject(name, parent);
        panel.AddComponent<UIRect>().At(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(400, 120));
        var button = new SceneObject(name + "Ok", panel.Transform);
        button.AddComponent<UIRect>().At(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(120, 40));
        button.AddComponent<UIImage>();
        button.AddComponent<UIButton>();
        return panel;
    }

    [Fact]
    public void An_empty_queue_reports_the_objective_at_once()
    {
        using var f = new ControllerFixture(objectives: 2);
        // The delay of one second does not apply to an empty queue: a single frame is enough for
        // one of the two objectives to be completed.
        new SceneObject("Tutorial").AddComponent(new GameTutorial { InstructionDelay = 1f });
        f.Host.StepFrames(1);

        Assert.Equal(1, GameManager.Instance.Objectives);
        Assert.Equal(1, f.GC.CompletedObjectives);
    }

    [Fact]
    public void Instructions_show_in_queue_order_with_the_game_frozen_and_put_lifted_elements_back()
    {
        using var f = new ControllerFixture(objectives: 2);
        var canvas = new SceneObject("TutorialCanvas");
        canvas.AddComponent(new Canvas { SortOrder = UiLayers.Controls });
        var controls = new SceneObject("Controls", canvas.Transform);
        controls.AddComponent<UIRect>().Fill(20);
        var jump = new SceneObject("JumpButton", controls.Transform);
        var jumpRect = jump.AddComponent<UIRect>().At(new Vector2(0, 1), new Vector2(40, -40), new Vector2(150, 150));
        // This target has no parent and no UIRect, so it stands for an object in the world, beside
        // the jump button that belongs to the interface.
        var rockHint = new SceneObject("RockHint");
        rockHint.Transform.Position = new Vector3(3, 4, 5);
        var panel = new SceneObject("TutorialPanel", canvas.Transform);
        panel.AddComponent<UIRect>().Fill();
        var first = Instruction("JumpInfo", panel.Transform);
        var alsoFirst = Instruction("GripInfo", panel.Transform);
        var second = Instruction("CameraInfo", panel.Transform);
        // Taken before the tutorial runs, so the rectangle can be compared both while the button
        // is lifted and after it is put back.
        var home = jumpRect.ScreenRect;

        var tutorial = new GameTutorial
        {
            InstructionDelay = 0.5f,
            TimeScale = 0f,
            TutorialPanel = panel,
            Instructions =
            [
                new GameTutorial.Tutorial { QueueID = 1, Instruction = first, TargetObject = jump.Transform },
                new GameTutorial.Tutorial { QueueID = 1, Instruction = alsoFirst, TargetObject = rockHint.Transform },
                new GameTutorial.Tutorial { QueueID = 2, Instruction = second },
            ],
        };
        new SceneObject("Tutorial").AddComponent(tutorial);
        f.Host.StepFrames(1);
        // The panel and instructions were created active; the tutorial hides them in its first
        // frame and keeps them hidden through the delay.
        Assert.False(Shown(panel));
        Assert.False(Shown(first));

        f.Host.StepSeconds(0.55f);
        Assert.True(Shown(panel));
        // Records that share a QueueID come up together, while the one with QueueID 2 waits.
        Assert.True(Shown(first) && Shown(alsoFirst));
        Assert.False(Shown(second));
        // Lifting swaps the button's parent from the controls to the panel, yet its place on
        // screen must not move.
        Assert.Same(panel.Transform, jump.Transform.Parent);
        Assert.Equal(home, jumpRect.ScreenRect);
        Assert.Equal(new Vector3(3, 4, 5), rockHint.Transform.Position);

        // Two seconds of host frames pass without game time advancing, because the tutorial's
        // TimeScale is 0.
        double frozenAt = GameTime.Time;
        f.Host.StepSeconds(2f);
        Assert.Equal(frozenAt, GameTime.Time);
        Assert.Equal(0f, GameTime.TimeScale);

        // Clicking the button of one instruction closes the whole step, its partner included, and
        // restores time and parents.
        Assert.True(f.Host.Click("GripInfoOk"));
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(Shown(panel));
        Assert.Same(controls.Transform, jump.Transform.Parent);
        Assert.Null(rockHint.Transform.Parent);
        Assert.Equal(home, jumpRect.ScreenRect);
        // Still 2, since finishing a step in the middle of the queue reports no objective.
        Assert.Equal(2, GameManager.Instance.Objectives);

        f.Host.StepSeconds(0.55f);
        Assert.True(Shown(second));
        Assert.False(Shown(first));
        Assert.True(f.Host.Click("CameraInfoOk"));

        // Three records share two steps, so the third step has no instruction of its own: only the
        // panel shows and the queue never finishes.
        f.Host.StepSeconds(0.55f);
        Assert.True(Shown(panel));
        Assert.False(Shown(first) || Shown(alsoFirst) || Shown(second));
        Assert.Equal(3, tutorial.count);
        Assert.Equal(2, GameManager.Instance.Objectives);
    }
}
