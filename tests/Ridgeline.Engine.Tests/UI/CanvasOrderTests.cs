/*
 * Checks that canvases stack by sort order, including one changed after the canvas was added, and
 * that the layer constants rise strictly.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine.Tests.UI;

public class CanvasOrderTests
{
    [Fact]
    public void Raising_a_sort_order_later_puts_that_canvas_on_top()
    {
        using var host = new HeadlessHost();
        var low = new SceneObject("Low").AddComponent(new Canvas { SortOrder = 0 });
        var high = new SceneObject("High").AddComponent(new Canvas { SortOrder = 5 });
        Assert.Same(high, Canvas.Sorted[^1]);

        // Sorted was already read above, so an order kept from that read would fail the next
        // assertion.
        low.SortOrder = 10;

        Assert.Same(low, Canvas.Sorted[^1]);
    }

    [Fact]
    public void The_layer_table_rises_with_no_two_kinds_tied()
    {
        // Listed bottom up: a tie would leave the draw order of two views to which was enabled last.
        var layers = typeof(UiLayers).GetFields().Select(f => (f.Name, Order: (int)f.GetRawConstantValue()!)).ToList();
        // Comparing neighbours strictly is enough: if each is above the last, no two can tie.
        for (int i = 1; i < layers.Count; i++)
            Assert.True(layers[i].Order > layers[i - 1].Order, $"{layers[i].Name} ({layers[i].Order}) is not above {layers[i - 1].Name} ({layers[i - 1].Order})");
    }
}
