/*
 * Drives the game's controller through its states in a hosted run and checks what each change
 * leaves behind. A test boots to the main state, selects the catalogue's first model, then calls
 * the controller or sets its state. Entering and leaving a level finish over later frames, so
 * those tests let the host run until a condition holds before they assert. Results are read from
 * the shared singletons and from PlayerPrefs, where paintings are stored.
 */
using Zindlepop.Engine;
using Zindlepop.Tests.Painting;

namespace Zindlepop.Tests.Core;

public class StateMachineTests : GameTestBase
{
    PX_Game Game => PX_Game._instance;

    /// <summary>The first catalogue model, with the small test model as its template.</summary>
    PX_TotalSceneModel AddModel()
    {
        PaintFixture.RegisterDuck();
        var manager = PX_SceneModelManager._instance;
        var m = manager._unlockSceneModelList[0];
        // Stored paintings are looked up below by a key that begins with this name, so another
        // first entry stops the test here.
        Assert.Equal("Duck", m.SceneName);
        return m;
    }

    /// <summary>
    /// Filled by the event callback. xUnit builds a new object for each test, so it starts empty.
    /// </summary>
    readonly List<EGameState> Delivered = new();

    [Fact]
    public void SettingTheSameStateSendsNothing()
    {
        BootToGameMain();
        PX_GameEvent._instance.RegisterEvent(EEventID.GameState, p => Delivered.Add(((EventParam<EGameState>)p)._param), false);
        // Lets events still queued from the boot arrive first, so that they fall into the count
        // taken next and not into the later one.
        Host.RunFrame();
        int before = Delivered.Count;
        Game.GameState = EGameState.GameMain;
        // Events are delivered from a queue while frames run, so an unwanted one would only show
        // after some frames.
        Host.RunFrames(2);
        Assert.Equal(before, Delivered.Count);
    }

    [Theory]
    [InlineData(EGameState.ScenesPage, EGameState.ScenesPage)]
    [InlineData(EGameState.UploadPage, EGameState.UploadPage)]
    [InlineData(EGameState.GameMain, EGameState.GameMain)]
    public void LeavingPlayReturnsToWherePlayWasEntered(EGameState from, EGameState expected)
    {
        BootToGameMain();
        var m = AddModel();
        Game._curTotalSceneModel = m;
        Game.GameState = from;
        // Makes sure EnterLevel starts with this model selected, whatever the state assignment
        // above did to the selection.
        if (from == EGameState.GameMain) Game._curTotalSceneModel = m;
        Game.EnterLevel();
        Assert.True(Host.RunUntil(() => Game.GameState == EGameState.Playing && !Game._isForbidUI, 100));
        Assert.NotNull(Game._drawingBoardData);
        Game.ExitPlaying(null);
        Assert.True(Host.RunUntil(() => !Game._isForbidUI && Game.GameState != EGameState.Playing, 100));
        Assert.Equal(expected, Game.GameState);
        // The selection is dropped only on the way back to GameMain. From ScenesPage the right
        // side must be false, so the model has to stay selected.
        Assert.Equal(expected == EGameState.GameMain, Game._curTotalSceneModel == null);
        Assert.Empty(m._uiDrawingBoardList);
        // Leaving stored every part's painting under its name.
        Assert.False(string.IsNullOrEmpty(PlayerPrefs.GetString("Duck(Clone)-0-0", "")));
    }

    [Fact]
    public void LeavingPlayForPauseAlsoRefreshesTheModel()
    {
        BootToGameMain();
        Game._curTotalSceneModel = AddModel();
        Game.EnterLevel();
        Assert.True(Host.RunUntil(() => Game.GameState == EGameState.Playing, 100));
        var key = Game._drawingBoardData._name;
        // Nothing is stored yet at this point, so the text found after the pause can only come
        // from the pause.
        Assert.Equal("", PlayerPrefs.GetString(key, ""));
        Game.GamePause(true);
        Assert.Equal(EGameState.Pause, Game.GameState);
        // The board being painted was taken out of play: its painting is stored.
        Assert.NotEqual("", PlayerPrefs.GetString(key, ""));
        Game.GamePause(false);
        Assert.Equal(EGameState.Playing, Game.GameState);
    }

    [Fact]
    public void WithoutASelectionPlayPaintsTheFirstModelAndOutOfRangePartIsReset()
    {
        BootToGameMain();
        var first = AddModel();
        // Part 5 lies outside the small model, and entering play must put the index back to 0.
        first._unlockInfo._selectModelIndex = 5;
        Game._curTotalSceneModel = null;
        Game.EnterLevel();
        Assert.True(Host.RunUntil(() => Game.GameState == EGameState.Playing && Game._drawingBoardData != null, 100));
        Assert.Same(first, Game._curTotalSceneModel);
        Assert.Equal(0, first._unlockInfo._selectModelIndex);
    }

    [Fact]
    public void UndoWithNoStepsLeftDoesNothing()
    {
        BootToGameMain();
        PX_CoreData._instance._archivedData._undoNumber = 0;
        Assert.Equal(0, Game.CheckUndoNumber());
        PX_CoreData._instance._archivedData._undoNumber = 2;
        // One step is taken off when there is one, so 2 gives 1, while 0 stays 0 and does not
        // become -1.
        Assert.Equal(1, Game.CheckUndoNumber());
    }

    [Fact]
    public void EnteringPlayCountsAPlay()
    {
        BootToGameMain();
        Game._curTotalSceneModel = AddModel();
        int before = PX_CoreData._instance._archivedData._gameNumber;
        Game.EnterLevel();
        Assert.True(Host.RunUntil(() => Game.GameState == EGameState.Playing, 100));
        Host.RunFrame();
        Assert.Equal(before + 1, PX_CoreData._instance._archivedData._gameNumber);
        Assert.True(PX_CoreData._instance._isADPlayer);
    }

    [Fact]
    public void TheMinuteStampComesEverySixtySecondsCarryingTheRemainder()
    {
        BootToGameMain();
        var rec = PX_CoreData._instance._archivedData;
        var stamps = new List<double>();
        double last = rec._recordMinute;
        int minute = 0;
        // The lambda captures the variable, not its value, so each loop step moves the clock on by
        // a minute.
        PX_Time.Now = () => new DateTime(2026, 12, 23, 10, minute, 0);
        try
        {
            Game._timer = 0;
            for (int i = 0; i < 7; i++)
            {
                minute = i + 1;
                Game.DoFrame(25f);
                // A stamp is noticed only as a changed value, which is why the clock has to differ
                // at each step.
                if (rec._recordMinute != last) { stamps.Add(i); last = rec._recordMinute; }
            }
            // 25 s steps: the timer passes 60 at 75 (frame 2), then at 65 after carrying 15 (frame 4).
            Assert.Equal(new double[] { 2, 4 }, stamps);
            // Seven steps make 175 s and two stamps take 60 s each, so 55 s remain, too little for
            // a third.
            Assert.Equal(175f - 120f, Game._timer, 3);
        }
        finally { PX_Time.Now = () => DateTime.Now; }
    }
}
