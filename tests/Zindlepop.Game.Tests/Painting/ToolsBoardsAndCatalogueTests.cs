/*
 * Drives the managers behind painting by setting their fields and the saved record directly, then
 * reading what they make of it. Tests of start-up repair follow one order: boot, spoil the record,
 * save, Runtime.Reset, boot again, and only then check. The reset replaces the singletons, so a
 * manager held in a local variable has to be fetched again after it. Camera tests instead queue
 * mouse frames and run the same number of host frames, so no input is left over for the next step.
 */
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Tests.Painting;

/// <summary>Shot colouring, the orbit camera's rules, drawing-board progress, the catalogue, model instances and backgrounds.</summary>
public class ToolsBoardsAndCatalogueTests : PaintingTestBase
{
    /// <summary>
    /// Looked up on each use, as is Record below, so both give the new instances after a reset and
    /// reboot.
    /// </summary>
    static PX_BrushManager Brushes => PX_BrushManager._instance;
    static ArchivedData_Character Record => PX_CoreData._instance._archivedData;

    PX_BallBase ShootWith(EBrushType type, EBrushSize size, int index)
    {
        // The type is set before the index because the index depends on it: 0 is the first decal
        // for Decal but a random colour for Paint. The ball is returned with no frame run, so its
        // colours and picture are seen as launched.
        Brushes.BrushType = type;
        Brushes.BrushSize = size;
        Brushes.SwitchBrush(index);
        return Brushes.Shoot(Camera.main.ScreenPointToRay(new Vector3(Center, 0)));
    }

    int IndexOf(EColorBallType kind)
    {
        // Starts at 1 because entry 0 of the colour table stands for the random colour. A result
        // of -1 means no such kind, which callers rule out by asserting a value above 0.
        for (int i = 1; i < Brushes._paintBallInfoList.Count; i++)
            if (Brushes._paintBallInfoList[i]._colorBallType == kind) return i;
        return -1;
    }

    [Fact]
    public void EachKindOfShotCarriesTheColoursAndPictureOfItsTool()
    {
        BootAndPaint();
        var white = Color.white;

        var decal = ShootWith(EBrushType.Decal, EBrushSize.Big, 0);
        Assert.Equal(white, decal._color1);
        Assert.Equal(white, decal._color2);
        // Checked first because Assert.Same would also accept two nulls; the _decalCircle check
        // further down serves the same purpose.
        Assert.NotNull(decal._texture);
        Assert.Same(Brushes._decalInfoList[0]._texture, decal._texture);

        int plain = IndexOf(EColorBallType.Normal);
        Assert.True(plain > 0, "the colour table has a plain colour");
        var info = Brushes._paintBallInfoList[plain];
        var big = ShootWith(EBrushType.Paint, EBrushSize.Big, plain);
        Assert.Equal(info._color, big._color1);
        Assert.Equal(info._color, big._color2);
        Assert.Contains(big._texture, Brushes._textureList);
        Assert.True(big._normalBall.activeSelf);
        // A small plain ball brings no picture: its round brush paints its own circle.
        Assert.Null(ShootWith(EBrushType.Paint, EBrushSize.Small, plain)._texture);

        int patterned = IndexOf(EColorBallType.ColorDecal);
        Assert.True(patterned > 0, "the colour table has a patterned colour");
        var p = Brushes._paintBallInfoList[patterned];
        // A patterned ball splits its two colours: _color1 stays white and _color2 takes the
        // table's colour, where a plain ball has the same colour in both.
        var ball = ShootWith(EBrushType.Paint, EBrushSize.Middle, patterned);
        Assert.Equal(white, ball._color1);
        Assert.Equal(p._color, ball._color2);
        Assert.Contains(ball._texture, p._decalList);
        Assert.NotNull(p._decalCircle);
        Assert.Same(p._decalCircle, ShootWith(EBrushType.Paint, EBrushSize.Small, patterned)._texture);

        // Entry 0 is the random choice itself, so it is left out of the colours that may come up.
        var others = Brushes._paintBallInfoList.Skip(1).Select(i => i._color).ToList();
        // The pick is random, so ten shots give a wrong colour more chances to show.
        for (int k = 0; k < 10; k++)
        {
            var random = ShootWith(EBrushType.Paint, EBrushSize.Big, 0);
            Assert.Equal(random._color1, random._color2);
            Assert.Contains(random._color1, others);
            Assert.False(random._normalBall.activeSelf);
        }
    }

