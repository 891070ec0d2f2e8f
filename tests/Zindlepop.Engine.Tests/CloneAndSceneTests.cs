/*
 * Covers how the engine copies objects, keeps templates and scenes apart, and looks up live
 * components. The clone tests rely on Holder, whose fields hold one example of each kind of
 * reference and whose Awake counter shows when scripts start. The scene test registers builders by
 * name and loads them directly or through Host frames, and the lookup tests fill caller-owned
 * lists. Objects, templates and scenes live in static engine state, so these tests cannot run side
 * by side.
 */
using System.Numerics;

namespace Zindlepop.Engine.Tests;

public class CloneAndSceneTests : EngineTest
{
    /// <summary>
    /// Plain data, not an engine object, so a clone must get its own instance, including its own
    /// Items list.
    /// </summary>
    [Serializable]
    public class Info { public int Value; public List<int> Items = new(); }

    /// <summary>
    /// Each field needs a different treatment on cloning: a reference inside the copied tree, to
    /// itself, outside the tree, a mixed list, a plain record and a shared asset.
    /// </summary>
    sealed class Holder : MonoBehaviour
    {
        public GameObject Inner;
        public Holder Self;
        public Transform Outside;
        public List<GameObject> Many = new();
        public Info Record = new();
        public Mesh SharedAsset;
        /// <summary>
        /// Public, so it is copied like the other fields and the clone continues counting from the
        /// source's value.
        /// </summary>
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void CloneRedirectsInnerReferencesAndCopiesRecords()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root") { layer = 5, tag = "Board" };
        var inner = new GameObject("inner");
        inner.transform.SetParent(root.transform);
        inner.transform.localPosition = new Vector3(1, 2, 3);
        var h = root.AddComponent<Holder>();
        // Inner and Self point into the tree under root, so the clone must swap them for its own
        // parts. Outside points elsewhere and has to stay as it is.
        h.Inner = inner; h.Self = h; h.Outside = outside.transform;
        h.Many.Add(inner); h.Many.Add(outside);
        h.Record.Value = 7; h.Record.Items.Add(1);
        h.SharedAsset = new Mesh();

        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>();
        Assert.NotSame(h, ch);
        Assert.Same(copy.transform.Find("inner").gameObject, ch.Inner);
        Assert.Same(ch, ch.Self);
        Assert.Same(outside.transform, ch.Outside);
        Assert.Same(ch.Inner, ch.Many[0]);
        // The list is new but handled element by element: the first entry now names the copy's
        // child, the second still names the object outside the tree.
        Assert.Same(outside, ch.Many[1]);
        Assert.NotSame(h.Many, ch.Many);
        Assert.NotSame(h.Record, ch.Record);
        ch.Record.Items.Add(2);
        // Adding to the copy's record must leave the source's list at one item, which shows that
        // the nested list was copied as well.
        Assert.Single(h.Record.Items);
        Assert.Same(h.SharedAsset, ch.SharedAsset);
        Assert.Equal(new Vector3(1, 2, 3), ch.Inner.transform.localPosition);
        Assert.Equal(5, copy.layer);
        Assert.Equal("Board", copy.tag);
        Assert.Equal(h.Awakes + 1, ch.Awakes); // fields copied, then its own Awake
    }

    [Fact]
    public void TemplatesStayOutOfTheSceneUntilInstantiated()
    {
        Resources.RegisterTemplate("ScenePrefab/Thing", () =>
        {
            var t = new GameObject("Thing");
            t.AddComponent<Holder>();
            return t;
        });
        var template = Resources.Load<GameObject>("ScenePrefab/Thing");
        Assert.NotNull(template);
        // The second load must return the same object, so the builder's result is kept and code
        // that changes a template changes it for later loads too.
        Assert.Same(template, Resources.Load<GameObject>("ScenePrefab/Thing"));
        Assert.Null(EngineObject.FindObjectOfType<Holder>());
        // Building a template adds the component without waking it. The copy therefore starts from
        // 0 and its own Awake brings it to 1.
        Assert.Equal(0, template.GetComponent<Holder>().Awakes);
        var live = EngineObject.Instantiate(template);
        Assert.Same(live.GetComponent<Holder>(), EngineObject.FindObjectOfType<Holder>());
        Assert.Equal(1, live.GetComponent<Holder>().Awakes);
        Assert.Null(Resources.LoadQuiet<GameObject>("ScenePrefab/Missing"));
    }

    [Fact]
    public void SingleLoadsReplaceScenesButKeepSurvivors()
    {
        SceneManager.Register("A", _ => new GameObject("fromA"));
        SceneManager.Register("B", _ => new GameObject("fromB"));
        SceneManager.LoadScene("A");
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        // Looked up straight after LoadScene without running a frame, so a direct load must have
        // built its scene by the time it returns.
        var a = GameObject.Find("fromA");
        SceneManager.LoadScene("B");
        Assert.False(a.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.NotNull(GameObject.Find("fromB"));

        var op = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        var seen = new List<float>();
        // Progress is recorded after each frame. The operation must not be done when it is
        // returned, or the list would stay empty and the last check would throw.
        while (!op.isDone) { Host.RunFrame(); seen.Add(op.progress); }
        Assert.NotNull(GameObject.Find("fromA"));
        Assert.NotNull(GameObject.Find("fromB"));
        // Every value but the last must stay at or below 0.9; 1 appears only together with isDone,
        // so waiting for progress to reach 1 before that frame would be in vain.
        Assert.All(seen.SkipLast(1), p => Assert.True(p <= 0.9f));
        Assert.Equal(1f, seen[^1]);
    }
}

public class LookupTests : EngineTest
{
    [Fact]
    public void CamerasComeInDepthOrderKeepingCreationOrderOnTies()
    {
        var a = new GameObject("a").AddComponent<Camera>(); a.depth = 1;
        var b = new GameObject("b").AddComponent<Camera>(); b.depth = -1;
        var c = new GameObject("c").AddComponent<Camera>(); c.depth = 1;
        var off = new GameObject("off").AddComponent<Camera>(); off.enabled = false;
        // Starts with the disabled camera in the list, so the result is right only if the call
        // clears the list and also skips disabled cameras.
        var list = new List<Camera> { off };
        Camera.GetAllCameras(list);
        // b comes first with depth -1; a and c tie at 1 and keep creation order. List.Sort is not
        // stable, so sorting by depth alone with it would not guarantee this.
        Assert.Equal(new[] { b, a, c }, list);
        Assert.Equal(list, Camera.allCameras);
    }

    [Fact]
    public void FindingIntoAListSkipsInactiveObjectsAndClearsItFirst()
    {
        var root = new GameObject("root");
        root.AddComponent<MeshRenderer>();
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform);
        hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        kept.AddComponent<MeshRenderer>();
        // Two leftover entries: appending without clearing would give a count of 4. The search is
        // for the base type Renderer, so MeshRenderer components must match it.
        var into = new List<Renderer> { null, null };
        EngineObject.FindObjectsOfType(into);
        Assert.Equal(2, into.Count);
        // The list form and the array form must agree in order as well as content. Both include
        // the object marked DontDestroyOnLoad and leave out the inactive child.
        Assert.Equal(EngineObject.FindObjectsOfType<Renderer>(), into);
    }
}
