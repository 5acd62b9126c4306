/*
 * Checks SceneObject transforms and MathUtil's euler conversion with known positions and angles.
 * Each fact opens a TestEngine first, builds a small tree of objects under it, and reads back
 * world and local values after the tree changes. The theory at the end needs no engine, since it
 * only turns angles into a rotation and back.
 */
namespace PipTumble.Tests.EngineLayer;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since turning and scaling leave small float errors that exact equality
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ReparentingKeepsTheWorldPlaceAndChildrenFollowTheParent()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(1, 1, 0);
        parent.transform.eulerAngles = new Vector3(0, 0, 90);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child");
        child.transform.position = new Vector3(3, 1, 0);

        child.transform.SetParent(parent.transform, keepWorldPosition: true);
        Near(new Vector3(3, 1, 0), child.transform.position);
        Near(new Vector3(0, -1, 0), child.transform.localPosition); // (2,0) turned back by 90° and halved
        Near(Vector3.One, child.transform.lossyScale);

        // The parent moves by (-1, -1), so the child goes from (3, 1) to (2, 0) without being
        // touched itself.
        parent.transform.position = new Vector3(0, 0, 0);
        Near(new Vector3(2, 0, 0), child.transform.position);

        child.transform.SetParent(null, keepWorldPosition: true);
        Near(new Vector3(2, 0, 0), child.transform.position);
        Assert.Equal(0, parent.transform.childCount);
    }

    [Fact]
    public void ChildrenAreKeptInAttachOrderAndFoundInHierarchyOrder()
    {
        using var t = new TestEngine();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var a1 = new SceneObject("a1");
        // b is attached before a although it was created later, so the expected order tells
        // attaching from creating.
        b.transform.SetParent(root.transform);
        a.transform.SetParent(root.transform);
        a1.transform.SetParent(a.transform);
        var rb = b.AddBehaviour<SpriteRenderer>();
        var ra = a.AddBehaviour<SpriteRenderer>();
        var ra1 = a1.AddBehaviour<SpriteRenderer>();

        Assert.Equal(new[] { rb, ra, ra1 }, root.GetBehavioursInChildren<SpriteRenderer>());
        // Switching a off also drops a1 from the search, though a1 itself was never switched off.
        a.SetActive(false);
        Assert.Equal(new[] { rb }, root.GetBehavioursInChildren<SpriteRenderer>());
        Assert.Equal(3, root.GetBehavioursInChildren<SpriteRenderer>(includeInactive: true).Count);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(10f, 20f, 30f)]
    public void EulerAnglesSurviveTheRoundTrip(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.FromEuler(new Vector3(x, y, z)));
        Near(new Vector3(x, y, z), back);
    }
}
