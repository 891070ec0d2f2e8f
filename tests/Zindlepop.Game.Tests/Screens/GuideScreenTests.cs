/*
 * Tests the beginner's guide: which step it is on, where it lets the pointer through, where it
 * darkens the screen and when it is stored as finished. The helpers ask the event system what a
 * point reaches and rebuild the mesh of the dark cover to see whether a point is covered, so input
 * and drawing are checked apart. The step exists twice, as curIndex in the form and as _guideStart
 * in the record, and the tests wait for the form to catch up before probing it. MutiRect and
 * RevertMask are also tested alone, and the last test plays whole scripted runs that share one
 * stored record.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Tests.Screens;

public class GuideScreenTests : ScreenTestBase
{
    /// <summary>
    /// Null until the guide form is made, so tests wait for it before they read its fields.
    /// </summary>
    UI_IF_Guide Guide => M.GetUI(SysDefine.UI_Path_Guide) as UI_IF_Guide;
    /// <summary>
    /// The step in the record, which moves on before the form has laid the new step out; -1 means
    /// the guide has ended.
    /// </summary>
    static int Step => PX_NewbieGuide._instance._guideInfo._guideStart;

    /// <summary>What the pointer reaches at the centre of a shown node.</summary>
    GameObject HitAt(string node)
    {
        // Brings the layout up to date first; otherwise the corners could be those of an earlier
        // frame.
        UIFrame.EnsureUpdated();
        var c = new Vector3[4];
        ((RectTransform)Node(node).transform).GetWorldCorners(c);
        // Corners 0 and 2 lie opposite each other, so their mean is the centre of the rectangle.
        return EventSystem.current.RaycastTop(new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2));
    }

    /// <summary>
    /// Takes fractions of the screen, 0 to 1 from the bottom left, so the checks do not depend on
    /// the window size.
    /// </summary>
    GameObject HitAtFraction(float x, float y)
    {
        UIFrame.EnsureUpdated();
        return EventSystem.current.RaycastTop(new Vector2(x * Screen.width, y * Screen.height));
    }

    /// <summary>Whether the guide's dark cover is drawn at a screen point (pixels).</summary>
    bool DimmedAt(Vector2 p)
    {
        var dark = Guide.m_RevertMask;
        // A cover that is missing, disabled or hidden darkens nothing, whatever mesh it would
        // build.
        if (dark == null || !dark.enabled || !dark.gameObject.activeInHierarchy) return false;
        var vh = new VertexHelper();
        // OnPopulateMesh is not public, so reflection calls it to get the triangles the cover
        // would draw.
        dark.GetType().GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(dark, new object[] { vh });
        var tris = new List<UIVertex>();
        vh.GetUIVertexStream(tris);
        // The vertices are in the cover's local units, so the pixel position has to be brought
        // into the same space.
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)dark.transform, p, null, out var lp);
        // The sign tells on which side of the edge from a to b the point q lies: for a = (0, 0), b
        // = (10, 0) and q = (3, 2) it is 10 * 2 = 20, the left side.
        static float Cross(Vector3 a, Vector3 b, Vector2 q) => (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);
        for (int i = 0; i < tris.Count; i += 3)
        {
            float d0 = Cross(tris[i].position, tris[i + 1].position, lp), d1 = Cross(tris[i + 1].position, tris[i + 2].position, lp), d2 = Cross(tris[i + 2].position, tris[i].position, lp);
            // Inside means the same side of all three edges. Both signs are accepted because
            // triangles may wind either way, and zero puts a point on an edge inside.
            if ((d0 >= 0 && d1 >= 0 && d2 >= 0) || (d0 <= 0 && d1 <= 0 && d2 <= 0)) return true;
        }
        return false;
    }

    bool Dimmed(string node)
    {
        UIFrame.EnsureUpdated();
        var r = ((RectTransform)Node(node).transform).ScreenRect();
        return DimmedAt(r.center);
    }

    bool DimmedAtFraction(float x, float y) => DimmedAt(new Vector2(x * Screen.width, y * Screen.height));

    /// <summary>
    /// Waits on the form's curIndex and not on the record, because hits and holes follow the laid
    /// out step. The guide form must exist already. The failure text gives both values, which shows
    /// whether the record or the layout is behind.
    /// </summary>
    void WaitStep(int s)
    {
        Assert.True(Host.RunUntil(() => Guide.curIndex == s, 120), $"the guide did not lay out step {s} (at {Guide.curIndex}, record {Step})");
        Host.RunFrames(2); // the frame's UI was walked before the step was laid out
    }

    [Fact]
    public void Each_step_lets_input_through_its_hole_only_and_advances_once()
    {
        BootToGameMain();
        Assert.True(Host.RunUntil(() => Guide != null && Guide.IsShow(), 60), "a first start shows the guide");
        WaitStep(0);
        // Step 0: no darkening; only the first gallery card takes the pointer.
        Assert.False(Guide.m_RevertMask.enabled);
        Assert.True(HitAt("Item0").transform.IsChildOf(Node("Item0").transform));
        // Other controls are blocked by the node named Mask, which takes the pointer although
        // nothing is darkened in this step.
        Assert.Equal("Mask", HitAt("ToggleSetting").name);
        Assert.Equal("Mask", HitAt("Item1").name);
        Assert.Equal(LanguageMgr.GetInstance().ShowText(270), TextOf("TextGuideTips"));
        Click("Item0", 2);
        Assert.Equal(1, Step);
        Assert.Same(PX_SceneModelManager._instance._unlockSceneModelList[0], Game._curTotalSceneModel);

        // Step 1: all dark, only the tap zone over the paint button answers; it enters painting and moves on.
        WaitStep(1);
        Host.RunFrames(30);
        Assert.True(Guide.m_RevertMask.enabled);
        // With the holes switched off the cover is drawn whole, which is what the three dimming
        // checks below rely on.
        Assert.False(Guide.m_mutiRect.enabled);
        Assert.True(Dimmed("BtnZindle") && DimmedAtFraction(0.1f, 0.9f) && DimmedAtFraction(0.5f, 0.5f), "the model page is not dark all over");
        // The point is the centre of the paint button, yet the hit must belong to the guide's
        // Click node lying over it.
        Assert.True(HitAt("BtnZindle").transform.IsChildOf(Node("Click").transform));
        Assert.Equal("RevertMask", HitAtFraction(0.1f, 0.9f).name);
        Assert.Equal("RevertMask", HitAtFraction(0.5f, 0.5f).name);
        Click("Click", 2);
        Assert.Equal(2, Step);
        Assert.True(Host.RunUntil(() => Game.GameState == EGameState.Playing && !Game._isForbidUI, 300));
        // An unclaimed bonus can open its dialog here, which would take the pointer in place of
        // the guide.
        if (Shown(SysDefine.UI_PATH_VIPBONUS)) Click("BtnClaim", 20);

        // Steps 2 and 3: the tap zone hides; the hole in the middle takes the swipe, the rest is covered.
        WaitStep(2);
        Assert.False(IsShownNode("Click"));
        Assert.Equal("Slide", HitAtFraction(0.5f, 0.5f).name);
        Assert.Equal("RevertMask", HitAtFraction(0.02f, 0.98f).name);
        // Single fails unless there is exactly one hole. Its edges are fractions of the cover and
        // must stay strictly inside 0 to 1, which leaves a covered margin on all four sides.
        var hole = Guide.m_mutiRect.m_RectList.Single();
        Assert.True(hole.xMin > 0 && hole.xMax < 1 && hole.yMin > 0 && hole.yMax < 1, hole.ToString());
        // A tap there paints nothing while the guide asks for a swipe.
        Tap(0.5f, 0.5f);
        Host.RunFrames(20);
        Assert.Equal(0f, Game.LevelPer);
        Assert.Equal(2, Step);
    }

    [Fact]
    public void The_tap_zone_advances_once_and_does_nothing_after_the_guide()
    {
        BootToGameMain();
        Assert.True(Host.RunUntil(() => Guide != null && Guide.IsShow(), 60));
        WaitStep(0);
        // Step 0's zone picks the first model, like its card.
        Guide.OnClickFinger();
        Assert.Equal(1, Step);
        Assert.Same(PX_SceneModelManager._instance._unlockSceneModelList[0], Game._curTotalSceneModel);
        // Two more frames without input: the one call must not be counted again by a later update.
        Host.RunFrames(2);
        Assert.Equal(1, Step);

        // Ends the guide behind the form's back; a tap that still arrives must then change neither
        // the step nor the game state.
        PX_NewbieGuide._instance._guideInfo._guideStart = -1;
        var state = Game.GameState;
        Guide.OnClickFinger();
        Host.RunFrames(3);
        Assert.Equal(-1, Step);
        Assert.Equal(state, Game.GameState);
        Assert.False(Guide.IsShow(), "the guide closes itself once it has ended");
    }

    /// <summary>A stand-in model page with its paint button off the centre.</summary>
    public class UI_IF_UploadProbe : BaseUIForm
    {
        public override void Init() { }
        public override void RefreshLanguage() { }
        public override void Refresh() { }
        public override void onUpdate() { }
    }

    [Fact]
    public void The_second_step_puts_its_tap_zone_over_the_model_pages_paint_button()
    {
        // Booted by hand and not through BootToGameMain, so that the probe page is registered
        // before the frames that reach the home screen run.
        Zindlepop.App.GameApp.Boot(DataDir, LogLevel.Debug);
        Debug.WriteToStderr = false;
        Resources.RegisterTemplate(UiFormsContent.FormFolder + SysDefine.UI_PATH_UPLOADMODEL, () =>
        {
            // The button hangs from the bottom left corner, so a tap zone left in the middle of
            // the screen would miss it and fail the distance check.
            var go = UiBuild.Node(SysDefine.UI_PATH_UPLOADMODEL, UiBuild.Stretch,
                UiBuild.Node("BtnZindle", UiBuild.At(UiAnchor.BottomLeft, 100, 200, 300, 120), UiBuild.Flat(Color.white, raycast: true))).Build();
            go.AddComponent<UI_IF_UploadProbe>();
            return go;
        });
        Assert.True(Host.RunUntil(() => Guide != null && Guide.IsShow(), 600));
        WaitStep(0);
        Click("Item0", 2);
        WaitStep(1);
        UIFrame.EnsureUpdated();
        var zone = ((RectTransform)Node("Click").transform).ScreenRect();
        var button = ((RectTransform)Node("BtnZindle").transform).ScreenRect();
        Assert.True(Vector2.Distance(zone.center, button.center) < 2f, $"zone {zone} button {button}");
        Assert.True(MathF.Abs(zone.width - button.width) < 2f);
        Assert.True(HitAt("BtnZindle").transform.IsChildOf(Node("Click").transform), "the button is reached through the zone");
    }

    [Fact]
    public void The_mutirect_takes_the_pointer_outside_its_shapes_only()
    {
        var go = GameObject.WithTransform<RectTransform>("Holes");
        var m = go.AddComponent<MutiRect>();
        m.AddRect(new Rect(0.25f, 0.25f, 0.5f, 0.25f));
        m.AddCircle(new Vector2(0.5f, 0.8f), 0.1f);
        // The rectangle spans 0.25 to 0.75 across and 0.25 to 0.5 up, and its corner (0.25, 0.25)
        // still belongs to it. The circle is tried sideways from its centre: 0.59 is 0.09 away and
        // inside the radius of 0.1, 0.62 is 0.12 away and outside.
        var cases = new (float x, float y, bool hole)[]
        {
            (0.5f, 0.3f, true), (0.25f, 0.25f, true), (0.76f, 0.3f, false), (0.5f, 0.51f, false),
            (0.5f, 0.8f, true), (0.59f, 0.8f, true), (0.62f, 0.8f, false), (0.05f, 0.95f, false),
        };
        foreach (var (x, y, hole) in cases)
        {
            var p = new Vector2(x * Screen.width, y * Screen.height);
            // IsRaycastLocationValid is true where the component takes the pointer, so a point in
            // a hole must give false.
            Assert.True(hole == !m.IsRaycastLocationValid(p, null), $"({x}, {y})");
        }
        m.Clear();
        // The same height as the first case, which was a hole; once cleared, the component takes
        // the pointer there too.
        Assert.True(m.IsRaycastLocationValid(new Vector2(0.5f * Screen.width, 0.3f * Screen.height), null));
    }

    [Fact]
    public void The_dark_cover_is_drawn_around_its_holes()
    {
        var canvas = GameObject.WithTransform<RectTransform>("Canvas").AddComponent<Canvas>();
        var node = GameObject.WithTransform<RectTransform>("Cover");
        node.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)node.transform;
        rt.sizeDelta = new Vector2(100, 200);
        var holes = node.AddComponent<MutiRect>();
        var cover = GameObject.WithTransform<RectTransform>("Dark");
        cover.transform.SetParent(canvas.transform, false);
        ((RectTransform)cover.transform).sizeDelta = new Vector2(100, 200);
        var dark = cover.AddComponent<RevertMask>();
        dark._holes = holes;
        holes.AddRect(new Rect(0.25f, 0.25f, 0.5f, 0.5f));
        // Adds up the triangle areas without their sign. Overlapping triangles would count twice,
        // so a correct sum also speaks against overlaps.
        float Area()
        {
            var vh = new VertexHelper();
            dark.GetType().GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(dark, new object[] { vh });
            var tris = new List<UIVertex>();
            vh.GetUIVertexStream(tris);
            float a = 0;
            for (int i = 0; i < tris.Count; i += 3)
            {
                var (p, q, r) = (tris[i].position, tris[i + 1].position, tris[i + 2].position);
                a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
            }
            return a;
        }
        // The hole is 50 x 100 = 5000 of the 20000 square units, so 15000 remain.
        Assert.Equal(100 * 200 * 0.75f, Area(), 1);
        // Round corners give the cover back each corner of the hole outside its quarter disc (8-sided).
        dark.holeCorner = 10;
        // A corner square of 10 x 10 holds 100 units and its quarter disc of eight triangles 8 *
        // 100 / 2 * sin(pi / 16), about 78. Each corner gives back about 22, four of them about
        // 88, which makes 15088.
        Assert.Equal(100 * 200 * 0.75f + 4 * (100 - 4 * 100 * MathF.Sin(MathF.PI / 16)), Area(), 1);
        dark.holeCorner = 0;
        // The circle is centred at height 180 and reaches down to 170, above the rectangle's top
        // edge at 150, so the two areas can simply be subtracted. The radius is a fraction of the
        // width: 0.1 * 100 = 10, and the polygon takes away about 312.
        holes.AddCircle(new Vector2(0.5f, 0.9f), 0.1f);
        // The circle of radius 10 units is cut out of its 20 x 20 square.
        // (the disc as a 32-sided polygon, a little smaller than the true disc)
        Assert.Equal(100 * 200 * 0.75f - 16 * 100 * MathF.Sin(MathF.Tau / 32), Area(), 1);
        // Disabling the holes must bring back the full 20000 although both shapes are still
        // listed.
        holes.enabled = false;
        Assert.Equal(100 * 200, Area(), 1);
    }

    [Fact]
    public void A_guide_left_mid_way_starts_over_and_a_finished_one_never_shows_again()
    {
        // A fresh player whose daily bonus is already taken, so no dialog waits in the way.
        var rec = new ArchivedData_Character();
        Claimed(rec);
        var store = new PX_FileReadWirte();
        // Written to the game's own record file before the first script runs, since the game reads
        // it at start.
        store.Init(PX_CoreData.CharacterDataFile);
        store.Wirte(rec);
        // The sideways swipe finishes step 2 and the script quits with the tilt step still open,
        // so the guide is cut off half way.
        var steps = string.Join('\n', "frames 120", "print ui", "click Item0", "frames 30", "click Click", "frames 120",
            "drag Slide 700 0 1", "frames 20", "print ui", "quit");
        var (code, output, error) = RunGameScript(steps);
        Assert.True(code == 0, error + output);
        Assert.Contains("TextGuideTips \"Pick a model to paint\"", output);
        Assert.Contains("TextGuideTips \"Swipe up and down to tilt it\"", output);
        // The strong guide is stored only when it ends.
        Assert.NotEqual(-1, Zindlepop.Tests.Services.Records.Saved()._guideInfo?._guideStart ?? 0);

        // Clears the running state, so the next script begins like a new start and knows just what
        // was stored.
        Runtime.Reset();
        (code, output, error) = RunGameScript(string.Join('\n', "frames 120", "print ui", "quit"));
        Assert.True(code == 0, error + output);
        Assert.Contains("TextGuideTips \"Pick a model to paint\"", output);

        // The whole guide by clicks and drags alone, then a later start lands on the home screen.
        Runtime.Reset();
        // The first print catches the tip for zooming in, after both Slide drags, and the second
        // the tip for zooming out, after the outward pinch. The inward pinch and the tap then
        // bring the guide to its end.
        var full = string.Join('\n', "frames 120", "click Item0", "frames 30", "click Click", "frames 120",
            "drag Slide 700 0 1", "frames 20", "drag Slide 0 700 1", "frames 20", "print ui",
            "drag Scale 600 0 1", "frames 20", "print ui", "drag Scale -900 0 1", "frames 20", "tap 0.5 0.5", "frames 40", "print ui", "quit");
        (code, output, error) = RunGameScript(full);
        Assert.True(code == 0, error + output);
        Assert.Contains("TextGuideTips \"Pinch out to zoom in\"", output);
        Assert.Contains("TextGuideTips \"Pinch in to zoom out\"", output);
        Assert.Equal(-1, Zindlepop.Tests.Services.Records.Saved()._guideInfo._guideStart);

        Runtime.Reset();
        (code, output, error) = RunGameScript(string.Join('\n', "frames 120", "print ui", "quit"));
        Assert.True(code == 0, error + output);
        Assert.DoesNotContain("form Guide", output);
        Assert.Contains("form MainPage1", output);
    }
}
