using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Raylib;
using Ridgeline.Engine.UI;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ridgeline.Game.Tests.Desktop;

// raylib keeps a window's request for multisampling for every window the process opens after it
[TestCaseOrderer("Ridgeline.Game.Tests.Desktop.MultisamplingLast", "Ridgeline.Game.Tests")]
public sealed partial class WindowTests
{
    private const string LayersScene = "Layers";

    /// <summary>A single-sample window showing the layers scene; the caller disposes the host.</summary>
    private (DesktopHost Host, RaylibRenderer Renderer, UIText Label) OpenLayersScene()
    {
        var host = new DesktopHost(TestOptions.For(folder), new WindowOptions { VSync = false, Antialias = false });
        if (!host.WindowOpen) { host.Dispose(); Assert.Fail("the window did not open"); }
        UIText label = null!;
        SceneManager.Register(LayersScene, _ => label = BuildLayersScene());
        host.Start(LayersScene);
        return (host, (RaylibRenderer)host.Renderer, label);
    }

    /// <summary>A panel, a see-through veil over half the window, a solid badge and labels, one of them
    /// running far out of its box: settled, they are drawn once into a layer and copied from it, and every frame
    /// looks as the same interface drawn afresh; a label that changes shows the change on that frame,
    /// and still shows it once it has settled into a layer again.</summary>
    [Fact]
    public void A_settled_interface_is_copied_from_a_layer_and_looks_as_drawn_afresh()
    {
        var (host, renderer, label) = OpenLayersScene();
        using var _ = host;
        var panel = SceneObject.Find("Panel")!.GetComponent<UIImage>()!;
        host.Run(10);
        int drawn = renderer.InterfaceLayersDrawn;
        Assert.True(drawn >= 1, "the settled interface went into a layer");
        host.Run(30);
        Assert.Equal(drawn, renderer.InterfaceLayersDrawn);

        var cached = Shot(host, renderer, "cached.png");
        renderer.CachesInterface = false;
        Assert.InRange(MaxDifference(cached, Shot(host, renderer, "fresh.png")), 0, 3);

        renderer.CachesInterface = true;
        host.Run(10);
        label.Text = "Changed";
        label.Color = new Color(1, 0.2f, 0.1f);
        panel.Color = new Color(0.1f, 0.4f, 0.2f, 0.8f);
        var changed = Shot(host, renderer, "changed.png");
        renderer.CachesInterface = false;
        Assert.InRange(MaxDifference(changed, Shot(host, renderer, "changed-fresh.png")), 0, 3);
        Assert.True(MaxDifference(changed, cached) > 100, "the change shows on its own frame");

        renderer.CachesInterface = true;
        host.Run(250); // a graphic that changed waits for twice the time it had stood still before it joins a layer
        var settled = Shot(host, renderer, "settled.png");
        Assert.InRange(MaxDifference(settled, changed), 0, 3);
    }

    /// <summary>A clock that ticks every few frames stays out of the layers, so its neighbours are not
    /// drawn again at every tick.</summary>
    [Fact]
    public void A_label_that_keeps_changing_does_not_redraw_its_layer_at_every_change()
    {
        var (host, renderer, label) = OpenLayersScene();
        using var _ = host;
        host.Run(10);
        int before = renderer.InterfaceLayersDrawn;
        for (int tick = 0; tick < 20; tick++)
        {
            label.Text = "00:" + tick.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            host.Run(5);
        }
        Assert.InRange(renderer.InterfaceLayersDrawn - before, 1, 6);
    }

    /// <summary>Layers hold one sample a pixel: a multisampled window would lose its smoothed edges in them.</summary>
    [Fact]
    public void A_window_with_multisampling_draws_its_interface_afresh_every_frame()
    {
        using var host = new DesktopHost(TestOptions.For(folder), new WindowOptions { VSync = false, Antialias = true });
        Assert.True(host.WindowOpen);
        var renderer = (RaylibRenderer)host.Renderer;
        SceneManager.Register(LayersScene, _ => BuildLayersScene());
        host.Start(LayersScene);
        host.Run(20);
        Assert.Equal(0, renderer.InterfaceLayersDrawn);
    }

    private static UIText BuildLayersScene()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas.Transform);
        panel.AddComponent<UIRect>().At(new Vector2(0.3f, 0.5f), Vector2.Zero, new Vector2(420, 360));
        var image = panel.AddComponent<UIImage>();
        image.Color = new Color(0.15f, 0.2f, 0.35f, 0.8f);
        image.GradientBottom = new Color(0.05f, 0.05f, 0.1f, 0.8f);
        image.CornerRadius = 30;
        image.Outline = 3;
        var title = new SceneObject("Title", panel.Transform);
        title.AddComponent<UIRect>().At(new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(360, 60));
        var label = title.AddComponent<UIText>();
        label.Text = "Ridgeline";
        label.FontSize = 48;
        // no wrapping in a narrow box: the glyphs run far outside it
        var wide = new SceneObject("Wide", canvas.Transform);
        wide.AddComponent<UIRect>().At(new Vector2(0.75f, 0.3f), Vector2.Zero, new Vector2(40, 40));
        var overflow = wide.AddComponent<UIText>();
        overflow.Text = "A line far wider than its box";
        overflow.Wrap = false;
        overflow.FontSize = 30;
        var veil = new SceneObject("Veil", canvas.Transform);
        veil.AddComponent<UIRect>().At(new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(640, 720));
        var shade = veil.AddComponent<UIImage>();
        shade.Shape = ImageShape.Rectangle;
        shade.Color = new Color(0, 0, 0, 0.3f);
        shade.TakesPointer = false;
        // solid across whole cells, and straddling the veil's edge: copied without blending where it covers them
        var badge = new SceneObject("Badge", canvas.Transform);
        badge.AddComponent<UIRect>().At(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(230, 110));
        var solid = badge.AddComponent<UIImage>();
        solid.Shape = ImageShape.Rectangle;
        solid.Color = new Color(0.8f, 0.55f, 0.1f);
        solid.TakesPointer = false;
        return label;
    }

    private ImageData Shot(DesktopHost host, RaylibRenderer renderer, string name)
    {
        renderer.ScreenshotPath = Path.Combine(folder, name);
        host.Run(1);
        renderer.ScreenshotPath = null;
        var image = Images.Decode(File.ReadAllBytes(Path.Combine(folder, name)), out var error);
        Assert.True(image != null, error);
        return image;
    }

    private static int MaxDifference(ImageData a, ImageData b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int max = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
            if ((i & 3) != 3) max = Math.Max(max, Math.Abs(a.Pixels[i] - b.Pixels[i]));
        return max;
    }
}

/// <summary>Runs the window tests that ask for multisampling after the others, which would otherwise be
/// multisampled too; the rest keep xunit's own order.</summary>
public sealed class MultisamplingLast : ITestCaseOrderer
{
    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        testCases.OrderBy(t => t.UniqueID, StringComparer.Ordinal)
            .OrderBy(t => t.TestMethod.Method.Name.Contains("multisampling", StringComparison.OrdinalIgnoreCase) ? 1 : 0);
}