    [Fact]
    public void SavedToolIndicesBeyondTheListsAndUnlockFlagsOfAnyLengthAreSetRightAtStart()
    {
        BootToGameMain();
        int colours = Brushes._paintBallInfoList.Count;
        // Equal to the count, this is the first index past the end, which an off-by-one check
        // would let through.
        Record._paintIndex = colours;
        Record._paintBallUnlock = Enumerable.Repeat(true, colours + 5).ToList();
        // One flag is too short a list, the opposite case to the colour flags, which are five too
        // many.
        Record._printingUnlock = new List<bool> { true };
        // Saving has to come before the reset, as the second boot starts from the stored record
        // and not from this object.
        PX_CoreData._instance.SaveData();

        Runtime.Reset();
        BootToGameMain();
        Assert.Equal(0, Brushes.PaintIndex);
        Assert.Equal(0, Record._paintIndex);
        Assert.Equal(colours, Record._paintBallUnlock.Count);
        // The stored flags were all true, so the table's entries must now read as unlocked
        // whatever their own lock type was.
        Assert.All(Brushes._paintBallInfoList, i => Assert.Equal(EUnlockType.DefaultUnlock, i._lockedType));
        // The short decal list is extended from the table's lock types.
        Assert.Equal(Brushes._decalInfoList.Count, Record._printingUnlock.Count);
        // Starts at 1 because flag 0 came from the stored list and need not match the table.
        for (int i = 1; i < Brushes._decalInfoList.Count; i++)
            Assert.Equal(Brushes._decalInfoList[i]._lockedType == EUnlockType.DefaultUnlock, Record._printingUnlock[i]);
    }

    [Fact]
    public void UnlockingADecalWhilePaintingColoursSwitchesToThatDecal()
    {
        BootAndPaint();
        int last = Brushes._decalInfoList.Count - 1;
        // Set to Paint first so that the change to Decal is visible; the unlock must also select
        // the decal and write the flag to the record.
        Brushes.BrushType = EBrushType.Paint;
        Brushes.CB_UnlockDecal(last);
        Assert.Equal(EBrushType.Decal, Brushes.BrushType);
        Assert.Equal(last, Brushes.DecalingIndex);
        Assert.Equal(EUnlockType.DefaultUnlock, Brushes._decalInfoList[last]._lockedType);
        Assert.True(Record._printingUnlock[last]);
    }

    [Fact]
    public void TheOrbitKeepsItsLimitsAndATapNeverJoltsTheView()
    {
        BootAndPaint();
        var cam = PX_CameraMove._instance;
        float pitch = cam._pitch, yaw = cam._yaw;
        // The frame the finger goes down turns nothing.
        Host.QueueInput(Mouse(Center, true));
        Host.RunFrame();
        Assert.Equal(pitch, cam._pitch);
        Assert.Equal(yaw, cam._yaw);
        // Dragging far down and up, again and again, never leaves [-90, 90].
        void Drag(float fromY, float toY)
        {
            for (int k = 0; k < 3; k++)
            {
                // i runs from 0 to 16, so a stroke is 17 held frames and one release, matching the
                // 18 frames run. From 900 to 60 the pointer moves 52.5 pixels a frame, and three
                // strokes in a row push the pitch against its limit.
                for (int i = 0; i <= 16; i++) Host.QueueInput(Mouse(new Vector2(Center.X, fromY + (toY - fromY) * i / 16f), true));
                Host.QueueInput(Mouse(new Vector2(Center.X, toY), false));
                Host.RunFrames(18);
            }
        }
        Drag(900, 60);
        // Dragging down raises the pitch and dragging up lowers it. Exact equality holds because
        // the value is clamped at the limit.
        Assert.Equal(90f, cam._pitch);
        Drag(60, 900);
        Assert.Equal(-90f, cam._pitch);
        Assert.InRange(cam._currentPitch, -90f, 90f);

        // The wheel zooms, never past [-10, -5].
        foreach (float wheel in new[] { 1f, -1f })
        {
            for (int i = 0; i < 200; i++)
            {
                var f = Mouse(Center, false);
                f.scroll = new Vector2(0, wheel);
                Host.QueueInput(f);
            }
            // One host frame for each of the 200 queued wheel frames. That is enough to run from
            // one zoom limit to the other, so the second pass starts from the far end.
            Host.RunFrames(200);
            Assert.Equal(wheel > 0 ? cam._minZoomValue : cam._maxZoomValue, cam._zoom);
            Assert.InRange(cam._curZoomValue, -10f, -5f);
        }
    }

