using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Painting;

/// <summary>The game booted headless with the test model selected (and, when asked, being painted).</summary>
public abstract class PaintingTestBase : GameTestBase
{
    protected PX_Game Game => PX_Game._instance;
    protected PX_TotalSceneModel Model => Game._curTotalSceneModel;
    protected PX_DrawingBoardData Board => Game._drawingBoardData;

    protected void BootAndSelect()
    {
        BootToGameMain();
        PaintFixture.RegisterDuck();
        Game.SelectTotalModel(PX_SceneModelManager._instance.FindBySceneName("Duck"));
        Host.RunFrame();
    }

    protected void BootAndPaint()
    {
        BootAndSelect();
        Game.EnterLevel();
        Assert.True(Host.RunUntil(() => Game.GameState == EGameState.Playing && !Game._isForbidUI, 200));
        // A new player is greeted by the daily bonus on the play screen; it would take the taps.
        SUIFW.UIManager.GetInstance().CloseUIForms(SUIFW.SysDefine.UI_PATH_VIPBONUS);
        Host.RunFrames(10);
    }

    protected static InputFrame Mouse(Vector2 p, bool down)
    {
        var f = new InputFrame { mousePosition = p };
        f.buttons[0] = down;
        return f;
    }

    /// <summary>A click at window pixels (bottom-left origin): press, release.</summary>
    protected void Click(Vector2 p)
    {
        Host.QueueInput(Mouse(p, true));
        Host.QueueInput(Mouse(p, false));
        Host.RunFrames(2);
    }

    protected static Vector2 Center => new(Screen.width / 2f, Screen.height / 2f);

    protected int StampedPixels() => Board._totalCounter.Current;
}
