using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine.Tests.UI;

/// <summary>Rectangles are worked out once and kept: whatever places them must still move them at once.</summary>
public class RectLayoutTests
{
    private sealed record Parts(Canvas Canvas, UIRect Panel, UIRect Box, SceneObject Holder, UIRect Inner, UIRect Other);

    /// <summary>A canvas holding a panel with a box in it and a plain holder object whose inner rectangle
    /// is placed against the canvas (no rectangle between), and another panel elsewhere.</summary>
    private static Parts Build(string name)
    {
        var canvasObj = new SceneObject(name + "Canvas");
        var canvas = canvasObj.AddComponent(new Canvas());
        var panel = new SceneObject(name + "Panel", canvasObj.Transform).AddComponent(new UIRect()).At(new Vector2(0, 0), new Vector2(100, 80), new Vector2(400, 300), Vector2.Zero);
        var box = new SceneObject(name + "Box", panel.Transform).AddComponent(new UIRect()).At(new Vector2(0.5f, 0.5f), new Vector2(10, 5), new Vector2(60, 40));
        var holder = new SceneObject(name + "Holder", panel.Transform);
        var inner = new SceneObject(name + "Inner", holder.Transform).AddComponent(new UIRect()).At(new Vector2(0.5f, 0.5f), new Vector2(-30, 20), new Vector2(80, 20));
        var other = new SceneObject(name + "Other", canvasObj.Transform).AddComponent(new UIRect()).At(new Vector2(1, 1), new Vector2(-50, -50), new Vector2(200, 100), Vector2.One);
        return new Parts(canvas, panel, box, holder, inner, other);
    }

    public static TheoryData<string> Changes() => new() { "panel offset", "panel scale", "box size", "box pivot", "canvas reference", "window size", "re-parented", "rect added above", "rect destroyed above" };

    private static void Apply(string change, Parts p, HeadlessHost host)
    {
        switch (change)
        {
            case "panel offset": p.Panel.Offset = new Vector2(300, 10); break;
            case "panel scale": p.Panel.Scale = 0.5f; break;
            case "box size": p.Box.Size = new Vector2(90, 90); break;
            case "box pivot": p.Box.Pivot = Vector2.Zero; break;
            case "canvas reference": p.Canvas.ReferenceWidth = 2560; break;
            case "window size": App.SetWindow(1920, 1080, false); host.StepFrames(1); break;
            case "re-parented": p.Box.Transform.SetParent(p.Other.Transform, keepWorldPose: false); break;
            case "rect added above": p.Holder.AddComponent(new UIRect()); break;
            case "rect destroyed above":
                SceneObject.Destroy(p.Panel); // the box is then placed against the canvas
                host.StepFrames(1);
                break;
        }
    }

    /// <summary>A box whose rectangle was asked for before a change answers, after it, what a box built
    /// with the change in place from the start answers.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_rectangle_follows_every_change_that_places_it(string change)
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, LogToFile = false });
        SceneManager.Register("T", _ => { });
        host.Start("T");
        var kept = Build("Kept");
        host.StepFrames(1);
        var before = (kept.Box.ScreenRect, kept.Inner.ScreenRect);
        _ = (kept.Panel.ScreenRect, kept.Other.ScreenRect);

        Apply(change, kept, host);
        // Read before the twin is built: building it is a change of its own.
        var after = (kept.Box.ScreenRect, kept.Inner.ScreenRect, kept.Other.ScreenRect);
        var fresh = Build("Fresh");
        Apply(change, fresh, host);

        Assert.NotEqual(before, (after.Item1, after.Item2));
        Assert.Equal((fresh.Box.ScreenRect, fresh.Inner.ScreenRect, fresh.Other.ScreenRect), after);
    }
}