    [Fact]
    public void TheSettlementViewTurnsADegreeAFrameUntilTheFirstTouch()
    {
        BootAndPaint();
        var cam = PX_CameraMove._instance;
        Game.StartSettlement();
        // One frame runs before the baseline is read, which keeps the start of the settlement view
        // out of the ten degrees counted over the next ten frames.
        Host.RunFrame();
        float yaw = cam._yaw;
        Host.RunFrames(10);
        Assert.Equal(yaw + 10f, cam._yaw, 3);
        Host.QueueInput(Mouse(new Vector2(5, 5), true));
        Host.RunFrame();
        Assert.True(cam.isFirstTouch);
        Host.QueueInput(Mouse(new Vector2(5, 5), false));
        // The release is queued but not yet run, so the five frames that follow cover it too and
        // the turning must not resume when the finger lifts.
        float stopped = cam._yaw;
        Host.RunFrames(5);
        Assert.Equal(stopped, cam._yaw, 3);
        // RefreshPostion clears the first-touch flag, making the view ready to turn by itself
        // again.
        cam.RefreshPostion();
        Assert.False(cam.isFirstTouch);
    }

    /// <summary>
    /// Full is 0.99 × 10000 = 9900 pixels. So 4950 reads as 4950 / 9900 = 0.5, and 12000 would read
    /// about 1.21 but is held at 1.
    /// </summary>
    [Theory]
    [InlineData(9900, 10000, 1f)]
    [InlineData(12000, 10000, 1f)]
    [InlineData(4950, 10000, 0.5f)]
    [InlineData(0, 10000, 0f)]
    public void APartReadsFullAtNinetyNinePercentOfItsPixels(int maximum, int total, float expected)
    {
        BootAndPaint();
        Board._totalValue = total;
        // Progress is read from the counter's Maximum, set here directly so that no painting is
        // needed.
        Board._totalCounter.Maximum = maximum;
        Assert.Equal(expected, Board.UnlockPer, 3);
    }

    [Fact]
    public void AThumbnailAlreadyUnderItsParentIsLeftAlone()
    {
        BootAndPaint();
        var holder = new GameObject("thumb").transform;
        Board.SwitchToUI(holder);
        Assert.Same(holder, Board.transform.parent);
        Assert.Equal(LayerMask.NameToLayer(PX_ConstData.Layer_UI), Board.gameObject.layer);
        // The odd scale serves as a marker: if the second call laid the thumbnail out again, it
        // would be overwritten.
        Board.transform.localScale = new Vector3(3, 3, 3);
        Board.SwitchToUI(holder);
        Assert.Equal(new Vector3(3, 3, 3), Board.transform.localScale);
    }

    [Fact]
    public void TheFinishingRewardShowsAtFullProgressOnlyUntilCollected()
    {
        BootAndSelect();
        // Asking twice must give the same instance, not a second copy of the model.
        Assert.Same(Model.CreateSceneModel(), Model.CreateSceneModel());
        int award = Model._smData.AwardDiamond;
        Model._unlockInfo._unlockPer = 0.99f;
        Assert.Equal(0, Model.IsShowAward());
        Model._unlockInfo._unlockPer = 1f;
        Assert.Equal(award, Model.IsShowAward());
        int diamonds = Record._diamondNumber;
        int finished = PX_SceneModelManager._instance._zindleFinishModelNumber;
        // Collecting pays the diamonds, counts the model as finished and stops the offer, although
        // _unlockPer is still 1.
        Model.GainModelAward();
        Assert.Equal(0, Model.IsShowAward());
        Assert.Equal(diamonds + award, Record._diamondNumber);
        Assert.Equal(finished + 1, PX_SceneModelManager._instance._zindleFinishModelNumber);
    }

