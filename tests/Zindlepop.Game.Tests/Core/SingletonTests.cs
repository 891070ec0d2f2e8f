/*
 * Checks how long the instances of the three singleton base classes live: across an engine reset,
 * after their object is destroyed, and through a scene load. The nested classes exist only to give
 * each base a concrete type.
 */
using Zindlepop.Engine;

namespace Zindlepop.Tests.Core;

public class SingletonTests : GameTestBase
{
    public class Plain : Singleton<Plain> { public int N; }
    public class Comp : Mono_Singleton<Comp> { }
    public class Kept : Mono_Singleton_DontDestroyOnLoad<Kept> { }

    [Fact]
    public void PlainSingletonsAreMadeOnceAndClearedWithTheEngine()
    {
        Plain._instance.N = 5;
        Assert.Same(Plain._instance, Plain._instance);
        // The reset drops the instance, so the next read makes a new one with N back at 0.
        Runtime.Reset();
        Assert.Equal(0, Plain._instance.N);
    }

    [Fact]
    public void ComponentSingletonsFindAnExistingOneOrMakeANamedObject()
    {
        var existing = new GameObject("holder").AddComponent<Comp>();
        Assert.Same(existing, Comp._instance);
        EngineObject.Destroy(existing.gameObject);
        // HasInstance must be asked before _instance, because reading _instance makes a new
        // object.
        Assert.False(Comp.HasInstance);
        var made = Comp._instance;
        Assert.NotSame(existing, made);
        Assert.Equal("Comp", made.gameObject.name);
    }

    [Fact]
    public void KeptSingletonsSurviveASceneLoad()
    {
        SceneManager.Register("Other", _ => { });
        var kept = Kept._instance;
        var comp = Comp._instance;
        SceneManager.LoadScene("Other");
        Assert.True(kept.IsAlive);
        // The ordinary singleton is the counterpart: it shows that the load really destroys
        // objects.
        Assert.False(comp.IsAlive);
        Assert.Same(kept, Kept._instance);
    }
}
