/*
 * Checks how transforms combine position, rotation in degrees, scale and depth through a parent
 * chain, and how world values convert back to local ones. Tests set local or world values, then
 * read the other side, comparing with a small tolerance because the results come from
 * floating-point arithmetic. No frame is stepped, so changes must show on the next read.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void WorldPositionComposesParentScaleRotationAndDepth()
    {
        var parent = new GameObject("p").transform;
        parent.LocalPosition = new(10, 0, 5);
        parent.LocalRotation = 90;
        parent.LocalScale = new(2, 2, 1);
        var child = new GameObject("c", parent).transform;
        child.LocalPosition = new(1, 0, -1);

        // The local offset (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2) and moved to
        // (10, 2). Depth is 5 - 1 = 4.
        Near(new Vector3(10, 2, 4), child.Position);
        Assert.Equal(90, child.Rotation, 3);
        Near(new Vector3(2, 2, 1), child.LossyScale);
        // The child's own position in its own space is zero, so adding LocalPosition must give
        // back exactly that value.
        Near(new Vector3(1, 0, -1), child.InverseTransformPoint(child.Position) + child.LocalPosition);
    }

    [Fact]
    public void MovingAParentUpdatesCachedChildMatrices()
    {
        var parent = new GameObject("p").transform;
        var child = new GameObject("c", parent).transform;
        var grandchild = new GameObject("g", child).transform;
        grandchild.LocalPosition = new(1, 1, 0);
        // This read makes the grandchild compute its world values before the parent moves. Without
        // it, the test could pass even if stale cached values were never refreshed.
        _ = grandchild.Position;
        int v = grandchild.Version;

        parent.LocalPosition = new(5, 0, 0);
        Near(new Vector3(6, 1, 0), grandchild.Position);
        Assert.NotEqual(v, grandchild.Version);
    }

    [Fact]
    public void NegativeScaleMirrorsChildrenAndReportsItInLossyScale()
    {
        var parent = new GameObject("p").transform;
        parent.LocalScale = new(-1, 1, 1);
        var child = new GameObject("c", parent).transform;
        child.LocalPosition = new(2, 1, 0);
        child.LocalRotation = 30;

        Near(new Vector3(-2, 1, 0), child.Position);
        Assert.True(child.IsMirrored);
        Assert.Equal(-1, child.LossyScale.X, 4);
        // A mirrored X axis reverses the sense of turning, so a local 30 degrees reads as -30 in
        // the world. Setting the world to -45 below gives a local 45 for the same reason.
        Assert.Equal(-30, child.Rotation, 3);

        child.Rotation = -45;
        Assert.Equal(45, child.LocalRotation, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalValues(bool worldStays)
    {
        var a = new GameObject("a").transform;
        a.LocalPosition = new(3, 4, 0);
        a.LocalRotation = 20;
        a.LocalScale = new(2, 2, 1);
        var b = new GameObject("b").transform;
        b.LocalPosition = new(1, 1, 2);

        // The new parent is moved, turned by 20 degrees and scaled by 2. Keeping world values
        // forces new local ones, while keeping local values lets the parent's 20 degrees show in
        // b's world rotation.
        b.SetParent(a, worldStays);

        if (worldStays)
        {
            Near(new Vector3(1, 1, 2), b.Position);
            Assert.Equal(0, b.Rotation, 3);
            Near(new Vector3(1, 1, 1), b.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 1, 2), b.LocalPosition);
            Assert.Equal(20, b.Rotation, 3);
        }
        Assert.Same(a, b.Parent);
        // Once parented, b must also leave the scene's list of roots.
        Assert.DoesNotContain(b.gameObject, _host.Scene.RootObjects);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b", a).transform;
        // Either call would close a loop in the parent chain, so both the descendant and the
        // transform itself are refused.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
    }

    [Fact]
    public void SettingWorldPositionUnderATransformedParent()
    {
        var parent = new GameObject("p").transform;
        parent.LocalPosition = new(1, 1, 1);
        parent.LocalRotation = 45;
        parent.LocalScale = new(3, 3, 1);
        var child = new GameObject("c", parent).transform;
        child.Position = new(-4, 7, 3);
        Near(new Vector3(-4, 7, 3), child.Position);
        // The parent's depth is 1 and its Z scale is 1, so a world depth of 3 needs a local depth
        // of 2.
        Assert.Equal(2, child.LocalPosition.Z, 4);
    }
}
