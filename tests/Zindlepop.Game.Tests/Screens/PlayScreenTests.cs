/*
 * Drives the play screen with clicks, taps, keys and mouse positions, then compares the game's own
 * state with the nodes the player sees. Each test boots into play and takes the singletons it
 * needs, such as PX_BrushManager._instance, after that boot. Input only takes effect as frames
 * run, so the frame counts are part of each check: a few frames catch a move or closing form
 * midway, more let it settle. Rec and the brush manager give the live state, Saved() what was
 * stored.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Tests.Screens;

public class PlayScreenTests : ScreenTestBase
{

    [Fact]
    public void ThePlayScreenShowsTheToolsTheModelAndItsParts()
    {
        BootAndPlay(Claimed);
        Assert.Equal("x999", TextOf("btnToolUndo/UndoBadge/TextNum"));
        Assert.Equal("∞", TextOf("btnToolColor/ColorBadge/TextNum"));
        // The whole model sits in the small preview; the part in play is marked in the list, the other is a thumbnail.
        Assert.Equal(Node("upShowRoot").transform, Model.CurSceneModel.transform.parent);
        Assert.True(IsShownNode("Item0/imgProgressBG/ImageDown"));
        Assert.False(IsShownNode("Item1/imgProgressBG/ImageDown"));
        Assert.Equal(Node("Item1/ModelSlot").transform, Model._uiDrawingBoardList[1].transform.parent);
        Assert.Equal(PX_DrawingBoardData.PlayPosition, Model._uiDrawingBoardList[0].transform.position);
        // Looks for the Page event and its Paint value side by side, so the check depends on the
        // order in which the two are written to the analytics file.
        Assert.Contains("\"Page\",\"value\":\"Paint\"", File.ReadAllText(Path.Combine(DataDir, DesktopPlugin.AnalyticsFile)).Replace("\"event\":", "\""));
    }

    [Fact]
    public void UndoTakesOneStepOnlyWhenThereIsOneAndCountsDown()
    {
        // The stored count is set to 0 before play starts, so the first clicks meet an empty
        // supply.
        BootAndPlay(r => { Claimed(r); r._undoNumber = 0; });
        // Nothing painted and no undo left: the button changes nothing.
        Click("btnToolUndo");
        Assert.Equal(0, Rec._undoNumber);
        Tap(0.5f, 0.5f);
        Host.RunFrames(20);
        // A state to go back to now exists while the count is still 0, so the next click shows
        // that the count alone blocks the undo.
        Assert.True(Game.CanUndo);
        Click("btnToolUndo");
        Assert.Equal(0, Rec._undoNumber);
        Assert.Equal("x0", TextOf("btnToolUndo/UndoBadge/TextNum"));

        // With a count of 2 and one stored state, a single press uses the state and takes the
        // count to 1; the badge must follow.
        Rec._undoNumber = 2;
        Click("btnToolUndo");
        Assert.Equal(1, Rec._undoNumber);
        Assert.Equal("x1", TextOf("btnToolUndo/UndoBadge/TextNum"));
        Assert.False(Game.CanUndo);
        // The only stored state is used up: a second press leaves the count alone.
        Click("btnToolUndo");
        Assert.Equal(1, Rec._undoNumber);
    }

    [Fact]
    public void ColourDecalSizeAndBackgroundArePickedFromTheirPopUps()
    {
        BootAndPlay(Claimed);
        var bm = PX_BrushManager._instance;
        Click("btnToolColor");
        Assert.True(Shown(SysDefine.UI_PATH_SELECTCOLOR));
        Click("BtnColorItem3");
        // The picker closes over several frames, so it is only checked as gone after ten.
        Host.RunFrames(10);
        Assert.False(Shown(SysDefine.UI_PATH_SELECTCOLOR));
        Assert.Equal((EBrushType.Paint, 3), (bm.BrushType, bm.PaintIndex));
        // The tool button takes on the chosen colour, so its image must match entry 3 of the
        // table.
        Assert.Equal(bm._paintBallInfoList[3]._color, Node("btnToolColor/imgColor").GetComponent<Image>().color);

        // The colour already chosen is chosen again and the picker closes.
        Click("btnToolColor");
        Assert.True(IsShownNode("BtnColorItem3/ImageSelected"));
        Click("BtnColorItem3");
        Host.RunFrames(10);
        Assert.False(Shown(SysDefine.UI_PATH_SELECTCOLOR));

        Click("btnToolSticker");
        var decals = (UI_IF_SelectDecal)M.GetUI(SysDefine.UI_PATH_SELECTDECAL);
        // The first two items have different greys, 238 and 210 out of 255, which tell neighbours
        // apart.
        Assert.Equal(new Color(238f / 255, 238f / 255, 238f / 255, 1), decals._itemList[0].GetComponent<Image>().color);
        Assert.Equal(new Color(210f / 255, 210f / 255, 210f / 255, 1), decals._itemList[1].GetComponent<Image>().color);
        Click("BtnDecalItem1");
        Host.RunFrames(10);
        Assert.Equal((EBrushType.Decal, 1), (bm.BrushType, bm.DecalingIndex));
        // Choosing a decal changes the brush type, so the mark has to move from the colour tool to
        // the sticker tool.
        Assert.True(IsShownNode("btnToolSticker/ToolStickerPick"));
        Assert.False(IsShownNode("btnToolColor/ToolColorPick"));

        Click("btnToolScale");
        Click("SizeSmall");
        Host.RunFrames(10);
        Assert.Equal(EBrushSize.Small, bm.BrushSize);
        // The button shows one icon for the size in use: Small lights Scale3 and leaves Scale1
        // hidden.
        Assert.True(IsShownNode("btnToolScale/Scale3"));
        Assert.False(IsShownNode("btnToolScale/Scale1"));

        var bg = PX_Scene_Color._instance;
        // Starts at 1 so that background 0 is not the one picked, and takes only an unlocked entry
        // so that no advertisement dialog comes between the click and the change.
        int free = Enumerable.Range(1, bg._colorList.Count - 1).First(i => bg._colorList[i]._lockedType == EUnlockType.DefaultUnlock);
        Click("BtnSelectBG");
        Click("BtnBG" + free);
        Host.RunFrames(10);
        Assert.Equal(free, bg._bgIndex);
        Assert.Equal(free, Saved()._bgIndex);
    }

    [Fact]
    public void ALockedColourIsUnlockedOnlyByAVideoWatchedToTheEnd()
    {
        BootAndPlay(Claimed);
        var bm = PX_BrushManager._instance;
        // FindIndex gives -1 when nothing matches, so the check for more than 0 rejects both a
        // missing entry and the first colour.
        int locked = bm._paintBallInfoList.FindIndex(c => c._lockedType == EUnlockType.UDUnlock);
        Assert.True(locked > 0, "the colour table has no colour locked by an advertisement");

        Click("btnToolColor");
        Assert.True(IsShownNode($"BtnColorItem{locked}/ImagePlayAD"));
        Click($"BtnColorItem{locked}");
        Assert.True(Shown(SysDefine.UI_PATH_ADLOCK));
        Assert.Equal(Show(63), TextOf("Panel/Ribbon/TextTittle"));
        // Closed without watching: still locked, nothing chosen.
        Click("BtnClose");
        Host.RunFrames(20);
        Assert.False(Shown(SysDefine.UI_PATH_ADLOCK));
        Assert.Equal(EUnlockType.UDUnlock, bm._paintBallInfoList[locked]._lockedType);

        // Watched, but the break closed before its end: no reward.
        Click($"BtnColorItem{locked}");
        Click("BtnPlayAD");
        Assert.True(Host.RunUntil(() => Shown(SponsoredBreak.FormName), 20));
        // Five frames are far fewer than the break needs, so the close button is pressed before
        // the reward is due.
        Host.RunFrames(5);
        Click(UI_IF_SponsoredBreak.CloseButton);
        Host.RunFrames(10);
        Assert.Equal(EUnlockType.UDUnlock, bm._paintBallInfoList[locked]._lockedType);
        Assert.False(Shown(SysDefine.UI_PATH_LOADINGAD));

        // Watched to the end: unlocked, chosen, saved, and the open picker shows it so.
        Click($"BtnColorItem{locked}");
        Click("BtnPlayAD");
        Assert.True(Host.RunUntil(() => Shown(SponsoredBreak.FormName), 20));
        // Runs half a second past the configured length, so that closing the break now counts as
        // watching it to the end.
        Host.RunSeconds(GameSettings.Current.SponsoredBreakSeconds + 0.5f);
        Click(UI_IF_SponsoredBreak.CloseButton);
        // The unlock follows the closing of the break rather than coming with the click, hence the
        // wait.
        Assert.True(Host.RunUntil(() => bm._paintBallInfoList[locked]._lockedType == EUnlockType.DefaultUnlock, 20));
        Assert.Equal((EBrushType.Paint, locked), (bm.BrushType, bm.PaintIndex));
        Assert.True(Saved()._paintBallUnlock[locked]);
        Host.RunFrames(5);
        Assert.True(Shown(SysDefine.UI_PATH_SELECTCOLOR));
        // The picker stayed open beneath the dialogs, so its item has to be redrawn in place: the
        // video mark goes and the selection mark comes.
        Assert.False(IsShownNode($"BtnColorItem{locked}/ImagePlayAD"));
        Assert.True(IsShownNode($"BtnColorItem{locked}/ImageSelected"));
    }

    [Fact]
    public void AColourLockedAnotherWayCanBeNeitherPickedNorUnlocked()
    {
        BootAndPlay(Claimed);
        var bm = PX_BrushManager._instance;
        // Changes the live table after the boot, giving entry 2 a lock that is neither free nor
        // opened by a video.
        bm._paintBallInfoList[2]._lockedType = EUnlockType.Achievement;
        Click("btnToolColor");
        Click("BtnColorItem2");
        Host.RunFrames(5);
        // The picker staying open shows the click was refused, as a successful pick closes it.
        Assert.True(Shown(SysDefine.UI_PATH_SELECTCOLOR));
        Assert.False(Shown(SysDefine.UI_PATH_ADLOCK));
        Assert.NotEqual(2, bm.PaintIndex);
    }

    [Fact]
    public void AnAdThatIsNotReadyShowsTheNoticeAndTheButtonComesBackWhenItIs()
    {
        BootAndPlay(Claimed);
        int locked = PX_BrushManager._instance._decalInfoList.FindIndex(c => c._lockedType == EUnlockType.UDUnlock);
        Click("btnToolSticker");
        Click($"BtnDecalItem{locked}");
        var dialog = (UI_IF_ADLock)M.GetUI(SysDefine.UI_PATH_ADLOCK);
        // These settings are shared, so the finally block turns advertisements back on even when a
        // check fails.
        GameSettings.Current.AdsAvailable = false;
        try
        {
            Click("BtnPlayAD");
            Assert.True(Shown(SysDefine.UI_PATH_NOAD));
            Assert.False(dialog._btnPlayAD.interactable);
            // The notice leaves by itself within 1.3 s, while the unlock dialog beneath it stays.
            Host.RunSeconds(1.3f);
            Assert.False(Shown(SysDefine.UI_PATH_NOAD));
            Assert.True(Shown(SysDefine.UI_PATH_ADLOCK));
        }
        finally { GameSettings.Current.AdsAvailable = true; }
        // Once advertisements are available, the dialog needs time to notice and enable its button
        // again.
        Host.RunSeconds(1.3f);
        Assert.True(dialog._btnPlayAD.interactable);
    }

    [Fact]
    public void ThePartListSwitchesPartsAndIgnoresTapsWhileOneMoves()
    {
        BootAndPlay(Claimed);
        var copies = Model._uiDrawingBoardList;
        // The part already in play: nothing.
        Click("Item0");
        Assert.Same(copies[0], Game._drawingBoardData);
        // Two frames are enough to change the part in play but not to finish its move, which the
        // next checks rely on.
        Click("Item1", frames: 2);
        Assert.Same(copies[1], Game._drawingBoardData);
        Assert.True(PX_CoreData._instance._isItemMoving);
        // Mid-move a tap on the old part's item is not delivered.
        Click("Item0", frames: 2);
        Assert.Same(copies[1], Game._drawingBoardData);
        Assert.True(Host.RunUntil(() => !PX_CoreData._instance._isItemMoving, 40));
        // The arrival is compared by distance, since a moved position may differ from its target
        // by a rounding error.
        Assert.True(Vector3.Distance(PX_DrawingBoardData.PlayPosition, copies[1].transform.position) < 1e-3f);
        Assert.Equal(Node("Item0/ModelSlot").transform, copies[0].transform.parent);
        // The choice of part is kept in the model's unlock info as well as in the game.
        Assert.Equal(1, Model._unlockInfo._selectModelIndex);
    }

    [Fact]
    public void ThumbnailsTakenOutOfTheListWhileThePartInPlayStaysComeBackToTheirItems()
    {
        BootAndPlay(Claimed);
        var copies = Model._uiDrawingBoardList;
        var beak = copies[1];
        bool Drawn(PX_DrawingBoardData c)
        {
            // The draw list is brought up to date first; the copy is then found by its own
            // renderer, so another thumbnail cannot stand in for it.
            UIFrame.EnsureUpdated();
            return UIFrame.items.Any(it => ReferenceEquals(it.renderer, c._meshRenderer));
        }
        Assert.True(Drawn(beak));

        // A switch to the part already in play puts every copy back under the model before the part returns to play.
        Game.SwitchPartInPlay(0);
        Host.RunFrames(2);
        Assert.Same(copies[0], Game._drawingBoardData);
        Assert.Equal(PX_DrawingBoardData.PlayPosition, copies[0].transform.position);
        Assert.Equal(Node("Item1/ModelSlot").transform, beak.transform.parent);
        Assert.True(Drawn(beak), "the thumbnail left the list's drawing");
        // Being under the right parent is not enough: the copy also needs the UI layer and its
        // thumbnail scale again, which is half its own scale value times the pixels per unit.
        Assert.Equal(LayerMask.NameToLayer(PX_ConstData.Layer_UI), beak.gameObject.layer);
        Assert.Equal(beak._uiScaleInfo._scaleValue * 0.5f * UI_IF_Game.ThumbnailPixelsPerUnit, beak.transform.localScale.X, 3);
    }

    [Fact]
    public void APartSwitchedOutsideTheListIsTheOneLitInTheSmallPreview()
    {
        BootAndPlay(Claimed);
        var parts = Model.CurSceneModel._drawingBoardList;
        // The preview shows the part in play by layer: one layer for the lit part, another for the
        // rest.
        int lit = LayerMask.NameToLayer(PX_ConstData.Layer_UILight), dim = LayerMask.NameToLayer(PX_ConstData.Layer_UIDark);
        Assert.Equal(new[] { lit, dim }, parts.Take(2).Select(p => p.gameObject.layer));
        // Called directly on the game, not through a click in the list, so the preview must follow
        // the game's state and not the list's own handler.
        Game.SwitchPartInPlay(1);
        Host.RunFrames(2);
        Assert.Same(Model._uiDrawingBoardList[1], Game._drawingBoardData);
        Assert.Equal(new[] { dim, lit }, parts.Take(2).Select(p => p.gameObject.layer));
    }

    [Fact]
    public void ProgressTextsFloorToWholePercentAndTurnGreenAtTheTop()
    {
        // 0.999 is 99.9 %, which rounding would show as 100 %; only a finished part may read 100%.
        Assert.Equal("99%", ScreenKit.Percent(0.999f));
        Assert.Equal("100%", ScreenKit.Percent(1f));
        Assert.Equal("0%", ScreenKit.Percent(0f));
        // 0.57f is stored slightly below 0.57, so flooring its exact product with 100 would give
        // 56; the text must still read 57%.
        Assert.Equal("57%", ScreenKit.Percent(0.57f));
        BootAndPlay(Claimed);
        FinishCurrentPart();
        Host.RunFrame();
        var t = Node("Item0/imgProgressBG/TextProgress").GetComponent<Text>();
        Assert.Equal(("100%", Play._greenColor), (t.text, t.color));
        // Only the finished part turns green; the untouched one stays white.
        Assert.Equal(Color.white, Node("Item1/imgProgressBG/TextProgress").GetComponent<Text>().color);
    }

    [Fact]
    public void DesktopKeysPickSizeUndoNextPartAndEscapeClosesThenLeaves()
    {
        BootAndPlay(Claimed);
        Key(KeyCode.Alpha2);
        Assert.Equal(EBrushSize.Middle, PX_BrushManager._instance.BrushSize);
        Tap(0.5f, 0.5f);
        Host.RunFrames(20);
        // Read just before the key, so the check holds whatever count the record starts with.
        int before = Rec._undoNumber;
        Key(KeyCode.Z);
        Assert.Equal(before - 1, Rec._undoNumber);
        Key(KeyCode.Tab);
        Assert.Same(Model._uiDrawingBoardList[1], Game._drawingBoardData);
        // Taps are ignored while a part moves, so the picker is opened only after the move has
        // ended.
        Assert.True(Host.RunUntil(() => !PX_CoreData._instance._isItemMoving, 40));
        Click("btnToolColor");
        // Escape works from the top down: with a picker open it closes that and play goes on, and
        // only the next press leaves the play screen.
        Key(KeyCode.Escape);
        Host.RunFrames(10);
        Assert.False(Shown(SysDefine.UI_PATH_SELECTCOLOR));
        Assert.Equal(EGameState.Playing, Game.GameState);
        Key(KeyCode.Escape);
        // Leaving takes time, so this waits for both the state to change and the UI to accept
        // input again.
        Assert.True(Host.RunUntil(() => Game.GameState != EGameState.Playing && !Game._isForbidUI, 200));
    }

    [Fact]
    public void AButtonUnderTheMouseLiftsAndAsksForThePointingHand()
    {
        BootAndPlay(Claimed);
        UIFrame.EnsureUpdated();
        var rt = (RectTransform)Node("btnToolColor").transform;
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 lie opposite each other, so their average is the middle of the button.
        var over = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        Mouse(over, false);
        Host.RunFrames(20);
        Assert.True(Cursor.pointingHand);
        // The lift is checked as more than 3 % over normal size, not as an exact scale.
        Assert.True(rt.localScale.X > 1.03f);
        // Over the model: the arrow again, the button back to its size.
        Mouse(new Vector2(Screen.width / 2f, Screen.height / 2f), false);
        Host.RunFrames(20);
        Assert.False(Cursor.pointingHand);
        Assert.Equal(1f, rt.localScale.X, 3);
    }

    void Key(KeyCode k)
    {
        // Queues one frame with the key down and one empty frame for its release, then runs both.
        // Without the release, a later press of the same key would look like one long hold.
        var down = new InputFrame();
        down.keys.Add(k);
        Host.QueueInput(down);
        Host.QueueInput(new InputFrame());
        Host.RunFrames(2);
    }

    [Fact]
    public void OnATallScreenTheToolRowSitsFiftyHigher()
    {
        float ToolY(int w, int h)
        {
            // Two boots share this test, so the runtime is reset and the window sized before each;
            // play is left again before the next boot.
            Runtime.Reset();
            Screen.SetSize(w, h, 96f);
            BootAndPlay(Claimed);
            float y = NodeFrom("ToolRoot").localPosition.Y;
            Game.ExitPlaying(null);
            return y;
        }
        // The heights are local positions, not pixels: 150 at 540 by 960, and 200 at the taller
        // 540 by 1080.
        Assert.Equal(150f, ToolY(540, 960));
        Assert.Equal(200f, ToolY(540, 1080));
    }

    Transform NodeFrom(string name) => NodeHelper.FindTheChildNode(Play.gameObject, name);

    static string Show(int id) => LanguageMgr.GetInstance().ShowText(id);
}
