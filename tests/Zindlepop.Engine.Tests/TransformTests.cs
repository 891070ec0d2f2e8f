/*
 * Pins down the conventions of rotations and the transform hierarchy: angle order and handedness,
 * how a parent's position, rotation and scale reach a child, and how objects are found by name or
 * path. Expected values are worked out by hand for simple angles such as 90 degrees. Positions and
 * directions are compared through Near, because float trigonometry rarely lands on exact numbers.
 */
using System.Numerics;

namespace Zindlepop.Engine.Tests;

public class TransformTests : EngineTest
{
    static void Near(Vector3 a, Vector3 b, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(a, b) < eps, $"expected {b}, got {a}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 10, 20)]
    [InlineData(300, 120, 5)]
    public void EulerAnglesReadBackInRangeAndRebuildTheSameRotation(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        // Angles are normalised to run from 0 up to but not including 360, so a full turn must
        // read as 0.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        var back = Rotations.Euler(e);
        // Different angle triples can describe one rotation, so the quaternions are compared
        // instead. The absolute value is needed because q and -q are the same rotation; 0.9999
        // allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e} does not rebuild ({x},{y},{z})");
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // Z 90 takes +X to +Y; X 90 then takes +Y to +Z; Y 90 then takes +Z to +X.
        Near(Vector3.Transform(Vector3.UnitX, Rotations.Euler(90, 90, 90)), Vector3.UnitX);
        // Left-handed yaw: 90 degrees about Y turns forward (+Z) to the right (+X).
        Near(Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 90, 0)), Vector3.UnitX);
        // Pitch 90 about X tips forward down to -Y.
        Near(Vector3.Transform(Vector3.UnitZ, Rotations.Euler(90, 0, 0)), -Vector3.UnitY);
    }

    [Fact]
    public void WorldAndLocalFollowTheParentChain()
    {
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.rotation = Rotations.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0), then moved by (1, 2, 3).
        Near(child.transform.position, new Vector3(3, 2, 3));
        Near(child.transform.forward, Vector3.UnitX);

        child.transform.position = new Vector3(1, 4, 3);
        // The way back: the offset from the parent is (0, 2, 0), which the yaw leaves alone and
        // the scale of 2 halves.
        Near(child.transform.localPosition, new Vector3(0, 1, 0));

        // Keeping the world placement when re-parented.
        var other = new GameObject("o");
        other.transform.position = new Vector3(-5, 0, 0);
        child.transform.SetParent(other.transform, true);
        Near(child.transform.position, new Vector3(1, 4, 3));
        // The doubling came from the old parent; the new one is unscaled, so the child must now
        // carry it itself.
        Near(child.transform.lossyScale, new Vector3(2, 2, 2));
    }

    [Fact]
    public void LookRotationPointsForwardWithUpKept()
    {
        var q = Rotations.LookRotation(new Vector3(0, 0, -1), Vector3.UnitY);
        Near(Vector3.Transform(Vector3.UnitZ, q), new Vector3(0, 0, -1));
        Near(Vector3.Transform(Vector3.UnitY, q), Vector3.UnitY);
        // Up parallel to forward still gives a valid rotation.
        var q2 = Rotations.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Near(Vector3.Transform(Vector3.UnitZ, q2), Vector3.UnitY);
    }

    [Fact]
    public void FindByNamePathAndDepthFirst()
    {
        var root = new GameObject("root");
        var a = new GameObject("a"); a.transform.SetParent(root.transform);
        var b = new GameObject("b"); b.transform.SetParent(a.transform);
        var b2 = new GameObject("b"); b2.transform.SetParent(root.transform);
        Assert.Same(b.transform, root.transform.Find("a/b"));
        Assert.Null(root.transform.Find("b/a"));
        // Depth-first: the b under a comes before the later sibling b.
        Assert.Same(b.transform, root.transform.FindDeep("b"));
        Assert.Same(b, GameObject.Find("root/a/b"));
        a.SetActive(false);
        // Only a was switched off, yet b is hidden too, since an inactive ancestor takes its
        // children out of the search.
        Assert.Null(GameObject.Find("root/a/b"));
        Assert.Same(b2, GameObject.Find("b"));
        // b is a descendant of root, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(b.transform));
    }
}
