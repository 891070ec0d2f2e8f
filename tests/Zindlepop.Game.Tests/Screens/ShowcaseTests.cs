/*
 * Drives the play screen's big model view by simulated clicks and drags: opening it from the small
 * preview, turning and closing it, the celebration after a finished part, and the picture card
 * after the last one. BootAndPlay has to run first, because Play and Model are read from the
 * running game; each step then queues input and lets frames pass so that animations can finish
 * before anything is checked. InBigView goes by the model's parent, while IsShownNode goes by the
 * nodes on screen, so a model left behind and a backdrop left open are caught separately.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Tests.Screens;

public class ShowcaseTests : ScreenTestBase
{

    /// <summary>
    /// Looked up at each use, so it needs a booted game with the play screen up.
    /// </summary>
    Transform ShowModelRoot => NodeHelper.FindTheChildNode(Play.gameObject, "ShowModelRoot");
    bool InBigView => Model.CurSceneModel.transform.parent == ShowModelRoot;

    /// <summary>
    /// Queues a press, evenly spaced moves with the button held, and a release: a drag of (0, 30)
    /// in 6 steps moves 5 pixels at a time. Unlike Click, it does not check that the node is
    /// uncovered.
    /// </summary>
    void Drag(string path, Vector2 by, int steps)
    {
        // The layout must be current before the corners are read, or the press could land where
        // the node used to be.
        UIFrame.EnsureUpdated();
        var c = new Vector3[4];
        ((RectTransform)Node(path).transform).GetWorldCorners(c);
        var p = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        Mouse(p, true);
        // The cast avoids integer division, which would give 0 until the last step and turn the
        // drag into a single jump.
        for (int i = 1; i <= steps; i++) Mouse(p + by * (i / (float)steps), true);
        Mouse(p + by, false);
        // As many frames as queued inputs: the press, the moves and the release.
        Host.RunFrames(steps + 2);
    }

    [Fact]
    public void TheBigViewClosesOnATapButNotAfterADragAndKeepsTheTiltWithinBounds()
    {
        BootAndPlay(Claimed);
        Click("upShowRoot");
        Host.RunSeconds(0.3f);
        Assert.True(InBigView);
        Assert.True(IsShownNode("BtnCloseShow"));
        Assert.False(IsShownNode("TextContinue"));
        Assert.False(IsShownNode("upShowCard"), "the preview's card stayed, empty, beside the big view");

        // The button goes down and up over the backdrop as in a tap, so the release alone must not
        // close the view.
        Drag("BigShowRoot", new Vector2(0, 30), 6);
        Host.RunSeconds(0.3f);
        Assert.True(InBigView, "a 30 pixel drag closed the big view");

        // A known start pitch gives known limits: 20 + 70 = 90 and 20 - 110 = -90. Both drags are
        // far longer than that range, so each must stop at its limit.
        Play._startPitch = 20;
        Drag("BigShowRoot", new Vector2(0, 4000), 10);
        Assert.Equal(70f, Play._pitch, 3);
        Drag("BigShowRoot", new Vector2(0, -8000), 10);
        Assert.Equal(-110f, Play._pitch, 3);

        Click("BigShowRoot");
        Host.RunSeconds(0.3f);
        Assert.False(InBigView);
        Assert.False(IsShownNode("BigShowRoot"));
        Assert.True(IsShownNode("upShowCard"));
        // Closing must also hand the model back to the preview's node, not just hide the backdrop.
        Assert.Equal(Node("upShowRoot").transform, Model.CurSceneModel.transform.parent);
    }

    [Fact]
    public void TheSmallPreviewComesBackAtItsSizeAfterAFullBigViewAndOneCutShort()
    {
        BootAndPlay(Claimed);
        var sm = Model.CurSceneModel;
        // Taken before the first click, as the size both ways of closing must restore.
        var small = sm.transform.localScale;
        // Computed from the game's own setting and constants, so changing one of them moves the
        // expected size too.
        float big = Model._smData.PreviewInterfaceBigScale * UI_IF_Game.PreviewPixelsPerUnit * UI_IF_UploadModel.ModelZoom;

        // Clicked under the pointer, so the preview is lifted as it opens.
        Click("upShowRoot");
        Host.RunSeconds(0.3f);
        Assert.True(InBigView);
        Assert.Equal(big, sm.transform.localScale.X, 2);
        Click("BtnCloseShow");
        Host.RunSeconds(0.3f);
        Assert.False(InBigView);
        Assert.Equal(small.X, sm.transform.localScale.X, 3);

        // Another part picked while the big view is still opening.
        Click("upShowRoot", frames: 2);
        Click("Item1", frames: 2);
        // Longer than the 0.3 seconds waited above, so an opening animation still running would
        // have time to spoil the scale checked below.
        Host.RunSeconds(0.5f);
        Assert.False(InBigView);
        Assert.False(IsShownNode("BigShowRoot"));
        // The same object, not an equal one: the click really switched parts as well as ending the
        // view.
        Assert.Same(Model._uiDrawingBoardList[1], Game._drawingBoardData);
        Assert.Equal(small.X, sm.transform.localScale.X, 3);
    }

    [Fact]
    public void AGuideHintDueOnThePlayScreenHidesWhileTheBigViewIsUpAndComesBackAfter()
    {
        // The colour tool's hint is due: the strong guide is over, three shots were taken.
        BootAndPlay(r => { Claimed(r); r._guideInfo = new SNewbieGuideInfo { _guideStart = -1, _guidePaint = 1 }; });
        Play.CheckGuide();
        Host.RunFrames(2);
        Assert.True(IsShownNode("GuideRoot/GuideTips"), "the colour tool's hint did not show");
        // Kept to check later that the same hint returns, not merely some hint.
        var text = TextOf("GuideTips/ImageGuideTips/TextGuideTips");
        Assert.False(string.IsNullOrEmpty(text));

        Click("upShowRoot");
        Host.RunSeconds(0.3f);
        Assert.True(InBigView);
        Assert.False(IsShownNode("GuideRoot"), "the hint floats over the big view");
        Assert.False(IsShownNode("TextGuideTips"));
        // Still hidden while the player turns the model about.
        Drag("BigShowRoot", new Vector2(200, 0), 6);
        Assert.False(IsShownNode("GuideRoot"));

        Click("BtnCloseShow");
        Host.RunSeconds(0.3f);
        Assert.False(InBigView);
        Assert.True(IsShownNode("GuideRoot/GuideTips"), "the hint did not come back after the big view");
        Assert.Equal(text, TextOf("GuideTips/ImageGuideTips/TextGuideTips"));

        // A hint that stopped being due meanwhile does not come back.
        Click("upShowRoot");
        Host.RunSeconds(0.3f);
        // Changed while the view is open, then CheckGuide is run again, so closing must follow the
        // new state and not restore what was hidden.
        PX_NewbieGuide._instance._guideInfo._guidePaint = -1;
        UI_Diplomats._instance.CheckGuide();
        Click("BtnCloseShow");
        Host.RunSeconds(0.3f);
        // The root returns even with nothing due; only the tip and the finger inside it must stay
        // away.
        Assert.True(IsShownNode("GuideRoot"));
        Assert.False(IsShownNode("GuideTips"));
        Assert.False(IsShownNode("Finger1"));
    }

    [Fact]
    public void TheBigViewLightsEveryPartAndClosingDimsAllButThePartInPlayAgain()
    {
        BootAndPlay(Claimed);
        var sm = Model.CurSceneModel;
        int lit = LayerMask.NameToLayer(PX_ConstData.Layer_UILight), dim = LayerMask.NameToLayer(PX_ConstData.Layer_UIDark);
        int show = LayerMask.NameToLayer(PX_ConstData.Layer_UI3);
        // Body in play, the beak and its mirror out of focus.
        var layers = () => sm.GetComponentsInChildren<MeshRenderer>(true).Select(r => (r.gameObject.name, r.gameObject.layer)).OrderBy(x => x.name).ToArray();
        // Sorting by name makes the comparison independent of hierarchy order, and inactive
        // renderers are included.
        Assert.Equal(new[] { ("Beak", dim), ("Beak.1", dim), ("Body", lit) }, layers());

        Click("upShowRoot");
        Host.RunSeconds(0.3f);
        Assert.True(InBigView);
        Assert.Equal(new[] { ("Beak", show), ("Beak.1", show), ("Body", show) }, layers());
        // The model's root is not among the renderers listed above, so its layer is checked
        // separately.
        Assert.Equal(show, sm.gameObject.layer);

        Click("BtnCloseShow");
        Host.RunSeconds(0.3f);
        Assert.False(InBigView);
        Assert.Equal(new[] { ("Beak", dim), ("Beak.1", dim), ("Body", lit) }, layers());
    }

    [Fact]
    public void AFinishedPartOfAnUnfinishedModelCelebratesAndTurnsUntilDragged()
    {
        // Five parts, so finishing one leaves the model unfinished and no picture card is due.
        BootAndPlay(Claimed, parts: 5);
        Assert.False(IsShownNode("complete_bg"));
        FinishCurrentPart();
        Host.RunFrame();
        Assert.True(IsShownNode("complete_bg"));
        Click("complete_bg");
        Host.RunSeconds(0.3f);
        Assert.True(IsShownNode("effect"));
        Assert.True(IsShownNode("TextContinue"));
        Assert.False(IsShownNode("shareRoot"));
        Assert.True(PX_NewbieGuide._instance._guideInfo._guideGameOver);

        // It turns by itself; neither the close button nor a tap on the backdrop ends the celebration.
        var r0 = Model.CurSceneModel.transform.localRotation;
        Host.RunFrames(10);
        Assert.NotEqual(r0, Model.CurSceneModel.transform.localRotation);
        Click("BtnCloseShow");
        Click("BigShowRoot");
        Host.RunSeconds(0.3f);
        Assert.True(InBigView);

        Drag("BigShowRoot", new Vector2(60, 0), 4);
        Assert.True(Play.isFirstDrag);
        // Read after the drag's own frames have run, so any later change could only come from the
        // model turning by itself.
        var r1 = Model.CurSceneModel.transform.localRotation;
        Host.RunFrames(10);
        Assert.Equal(r1, Model.CurSceneModel.transform.localRotation);

        // Picking the next part ends the big view.
        Click("Item1");
        Host.RunSeconds(0.4f);
        Assert.False(InBigView);
        Assert.False(IsShownNode("BigShowRoot"));
    }

    [Fact]
    public void PreviewOpenedAfterFinishingShowsNoCelebrationAndDoesNotTurn()
    {
        // With one part, finishing it finishes the model; the view is then opened from the preview
        // instead of complete_bg, which must make it a plain preview.
        BootAndPlay(Claimed, parts: 1);
        FinishCurrentPart();
        Click("upShowRoot");
        Host.RunSeconds(0.3f);
        Assert.True(InBigView);
        Assert.False(IsShownNode("TextContinue"));
        Assert.False(IsShownNode("shareRoot"));
        var r = Model.CurSceneModel.transform.localRotation;
        Host.RunFrames(10);
        Assert.Equal(r, Model.CurSceneModel.transform.localRotation);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void FinishingTheLastPartOpensThePictureCardWhichSharesAPng(int parts)
    {
        var pictures = NewDir();
        var old = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        // The variable holds for the whole process, so the finally block restores it even when an
        // assertion fails; a null old value removes it again.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            BootAndPlay(Claimed, parts);
            for (int i = 0; i < parts; i++)
            {
                // The first part is already in play after the boot, so only later ones are picked
                // from the list.
                if (i > 0)
                {
                    Click("Item" + i);
                    // The list must stop moving before the next shot is fired.
                    Assert.True(Host.RunUntil(() => !PX_CoreData._instance._isItemMoving, 40));
                }
                FinishCurrentPart();
                Host.RunFrame();
            }
            Click("complete_bg");
            Assert.True(Host.RunUntil(() => IsShownNode("btn_ss_ok"), 100), "the picture card did not come up");
            Host.RunFrames(2);
            var card = Node("root_ss").transform;
            Assert.Equal(0.7f, card.localScale.X, 2);
            Assert.Equal(4f, Node("shareRoot").transform.localEulerAngles.Z, 1);
            Assert.Equal(1f, Node("deathMoment").GetComponent<CanvasGroup>().alpha, 2);
            // A guide hint on the play screen is no part of the picture; it comes back with the screen.
            Assert.False(IsShownNode("GuideRoot"));

            Click("btn_ss_ok");
            // The folder is new for this test, so exactly one PNG proves that one click saved one
            // picture.
            var files = Directory.GetFiles(Path.Combine(pictures, PictureCapture.FolderName), "*.png");
            var png = Assert.Single(files);
            Assert.NotNull(Texture2D.FromPng(File.ReadAllBytes(png)));
            Assert.Equal(png, Play.LastSharedPath);
            Assert.StartsWith("Saved to ", TextOf("resetSurePanel/TextCard"));
            var log = File.ReadAllText(Path.Combine(DataDir, DesktopPlugin.AnalyticsFile));
            Assert.Contains("\"Share_Finish\",\"value\":\"Open\"", log.Replace("\"event\":", "\""));
            Assert.Contains("\"Share_Finish\",\"value\":\"Finish\"", log.Replace("\"event\":", "\""));
            // Sharing keeps the card; cancelling takes it away.
            Assert.True(IsShownNode("shareRoot"));
            Click("btn_ss_cancel");
            Assert.False(IsShownNode("shareRoot"));
            // The finished model stays in the big view: the hints wait for it to close.
            Assert.True(IsShownNode("BigShowRoot"));
            Assert.False(IsShownNode("GuideRoot"));
            // The backdrop must take clicks again once the card is gone, or the view could not be
            // tapped.
            Assert.True(Node("BigShowRoot").GetComponent<Image>().raycastTarget);
        }
        finally { Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", old); }
    }

    [Fact]
    public void LeavingWithTheCardOpenDoesNotBringItBackOnTheNextModel()
    {
        BootAndPlay(Claimed, parts: 1);
        FinishCurrentPart();
        Host.RunFrame();
        Click("complete_bg");
        Assert.True(Host.RunUntil(() => IsShownNode("btn_ss_ok"), 100));
        // The card covers the back button: the game leaves painting some other way (a state change).
        Game.ExitPlaying(null);
        // Waits for the UI lock to lift as well as for the state change, so the next model is not
        // chosen halfway through leaving.
        Assert.True(Host.RunUntil(() => Game.GameState != EGameState.Playing && !Game._isForbidUI, 200));
        // The same model is entered again, in the order BootAndPlay uses: select, run a frame,
        // enter.
        Game.SelectTotalModel(PX_SceneModelManager._instance.FindBySceneName("Duck"));
        Host.RunFrame();
        Game.EnterLevel();
        Assert.True(Host.RunUntil(() => Game.GameState == EGameState.Playing && !Game._isForbidUI, 300));
        Host.RunFrames(2);
        Assert.False(IsShownNode("shareRoot"));
        Assert.False(IsShownNode("BigShowRoot"));
    }
}
