using System.Reflection;
using Ridgeline.Desktop;
using Ridgeline.Engine;
using Ridgeline.Engine.Raylib;

namespace Ridgeline.Game.Tests.Desktop;

public sealed partial class WindowTests
{
    /// <summary>The showcase holding still: its first frame is lit by the shader, later ones mostly from
    /// the lit copies of still renderers, and the two look the same; the lava orb, in its own light's
    /// range, stays with the point-light shader.</summary>
    [Fact]
    public void Still_renderers_drawn_from_their_lit_copies_look_as_the_shader_lights_them()
    {
        using var host = new DesktopHost(TestOptions.For(folder), new WindowOptions { VSync = false, Antialias = false });
        Assert.True(host.WindowOpen);
        var renderer = (RaylibRenderer)host.Renderer;
        var world = (WorldPass)typeof(RaylibRenderer).GetField("world", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(renderer)!;
        SceneManager.Register(Showcase.SceneName, Showcase.Build);
        host.Start(Showcase.SceneName);
        GameTime.TimeScale = 0;

        var live = Shot(host, renderer, "live.png");
        Assert.Equal(0, world.PrelitLastFrame);
        Assert.True(world.PointLitLastFrame >= 1, "the lava orb is in its light's range");

        host.Run(PrelitMeshes.StillFrames + 2);
        var copies = Shot(host, renderer, "prelit.png");
        Assert.True(world.PrelitLastFrame >= world.DrawnLastFrame / 2, $"{world.PrelitLastFrame} of {world.DrawnLastFrame} drawn from copies");
        Assert.True(world.PointLitLastFrame >= 1);
        // the interface settles over the first frames; the world right of the panel and above the hint line
        Assert.InRange(MaxDifference(live, copies, 440, 1220, 0, 680), 0, 2);
    }

    private static int MaxDifference(ImageData a, ImageData b, int x0, int x1, int y0, int y1)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int max = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                for (int c = 0; c < 3; c++)
                {
                    int i = (y * a.Width + x) * 4 + c;
                    max = Math.Max(max, Math.Abs(a.Pixels[i] - b.Pixels[i]));
                }
        return max;
    }
}
