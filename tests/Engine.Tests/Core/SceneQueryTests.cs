/*
 * Covers how objects and components are looked up, cloned, ordered among siblings and removed by a
 * scene reset. Scorer is the common test component: its interface allows lookup by interface, its
 * reference fields show what cloning remaps, and AwakeCount reveals whether and how often Awake
 * ran. The host's scene holds the objects a test creates and is disposed after it.
 */
using Engine;

namespace Engine.Tests.Core;

public interface IScoreSink { int Score { get; } }

/// <summary>
/// The fields cover the shapes a clone has to handle: a component reference, an object reference,
/// an array and a list, besides a plain value.
/// </summary>
public class Scorer : Component, IScoreSink
{
    public int Score { get; set; }
    public Scorer? Buddy;
    public GameObject? Target;
    public Scorer[] Team = Array.Empty<Scorer>();
    public List<GameObject> Marks = new();
    public int AwakeCount;
    public override void Awake() => AwakeCount++;
}

public class SceneQueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FindsSkipInactiveAndDestroyedObjects()
    {
        var a = new GameObject("a") { Tag = "Player" };
        var b = new GameObject("b") { Tag = "Player" };
        b.AddComponent<Scorer>().Score = 2;
        // Object a carries the same tag and was created first, so the lookups below return b only
        // if they pass over inactive objects.
        a.SetActive(false);

        Assert.Same(b, GameObject.FindWithTag("Player"));
        Assert.Equal(2, GameObject.FindObjectOfType<IScoreSink>()!.Score);
        Assert.Same(b, GameObject.Find("b"));

        // No frame is stepped after Destroy, so the lookups must stop returning b at once.
        GameObject.Destroy(b);
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.FindObjectOfType<Scorer>());
        a.SetActive(true);
        Assert.Same(a, GameObject.FindWithTag("Player"));
    }

    [Fact]
    public void GetComponentFindsByClassOrInterfaceAndChildrenInHierarchyOrder()
    {
        var root = new GameObject("root");
        var c1 = new GameObject("c1", root.transform);
        var c2 = new GameObject("c2", root.transform);
        var deep = new GameObject("deep", c1.transform);
        // The scorer on c2 is added before the one on deep, yet deep is expected first. The order
        // is depth first through the hierarchy, root, c1, deep, c2, and not the order of adding.
        var s2 = c2.AddComponent<Scorer>();
        var sDeep = deep.AddComponent<Scorer>();

        Assert.Same(sDeep, root.GetComponentInChildren<IScoreSink>());
        Assert.Equal(new[] { sDeep, s2 }, root.GetComponentsInChildren<Scorer>());
        Assert.Same(root.transform, root.GetComponent<Transform>());
        Assert.Null(root.GetComponent<Scorer>());

        // Deactivating c1 also hides deep beneath it, so the search moves on to c2 unless inactive
        // objects are included.
        c1.SetActive(false);
        Assert.Same(s2, root.GetComponentInChildren<Scorer>());
        Assert.Same(sDeep, root.GetComponentInChildren<Scorer>(includeInactive: true));
        Assert.Same(s2, s2.GetComponentInParent<IScoreSink>());
    }

    [Fact]
    public void InstantiateClonesTheTreeAndRemapsInnerReferences()
    {
        var outside = new GameObject("outside");
        var template = new GameObject("piece");
        // The template is inactive before components are added, so their Awake does not run and
        // AwakeCount stays 0.
        template.SetActive(false);
        var child = new GameObject("glow", template.transform);
        child.transform.LocalPosition = new(1, 2, 0);
        var s = template.AddComponent<Scorer>();
        var cs = child.AddComponent<Scorer>();
        s.Score = 7;
        s.Buddy = cs;
        s.Target = outside;
        s.Team = new[] { cs, s };
        s.Marks.Add(child);
        Assert.Equal(0, s.AwakeCount);

        var parent = new GameObject("board");
        var clone = GameObject.Instantiate(template, parent.transform);
        // The clone takes over the inactive state, so Awake waits until SetActive(true) below.
        Assert.False(clone.ActiveSelf);
        clone.SetActive(true);

        var cloneScorer = clone.GetComponent<Scorer>()!;
        var cloneChild = clone.transform.GetChild(0);
        Assert.NotSame(s, cloneScorer);
        Assert.Equal(7, cloneScorer.Score);
        Assert.Same(cloneChild.GetComponent<Scorer>(), cloneScorer.Buddy);
        // The target lies outside the cloned tree, so the clone keeps the same reference.
        // References to objects inside the tree point to their cloned counterparts instead.
        Assert.Same(outside, cloneScorer.Target);
        Assert.Equal(new[] { cloneScorer.Buddy, cloneScorer }, cloneScorer.Team);
        Assert.Same(cloneChild.gameObject, cloneScorer.Marks.Single());
        // The clone needs a list of its own, or adding a mark to one would change the other.
        Assert.NotSame(s.Marks, cloneScorer.Marks);
        Assert.Same(parent.transform, clone.transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), cloneChild.LocalPosition);
        // The copied count of 0 plus one Awake on activation gives 1, while the template is still
        // asleep.
        Assert.Equal(1, cloneScorer.AwakeCount);
        Assert.Equal(0, s.AwakeCount);
    }

    [Fact]
    public void InstantiatingAnActiveTemplateWakesTheCloneAtOnce()
    {
        var template = new GameObject("t");
        template.AddComponent<Scorer>();
        // Passing a component clones its whole object and returns the matching component on the
        // clone.
        var clone = GameObject.Instantiate(template.GetComponent<Scorer>()!);
        // the counter is copied from the template (1), then the clone wakes itself
        Assert.Equal(2, clone.AwakeCount);
        Assert.True(clone.isActiveAndEnabled);
    }

    [Fact]
    public void ResetDestroysAllButObjectsKeptOnReset()
    {
        var kept = new GameObject("services") { KeepOnReset = true };
        // The child does not set KeepOnReset itself; it survives because its parent does.
        var keptChild = new GameObject("audio", kept.transform);
        var gone = new GameObject("board");
        _host.Scene.Reset();
        _host.Step();
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.Equal(new[] { kept }, _host.Scene.RootObjects);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var p = new GameObject("p").transform;
        var a = new GameObject("a", p).transform;
        var b = new GameObject("b", p).transform;
        var c = new GameObject("c", p).transform;
        // The order goes from a, b, c to c, a, b, and then to c, b, a once a is moved last. Moving
        // b to index 0 gives b, c, a, which leaves a at index 2.
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, Enumerable.Range(0, p.ChildCount).Select(i => p.GetChild(i).gameObject.Name));
        b.SetSiblingIndex(0);
        Assert.Equal(0, b.GetSiblingIndex());
        Assert.Equal(2, a.GetSiblingIndex());
    }
}
