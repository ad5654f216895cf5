/*
 * Builds a labelled placeholder banner on its own canvas and keeps its visibility in step with a
 * delegate from the caller. Create assembles the objects and applies the visibility once. From
 * then on OnUpdate polls the delegate, until Remove destroys the canvas object.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kits.Ads;

/// <summary>Edge of the screen a test banner sits at.</summary>
public enum TestBannerEdge { Top, Bottom }

/// <summary>A banner strip at one edge; drawn only while its ad is loaded and the kit shows it.</summary>
public sealed class TestBannerStrip : Behaviour, IUpdateStep
{
    private Func<bool> isLoaded = () => true;
    private UIGroup? group;
    /// <summary>
    /// Starts true, so the first Apply, in Create, hides a strip whose ad is not loaded.
    /// </summary>
    private bool drawn = true;

    internal static TestBannerStrip Create(string network, string unit, TestBannerEdge edge, float width, Func<bool> isLoaded, Action? clicked)
    {
        var root = KitUi.Canvas($"{network} Test Banner", UiLayers.Banner);
        var group = root.AddComponent(new UIGroup());
        var anchor = edge == TestBannerEdge.Top ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f);
        // A width of 320 gives a strip of 320 by 50; zero or less pins it to both sides instead.
        var strip = KitUi.Image("Test Banner Strip", root.Transform, KitUi.AdYellow,
            r => width <= 0
                ? r.At(anchor, Vector2.Zero, new Vector2(0, 50), anchor).StretchWidth()
                : r.At(anchor, Vector2.Zero, new Vector2(width, 50), anchor));
        KitUi.Text("Test Banner Label", strip.Transform, $"TEST AD  |  {network} banner  |  {unit}", 18, KitUi.Ink, r => r.Fill(4));
        if (clicked != null)
        {
            var button = strip.SceneObject.AddComponent(new UIButton { TargetGraphic = strip });
            button.OnClick.AddListener(clicked);
        }
        var view = root.AddComponent(new TestBannerStrip { isLoaded = isLoaded, group = group });
        view.Apply();
        return view;
    }

    void IUpdateStep.OnUpdate() => Apply();

    private void Apply()
    {
        bool show = isLoaded();
        if (show == drawn || group == null) return;
        drawn = show;
        // The object stays active while hidden, so polling goes on and can show it again.
        group.Alpha = show ? 1f : 0f;
        group.BlocksPointer = show;
    }

    public void Remove() => SceneObject.Destroy(SceneObject);
}
