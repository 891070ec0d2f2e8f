/*
 * Checks how PaintMath.GetCamera picks among cameras by tag, depth, enabled flag and active
 * object, and that repeated lookups allocate no managed memory.
 */
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop.Painting.Tests;

public class CameraLookupTests : PaintTestBase
{
    static Camera Make(string name, float depth, bool tagged)
    {
        var go = new GameObject(name) { tag = tagged ? "MainCamera" : "Untagged" };
        var c = go.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    [Fact]
    public void The_main_camera_is_the_lowest_enabled_tagged_one_on_an_active_object()
    {
        Assert.Null(PaintMath.GetCamera());
        var high = Make("high", 5, true);
        var untagged = Make("untagged", -10, false);
        var low = Make("low", 1, true);
        // Same depth as "low" but created later, so the first assert also settles ties in favour
        // of the earlier camera.
        var lowTwin = Make("low twin", 1, true);
        Assert.Same(low, PaintMath.GetCamera());
        low.enabled = false;
        Assert.Same(lowTwin, PaintMath.GetCamera());
        lowTwin.gameObject.SetActive(false);
        Assert.Same(high, PaintMath.GetCamera());
        EngineObject.Destroy(high.gameObject);
        Runtime.Frame(0.016f);
        // The untagged camera still exists with the lowest depth, so null here shows that the tag
        // is required.
        Assert.Null(PaintMath.GetCamera());
        Assert.NotNull(untagged);
    }

    [Fact]
    public void Looking_up_the_main_camera_allocates_nothing()
    {
        Make("a", 3, true);
        Make("b", 2, true);
        Make("c", 0, false);
        // The first lookup is made before measuring, which keeps one-off costs out of the byte
        // count.
        var expected = PaintMath.GetCamera();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Assert.Same(expected, PaintMath.GetCamera());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
