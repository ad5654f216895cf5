using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine.Tests.UI;

public class CanvasOrderTests
{
    [Fact]
    public void RaisingASortOrderLaterPutsThatCanvasOnTop()
    {
        using var host = new HeadlessHost();
        var low = new SceneObject("Low").AddComponent(new Canvas { SortOrder = 0 });
        var high = new SceneObject("High").AddComponent(new Canvas { SortOrder = 5 });
        Assert.Same(high, Canvas.Sorted[^1]);

        low.SortOrder = 10;

        Assert.Same(low, Canvas.Sorted[^1]);
    }
}