    [Fact]
    public void StaleSortIdsAreDroppedAndTheCatalogueCountsProgress()
    {
        BootToGameMain();
        var manager = PX_SceneModelManager._instance;
        var ids = manager._totalSceneModelList.Keys.ToList();
        Assert.Equal(ids.Count, manager._unlockSceneModelList.Count);
        Assert.Empty(manager._lockSceneModelList);
        // An id missing from the catalogue, then the last and the first. With the unknown one
        // dropped, the order after the reboot must begin with ids[^1] and ids[0].
        Record._sceneSortList = new List<int> { 987654, ids[^1], ids[0] };
        manager._totalSceneModelList[ids[0]]._unlockInfo._unlockPer = 0.8f;
        // Just under 0.8, to show that the threshold is not rounded: GetSceneModelIndex(0.8f)
        // later counts one model, while _zindleModelNumber counts both that were started.
        manager._totalSceneModelList[ids[1]]._unlockInfo._unlockPer = 0.79f;
        manager.SaveSceneUnlockInfo();

        Runtime.Reset();
        BootToGameMain();
        manager = PX_SceneModelManager._instance;
        Assert.DoesNotContain(987654, manager._sceneSortList);
        Assert.DoesNotContain(987654, Record._sceneSortList);
        // The stored order comes first, then the rest in table order.
        Assert.Equal(ids[^1], manager._unlockSceneModelList[0]._indexScene1);
        Assert.Equal(ids[0], manager._unlockSceneModelList[1]._indexScene1);
        Assert.Equal(ids.Count, manager._unlockSceneModelList.Count);
        Assert.Equal(1, manager.GetSceneModelIndex(0.8f));
        Assert.Equal(2, manager._zindleModelNumber);
        Assert.Equal(1f, manager._loading);
    }

    [Fact]
    public void AStoredUnlockListStartingWithTwoZeroIdsIsReplaced()
    {
        BootToGameMain();
        // The stored progress is 0.5, so the zeros expected after the reboot show that the list
        // was rebuilt and not merely given new ids.
        Record._sceneUnlockInfo = Enumerable.Range(0, 3).Select(_ => new SSceneUnlockInfo { _sceneID = 0, _unlockPer = 0.5f }).ToList();
        PX_CoreData._instance.SaveData();
        Runtime.Reset();
        BootToGameMain();
        var list = PX_SceneModelManager._instance._sceneUnlockInfo;
        Assert.DoesNotContain(list, i => i._sceneID == 0);
        Assert.All(list, i => Assert.Equal(0f, i._unlockPer));
        Assert.Equal(PX_SceneModelManager._instance._totalSceneModelList.Count, list.Count);
    }

    [Fact]
    public void BackgroundFlagsAreCutOrExtendedAndOnlyFreeOnesAreChosen()
    {
        BootToGameMain();
        var bg = PX_Scene_Color._instance;
        int n = bg._colorList.Count;
        Assert.True(n >= 2, "the background table has several rows");
        // Index n + 3 is valid within the n + 4 stored flags but lies beyond the table, so it has
        // to be checked against the table's length.
        Record._bgIndex = n + 3;
        Record._bgUnlock = Enumerable.Repeat(false, n + 4).ToList();
        PX_CoreData._instance.SaveData();
        Runtime.Reset();
        BootToGameMain();
        bg = PX_Scene_Color._instance;
        Assert.Equal(0, bg._bgIndex);
        Assert.Equal(0, Record._bgIndex);
        Assert.Equal(n, Record._bgUnlock.Count);

        // Second case: an empty list, whose flags must all be filled in from the table's lock
        // types.
        Record._bgUnlock = new List<bool>();
        PX_CoreData._instance.SaveData();
        Runtime.Reset();
        BootToGameMain();
        bg = PX_Scene_Color._instance;
        for (int i = 0; i < n; i++) Assert.Equal(bg._colorList[i]._lockedType == EUnlockType.DefaultUnlock, Record._bgUnlock[i]);

        int locked = bg._colorList.FindIndex(c => c._lockedType != EUnlockType.DefaultUnlock);
        Assert.True(locked > 0, "the background table has a locked background");
        // Choosing a locked background is ignored and leaves index 0. The unlock callback below
        // then selects it and records the flag in one go.
        bg.SwitchBG(locked);
        Assert.Equal(0, bg._bgIndex);
        bg.CB_UnlockBG(locked);
        Assert.Equal(locked, bg._bgIndex);
        Assert.True(Record._bgUnlock[locked]);
    }

    /// <summary>
    /// 1080 × 1920 is the base, with 1.8 both ways. A taller canvas stretches the height: 1.8 ×
    /// 2340 / 1920 = 2.19375. The wide one is first brought up to a height of 1920, giving 1.8 ×
    /// 2560 / 1080 × 1920 / 1440 = 5.68889 across.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 1.8f, 1.8f)]
    [InlineData(1080f, 2340f, 1.8f, 2.19375f)]
    [InlineData(2560f, 1440f, 5.68889f, 1.8f)] // a wide window: the picture still fills the height
    public void TheBackgroundIsScaledToTheCanvas(float w, float h, float sx, float sy)
    {
        var s = PX_Scene_Color.ScaleFor(new Vector2(w, h));
        Assert.Equal(sx, s.X, 4);
        Assert.Equal(sy, s.Y, 4);
        Assert.Equal(1f, s.Z);
    }
}
