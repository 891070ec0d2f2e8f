/*
 * Checks effect lifetimes, reuse of pooled objects and watermark blending by calling the singleton
 * managers directly instead of going through player input. Effect and pool tests build a throwaway
 * template, then let Px_EffectManager or PX_ResourcePool hand out instances of it. Time passes in
 * the lifetime test only through manual DoUpdate calls. The watermark tests need no template: they
 * fill two textures with flat colours and read single pixels back from the background.
 */
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Painting;

public class PoolAndEffectTests : GameTestBase
{
    static PX_Effect EffectTemplate(float realLife, params (float duration, bool loop)[] systems)
    {
        // The GUID gives each call its own resource path, so templates with different lives don't
        // replace one another.
        var path = "Test/Effect" + Guid.NewGuid().ToString("N");
        Resources.RegisterTemplate(path, () =>
        {
            var root = new GameObject("fx");
            var e = root.AddComponent<PX_Effect>();
            e._realLife = realLife;
            foreach (var (d, l) in systems)
            {
                var c = new GameObject("ps");
                c.transform.SetParent(root.transform, false);
                var ps = c.AddComponent<ParticleSystem>();
                ps.duration = d;
                ps.loop = l;
            }
            return root;
        });
        return Resources.Load<GameObject>(path).GetComponent<PX_Effect>();
    }

    [Theory]
    [InlineData(0f, new float[] { 1.5f }, new[] { false }, 1.5f)]
    [InlineData(2f, new float[] { 1.5f }, new[] { false }, 2f)]
    [InlineData(0f, new float[] { 1.5f, 0.5f }, new[] { true, false }, -1f)]
    [InlineData(0f, new float[] { 0.5f, 1.2f, 0.3f, 3f }, new[] { false, false, true, false }, 1.2f)]
    [InlineData(0f, new float[0], new bool[0], -1f)]
    public void AnEffectLivesAsLongAsItsSystemsSay(float realLife, float[] durations, bool[] loops, float expected)
    {
        // A positive realLife overrides the durations: 2 beats 1.5 in the second row. Otherwise
        // the fourth row expects 1.2, leaving out the looping 0.3 and the 3 that follows it; no
        // usable duration gives -1, meaning endless.
        var fx = EffectTemplate(realLife, durations.Zip(loops).ToArray());
        var e = Px_EffectManager._instance.PlayEffect(fx, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(expected, e._life, 3);
        // Aged by the manager: gone after its life (and never, when endless).
        var manager = Px_EffectManager._instance;
        // 200 steps of 0.025 make 5 seconds, well past the longest expected life of 2.
        for (int i = 0; i < 200; i++) manager.DoUpdate(0.025f);
        Assert.Equal(expected < 0, manager._lifeEffectList.Contains(e));
        if (expected > 0)
        {
            var again = manager.PlayEffect(fx, Vector3.Zero, Quaternion.Identity);
            int frames = 0;
            // The cap of 1000 ends the loop if the effect is never removed. The tolerance of 0.03
            // below allows for one 0.025 step.
            while (manager._lifeEffectList.Contains(again) && frames < 1000) { manager.DoUpdate(0.025f); frames++; }
            Assert.InRange(frames * 0.025f, expected - 0.03f, expected + 0.03f);
        }
        else
        {
            manager.RemoveEffect(e);
            Assert.DoesNotContain(e, manager._lifeEffectList);
            Assert.False(e._isActivate);
        }
    }

    [Fact]
    public void ThePoolHandsReturnedObjectsOutAgainAndNeverHoldsOneTwice()
    {
        var fx = EffectTemplate(1f);
        var pool = PX_ResourcePool._instance;
        var a = pool.TakeObject<PX_Effect>(fx);
        var b = pool.TakeObject<PX_Effect>(fx);
        Assert.NotSame(a, b);
        Assert.True(a._isActivate && a.gameObject.activeSelf);
        pool.SaveObject(a);
        // Returned twice on purpose: the count must stay at 1, or two later takers would share one
        // object.
        pool.SaveObject(a);
        Assert.Equal(1, pool.CountWaiting(fx));
        Assert.False(a.gameObject.activeSelf);
        Assert.Same(a, pool.TakeObject<PX_Effect>(fx));
        Assert.Equal(0, pool.CountWaiting(fx));
        // A template of another kind gives null, not a wrong object.
        Assert.Null(pool.TakeObject<PX_BallBase>(fx));
    }

    [Fact]
    public void AWatermarkOfSixtyFourPixelsSitsInTheBottomRightCorner()
    {
        var bg = new Texture2D(1080, 1920);
        bg.Fill(new Color32(0, 0, 255, 255));
        var wm = new Texture2D(64, 64);
        wm.Fill(new Color32(255, 0, 0, 255));
        PX_Watermark._instance.AddWatermark(bg, wm, 0, 0);
        Color32 At(int x, int y) => bg.Pixels[y * 1080 + x];
        // With no margin the mark covers x from 1080 - 64 = 1016 to 1079 and y from 0 to 63, row 0
        // being the bottom.
        Assert.Equal(255, At(1016, 0).r);
        Assert.Equal(255, At(1079, 63).r);
        Assert.Equal(0, At(1015, 0).r);
        Assert.Equal(0, At(1079, 64).r);
    }

    [Fact]
    public void HalfTransparentWatermarkPixelsBlendHalfway()
    {
        var bg = new Texture2D(8, 8);
        bg.Fill(new Color32(0, 0, 0, 255));
        var wm = new Texture2D(2, 2);
        wm.Fill(new Color32(200, 100, 50, 128));
        PX_Watermark._instance.AddWatermark(bg, wm, 1, 2);
        // Margins 1 and 2 put the mark's left column at 8 - 2 - 1 = 5 and its lowest row at 2.
        // Alpha 128/255 is about 0.502, so red 200 over black gives about 100 and green 100 about
        // 50.
        var p = bg.Pixels[2 * 8 + 5];
        Assert.InRange(p.r, 99, 102);
        Assert.InRange(p.g, 49, 51);
        Assert.Equal(0, bg.Pixels[1 * 8 + 5].r);
    }
}
