/*
 * Follows a paintable texture through its life: painting, storing and undoing states, previews,
 * binding to a material slot, release to the pool and copying. The undo tests share a pattern of
 * snapshot, StoreState, then stamps, so that an Undo must bring back the picture taken just before
 * the matching StoreState. Undo tiles come from a static pool shared by textures of different
 * sizes, so the order of warming, painting and clearing matters where its free count is checked.
 */
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop.Painting.Tests;

public class TextureStateTests : PaintTestBase
{
    const int Size = 64;

    /// <summary>
    /// Paints a random spot on the plane, about one time in three with the sphere and otherwise
    /// with the decal. The draws come from the caller's generator, so its seed fixes the whole
    /// sequence.
    /// </summary>
    static void RandomStamp(Random rng, DecalPainter d, SpherePainter s)
    {
        var p = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0);
        if (rng.Next(3) == 0)
        {
            s.Color = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 1);
            s.Radius = 0.05f + (float)rng.NextDouble() * 0.2f;
            s.Stamp(p);
        }
        else
        {
            d.Color = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            d.Radius = 0.05f + (float)rng.NextDouble() * 0.3f;
            d.Angle = rng.Next(-180, 180);
            d.Stamp(p, PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        }
    }

    [Fact]
    public void Sphere_painter_fills_the_texels_within_its_radius()
    {
        var (_, pt) = Model(MeshShapes.Plane(), Size);
        var before = Snapshot(pt);
        var s = new GameObject("s").AddComponent<SpherePainter>();
        s.Color = Color.blue;
        s.Radius = 0.25f;
        s.Stamp(new Vector3(0.1f, 0, 0.1f)); // 0.1 off the plane: a circle of radius sqrt(0.25^2 - 0.1^2)
        // Position -0.5 to 0.5 maps to UV 0 to 1, so x = 0.1 becomes u = 0.6 and y = 0 becomes v =
        // 0.5. The squared radius is 0.0625 - 0.01 = 0.0525, a circle of about 0.229.
        float r2 = 0.25f * 0.25f - 0.01f;
        var expected = Texels(Size, (u, v) => (u - 0.6f) * (u - 0.6f) + (v - 0.5f) * (v - 0.5f) <= r2);
        Assert.Equal(expected.OrderBy(i => i), Changed(before, pt.Current.Pixels).OrderBy(i => i));
        foreach (int i in expected) Assert.Equal(new Color32(0, 0, 255, 255), pt.Current.Pixels[i]);
    }

    [Fact]
    public void Can_undo_only_with_a_stored_state_and_undo_gives_back_each_earlier_state()
    {
        var (_, pt) = Model(MeshShapes.Plane(), Size);
        var d = Decal(null, Color.red, 0.2f);
        var s = new GameObject("s").AddComponent<SpherePainter>();
        Assert.False(pt.CanUndo);
        pt.Undo(); // nothing to undo: nothing happens
        var rng = new Random(5);
        var snapshots = new List<Color32[]>();
        for (int i = 0; i < 6; i++)
        {
            snapshots.Add(Snapshot(pt));
            pt.StoreState();
            Assert.True(pt.CanUndo);
            // Two stamps follow one StoreState, so a single undo has to take back both.
            RandomStamp(rng, d, s);
            RandomStamp(rng, d, s);
        }
        // States come back newest first, so the snapshots are read from the end; after the sixth
        // undo none is left.
        for (int i = 5; i >= 0; i--)
        {
            Assert.True(pt.CanUndo);
            pt.Undo();
            Assert.Equal(snapshots[i], pt.Current.Pixels);
        }
        Assert.False(pt.CanUndo);
    }

    [Fact]
    public void The_state_limit_drops_the_oldest_state()
    {
        var (_, pt) = Model(MeshShapes.Plane(), Size);
        pt.StateLimit = 3;
        var d = Decal(null, Color.red, 0.2f);
        var s = new GameObject("s").AddComponent<SpherePainter>();
        var rng = new Random(9);
        var snapshots = new List<Color32[]>();
        for (int i = 0; i < 5; i++)
        {
            snapshots.Add(Snapshot(pt));
            pt.StoreState();
            RandomStamp(rng, d, s);
        }
        // Five states were stored with room for three, so those of turns 0 and 1 are gone. Three
        // undos go back over turns 4, 3 and 2 and end at snapshots[2].
        Assert.Equal(3, pt.StateCount);
        for (int i = 0; i < 3; i++) pt.Undo();
        Assert.False(pt.CanUndo);
        Assert.Equal(snapshots[2], pt.Current.Pixels);
    }

    [Fact]
    public void A_state_keeps_only_the_tiles_the_next_strokes_change()
    {
        var (_, pt) = Model(MeshShapes.Plane(), 256);
        pt.StoreState();
        // A new state holds no tiles. They are added when a stamp changes something, so storing a
        // state costs little on a large texture.
        Assert.Equal(0, pt.StoredTileCount);
        // Radius 0.05 on a 256 texture: a 26-texel square, at most 2 x 2 tiles of 32.
        Decal(null, Color.red, 0.05f).Stamp(new Vector3(0.1f, 0.1f, 0), PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        Assert.InRange(pt.StoredTileCount, 1, 4);
        // The second state adds nothing of its own, and the tiles kept for the first one still
        // count.
        pt.StoreState();
        Assert.InRange(pt.StoredTileCount, 1, 4);
    }

    [Fact]
    public void Undo_tiles_and_states_made_ahead_are_shared_by_textures_of_any_size()
    {
        // The budget is in bytes: 64 tiles of 32 x 32 texels at 4 bytes each, 262144 in all, which
        // gives the 64 free tiles checked below.
        PaintableTexture.WarmTiles(64 * 32 * 32 * 4);
        // These states are made for 128 x 128, a size that none of the textures below has, so
        // reusing them means adapting them to another size.
        PaintableTexture.WarmStates(4, 128, 128);
        Assert.Equal(64, PaintableTexture.FreeTileCount);
        var rot = PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY);
        var d = Decal(null, Color.red, 0.3f);

        // A large texture takes its undo tiles from the pool and gives them back when its states go.
        var (bigGo, big) = Model(MeshShapes.Plane(), 256);
        big.StoreState();
        d.Stamp(Vector3.Zero, rot);
        Assert.True(big.StoredTileCount > 0);
        // Tiles move between the pool and the states, so held plus free stays at 64. A 256 x 256
        // texture has 8 x 8 = 64 tiles, so even a stamp over all of it could not run the pool dry.
        Assert.Equal(64 - big.StoredTileCount, PaintableTexture.FreeTileCount);
        big.ClearStates();
        Assert.Equal(64, PaintableTexture.FreeTileCount);
        // Stamps are placed by position and not aimed at a texture, so the old model is removed
        // before the next one is painted in the same place. The loop below does the same after
        // each size.
        EngineObject.Destroy(bigGo);

        // A smaller texture, then a larger one, reuse those states: undo still gives back each earlier picture.
        foreach (int size in new[] { 32, 512 })
        {
            var (go, pt) = Model(MeshShapes.Plane(), size);
            var rng = new Random(size);
            var s = new GameObject("s").AddComponent<SpherePainter>();
            var snapshots = new List<Color32[]>();
            for (int i = 0; i < 6; i++)
            {
                snapshots.Add(Snapshot(pt));
                pt.StoreState();
                RandomStamp(rng, d, s);
            }
            for (int i = 5; i >= 0; i--)
            {
                pt.Undo();
                Assert.Equal(snapshots[i], pt.Current.Pixels);
            }
            EngineObject.Destroy(go);
        }
    }

    [Fact]
    public void Undo_after_a_preview_puts_back_the_state_without_the_preview()
    {
        var (_, pt) = Model(MeshShapes.Plane(), Size);
        var before = Snapshot(pt);
        pt.StoreState();
        var d = Decal(null, Color.red, 0.2f);
        d.Stamp(Vector3.Zero, PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        // The preview lies to the side of the real stamp. An undo that put back only what the real
        // stamp changed could leave traces of it.
        d.Stamp(new Vector3(0.3f, 0, 0), PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY), preview: true);
        pt.Undo();
        Assert.Equal(before, pt.Current.Pixels);
    }

    [Fact]
    public void A_preview_shows_for_the_frame_and_then_goes()
    {
        var host = new HeadlessHost();
        var (_, pt) = Model(MeshShapes.Plane(), Size);
        var before = Snapshot(pt);
        Decal(null, Color.red, 0.2f).Stamp(Vector3.Zero, PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY), preview: true);
        // The preview is written into the current pixels, so it shows up as a change until the
        // frame has run.
        Assert.NotEmpty(Changed(before, pt.Current.Pixels));
        host.RunFrame();
        Assert.Equal(before, pt.Current.Pixels);
    }

    [Fact]
    public void A_new_texture_is_a_copy_of_what_the_slot_shows_and_is_bound_to_it()
    {
        var (go, pt) = Model(MeshShapes.Plane(), Size);
        var r = go.GetComponent<MeshRenderer>();
        var shown = r.materials[0].mainTexture;
        Assert.Same(pt.Current, shown);
        Assert.All(pt.Current.Pixels, p => Assert.Equal(Base, p));
    }

    [Fact]
    public void Painting_does_not_touch_the_texture_the_slot_started_with()
    {
        var go = new GameObject("m");
        go.AddComponent<MeshFilter>().sharedMesh = MeshShapes.Plane();
        var src = Solid(Size, Base);
        var mat = new Material { mainTexture = src };
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        var pt = go.AddComponent<PaintableTexture>();
        Decal(null, Color.red, 0.3f).Stamp(Vector3.Zero, PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        // The paint goes to the component's own texture; the source it was copied from must stay
        // plain.
        Assert.All(src.Pixels, p => Assert.Equal(Base, p));
        Assert.Same(src, mat.mainTexture); // the shared material keeps its picture; the renderer's own copy shows the paint
        Assert.Same(pt.Current, go.GetComponent<MeshRenderer>().materials[0].mainTexture);
    }

    [Fact]
    public void Setting_the_texture_binds_it_and_refresh_material_rebinds_to_a_new_material()
    {
        var (go, pt) = Model(MeshShapes.Plane(), Size);
        var r = go.GetComponent<MeshRenderer>();
        var rt = new RenderTexture(Size, Size);
        pt.Current = rt;
        Assert.Same(rt, r.materials[0].mainTexture);
        var fresh = new Material();
        r.materials = new[] { fresh };
        // Swapping the renderer's materials binds nothing by itself. Code that does so has to call
        // RefreshMaterial before the painting shows on the new material.
        Assert.Null(fresh.mainTexture);
        pt.RefreshMaterial();
        Assert.Same(rt, fresh.mainTexture);
    }

    [Fact]
    public void Release_returns_the_texture_to_the_pool_and_leaves_the_component_empty()
    {
        var (_, pt) = Model(MeshShapes.Plane(), Size);
        var rt = pt.Current;
        pt.StoreState();
        pt.Release();
        Assert.Null(pt.Current);
        Assert.False(pt.CanUndo);
        // Asking the pool for the same size hands out the very texture just released. Anyone still
        // holding it after Release may therefore share it with a new owner.
        Assert.Same(rt, RenderTexture.GetTemporary(Size, Size));
        // A stamp with nothing to paint is harmless.
        Decal(null, Color.red, 0.3f).Stamp(Vector3.Zero, PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
    }

    [Fact]
    public void A_copy_of_the_object_starts_from_the_painting_and_paints_on_its_own()
    {
        var (go, pt) = Model(MeshShapes.Plane(), Size);
        var d = Decal(null, Color.red, 0.2f);
        d.Stamp(Vector3.Zero, PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        var painted = Snapshot(pt);

        var copyGo = EngineObject.Instantiate(go);
        var copy = copyGo.GetComponent<PaintableTexture>();
        // The copy needs a texture of its own with the same pixels; if the two shared one, the
        // stamp below would show on both.
        Assert.NotSame(pt.Current, copy.Current);
        Assert.Equal(painted, copy.Current.Pixels);
        Assert.False(copy.CanUndo);

        go.SetActive(false); // only the copy is in reach now
        d.Stamp(new Vector3(0.3f, 0.3f, 0), PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        Assert.Equal(painted, pt.Current.Pixels);
        Assert.NotEqual(painted, copy.Current.Pixels);
    }

    [Fact]
    public void The_dirty_rectangle_covers_what_a_stamp_changed()
    {
        var (_, pt) = Model(MeshShapes.Plane(), Size);
        // Empties the rectangle gathered while the model was set up, so what is read later belongs
        // to this stamp alone.
        pt.Current.TakeDirtyRect();
        var before = Snapshot(pt);
        Decal(null, Color.red, 0.1f).Stamp(new Vector3(0.2f, -0.2f, 0), PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        var rect = pt.DirtyRect;
        var changed = Changed(before, pt.Current.Pixels);
        Assert.NotEmpty(changed);
        foreach (int i in changed)
        {
            // Pixels are stored row by row: at size 64, index 130 is x = 2, y = 2. xMax and yMax
            // lie one past the last texel, hence the -1 below.
            int x = i % Size, y = i / Size;
            Assert.InRange(x, rect.x, rect.xMax - 1);
            Assert.InRange(y, rect.y, rect.yMax - 1);
        }
        // A rectangle over the whole texture would pass the loop above, so its area must also stay
        // below a quarter, 1024 of 4096 texels.
        Assert.True(rect.width * rect.height < Size * Size / 4);
    }
}
