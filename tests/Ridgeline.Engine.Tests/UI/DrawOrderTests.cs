/*
 * Builds a canvas with one image nested in another, each under its own group, and checks which
 * names the collected draw order holds for different alphas.
 */
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine.Tests;

/// <summary>What the painter is handed: graphics under a fully transparent group are left out, unless
/// a group between them ignores the groups above it.</summary>
public class DrawOrderTests
{
    /// <summary>
    /// Only an alpha of exactly 0 among these cases removes anything; 0.5 still draws both. A
    /// hidden outer group takes the inner image with it unless the inner group ignores its parents,
    /// and a hidden inner group leaves the panel drawn.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, new[] { "Panel", "Inner" })]
    [InlineData(0.5f, false, 1f, new[] { "Panel", "Inner" })]
    [InlineData(0f, false, 1f, new string[0])]
    [InlineData(0f, true, 1f, new[] { "Inner" })]
    [InlineData(1f, true, 0f, new[] { "Panel" })]
    public void Fully_transparent_groups_are_left_out(float outer, bool innerIgnoresParents, float inner, string[] drawn)
    {
        UIGroup? outerGroup = null, innerGroup = null;
        using var host = Hosts.WithScene(_ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = new SceneObject("Panel", canvas.Transform);
            panel.AddComponent<UIRect>().Fill();
            panel.AddComponent<UIImage>();
            outerGroup = panel.AddComponent<UIGroup>();
            var o = new SceneObject("Inner", panel.Transform);
            o.AddComponent<UIRect>().Fill();
            o.AddComponent<UIImage>();
            innerGroup = o.AddComponent<UIGroup>();
        });
        outerGroup!.Alpha = outer;
        innerGroup!.Alpha = inner;
        innerGroup.IgnoreParentGroups = innerIgnoresParents;
        // The alphas are set after the scene is built, so a frame runs before the order is
        // collected.
        host.StepFrames(1);

        var order = new List<Graphic>();
        EventSystem.CollectDrawOrder(order);
        Assert.Equal(drawn, order.Select(g => g.SceneObject.Name).ToArray());
    }
}
