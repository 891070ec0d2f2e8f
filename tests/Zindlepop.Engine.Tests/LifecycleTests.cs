/*
 * Pins down when behaviour callbacks run, how activation passes down the hierarchy, and when
 * coroutines resume, stop and clean up. Small nested behaviours record what they hear, either in
 * the static Log or in their own fields, and the tests compare the record with an exact sequence.
 * Frames advance only through Host, so anything recorded before a RunFrame call happened
 * synchronously inside the engine call above it.
 */
using System.Collections;

namespace Zindlepop.Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Shared by the nested behaviours, which have no reference to the test instance.
    /// </summary>
    static readonly List<string> Log = new();

    sealed class Probe : MonoBehaviour
    {
        public string Id = "p";
        protected override void Awake() => Log.Add(Id + ".Awake");
        protected override void OnEnable() => Log.Add(Id + ".OnEnable");
        protected override void Start() => Log.Add(Id + ".Start");
        protected override void Update() => Log.Add(Id + ".Update");
        protected override void OnDisable() => Log.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Log.Add(Id + ".OnDestroy");
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this empties the static list before every one.
    /// </summary>
    public LifecycleTests() => Log.Clear();

    [Fact]
    public void CallsComeInTheExpectedOrder()
    {
        var go = new GameObject("g");
        go.AddComponent<Probe>();
        // No frame has run yet: Awake and OnEnable happen inside AddComponent, while Start waits
        // for the first frame and comes just before the first Update.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Log);
        Host.RunFrame();
        Host.RunFrame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.Update" }, Log);
        Log.Clear();
        go.SetActive(false);
        Host.RunFrame();
        go.SetActive(true);
        EngineObject.Destroy(go);
        // The frame run while the object was inactive left no Update, and Destroy delivered
        // OnDisable and OnDestroy at once, without waiting for a frame.
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.OnDisable", "p.OnDestroy" }, Log);
    }

    sealed class Switcher : MonoBehaviour
    {
        public GameObject Other;
        /// <summary>
        /// Logs before switching the other object off, so the entries of the nested switch-off land
        /// after this one.
        /// </summary>
        protected override void OnDisable() { Log.Add("s.OnDisable"); Other?.SetActive(false); }
    }

    [Fact]
    public void AnObjectSwitchedOffFromAnotherOnesOnDisableHearsItBeforeTheFirstOneFinishes()
    {
        var a = new GameObject("a");
        var aChild = new GameObject("a1");
        aChild.transform.SetParent(a.transform);
        var b = new GameObject("b");
        var bChild = new GameObject("b1");
        bChild.transform.SetParent(b.transform);
        a.AddComponent<Switcher>().Other = b;
        // AddComponent has already run Awake and OnEnable by the time Id is set, so those entries
        // carry the default "p"; the Clear below drops them.
        aChild.AddComponent<Probe>().Id = "a1";
        b.AddComponent<Probe>().Id = "b";
        bChild.AddComponent<Probe>().Id = "b1";
        Log.Clear();
        a.SetActive(false);
        // The Switcher on a runs first and takes the whole b subtree down inside its own callback,
        // so b and b1 are logged before the walk over a's subtree gets to a1.
        Assert.Equal(new[] { "s.OnDisable", "b.OnDisable", "b1.OnDisable", "a1.OnDisable" }, Log);
        Log.Clear();
        a.SetActive(true);
        // Switching a on does not bring b back, since Switcher only acts on OnDisable; b needs its
        // own call.
        b.SetActive(true);
        Assert.Equal(new[] { "a1.OnEnable", "b.OnEnable", "b1.OnEnable" }, Log);
    }

    [Fact]
    public void InactiveObjectsWaitForTheirAwakeAndParentsGateChildren()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        // Under an inactive parent Awake is held back, so Id is set in time and the later entries
        // read "c" and not "p".
        child.AddComponent<Probe>().Id = "c";
        Assert.Empty(Log);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Log);
        // Destroying a never-woken behaviour does not call OnDestroy.
        Log.Clear();
        var sleeping = new GameObject("s");
        sleeping.SetActive(false);
        sleeping.AddComponent<Probe>().Id = "s";
        EngineObject.Destroy(sleeping);
        Assert.Empty(Log);
    }

    sealed class Routines : MonoBehaviour
    {
        public readonly List<string> Seen = new();
        public IEnumerator Steps()
        {
            Seen.Add("start@" + Time.frameCount);
            yield return null;
            Seen.Add("next@" + Time.frameCount);
            yield return new WaitForSeconds(0.1f);
            Seen.Add("waited@" + Time.frameCount);
            // Yielding an enumerator runs it as a nested routine, starting in the same frame:
            // "waited" and "nested" both show frame 6.
            yield return Nested();
            // Resumes at the end of the frame already running, so "eof" carries the same number,
            // 8, as "until".
            yield return new WaitForEndOfFrame();
            Seen.Add("eof@" + Time.frameCount);
        }
        IEnumerator Nested()
        {
            Seen.Add("nested@" + Time.frameCount);
            yield return new WaitUntil(() => Time.frameCount >= 8);
            Seen.Add("until@" + Time.frameCount);
        }
    }

    [Fact]
    public void FrameRoutinesResumeOnTheirConditions()
    {
        var r = new GameObject("r").AddComponent<Routines>();
        Host.RunFrame(); // frame 1
        // The body runs up to its first yield inside this call, which is why "start" shows frame 1
        // although no further frame has begun.
        r.StartCoroutine(r.Steps());
        Host.RunFrames(10);
        // 0.1 s at 1/40 s frames is 4 frames after frame 2.
        Assert.Equal(new[] { "start@1", "next@2", "waited@6", "nested@6", "until@8", "eof@8" }, r.Seen);
    }

    [Fact]
    public void FrameRoutinesStopWithTheirObject()
    {
        var r = new GameObject("r").AddComponent<Routines>();
        r.StartCoroutine(r.Steps());
        r.gameObject.SetActive(false);
        Host.RunFrames(20);
        Assert.Equal(new[] { "start@0" }, r.Seen);
        // Disabling the component alone does not stop them.
        var r2 = new GameObject("r2").AddComponent<Routines>();
        r2.StartCoroutine(r2.Steps());
        // Twenty frames have passed already, so the expected number is taken relative to the
        // current count.
        int f = Time.frameCount;
        r2.enabled = false;
        Host.RunFrame();
        Assert.Contains("next@" + (f + 1), r2.Seen);
        EngineObject.Destroy(r2.gameObject);
        // Twenty frames are 0.5 s, well past the 0.1 s wait, so a routine that outlived its object
        // would have logged "waited" by now.
        Host.RunFrames(20);
        Assert.DoesNotContain(r2.Seen, s => s.StartsWith("waited"));
    }

    [Fact]
    public void DestroyingAnObjectTakesAllItsComponentsWithIt()
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        var src = child.AddComponent<AudioSource>();
        // Camera.main finds the camera through its object's "MainCamera" tag, and must return null
        // once that object is destroyed.
        Assert.Same(cam, Camera.main);
        EngineObject.Destroy(go);
        Assert.False(cam.IsAlive);
        Assert.False(src.IsAlive);
        Assert.Null(Camera.main);
        Assert.DoesNotContain(src, AudioSource.All);
    }

    sealed class Holding : MonoBehaviour
    {
        /// <summary>
        /// Counts finally blocks, so both a skipped clean-up and a doubled one give a wrong number.
        /// </summary>
        public int Released;
        public IEnumerator HoldForever()
        {
            try { while (true) yield return null; }
            finally { Released++; }
        }
        public IEnumerator StopsItself()
        {
            try
            {
                yield return null;
                // The stop is requested while this very body is running, so the finally block can
                // only run after control has left the body at the next yield.
                StopAllCoroutines();
                yield return null;
            }
            finally { Released++; }
        }
    }

    [Fact]
    public void StoppedRoutinesRunTheirFinallyBlocksOnce()
    {
        var h = new GameObject("h").AddComponent<Holding>();
        h.StartCoroutine(h.HoldForever());
        Host.RunFrames(3);
        Assert.Equal(0, h.Released);
        h.gameObject.SetActive(false);
        Assert.Equal(1, h.Released);
        h.gameObject.SetActive(true);
        h.StartCoroutine(h.StopsItself());
        Host.RunFrames(5);
        // One release from HoldForever and one from StopsItself; a second clean-up of either would
        // make it three.
        Assert.Equal(2, h.Released);
    }
}
